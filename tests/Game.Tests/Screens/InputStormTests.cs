/*
 * Puts the screens under stress in two ways. The storm test opens a list of screens one after
 * another, feeds each a minute of seeded random pointer, back, pause and focus input, and checks
 * on the way that coins stay non-negative and that no two main screens show together; at the end
 * all screens must be at rest. The other test sets extreme balances and levels and measures the
 * menu's texts against their boxes.
 */
using System.Numerics;
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Screens;

public class InputStormTests
{
    [Fact]
    public void AnInputStormOverEveryScreenLeavesOneStateAndNothingHalfOpen()
    {
        using var g = new FlowGame(firstStart: true);
        // Each screen in turn is brought up, then a minute of random input does what it likes with it.
        var screens = new (string Name, Action Open)[]
        {
            ("first start", () => { }),
            ("menu", () => g.UI.UIState(UISTATE.MENU, 0)),
            ("settings", () => g.UI.UIState(UISTATE.SETTINGS, 0)),
            ("leave", () => g.UI.UIState(UISTATE.LEAVE, 0)),
            ("tutorial", () => { g.GM.TutorialCount = 0; g.UI.UIState(UISTATE.MENU, 0); Chronos.WaitOnRealtimeSecond(() => g.UI.SetActiveTutorial(true), 0.1f); }),
            ("pause", () => { g.GM.TutorialCount = 3; g.UI.SetActiveTutorial(true); Chronos.WaitOnRealtimeSecond(() => g.UI.OpenPause(), 0.5f); }),
            ("revive", () => InRun(g, () => { g.GM.IsRevive = false; g.GM.FinishGame(false, 0); })),
            ("lose", () => InRun(g, () => { g.GM.IsRevive = true; g.GM.FinishGame(false, 0); })),
            ("win", () => InRun(g, () => { g.GM.TotalBall = 12; g.GM.FinishGame(true, 0); })),
            ("shop", () => g.UI.UIState(UISTATE.SHOP, 0)),
            ("daily", () => g.UI.UIState(UISTATE.DAILY, 0)),
        };
        // The fixed seed repeats the same sequence of input from run to run, so a failure can be
        // replayed.
        var rng = new Random(7);
        var size = g.Backend.ScreenSize;
        // Functions and not objects, since the array is built before Booted() runs and the screens
        // have to be looked up at the time of the check.
        var primary = new Func<GameObject?>[] { () => g.UI.MainMenu, () => g.UI.Gameplay, () => g.UI.Win, () => g.UI.Lose, () => g.UI.Revive, () => g.UI.Leave, () => g.UI.Shop, () => g.UI.Daily, () => g.UI.ProgressSkin };
        var states = new HashSet<UISTATE>();
        g.Booted();
        foreach (var (name, open) in screens)
        {
            // Lets go of a press the last storm may have left held, so it cannot act on the next
            // screen.
            g.Backend.SetPointer(Vector2.Zero, false);
            g.RunFor(1);
            if (name != "first start")
            {
                // From a fresh menu, as the game gets there: the stage rebuilt behind the transition.
                g.Host.Time.TimeScale = 1f;
                // The storm may have stopped in the middle of a pause; the pause screen has to be
                // closed and the time scale restored before the menu can be reached.
                if (g.UI.IsPaused) g.UI.Pause!.SetActive(false);
                g.UI.StartTransition(0f, true);
                Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.MENU && !g.UI.IsChanging && !g.UI.Transition!.ActiveSelf, 10), $"{name}: no way back to the menu");
            }
            open();
            bool held = false;
            var at = Vector2.Zero;
            int holdFrames = 0;
            // The condition returns false on purpose, so it serves as a hook that runs for the
            // full 60 seconds, and the result is ignored.
            g.RunUntil(() =>
            {
                // Mostly taps and short drags, now and then a long drag, the back key, the pause key or focus changes.
                if (held)
                {
                    // The upper bound of Next is exclusive, so a step is -30 to 30 across and -10
                    // to 10 down, kept inside the window.
                    at = Vector2.Clamp(at + new Vector2(rng.Next(-30, 31), rng.Next(-10, 11)), Vector2.Zero, size);
                    if (--holdFrames <= 0) held = false;
                }
                else if (rng.NextDouble() < 0.15)
                {
                    held = true;
                    at = new Vector2((float)rng.NextDouble() * size.X, (float)rng.NextDouble() * size.Y);
                    // Four presses in five last 1 to 3 frames and count as taps; the rest last 10
                    // to 89 frames and become drags.
                    holdFrames = rng.NextDouble() < 0.8 ? rng.Next(1, 4) : rng.Next(10, 90);
                }
                g.Backend.SetPointer(at, held);
                double r = rng.NextDouble();
                // One draw is split into bands: 0.4 % back, 0.2 % pause, 0.1 % focus. Over 3600
                // frames that is about 14, 7 and 4 events.
                if (r < 0.004) g.Backend.PressBack();
                else if (r < 0.006) g.Backend.PressPause();
                else if (r < 0.007) g.Backend.SetFocus(rng.NextDouble() < 0.5);

                Assert.True(g.GM.Money >= 0, $"{name}: coins went negative");
                states.Add(g.UI.currState);
                // While a change or the transition runs, the old and the new screen may overlap,
                // so the count is only taken outside of them. A missing transition counts as not
                // active.
                if (!g.UI.IsChanging && g.UI.Transition is not { ActiveSelf: true })
                {
                    var shown = primary.Select(p => p()).Where(o => o is { ActiveSelf: true }).Select(o => o!.Name).ToList();
                    // None shown is allowed too, because a state such as SETTINGS has no screen in
                    // the list.
                    Assert.True(shown.Count <= 1, $"{name}: {string.Join(",", shown)} all shown in {g.UI.currState}");
                }
                return false;
            }, 60);
            // A tap on quit only asks the host to close; headless it plays on, as the storm wants.
        }

        // Hands off: whatever was opening or closing comes to rest.
        g.Backend.SetPointer(Vector2.Zero, false);
        // The last random focus change may have left the window without focus.
        g.Backend.SetFocus(true);
        g.RunFor(5);
        foreach (var s in g.Host.Scene.FindObjectsOfType<UiScreen>())
            Assert.True(s.IsSettled, $"{s.Name} is left half-open");
        // Guards against a storm that never got anywhere: Except leaves the listed states that
        // were not seen, and there must be none.
        Assert.Empty(new[] { UISTATE.MENU, UISTATE.LEAVE, UISTATE.SETTINGS, UISTATE.INGAME, UISTATE.WIN, UISTATE.LOSE, UISTATE.REVIVE }.Except(states));
    }

    // Starts a run past the tutorial gate, then ends it the given way half a second in.
    private static void InRun(FlowGame g, Action end)
    {
        g.GM.TutorialCount = 3;
        g.UI.SetActiveTutorial(true);
        Chronos.WaitOnRealtimeSecond(end, 0.5f);
    }

    [Fact]
    public void NoAmountOverflowsItsBoxAtAnyBalance()
    {
        using var g = new FlowGame(TestStage.RegisterAll).Booted();
        var menu = g.UI.uiMenu!;
        // Switched off because a rich menu would otherwise bring up the upgrade lesson.
        g.GM.UpgradeTutorial = false;
        foreach (int money in new[] { 0, 999, 123456789, 999999999, int.MaxValue })
        {
            g.GM.Money = money;
            // Varies the upgrade level with the balance, between 0 and 96; 999 gives 29.
            g.GM.UpgradeLevel = money % 97;
            // The texts are refreshed from the game's values here, so this has to follow the
            // assignments.
            menu.EnableUI();
            foreach (var t in new[] { menu.money!, menu.price!, menu.level!, menu.level1!, menu.upgradeCharacter! })
            {
                var layout = t.Layout();
                var box = t.RectTransform.Rect;
                // Half a unit of slack keeps rounding in the layout from failing the test.
                Assert.True(layout.Size.X <= box.Width + 0.5f && layout.Size.Y <= box.Height + 0.5f,
                    $"'{t.Value}' ({t.Name}) needs {layout.Size} in a box of {box.Size}");
            }
        }
        g.GM.Level = 999999999;
        menu.EnableUI();
        Assert.True(menu.level!.Layout().Size.X <= menu.level.RectTransform.Rect.Width + 0.5f);
    }
}
