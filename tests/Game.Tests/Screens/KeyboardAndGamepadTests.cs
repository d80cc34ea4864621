/*
 * Works the screens through the UI focus instead of the pointer and checks that the result matches
 * a click. A Device bundles the inputs for next, press, back and pause, so the same flow runs for
 * keyboard and gamepad. Press builds on FocusOn, which steps the focus until the named button
 * holds it, and Reach then waits for the screen the press leads to. Input is queued on the backend
 * and takes effect only when frames run, so a few frames follow each queued input before anything
 * is read.
 */
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.UI;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Screens;

/// <summary>The screens worked without the pointer: a focus moved by Tab or the gamepad's d-pad, pressed by
/// Enter/Space or A, Escape or B as back.</summary>
public class KeyboardAndGamepadTests
{
    /// <summary>One way of working the screens: focus on, press, back.</summary>
    public sealed record Device(string Name, Action<HeadlessBackend> Next, Action<HeadlessBackend> Press, Action<HeadlessBackend> Back, Action<HeadlessBackend> Pause)
    {
        /// <summary>
        /// Keeps the names of the theory cases short; the record's generated text would list the
        /// delegates as well.
        /// </summary>
        public override string ToString() => Name;
    }

    private static readonly Device Keyboard = new("keyboard", b => b.TapKey(Key.Tab), b => b.TapKey(Key.Enter), b => b.PressBack(), b => b.PressPause());
    private static readonly Device Gamepad = new("gamepad", b => b.TapPad(PadButtons.Down), b => b.TapPad(PadButtons.A), b => b.TapPad(PadButtons.B), b => b.TapPad(PadButtons.Start));

    public static TheoryData<Device> Devices => new() { Keyboard, Gamepad };

    private static string? Focused(FlowGame g)
    {
        // FocusedControl is static, so this game has to be made the current one before it is read.
        g.Host.MakeCurrent();
        return UiInput.FocusedControl?.Name;
    }

    /// <summary>Moves the focus on until it rests on the named button; a full-window ad on the way is closed by its
    /// own button, as a player would.</summary>
    private static void FocusOn(FlowGame g, Device d, string name, double maxSeconds = 10)
    {
        // Measured in real time, because the game's time scale drops to zero during a pause.
        double end = g.Host.Time.RealTime + maxSeconds;
        while (Focused(g) != name)
        {
            Assert.True(g.Host.Time.RealTime < end, $"the focus never reached '{name}' (on '{Focused(g)}', state {g.UI.currState})");
            // An ad is closed first. Otherwise the focus moves only when a control holds it and no
            // screen is changing; with no focus the loop simply waits for one, up to the deadline.
            if (Focused(g) == ButtonNames.AdClose) g.Backend.Enqueue(d.Press);
            else if (Focused(g) != null && !g.UI.IsChanging) g.Backend.Enqueue(d.Next);
            // Gives the queued input time to act; reading the focus at once would see the old
            // button and queue a step too many.
            g.RunFrames(3);
        }
    }

    /// <summary>
    /// Returns a few frames after the press, when the screen change may still be running, so
    /// callers follow up with Reach or RunUntil.
    /// </summary>
    private static void Press(FlowGame g, Device d, string name)
    {
        FocusOn(g, d, name);
        g.Backend.Enqueue(d.Press);
        g.RunFrames(3);
    }

    private static void Reach(FlowGame g, UISTATE state, double maxSeconds = 30) =>
        Assert.True(g.RunUntil(() => g.UI.currState == state && !g.UI.IsChanging, maxSeconds), $"did not reach {state} (in {g.UI.currState})");

