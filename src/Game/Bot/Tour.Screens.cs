using System.Collections;
using MergeRoll.Engine.Core;
using MergeRoll.Game.Core;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Bot;

/// <summary>The tour's steps through the menu, its upgrades, the settings, the leave confirmation, the
/// tutorials and the pause screen (the result screens, the shop, the daily screen and the ads have their
/// own files).</summary>
public static partial class Tour
{
    static partial void AddScreensSteps(List<TourStep> steps)
    {
        steps.Add(new TourStep("menu", BackToMenu));
        steps.Add(new TourStep("settings: every switch both ways", Settings));
        steps.Add(new TourStep("leave: back key and cancel", LeaveAndCancel));
        steps.Add(new TourStep("upgrades: for coins and for a video", Upgrades));
        steps.Add(new TourStep("run: pause, switches, resume, Escape, home", PauseRun));
        steps.Add(new TourStep("settings: jump to level 51", JumpTo51));
    }

    // Buttons that leave whatever shows, in the order tried, to get back to the menu.
    private static readonly string[] Exits =
    {
        ButtonNames.AdClose, ButtonNames.IntroPlay, ButtonNames.IntroNext, ButtonNames.TutorialClose, ButtonNames.Resume, ButtonNames.CloseSettings, ButtonNames.Cancel, ButtonNames.ContinueWin, ButtonNames.ContinueLose, ButtonNames.NoThanks,
        // A full bar offers no plain continue, only the skip.
        ButtonNames.ContinueProgress, ButtonNames.SkipSkin, ButtonNames.ShopHome, ButtonNames.DailyClose,
    };

    private static UIManager? UI => UIManager.Instance;
    private static GameManager? GM => GameManager.Instance;

    private static bool AtMenu() =>
        UI is { currState: UISTATE.MENU, IsChanging: false } ui && ui.MainMenu is { ActiveSelf: true } && ui.uiMenu is { IsUpgradeTutorialShown: false }
        && ui.Transition is not { ActiveSelf: true } && ui.noConnection is not { ActiveInHierarchy: true }
        && (AdsManager.Instance?.Simulator?.Showing ?? AdCardKind.None) == AdCardKind.None;

    /// <summary>Back to a settled menu from wherever the tour is: finishes a run, closes what is open.</summary>
    public static IEnumerator BackToMenu(AutoPlayer bot)
    {
        double end = EngineHost.Current.Time.RealTime + 300;
        while (!AtMenu() && EngineHost.Current.Time.RealTime < end)
        {
            var ui = UI;
            if (ui?.uiMenu is { IsUpgradeTutorialShown: true }) { yield return bot.Press(ButtonNames.Upgrade, 2); continue; }
            if (ui?.currState == UISTATE.INGAME && GM is { IsGameplay: true } && !ui.IsPaused) { yield return null; continue; }
            bool pressed = false;
            foreach (var name in Exits)
            {
                if (bot.Reachable(name) == null) continue;
                yield return bot.Press(name, 1);
                pressed = true;
                // The introduction's pages slide for half a second.
                if (name == ButtonNames.IntroNext) yield return bot.Wait(0.6f);
                break;
            }
            if (!pressed && ui?.currState is UISTATE.SHOP or UISTATE.DAILY or UISTATE.LEAVE or UISTATE.SETTINGS) yield return bot.Back();
            yield return bot.Wait(0.2f);
        }
        if (!AtMenu()) bot.Miss($"no way back to the menu from {UI?.currState}");
    }

    private static IEnumerator OpenSettings(AutoPlayer bot)
    {
        yield return BackToMenu(bot);
        yield return bot.Press(ButtonNames.Settings);
        yield return bot.WaitFor(() => UI is { currState: UISTATE.SETTINGS, IsChanging: false });
        yield return bot.Wait(0.4f);
    }

    private static IEnumerator Settings(AutoPlayer bot)
    {
        yield return OpenSettings(bot);
        foreach (var name in new[] { ButtonNames.Sound, ButtonNames.Music, ButtonNames.Vibration })
        {
            yield return bot.Press(name);
            yield return bot.Wait(0.35f);
            yield return bot.Press(name);
            yield return bot.Wait(0.35f);
        }
        yield return bot.Press(ButtonNames.CloseSettings);
        yield return bot.WaitFor(() => AtMenu(), 3);
    }

