using MergeRoll.Game.Tests.Flow;
using MergeRoll.Engine.Storage;
using MergeRoll.Game.Bot;
using MergeRoll.Game.Core;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Economy;

public class EconomyTourTests
{
    [Fact]
    public void AnHourOfTheTourReachesEveryButtonOfTheEconomyScreensAndLogsTheirEvents()
    {
        // Past the first-start introduction, which the screens' own steps take care of.
        using var g = new FlowGame(h =>
        {
            h.MakeCurrent();
            Prefs.SetString(UserData.Key, new UserData { firstTutorial = false }.ToJson());
        }, options: new GameOptions { Autoplay = true, Tour = true });
        g.RunFor(3600);
        var bot = g.Host.Scene.FindObjectOfType<AutoPlayer>()!;
        foreach (var name in new[] { ButtonNames.Shop, ButtonNames.ShopHome, ButtonNames.ShopNext, ButtonNames.ShopPrevious, ButtonNames.BuySkin, ButtonNames.GetCoins, ButtonNames.Daily, ButtonNames.DailyClose,
                     ButtonNames.DailyLogin, ButtonNames.DailyChallenge, ButtonNames.Day(1), ButtonNames.Day(2), ButtonNames.GetSkin, ButtonNames.SkipSkin })
            Assert.True(bot.Pressed.Contains(name), $"never pressed {name}; pressed: {string.Join(",", bot.Pressed)}");
        Assert.Contains(bot.Pressed, n => Enumerable.Range(0, 3).Any(k => n == ButtonNames.ClaimChallenge(k)));
        var events = g.Events();
        foreach (var e in new[] { "get_skin", "claim_daily_login", "daily_challenge_completed", "claim_challenge", "get_coins_click" })
            Assert.True(events.Any(x => x.Name == e), "no " + e);
        var names = events.Where(e => e.Name == "button_click").Select(e => e.Params[0].Value).ToHashSet();
        foreach (var n in new[] { "buy_skin", "get_coins", "daily_login", "daily_challenge", "claim_challenge" })
            Assert.Contains(n, names);
        // Every coin the economy moved stayed a whole, non-negative balance, and the owned skins match the purchases.
        Assert.True(g.GM.Money >= 0);
        Assert.Equal(g.Count("get_skin"), g.GM.TotalSkin);
    }
}
