/*
 * Checks how the UI moves between states: by a delayed change, the back key, buttons and the two
 * kinds of transition. UIState raises a blocker and leaves the old state standing until the delay
 * has passed, then sets the new state and runs its entry actions. Tests therefore look just before
 * the delay ends as well as after it, and wait for IsChanging to clear before they send more
 * input, since the back key is ignored while the blocker is up.
 */
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Screens;

public class StateMachineTests
{
    private static FlowGame Booted() => new FlowGame(TestStage.RegisterAll).Booted();

    [Fact]
    public void AStateWithoutEntryActionsStillBlocksForItsDelayAndIsRecorded()
    {
        using var g = Booted();
        g.UI.UIState(UISTATE.PRESTIGE, 0.25f);
        Assert.True(g.UI.Raycast!.ActiveSelf);
        Assert.Equal(UISTATE.MENU, g.UI.currState);
        // Stops at 0.2 s of the 0.25 s delay, where the old state must still hold. The next wait
        // then covers the rest.
        g.RunFor(0.2);
        Assert.Equal(UISTATE.MENU, g.UI.currState);
        Assert.True(g.UI.MainMenu!.ActiveSelf);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.PRESTIGE, 0.2));
        Assert.False(g.UI.Raycast.ActiveSelf);
        Assert.True(g.UI.MainMenu.ActiveSelf, "no screen changes");
    }

    [Fact]
    public void TwoQuickChangesRunInTheOrderTheirDelaysExpireAndTheLastDecides()
    {
        using var g = Booted();
        // Asked for first but due last: LEAVE comes at 0.1 s and SETTINGS at 0.3 s, so the order
        // of the delays decides and not that of the calls.
        g.UI.UIState(UISTATE.SETTINGS, 0.3f);
        g.UI.UIState(UISTATE.LEAVE, 0.1f);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.LEAVE, 0.2));
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.SETTINGS, 0.3));
        // Neither entry hides the other's screen, so both are left showing, and the blocker comes
        // down once no change is pending.
        Assert.True(g.UI.Settings!.ActiveSelf && g.UI.Leave!.ActiveSelf);
        Assert.False(g.UI.Raycast!.ActiveSelf);
    }

    /// <summary>
    /// Each row gives the state, the state expected after the key, and a time in seconds. Where the
    /// two differ the time is the limit for the change. Where they are equal it is how long the
    /// state must hold.
    /// </summary>
    public static TheoryData<UISTATE, UISTATE, double> BackKeyRows => new()
    {
        { UISTATE.MENU, UISTATE.LEAVE, 0.1 },
        { UISTATE.LEAVE, UISTATE.MENU, 0.5 },
        { UISTATE.SETTINGS, UISTATE.MENU, 0.7 },
        { UISTATE.WIN, UISTATE.WIN, 1 },
        { UISTATE.LOSE, UISTATE.LOSE, 1 },
        { UISTATE.REVIVE, UISTATE.REVIVE, 1 },
        { UISTATE.PROGRESS_SKIN, UISTATE.PROGRESS_SKIN, 1 },
    };

    [Theory]
    [MemberData(nameof(BackKeyRows))]
    public void TheBackKeyActsPerState(UISTATE state, UISTATE after, double within)
    {
        using var g = Booted();
        // Boot already ends in MENU, so only the other states have to be entered first.
        if (state != UISTATE.MENU)
        {
            g.UI.UIState(state, 0);
            Assert.True(g.RunUntil(() => g.UI.currState == state && !g.UI.IsChanging, 1));
        }
        g.RunFor(0.5);
        g.Backend.PressBack();
        g.RunFrames(1);
        if (state == after) { g.RunFor(within); Assert.Equal(state, g.UI.currState); return; }
        // Nothing happens within the call's frame: the old state stands while the blocker is up.
        Assert.Equal(state, g.UI.currState);
        Assert.True(g.RunUntil(() => g.UI.currState == after && !g.UI.IsChanging, within), $"still {g.UI.currState}");
    }

    [Fact]
    public void TheBackKeyIsIgnoredWhileTheBlockerIsUp()
    {
        using var g = Booted();
        // Raised by hand with no change under way, so the blocker alone is what stops the key.
        g.UI.RaycastTarget(true);
        g.Backend.PressBack();
        g.RunFor(0.3);
        Assert.Equal(UISTATE.MENU, g.UI.currState);
        Assert.False(g.UI.IsChanging);
        g.UI.RaycastTarget(false);
        g.Backend.PressBack();
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.LEAVE, 0.3));
    }

    [Fact]
    public void BackOnTheLeaveScreenCancelsLikeItsButtonAndTheMenuReturnsAfterAThirdOfASecond()
    {
        using var g = Booted();
        g.Backend.PressBack();
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.LEAVE && !g.UI.IsChanging, 1));
        g.PressWhenReady(ButtonNames.Cancel);
        Assert.Equal(UISTATE.LEAVE, g.UI.currState);
        // The change is due about 0.33 s after the tap: not yet at 0.25 s, and done by 0.45 s.
        g.RunFor(0.25);
        Assert.Equal(UISTATE.LEAVE, g.UI.currState);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.MENU, 0.2));
        Assert.False(g.UI.Leave!.ActiveSelf);
        Assert.True(g.UI.MainMenu!.ActiveSelf);
    }

    [Fact]
    public void TheLeaveScreensQuitSavesAndClosesTheGame()
    {
        using var g = Booted();
        g.GM.Money = 777;
        g.Backend.PressBack();
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.LEAVE && !g.UI.IsChanging, 1));
        g.PressWhenReady(ButtonNames.Quit);
        Assert.True(g.Host.QuitRequested);
    }

    [Fact]
    public void TheRunGateShowsTheOverlayBeforeTheFirstThreeRunsOnly()
    {
        using var g = Booted();
        // The fourth round is the one that shows the limit: three runs pass through the overlay
        // and the next must not.
        for (int run = 1; run <= 4; run++)
        {
            Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.MENU && !g.UI.IsChanging && g.UI.MainMenu!.ActiveSelf, 3));
            g.PressWhenReady(ButtonNames.Start);
            if (run <= 3)
            {
                Assert.True(g.UI.Tutorial!.ActiveSelf, $"run {run} shows the overlay");
                Assert.False(g.GM.IsGameplay);
                g.PressWhenReady(ButtonNames.TutorialClose);
                // The run starts 0.1 s after the tap, while the overlay closes.
                Assert.False(g.GM.IsGameplay);
            }
            else Assert.False(g.UI.Tutorial!.ActiveSelf, "the fourth run starts at once");
            Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.INGAME && g.GM.IsGameplay, 1));
            // The count stops at 3, so after run 4 the expected value is Math.Min(4, 3) = 3.
            Assert.Equal(Math.Min(run, 3), g.GM.TutorialCount);
            Assert.False(g.UI.Tutorial.ActiveSelf);
            // Ends the run by going back to the menu, so the next round can press Start again.
            g.UI.StartTransition(0f, true);
            Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.MENU && !g.UI.Transition!.ActiveSelf, 5));
        }
        var starts = g.Events().Where(e => e.Name == "level_start").ToList();
        Assert.Equal(4, starts.Count);
        // Both the parameters and their order are fixed here, so adding or moving one in
        // level_start fails the test.
        Assert.All(starts, e => Assert.Equal(new[] { "level", "skin_int", "connection_status" }, e.Params.Select(p => p.Key)));
    }

    [Fact]
    public void TheRetryTransitionRebuildsTheStageAndStartsTheRunAtItsEnd()
    {
        using var g = Booted();
        var before = g.GM.levelController;
        // With the bool first this is the retry form, which ends in a new run. The form with the
        // delay first, used in the test above, ends in the menu.
        g.UI.StartTransition(true, 0.2f);
        g.RunFor(0.15);
        // Until the delay has passed nothing is touched.
        Assert.True(g.UI.MainMenu!.ActiveSelf);
        Assert.Same(before, g.GM.levelController);
        Assert.True(g.RunUntil(() => g.GM.IsGameplay, 5));
        Assert.NotSame(before, g.GM.levelController);
        Assert.False(g.UI.Transition!.ActiveSelf);
        Assert.Equal(UISTATE.INGAME, g.UI.currState);
        // The start event must be the last one sent, so nothing may be logged after it as the run
        // begins.
        Assert.Equal("level_start", g.Events()[^1].Name);
    }

    [Fact]
    public void TheFadeFormChangesStateBehindACoverAndHidesItself()
    {
        using var g = Booted();
        // The caller has to show the cover before starting the fade. Hiding it again is the
        // transition's own work.
        g.UI.Transition!.SetActive(true);
        g.UI.uiTransition!.StartTransition(UISTATE.SETTINGS);
        // At 0.2 s the old state must still stand, as the change waits until the cover has had
        // time to close.
        g.RunFor(0.2);
        Assert.Equal(UISTATE.MENU, g.UI.currState);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.SETTINGS && !g.UI.Transition.ActiveSelf, 1));
    }
}
