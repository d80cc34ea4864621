/*
 * Checks how collider shape, scale, material and lifetime show up in the simulation. The tests
 * mostly judge by outcome: a ball is dropped or a crate slid, time is advanced, and the final
 * position shows where the surface was or whether it was there. A resting ball's centre lies one
 * radius above the surface, which gives most expected heights. Colliders without a Rigidbody act
 * as fixed scenery, yet changes to their Transform or Enabled state between steps must still reach
 * the world.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;

namespace MergeRoll.Engine.Tests.Physics;

public class ColliderTests
{
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 0.25f)]
    public void SphereRadiusFollowsLossyScale(float parentScale, float expectedRestHeight)
    {
        using var k = TestHost.ForPhysics();
        k.Floor();
        var parent = new GameObject("Scaled");
        parent.Transform.LocalScale = new Vector3(parentScale);
        var ball = k.Ball(new Vector3(0, 3, 0));
        ball.Transform.SetParent(parent.Transform, worldPositionStays: true);
        // Attaching with the world pose kept gives the ball a local scale that cancels the
        // parent's. Resetting it to one lets the parent's scale reach the radius: 0.5 × 2 = 1.
        ball.Transform.LocalScale = Vector3.One;
        k.Seconds(2f);
        Assert.Equal(expectedRestHeight, ball.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void GrowingABallRebuildsItsShape()
    {
        using var k = TestHost.ForPhysics();
        k.Floor();
        var ball = k.Ball(new Vector3(0, 0.5f, 0));
        k.Seconds(1f);
        // The radius becomes 1.5 while the centre is still at 0.5, so the new shape starts one
        // unit deep in the floor and has to be pushed out to rest at 1.5.
        ball.Transform.LocalScale = new Vector3(3);
        k.Seconds(1f);
        Assert.Equal(1.5f, ball.Transform.Position.Y, 0.03f);
        Assert.Equal(1.5f, ball.GetComponent<SphereCollider>()!.WorldRadius, 4);
    }

    [Fact]
    public void BoxSizeCenterAndScaleShapeTheStaticCollider()
    {
        using var k = TestHost.ForPhysics();
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, 1, 0);
        floor.Transform.LocalScale = new Vector3(2, 3, 2);
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(10, 1, 10);
        box.Center = new Vector3(0, 0.5f, 0);
        // Scaled centre 1.5 above the origin and half height 1.5: the top is at 1 + 1.5 + 1.5 = 4.
        var ball = k.Ball(new Vector3(0, 8, 0));
        // The top spans 10 × 2 = 20, so its edge is at x = 10; a ball of radius 0.5 at 11 misses
        // it.
        var outside = k.Ball(new Vector3(11, 8, 0));
        k.Seconds(2f);
        Assert.Equal(4.5f, ball.Transform.Position.Y, 0.03f);
        Assert.True(outside.Transform.Position.Y < 0f, "10 × 2 wide: x = 11 is past the edge");
    }

    [Fact]
    public void DisabledColliderLetsBallsThroughUntilReenabled()
    {
        using var k = TestHost.ForPhysics();
        var floor = k.Floor();
        var box = floor.GetComponent<BoxCollider>()!;
        var ball = k.Ball(new Vector3(0, 0.5f, 0));
        k.Seconds(0.5f);
        box.Enabled = false;
        k.Seconds(0.6f);
        Assert.True(ball.Transform.Position.Y < 0f);
        // The ball goes back above the floor before the collider returns. Its velocity is cleared
        // too, since moving a Transform keeps the speed gained while falling.
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        box.Enabled = true;
        k.Seconds(1.5f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void BallWithDisabledOwnColliderFallsThroughTheFloor()
    {
        using var k = TestHost.ForPhysics();
        k.Floor();
        var ball = k.Ball(new Vector3(0, 0.5f, 0));
        k.Seconds(0.5f);
        ball.GetComponent<SphereCollider>()!.Enabled = false;
        k.Seconds(0.5f);
        // Losing its shape does not stop the body: it falls on by about 1.2 in half a second, from
        // 0.5 to about -0.7.
        Assert.True(ball.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void StaticColliderFollowsItsTransform()
    {
        using var k = TestHost.ForPhysics();
        var lift = k.Box(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), "Lift");
        var ball = k.Ball(new Vector3(0, 0.5f, 0));
        k.Seconds(0.5f);
        // Fifty small lifts of 0.02 raise the top from 0 to 1 in one second and should carry the
        // ball along to 1.5.
        for (int i = 0; i < 50; i++) { lift.Transform.Position += new Vector3(0, 0.02f, 0); k.Step(); }
        k.Seconds(0.5f);
        Assert.Equal(1.5f, ball.Transform.Position.Y, 0.05f);
        // Moved away sideways, the ball drops.
        lift.Transform.Position = new Vector3(20, 0, 0);
        k.Seconds(0.5f);
        Assert.True(ball.Transform.Position.Y < 0.5f);
    }

    [Fact]
    public void ChildColliderMovesWithItsBody()
    {
        using var k = TestHost.ForPhysics();
        k.Floor();
        var body = new GameObject("Body");
        body.Transform.Position = new Vector3(0, 3, 0);
        var rb = body.AddComponent<Rigidbody>();
        var child = new GameObject("Foot");
        child.Transform.SetParent(body.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, -1, 0);
        child.AddComponent<SphereCollider>().Radius = 0.5f;
        // Only translation stays free. Otherwise the body, balanced on one sphere below it, could
        // tip over and end lower.
        rb.Constraints = AllowedMotion.Position;
        k.Seconds(2f);
        // The foot rests on the floor, so the body stands 1 above the foot's centre.
        Assert.Equal(1.5f, body.Transform.Position.Y, 0.03f);
        // The child has no Rigidbody of its own, so the collider must find the one on its parent.
        Assert.Same(rb, child.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void RotatedStaticBoxIsASlope()
    {
        using var k = TestHost.ForPhysics();
        var slope = k.Box(Vector3.Zero, new Vector3(4, 1, 60), "Slope");
        slope.Transform.EulerAngles = new Vector3(10, 0, 0);
        // Half the box's height plus the ball's radius is 1, and 0.01 more avoids starting in
        // overlap. Z = -20 is the upper end, because a positive X turn points forward down.
        var start = slope.Transform.TransformPoint(new Vector3(0, 1.01f, -20));
        var ball = k.Ball(start);
        k.Seconds(2f);
        // Flips forward when it points up, so the vector runs down the slope whichever way the box
        // is tilted.
        var downhill = slope.Transform.Forward * MathF.Sign(-slope.Transform.Forward.Y);
        var moved = ball.Transform.Position - start;
        // Rolling without slipping: a = 5/7 g sin 10°, so about 2.4 in 2 s.
        Assert.InRange(Vector3.Dot(moved, downhill), 2.1f, 2.8f);
        // Still rolling on the surface: the centre stays one radius above the top face.
        var local = slope.Transform.InverseTransformPoint(ball.Transform.Position);
        Assert.Equal(1f, local.Y, 0.03f);
    }

    [Fact]
    public void FrictionDecidesHowFarASlidingBoxGoes()
    {
        using var k = TestHost.ForPhysics();
        var ice = k.Box(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 100), "Ice");
        ice.GetComponent<BoxCollider>()!.Friction = 0f;
        var rough = k.Box(new Vector3(10, -0.5f, 0), new Vector3(4, 1, 100), "Rough");
        rough.GetComponent<BoxCollider>()!.Friction = 1f;
        // Each crate gets the friction of the floor under it, so the result does not hang on how
        // the two values are combined. Without friction it covers 5 × 1.5 = 7.5; with friction 1
        // it stops after about 25 / (2 × 9.81) ≈ 1.3.
        GameObject Crate(float x, float friction)
        {
            var c = k.Box(new Vector3(x, 0.5f, 0), Vector3.One, "Crate");
            c.GetComponent<BoxCollider>()!.Friction = friction;
            c.AddComponent<Rigidbody>().Velocity = new Vector3(0, 0, 5);
            return c;
        }
        var slick = Crate(0, 0f);
        var grippy = Crate(10, 1f);
        k.Seconds(1.5f);
        Assert.True(slick.Transform.Position.Z > 7f, $"slick {slick.Transform.Position.Z}");
        Assert.True(grippy.Transform.Position.Z < 2.5f, $"grippy {grippy.Transform.Position.Z}");
    }

    [Fact]
    public void BouncinessMakesADroppedBallRebound()
    {
        using var k = TestHost.ForPhysics();
        k.Floor();
        var dead = k.Ball(new Vector3(0, 3, 0));
        var lively = k.Ball(new Vector3(5, 3, 0));
        lively.GetComponent<SphereCollider>()!.Bounciness = 0.9f;
        float deadPeak = 0, livelyPeak = 0;
        // The fall of 2.5 takes about 0.71 s. Peaks are measured only after it, or the starting
        // height of 3 would count as a rebound.
        k.Seconds(0.8f); // both have landed
        for (int i = 0; i < 40; i++)
        {
            k.Step();
            deadPeak = MathF.Max(deadPeak, dead.Transform.Position.Y);
            livelyPeak = MathF.Max(livelyPeak, lively.Transform.Position.Y);
        }
        Assert.True(deadPeak < 0.6f, $"dead {deadPeak}");
        Assert.True(livelyPeak > 1.5f, $"lively {livelyPeak}");
    }

    [Fact]
    public void TriggerDoesNotBlock()
    {
        using var k = TestHost.ForPhysics();
        k.Box(new Vector3(0, 0, 0), new Vector3(4, 1, 4), "Zone", trigger: true);
        var ball = k.Ball(new Vector3(0, 2, 0));
        k.Seconds(1f);
        // A solid box with its top at 0.5 would have held the ball at 1.
        Assert.True(ball.Transform.Position.Y < -1f);
    }

    [Fact]
    public void DestroyedObjectsLeaveTheWorld()
    {
        using var k = TestHost.ForPhysics();
        var floor = k.Floor();
        var ball = k.Ball(new Vector3(0, 0.5f, 0));
        var other = k.Ball(new Vector3(3, 0.5f, 0));
        k.Seconds(0.3f);
        // The floor has a collider but no Rigidbody, so it appears only in the second count.
        Assert.Equal(2, k.World.BodyCount);
        Assert.Equal(3, k.World.ColliderCount);
        GameObject.Destroy(ball);
        GameObject.Destroy(floor);
        // The counts are read after a step, so the test does not require Destroy to empty the
        // world at once.
        k.Step();
        Assert.Equal(1, k.World.BodyCount);
        Assert.Equal(1, k.World.ColliderCount);
        k.Seconds(0.5f);
        Assert.True(other.Transform.Position.Y < 0f, "the floor is gone");
    }

    [Fact]
    public void DeactivatedBodyStopsAndResumesWithItsVelocity()
    {
        using var k = TestHost.ForPhysics();
        var go = k.Ball(Vector3.Zero, gravity: false);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(1, 0, 0);
        k.Step(10);
        go.SetActive(false);
        k.Step(10);
        float x = go.Transform.Position.X;
        // Ten steps at speed 1 give 0.2, and the ten inactive steps add nothing. Reaching 0.4
        // below shows that the velocity survived the pause.
        Assert.Equal(0.2f, x, 3);
        go.SetActive(true);
        k.Step(10);
        Assert.Equal(0.4f, go.Transform.Position.X, 3);
    }
}