    [Theory, MemberData(nameof(Devices))]
    public void TheWholeFlowWorksByKeysOrGamepadAlone(Device d)
    {
        using var g = new FlowGame(firstStart: true);
        g.Booted();
        // The introduction's two pages, then the how-to overlay.
        Press(g, d, ButtonNames.IntroNext);
        Press(g, d, ButtonNames.IntroNext);
        Press(g, d, ButtonNames.TutorialClose);
        Reach(g, UISTATE.INGAME);
        Assert.True(g.GM.IsGameplay);

        // While the ball rolls no button holds the focus, and a press only waits for the speed bar.
        g.RunFrames(30);
        // With no focused button the press that stops the speed bar cannot set off a button
        // instead.
        Assert.Null(Focused(g));
        Assert.False(g.UI.IsPaused);
        // P or Start pauses; the pause screen's focus starts on resume.
        g.Backend.Enqueue(d.Pause);
        g.RunFrames(3);
        Assert.True(g.UI.IsPaused);
        // The focus appears only some time after the pause begins, so it is awaited before its
        // place is checked.
        Assert.True(g.RunUntil(() => Focused(g) != null, 5));
        Assert.Equal(ButtonNames.Resume, Focused(g));
        Press(g, d, ButtonNames.Resume);
        // Both are needed: the pause screen can be gone while time still stands.
        Assert.True(g.RunUntil(() => !g.UI.IsPaused && Time.TimeScale > 0f, 10), "the run did not resume");
        // IsTimer is true while the speed bar runs. The press below must end it and leave a
        // multiplier of at least 1.
        Assert.True(g.RunUntil(() => g.UI.uiGameplay!.IsTimer, 90), "the speed bar never came up");
        g.Backend.Enqueue(d.Press);
        g.RunFrames(2);
        Assert.False(g.UI.uiGameplay!.IsTimer);
        Assert.True(g.GM.Multiplier >= 1);

        Reach(g, UISTATE.WIN, 60);
        Assert.True(g.RunUntil(() => Focused(g) != null, 10));
        // The focus comes once the screen is open; a full-window ad that came up meanwhile is closed first.
        if (Focused(g) == ButtonNames.AdClose)
        {
            g.Backend.Enqueue(d.Press);
            // Requires a focus that is present and not on the ad; the null in between would
            // otherwise pass for a change.
            Assert.True(g.RunUntil(() => Focused(g) is { } f && f != ButtonNames.AdClose, 10));
        }
        Assert.Equal(ButtonNames.WatchAds, Focused(g));
        Press(g, d, ButtonNames.ContinueWin);
        // The or belongs to the pattern, so the check on IsChanging applies to both states. A win
        // may pass through the skin progress screen or go straight to the menu.
        Assert.True(g.RunUntil(() => g.UI.currState is UISTATE.MENU or UISTATE.PROGRESS_SKIN && !g.UI.IsChanging, 30));
        if (g.UI.currState == UISTATE.PROGRESS_SKIN) Press(g, d, ButtonNames.ContinueProgress);
        Reach(g, UISTATE.MENU);
        // Enough coins for the first upgrade: the upgrade tutorial leaves only that button.
        if (g.UI.uiMenu!.IsUpgradeTutorialShown) Press(g, d, ButtonNames.Upgrade);
        Assert.True(g.RunUntil(() => Focused(g) == ButtonNames.Start, 5), $"the menu's focus is on '{Focused(g)}'");

        Press(g, d, ButtonNames.Shop);
        Reach(g, UISTATE.SHOP);
        g.RunFor(1);
        g.Backend.Enqueue(d.Back);
        Reach(g, UISTATE.MENU);
        Assert.True(g.RunUntil(() => Focused(g) == ButtonNames.Start, 5));
        // Presses made by key or pad must be logged as button clicks too.
        var clicks = g.Events().Where(e => e.Name == "button_click").Select(e => e.Params[0].Value).ToList();
        Assert.Contains("continue_win", clicks);
        Assert.Contains("shop", clicks);
        Assert.DoesNotContain(g.Host.Log.Recent, r => r.Level == LogLevel.Error);
    }

