using MergeRoll.Engine.Core;
using MergeRoll.Game.UI;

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
        // Back on the menu with enough coins, the upgrade tutorial has it buy the first upgrade (400 at level 1).
        Assert.Equal(100 + balls * 10 + 500 - 400, g.GM.Money);
        var clicks = g.Events().Where(e => e.Name is "level_start" or "level_end" or "button_click").Select(e => e.Name + " " + e.Params[0].Value);
        Assert.Equal(new[] { "level_start 1", "button_click start", "level_end 1", "button_click continue_win", "button_click upgrade", "level_start 2", "button_click start" }, clicks);
        Assert.DoesNotContain(g.Host.Log.Recent, r => r.Level == LogLevel.Error);
        // The camera follows the new ball from behind, not from where the last finish left it.
        g.RunFor(1);
        Assert.True(g.GM.cam!.Transform.Position.Z < g.GM.Player!.Position.Z);
    }
}
