/*
 * Checks when collision and trigger hooks fire, on which objects and how often. Each test builds a
 * small scene through a TestHost, gives some objects a HookLog or a counting component, steps the
 * simulation and then asserts on what was recorded. Callbacks carried by HookLog let tests
 * disable, deactivate, spawn or throw from inside a hook. Counts mean something only after the
 * steps have run, and a late receiver hears nothing from before it was added.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;

namespace MergeRoll.Engine.Tests.Physics;

public class EventTests
{
    [Fact]
    public void LandingFiresEnterOnBothObjectsOnceThenStayEveryStep()
    {
        using var k = TestHost.ForPhysics();
        var floor = k.Floor();
        var ball = k.Ball(new Vector3(0, 1.5f, 0));
        var floorLog = floor.AddComponent<HookLog>();
        var ballLog = ball.AddComponent<HookLog>();
        k.Seconds(3f);
        var floorCol = floor.GetComponent<BoxCollider>()!;
        var ballCol = ball.GetComponent<SphereCollider>()!;
        Assert.Equal(1, ballLog.Count("enter", floorCol));
        Assert.Equal(1, floorLog.Count("enter", ballCol));
        // Resting for over two seconds: a stay on every step after the first touch.
        int first = ballLog.Events.First(e => e.Kind == "enter").Step;
        // The step that reports the enter reports no stay, so an enter on step 24 of 150 leaves
        // 126 stays. The equality fails if the ball loses the floor or falls silent while at rest.
        Assert.Equal(k.Steps - first, ballLog.Count("stay"));
        Assert.Equal(ballLog.Count("stay"), floorLog.Count("stay"));

        var hit = ballLog.Enters[0];
        Assert.Same(floorCol, hit.Collider);
        Assert.Same(floor, hit.GameObject);
        // The normal points away from the other collider towards the receiver: up for the ball
        // here, down for the floor below.
        Assert.Equal(Vector3.UnitY, hit.Normal, new VecEq(0.01f));
        Assert.Equal(0f, hit.Point.Y, 0.05f);
        // The floor moves up relative to the falling ball: about sqrt(2 g h) for a drop of 1.
        Assert.InRange(hit.RelativeVelocity.Y, 3.5f, 5f);
        var seen = floorLog.Enters[0];
        Assert.Same(ballCol, seen.Collider);
        Assert.Equal(-Vector3.UnitY, seen.Normal, new VecEq(0.01f));
        Assert.Equal(-hit.RelativeVelocity, seen.RelativeVelocity);
    }

    private sealed class EnterOnly : Component
    {
        public int Enters;
        protected internal override void OnCollisionEnter(Collision c) => Enters++;
    }

    private sealed class StayOnly : Component
    {
        public int Stays;
        protected internal override void OnCollisionStay(Collision c) => Stays++;
    }

    [Fact]
    public void EnterAndStayReachTheirOwnHooksAndFollowComponentsAddedOrRemovedWhileTouching()
    {
        using var k = TestHost.ForPhysics();
        var floor = k.Floor();
        var ball = k.Ball(new Vector3(0, 0.52f, 0));
        var enters = ball.AddComponent<EnterOnly>();
        var stays = ball.AddComponent<StayOnly>();
        k.Seconds(0.5f);
        Assert.Equal(1, enters.Enters);
        int resting = stays.Stays;
        // With steps of 0.02 s, half a second is 25 steps. The ball needs a few of them to close
        // its 0.02 gap, and the enter step counts no stay, so 24 is the upper limit.
        Assert.InRange(resting, 15, 24);

        // The floor took no contact hooks when the touch began; one added now hears the very next step.
        var late = floor.AddComponent<HookLog>();
        int from = k.Steps;
        k.Step(3);
        int heard = k.Steps - from;
        Assert.Equal(heard, late.Count("stay"));
        Assert.Equal(resting + heard, stays.Stays);
        var second = floor.AddComponent<StayOnly>();
        Component.Destroy(late);
        Component.Destroy(stays);
        k.Step(1); // a destroy is carried out at the end of a frame
        // Read after the frame that carries out the destroys, since the removed components may
        // still hear that frame's step. From here they must stand still while second gains one per
        // step.
        int lateHeard = late.Count("stay"), ballHeard = stays.Stays, secondHeard = second.Stays;
        from = k.Steps;
        k.Step(2);
        Assert.Equal(lateHeard, late.Count("stay"));
        Assert.Equal(ballHeard, stays.Stays);
        Assert.Equal(secondHeard + k.Steps - from, second.Stays);
        Assert.Equal(1, enters.Enters);
    }

    [Fact]
    public void RollingAndSmallHopsDoNotRefireEnter()
    {
        using var k = TestHost.ForPhysics();
        k.Floor(length: 200f);
        // At speed 12, 300 steps of 0.02 s cover about 72 units, from z = -80 to about -8, so the
        // ball never runs off the floor's end.
        var ball = k.Ball(new Vector3(0, 0.5f, -80));
        var rb = ball.GetComponent<Rigidbody>()!;
        var log = ball.AddComponent<HookLog>();
        for (int i = 0; i < 300; i++)
        {
            // The game drives its balls like this: forward speed forced every frame; add hops of a
            // couple of steps in the air.
            rb.Velocity = new Vector3(0, rb.Velocity.Y, 12);
            if (i % 40 == 20) rb.AddForce(new Vector3(0, 10, 0));
            k.Step();
        }
        Assert.Equal(1, log.Count("enter"));
    }

    [Fact]
    public void SeparatingAndTouchingAgainFiresEnterAgain()
    {
        using var k = TestHost.ForPhysics();
        k.Floor();
        var ball = k.Ball(new Vector3(0, 0.5f, 0));
        var log = ball.AddComponent<HookLog>();
        k.Seconds(0.5f);
        // At 6 upwards, with gravity near 9.8, the ball is airborne for about 1.2 s, so the two
        // seconds below include its second landing.
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 6, 0);
        k.Seconds(2f);
        Assert.Equal(2, log.Count("enter"));
    }

    [Fact]
    public void TriggerFiresOnBothSidesOncePerEntry()
    {
        using var k = TestHost.ForPhysics();
        var zone = k.Box(new Vector3(0, 1, 0), new Vector3(2, 2, 2), "Zone", trigger: true, tag: "Coin");
        var zoneLog = zone.AddComponent<HookLog>();
        var ball = k.Ball(new Vector3(0, 1, -5), gravity: false);
        var ballLog = ball.AddComponent<HookLog>();
        var rb = ball.GetComponent<Rigidbody>()!;
        // The zone spans z from -1 to 1 and the ball's radius is 0.5, so at speed 2 it enters at z
        // = -1.5 after 1.75 s and is at 0 after 2.5 s. Two more seconds take it to 4, clear of the
        // zone, and two back return it to 0.
        rb.Velocity = new Vector3(0, 0, 2);
        k.Seconds(2.5f); // inside for a second
        var zoneCol = zone.GetComponent<BoxCollider>()!;
        var ballCol = ball.GetComponent<SphereCollider>()!;
        Assert.Equal(1, ballLog.Count("trigger", zoneCol));
        Assert.Equal(1, zoneLog.Count("trigger", ballCol));
        Assert.Equal("Coin", ballLog.Events[0].Other.Tag);
        Assert.Equal(0, ballLog.Count("enter") + ballLog.Count("stay"));
        // Out the far side, then back in.
        k.Seconds(2f);
        rb.Velocity = new Vector3(0, 0, -2);
        k.Seconds(2f);
        Assert.Equal(2, ballLog.Count("trigger"));
        Assert.Equal(2, zoneLog.Count("trigger"));
    }

    [Fact]
    public void BallRestingInsideATriggerFiresOnce()
    {
        using var k = TestHost.ForPhysics();
        k.Floor();
        // Spans y from 0 to 2, so the ball enters through the top and comes to rest at 0.5, wholly
        // inside. Neither the landing nor the long rest may count as another entry.
        var zone = k.Box(new Vector3(0, 1, 0), new Vector3(3, 2, 3), "Finish", trigger: true);
        var log = zone.AddComponent<HookLog>();
        k.Ball(new Vector3(0, 3, 0));
        k.Seconds(5f);
        Assert.Equal(1, log.Count("trigger"));
    }

    [Fact]
    public void ReenabledTriggerFiresForABallAlreadyInside()
    {
        using var k = TestHost.ForPhysics();
        var zone = k.Box(Vector3.Zero, new Vector3(3, 3, 3), "Hole", trigger: true);
        var log = zone.AddComponent<HookLog>();
        var box = zone.GetComponent<BoxCollider>()!;
        log.OnTrigger = _ => box.Enabled = false; // each hole reacts to its first ball only
        k.Ball(Vector3.Zero, gravity: false);
        k.Ball(new Vector3(0.5f, 0, 0), name: "Second", gravity: false);
        k.Step(5);
        Assert.Equal(1, log.Count("trigger"));
        // Both balls are still inside. Enabling the box starts their touches afresh and the
        // callback shuts it at the first one, so the count goes to 2, not 3.
        box.Enabled = true;
        k.Step(2);
        Assert.Equal(2, log.Count("trigger"));
    }

    [Fact]
    public void ReceiverDeactivatedByAnEarlierHookIsSkipped()
    {
        using var k = TestHost.ForPhysics();
        var a = k.Ball(new Vector3(-1, 0, 0), name: "A", gravity: false, tag: "Object");
        var b = k.Ball(new Vector3(1, 0, 0), name: "B", gravity: false, tag: "Object");
        var logA = a.AddComponent<HookLog>();
        var logB = b.AddComponent<HookLog>();
        // Whichever ball hears the touch first absorbs the other.
        logA.OnEnter = c => c.GameObject.SetActive(false);
        logB.OnEnter = c => c.GameObject.SetActive(false);
        a.GetComponent<Rigidbody>()!.Velocity = new Vector3(3, 0, 0);
        k.Seconds(1f);
        // If the receiver were not checked again after the first hook, both would fire: two enters
        // and two inactive balls. One enter and one active ball show that the second was dropped.
        Assert.Equal(1, logA.Count("enter") + logB.Count("enter"));
        Assert.True(a.ActiveSelf ^ b.ActiveSelf);
        Assert.Equal(1, k.World.BodyCount);
    }

    [Fact]
    public void ObjectsSpawnedAndDestroyedInHooksJoinAndLeaveSafely()
    {
        using var k = TestHost.ForPhysics();
        var floor = k.Floor();
        var spike = k.Box(new Vector3(0, 0.25f, 0), new Vector3(1, 0.5f, 1), "Spike", tag: "Spike");
        var ball = k.Ball(new Vector3(0, 2, 0));
        var log = ball.AddComponent<HookLog>();
        GameObject? thrown = null;
        log.OnEnter = c =>
        {
            // The ball later meets the floor and runs this again: the tag check limits the throw
            // to the spike, the null check to a single throw.
            if (!c.GameObject.CompareTag("Spike") || thrown != null) return;
            thrown = k.Ball(ball.Transform.Position + new Vector3(1.5f, 1f, 0), name: "Thrown");
            thrown.GetComponent<Rigidbody>()!.AddExplosionForce(100f, thrown.Transform.Position - Vector3.UnitY, 20f);
            GameObject.Destroy(c.GameObject);
        };
        k.Seconds(3f);
        Assert.NotNull(thrown);
        Assert.True(spike.IsDestroyed);
        // With the spike gone both balls end on the floor.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.05f);
        Assert.Equal(0.5f, thrown!.Transform.Position.Y, 0.05f);
        Assert.Equal(2, k.World.BodyCount);
        Assert.Same(floor.GetComponent<BoxCollider>(), log.Events.Last(e => e.Kind == "enter").Other);
    }

    [Fact]
    public void ContactHooksReachTheBodyObjectOfAChildCollider()
    {
        using var k = TestHost.ForPhysics();
        k.Floor();
        var body = new GameObject("Body");
        body.Transform.Position = new Vector3(0, 2, 0);
        body.AddComponent<Rigidbody>();
        var bodyLog = body.AddComponent<HookLog>();
        var child = new GameObject("Shell");
        // The shape is on the child and the Rigidbody on its parent, so one contact has two
        // objects to tell. Each must hear a single enter.
        child.Transform.SetParent(body.Transform, false);
        child.AddComponent<SphereCollider>();
        var childLog = child.AddComponent<HookLog>();
        k.Seconds(1.5f);
        Assert.Equal(1, bodyLog.Count("enter"));
        Assert.Equal(1, childLog.Count("enter"));
    }

    [Fact]
    public void AColliderDisabledByAHookDeliversNothingMoreInThatStep()
    {
        // Two balls drop into one hole in the same step; the first to arrive closes it.
        using var k = TestHost.ForPhysics();
        var hole = k.Box(new Vector3(0, 0, 0), new Vector3(6, 1, 2), "Hole", trigger: true);
        var holeCol = hole.GetComponent<BoxCollider>()!;
        var holeLog = hole.AddComponent<HookLog>();
        var logs = new List<HookLog>();
        // Both undersides start at 0.7 above a flat top at 0.5, so the balls arrive in the same
        // step. Each callback switches off the hole's collider, so the pair handled second must
        // deliver to neither side.
        foreach (float x in new[] { -1f, 1f })
        {
            var log = k.Ball(new Vector3(x, 1.2f, 0)).AddComponent<HookLog>();
            log.OnTrigger = other => other.Enabled = false;
            logs.Add(log);
        }
        k.Seconds(0.5f);
        Assert.Equal(1, logs.Sum(l => l.Count("trigger", holeCol)));
        Assert.Equal(1, holeLog.Count("trigger"));

        // Contacts likewise: the ball that a floor contact deactivates reports nothing after it.
        var floor = k.Box(new Vector3(20, -0.5f, 0), new Vector3(10, 1, 10), "Floor");
        var floorLog = floor.AddComponent<HookLog>();
        var a = k.Ball(new Vector3(19, 0.8f, 0), name: "A");
        var b = k.Ball(new Vector3(21, 0.8f, 0), name: "B");
        var aCol = a.GetComponent<SphereCollider>()!;
        var bCol = b.GetComponent<SphereCollider>()!;
        // Whichever ball the floor hears first, the other one is deactivated, and its contact from
        // the same step must not reach the floor.
        floorLog.OnEnter = c => (c.Collider == aCol ? b : a).SetActive(false);
        k.Seconds(0.5f);
        Assert.Equal(1, floorLog.Count("enter"));
    }

    [Fact]
    public void DisabledComponentsGetNoHooks()
    {
        using var k = TestHost.ForPhysics();
        k.Floor();
        var ball = k.Ball(new Vector3(0, 1, 0));
        var log = ball.AddComponent<HookLog>();
        // The object stays active and keeps colliding, so only the component's own flag can
        // silence the log.
        log.Enabled = false;
        k.Seconds(1f);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void HookFailureIsReportedAndRethrownInTests()
    {
        using var k = TestHost.ForPhysics();
        k.Floor();
        var ball = k.Ball(new Vector3(0, 0.6f, 0));
        ball.AddComponent<HookLog>().OnEnter = _ => throw new InvalidOperationException("boom");
        // Assert.Throws accepts this exact type only, so the exception must leave the stepping
        // loop unwrapped.
        var ex = Assert.Throws<InvalidOperationException>(() => k.Seconds(0.5f));
        Assert.Equal("boom", ex.Message);
    }
}