    [Fact]
    public void AKeyPressIsAClickWithTheSameSoundsEventsAndVibration()
    {
        (List<string> Events, List<string> Sounds, List<int> Pulses) Open(Action<FlowGame> press)
        {
            // A new game per call gives both ways of pressing the same starting point.
            using var g = new FlowGame(TestStage.RegisterAll).Booted();
            g.RunFor(1);
            // Marks how much was recorded before the press, so that Skip drops what booting
            // produced and only the press is compared.
            int events = g.Events().Count, sounds = g.Backend.RecordingAudio.Plays.Count(), pulses = g.Host.Vibration.Pulses.Count;
            press(g);
            Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.SETTINGS && !g.UI.IsChanging, 3));
            // The connection status is left out of the comparison, as it does not depend on how
            // the button was pressed.
            return (g.Events().Skip(events).Select(e => e.Name + " " + string.Join(",", e.Params.Where(p => p.Key != "connection_status"))).ToList(),
                g.Backend.RecordingAudio.Plays.Skip(sounds).Select(e => e.Clip).ToList(), g.Host.Vibration.Pulses.Skip(pulses).ToList());
        }
        var clicked = Open(g => g.PressWhenReady(ButtonNames.Settings));
        var keyed = Open(g => Press(g, Keyboard, ButtonNames.Settings));
        Assert.Equal(clicked.Events, keyed.Events);
        Assert.Equal(clicked.Sounds, keyed.Sounds);
        Assert.Equal(clicked.Pulses, keyed.Pulses);
        // Two empty lists would be equal too, so something must have been recorded for the
        // comparison to mean anything.
        Assert.NotEmpty(clicked.Sounds);
        Assert.NotEmpty(clicked.Events);
    }

    [Fact]
    public void APressObeysTheBlockerAndTheInteractableFlagAsAClickDoes()
    {
        using var g = new FlowGame(TestStage.RegisterAll).Booted();
        Assert.True(g.RunUntil(() => Focused(g) == ButtonNames.Start, 5));
        // Under the input blocker nothing is pressed, and the focus waits on its button.
        g.UI.RaycastTarget(true);
        g.RunFrames(2);
        g.Backend.Enqueue(Keyboard.Press);
        g.RunFrames(5);
        // Still on the menu and not in a run: the press on the focused Start was swallowed by the
        // blocker, not put off until later.
        Assert.Equal(UISTATE.MENU, g.UI.currState);
        Assert.False(g.GM.IsGameplay);
        g.UI.RaycastTarget(false);
        g.RunFrames(2);
        Assert.Equal(ButtonNames.Start, Focused(g));

        // A button that is switched off is no stop of the focus; Tab passes over it.
        var start = g.Reachable(ButtonNames.Start)!;
        // The reference is kept so that the same button can be switched on again at the end, when
        // a lookup by name may not find it.
        start.Interactable = false;
        g.RunFrames(2);
        Assert.NotEqual(ButtonNames.Start, Focused(g));
        // The reading-order test finds Start again within eight Tabs, so twelve lead round the
        // whole menu at least once.
        for (int i = 0; i < 12; i++)
        {
            g.Backend.Enqueue(Keyboard.Next);
            g.RunFrames(2);
            Assert.NotEqual(ButtonNames.Start, Focused(g));
        }
        start.Interactable = true;
    }

    [Fact]
    public void FocusMovesInReadingOrderBothWaysAndStartsOnTheLoseScreensRetry()
    {
        using var g = new FlowGame(TestStage.RegisterAll).Booted();
        Assert.True(g.RunUntil(() => Focused(g) == ButtonNames.Start, 5));
        // Forward from the top-left, round the end and back with Shift+Tab and the arrows.
        var seen = new List<string>();
        // Eight steps starting from Start pass the end of the order and come back to Start, which
        // is why it can be listed last below.
        for (int i = 0; i < 8; i++)
        {
            g.Backend.Enqueue(b => b.TapKey(Key.Tab));
            g.RunFrames(2);
            seen.Add(Focused(g)!);
        }
        // IndexOf gives the first visit, or -1 if there was none. With the settings index at least
        // 0 and the others strictly rising, a missing button fails the check.
        int setting = seen.IndexOf(ButtonNames.Settings), shop = seen.IndexOf(ButtonNames.Shop), daily = seen.IndexOf(ButtonNames.Daily), start = seen.IndexOf(ButtonNames.Start);
        Assert.True(setting >= 0 && setting < shop && shop < daily && daily < start, string.Join(" ", seen));
        g.Backend.Enqueue(b => b.TapKey(Key.Tab, shift: true));
        g.RunFrames(2);
        // The focus stands on the last entry, so one step back must give the one before it. Down
        // then goes forward like Tab, and Up back again.
        Assert.Equal(seen[^2], Focused(g));
        g.Backend.Enqueue(b => b.TapKey(Key.Down));
        g.RunFrames(2);
        Assert.Equal(seen[^1], Focused(g));
        g.Backend.Enqueue(b => b.TapKey(Key.Up));
        g.RunFrames(2);
        Assert.Equal(seen[^2], Focused(g));

        g.StartRun();
        g.GM.IsGameplay = false;
        g.GM.FinishGame(false, 0);
        // IsRevive is not set here, so the lost run may offer a revive first; both ways are
        // accepted and lead to the lose screen.
        Assert.True(g.RunUntil(() => g.UI.currState is UISTATE.LOSE or UISTATE.REVIVE && !g.UI.IsChanging, 10));
        if (g.UI.currState == UISTATE.REVIVE)
        {
            Assert.True(g.RunUntil(() => Focused(g) != null, 5));
            Assert.Equal(ButtonNames.Revive, Focused(g));
            Press(g, Keyboard, ButtonNames.NoThanks);
            Reach(g, UISTATE.LOSE);
        }
        Assert.True(g.RunUntil(() => Focused(g) != null, 5));
        Assert.Equal(ButtonNames.Retry, Focused(g));
    }

    [Fact]
    public void EnterDuringTheShopsRouletteDoesNothingAsAClickDoesNothing()
    {
        using var g = FlowGame.EconomyBoot(d => d.money = 60000);
        var shop = g.Shop;
        g.Enter(UISTATE.SHOP);
        Press(g, Keyboard, ButtonNames.BuySkin);
        Assert.True(shop.IsPurchasing);
        // Keeps pressing Enter every four frames for as long as the roulette turns, with the focus
        // left where the purchase put it.
        while (shop.IsPurchasing)
        {
            g.Backend.Enqueue(Keyboard.Press);
            g.RunFrames(4);
        }
        // One purchase costs 4000 and leaves 56000; a second one would lower the balance further
        // and log another get_skin.
        Assert.Equal(60000 - 4000, g.GM.Money);
        Assert.Equal(1, g.Count("get_skin"));
    }

    [Fact]
    public void OnTheSettingsCardTheFocusStartsOnOkAndEnterFlipsASwitch()
    {
        using var g = new FlowGame(TestStage.RegisterAll).Booted();
        Press(g, Keyboard, ButtonNames.Settings);
        Reach(g, UISTATE.SETTINGS);
        Assert.True(g.RunUntil(() => Focused(g) != null, 5));
        Assert.Equal(ButtonNames.CloseSettings, Focused(g));
        // The first entry of toggleData is the switch behind the Sound button, as the flip below
        // shows.
        var sound = g.UI.uiSettings!.toggleData[0]!.toggle!;
        bool before = sound.IsOn;
        Press(g, Keyboard, ButtonNames.Sound);
        Assert.Equal(!before, sound.IsOn);
        // Back leaves the card just as OK does, and the focus returns to Start.
        g.Backend.Enqueue(Keyboard.Back);
        Reach(g, UISTATE.MENU);
        Assert.True(g.RunUntil(() => Focused(g) == ButtonNames.Start, 5));
    }
}
