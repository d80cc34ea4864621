/*
 * Checks that a ball crosses the joints between butted boxes as if the surface were one piece,
 * without losing contacts that matter. LayTrack builds a row of boxes, and the main test races a
 * ball on it against a control ball on a single long box, comparing speed, height and bounce after
 * every step. The other two tests guard the opposite side: a ball must still drop off a true end
 * and still be stopped by a wall that has a joint in it.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;

namespace MergeRoll.Engine.Tests.Physics;

public class TrackSeamTests
{
    /// <summary>Lays boxes of the given length end to end along a slope; returns the slope's downhill axis.</summary>
    private static Vector3 LayTrack(TestHost k, int pieces, float length, float pitchDegrees, float width = 4f)
    {
        var rot = MathUtil.Euler(pitchDegrees, 0, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        // Piece 0 is centred on the origin, so the track starts half a length before it: six
        // 3-long pieces run from -1.5 to 16.5 along the slope, with seams at 1.5, 4.5, 7.5, 10.5
        // and 13.5.
        for (int i = 0; i < pieces; i++)
        {
            var piece = k.Box(forward * (i * length), new Vector3(width, 1, length), $"Track{i}");
            piece.Transform.Rotation = rot;
        }
        return forward;
    }

    [Theory]
    [InlineData(0f, 8f)]
    [InlineData(0f, 14f)]
    [InlineData(3f, 13f)]
    [InlineData(8f, 8f)]
    public void BallRollsOverButtedPiecesLikeOverOneLongPiece(float pitch, float speed)
    {
        // The same ball on six butted 3-long pieces and, far to the side, on one 18-long piece.
        using var k = TestHost.ForPhysics();
        var forward = LayTrack(k, 6, 3f, pitch);
        var rot = MathUtil.Euler(pitch, 0, 0);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var side = new Vector3(50, 0, 0);
        // Centred at 7.5 and 18 long, this covers the same -1.5 to 16.5 stretch. The sideways
        // offset is at right angles to forward and up, so it drops out of the dot products below.
        var single = k.Box(side + forward * 7.5f, new Vector3(4, 1, 18), "Long");
        single.Transform.Rotation = rot;

        Rigidbody Launch(Vector3 offset)
        {
            var rb = k.Ball(offset - forward + up).GetComponent<Rigidbody>()!;
            rb.Velocity = forward * speed;
            // Spin that matches rolling without slipping: speed over the 0.5 radius, so 8 gives 16
            // rad/s. Without it friction would change the speed at the start.
            rb.AngularVelocity = Vector3.Cross(up, forward) * (speed / 0.5f);
            return rb;
        }
        var butted = Launch(Vector3.Zero);
        var control = Launch(side);
        float worstSpeed = 0f, minH = float.MaxValue, maxH = float.MinValue, worstVertical = 0f;
        int steps = 0;
        while (Vector3.Dot(butted.Position, forward) < 15.5f && steps++ < 200)
        {
            k.Step();
            worstSpeed = MathF.Max(worstSpeed, MathF.Abs(Vector3.Dot(butted.Velocity - control.Velocity, forward)));
            float h = Vector3.Dot(butted.Position, up);
            // The first ten steps are left out so that settling onto the track doesn't count as a
            // bump.
            if (steps > 10) { minH = MathF.Min(minH, h); maxH = MathF.Max(maxH, h); worstVertical = MathF.Max(worstVertical, MathF.Abs(Vector3.Dot(butted.Velocity, up))); }
        }
        // If the loop runs out of steps, the counter ends at 201 and this fails.
        Assert.True(steps < 200, "crossed five seams");
        Assert.True(worstSpeed < 0.02f, $"speed differs by {worstSpeed}");
        Assert.True(maxH - minH < 0.002f, $"height range {minH}..{maxH}");
        Assert.True(worstVertical < 0.02f, $"vertical speed {worstVertical}");
    }

    [Fact]
    public void BallStillFallsOffARealEdge()
    {
        using var k = TestHost.ForPhysics();
        LayTrack(k, 2, 3f, 0f);
        // The track ends at z = 4.5, 2.5 units ahead of the ball.
        var ball = k.Ball(new Vector3(0, 1f, 2f));
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 3);
        k.Seconds(2.5f);
        Assert.True(ball.Transform.Position.Y < -0.5f, $"y {ball.Transform.Position.Y}");
    }

    [Fact]
    public void BallHitsAWallMadeOfButtedPieces()
    {
        using var k = TestHost.ForPhysics();
        k.Floor();
        // A wall of two stacked boxes standing across the path.
        k.Box(new Vector3(0, 0.5f, 5), new Vector3(4, 1, 1), "WallLow");
        // The joint between the boxes is at y = 1, level with the top of the ball.
        k.Box(new Vector3(0, 1.5f, 5), new Vector3(4, 1, 1), "WallHigh");
        var ball = k.Ball(new Vector3(0, 0.5f, 0));
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 6);
        k.Seconds(1.5f);
        // The wall's face is at 4.5, so a ball that is stopped has its centre near 4.
        Assert.True(ball.Transform.Position.Z < 4.6f, $"z {ball.Transform.Position.Z}");
    }
}
