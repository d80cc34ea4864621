/*
 * Checks the static ray and overlap queries and the static gravity setting against small scenes
 * whose distances can be worked out by hand. The tests build a physics TestHost, fill it with
 * boxes and balls, then call the static Physics class, which acts on that host's world. Trigger
 * colliders stay out of the results unless hitTriggers is passed.
 */
using System.Numerics;
using MergeRoll.Engine.Physics;

namespace MergeRoll.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void RaycastFindsTheNearestSolidColliderAndSkipsTriggers()
    {
        using var k = TestHost.ForPhysics();
        k.Floor();
        var zone = k.Box(new Vector3(0, 3, 0), new Vector3(2, 2, 2), "Zone", trigger: true);
        var ball = k.Ball(new Vector3(0, 6, 0), gravity: false);
        var origin = new Vector3(0, 10, 0);

        // Within this namespace the bare name Physics means the test namespace, so the class needs
        // its full name. The ball's top is at 6 + 0.5, so a ray from 10 travels 3.5.
        Assert.True(MergeRoll.Engine.Physics.Physics.Raycast(origin, -Vector3.UnitY, out var hit));
        Assert.Same(ball.GetComponent<SphereCollider>(), hit.Collider);
        Assert.Equal(3.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 6.5f, 0), hit.Point, new VecEq(1e-3f));
        Assert.Equal(Vector3.UnitY, hit.Normal, new VecEq(1e-3f));
        Assert.Same(ball.GetComponent<Rigidbody>(), hit.Rigidbody);

        ball.SetActive(false);
        // The ray now passes through the trigger zone, whose top is at 4, and reaches the floor at
        // 0.
        Assert.True(MergeRoll.Engine.Physics.Physics.Raycast(origin, -Vector3.UnitY, out hit));
        Assert.Equal("Floor", hit.GameObject.Name);
        Assert.Equal(10f, hit.Distance, 3);
        Assert.True(MergeRoll.Engine.Physics.Physics.Raycast(origin, -Vector3.UnitY, out hit, hitTriggers: true));
        Assert.Same(zone, hit.GameObject);

        // The floor is 10 away, just past this limit, and the zone at distance 6 is a trigger.
        Assert.False(MergeRoll.Engine.Physics.Physics.Raycast(origin, -Vector3.UnitY, 9.5f, out _));
        Assert.False(MergeRoll.Engine.Physics.Physics.Raycast(origin, Vector3.UnitY, out _));
        Assert.False(MergeRoll.Engine.Physics.Physics.Raycast(origin, Vector3.Zero, out _));
    }

    [Fact]
    public void RaycastSeesColliderMovedOrAddedSinceTheLastStep()
    {
        using var k = TestHost.ForPhysics();
        var wall = k.Box(new Vector3(0, 0, 5), Vector3.One, "Wall");
        k.Step();
        // No step follows the move, so the query itself has to notice it: the near face is now at
        // 8 - 0.5 = 7.5.
        wall.Transform.Position = new Vector3(0, 0, 8);
        Assert.True(MergeRoll.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(7.5f, hit.Distance, 3);
        k.Box(new Vector3(0, 0, 3), Vector3.One, "Near");
        Assert.True(MergeRoll.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f));
        Assert.Equal("Near", hit.GameObject.Name);
    }

    [Fact]
    public void OverlapSphereReturnsTouchingColliders()
    {
        using var k = TestHost.ForPhysics();
        k.Box(new Vector3(0, 0, 0), Vector3.One, "A");
        k.Ball(new Vector3(1.8f, 0, 0), gravity: false, name: "B");
        k.Ball(new Vector3(0, 0, 4), gravity: false, name: "Far");
        k.Box(new Vector3(-1.5f, 0, 0), Vector3.One, "Coin", trigger: true);
        // The sphere spans x from -0.2 to 1.4, while A ends at 0.5 and B starts at 1.3. The
        // comparison below also fixes the order of the results.
        var found = MergeRoll.Engine.Physics.Physics.OverlapSphere(new Vector3(0.6f, 0, 0), 0.8f);
        Assert.Equal(new[] { "A", "B" }, found.Select(c => c.Name).ToArray());
        // This one spans -1.1 to 0.1 and so reaches Coin, which ends at -1.
        var withTriggers = MergeRoll.Engine.Physics.Physics.OverlapSphere(new Vector3(-0.5f, 0, 0), 0.6f, hitTriggers: true);
        Assert.Equal(new[] { "A", "Coin" }, withTriggers.Select(c => c.Name).ToArray());
        Assert.Empty(MergeRoll.Engine.Physics.Physics.OverlapSphere(new Vector3(0, 5, 0), 1f));
    }

    [Fact]
    public void GravityFacadeSetsTheWorld()
    {
        using var k = TestHost.ForPhysics();
        Assert.Equal(new Vector3(0, -9.81f, 0), MergeRoll.Engine.Physics.Physics.Gravity);
        MergeRoll.Engine.Physics.Physics.Gravity = new Vector3(0, -20, 0);
        Assert.Equal(new Vector3(0, -20, 0), k.World.Gravity);
    }
}
