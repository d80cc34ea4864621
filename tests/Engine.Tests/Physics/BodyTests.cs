/*
 * Runs rigid bodies through the physics world and compares their motion with simple mechanics. A
 * test opens its own physics host, places balls, boxes or a floor, sets forces, velocities or
 * locks, then advances time with Step or Seconds and reads the Transform and Rigidbody back. Some
 * properties are read before the next step on purpose, to show that a change takes effect at once.
 * Poses flow both ways: a step writes the simulated pose to the Transform, and moving the
 * Transform between steps relocates the body. VecEq supplies the tolerance where whole vectors are
 * compared approximately.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;

namespace MergeRoll.Engine.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(-9.81f)]
    [InlineData(-20f)]
    public void FreeFallFollowsWorldGravity(float g)
    {
        using var k = TestHost.ForPhysics();
        k.World.Gravity = new Vector3(0, g, 0);
        var ball = k.Ball(new Vector3(0, 100, 0));
        var floating = k.Ball(new Vector3(5, 100, 0), gravity: false);
        k.Seconds(1f);
        var v = ball.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(g, v.Y, 0.05f * MathF.Abs(g));
        // Free fall for one second covers g/2, so -9.81 should end near 95.1. A float as third
        // argument is a tolerance, while an int, as in the next check, is a number of decimal
        // places.
        Assert.Equal(100f + 0.5f * g, ball.Transform.Position.Y, 0.5f);
        Assert.Equal(100f, floating.Transform.Position.Y, 3);
        Assert.Equal(Vector3.Zero, floating.GetComponent<Rigidbody>()!.Velocity);
    }

    [Fact]
    public void BallComesToRestOnStaticFloor()
    {
        using var k = TestHost.ForPhysics();
        k.Floor(topY: 2f);
        var ball = k.Ball(new Vector3(0, 5, 0), radius: 0.5f);
        k.Seconds(3f);
        // A resting ball's centre is one radius above the surface: 2 + 0.5.
        Assert.Equal(2.5f, ball.Transform.Position.Y, 0.03f);
        Assert.True(ball.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
    }

    /// <summary>
    /// Force and Impulse divide by the mass, the other two ignore it; Force and Acceleration are
    /// spread over time and so scale with the step. With a step of 0.02 the rows come to 0.1, 0.2,
    /// 5 and 10.
    /// </summary>
    public static TheoryData<ForceMode, float> ForceModes => new()
    {
        // Body of mass 2 pushed by 10 along X.
        { ForceMode.Force, 10f * TestHost.Dt / 2f },
        { ForceMode.Acceleration, 10f * TestHost.Dt },
        { ForceMode.Impulse, 10f / 2f },
        { ForceMode.VelocityChange, 10f },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void ForceModesChangeVelocityByTheirRule(ForceMode mode, float expected)
    {
        using var k = TestHost.ForPhysics();
        var go = k.Ball(Vector3.Zero, gravity: false);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.Mass = 2f;
        k.Step();
        rb.AddForce(new Vector3(10, 0, 0), mode);
        k.Step();
        Assert.Equal(expected, rb.Velocity.X, 3);
        // Continuous forces act for one step only.
        k.Step(3);
        Assert.Equal(expected, rb.Velocity.X, 3);
        // The push step and the three after it make four steps of travel. The slack of one step's
        // travel leaves open whether the push step already moves at the new velocity.
        Assert.Equal(expected * TestHost.Dt * 4, go.Transform.Position.X, expected * TestHost.Dt);
    }

    [Fact]
    public void ForcesAddedBetweenStepsAccumulate()
    {
        using var k = TestHost.ForPhysics();
        var rb = k.Ball(Vector3.Zero, gravity: false).GetComponent<Rigidbody>()!;
        rb.AddForce(new Vector3(0, 400, 0));
        rb.AddForce(new Vector3(0, 400, 0));
        k.Step();
        // Both pushes must count: with a step of 0.02 the sum gives 16, while a second call
        // replacing the first would give 8. Mass does not appear because it is 1.
        Assert.Equal(800f * TestHost.Dt, rb.Velocity.Y, 2);
    }

    [Fact]
    public void ExplosionPushesAwayWithLinearFalloffAndIgnoresFarBodies()
    {
        using var k = TestHost.ForPhysics();
        var near = k.Ball(new Vector3(2, 0, 0), gravity: false).GetComponent<Rigidbody>()!;
        var far = k.Ball(new Vector3(0, 0, 30), gravity: false).GetComponent<Rigidbody>()!;
        var lifted = k.Ball(new Vector3(-2, 0, 0), gravity: false).GetComponent<Rigidbody>()!;
        k.Step();
        // The velocities are read below without another step, so Impulse mode has to change them
        // immediately.
        near.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        far.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        lifted.AddExplosionForce(100f, Vector3.Zero, 10f, 2f, ForceMode.Impulse);
        // 100 × (1 − 2/10) along +X for mass 1.
        Assert.Equal(new Vector3(80, 0, 0), near.Velocity);
        Assert.Equal(Vector3.Zero, far.Velocity);
        // The modifier moves the push origin 2 below, so the body is thrown up and away.
        Assert.True(lifted.Velocity.Y > 0f && lifted.Velocity.X < 0f);
        // The speed is still 80, so falloff uses the distance 2 to the real centre. Measured from
        // the lowered origin the distance would be about 2.83 and the speed about 72; only the
        // direction comes from the lowered point.
        Assert.Equal(80f, lifted.Velocity.Length(), 2);
    }

    [Fact]
    public void ExplosionBelowABallInForceModeThrowsItUp()
    {
        using var k = TestHost.ForPhysics();
        k.Floor();
        var go = k.Ball(new Vector3(0, 0.5f, 0));
        var rb = go.GetComponent<Rigidbody>()!;
        k.Seconds(0.5f);
        rb.AddExplosionForce(100f, go.Transform.Position - Vector3.UnitY, 20f);
        k.Step();
        // One unit from the centre with radius 20 leaves 100 × (1 − 1/20) = 95. Over one 0.02 step
        // that adds 1.9, and gravity takes back about 0.2.
        Assert.True(rb.Velocity.Y > 1.5f, $"vy {rb.Velocity.Y}");
        float peak = 0f;
        // Twenty steps are 0.4 s, more than the roughly 0.17 s the ball needs to reach its highest
        // point.
        for (int i = 0; i < 20; i++) { k.Step(); peak = MathF.Max(peak, go.Transform.Position.Y); }
        // About 1.7 up from the floor rises v²/2g ≈ 0.15.
        Assert.InRange(peak, 0.6f, 0.75f);
    }

    [Fact]
    public void LockedPositionAxesDoNotDrift()
    {
        using var k = TestHost.ForPhysics();
        // A floor tilted about Z would roll a free ball sideways along X.
        var slope = k.Box(new Vector3(0, -1, 0), new Vector3(40, 1, 40));
        slope.Transform.EulerAngles = new Vector3(0, 0, 15);
        var go = k.Ball(new Vector3(0, 1, 0));
        var rb = go.GetComponent<Rigidbody>()!;
        // The mask lists the motion that stays free, so locking an axis means removing its flag.
        rb.Constraints = AllowedMotion.All & ~AllowedMotion.PositionX;
        rb.Velocity = new Vector3(3, 0, 2);
        // Read before any step: the locked X part is dropped as soon as the velocity is set.
        Assert.Equal(0f, rb.Velocity.X);
        k.Seconds(1f);
        rb.AddForce(new Vector3(500, 0, 0));
        rb.AddForce(new Vector3(50, 0, 0), ForceMode.Impulse);
        k.Seconds(1f);
        Assert.Equal(0f, go.Transform.Position.X, 4);
        Assert.True(go.Transform.Position.Z > 1f, "Z stays free");
        // The control ball proves that the tilt is real. Without it, a slope that had stayed level
        // would also leave the locked ball at X = 0.
        var free = k.Ball(new Vector3(0, 1, 10));
        k.Seconds(1f);
        Assert.True(MathF.Abs(free.Transform.Position.X) > 0.3f, "control ball rolls down the tilt");
    }

    [Fact]
    public void FrozenBodyKeepsPoseUnderGravityAndContacts()
    {
        using var k = TestHost.ForPhysics();
        var go = k.Ball(new Vector3(0, 3, 0));
        var rb = go.GetComponent<Rigidbody>()!;
        rb.Constraints = AllowedMotion.None;
        var hitter = k.Ball(new Vector3(-3, 3, 0), gravity: false);
        // The gap between the two surfaces is 2, so at speed 5 the hit comes after about 0.4 s.
        // The small Z part makes it off-centre, so that it also tries to turn the frozen ball.
        hitter.GetComponent<Rigidbody>()!.Velocity = new Vector3(5, 0, 0.3f);
        k.Seconds(1.5f);
        // This comparison and the next have no tolerance: a frozen body may not shift or turn even
        // slightly.
        Assert.Equal(new Vector3(0, 3, 0), go.Transform.Position);
        Assert.Equal(Quaternion.Identity, go.Transform.Rotation);
        // Releasing the locks lets gravity act again.
        rb.Constraints = AllowedMotion.All;
        k.Seconds(0.5f);
        // Half a second of free fall from 3 is about 1.2, which ends near 1.8.
        Assert.True(go.Transform.Position.Y < 2.5f);
    }

    [Fact]
    public void RotationLocksKeepOrientationWhileRolling()
    {
        using var k = TestHost.ForPhysics();
        k.Floor();
        var locked = k.Ball(new Vector3(0, 0.5f, 0));
        var lrb = locked.GetComponent<Rigidbody>()!;
        lrb.Constraints = AllowedMotion.Position;
        var rolling = k.Ball(new Vector3(5, 0.5f, 0));
        var rrb = rolling.GetComponent<Rigidbody>()!;
        // Speed along Z is renewed before each step so friction cannot use it up. Y keeps its own
        // value, which leaves gravity and floor contact undisturbed.
        for (int i = 0; i < 60; i++) { lrb.Velocity = new Vector3(0, lrb.Velocity.Y, 4); rrb.Velocity = new Vector3(0, rrb.Velocity.Y, 4); k.Step(); }
        Assert.Equal(Vector3.Zero, lrb.AngularVelocity);
        Assert.True(MathF.Abs(Quaternion.Dot(locked.Transform.Rotation, Quaternion.Identity)) > 0.99999f);
        // Rolling without slipping at 4 with radius 0.5 means 8 rad/s; half of that is enough to
        // tell it from sliding.
        Assert.True(rrb.AngularVelocity.Length() > 4f, "the free ball rolls");
    }

    [Fact]
    public void AngularVelocityAndTorque()
    {
        using var k = TestHost.ForPhysics();
        var go = k.Ball(Vector3.Zero, gravity: false);
        var rb = go.GetComponent<Rigidbody>()!;
        // Damping would leave the turn short of the quarter expected below.
        rb.AngularDrag = 0f;
        rb.AngularVelocity = new Vector3(0, MathF.PI, 0);
        k.Seconds(0.5f);
        // Half a turn per second for half a second about +Y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.True(MathF.Abs(Quaternion.Dot(go.Transform.Rotation, expected)) > 0.999f);
        rb.AngularVelocity = Vector3.Zero;
        rb.AddTorque(new Vector3(0, 0, 2), ForceMode.VelocityChange);
        Assert.Equal(new Vector3(0, 0, 2), rb.AngularVelocity);
        rb.AddTorque(new Vector3(0, 0, 1), ForceMode.Impulse);
        k.Step();
        // An impulse of 1 on inertia 0.1 adds about 10 rad/s to the 2 already there. The bound
        // only asks that the spin clearly grew.
        Assert.True(rb.AngularVelocity.Z > 2.5f, "a solid unit-mass sphere of radius 0.5 has inertia 0.1");
    }

    [Fact]
    public void MovingTheTransformTeleportsAndKeepsVelocity()
    {
        using var k = TestHost.ForPhysics();
        var go = k.Ball(Vector3.Zero, gravity: false);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(0, 0, 5);
        k.Step(10);
        // The ball has travelled to Z = 1 by now. Writing the position discards that, so one more
        // step must end at Z = 5 × 0.02 = 0.1 and not at 1.1.
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        k.Step();
        Assert.Equal(10f, go.Transform.Position.X, 4);
        Assert.Equal(5f * TestHost.Dt, go.Transform.Position.Z, 3);
        Assert.Equal(new Vector3(0, 0, 5), rb.Velocity);
        Assert.True(MathF.Abs(Quaternion.Dot(go.Transform.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f))) > 0.9999f);
    }

    [Fact]
    public void BodyUnderAMovedScaledParentWritesItsWorldPose()
    {
        using var k = TestHost.ForPhysics();
        var parent = new GameObject("Carrier");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var go = k.Ball(Vector3.Zero, gravity: false);
        go.Transform.SetParent(parent.Transform);
        go.Transform.Position = new Vector3(5, 1, 0);
        var rb = go.GetComponent<Rigidbody>()!;
        // Velocity is in world space. Read in the carrier's turned frame it would move the ball
        // along X, and the check below would fail.
        rb.Velocity = new Vector3(0, 0, 1);
        k.Seconds(1f);
        Assert.Equal(new Vector3(5, 1, 1), go.Transform.Position, new VecEq(1e-3f));
        // Moving the carrier carries the body along.
        parent.Transform.Position += new Vector3(0, 0, -10);
        k.Step();
        // Z was 1, the carrier took it back by 10, and one step at speed 1 adds a single Dt.
        Assert.Equal(1f - 10f + TestHost.Dt, go.Transform.Position.Z, 3);
        Assert.Equal(new Vector3(0, 0, 1), rb.Velocity);
    }

    // Bodies under a parent that sits under a grandparent, and in one case a body under another parent: whatever moves
    // or turns above them between steps, each transform's world pose after a step is the one its body was simulated to.
    [Theory]
    [InlineData("parent moved")]
    [InlineData("parent turned")]
    [InlineData("grandparent moved")]
    [InlineData("other parent moved")]
    public void BodiesUnderParentsWriteTheirWorldPoseWhateverMovesAboveThem(string change)
    {
        using var k = TestHost.ForPhysics();
        var grand = new GameObject("Grand");
        grand.Transform.EulerAngles = new Vector3(0, 30, 0);
        var parent = new GameObject("Parent");
        parent.Transform.SetParent(grand.Transform);
        parent.Transform.LocalPosition = new Vector3(2, 0, 1);
        var other = new GameObject("Other");
        other.Transform.Position = new Vector3(-4, 0, 0);
        var bodies = new List<GameObject>();
        var spots = new List<(float, GameObject)> { (0f, parent), (1.5f, parent) };
        // In this case only the third ball sits under the parent that moves, so the other two must
        // keep their own paths.
        if (change == "other parent moved") spots.Add((3f, other));
        foreach (var (x, under) in spots)
        {
            var go = k.Ball(new Vector3(x, 2, 0), gravity: false, name: $"Ball{bodies.Count}");
            // The ball is created at a world spot and attached with that pose kept, so the x
            // values in spots are world positions, whatever the parents' pose.
            go.Transform.SetParent(under.Transform);
            var rb = go.GetComponent<Rigidbody>()!;
            rb.Velocity = new Vector3(0.5f, 0, 1);
            rb.AngularVelocity = new Vector3(0, 2, 1);
            bodies.Add(go);
        }
        // Lets the bodies write their poses a few times before anything above them changes.
        k.Step(3);
        for (int i = 0; i < 4; i++)
        {
            switch (change)
            {
                case "parent moved": parent.Transform.Position += new Vector3(0.3f, 0, -0.7f); break;
                case "parent turned": parent.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f); break;
                case "grandparent moved": grand.Transform.Position += new Vector3(0, 0.2f, 1.1f); break;
                default: other.Transform.Position += new Vector3(0.9f, 0, 0); break;
            }
            k.Step();
            foreach (var go in bodies)
            {
                // Native is the simulation's own body. Comparing with it directly catches a
                // transform whose world pose was worked out from an outdated parent.
                var native = go.GetComponent<Rigidbody>()!.Native!;
                Assert.Equal((Vector3)native.Position, go.Transform.Position, new VecEq(1e-4f));
                Assert.True(MathF.Abs(Quaternion.Dot(native.Orientation, go.Transform.Rotation)) > 0.99999f, $"{go.Name} turned otherwise than its body");
            }
        }
    }

    [Fact]
    public void KinematicBodyIgnoresGravityAndPushesBalls()
    {
        using var k = TestHost.ForPhysics();
        k.Floor();
        var pusher = k.Box(new Vector3(-3, 0.75f, 0), new Vector3(1, 1.5f, 4), "Pusher");
        var prb = pusher.AddComponent<Rigidbody>();
        prb.IsKinematic = true;
        var ball = k.Ball(new Vector3(0, 0.5f, 0));
        k.Step();
        // Fifty moves of 0.08 make 4 units at a speed of 4. The pusher's front face goes from -2.5
        // to 1.5 and meets the ball's near side at -0.5 about halfway.
        for (int i = 0; i < 50; i++) { prb.MovePosition(pusher.Transform.Position + new Vector3(0.08f, 0, 0)); k.Step(); }
        Assert.Equal(0.75f, pusher.Transform.Position.Y, 4);
        Assert.Equal(-3f + 4f, pusher.Transform.Position.X, 3);
        Assert.True(ball.Transform.Position.X > 1.4f, $"ball x {ball.Transform.Position.X}");
        prb.AddForce(new Vector3(1000, 0, 0), ForceMode.Impulse);
        Assert.Equal(Vector3.Zero, prb.Velocity);
    }

    [Fact]
    public void DragSlowsAndZeroDragKeepsSpeed()
    {
        using var k = TestHost.ForPhysics();
        var plain = k.Ball(Vector3.Zero, gravity: false).GetComponent<Rigidbody>()!;
        var dragged = k.Ball(new Vector3(5, 0, 0), gravity: false).GetComponent<Rigidbody>()!;
        dragged.Drag = 2f;
        // A chained assignment hands the same right-hand value to both bodies.
        plain.Velocity = dragged.Velocity = new Vector3(0, 0, 10);
        k.Seconds(1f);
        Assert.Equal(10f, plain.Velocity.Z, 3);
        // Exponential damping at rate 2 would leave 10·e⁻² ≈ 1.35; the wide range does not tie the
        // test to one damping formula.
        Assert.InRange(dragged.Velocity.Z, 1f, 5f);
    }
}

/// <summary>
/// Passed to Assert.Equal where Vector3's own equality, which is exact, would be too strict.
/// </summary>
internal sealed class VecEq(float tol) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tol;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and nearness within a tolerance cannot
    /// be split into hash buckets, so one constant serves for them.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
