/*
 * Lets the built-in AutoPlayer tour the game from a first start for 3600 simulated seconds, then
 * compares what it pressed and saw with fixed lists of buttons and screens. It also checks the
 * logged clicks, that money never went below zero, and that no error was logged. A new button or
 * screen is covered only once its object name is added to the lists.
 */
using System.Numerics;
using MergeRoll.Engine;
using MergeRoll.Game;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Screens;

public class TourTests
{
    // Every button of the menu, settings, leave, tutorial and pause screens, by object name.
    private static readonly string[] OurButtons =
    {
        "start", "upgrade", "rv_upgrade", "setting", "close_setting", "sound", "music", "vibration", "jump_51", "cancel",
        "pause", "pause_sound", "pause_music", "pause_vibration", "resume", "home", "tutorial_close", "intro_next", "intro_play",
    };

    private static readonly string[] OurScreens = { "Loading", "MainMenu", "Gameplay", "Tutorial", "Settings", "Leave", "Transition", "Pause" };

    private static readonly string[] OurButtonNames = { "start", "upgrade", "rv_upgrade", "setting", "close_setting" };

    [Fact]
    public void TheTourReachesEveryScreenAndButtonInAnHour()
    {
        using var g = new FlowGame(options: new GameOptions { Autoplay = true, Tour = true }, firstStart: true);
        var bot = g.Host.Scene.FindObjectOfType<AutoPlayer>()!;
        int minMoney = int.MaxValue;
        // The condition returns false every time, so the full hour runs; it serves as a hook that
        // samples the lowest money once the boot is done.
        g.RunUntil(() => { if (g.UI.BootDone) minMoney = Math.Min(minMoney, g.GM.Money); return false; }, 3600);
        Assert.True(bot.Laps >= 1, $"the tour never finished a lap (in step '{bot.CurrentStep}')");
        // Except leaves the names that were never pressed, so a failure prints exactly what the
        // tour missed.
        Assert.Empty(OurButtons.Except(bot.Pressed));
        Assert.Empty(OurScreens.Except(bot.ScreensSeen));
        var logged = g.Events().Where(e => e.Name == "button_click").Select(e => e.Params[0].Value).ToHashSet();
        Assert.Empty(OurButtonNames.Except(logged));
        Assert.True(minMoney >= 0);
        Assert.DoesNotContain(g.Host.Log.Recent, r => r.Level == LogLevel.Error);
    }
}
