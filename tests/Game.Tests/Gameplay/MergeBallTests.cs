using MergeRoll.Engine.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Gameplay;

public class MergeBallTests
{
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
        using var w = new TrackWorld(TrackWorld.Flat(80, """
          "balls": [ { "x": 0, "z": 6, "index": 0 }, { "x": 0, "z": 14, "index": 1 }, { "x": 0, "z": 24, "index": 2 } ]
        """));
        w.Play();
        Assert.True(w.RunUntil(() => w.PlayerBall.currText == 3, 8), $"player at {w.Player.Transform.Position}, index {w.PlayerBall.currText}");
        Assert.Equal("4", w.PlayerBall.text!.Text);
        Assert.Equal(6f, w.Player.speed);
        Assert.Same(w.Gm.ballMaterials[3], w.PlayerBall.render!.Material);
        for (int i = 0; i < 3; i++) Assert.False(w.Ball(i).GameObject.ActiveSelf);
        Assert.Contains(w.Host.Vibration.Pulses, p => p == 25);
    }

    [Fact]
    public void TheNumberGrowsAndPopsWithTheBall()
    {
        using var w = new TrackWorld(TrackWorld.Flat(60, """ "balls": [ { "x": 0, "z": 6, "index": 2 } ] """, playerIndex: 2));
        w.Play();
        Assert.True(w.RunUntil(() => !w.Ball(0).GameObject.ActiveSelf, 4));
        // Mid-pop, and once settled: the label keeps its share of the ball.
        w.Run(0.1);
        var label = w.PlayerBall.text!;
        Assert.True(w.Player.Transform.LossyScale.Y > MergeBall.SizeFactor(3) + 0.2f, "popping");
        Assert.Equal(label.Height, label.WorldHeight / w.Player.Transform.LossyScale.Y, 3);
        w.Run(0.5);
        Assert.Equal(MergeBall.SizeFactor(3), w.Player.Transform.LossyScale.Y, 3);
        Assert.Equal(label.Height * MergeBall.SizeFactor(3), label.WorldHeight, 3);
    }

    [Fact]
    public void TwoThreesMakeAFourNotASix()
    {
        using var w = new TrackWorld(TrackWorld.Flat(60, """ "balls": [ { "x": 0, "z": 6, "index": 2 } ] """, playerIndex: 2));
        w.Play();
        Assert.True(w.RunUntil(() => !w.Ball(0).GameObject.ActiveSelf, 4));
        Assert.Equal(3, w.PlayerBall.currText);
        Assert.Equal("4", w.PlayerBall.text!.Text);
    }

    [Fact]
    public void UnequalBallsOnlyKnockTogether()
    {
        using var w = new TrackWorld(TrackWorld.Flat(60, """ "balls": [ { "x": 0, "z": 5, "index": 1 } ] """));
        w.Play();
        w.Run(2);
        Assert.Equal(0, w.PlayerBall.currText);
        Assert.True(w.Ball(0).GameObject.ActiveSelf);
        Assert.Equal(1, w.Ball(0).currText);
    }

    [Fact]
    public void MergePitchClimbsForQuickMergesAndFallsBackAfterHalfASecond()
    {
        // Balls 1, 2, 3 close together: merges well under half a second apart.
        using var w = new TrackWorld(TrackWorld.Flat(60, """
          "balls": [ { "x": 0, "z": 4, "index": 0 }, { "x": 0, "z": 5.2, "index": 1 }, { "x": 0, "z": 6.5, "index": 2 } ]
        """));
        w.Play();
        var audio = AudioManager.Instance!;
        var pitches = new List<float>();
        int seen = 0;
        Assert.True(w.RunUntil(() =>
        {
            if (w.PlayerBall.currText != seen) { seen = w.PlayerBall.currText; pitches.Add(audio.pitch); }
            return seen == 3;
        }, 4));
        Assert.Equal(new[] { 1.4f, 1.8f, 2.2f }, pitches, new FloatEq());
        // Merges play at the raised pitch, any other effect at 1 while no ball is being counted.
        Assert.Equal(2.2f, audio.PitchFor(SFX.MERGE), 3);
        Assert.Equal(1f, audio.PitchFor(SFX.COIN));
        w.Run(0.6);
        Assert.Equal(1f, audio.pitch);
    }

    [Fact]
    public void UpgradeLevelRaisesEveryNumberOnTheTrack()
    {
        using var w = new TrackWorld(TrackWorld.Flat(60, """ "balls": [ { "x": 2, "z": 8, "index": 4 } ] """), upgradeLevel: 3);
        Assert.Equal(2, w.PlayerBall.currText);
        Assert.Equal("3", w.PlayerBall.text!.Text);
        Assert.Equal(6, w.Ball(0).currText);
        Assert.Equal(6f, w.Player.speed);
        w.Gm.UpgradeLevel = 4;
        w.Lc.UpgradeCharacter();
        Assert.Equal(3, w.PlayerBall.currText);
        Assert.Equal(7, w.Ball(0).currText);
        Assert.Same(w.Gm.ballMaterials[7], w.Ball(0).render!.Material);
    }

    [Fact]
    public void MergeAdvancesTheMergeChallengeOnlyWhenItIsDrawn()
    {
        using var w = new TrackWorld(TrackWorld.Flat(60, """ "balls": [ { "x": 0, "z": 5, "index": 0 }, { "x": 0, "z": 12, "index": 1 } ] """));
        w.Gm.dQuestID[2] = 2;
        w.Gm.dQuestRequirement[2] = 2;
        var done = new GameObject("ChallengeDone");
        done.SetActive(false);
        UIManager.Instance!.challengeDone = done;
        w.Play();
        Assert.True(w.RunUntil(() => w.PlayerBall.currText == 2, 5));
        Assert.Equal(2, w.Gm.dQuestCurrent[2]);
        Assert.True(w.Gm.IsQuestComplete);
        Assert.True(done.ActiveSelf);
    }

    private sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        public int GetHashCode(float f) => 0;
    }
}
