using MergeRoll.Game.Bot;
using MergeRoll.Game.Core;
using MergeRoll.Game.UI;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Gameplay;

/// <summary>Stages played by the built-in player at upgrade levels from none to far more than a player buys:
/// every finish ends on the win screen with each copy in the counter by itself, none counted by the last resort.</summary>
public class FinishCountsEveryCopyTests
{
    /// <summary>Real seconds from the burst to the win screen that a finish stays within: the swing, the speed bar,
    /// the run-out and the cart's five seconds.</summary>
    private const double MaxFinishSeconds = 12;

    // Stages of two to five holes: 12 and 20 have two, 1 and 45 three, 30 and 38 four, 11 and 27 five.
    [Theory]
    [InlineData(1, 1, 8)]
    [InlineData(20, 1, 15)]
    [InlineData(12, 20, 25)]
    [InlineData(38, 48, 52)]
    [InlineData(11, 48, 55)]
    [InlineData(45, 55, 66)]
    [InlineData(12, 62, 66)]
    [InlineData(27, 62, 70)]
    [InlineData(30, 62, 75)]
    [InlineData(30, 100, 110)]
    public void EveryCopyReachesTheCounterAndTheFinishEnds(int stage, int upgrade, int atLeastCopies)
    {
        double burst = -1, result = -1;
        int lastResort = -1, counted = 0;
        var r = StageRun.Play(stage, upgradeLevel: upgrade, onFrame: h =>
        {
            var gm = GameManager.Instance!;
            var lc = gm.levelController;
            if (lc?.duplicateBall is not { Length: > 0 }) return;
            if (burst < 0) burst = h.Time.RealTime;
            if (result < 0 && UIManager.Instance!.currState == UISTATE.WIN) result = h.Time.RealTime - burst;
            counted = gm.CountBall;
            lastResort = lc.countBall!.LastResortCount;
        });

        Assert.True(r.Won, $"stage {stage} at upgrade {upgrade}: {r.Outcome} ({r.FailReason}), {counted} of {r.FinalNumber} copies counted");
        Assert.True(r.FinalNumber >= atLeastCopies, $"only {r.FinalNumber} copies: the case no longer tries a burst this big");
        Assert.Equal(r.FinalNumber, counted);
        Assert.True(lastResort == 0, $"{lastResort} of {r.FinalNumber} copies were counted by the last resort");
        Assert.Equal(r.FinalNumber * 10 + 500, r.Coins);
        Assert.InRange(result, 0, MaxFinishSeconds);
    }

    // The player's ball shoves a standing ball of another number ahead of it all the way to the finish line. Past
    // the line the ball rolled on into the finish zone: one wider than a hole came to rest across it and wedged a copy
    // against the divider and the floor's edge until the last resort counted it; one that fits a hole dropped into the
    // counter and was counted as a copy. At upgrade 6 the player shows 20 and the standing ball 26 (2.6 across).
    [Theory]
    [InlineData(5, 22f)] // holes 1.9 wide
    [InlineData(3, 6f)] // holes 2.9 wide
    public void AStandingBallShovedOverTheFinishLineLeavesPlayThere(int holes, float ballZ)
    {
        const float finish = 30f;
        using var w = FlowGame.OnStage($$"""
        {
          "track": [ { "z0": -10, "z1": {{finish}}, "y0": 0, "y1": 0 } ],
          "player": { "x": 0, "z": 0, "index": 14 },
          "balls": [ { "x": 0, "z": {{ballZ}}, "index": 20 } ],
          "finish": { "z": {{finish}}, "holes": {{holes}} }
        }
        """, upgradeLevel: 6);
        var shoved = w.Ball(0);
        w.Play();
        float farthest = float.MinValue;
        double burst = -1;
        Assert.True(w.RunUntil(() =>
        {
            if (shoved.GameObject.ActiveSelf) farthest = MathF.Max(farthest, shoved.Transform.Position.Z);
            if (burst < 0 && w.Lc.duplicateBall.Length > 0) burst = w.Host.Time.GameTime;
            return w.Ended;
        }, 60), $"no outcome: {w.GM.CountBall} of {w.GM.TotalBall} counted");

        Assert.True(farthest > finish - 4f, $"the ball was not shoved to the line (got to {farthest})");
        Assert.False(shoved.GameObject.ActiveSelf, $"the standing ball is still in play at {shoved.Transform.Position}");
        Assert.True(farthest < finish, $"the standing ball got past the finish line to {farthest}");
        Assert.Equal(UISTATE.WIN, w.UI.currState);
        Assert.Equal(20, w.GM.TotalBall);
        Assert.Equal(20, w.GM.CountBall);
        Assert.Equal(0, w.Lc.countBall!.LastResortCount);
        Assert.All(w.Lc.duplicateBall, c => Assert.True(c!.GameObject.CompareTag("Player"), "a copy was not counted"));
        Assert.InRange(w.Host.Time.GameTime - burst, 0, 20);
    }
}
