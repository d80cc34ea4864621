/*
 * Proves that two quick taps on one spot trigger a button's action once. A theory case boots a
 * game, brings up the screen that holds the button and picks a counter, once, that the action
 * moves by one. The counter and the vibration count are read before the taps, the button's
 * position is fixed, two taps are queued there, and afterwards both numbers must have grown by
 * exactly one. The static helpers bring a game to a run, a lost run or a given screen, and wait
 * until it has settled.
 */
using MergeRoll.Game.Tests.Economy;
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.UI;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Game.Tests.Screens;

/// <summary>A quick double tap on a button that leaves its screen or grants something acts once: the second
/// tap lands 50 ms later on the same spot, whatever the first one did to the screen.</summary>
public class DoubleTapTests
{
    private static int StageLoads(FlowGame g) => g.Host.Log.Recent.Count(r => r.Level == LogLevel.Debug && r.Text.StartsWith(Const.STAGE_PATH, StringComparison.Ordinal));

    /// <summary>
    /// Compares only the first parameter of the event, so it depends on the button's name being
    /// logged first.
    /// </summary>
    private static int Clicks(FlowGame g, string button) =>
        g.Events().Count(e => e.Name == "button_click" && e.Params[0].Value == button);

    private static void InRun(FlowGame g)
    {
        g.StartRun();
        g.RunFor(0.5);
    }

    /// <summary>
    /// The revive flag decides the screen: FinishGame(false) leads to LOSE when IsRevive is already
    /// true, and to REVIVE when it is false. The flag must therefore be set before FinishGame runs.
    /// </summary>
    private static void Lost(FlowGame g, bool reviveUsed)
    {
        InRun(g);
        g.GM.IsRevive = reviveUsed;
        g.GM.IsGameplay = false;
        g.GM.FinishGame(false, 0f);
        var state = reviveUsed ? UISTATE.LOSE : UISTATE.REVIVE;
        Assert.True(g.RunUntil(() => g.UI.currState == state && !g.UI.IsChanging, 3));
        g.RunFor(0.6);
    }

    private static void Enter(FlowGame g, UISTATE state)
    {
        g.UI.UIState(state, 0);
        // UIState only starts the change, so the helper waits for the state and for IsChanging to
        // drop before the extra half second.
        Assert.True(g.RunUntil(() => g.UI.currState == state && !g.UI.IsChanging, 2));
        g.RunFor(0.5);
    }

