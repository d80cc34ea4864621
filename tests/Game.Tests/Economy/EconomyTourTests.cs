/*
 * Checks the finished record of one shared automated tour: which buttons it pressed, which events
 * it logged and what the save holds at the end. The test plays nothing itself; it awaits the
 * session and then reads it. Misses and logged problems are asserted first, because a tour that
 * went wrong would make the later failures misleading.
 */
using MergeRoll.Game.Tests.Bot;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Economy;

public class EconomyTourTests
{
    [Fact]
    public async Task AnHourOfTheTourReachesEveryButtonOfTheEconomyScreensAndLogsTheirEvents()
    {
        // Past the first-start introduction, which the screens' own steps take care of.
        var s = await TourSession.Of(TourStart.PreSeeded);
        s.AssertNoMiss();
        Assert.True(s.Problems.Length == 0, "the tour logged:\n" + s.Problems);
        foreach (var name in new[] { ButtonNames.Shop, ButtonNames.ShopHome, ButtonNames.ShopNext, ButtonNames.ShopPrevious, ButtonNames.BuySkin, ButtonNames.GetCoins, ButtonNames.Daily, ButtonNames.DailyClose,
                     ButtonNames.DailyLogin, ButtonNames.DailyChallenge, ButtonNames.Day(1), ButtonNames.Day(2), ButtonNames.GetSkin, ButtonNames.SkipSkin })
            Assert.True(s.Pressed.Contains(name), $"never pressed {name}; pressed: {string.Join(",", s.Pressed)}");
        // One claim button out of the three slots is enough, since which challenges get completed
        // depends on how the runs went.
        Assert.Contains(s.Pressed, n => Enumerable.Range(0, 3).Any(k => n == ButtonNames.ClaimChallenge(k)));
        foreach (var e in new[] { "get_skin", "claim_daily_login", "daily_challenge_completed", "claim_challenge", "get_coins_click" })
            Assert.True(s.Events.Any(x => x.Name == e), "no " + e);
        var names = s.ClickedButtons();
        foreach (var n in new[] { "buy_skin", "get_coins", "daily_login", "daily_challenge", "claim_challenge" })
            Assert.Contains(n, names);
        // Every coin the economy moved stayed a whole, non-negative balance, and the owned skins match the purchases.
        Assert.True(s.MinMoney >= 0);
        Assert.True(s.Save.money >= 0);
        // The shop logs one get_skin and raises totalSkin by one for each purchase, so the two
        // counts agree.
        Assert.Equal(s.Events.Count(e => e.Name == "get_skin"), s.Save.totalSkin);
    }
}
