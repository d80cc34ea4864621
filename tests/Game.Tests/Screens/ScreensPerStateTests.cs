using MergeRoll.Game.Bot;
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Screens;

public class ScreensPerStateTests
{
    // The screens on the canvas that are shown right after each state change a lap of the tour makes, as the
    // hand-written entry actions left them: a first start (seed 1) and a later start (seed 11) together.
    private static readonly string[] Expected =
    {
        "DAILY: Daily",
        "INGAME: Gameplay",
        "INGAME: Gameplay Transition",
        "LEAVE: Leave",
        "LOSE: Lose",
        "LOSE: Lose NoConnection",
        "MENU: MainMenu",
        "MENU: MainMenu Transition",
        "PROGRESS_SKIN: ProgressSkin ChallengeDone Transition",
        "PROGRESS_SKIN: ProgressSkin Transition",
        "REVIVE: Revive",
        "SETTINGS: MainMenu Settings",
        "SHOP: Shop",
        "WIN: Win",
    };

    [Fact]
    public void EveryStateChangeOfATourShowsTheScreensItShowedBefore()
    {
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (firstStart, seed) in new[] { (true, 1), (false, 11) })
        {
            using var g = new FlowGame(options: new GameOptions { Autoplay = true, Tour = true }, firstStart: firstStart, seed: seed);
            var bot = g.Host.Scene.FindObjectOfType<AutoPlayer>()!;
            g.UI.StateEntered += s => seen.Add(s + ": " + string.Join(" ", g.UI.canvas!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name)));
            Assert.True(g.RunUntil(() => bot.Laps >= 1, 3600), $"the tour never finished a lap (in step '{bot.CurrentStep}')");
        }
        Assert.Equal(Expected, seen);
    }
}
