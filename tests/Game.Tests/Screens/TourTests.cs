using MergeRoll.Game.Tests.Flow;
using MergeRoll.Engine.Core;
using MergeRoll.Game.Bot;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Screens;

public class TourTests
{
    // Every button of the menu, settings, leave, tutorial and pause screens, by object name.
    private static readonly string[] OurButtons =
    {
        ButtonNames.Start, ButtonNames.Upgrade, ButtonNames.VideoUpgrade, ButtonNames.Settings, ButtonNames.CloseSettings, ButtonNames.Sound, ButtonNames.Music, ButtonNames.Vibration, ButtonNames.JumpLevel, ButtonNames.Cancel,
        ButtonNames.Pause, ButtonNames.PauseSound, ButtonNames.PauseMusic, ButtonNames.PauseVibration, ButtonNames.Resume, ButtonNames.Home, ButtonNames.TutorialClose, ButtonNames.IntroNext, ButtonNames.IntroPlay,
    };

    private static readonly string[] OurScreens = { ScreenNames.Loading, ScreenNames.MainMenu, ScreenNames.Gameplay, ScreenNames.Tutorial, ScreenNames.Settings, ScreenNames.Leave, ScreenNames.Transition, ScreenNames.Pause };

    private static readonly string[] OurButtonNames = { ButtonNames.Start, ButtonNames.Upgrade, ButtonNames.VideoUpgrade, ButtonNames.Settings, ButtonNames.CloseSettings };

    // Seed 11 once met a full progress bar, which offers no plain continue, and stood there for the rest of the hour.
    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    [InlineData(23)]
    public void TheTourReachesEveryScreenAndButtonInAnHourWithNoWarning(int seed)
    {
        // Every warning and error reaches the console writer once; the in-memory tail keeps only the last lines.
        var problems = new StringWriter();
        void Listen(EngineHost host)
        {
            host.Log.ConsoleOut = TextWriter.Null;
            host.Log.ConsoleError = problems;
            host.Log.ToConsole = true;
        }
        using var g = new FlowGame(Listen, options: new GameOptions { Autoplay = true, Tour = true }, firstStart: true, seed: seed);
        var bot = g.Host.Scene.FindObjectOfType<AutoPlayer>()!;
        int minMoney = int.MaxValue;
        g.RunUntil(() => { if (g.UI.BootDone) minMoney = Math.Min(minMoney, g.GM.Money); return false; }, 3600);
        Assert.True(bot.Laps >= 1, $"the tour never finished a lap (in step '{bot.CurrentStep}')");
        Assert.Empty(OurButtons.Except(bot.Pressed));
        Assert.Empty(OurScreens.Except(bot.ScreensSeen));
        var logged = g.Events().Where(e => e.Name == "button_click").Select(e => e.Params[0].Value).ToHashSet();
        Assert.Empty(OurButtonNames.Except(logged));
        Assert.True(minMoney >= 0);
        Assert.True(problems.ToString().Length == 0, "the tour logged:\n" + problems);
    }
}
