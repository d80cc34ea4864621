using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Bot;

/// <summary>The built-in player's tour through the result screens, with the pointer only: within a
/// session of simulated time it loses on purpose, revives, declines, retries, continues and multiplies.</summary>
public class ResultsTourTests
{
    [Fact]
    public async Task TheTourPressesEveryButtonOfTheResultScreens()
    {
        var s = await TourSession.Of(TourStart.FirstStart);
        s.AssertNoMiss();
        var names = s.ClickedButtons();
        foreach (var wanted in new[] { "revive", "cancel_revive", "retry", "continue_lose", "continue_win" })
            Assert.True(names.Contains(wanted), $"never logged a click on {wanted}; pressed only " + string.Join(", ", names.Order()));
        Assert.Contains(names, n => n.StartsWith("claim_x", StringComparison.Ordinal));
        Assert.True(s.Save.money >= 0);
        Assert.Contains(ButtonNames.WatchAds, s.Pressed);
    }
}
