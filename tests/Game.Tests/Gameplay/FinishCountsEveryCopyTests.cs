using MergeRoll.Engine;
using MergeRoll.Game;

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
}
