using System.Numerics;

namespace MergeRoll.Engine;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>Which degrees of freedom a body keeps; a cleared flag freezes that axis.</summary>
[Flags]
public enum AllowedMotion
{
    None = 0,
    PositionX = 1, PositionY = 2, PositionZ = 4,
    RotationX = 8, RotationY = 16, RotationZ = 32,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}

/// <summary>A dynamic body driven by the physics world; its object's transform follows it.
/// Moving the transform from code teleports the body.</summary>
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    /// <summary>Kinematic bodies are moved only by code and push dynamic ones.</summary>
    public bool IsKinematic { get; set; }
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public AllowedMotion Constraints { get; set; } = AllowedMotion.All;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public Vector3 Position => Transform.Position;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    /// <summary>Pushes the body away from a point, falling off linearly to zero at radius.</summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) { }
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void Sleep() { }
    public void WakeUp() { }
}
