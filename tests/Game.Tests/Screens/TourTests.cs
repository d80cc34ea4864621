using MergeRoll.Game.Tests.Bot;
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
    public async Task TheTourReachesEveryScreenAndButtonInAnHourWithNoWarningAndNoMiss(int seed)
    {
        var s = await TourSession.Of(TourStart.FirstStart, seed);
        Assert.True(s.Laps >= 1, $"the tour never finished a lap (in step '{s.LastStep}')");
        s.AssertNoMiss();
        Assert.Empty(OurButtons.Except(s.Pressed));
        Assert.Empty(OurScreens.Except(s.ScreensSeen));
        Assert.Empty(OurButtonNames.Except(s.ClickedButtons()));
        Assert.True(s.MinMoney >= 0);
        Assert.True(s.Problems.Length == 0, "the tour logged:\n" + s.Problems);
    }
}
