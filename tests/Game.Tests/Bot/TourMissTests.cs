using System.Collections;
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Engine.Core;
using MergeRoll.Game.Bot;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Bot;

/// <summary>The tour's pointer helpers on a booted menu: what runs out of time is recorded, what is done is not,
/// and a tap that a cover takes is not a press.</summary>
public class TourMissTests
{
    private static void Play(FlowGame g, AutoPlayer player, IEnumerator routine)
    {
        var run = player.StartCoroutine(routine);
        Assert.True(g.RunUntil(() => run.IsDone, 10), "the routine did not end");
    }

    private static IEnumerator PressesAndWaits(AutoPlayer p, FlowGame g)
    {
        yield return p.Press("nowhere", 0.5f);
        yield return p.WaitAtMost(() => false, 0.5f);
        yield return p.WaitFor(() => g.UI.currState == UISTATE.SHOP, 0.5f);
        yield return p.Press(ButtonNames.Settings);
        yield return p.WaitFor(() => g.UI.currState == UISTATE.SETTINGS);
    }

    [Fact]
    public void APressOrWaitThatRunsOutIsRecordedWithWhatWhereAndOnWhichScreenAndWhatIsDoneIsNot()
    {
        using var g = new FlowGame().Booted();
        var p = g.TourPlayer();
        Play(g, p, PressesAndWaits(p, g));
        Assert.Collection(p.Misses,
            m => Assert.Equal(("no button 'nowhere' to press", nameof(PressesAndWaits), "MENU"), (m.What, m.Where, m.Screen)),
            m => Assert.Equal(("waited 0.5 s in vain for g.UI.currState == UISTATE.SHOP", nameof(PressesAndWaits), "MENU"), (m.What, m.Where, m.Screen)));
        Assert.True(p.Misses[1].At > p.Misses[0].At);
        Assert.True(p.LastPressOk);
        Assert.Equal(new[] { ButtonNames.Settings }, p.Pressed.Where(n => n != ButtonNames.Banner));
    }

    [Fact]
    public void ATapThatAnInterstitialOnItsWayWouldTakeIsNotAPress()
    {
        using var g = new FlowGame().Booted();
        var p = g.TourPlayer();
        p.LeaveAdsAlone = true;
        var ads = AdsManager.Instance!;
        var sim = ads.Simulator!;
        ads.LoadInterstitial();
        Assert.True(g.RunUntil(() => sim.IsInterstitialReady(), 1));
        // The card is asked for now and covers the menu a frame later, as after a result screen opens.
        sim.ShowInterstitial();
        Play(g, p, p.Press(ButtonNames.Start, 1f));
        Assert.False(p.LastPressOk);
        Assert.DoesNotContain(ButtonNames.Start, p.Pressed);
        Assert.Equal("no button 'start' to press", Assert.Single(p.Misses).What);
        Assert.Equal(UISTATE.MENU, g.UI.currState);
    }

    [Fact]
    public void ThePauseStepWhoseRunEndsRightAfterTheResumeStillPausesByEscapeAndGoesHomeInANewRun()
    {
        using var g = new FlowGame(TestStage.RegisterAll).Booted();
        var p = g.TourPlayer();
        var step = Tour.Steps().Single(s => s.Name.StartsWith("run: pause", StringComparison.Ordinal));
        var run = p.StartCoroutine(step.Run(p));
        // The ball lands in the water as the countdown ends, as a ball paused over a pool does.
        Assert.True(g.RunUntil(() => p.Pressed.Contains(ButtonNames.Resume) && !g.UI.IsPaused && g.GM.IsGameplay, 30));
        g.GM.IsGameplay = false;
        g.GM.FinishGame(false, 0.5f);
        Assert.True(g.RunUntil(() => run.IsDone, 120), "the step did not end");
        Assert.True(p.Misses.Count == 0, "missed:\n" + string.Join("\n", p.Misses));
        Assert.Contains(ButtonNames.Home, p.Pressed);
        Assert.Contains(ButtonNames.NoThanks, p.Pressed);
        Assert.Equal(UISTATE.MENU, g.UI.currState);
    }
}
