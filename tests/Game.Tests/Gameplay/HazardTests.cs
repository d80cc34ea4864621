/*
 * Runs the ball into spikes and water on flat FlowGame stages and checks what each does to the
 * number, the run and the screen. A spike takes one off the index and throws out a ball with the
 * old number, or loses the run when the ball is already at its starting number. Water loses the
 * run after a delay during which the ball sinks. The hazards are JSON fragments handed to
 * FlowGame.Flat, and the tests step frames until the effect shows.
 */
using System.Numerics;
using MergeRoll.Engine.Physics;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Gameplay.Effects;
using MergeRoll.Game.UI;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Gameplay;

public class HazardTests
{
    private const string SpikeAhead = """ "spikes": [ { "x": 0, "z": 6, "width": 3, "depth": 1 } ] """;

    [Fact]
    public void SpikeKnocksTheNumberDownAndThrowsTheLostBallOut()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(60, SpikeAhead, playerIndex: 3));
        w.Play();
        Assert.True(w.RunUntil(() => w.PlayerBall.currText == 2, 3));
        Assert.True(w.GM.IsSpike);
        Assert.Equal(1f, AudioManager.Instance!.pitch);
        Assert.Contains(50, w.Host.Vibration.Pulses);
        // The label is the index plus one: index 3 showed a four, and after the knock index 2
        // shows a three.
        Assert.Equal("3", w.PlayerBall.text!.Text);
        Assert.Equal(6f, w.Player.speed);

        var thrown = w.Stage.GetComponentsInChildren<MergeBall>().Where(b => b.IsSpawn).ToArray();
        var lost = Assert.Single(thrown);
        Assert.Same(w.Stage.Transform, lost.Transform.Parent);
        // The thrown ball carries the index from before the hit, not the player's new one.
        Assert.Equal(3, lost.currText);
        Assert.Equal(Tags.Object, lost.Tag);
        // Its number is final: the upgrade level does not re-base it.
        w.RunFrames(1);
        Assert.Equal(3, lost.currText);
        Assert.True(w.GM.IsGameplay);
    }

    [Fact]
    public void SpikeAtTheStartingNumberLosesTheRun()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(60, SpikeAhead), upgradeLevel: 2);
        // Level 2 raises the starting index from 0 to 1. The loss is therefore judged against the
        // upgraded start, not against zero.
        Assert.Equal(1, w.PlayerBall.currText);
        w.Play();
        Assert.True(w.RunUntil(() => w.Player.failReason != "", 3));
        w.RunFrames(1); w.RunFrames(1);
        Assert.Equal(UISTATE.REVIVE, w.UI.currState);
        Assert.Equal("spike", w.Player.failReason);
        Assert.False(w.GM.IsGameplay);
        // Every motion is locked after a spike, whereas water leaves rotation allowed.
        Assert.Equal(AllowedMotion.None, w.Player.rb!.Constraints);
        Assert.Equal(1, w.PlayerBall.currText);
    }

    [Fact]
    public void WaterEndsTheRunWithThreeSecondsDelay()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(60, """ "water": [ { "x": 0, "z": 7, "width": 8, "depth": 3 } ], "jumps": [ { "x": 3, "z": 2, "width": 1.5, "depth": 1 } ], "revivePoints": [ { "z": 0 } ] """));
        w.Play();
        Assert.True(w.RunUntil(() => w.Player.failReason != "", 3));
        Assert.Equal("out", w.Player.failReason);
        Assert.False(w.GM.IsGameplay);
        Assert.True(w.RunUntil(() => w.Particles.Contains(EffectNames.WaterSplash), 0.2));
        var at = w.Player.Transform.Position;
        // With the wait below, the end must come between 2.8 and about 3.2 seconds after the
        // splash.
        w.RunFor(2.8);
        Assert.False(w.Ended);
        // It goes under where it fell in, and its number with it.
        var now = w.Player.Transform.Position;
        Assert.True(new Vector2(now.X - at.X, now.Z - at.Z).Length() < 0.05f, "the ball stays where it fell in");
        Assert.InRange(at.Y - now.Y, 1.0f, 1.4f);
        Assert.False(w.PlayerBall.text!.GameObject.ActiveSelf);
        Assert.True(w.RunUntil(() => w.Ended, 0.4));
        Assert.Equal(UISTATE.REVIVE, w.UI.currState);
        Assert.Equal(AllowedMotion.Rotation, w.Player.rb!.Constraints);

        // A revive brings it back up with its number.
        w.GM.Revive();
        w.RunFrames(1);
        Assert.True(w.PlayerBall.text!.GameObject.ActiveSelf);
        // Read one frame after the revive and again half a second later, so a ball that came back
        // but went on sinking would be caught.
        float revived = w.Player.Transform.Position.Y;
        w.RunFor(0.5);
        Assert.InRange(revived, 0.45f, 0.55f);
        Assert.InRange(w.Player.Transform.Position.Y, revived - 0.05f, revived + 0.05f);
    }

    [Fact]
    public void StandingBallThatTouchesWaterFallsThrough()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(60, """ "balls": [ { "x": 2, "z": 20, "index": 0 } ], "water": [ { "x": 2, "z": 20.6, "width": 2, "depth": 0.6 } ] """));
        // Play is never called, so the water has to act on a standing ball before the run starts.
        w.RunFor(0.5);
        // The ball drops because its collider is off and the floor no longer holds it; losing a
        // ball that is not the player's leaves the run alone.
        Assert.False(w.Ball(0).GetComponent<SphereCollider>()!.Enabled);
        Assert.False(w.Ended);
    }

    [Fact]
    public void SpikeDuringAKnockDownDoesNothing()
    {
        // Two spike strips a ball's width apart: the second is hit while the first is still handled.
        using var w = FlowGame.OnStage(FlowGame.Flat(60, """ "spikes": [ { "x": 0, "z": 6, "width": 3, "depth": 0.6 }, { "x": 0, "z": 6.8, "width": 3, "depth": 0.6 } ] """, playerIndex: 4));
        w.Play();
        // Set by hand before either strip is reached, as if a knock-down were already under way,
        // so both strips are ignored and the index stays at 4.
        w.PlayerBall.isSpike = true;
        // Long enough to pass both: at 6 units a second this is about nine units, and the strips
        // lie at 6 and 6.8.
        w.RunFor(1.5);
        Assert.Equal(4, w.PlayerBall.currText);
    }
}

