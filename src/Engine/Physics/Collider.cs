using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Physics;

/// <summary>Base of sphere and box colliders. Solid colliders produce contacts; triggers only report
/// enter events. A collider without a rigidbody on its object (or a parent) is static: it stays where
/// its transform is and follows it when code moves it. Disabling the component turns the shape off.</summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.4f;
    private float _bounciness;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (!InWorld) return;
            // A pair changes kind: a contact becomes an overlap or back, and reports a fresh enter.
            World!.DropPairs(this);
            MarkShapeDirty();
        }
    }

    /// <summary>Local offset of the shape from the object's origin (scaled with the object).</summary>
    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; MarkShapeDirty(); } }

    /// <summary>Friction coefficient (0 = ice). A contact uses the larger value of the two colliders.</summary>
    public float Friction { get => _friction; set { _friction = MathF.Max(0f, value); MarkMaterialDirty(); } }

    /// <summary>Restitution from 0 (no bounce) to 1 (fully elastic). A contact uses the larger value of the two.</summary>
    public float Bounciness { get => _bounciness; set { _bounciness = Math.Clamp(value, 0f, 1f); MarkMaterialDirty(); } }

    /// <summary>The rigidbody this collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>Makes room on this collider's body for this many contacts at once, so a crowd arriving on it (dozens
    /// of bodies piling onto one ramp) does not grow the body's contact list while it rolls. Never shrinks it.</summary>
    public void ReserveContacts(int count)
    {
        if (count <= ContactRoom) return;
        ContactRoom = count;
        if (InWorld) World!.ReserveContacts(this);
    }

    internal int ContactRoom;

    /// <summary>World position of the shape's centre.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(_center);

    // ---- world bookkeeping (owned by PhysicsWorld) ----
    internal PhysicsWorld? World;
    internal int Id;
    internal bool InWorld;
    internal bool Dirty;
    internal RigidBodyShape? Shape;
    /// <summary>Dynamic owner when the shape sits on a rigidbody's body.</summary>
    internal Rigidbody? Owner;
    /// <summary>The collider's own body when it is static.</summary>
    internal RigidBody? StaticBody;
    internal int SyncedVersion;
    internal Vector3 BuiltScale;
    // World pose of a static box, kept for the seam test.
    internal JVector StaticCenter;
    internal JQuaternion StaticRotation;

    protected internal override void OnEnable() => GameObject.Scene?.Host?.Physics.Register(this);
    protected internal override void OnDisable() => World?.Unregister(this);

    private void MarkShapeDirty() { if (InWorld) World!.MarkDirty(this); }
    private void MarkMaterialDirty()
    {
        if (!InWorld) return;
        if (StaticBody != null) World!.ApplyMaterial(StaticBody, this);
        else if (Owner != null) World!.MarkMassDirty(Owner);
    }

    /// <summary>Builds the untransformed shape for the given world scale of the object.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 lossyScale);

    internal void ShapeChanged() => MarkShapeDirty();

    internal static float Safe(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }

    /// <summary>Radius in world units: the largest axis of the object's scale applies.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Safe(_radius) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 s) =>
        new OwnedSphere(this, Safe(_radius) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))));
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in local units.</summary>
    public Vector3 Size { get => _size; set { if (_size == value) return; _size = value; ShapeChanged(); } }

    /// <summary>Full edge lengths in world units.</summary>
    public Vector3 WorldSize
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector3(Safe(_size.X * s.X), Safe(_size.Y * s.Y), Safe(_size.Z * s.Z));
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 s) =>
        new OwnedBox(this, new JVector(Safe(_size.X * s.X), Safe(_size.Y * s.Y), Safe(_size.Z * s.Z)));
}

/// <summary>Jitter shapes that remember the collider they were built for.</summary>
internal interface IOwnedShape
{
    Collider Collider { get; }
    bool IsTrigger { get; }
}

internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IOwnedShape
{
    public Collider Collider { get; } = owner;
    public bool IsTrigger { get; } = owner.IsTrigger;
}

internal sealed class OwnedBox(Collider owner, JVector size) : BoxShape(size), IOwnedShape
{
    public Collider Collider { get; } = owner;
    public bool IsTrigger { get; } = owner.IsTrigger;
}

internal sealed class OwnedTransformed(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IOwnedShape
{
    public Collider Collider { get; } = owner;
    public bool IsTrigger { get; } = owner.IsTrigger;
}
