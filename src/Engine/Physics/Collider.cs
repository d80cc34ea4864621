using System.Numerics;

namespace MergeRoll.Engine;

/// <summary>Base of sphere and box colliders. Solid colliders produce contacts; triggers only report
/// enter events. A collider without a rigidbody on its object (or a parent) is static.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    /// <summary>Local offset of the shape from the object's origin.</summary>
    public Vector3 Center { get; set; }
    public float Friction { get; set; } = 0.4f;
    public float Bounciness { get; set; }
    /// <summary>The rigidbody this collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}
