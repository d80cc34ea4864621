/*
 * Checks where the game camera stands and how it moves: following the ball, after a reset or
 * revive, during the finish swing and in the shop tilt. Each scene test takes a booted game from
 * Rig, places ball and camera by hand, lets time run and compares positions. The interpolation
 * that following uses is also tested alone, as plain vector maths.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Game.Core;

namespace MergeRoll.Game.Tests.Flow;

public class CameraMovementTests
{
    /// <summary>
    /// The ball is a bare object, so it stays where a test puts it. The caller owns the returned
    /// game and disposes it.
    /// </summary>
    private static (FlowGame, CameraMovement, Transform Ball) Rig()
    {
        var g = new FlowGame(TestStage.RegisterAll).Booted();
        var ball = new GameObject("Ball").Transform;
        g.GM.Player = ball;
        return (g, g.GM.camMove!, ball);
    }

    [Fact]
    public void AResetPutsTheCameraFarBehindUntilFollowingCatchesUp()
    {
        var (g, cam, ball) = Rig();
        using var _ = g;
        // Without a player there is nothing to follow, so the reset position can be read
        // undisturbed, even 0.2 seconds later.
        g.GM.Player = null;
        cam.ResetCamera();
        Assert.Equal(new Vector3(0, cam.offset[0].Y, -100), cam.Transform.Position);
        Assert.Equal(MathUtil.Euler(cam.offsetRot[0]), cam.Transform.Rotation);
        g.RunFor(0.2);
        Assert.Equal(-100f, cam.Transform.Position.Z);

        g.GM.Player = ball;
        ball.Position = new Vector3(4, 1, 20);
        // Advances the clock by a single frame and ticks once, because the expected position below
        // is that of one follow step.
        g.Backend.Advance(1 / 60.0);
        g.Host.Tick();
        // Height and distance come from the offset at once; the sideways gap closes by a share per frame.
        var q = new Vector3(0, 1 + cam.offset[0].Y, 20 - cam.offset[0].Z);
        var expected = CameraMovement.Slerp(q, q with { X = 4 }, CameraMovement.SideFollow);
        Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 1e-4f);
        Assert.InRange(cam.Transform.Position.X, 0.05f, 0.6f);
        g.RunFor(3);
        Assert.Equal(4f, cam.Transform.Position.X, 2);
    }

    [Fact]
    public void ABallThatRollsBackLeavesTheCameraStill()
    {
        var (g, cam, ball) = Rig();
        using var _ = g;
        cam.Transform.Position = new Vector3(1, 9, 10);
        // Ball and camera share z 10, so the camera is already further on than following would put
        // it. It must not move back, nor sideways from x 1 towards the ball's 3.
        ball.Position = new Vector3(3, 0, 10);
        g.RunFor(0.3);
        Assert.Equal(new Vector3(1, 9, 10), cam.Transform.Position);
        ball.Position = new Vector3(3, 0, 5);
        g.RunFor(0.3);
        Assert.Equal(new Vector3(1, 9, 10), cam.Transform.Position);
    }

    [Fact]
    public void TheReviveRepositionStandsBehindTheBall()
    {
        var (g, cam, ball) = Rig();
        using var _ = g;
        ball.Position = new Vector3(2, 3, 40);
        cam.ResetPosition();
        // Ten units behind the ball's z of 40, and centred on the track at x 0 instead of taking
        // over the ball's x of 2.
        Assert.Equal(new Vector3(0, 8.1f, 30), cam.Transform.Position);
    }

    [Fact]
    public void TheFinishSwingLastsOneRealSecondWhateverTheClockFactorAndStartsTheSpeedBar()
    {
        var (g, cam, ball) = Rig();
        using var _ = g;
        g.StartRun();
        cam.isStopFollow = true;
        cam.Transform.Position = new Vector3(0, 8, 50);
        // X and y of finishPos are absolute, but its z counts from where the camera stands when
        // the swing starts, here 50.
        var target = new Vector3(cam.finishPos.X, cam.finishPos.Y, cam.finishPos.Z + 50);
        // At factor 6 a swing on scaled time would be over after a sixth of a second; being still
        // on its way after 0.9 seconds shows that it runs on real time.
        g.Host.Time.TimeScale = 6;
        cam.SnakeCurveCamera();
        g.RunFor(0.9);
        Assert.NotEqual(target, cam.Transform.Position);
        Assert.True(g.RunUntil(() => g.UI.uiGameplay!.IsTimer, 0.5));
        Assert.True(Vector3.Distance(target, cam.Transform.Position) < 1e-3f);
        Assert.True(cam.IsFinish);
    }

    [Fact]
    public void TheShopTiltCutsARunningMoveAndStopsFollowing()
    {
        var (g, cam, ball) = Rig();
        using var _ = g;
        cam.Transform.Position = new Vector3(0, 8, 0);
        ball.Position = new Vector3(0, 0, 30);
        cam.isStopFollow = true;
        cam.SnakeCurveCamera();
        g.RunFor(0.7);
        // Following is allowed again and the swing is 0.7 seconds in, so only the shop tilt can
        // hold the camera still. The two seconds below outlast what was left of the swing.
        cam.isStopFollow = false;
        cam.ZoomCamera(true);
        var at = cam.Transform.Position;
        g.RunFor(2);
        Assert.Equal(at, cam.Transform.Position);
        Assert.True(cam.IsShop);
        Assert.Equal(50f, cam.Transform.EulerAngles.X, 2);
        cam.ZoomCamera(false);
        g.RunFor(0.1);
        Assert.NotEqual(at, cam.Transform.Position);
    }

    /// <summary>
    /// The vectors are about 13.45 and 14.73 long and 24 degrees apart. At t 0.5 the result must be
    /// about 14.09 long and 12 degrees from the first; a straight blend would come out shorter.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.075f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void VectorSlerpTurnsAlongTheCircleAndScalesTheLengthLinearly(float t)
    {
        var a = new Vector3(0, 9, 10);
        var b = new Vector3(6, 9, 10);
        var s = CameraMovement.Slerp(a, b, t);
        Assert.Equal(a.Length() + (b.Length() - a.Length()) * t, s.Length(), 4);
        float total = MathF.Acos(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)));
        // Rounding can push the dot product of two nearly equal directions just above 1, where
        // Acos gives NaN; the clamp keeps t 0 valid.
        float part = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(s)), -1, 1));
        Assert.Equal(total * t, part, 3);
    }
}
