/*
 * Checks how balls merge and what follows from a merge: the next number, speed, size, label, sound
 * pitch and challenge progress. The player rolls along a flat FlowGame stage into balls placed in
 * its way, and the tests step until currText or a ball's active state shows the merge. currText is
 * a zero-based index, so a ball at index 3 shows "4", and the same index picks the speed and the
 * material.
 */
using MergeRoll.Engine.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.UI;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Gameplay;

public class MergeBallTests
{
    /// <summary>
    /// The rows fit 5 plus half the index, rounded down and capped at 13: index 15 gives 5 + 7 =
    /// 12, 16 gives 13, and 40 would give 25 but stays at 13.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 5)]
    [InlineData(2, 6)]
    [InlineData(3, 6)]
    [InlineData(15, 12)]
    [InlineData(16, 13)]
    [InlineData(40, 13)]
    public void SpeedGrowsWithTheNumberAndStopsAtThirteen(int index, float speed) => Assert.Equal(speed, MergeBall.SpeedFor(index));

    [Fact]
    public void PlayerMergesEqualBallsIntoTheNextNumberAndSpeedsUp()
    {
        // Ahead: a 1, then a 2, then a 3 (indexes 0, 1, 2): the player runs 1 → 2 → 3 → 4.
        using var w = FlowGame.OnStage(FlowGame.Flat(80, """
          "balls": [ { "x": 0, "z": 6, "index": 0 }, { "x": 0, "z": 14, "index": 1 }, { "x": 0, "z": 24, "index": 2 } ]
        """));
        w.Play();
        // Each merge makes the player equal to the next ball ahead, so missing one would leave it
        // unequal to the rest and stop the chain.
        Assert.True(w.RunUntil(() => w.PlayerBall.currText == 3, 8), $"player at {w.Player.Transform.Position}, index {w.PlayerBall.currText}");
        Assert.Equal("4", w.PlayerBall.text!.Text);
        Assert.Equal(6f, w.Player.speed);
        // The shared material itself, not a copy that happens to look the same.
        Assert.Same(w.GM.ballMaterials[3], w.PlayerBall.render!.Material);
        for (int i = 0; i < 3; i++) Assert.False(w.Ball(i).GameObject.ActiveSelf);
        Assert.Contains(w.Host.Vibration.Pulses, p => p == 25);
    }

