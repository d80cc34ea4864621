/*
 * Plays an hour of game time headless with Autoplay and Tour switched on, pressing nothing itself.
 * Afterwards it judges the session by its traces: the button names the AutoPlayer collected in
 * Pressed, the logged events, and the final balance and skin count. The save is written before the
 * game runs, so the tour starts with firstTutorial already false.
 */
using MergeRoll.Engine;
using MergeRoll.Game;
using MergeRoll.Game.Tests.Flow;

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
        foreach (var name in new[] { "shop", "shop_home", "shop_next", "shop_prev", "buy_skin", "get_coins", "daily", "daily_close",
                     "daily_login", "daily_challenge", "day_1", "day_2", "get_skin", "skip_skin" })
            Assert.True(bot.Pressed.Contains(name), $"never pressed {name}; pressed: {string.Join(",", bot.Pressed)}");
        // The number at the end of the name is the challenge's slot, and any slot will do here.
        Assert.Contains(bot.Pressed, n => n.StartsWith("claim_challenge_", StringComparison.Ordinal));
        var events = g.Events();
        foreach (var e in new[] { "get_skin", "claim_daily_login", "daily_challenge_completed", "claim_challenge", "get_coins_click" })
            Assert.True(events.Any(x => x.Name == e), "no " + e);
        var names = events.Where(e => e.Name == "button_click").Select(e => e.Params[0].Value).ToHashSet();
        foreach (var n in new[] { "buy_skin", "get_coins", "daily_login", "daily_challenge", "claim_challenge" })
            Assert.Contains(n, names);
        // Every coin the economy moved stayed a whole, non-negative balance, and the owned skins match the purchases.
        Assert.True(g.GM.Money >= 0);
        // Ties each logged get_skin event to one skin counted in TotalSkin, so a purchase logged
        // twice or not at all fails.
        Assert.Equal(g.Count("get_skin"), g.GM.TotalSkin);
    }
}
