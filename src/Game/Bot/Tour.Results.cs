using System.Collections;
using MergeRoll.Engine.Core;
using MergeRoll.Game.Core;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Bot;

/// <summary>Tour steps of the result screens: a run lost on purpose with the revive taken, the second
/// loss and a retry, a declined revive and the lose screen's continue, the revive ring left to run out,
/// and won runs collected plainly and through the multiply video. A run meant to be lost may still be won
/// (the first stages have nothing to lose on): then it is collected and the step ends, and a later lap,
/// further on, tries again.</summary>
public static partial class Tour
{
    static partial void AddResultsSteps(List<TourStep> steps)
    {
        steps.Add(new TourStep("results: lose, revive, lose again, retry", ResultsLoseReviveRetry));
        steps.Add(new TourStep("results: decline the revive, continue", ResultsDeclineAndContinue));
        steps.Add(new TourStep("results: let the revive ring run out", ResultsRingRunsOut));
        steps.Add(new TourStep("results: win and multiply", p => ResultsWinAndCollect(p, ButtonNames.WatchAds)));
        steps.Add(new TourStep("results: win and continue", p => ResultsWinAndCollect(p, ButtonNames.ContinueWin)));
    }

    private const float ResultsRunTimeout = 240f;

    private static UIWin? ShownWinScreen() => Component.FindObjectOfType<UIWin>();

    private static bool ResultsSettled(UISTATE state) => UIManager.Instance is { IsChanging: false } ui && ui.currState == state;

    private static bool ResultsOutcome() => ResultsSettled(UISTATE.WIN) || ResultsSettled(UISTATE.REVIVE) || ResultsSettled(UISTATE.LOSE);

    /// <summary>From wherever the game stands (the first-start introduction, the menu) into a run, through
    /// the how-to overlay if it shows.</summary>
    private static IEnumerator ResultsStartRun(AutoPlayer p, RunIntent intent)
    {
        p.Intent = intent;
        // The upgrade tutorial covers the menu until its upgrade is bought; a win left by an earlier step may
        // still stand on the skin progress screen.
        string[] way = { ButtonNames.IntroNext, ButtonNames.IntroPlay, ButtonNames.TutorialClose, ButtonNames.Start, ButtonNames.Upgrade, ButtonNames.ContinueProgress, ButtonNames.SkipSkin };
        double end = EngineHost.Current.Time.RealTime + 60;
        // A won run keeps IsGameplay until its stage is rebuilt, so the run counts as started only in play.
        while (!(GameManager.Instance is { IsGameplay: true } && UIManager.Instance?.currState == UISTATE.INGAME) && EngineHost.Current.Time.RealTime < end)
        {
            string? next = way.FirstOrDefault(n => p.Reachable(n) != null);
            // A beat after each press: a screen still closing keeps its button in reach for a moment.
            if (next != null) { yield return p.Press(next); yield return p.Wait(0.3f); }
            else yield return null;
        }
        if (UIManager.Instance?.currState != UISTATE.INGAME) p.Miss($"no run started from {UIManager.Instance?.currState}");
    }

    /// <summary>Waits for the run's outcome; a win is collected with <paramref name="winButton"/> and the
    /// game taken back to the menu.</summary>
    private static IEnumerator ResultsAwaitOutcome(AutoPlayer p, string winButton = ButtonNames.ContinueWin)
    {
        yield return p.WaitFor(ResultsOutcome, ResultsRunTimeout);
        if (!ResultsSettled(UISTATE.WIN)) yield break;
        // Let the needle swing a little; the multiply video waits for the needle over ×2, ×3 and ×4 in turn,
        // so every multiplier button is pressed over a session.
        yield return p.Wait(0.6f + 0.35f * (p.Laps % 4));
        if (winButton == ButtonNames.WatchAds)
        {
            int wanted = 2 + p.MultiplyTurns++ % 3;
            yield return p.WaitFor(() => ShownWinScreen() is not { } w || w.CurrentMultiplier == wanted, 5f);
        }
        yield return p.Press(winButton);
        yield return p.WaitFor(() => ResultsSettled(UISTATE.MENU) || ResultsSettled(UISTATE.PROGRESS_SKIN), 30f);
        if (ResultsSettled(UISTATE.PROGRESS_SKIN))
        {
            // The progress screen has its own steps; here it is only left the plain way.
            yield return p.WaitFor(() => p.Reachable(ButtonNames.ContinueProgress) != null || p.Reachable(ButtonNames.SkipSkin) != null, 10f);
            yield return p.Press(p.Reachable(ButtonNames.ContinueProgress) != null ? ButtonNames.ContinueProgress : ButtonNames.SkipSkin);
        }
        yield return p.WaitFor(() => ResultsSettled(UISTATE.MENU), 30f);
    }

    /// <summary>The lose screen left by <paramref name="button"/>, then back at the menu or in the retried run.</summary>
    private static IEnumerator ResultsLeaveLose(AutoPlayer p, string button)
    {
        yield return p.WaitFor(() => ResultsSettled(UISTATE.LOSE), 10f);
        yield return p.Press(button);
        yield return p.WaitFor(() => ResultsSettled(UISTATE.MENU) || GameManager.Instance is { IsGameplay: true }, 15f);
    }

    /// <summary>The revive declined if it is offered, then the lose screen left by its continue.</summary>
    private static IEnumerator ResultsDeclineAndLeave(AutoPlayer p)
    {
        if (ResultsSettled(UISTATE.REVIVE)) yield return p.Press(ButtonNames.NoThanks);
        // The revive screen is still closing right after the press.
        if (UIManager.Instance?.currState is UISTATE.REVIVE or UISTATE.LOSE) yield return ResultsLeaveLose(p, ButtonNames.ContinueLose);
    }

    private static IEnumerator ResultsLoseReviveRetry(AutoPlayer p)
    {
        yield return ResultsStartRun(p, RunIntent.Lose);
        yield return ResultsAwaitOutcome(p);
        if (!ResultsSettled(UISTATE.REVIVE)) yield break;
        yield return p.Press(ButtonNames.Revive);
        // The video plays to its end and the run goes on from the revive point; without a video the ring ends the offer.
        yield return p.WaitFor(() => ResultsSettled(UISTATE.INGAME) || ResultsSettled(UISTATE.LOSE), 30f);
        // The second loss of a run goes straight to the lose screen.
        yield return ResultsAwaitOutcome(p);
        if (!ResultsSettled(UISTATE.LOSE)) yield break;
        yield return ResultsLeaveLose(p, ButtonNames.Retry);
        yield return ResultsAwaitOutcome(p);
        yield return ResultsDeclineAndLeave(p);
    }

    private static IEnumerator ResultsDeclineAndContinue(AutoPlayer p)
    {
        yield return ResultsStartRun(p, RunIntent.Lose);
        yield return ResultsAwaitOutcome(p);
        yield return ResultsDeclineAndLeave(p);
    }

    private static IEnumerator ResultsRingRunsOut(AutoPlayer p)
    {
        yield return ResultsStartRun(p, RunIntent.Lose);
        yield return ResultsAwaitOutcome(p);
        if (ResultsSettled(UISTATE.REVIVE) || ResultsSettled(UISTATE.LOSE)) yield return ResultsLeaveLose(p, ButtonNames.ContinueLose);
    }

    private static IEnumerator ResultsWinAndCollect(AutoPlayer p, string button)
    {
        yield return ResultsStartRun(p, RunIntent.Win);
        yield return ResultsAwaitOutcome(p, button);
        yield return ResultsDeclineAndLeave(p);
    }
}
