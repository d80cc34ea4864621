using MergeRoll.Engine;
using MergeRoll.Game;

namespace MergeRoll.Game.Tests.Flow;

/// <summary>The shipped stages on real physics, played by the built-in player from boot to the next stage.</summary>
public class CompleteRunTests
{
    [Fact]
    public void TheBuiltInPlayerWinsTheFirstStageAndTheNextOneStarts()
    {
        using var g = new FlowGame(options: new GameOptions { Autoplay = true });
        int balls = 0;
        bool sawSpeedBar = false;
        Assert.True(g.RunUntil(() =>
        {
            sawSpeedBar |= g.UI.uiGameplay is { IsTimer: true };
            if (g.UI.currState == UISTATE.WIN && balls == 0) balls = g.GM.TotalBall;
            return g.GM.Level == 2 && g.UI.currState == UISTATE.INGAME && g.GM.IsGameplay;
        }, 120), $"stuck in {g.UI.currState} on level {g.GM.Level}");

        Assert.True(sawSpeedBar);
        Assert.InRange(balls, 1, 30);
        Assert.Equal(100 + balls * 10 + 500, g.GM.Money);
        Assert.Equal(new[] { "quarn_first_open", "level_start", "level_end", "button_click", "level_start" }, g.Events().Select(e => e.Name));
        Assert.DoesNotContain(g.Host.Log.Recent, r => r.Level == LogLevel.Error);
        // The camera follows the new ball from behind, not from where the last finish left it.
        g.RunFor(1);
        Assert.True(g.GM.cam!.Transform.Position.Z < g.GM.Player!.Position.Z);
    }
}
