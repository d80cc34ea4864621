using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Physics;

// Keeps the library's bodies and shapes in step with the scene's rigidbodies, colliders and transforms.
public sealed partial class PhysicsWorld
{
    /// <summary>Brings the Jitter world up to date with the scene: removals, new and rebuilt shapes, masses.</summary>
    internal void ApplyPending()
    {
        if (_nativeRemovals.Count > 0)
        {
            foreach (var b in _nativeRemovals) _world.Remove(b);
            _nativeRemovals.Clear();
        }
        if (_ownersDirty)
        {
            _ownersDirty = false;
            foreach (var c in _colliders)
                if (c.Owner != FindOwner(c)) MarkDirty(c);
        }
        foreach (var rb in _bodies)
            if (rb.Native == null) CreateNative(rb);
        if (_dirty.Count > 0)
        {
            // Rebuilding may mark others; iterate by index.
            for (int i = 0; i < _dirty.Count; i++)
            {
                var c = _dirty[i];
                c.Dirty = false;
                if (!c.InWorld) continue;
                if (ResizeInPlace(c)) continue;
                DetachShape(c);
                AttachShape(c);
            }
            _dirty.Clear();
        }
        if (_massDirty.Count > 0)
        {
            foreach (var rb in _massDirty)
            {
                rb.MassDirty = false;
                if (rb.Native == null) continue;
                rb.Native.SetMassInertia(rb.Mass);
                ApplyMaterial(rb);
            }
            _massDirty.Clear();
        }
    }

