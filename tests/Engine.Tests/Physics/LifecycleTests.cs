/*
 * Checks that the physics world keeps up when colliders and bodies change during a run: a
 * Rigidbody added or removed, a shape scaled, a trigger moved, a collider disabled or its trigger
 * flag switched. Each test lets a scene settle or start moving, makes the change, steps on, and
 * judges by resting heights and HookLog counts. The last test compares two whole runs with each
 * other.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;

namespace MergeRoll.Engine.Tests.Physics;

/// <summary>Components joining and leaving the world in any order, and what survives shape rebuilds.</summary>
public class LifecycleTests
{
    [Fact]
    public void AddingARigidbodyMakesAStaticColliderDynamicAndRemovingItMakesItStaticAgain()
    {
        using var k = TestHost.ForPhysics();
        k.Floor();
        var crate = k.Box(new Vector3(0, 3, 0), Vector3.One, "Crate");
        k.Seconds(0.5f);
        Assert.Equal(3f, crate.Transform.Position.Y);
        var rb = crate.AddComponent<Rigidbody>();
        k.Seconds(1.5f);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.03f);
        Assert.Equal(1, k.World.BodyCount);
        // The removal is carried out during the following step, so the body count is read only
        // after it.
        GameObject.Destroy(rb);
        k.Step();
        Assert.Equal(0, k.World.BodyCount);
        // Now static: a ball lands on it.
        var ball = k.Ball(new Vector3(0, 3, 0));
        k.Seconds(1.5f);
        // The crate rests on the floor with its top at 1, and the ball's radius of 0.5 puts its
        // centre at 1.5.
        Assert.Equal(1.5f, ball.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void GrowingWhileTouchingKeepsTheContactAlive()
    {
        using var k = TestHost.ForPhysics();
        var floor = k.Floor();
        var ball = k.Ball(new Vector3(0, 0.5f, 0));
        var log = ball.AddComponent<HookLog>();
        k.Seconds(0.5f);
        for (int i = 1; i <= 12; i++)
        {
            // Scale climbs from 1.1 to 2.2, one frame each, which ends with a radius of 1.1 and so
            // the resting height asserted below. The log must still show the first enter only.
            ball.Transform.LocalScale = new Vector3(1f + 0.1f * i);
            k.Backend.Advance(TestHost.Dt);
            k.Host.Tick();
        }
        k.Seconds(0.5f);
        Assert.Equal(1, log.Count("enter", floor.GetComponent<BoxCollider>()!));
        Assert.Equal(1.1f, ball.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void TriggerPlacedAroundARestingBallStillFires()
    {
        using var k = TestHost.ForPhysics();
        k.Floor();
        k.Ball(new Vector3(0, 0.5f, 0));
        k.Seconds(3f); // long past the time a body would fall asleep
        var zone = k.Box(new Vector3(0, 1, 20), new Vector3(3, 3, 3), "Zone", trigger: true);
        var log = zone.AddComponent<HookLog>();
        k.Step(5);
        // The zone overlaps the floor here and after the move, yet hears nothing from it: the one
        // trigger counted below is the ball's.
        Assert.Empty(log.Events);
        zone.Transform.Position = new Vector3(0, 1, 0);
        k.Step(2);
        Assert.Equal(1, log.Count("trigger"));
    }

    [Fact]
    public void ColliderDisabledInTheFirstStepOfAFastFrameIsGoneForTheRest()
    {
        using var k = TestHost.ForPhysics();
        k.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Water", tag: "Water");
        var ball = k.Ball(new Vector3(0, 0.52f, 0));
        // The gap is 0.02 and a step at speed 3 covers 0.06, so the touch comes in step 1 or 2.
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, -3, 0);
        var col = ball.GetComponent<SphereCollider>()!;
        int splashStep = -1;
        ball.AddComponent<HookLog>().OnEnter = c =>
        {
            if (!c.GameObject.CompareTag("Water")) return;
            col.Enabled = false;
            // Taken from the fixed clock because the hook runs in the middle of a frame that still
            // has steps to go.
            splashStep = (int)Math.Round(k.Host.Time.FixedTime / TestHost.Dt);
        };
        // One tick of the backend now owes about twelve physics steps, so the hook's change has to
        // take effect between steps of the same frame.
        k.Host.Time.TimeScale = 12f;
        k.Backend.Advance(TestHost.Dt);
        k.Host.Tick();
        Assert.True(k.Host.Time.StepsThisFrame >= 10);
        Assert.InRange(splashStep, 1, 2);
        Assert.False(col.Enabled);
        // The landing stopped it; the remaining eight or so steps are free fall through the water
        // (a resting ball would stay at 0.5).
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.42f);
    }

    [Fact]
    public void ChangingTriggerFlagTurnsAContactIntoAPassage()
    {
        using var k = TestHost.ForPhysics();
        var floor = k.Floor();
        var ball = k.Ball(new Vector3(0, 0.5f, 0));
        var log = ball.AddComponent<HookLog>();
        k.Seconds(0.5f);
        // The ball is at rest on the floor when it turns into a trigger: the existing touch must
        // come back as one trigger entry, and support must end.
        floor.GetComponent<BoxCollider>()!.IsTrigger = true;
        k.Seconds(0.5f);
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(1, log.Count("trigger"));
        Assert.True(ball.Transform.Position.Y < 0f);
    }

    [Fact]
    public void SameSceneRunsTheSameTwice()
    {
        // Each call builds its own host and returns the first ball's contact points in hook order,
        // followed by the final positions of all twelve balls. The two lists are compared without
        // a tolerance, so the slightest drift fails.
        static List<Vector3> Run()
        {
            using var k = TestHost.ForPhysics();
            var slope = k.Box(Vector3.Zero, new Vector3(6, 1, 40), "Slope");
            slope.Transform.EulerAngles = new Vector3(6, 0, 0);
            var balls = new List<GameObject>();
            for (int i = 0; i < 12; i++) balls.Add(k.Ball(new Vector3(-2 + (i % 4) * 1.2f, 3 + i * 0.3f, -15 + i)));
            var order = new List<Vector3>();
            balls[0].AddComponent<HookLog>().OnEnter = c => order.Add(c.Point);
            k.Seconds(3f);
            order.AddRange(balls.Select(b => b.Transform.Position));
            return order;
        }
        Assert.Equal(Run(), Run());
    }
}
