using System.Numerics;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Physics;

/// <summary>One side's view of a solid contact. A value, so delivering one to every hook of every contact
/// builds no garbage and a hook may keep it.</summary>
public readonly struct Collision
{
    internal Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider; Point = point; Normal = normal; RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider of the pair.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>World point between the two surfaces.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit normal pointing from the other collider towards this object.</summary>
    public Vector3 Normal { get; }
    /// <summary>Velocity of the other object relative to this one when the contact was detected.</summary>
    public Vector3 RelativeVelocity { get; }
}
