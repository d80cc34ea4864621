/*
 * Boots the whole game headless and checks what the boot does and leaves behind: the order of its
 * steps, the loading bar, the screens, the first-start introduction and the option switches. Each
 * test makes its own FlowGame, and Booted takes it through the boot. Whatever the boot must see,
 * such as replaced resources or cheat values, is set between the two. Tests that watch the boot
 * itself, or expect no menu at its end, step with RunUntil instead.
 */
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Game.Core;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Screens;

/// <summary>
/// CreationOrder leaves out the screens marked OnFirstUse, since the boot does not make those.
/// </summary>
public class BootTests
{
    // The screens the boot makes, in the table's order.
    private static readonly string[] CreationOrder = ScreenTable.All.Where(r => !r.OnFirstUse).Select(r => r.Name).ToArray();

    /// <summary>
    /// Null leaves the option alone and so tests the default of 60; an explicit 0 must come through
    /// as 0 and not fall back to that default.
    /// </summary>
    [Theory]
    [InlineData(null, 60)]
    [InlineData(0, 0)]
    public void TheBootHoldsTheFrameRateTheOptionsAsk(int? asked, int held)
    {
        var options = new GameOptions();
        if (asked is { } rate) options.FrameRate = rate;
        using var g = new FlowGame(options: options).Booted();
        Assert.Equal(held, g.Host.TargetFrameRate);
    }

    [Fact]
    public void TheBootRunsItsStepsInOrderAndTheBarAddsUpToExactlyOne()
    {
        using var g = new FlowGame(TestStage.RegisterAll).Booted();
        // The music step may come after Booted returns, so the log is compared only once it is
        // there.
        Assert.True(g.RunUntil(() => g.UI.BootLog.Contains("music"), 5));
        // Seven steps of 0.1 and one of 0.3 add up to 1.0. A step added to the boot needs its
        // place in this list, and the bar shares must keep that sum.
        Assert.Equal(new[]
        {
            ScreenNames.Loading, "bar+0.1", ScreenNames.MainMenu, ScreenNames.Gameplay, ScreenNames.Tutorial, ScreenNames.Shop, ScreenNames.Daily, "bar+0.1", ScreenNames.Settings,
            ScreenNames.Revive, ScreenNames.Win, ScreenNames.Lose, "bar+0.1", ScreenNames.ProgressSkin, ScreenNames.Leave, ScreenNames.ChallengeDone, ScreenNames.NoConnection,
            ScreenNames.Transition, ScreenNames.Raycast, "bar+0.1", "bar+0.1", "bar+0.1", "bar+0.3", "audio", "game", "settings",
            "bar+0.1", "fade", "challenges", "menu", "ads", "music",
        }, g.UI.BootLog);
        Assert.Equal(1.0f, g.UI.uiLoading!.currValue);
        // The bar's last tween aimed at 1.1, so it stands full.
        Assert.Equal(1f, g.UI.uiLoading.loadingBar!.Value);

        // The screens sit under the canvas in the order the boot creates them (the loading screen, put back on top
        // during the boot, aside), so a later screen draws over an earlier one.
        var names = g.UI.canvas!.Children.Select(c => c.GameObject.Name).Where(CreationOrder.Contains).ToList();
        // Screens not found directly under the canvas are dropped from the expected list, so this
        // compares order and not presence.
        var expected = CreationOrder.Where(n => n != ScreenNames.Loading && names.Contains(n)).ToList();
        Assert.Equal(expected, names.Where(n => n != ScreenNames.Loading));
        // Later children draw over earlier ones, so the blocker has to be the last of the boot's
        // screens.
        Assert.True(names.IndexOf(ScreenNames.Raycast) == names.Count - 1, "the blocker covers every screen");
    }