    private static IEnumerator LeaveAndCancel(AutoPlayer bot)
    {
        yield return BackToMenu(bot);
        yield return bot.Back();
        yield return bot.WaitFor(() => UI is { currState: UISTATE.LEAVE, IsChanging: false }, 2);
        yield return bot.Wait(0.3f);
        yield return bot.Press(ButtonNames.Cancel);
        yield return bot.WaitFor(() => AtMenu(), 3);
    }

    private static IEnumerator Upgrades(AutoPlayer bot)
    {
        yield return BackToMenu(bot);
        if (GM is { } gm && UI?.uiMenu is { } menu && gm.Money >= menu.UpgradePrice()) yield return bot.Press(ButtonNames.Upgrade, 3);
        yield return bot.Press(ButtonNames.VideoUpgrade, 3);
        // A ready video plays to its end and pays; without one the toast shows for three seconds.
        yield return bot.Wait(0.5f);
        yield return bot.WaitFor(() => (AdsManager.Instance?.Simulator?.Showing ?? AdCardKind.None) == AdCardKind.None, 60);
        yield return bot.Wait(0.5f);
    }

    /// <summary>From the menu into a run: play, then the how-to overlay if it shows.</summary>
    public static IEnumerator StartRun(AutoPlayer bot)
    {
        yield return BackToMenu(bot);
        yield return bot.Press(ButtonNames.Start);
        yield return bot.WaitFor(() => GM is { IsGameplay: true } || AutoPlayer.IsShown(ScreenNames.Tutorial), 3);
        if (AutoPlayer.IsShown(ScreenNames.Tutorial)) yield return bot.Press(ButtonNames.TutorialClose, 3);
        yield return bot.WaitFor(() => GM is { IsGameplay: true } && UI is { currState: UISTATE.INGAME, IsChanging: false }, 5);
    }

    private static IEnumerator PauseRun(AutoPlayer bot)
    {
        yield return StartRun(bot);
        yield return bot.Wait(1.5f);
        yield return RunStillOn(bot);
        yield return bot.Press(ButtonNames.Pause, 3);
        yield return bot.WaitFor(() => UI is { IsPaused: true }, 2);
        yield return bot.Wait(0.4f);
        foreach (var name in new[] { ButtonNames.PauseSound, ButtonNames.PauseMusic, ButtonNames.PauseVibration })
        {
            yield return bot.Press(name);
            yield return bot.Wait(0.35f);
            yield return bot.Press(name);
            yield return bot.Wait(0.35f);
        }
        yield return bot.Press(ButtonNames.Resume);
        yield return bot.WaitFor(() => UI is { IsPaused: false }, 5);
        yield return bot.Wait(1f);
        // Escape pauses too; then home leaves the run for the menu.
        yield return RunStillOn(bot);
        yield return bot.Back();
        yield return bot.WaitFor(() => UI is { IsPaused: true }, 2);
        yield return bot.Wait(0.4f);
        yield return bot.Press(ButtonNames.Home);
        yield return bot.WaitFor(() => AtMenu(), 5);
    }

    /// <summary>A run that can be paused now: the one under way, or a new one when it has ended meanwhile (the
    /// resumed ball may have been over the water already; a pause keeps the run exactly where it was).</summary>
    private static IEnumerator RunStillOn(AutoPlayer bot)
    {
        for (int tries = 0; tries < 3 && UI?.CanPause() != true; tries++)
        {
            yield return StartRun(bot);
            yield return bot.Wait(0.5f);
        }
        if (UI?.CanPause() != true) bot.Miss("no run to pause");
    }

    // Once a session, from the second lap on (level 51 then plays random stages for the rest of it, which
    // the first lap's steps of the other screens should not have to meet).
    private static IEnumerator JumpTo51(AutoPlayer bot)
    {
        if (bot.Laps == 0 || bot.Pressed.Contains(ButtonNames.JumpLevel)) yield break;
        yield return OpenSettings(bot);
        yield return bot.Press(ButtonNames.JumpLevel);
        yield return bot.WaitFor(() => AtMenu(), 8);
    }
}