    /// <summary>The nearest simulated rigidbody at or above the collider, or null for a static collider.</summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.InWorld) return rb;
        }
        return null;
    }

    private void CreateNative(Rigidbody rb)
    {
        var t = rb.Transform;
        var b = _world.CreateRigidBody();
        b.Tag = rb;
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = rb.UseGravity;
        b.AllowedMotion = (MotionAxes)rb.Constraints;
        b.SetMassInertia(rb.Mass);
        rb.Native = b;
        ReserveContacts(b, ReservedContacts);
        ApplyDamping(rb);
        ApplySleep(rb);
        b.Velocity = rb.CachedVelocity;
        b.AngularVelocity = rb.CachedAngularVelocity;
        rb.SyncedVersion = t.Version;
        rb.BuiltScale = t.LossyScale;
    }

    // Never, as far as the library's float of seconds can tell.
    private static readonly TimeSpan NeverSleep = TimeSpan.FromDays(10000);

    /// <summary>How long a body that may sleep lies still before it does.</summary>
    public static readonly TimeSpan SleepAfter = TimeSpan.FromSeconds(0.1);

    internal void ApplySleep(Rigidbody rb)
    {
        if (rb.Native != null) rb.Native.DeactivationTime = rb.MaySleep ? SleepAfter : NeverSleep;
    }

    internal void ApplyDamping(Rigidbody rb)
    {
        if (rb.Native == null) return;
        // Drag per second expressed as the per-step velocity loss Jitter applies.
        float lin = 1f - 1f / (1f + rb.Drag * _lastDt);
        float ang = 1f - 1f / (1f + rb.AngularDrag * _lastDt);
        rb.Native.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    private void AttachShape(Collider c)
    {
        var owner = FindOwner(c);
        var ct = c.Transform;
        var scale = ct.LossyScale;
        c.BuiltScale = scale;
        c.SyncedVersion = ct.Version;
        var inner = c.CreateShape(scale);
        if (owner == null)
        {
            var b = _world.CreateRigidBody();
            b.Tag = c;
            b.MotionType = MotionType.Static;
            PlaceStatic(c, b);
            b.AddShape(inner, MassInertiaUpdateMode.Preserve);
            ApplyMaterial(b, c);
            c.Shape = inner;
            c.StaticBody = b;
            if (c.ContactRoom > 0) ReserveContacts(b, c.ContactRoom);
            c.Owner = null;
            if (c is BoxCollider && !c.IsTrigger) StaticBoxes.Add(c);
            return;
        }
        if (owner.Native == null) CreateNative(owner);
        var body = owner.Native!;
        var bt = owner.Transform;
        var bodyPos = bt.Position;
        var bodyRot = bt.Rotation;
        var local = Vector3.Transform(ct.TransformPoint(c.Center) - bodyPos, Quaternion.Inverse(bodyRot));
        var localRot = Quaternion.Normalize(Quaternion.Inverse(bodyRot) * ct.Rotation);
        RigidBodyShape shape = inner;
        if (local.LengthSquared() > 1e-10f || MathF.Abs(MathF.Abs(localRot.W) - 1f) > 1e-6f)
            shape = new OwnedTransformed(c, inner, local, JMatrix.CreateFromQuaternion(localRot));
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        c.Owner = owner;
        c.StaticBody = null;
        owner.Colliders.Add(c);
        if (c.ContactRoom > ReservedContacts) ReserveContacts(body, c.ContactRoom);
        MarkMassDirty(owner);
    }

    /// <summary>A sphere body that grows or shrinks keeps its shape and only changes its radius: a new shape each
    /// frame of the animation would be garbage, and would drop the body's contacts every frame.</summary>
    private bool ResizeInPlace(Collider c)
    {
        if (c is not SphereCollider sphere || c.Shape is not OwnedSphere shape || c.Owner is not { Native: not null } owner) return false;
        if (c.Transform != owner.Transform || c.Center != Vector3.Zero || FindOwner(c) != owner) return false;
        float radius = sphere.WorldRadius;
        if (!(radius >= 1e-4f)) return false; // a sphere scaled away is rebuilt as before
        c.BuiltScale = c.Transform.LossyScale;
        c.SyncedVersion = c.Transform.Version;
        shape.Radius = radius;
        MarkMassDirty(owner);
        return true;
    }

    private void DetachShape(Collider c)
    {
        if (c.StaticBody != null)
        {
            _world.Remove(c.StaticBody);
            c.StaticBody = null;
            StaticBoxes.Remove(c);
        }
        else if (c.Owner != null && c.Shape != null)
        {
            var owner = c.Owner;
            if (owner.Native != null)
            {
                owner.Native.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                MarkMassDirty(owner);
            }
            owner.Colliders.Remove(c);
        }
        c.Shape = null;
        c.Owner = null;
    }

    private static void PlaceStatic(Collider c, RigidBody b)
    {
        var t = c.Transform;
        JVector pos = t.TransformPoint(c.Center);
        JQuaternion rot = t.Rotation;
        c.StaticCenter = pos;
        c.StaticRotation = rot;
        b.Position = pos;
        b.Orientation = rot;
    }

    internal void ApplyMaterial(RigidBody b, Collider c)
    {
        b.Friction = c.Friction;
        b.Restitution = c.Bounciness;
    }

    private static void ApplyMaterial(Rigidbody rb)
    {
        // One material per body: the first solid collider decides.
        Collider? first = null;
        foreach (var c in rb.Colliders) if (!c.IsTrigger) { first = c; break; }
        first ??= rb.Colliders.Count > 0 ? rb.Colliders[0] : null;
        if (first == null || rb.Native == null) return;
        rb.Native.Friction = first.Friction;
        rb.Native.Restitution = first.Bounciness;
    }

    /// <summary>Teleports bodies whose transforms code moved, moves static colliders with their
    /// transforms, and rebuilds shapes whose scale changed.</summary>
    internal void PushTransforms()
    {
        foreach (var rb in _bodies)
        {
            var b = rb.Native;
            if (b == null) continue;
            var t = rb.Transform;
            if (t.Version == rb.SyncedVersion) continue;
            rb.SyncedVersion = t.Version;
            var p = t.Position;
            var q = t.Rotation;
            if (Vector3.DistanceSquared(p, b.Position) > 1e-12f) b.Position = p;
            if (!SameRotation(q, b.Orientation)) b.Orientation = q;
            var s = t.LossyScale;
            if (s != rb.BuiltScale)
            {
                rb.BuiltScale = s;
                foreach (var c in rb.Colliders) MarkDirty(c);
            }
        }
        foreach (var c in _colliders)
        {
            var b = c.StaticBody;
            if (b == null) continue;
            var t = c.Transform;
            if (t.Version == c.SyncedVersion) continue;
            c.SyncedVersion = t.Version;
            if (t.LossyScale != c.BuiltScale) { MarkDirty(c); continue; }
            var oldPos = c.StaticCenter;
            var oldRot = c.StaticRotation;
            Vector3 np = t.TransformPoint(c.Center);
            var nq = t.Rotation;
            // A sphere turning about its own centre (a spinning pick-up) is the same sphere: moving it would cost a
            // tree update and the library's bookkeeping every frame.
            if (Vector3.DistanceSquared(np, oldPos) > 1e-12f || (c is not SphereCollider && !SameRotation(nq, oldRot))) PlaceStatic(c, b);
        }
        if (_dirty.Count > 0) ApplyPending();
    }

    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;

    private void ApplyForces(float dt)
    {
        foreach (var rb in _bodies)
        {
            var b = rb.Native;
            if (b == null) continue;
            if (rb.KinematicTarget is { } target)
            {
                b.Velocity = (target - (Vector3)b.Position) / dt;
                continue;
            }
            if (rb.PendingForce != Vector3.Zero || rb.PendingAcceleration != Vector3.Zero)
            {
                b.Velocity += (JVector)((rb.PendingForce / rb.Mass + rb.PendingAcceleration) * dt);
                rb.PendingForce = rb.PendingAcceleration = Vector3.Zero;
            }
            if (rb.PendingTorque != Vector3.Zero || rb.PendingAngularAcceleration != Vector3.Zero || rb.PendingAngularImpulse != Vector3.Zero)
            {
                var inv = b.Data.InverseInertiaWorld;
                var dw = JVector.Transform(rb.PendingTorque * dt + rb.PendingAngularImpulse, inv) + (JVector)(rb.PendingAngularAcceleration * dt);
                b.AngularVelocity += dw;
                rb.PendingTorque = rb.PendingAngularAcceleration = rb.PendingAngularImpulse = Vector3.Zero;
            }
        }
    }

    /// <summary>Writes simulated poses into transforms without counting them as teleports.</summary>
    private void PullTransforms()
    {
        foreach (var rb in _bodies)
        {
            var b = rb.Native;
            if (b == null) continue;
            if (rb.KinematicTarget is { } target)
            {
                rb.KinematicTarget = null;
                b.Velocity = JVector.Zero;
                b.Position = target;
            }
            // A kinematic body at rest (one riding a carrier) was not moved by the step.
            else if (rb.IsKinematic && b.Velocity.LengthSquared() == 0f && b.AngularVelocity.LengthSquared() == 0f) continue;
            var t = rb.Transform;
            Vector3 p = b.Position;
            Quaternion q = b.Orientation;
            bool moved = false;
            var parent = t.Parent;
            if (parent == null)
            {
                if (Vector3.DistanceSquared(p, t.Position) > 1e-14f) { t.Position = p; moved = true; }
                if (!SameRotation(q, t.Rotation)) { t.Rotation = q; moved = true; }
            }
            else
            {
                // As the transform's own world setters and getters work it out, with the parent's part taken once.
                ref readonly var space = ref SpaceOf(parent);
                if (Vector3.DistanceSquared(p, t.Position) > 1e-14f) { t.LocalPosition = Vector3.Transform(p, space.ToLocal); moved = true; }
                if (!SameRotation(q, space.Rotation * t.LocalRotation)) { t.LocalRotation = space.InverseRotation * q; moved = true; }
            }
            if (moved || rb.SyncedVersion != t.Version) rb.SyncedVersion = t.Version;
        }
        _parentSpace = default;
    }

    // A crowd of bodies shares a parent (the finish's copies, the level): inverting its matrix for each of them was
    // most of writing their poses back. Kept for one write-back while the parent's version holds (a body that is
    // itself the parent of another bumps it when its own pose is written).
    private struct ParentSpace
    {
        public Transform Parent;
        public int Version;
        public Matrix4x4 ToLocal;
        public Quaternion Rotation, InverseRotation;
    }

    private ParentSpace _parentSpace;

    private ref readonly ParentSpace SpaceOf(Transform parent)
    {
        if (ReferenceEquals(_parentSpace.Parent, parent) && _parentSpace.Version == parent.Version) return ref _parentSpace;
        var rotation = parent.Rotation;
        _parentSpace = new ParentSpace { Parent = parent, Version = parent.Version, ToLocal = parent.WorldToLocal, Rotation = rotation, InverseRotation = Quaternion.Inverse(rotation) };
        return ref _parentSpace;
    }
}
