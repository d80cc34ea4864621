using System.Collections;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Bot;

/// <summary>The tour's ad and connection steps: a video watched to the end, one closed early, one that
/// fails to show, the no-video pop-up pressed twice, and a run played offline (to lose, on purpose) so the
/// no-connection blocker comes up on its result screen and goes when the connection returns. Interstitials and the banner come on their own
/// with the result screens and the menu; the player closes each interstitial when it can.</summary>
public static partial class Tour
{
    static partial void AddAdsSteps(List<TourStep> steps)
    {
        steps.Add(new TourStep("video watched", VideoWatched));
        steps.Add(new TourStep("video closed early", VideoClosedEarly));
        steps.Add(new TourStep("video fails to show", p => WithMode(p, AdSimulatorMode.Failing, VideoFails)));
        steps.Add(new TourStep("no video", p => WithMode(p, AdSimulatorMode.Never, NoVideo)));
        steps.Add(new TourStep("no connection", NoConnection));
    }

    private const string VideoButton = ButtonNames.VideoUpgrade;

    private static AdSimulator? Sim => AdsManager.Instance?.Simulator;

    private static IEnumerator ToMenu(AutoPlayer p)
    {
        yield return p.WaitFor(() => UIManager.Instance is { currState: UISTATE.MENU, IsChanging: false }, 30);
    }

    private static IEnumerator VideoWatched(AutoPlayer p)
    {
        yield return ToMenu(p);
        yield return p.WaitFor(() => AdsManager.Instance?.IsRewardedVideoReady() == true, 15);
        yield return p.Press(VideoButton);
        if (!p.LastPressOk) yield break;
        yield return p.WaitFor(() => Sim?.Showing == AdCardKind.RewardedVideo, 3);
        yield return p.WaitFor(() => Sim?.Showing != AdCardKind.RewardedVideo, 30);
    }

    private static IEnumerator VideoClosedEarly(AutoPlayer p)
    {
        yield return ToMenu(p);
        yield return p.WaitFor(() => AdsManager.Instance?.IsRewardedVideoReady() == true, 15);
        p.LeaveAdsAlone = true;
        try
        {
            yield return p.Press(VideoButton);
            if (!p.LastPressOk) yield break;
            yield return p.WaitFor(() => Sim?.Showing == AdCardKind.RewardedVideo, 3);
            yield return p.Wait(1.5f);
            yield return PressOnCard(p);
        }
        finally { p.LeaveAdsAlone = false; }
    }

    private static IEnumerator VideoFails(AutoPlayer p)
    {
        yield return p.Press(VideoButton);
        yield return p.Wait(0.5f);
    }

    private static IEnumerator NoVideo(AutoPlayer p)
    {
        yield return p.Press(VideoButton);
        yield return p.Wait(1f);
        // Again during the three seconds: the pop-up starts its three seconds over.
        yield return p.Press(VideoButton);
        yield return p.Wait(3.5f);
    }

    private static IEnumerator WithMode(AutoPlayer p, AdSimulatorMode mode, Func<AutoPlayer, IEnumerator> body)
    {
        yield return ToMenu(p);
        var sim = Sim;
        if (sim == null) yield break;
        var before = sim.Mode;
        sim.Mode = mode;
        try { yield return body(p); }
        finally { sim.Mode = before; }
    }

    private static IEnumerator NoConnection(AutoPlayer p)
    {
        yield return ToMenu(p);
        var reach = EngineHost.Current.Reachability;
        bool flipped = false;
        if (reach.IsReachable) { reach.Flip(); flipped = true; }
        try
        {
            p.Intent = RunIntent.Lose;
            yield return p.Press(ButtonNames.Start);
            if (!p.LastPressOk) yield break;
            // The first runs show the how-to overlay before the run starts.
            yield return p.WaitFor(() => GameManager.Instance?.IsGameplay == true || AutoPlayer.IsShown(ScreenNames.Tutorial), 5);
            if (GameManager.Instance?.IsGameplay != true) yield return p.Press(ButtonNames.TutorialClose, 5);
            // A stage without water may still be won; the win screen raises the blocker just the same.
            yield return p.WaitFor(() => UIManager.Instance?.currState is UISTATE.REVIVE or UISTATE.LOSE or UISTATE.WIN, 120);
            if (UIManager.Instance?.currState == UISTATE.REVIVE) yield return p.Press(ButtonNames.NoThanks);
            yield return p.WaitFor(() => AutoPlayer.IsShown(ScreenNames.NoConnection), 10);
            yield return p.Wait(2.5f);
        }
        finally { if (flipped) reach.Flip(); }
        yield return p.WaitFor(() => !AutoPlayer.IsShown(ScreenNames.NoConnection), 3);
        yield return p.Press(UIManager.Instance?.currState == UISTATE.WIN ? ButtonNames.ContinueWin : ButtonNames.ContinueLose);
        yield return p.WaitFor(() => UIManager.Instance?.currState is not (UISTATE.WIN or UISTATE.LOSE), 15);
    }

    /// <summary>Taps the card's close button as a person would.</summary>
    private static IEnumerator PressOnCard(AutoPlayer p)
    {
        var close = Sim?.CloseButton?.GetComponent<RectTransform>();
        if (close == null) yield break;
        yield return p.Tap(UiInput.ViewPositionOf(close));
        p.Pressed.Add(close.Name);
    }
}
