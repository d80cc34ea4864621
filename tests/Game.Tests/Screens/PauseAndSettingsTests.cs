/*
 * Plays a booted game through pausing, resuming, going home and the settings switches, and reads
 * the result back from the UI, the clock, the audio and the saved options. A test owns its game
 * through a using, most often one that InRun has left half a second into a run. Input goes in as a
 * named button, which PressWhenReady presses, or as a key or focus change on the backend, which is
 * followed by at least a frame before its effect is read. RunFor and RunUntil go on counting
 * seconds while the game's own clock is stopped, so waits work during a pause.
 */
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Engine.Core;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Gameplay.Stages;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Screens;

public class PauseAndSettingsTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it. The half second lets the ball get
    /// under way, so a test that expects it to stand still compares against a run in motion.
    /// </summary>
    private static FlowGame InRun()
    {
        var g = new FlowGame(TestStage.RegisterAll).Booted();
        g.StartRun();
        g.RunFor(0.5);
        return g;
    }

    public static TheoryData<string> Openers => new() { "button", "escape", "p", "focus" };

    [Theory]
    [MemberData(nameof(Openers))]
    public void EveryOpenerPausesTheRunWithTheClockStopped(string opener)
    {
        using var g = InRun();
        switch (opener)
        {
            // The button case needs no extra frame before the checks, while the key and focus
            // cases step one so that the game takes the input in.
            case "button": g.PressWhenReady(ButtonNames.Pause); break;
            case "escape": g.Backend.PressBack(); g.RunFrames(1); break;
            case "p": g.Backend.PressPause(); g.RunFrames(1); break;
            default: g.Backend.SetFocus(false); g.RunFrames(1); break;
        }
        Assert.True(g.UI.IsPaused);
        Assert.Equal(0f, g.Host.Time.TimeScale);
        Assert.Equal(UISTATE.INGAME, g.UI.currState);
        // The position is compared exactly, without a tolerance: with a time scale of 0, two more
        // seconds must not move the ball at all.
        var z = g.GM.Player!.Position.Z;
        g.RunFor(2);
        Assert.Equal(z, g.GM.Player.Position.Z);
    }

    [Fact]
    public void TheCountdownsDialShowsOnlyWithANumberAndThePauseCaptionsFollowTheKnob()
    {
        using var g = InRun();
        g.PressWhenReady(ButtonNames.Pause);
        g.RunFor(0.5);
        var pause = g.UI.uiPause!;
        var dial = pause.GameObject.GetComponentInChildren<CountdownDial>()!;
        Assert.False(dial.plate!.ActiveSelf, "no dial over the pause card");

        // Row 0 of the toggle data is the sound switch, the one that the PauseSound button flips
        // below.
        var sound = pause.toggleData[0].toggle!.GetComponent<KitSwitch>()!;
        bool was = sound.toggle!.IsOn;
        // Comparing the pair makes sure that exactly one caption shows: a switch that is on must
        // give (true, false), and after the press (false, true).
        Assert.Equal((was, !was), (sound.onText!.ActiveSelf, sound.offText!.ActiveSelf));
        g.PressWhenReady(ButtonNames.PauseSound);
        g.RunFor(0.5);
        Assert.Equal((!was, was), (sound.onText.ActiveSelf, sound.offText.ActiveSelf));

        g.PressWhenReady(ButtonNames.Resume);
        // The number is set first and the dial is read a frame later, so the dial has had an
        // update in which to follow the text.
        Assert.True(g.RunUntil(() => pause.countdown!.Value.Length > 0, 2));
        g.RunFrames(1);
        Assert.True(dial.plate.ActiveSelf);
        Assert.True(g.RunUntil(() => !g.UI.IsPaused, 5));
        // Pausing again straight after a finished countdown catches a plate that was left on when
        // the last number went away.
        g.PressWhenReady(ButtonNames.Pause);
        g.RunFrames(2);
        Assert.False(dial.plate.ActiveSelf, "the last number's dial does not come back with the card");
    }

    [Fact]
    public void ResumeCountsDownOnRealTimeAndOnlyThenRestartsTheClock()
    {
        using var g = InRun();
        g.PressWhenReady(ButtonNames.Pause);
        g.RunFor(0.5);
        var pause = g.UI.uiPause!;
        g.PressWhenReady(ButtonNames.Resume);
        var seen = new List<(double T, string Text)>();
        // Taken after the press has gone through, so time spent waiting for the button to be ready
        // does not count towards the countdown.
        double t0 = g.Host.Time.RealTime;
        // The condition doubles as a probe: it notes the countdown's text whenever it is evaluated
        // and ends the wait once the pause is over.
        Assert.True(g.RunUntil(() =>
        {
            var text = pause.countdown!.Value;
            // A number stays up for many frames, so only a change of text is added. The empty text
            // before the first number is skipped, and the Count test keeps seen[^1] from reading
            // an empty list.
            if (text.Length > 0 && (seen.Count == 0 || seen[^1].Text != text)) seen.Add((g.Host.Time.RealTime - t0, text));
            return !g.UI.IsPaused;
        }, 5));
        Assert.Equal(new[] { "3", "2", "1" }, seen.Select(s => s.Text));
        // About half a second passes before the 3. The 1 comes two seconds after it, so a number
        // lasts about a second, and the whole wait is 0.5 + 3 × 1 = 3.5 s. The limits leave a
        // little room for whole frames. Real time is measured because the scaled clock stands
        // still until the end.
        Assert.InRange(seen[0].T, 0.45, 0.6);
        Assert.InRange(seen[2].T - seen[0].T, 1.95, 2.1);
        Assert.InRange(g.Host.Time.RealTime - t0, 3.45, 3.6);
        Assert.Equal(1f, g.Host.Time.TimeScale);
        Assert.Equal(UISTATE.INGAME, g.UI.currState);
    }

    [Fact]
    public void ResumingAgainDuringTheCountdownStartsItOver()
    {
        using var g = InRun();
        g.UI.OpenPause();
        g.RunFor(0.5);
        g.UI.uiPause!.Resume();
        g.RunFor(2);
        g.UI.uiPause.Resume();
        // The first countdown would have ended 3.5 s after its start, which is 1.5 s after the
        // second call. Still being paused 3.3 s after that call shows that it began again, and the
        // last 0.4 s covers its end at 3.5.
        g.RunFor(3.3);
        Assert.True(g.UI.IsPaused);
        Assert.Equal(0f, g.Host.Time.TimeScale);
        Assert.True(g.RunUntil(() => !g.UI.IsPaused, 0.4));
    }

    [Fact]
    public void HomeLeavesTheRunForTheMenuAndClosesThePause()
    {
        using var g = InRun();
        // Kept to compare by reference: going home must build a new stage, not reuse the one that
        // was left.
        var stage = g.GM.levelController;
        g.PressWhenReady(ButtonNames.Pause);
        g.PressWhenReady(ButtonNames.Home);
        // The state can change while the cover is still up, so the wait also asks for the
        // transition to be hidden.
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.MENU && !g.UI.Transition!.ActiveSelf, 5));
        Assert.False(g.UI.IsPaused);
        Assert.False(g.GM.IsGameplay);
        Assert.NotSame(stage, g.GM.levelController);
        Assert.Equal(1f, g.Host.Time.TimeScale);
        // Nothing pauses from the menu.
        g.Backend.PressPause();
        g.RunFrames(2);
        Assert.False(g.UI.IsPaused);
    }

    // A flat track with a pool on the centre line just ahead of the start (a lane past it on the right keeps the
    // finish reachable): a ball left rolling from the pause falls in about 0.3 s later.
    private const string PoolAhead = """
        {
          "track": [ { "z0": -10, "z1": 60, "y0": 0, "y1": 0, "width": 8 } ],
          "player": { "x": 0, "z": 0, "index": 0 },
          "water": [ { "x": -1, "z": 5, "width": 6, "depth": 2 } ],
          "revivePoints": [ { "z": 0 } ],
          "finish": { "z": 60 }
        }
        """;

    // Stage 1 has the pool; every other stage is the bare one, where nothing ends a run within seconds.
    private static void PoolOnStage1(EngineHost host)
    {
        TestStage.RegisterAll(host);
        // A stage that does not parse comes back as null, and the errors then become the assert's
        // message, so a slip in the JSON above is reported as such.
        var template = StageLoader.FromJson(PoolAhead, Const.STAGE_PATH + "1", out var errors);
        Assert.True(template != null, string.Join("\n", errors));
        // Registered after RegisterAll so that this entry takes the place of the bare stage 1. In
        // the other order the pool would be lost and the test would pass without testing anything.
        host.Resources.Register(Const.STAGE_PATH + "1", () => template);
    }

    [Fact]
    public void HomeOverAPoolEndsTheRunThereAndPlayAtOnceGivesACleanRun()
    {
        using var g = new FlowGame(PoolOnStage1).Booted();
        g.StartRun();
        g.RunFor(0.4);
        int money = g.GM.Money;
        // ToArray copies the quests, so a later change made to the list in place would still show
        // up in the comparison at the end.
        var quests = g.GM.dQuestCurrent.ToArray();
        g.PressWhenReady(ButtonNames.Pause);
        g.RunFor(0.3);
        // The menu's stage is a bare one, so whatever ends the next run can only come from the quit one.
        g.GM.Level = 2;
        g.PressWhenReady(ButtonNames.Home);
        // Play is pressed as soon as the menu is free, which leaves anything still pending from
        // the quit run the best chance to reach the new one.
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.MENU && !g.UI.IsChanging && !g.UI.Transition!.ActiveSelf, 5));
        g.StartRun();
        // The new ball has to be near the stage's start at z 0, not where the quit run stopped.
        Assert.InRange(g.GM.Player!.Position.Z, -0.5f, 1f);

        // Nothing of the quit run follows: no splash, no revive offer, no lose screen, no pay.
        var entered = new List<UISTATE> { UISTATE.INGAME };
        bool offerShown = false;
        // The condition returns false on purpose, so the full 6 s are played and watched. The
        // result of RunUntil is therefore ignored.
        g.RunUntil(() =>
        {
            if (entered[^1] != g.UI.currState) entered.Add(g.UI.currState);
            // The |= keeps a true once it is set, so a screen that shows for a single frame is
            // still caught.
            offerShown |= g.UI.Revive!.ActiveSelf || g.UI.Lose!.ActiveSelf;
            return false;
        }, 6);
        Assert.Equal(new[] { UISTATE.INGAME }, entered);
        Assert.False(offerShown);
        Assert.True(g.GM.IsGameplay);
        Assert.False(g.GM.IsRevive);
        Assert.Equal(0, g.Backend.RecordingAudio.CountPlays("Splash"));
        Assert.Equal(money, g.GM.Money);
        Assert.Equal(quests, g.GM.dQuestCurrent);
        Assert.Equal(0, g.Count("level_fail"));
    }

    [Fact]
    public void EscapeJustAfterHomeDoesNotResumeTheRunLeft()
    {
        using var g = InRun();
        g.PressWhenReady(ButtonNames.Pause);
        g.PressWhenReady(ButtonNames.Home);
        // Escape during a paused run means resume; the card is still closing here.
        g.Backend.PressBack();
        g.RunFrames(1);
        Assert.False(g.UI.uiPause!.IsCountingDown);
        // Longer than the 3.5 s a countdown takes, so a resume started by Escape would have run
        // out and shown itself by now.
        g.RunFor(5);
        Assert.Equal(UISTATE.MENU, g.UI.currState);
        Assert.False(g.UI.IsPaused);
        Assert.True(g.UI.MainMenu!.ActiveSelf);
    }

    public static TheoryData<string> RePausers => new() { "focus", "p" };

    [Theory]
    [MemberData(nameof(RePausers))]
    public void LosingFocusOrPDuringTheCountdownPausesAgain(string how)
    {
        using var g = InRun();
        g.PressWhenReady(ButtonNames.Pause);
        g.PressWhenReady(ButtonNames.Resume);
        // The 3 comes up at about 0.5 s and the 2 at about 1.5 s, so this lands in the middle of
        // the countdown, with time left for it to be broken off.
        g.RunFor(1.8);
        Assert.True(g.UI.uiPause!.IsCountingDown);
        if (how == "focus") g.Backend.SetFocus(false);
        else g.Backend.PressPause();
        g.RunFrames(1);
        var z = g.GM.Player!.Position.Z;
        // Far more than was left of the countdown, so one that had merely gone on unseen would
        // have restarted the clock by the checks below.
        g.RunFor(5);
        Assert.True(g.UI.IsPaused);
        Assert.False(g.UI.uiPause.IsCountingDown);
        Assert.Equal("", g.UI.uiPause.countdown!.Value);
        Assert.Equal(0f, g.Host.Time.TimeScale);
        Assert.Equal(z, g.GM.Player.Position.Z);
        // The card is back, and resume counts down from the start.
        g.Backend.SetFocus(true);
        g.PressWhenReady(ButtonNames.Resume);
        // 3.3 s is short of a full 3.5 s countdown but longer than the rest of the broken one, so
        // still being paused shows a fresh start.
        g.RunFor(3.3);
        Assert.True(g.UI.IsPaused);
        Assert.True(g.RunUntil(() => !g.UI.IsPaused, 0.4));
        Assert.Equal(1f, g.Host.Time.TimeScale);
    }

    [Fact]
    public void APauseSwitchChangesTheSettingOnlyWhileThePauseShowsAndOnlyVibrationClicks()
    {
        using var g = InRun();
        g.UI.OpenPause();
        var pause = g.UI.uiPause!;
        // The settings screen has a sound switch of its own for the same option. It must keep in
        // step with the one on the pause card when that is used.
        var sound = g.UI.uiSettings!.toggleData[0].toggle!;
        // With the card hidden, a call to its handler must leave both the option and the settings
        // switch alone, as when code sets a switch and no player touches it.
        g.UI.Pause!.SetActive(false);
        pause.Sound(!sound.IsOn);
        Assert.True(sound.IsOn && g.GM.Sound, "hidden: only the switch moves");

        // The card was hidden by turning its object off, not by a resume, so the clock is set
        // going by hand before the next pause.
        g.Host.Time.TimeScale = 1f;
        g.UI.OpenPause();
        g.RunFor(0.5);
        // Clicks are counted from here, so sounds made earlier in the test do not matter: the
        // sound switch must add none and the vibration switch exactly one.
        int accepts = g.Backend.RecordingAudio.CountPlays("Accept");
        bool wasOn = pause.toggleData[0].toggle!.IsOn;
        g.PressWhenReady(ButtonNames.PauseSound);
        Assert.NotEqual(wasOn, pause.toggleData[0].toggle!.IsOn);
        Assert.Equal(pause.toggleData[0].toggle!.IsOn, g.GM.Sound);
        Assert.Equal(g.GM.Sound, sound.IsOn);
        Assert.Equal(accepts, g.Backend.RecordingAudio.CountPlays("Accept"));
        g.PressWhenReady(ButtonNames.PauseVibration);
        Assert.False(g.GM.Vibrate);
        Assert.False(g.Host.Vibration.Enabled);
        Assert.Equal(accepts + 1, g.Backend.RecordingAudio.CountPlays("Accept"));
    }

    [Fact]
    public void SettingsSwitchesPersistAcrossARestartAndReachTheAudioAtBoot()
    {
        // Both games use this folder, and the first is disposed at the end of its block before the
        // second boots, so the second can know the choices only from what was stored.
        string dir = FlowGame.NewDataDir();
        try
        {
            using (var g = new FlowGame(TestStage.RegisterAll, dataDir: dir, persistent: true).Booted())
            {
                g.PressWhenReady(ButtonNames.Settings);
                Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.SETTINGS && !g.UI.IsChanging, 1));
                g.RunFor(0.4);
                g.PressWhenReady(ButtonNames.Sound);
                g.PressWhenReady(ButtonNames.Vibration);
                g.PressWhenReady(ButtonNames.Music);
                // Each switch was pressed once. A new game starts with sound and vibration on and
                // music off, so all three values are now the opposite of their defaults and cannot
                // be mistaken for them after the restart.
                Assert.Equal((false, false, true), (g.GM.Sound, g.GM.Vibrate, g.GM.BGM));
                Assert.True(AudioManager.Instance!.EffectChannel!.Mute);
                Assert.False(g.Host.Vibration.Enabled);
                g.PressWhenReady(ButtonNames.CloseSettings);
                Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.MENU && !g.UI.IsChanging, 1));
            }
            using (var g = new FlowGame(TestStage.RegisterAll, dataDir: dir, persistent: true).Booted())
            {
                Assert.Equal((false, false, true), (g.GM.Sound, g.GM.Vibrate, g.GM.BGM));
                var s = g.UI.uiSettings!;
                // The rows run sound, music, vibration, which is not the order of the tuple above.
                Assert.Equal(new[] { false, true, false }, s.toggleData.Select(d => d.toggle!.IsOn));
                // A stored sound-off is silent from the first frame, not only after the switch is touched.
                Assert.True(AudioManager.Instance!.EffectChannel!.Mute && AudioManager.Instance.RollChannel!.Mute);
                Assert.False(AudioManager.Instance.MusicChannel!.Mute);
                Assert.False(g.Host.Vibration.Enabled);
                // With vibration off a request must leave no pulse, so the count is compared
                // before and after a direct call.
                int pulses = g.Host.Vibration.Pulses.Count;
                g.Host.Vibration.Vibrate(25);
                Assert.Equal(pulses, g.Host.Vibration.Pulses.Count);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void SwitchesSetAtBootMakeNoClick()
    {
        using var g = new FlowGame(TestStage.RegisterAll).Booted();
        // Booting sets the switches from the stored options, and that must not pass for a tap,
        // which for vibration makes the Accept sound.
        Assert.Equal(0, g.Backend.RecordingAudio.CountPlays("Accept"));
        Assert.Empty(g.Host.Vibration.Pulses);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheTestButtonShowsOnlyToTheDeveloperOrTheTour(bool developer, bool tour)
    {
        using var g = new FlowGame(TestStage.RegisterAll, options: new GameOptions { Developer = developer, Tour = tour }).Booted();
        g.PressWhenReady("setting");
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.SETTINGS && !g.UI.IsChanging, 1));
        g.RunFor(0.6);
        // Finding the close button first proves that the screen is open and usable, so a missing
        // test button below means it is not offered, not that the screen was late.
        Assert.True(g.Reachable("close_setting") != null);
        Assert.Equal(developer || tour, g.Reachable("jump_51") != null);
    }

    [Fact]
    public void TheTestButtonJumpsToLevel51AndReturnsToTheMenu()
    {
        using var g = new FlowGame(TestStage.RegisterAll, options: new GameOptions { Developer = true }).Booted();
        g.GM.Level = 3;
        g.PressWhenReady(ButtonNames.Settings);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.SETTINGS && !g.UI.IsChanging, 1));
        var before = g.GM.levelController;
        g.PressWhenReady(ButtonNames.JumpLevel);
        // The level changes with the press itself. The new stage, the menu and its label follow
        // behind the transition.
        Assert.Equal(51, g.GM.Level);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.MENU && !g.UI.Transition!.ActiveSelf, 5));
        Assert.NotSame(before, g.GM.levelController);
        Assert.False(g.UI.Settings!.ActiveSelf);
        Assert.Equal("Level 51", g.UI.uiMenu!.level!.Value);
    }
}
