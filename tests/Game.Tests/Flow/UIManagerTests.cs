/*
 * Checks how UIManager changes screens. UIState only requests a change: the Raycast object blocks
 * input for the delay, and currState moves on in a later frame. The tests also cover a stopped
 * clock, the count of tutorial runs and the back key.
 */
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Flow;

public class UIManagerTests
{
    private static FlowGame Booted() => new FlowGame(TestStage.RegisterAll).Booted();

    [Fact]
    public void AScreenChangeBlocksInputForItsDelayAndNeverCompletesInTheCall()
    {
        using var g = Booted();
        g.UI.UIState(UISTATE.PAUSE, 0.5f);
        Assert.True(g.UI.Raycast!.ActiveSelf);
        Assert.Equal(UISTATE.MENU, g.UI.currState);
        g.RunFor(0.4);
        Assert.True(g.UI.Raycast.ActiveSelf);
        // Together with the 0.4 seconds above, this places the change between 0.4 and 0.6 seconds,
        // around the 0.5 asked for.
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.PAUSE, 0.2));
        Assert.False(g.UI.Raycast.ActiveSelf);

        g.UI.UIState(UISTATE.MENU, 0);
        Assert.Equal(UISTATE.PAUSE, g.UI.currState);
        // Even a delay of zero needs one tick before the state changes.
        g.Host.Tick();
        Assert.Equal(UISTATE.MENU, g.UI.currState);
    }

    [Fact]
    public void ScreenDelaysRunOnRealTimeEvenWithTheClockStopped()
    {
        using var g = Booted();
        g.Host.Time.TimeScale = 0;
        g.UI.UIState(UISTATE.INGAME, 0.3f);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.INGAME, 0.5));
        // Entering the run also sets the stopped clock going again.
        Assert.Equal(1f, g.Host.Time.TimeScale);
        Assert.True(g.UI.Gameplay!.ActiveSelf);
    }

    [Fact]
    public void TheRunGateCountsTheFirstThreeRunsOnly()
    {
        using var g = Booted();
        Assert.Equal(0, g.GM.TutorialCount);
        g.StartRun();
        Assert.Equal(1, g.GM.TutorialCount);
        // Three is the cap: the first run took the count from 0 to 1, but from 3 another run
        // leaves it at 3.
        g.GM.TutorialCount = 3;
        g.UI.SetActiveTutorial(true);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.INGAME && g.GM.IsGameplay));
        Assert.Equal(3, g.GM.TutorialCount);
    }

    [Fact]
    public void TheBackKeyDoesNothingDuringARun()
    {
        using var g = Booted();
        g.StartRun();
        g.Backend.PressBack();
        g.RunFor(0.2);
        Assert.Equal(UISTATE.INGAME, g.UI.currState);
    }
}