    // Each case: how the screen is reached, the button, and what the button's one action changes by one.
    public static TheoryData<string> Buttons => new()
    {
        ButtonNames.Start, ButtonNames.TutorialClose, ButtonNames.Home, ButtonNames.CloseSettings, ButtonNames.Cancel, ButtonNames.JumpLevel, ButtonNames.ShopHome, ButtonNames.DailyClose,
        ButtonNames.NoThanks, "Continue (lose)", ButtonNames.Retry, "Continue (win)", ButtonNames.SkipSkin, "day_1",
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void ADoubleTapActsOnce(string which)
    {
        using var g = FlowGame.EconomyBoot(options: new GameOptions { Developer = true });
        Func<int> once;
        // Three case names are labels of this test and are mapped to the real button name here;
        // the others already are the button's name and pass through.
        string button = which switch { "Continue (win)" => ButtonNames.ContinueWin, "Continue (lose)" => ButtonNames.ContinueLose, "day_1" => ButtonNames.Day(1), _ => which };
        switch (which)
        {
            case ButtonNames.Start:
                g.GM.TutorialCount = 3;
                once = () => g.Count("level_start");
                break;
            case ButtonNames.TutorialClose:
                g.UI.SetActiveTutorial(true);
                g.RunFor(0.5);
                // Closing the overlay raises TutorialCount by one, so a second close would show as
                // two.
                once = () => g.GM.TutorialCount;
                break;
            case ButtonNames.Home:
                InRun(g);
                g.PressWhenReady(ButtonNames.Pause);
                g.RunFor(0.4);
                // Going home rebuilds the stage, which leaves one load line in the log.
                once = () => StageLoads(g);
                break;
            case ButtonNames.CloseSettings:
                Enter(g, UISTATE.SETTINGS);
                once = () => Clicks(g, "close_setting");
                break;
            case ButtonNames.Cancel:
                g.Backend.PressBack();
                Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.LEAVE && !g.UI.IsChanging, 2));
                g.RunFor(0.5);
                once = () => g.Backend.RecordingAudio.CountPlays("Decline");
                break;
            case ButtonNames.JumpLevel:
                Enter(g, UISTATE.SETTINGS);
                once = () => StageLoads(g);
                break;
            case ButtonNames.ShopHome:
                Enter(g, UISTATE.SHOP);
                g.Shop.EnableUI();
                // A flag of 0 or 1 only tells that the menu was reached. That the action ran no
                // second time rests on the vibration check below.
                once = () => g.UI.currState == UISTATE.MENU ? 1 : 0;
                break;
            case ButtonNames.DailyClose:
                Enter(g, UISTATE.DAILY);
                g.Daily.EnableUI();
                once = () => g.UI.currState == UISTATE.MENU ? 1 : 0;
                break;
            case ButtonNames.NoThanks:
                Lost(g, reviveUsed: false);
                once = () => Clicks(g, "cancel_revive");
                break;
            case "Continue (lose)":
                Lost(g, reviveUsed: true);
                // Integer division turns coins into payouts: one consolation raises the quotient
                // by exactly 1 and two raise it by 2, whatever balance the player had before.
                once = () => g.GM.Money / UILose.Consolation;
                break;
            case ButtonNames.Retry:
                Lost(g, reviveUsed: true);
                once = () => StageLoads(g);
                break;
            case "Continue (win)":
                InRun(g);
                g.GM.FinishGame(true, 0f);
                Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.WIN && !g.UI.IsChanging, 3));
                g.RunFor(0.6);
                once = () => Clicks(g, "continue_win");
                break;
            case "day_1":
                Enter(g, UISTATE.DAILY);
                g.Daily.EnableUI();
                // Counts payouts of the first login reward in the same way, by dividing the
                // balance by its size.
                once = () => g.GM.Money / UIDaily.LoginRewards[0];
                break;
            default:
                // Only SkipSkin arrives here, as the other names in Buttons have a case of their
                // own.
                g.GM.Level = 7;
                Enter(g, UISTATE.PROGRESS_SKIN);
                var progress = g.Progress;
                // The fill may already be running from entering the screen; EnableUI is called
                // only if it is not, and the test then waits for the fill to end.
                if (!progress.IsFilling) progress.EnableUI();
                Assert.True(g.RunUntil(() => !progress.IsFilling, 5));
                g.RunFor(0.5);
                // Skipping lowers RandomSkin by one, so the sign is turned to fit the common
                // check: from 3 to 2 reads as -3 to -2, which is before + 1.
                once = () => -g.GM.RandomSkin;
                break;
        }
        int pulses = g.Host.Vibration.Pulses.Count(p => p == 25);
        int before = once();

        Assert.True(g.RunUntil(() => g.Reachable(button) != null, 5), $"button '{button}' never became reachable");
        // Taken once, before the first tap, so that the second tap hits the same spot even when
        // the button has moved or gone.
        var at = UiInput.ViewPositionOf(g.Reachable(button)!.GetComponent<RectTransform>()!);
        for (int tap = 0; tap < 2; tap++)
        {
            g.Backend.Enqueue(b => b.SetPointer(at, true));
            g.Backend.Enqueue(b => b.SetPointer(at, false));
            // Three frames at 60 a second make the 50 ms between the taps.
            g.RunFrames(3);
        }
        // Every one of these buttons but the overlay's close gives a 25 ms nudge when it acts (coins landing later give
        // their own). After "No thanks" the lose screen opens under the finger, its "Continue" in reach while it grows:
        // an opening screen takes no tap, so that one stays unpressed too.
        if (which is not ButtonNames.TutorialClose) Assert.Equal(pulses + 1, g.Host.Vibration.Pulses.Count(p => p == 25));
        // Leaves time for delayed effects, so a second action that comes late is still counted.
        // The vibration check stands before this wait because coins landing during it add pulses.
        g.RunFor(4);
        Assert.Equal(before + 1, once());
        if (which is ButtonNames.NoThanks) Assert.Equal((UISTATE.LOSE, 0), (g.UI.currState, Clicks(g, "continue_lose")));
    }
}
