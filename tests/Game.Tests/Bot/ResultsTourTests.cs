using MergeRoll.Game.Tests.Flow;
using MergeRoll.Game.Bot;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Bot;

/// <summary>The built-in player's tour through the result screens, with the pointer only: within a
/// session of simulated time it loses on purpose, revives, declines, retries, continues and multiplies.</summary>
public class ResultsTourTests
{
    [Fact]
    public void TheTourPressesEveryButtonOfTheResultScreens()
    {
        using var g = new FlowGame(options: new GameOptions { Autoplay = true, Tour = true });
        var bot = g.Host.Scene.FindObjectOfType<AutoPlayer>()!;
        var wanted = new[] { "revive", "cancel_revive", "retry", "continue_lose", "continue_win" };
        var names = new HashSet<string>();
        double checkedAt = 0;
        Assert.True(g.RunUntil(() =>
        {
            if (g.Host.Time.RealTime - checkedAt < 60) return false;
            checkedAt = g.Host.Time.RealTime;
            foreach (var e in g.Events())
                if (e.Name == "button_click") names.Add(e.Params[0].Value);
            return wanted.All(names.Contains) && names.Any(n => n.StartsWith("claim_x", StringComparison.Ordinal));
        }, 2400), "pressed only " + string.Join(", ", names.Order()));
        Assert.True(g.GM.Money >= 0);
        Assert.Contains(ButtonNames.WatchAds, bot.Pressed);
    }
}