    [Fact]
    public void TheLoadingScreenCyclesItsDotsAndClosesAfterTheBoot()
    {
        using var g = new FlowGame(TestStage.RegisterAll);
        var seen = new List<string>();
        // The condition also does the sampling: it notes the text whenever it differs from the
        // last one. The label may not exist in the first frames, hence the null checks.
        Assert.True(g.RunUntil(() =>
        {
            var l = g.UI.uiLoading?.loading?.Value;
            if (l != null && (seen.Count == 0 || seen[^1] != l)) seen.Add(l);
            return g.UI.loadingScreen != null && g.UI.BootDone;
        }, 20));
        // Only the first four are compared, as the cycle may start over before the boot is done.
        Assert.Equal(new[] { "Loading", "Loading.", "Loading..", "Loading..." }, seen.Take(4));
        Assert.True(g.RunUntil(() => !g.UI.loadingScreen!.ActiveSelf, 2));
    }

    [Fact]
    public void AMissingScreenLeavesItsFieldEmptyAndTheGameStillPlays()
    {
        using var g = new FlowGame(TestStage.RegisterAll);
        // Must come before Booted, so that the boot asks for these two screens and gets null.
        g.Host.Resources.Register(Const.UI_PATH + ScreenNames.Settings, () => null);
        g.Host.Resources.Register(Const.UI_PATH + ScreenNames.Tutorial, () => null);
        g.Booted();
        Assert.Null(g.UI.Settings);
        Assert.Null(g.UI.uiSettings);
        Assert.Contains(g.Host.Log.Recent, r => r.Text.Contains("Prefabs/UI/Settings"));
        // The menu's settings button then changes state without a screen, and a run starts without the overlay.
        g.PressWhenReady(ButtonNames.Settings);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.SETTINGS && !g.UI.IsChanging, 2));
        // There is no settings screen whose button could lead back, so the state is set directly.
        g.UI.UIState(UISTATE.MENU, 0);
        g.PressWhenReady(ButtonNames.Start);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.INGAME && g.GM.IsGameplay, 3));
    }

    [Fact]
    public void AFirstStartShowsTheIntroductionWithoutEnteringAState()
    {
        using var g = new FlowGame(TestStage.RegisterAll, firstStart: true);
        Assert.True(g.RunUntil(() => g.UI.BootDone, 20));
        // The flag is already used up when the boot ends, before the player has pressed anything.
        Assert.False(g.GM.FirstTutorial);
        Assert.Equal(UISTATE.MENU, g.UI.currState);
        // The state reads MENU although the menu is hidden, because the introduction stands in
        // front without a state of its own.
        Assert.False(g.UI.MainMenu!.ActiveSelf);
        var intro = g.UI.Tutorial!.GetComponent<UIFirstTutorial>()!;
        Assert.True(intro.tutorial!.ActiveSelf);

        // Page 1's button slides the pages; a second press already finishes.
        g.PressWhenReady(ButtonNames.IntroNext);
        Assert.Equal(1, intro.tutorialID);
        // Two frames only, so the second press does not wait for the slide to end.
        g.RunFrames(2);
        g.Press(ButtonNames.IntroNext);
        Assert.False(intro.tutorial.ActiveSelf);
        Assert.True(g.UI.Tutorial.ActiveSelf, "the how-to overlay follows, as after the menu's play");
        // The last event logged is the level start, sent before the how-to overlay is closed and
        // the run begins.
        Assert.Equal(("level_start", "1"), (g.Events()[^1].Name, g.Events()[^1].Params[0].Value));
        g.PressWhenReady(ButtonNames.TutorialClose);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.INGAME && g.GM.IsGameplay, 2));
        Assert.Equal(1, g.GM.TutorialCount);
    }

    [Fact]
    public void WithTheDesignerSwitchOffAFirstStartOpensTheMenuAndKeepsTheFlag()
    {
        using var g = new FlowGame(TestStage.RegisterAll, firstStart: false).Booted();
        Assert.True(g.RunUntil(() => g.UI.MainMenu!.ActiveSelf, 1));
        // Still set, in contrast to the first start above: a boot that skips the introduction must
        // not use up the flag.
        Assert.True(g.GM.FirstTutorial);
    }

    [Fact]
    public void WithTheCheatSwitchEveryBootSetsTheBalance()
    {
        using var g = new FlowGame(TestStage.RegisterAll);
        // Set before Booted, because the balance is written during the boot.
        g.UI.cheatMoney = true;
        g.UI.CheatMoney = 123456;
        g.Booted();
        Assert.Equal(123456, g.GM.Money);
    }
}