    [Fact]
    public void TheNumberGrowsWithTheBallAndPunchesOnAMerge()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(60, """ "balls": [ { "x": 0, "z": 6, "index": 2 } ] """, playerIndex: 2));
        w.Play();
        Assert.True(w.RunUntil(() => !w.Ball(0).GameObject.ActiveSelf, 4));
        // The new number swells past its share of the popping ball at once, then settles back to that share.
        var label = w.PlayerBall.text!;
        float peak = 0f, peakAt = 0f, low = float.MaxValue;
        for (float t = 0f; t < MergeBall.PunchTime + 0.1f; t += 1f / 60f)
        {
            // The label's height in the world against what the ball's current scale alone would
            // give it: 1 is exactly in proportion, 1.25 a quarter larger. Dividing by the scale
            // takes the ball's own pop out of the figure.
            float share = label.WorldHeight / (label.Height * w.Player.Transform.LossyScale.Y);
            if (share > peak) { peak = share; peakAt = t; }
            low = MathF.Min(low, share);
            // Steps after sampling, so the first sample is from the moment the merge is noticed.
            w.RunFor(1.0 / 60.0);
        }
        Assert.True(peak > 1.25f, $"the number peaked at {peak:0.00} of its share");
        Assert.True(peakAt < 0.25f, $"the number peaked {peakAt:0.00} s after the merge");
        // Never smaller than its share: its lift past the ball's surface shrinks with it and the ball would cover it.
        Assert.True(low >= 1f, $"the number fell to {low:0.00} of its share");
        Assert.Equal(1f, label.Transform.LocalScale.X);
        w.RunFor(0.3);
        // Index 3 after the merge; the extra wait lets the ball's pop end so that only the lasting
        // size is left.
        Assert.Equal(MergeBall.SizeFactor(3), w.Player.Transform.LossyScale.Y, 3);
        Assert.Equal(label.Height * MergeBall.SizeFactor(3), label.WorldHeight, 3);
    }

    [Fact]
    public void TwoThreesMakeAFourNotASix()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(60, """ "balls": [ { "x": 0, "z": 6, "index": 2 } ] """, playerIndex: 2));
        w.Play();
        Assert.True(w.RunUntil(() => !w.Ball(0).GameObject.ActiveSelf, 4));
        // Two balls at index 2 give index 3. The shown numbers are not added, which would make a
        // six.
        Assert.Equal(3, w.PlayerBall.currText);
        Assert.Equal("4", w.PlayerBall.text!.Text);
    }

    [Fact]
    public void UnequalBallsOnlyKnockTogether()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(60, """ "balls": [ { "x": 0, "z": 5, "index": 1 } ] """));
        w.Play();
        // The ball lies 5 ahead and index 0 rolls at 5 a second, so two seconds are enough to
        // reach it.
        w.RunFor(2);
        Assert.Equal(0, w.PlayerBall.currText);
        Assert.True(w.Ball(0).GameObject.ActiveSelf);
        Assert.Equal(1, w.Ball(0).currText);
    }

    [Fact]
    public void MergePitchClimbsForQuickMergesAndFallsBackAfterHalfASecond()
    {
        // Balls 1, 2, 3 close together: merges well under half a second apart.
        using var w = FlowGame.OnStage(FlowGame.Flat(60, """
          "balls": [ { "x": 0, "z": 4, "index": 0 }, { "x": 0, "z": 5.2, "index": 1 }, { "x": 0, "z": 6.5, "index": 2 } ]
        """));
        w.Play();
        var audio = AudioManager.Instance!;
        var pitches = new List<float>();
        int seen = 0;
        Assert.True(w.RunUntil(() =>
        {
            // Notes the pitch when a new number is first seen, before it can fall back.
            if (w.PlayerBall.currText != seen) { seen = w.PlayerBall.currText; pitches.Add(audio.pitch); }
            return seen == 3;
        }, 4));
        // Each quick merge adds 0.4 to the pitch. The sums are not exact in floats, hence the
        // comparer with a tolerance.
        Assert.Equal(new[] { 1.4f, 1.8f, 2.2f }, pitches, new FloatEq());
        // Merges play at the raised pitch, any other effect at 1 while no ball is being counted.
        Assert.Equal(2.2f, audio.PitchFor(SFX.MERGE), 3);
        Assert.Equal(1f, audio.PitchFor(SFX.COIN));
        w.RunFor(0.6);
        Assert.Equal(1f, audio.pitch);
    }

    [Fact]
    public void UpgradeLevelRaisesEveryNumberOnTheTrack()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(60, """ "balls": [ { "x": 2, "z": 8, "index": 4 } ] """), upgradeLevel: 3);
        // The level adds one less than itself to every index: at level 3 the player goes from 0 to
        // 2 and the track ball from 4 to 6.
        Assert.Equal(2, w.PlayerBall.currText);
        Assert.Equal("3", w.PlayerBall.text!.Text);
        Assert.Equal(6, w.Ball(0).currText);
        Assert.Equal(6f, w.Player.speed);
        w.GM.UpgradeLevel = 4;
        // Setting the level is followed by this call to renumber the balls. It works from the
        // indexes the stage gave: 4 + 3 = 7, not 6 + 3 = 9, so repeated upgrades do not pile up.
        w.Lc.UpgradeCharacter();
        Assert.Equal(3, w.PlayerBall.currText);
        Assert.Equal(7, w.Ball(0).currText);
        Assert.Same(w.GM.ballMaterials[7], w.Ball(0).render!.Material);
    }

    [Fact]
    public void MergeAdvancesTheMergeChallengeOnlyWhenItIsDrawn()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(60, """ "balls": [ { "x": 0, "z": 5, "index": 0 }, { "x": 0, "z": 12, "index": 1 } ] """));
        // Puts challenge 2 in the drawn set with a target of two, which the two merges ahead
        // exactly meet.
        w.GM.dQuestID[2] = 2;
        w.GM.dQuestRequirement[2] = 2;
        var done = new GameObject("ChallengeDone");
        // Hidden first, so that finding it active at the end shows that completing the challenge
        // switched it on.
        done.SetActive(false);
        UIManager.Instance!.challengeDone = done;
        w.Play();
        Assert.True(w.RunUntil(() => w.PlayerBall.currText == 2, 5));
        Assert.Equal(2, w.GM.dQuestCurrent[2]);
        Assert.True(w.GM.IsQuestComplete);
        Assert.True(done.ActiveSelf);
    }

    private sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        /// <summary>
        /// Values within the tolerance count as equal and must hash alike, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
