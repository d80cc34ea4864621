using System.Numerics;
using MergeRoll.Engine.Physics;

namespace MergeRoll.Engine.Tests.Physics;

/// <summary>Bodies with locked axes pressed into something along a locked axis: the contact can push
/// them nowhere, so it must push them nowhere else either.</summary>
public class LockedContactTests
{
    private const AllowedMotion SideLocked = AllowedMotion.All & ~AllowedMotion.PositionX;

    /// <summary>A floor with its top at 0 and a wall whose inner face stands at x = -4.</summary>
    private static void Lane(TestHost k)
    {
        k.World.Gravity = new Vector3(0, -20, 0);
        k.Floor(0f, length: 80f);
        k.Box(new Vector3(-4.2f, 0.1f, 0), new Vector3(0.4f, 2.2f, 80), "Wall");
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.05f)]
    [InlineData(0.12f)]
    [InlineData(0.3f)]
    public void SideLockedBallPressedIntoAWallRollsOnAlongTheFloor(float penetration)
    {
        using var k = TestHost.ForPhysics();
        Lane(k);
        var ball = k.Ball(new Vector3(-3.5f - penetration, 0.5f, -30));
        var rb = ball.GetComponent<Rigidbody>()!;
        var log = ball.AddComponent<HookLog>();
        k.Step(3);
        rb.Constraints = SideLocked;
        float x = rb.Position.X, lowest = float.MaxValue, highest = float.MinValue, fastest = 0f;
        for (int i = 0; i < 150; i++)
        {
            // The game's steering: forward speed forced each frame, height left to gravity.
            rb.Velocity = new Vector3(0, rb.Velocity.Y, 5);
            k.Step();
            lowest = MathF.Min(lowest, rb.Position.Y);
            highest = MathF.Max(highest, rb.Position.Y);
            fastest = MathF.Max(fastest, rb.Velocity.Length());
        }
        Assert.InRange(lowest, 0.4f, 0.6f);
        Assert.InRange(highest, 0.4f, 0.6f);
        Assert.True(fastest < 6f, $"speed reached {fastest}");
        Assert.Equal(x, rb.Position.X, 4);
        // Still touching the wall as far as the hooks are concerned.
        Assert.True(log.Events.Any(e => e.Other.Name == "Wall" && e.Step > 5), "no wall contact reported while locked");
    }

    [Fact]
    public void FreedBallIsPushedOutOfTheWallAgain()
    {
        using var k = TestHost.ForPhysics();
        Lane(k);
        var ball = k.Ball(new Vector3(-3.62f, 0.5f, -30));
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Constraints = SideLocked;
        k.Step(10);
        Assert.True(rb.Position.X < -3.55f);
        rb.Constraints = AllowedMotion.All;
        k.Step(30);
        Assert.InRange(rb.Position.X, -3.52f, -3.45f);
        Assert.InRange(rb.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void HeightOnlyBallsSideBySideStayOnTheFloor()
    {
        // Standing balls before a run: only their height is free, and neighbours may overlap a little.
        using var k = TestHost.ForPhysics();
        Lane(k);
        var a = k.Ball(new Vector3(0f, 0.5f, 0)).GetComponent<Rigidbody>()!;
        var b = k.Ball(new Vector3(0.9f, 0.5f, 0)).GetComponent<Rigidbody>()!;
        a.Constraints = b.Constraints = AllowedMotion.PositionY;
        k.Seconds(2f);
        foreach (var rb in new[] { a, b })
        {
            Assert.InRange(rb.Position.Y, 0.4f, 0.6f);
            Assert.True(rb.Velocity.Length() < 0.5f, $"speed {rb.Velocity.Length()}");
        }
    }
}
