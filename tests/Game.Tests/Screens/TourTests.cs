using MergeRoll.Game.Tests.Bot;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Screens;

/// <summary>Starts the sessions of every seed the tour test plays as soon as the class does, so that they play side
/// by side rather than one after the other as the cases ask for them.</summary>
public sealed class TourSeeds
{
    public static readonly int[] Seeds = { 1, 11, 23 };

    public TourSeeds()
    {
        foreach (var seed in Seeds) _ = TourSession.Of(TourStart.FirstStart, seed);
    }

    public static TheoryData<int> All()
    {
        var d = new TheoryData<int>();
        foreach (var seed in Seeds) d.Add(seed);
        return d;
    }
}

public class TourTests : IClassFixture<TourSeeds>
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
    [MemberData(nameof(TourSeeds.All), MemberType = typeof(TourSeeds))]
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
