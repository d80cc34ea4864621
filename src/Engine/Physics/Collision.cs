using System.Numerics;

namespace MergeRoll.Engine;

/// <summary>One side's view of a solid contact.</summary>
public sealed class Collision
{
    /// <summary>The other collider of the pair.</summary>
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>World point between the two surfaces.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Unit normal pointing from the other collider towards this object.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>Velocity of the other object relative to this one when the contact was detected.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
