/*
 * Plays a small custom stage with the built-in player told to lose, and checks that a narrow
 * stretch on the way does not keep it from ending in a loss.
 */
using MergeRoll.Game.Bot;
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Bot;

public class LosingPlayerTests
{
    // A neck 2.8 wide holds the ball in the middle while the spikes it heads for lie to the side beyond it.
    private const string Neck = """
    {
      "track": [ { "z0": -10, "z1": 16, "y0": 0, "y1": 0, "width": 2.8 }, { "z0": 16, "z1": 70, "y0": 0, "y1": 0 } ],
      "player": { "x": 0, "z": 0, "index": 0 },
      "spikes": [ { "x": -2.7, "z": 40, "width": 2.4, "depth": 1.2 } ],
      "finish": { "z": 70 }
    }
    """;

    [Fact]
    public void ALosingRunHeldBackOnTheWayStillReachesItsHazard()
    {
        using var w = FlowGame.OnStage(Neck, options: new GameOptions { Autoplay = true });
        w.Host.Scene.FindObjectOfType<AutoPlayer>()!.Intent = RunIntent.Lose;
        w.Play();
        // Tracks the leftmost x, starting from the ball's own 0, only to explain a failure.
        float minX = 0;
        Assert.True(w.RunUntil(() => { minX = MathF.Min(minX, w.Player.Transform.Position.X); return w.Ended; }, 40), "the run did not end");
        // An offer to revive counts as a loss too.
        Assert.True(w.UI.currState is UISTATE.LOSE or UISTATE.REVIVE, $"{w.UI.currState}: the ball got no further left than x = {minX:0.00}");
    }
}
