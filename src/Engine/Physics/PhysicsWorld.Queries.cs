/*
 * Answers ray and sphere queries from the physics library's dynamic tree and maps the shapes found
 * back to colliders. Both queries first call SyncForQuery, which applies pending scene changes and
 * moved transforms, so a query between steps sees the scene as it stands now. The tree can still
 * hold shapes whose collider has left the world, so both check InWorld.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ------------------------------------------------------------------ queries

    /// <summary>Nearest hit along a ray. Triggers are skipped unless asked for.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false)
    {
        hit = default;
        // The negated comparison also turns away a NaN distance, which a plain maxDistance <= 0
        // would let through.
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        SyncForQuery();
        // With a unit direction, lambda is the distance in world units, whatever length the caller
        // passed.
        var dir = Vector3.Normalize(direction);
        var pre = hitTriggers ? AnyInWorld : SolidInWorld;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin, dir, pre, null, out var proxy, out var normal, out var lambda)
            : _world.DynamicTree.RayCast(origin, dir, maxDistance, pre, null, out proxy, out normal, out lambda);
        if (!found || proxy is not IOwnedShape owned) return false;
        hit = new RaycastHit(owned.Collider, origin + dir * lambda, normal, lambda);
        return true;
    }

    /// <summary>Colliders whose shapes overlap a sphere, in the order they joined the world.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, bool hitTriggers = false)
    {
        if (!(radius > 0f)) return Array.Empty<Collider>();
        SyncForQuery();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        var candidates = new List<IDynamicTreeProxy>();
        // The tree only compares bounding boxes: with radius 1, a point at (0.9, 0.9, 0.9) from
        // the centre is inside the box yet about 1.56 away. The narrow-phase test below decides.
        _world.DynamicTree.Query(candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var result = new List<Collider>();
        JVector pos = center;
        foreach (var p in candidates)
        {
            if (p is not RigidBodyShape shape || p is not IOwnedShape owned) continue;
            if (!owned.Collider.InWorld || (!hitTriggers && owned.IsTrigger)) continue;
            var body = shape.RigidBody;
            if (NarrowPhase.Overlap(sphere, shape, JQuaternion.Identity, body.Orientation, pos, body.Position)
                && !result.Contains(owned.Collider))
                result.Add(owned.Collider);
        }
        // An Id is given on first registration and kept, so a collider that leaves and rejoins
        // sorts at its old place.
        result.Sort((a, b) => a.Id.CompareTo(b.Id));
        return result.ToArray();
    }

    /// <summary>
    /// Filtering before the hit test lets the ray pass through a trigger to the solid behind it.
    /// </summary>
    private static readonly DynamicTree.RayCastFilterPre SolidInWorld = static proxy => proxy is IOwnedShape s && s.Collider.InWorld && !s.IsTrigger;
    private static readonly DynamicTree.RayCastFilterPre AnyInWorld = static proxy => proxy is IOwnedShape s && s.Collider.InWorld;

    private int _queryGeneration = -1;

    /// <summary>Brings moved transforms into the world before a query; a run of queries with nothing moved in
    /// between (the blob shadows cast one per object per frame) pushes once.</summary>
    private void SyncForQuery()
    {
        // The body scan comes last because it walks the whole list; the cheaper checks usually
        // settle it first.
        if (Transform.Generation == _queryGeneration && _dirty.Count == 0 && _nativeRemovals.Count == 0 && !_ownersDirty && _massDirty.Count == 0
            && !HasBodyWithoutNative())
            return;
        // Pending changes go first: shapes built here record their transform's version, so the
        // push skips them.
        ApplyPending();
        PushTransforms();
        _queryGeneration = Transform.Generation;
    }

    private bool HasBodyWithoutNative()
    {
        foreach (var rb in _bodies) if (rb.Native == null) return true;
        return false;
    }
}

/// <summary>Result of a ray query.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>
    /// Use these only after a successful raycast; a miss leaves Collider null and they would throw.
    /// </summary>
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
