using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace MergeRoll.Engine.Physics;

// Where the world leans on how the physics library works inside: its pair filter, its pair table and the
// contact sets it keeps per body.
public sealed partial class PhysicsWorld
{
    // Static boxes butt into and overlap each other, and triggers lie over them. Two static
    // bodies never make a contact, yet the library would keep such a pair among its potential pairs and look at
    // it on every step: it is not listed. A static body stays static (a collider that gains a rigidbody gets a
    // new shape), so nothing is missed.
    private static bool TreePairFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        return bodyA != bodyB && (bodyA.Data.MotionType != MotionType.Static || bodyB.Data.MotionType != MotionType.Static);
    }

    private readonly PairTable _pairTable;

    /// <summary>Slots in the physics library's pair table (kept near the pairs it holds).</summary>
    internal int PairSlots => _pairTable.Slots;

    /// <summary>Potential pairs the physics library is keeping.</summary>
    internal int PairCount => _world.DynamicTree.HashSetInfo.Count;

    /// <summary>Contacts the collider's body has room for before its contact set grows.</summary>
    internal int ContactRoomOf(Collider c) => (c.StaticBody ?? c.Owner?.Native) is { } b ? BodyContacts(b).EnsureCapacity(0) : 0;

    /// <summary>Contacts a moving body is given room for when it is made: the library starts a body's contact set
    /// empty and grows it as contacts arrive, and forty fresh bodies piling into one place grow theirs mid-roll.</summary>
    internal const int ReservedContacts = 16;

    private bool _reserveFailed;

    internal void ReserveContacts(Collider c)
    {
        var body = c.StaticBody ?? c.Owner?.Native;
        if (body != null) ReserveContacts(body, c.ContactRoom);
    }

    private void ReserveContacts(RigidBody b, int count)
    {
        if (_reserveFailed) return;
        try
        {
            BodyContacts(b).EnsureCapacity(count);
            // Only moving bodies link up into islands.
            var links = BodyConnections(b);
            if (b.MotionType != MotionType.Static && links.Capacity < count) links.Capacity = count;
        }
        catch (MissingFieldException)
        {
            _reserveFailed = true;
            _host.Log.Warning("Physics: this version of the physics library keeps a body's contacts differently; bodies grow them as they touch.");
        }
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> BodyContacts(RigidBody body);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> BodyConnections(RigidBody body);
}
