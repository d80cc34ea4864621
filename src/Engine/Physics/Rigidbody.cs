using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Physics;

public enum ForceMode
{
    /// <summary>Continuous force (mass-dependent), spread over the next physics step.</summary>
    Force,
    /// <summary>Instant change of momentum (mass-dependent).</summary>
    Impulse,
    /// <summary>Instant change of velocity (ignores mass).</summary>
    VelocityChange,
    /// <summary>Continuous acceleration (ignores mass), spread over the next physics step.</summary>
    Acceleration,
}

/// <summary>Which degrees of freedom a body keeps; a cleared flag freezes that world axis.</summary>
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
/// Moving the transform from code teleports the body (its velocity is kept).</summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private float _drag;
    private float _angularDrag = 0.05f;
    private AllowedMotion _constraints = AllowedMotion.All;
    private Vector3 _velocity, _angularVelocity;

    // Continuous forces wait for the next step; they are integrated over exactly one step and cleared.
    internal Vector3 PendingForce, PendingAcceleration, PendingTorque, PendingAngularAcceleration, PendingAngularImpulse;
    internal Vector3? KinematicTarget;

    // ---- world bookkeeping (owned by PhysicsWorld) ----
    internal PhysicsWorld? World;
    internal bool InWorld;
    internal RigidBody? Native;
    internal int SyncedVersion;
    internal Vector3 BuiltScale;
    internal bool MassDirty;
    internal readonly List<Collider> Colliders = new();

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive finite number.");
            _mass = value;
            if (Native != null) World!.MarkMassDirty(this);
        }
    }

    public bool UseGravity { get => _useGravity; set { _useGravity = value; if (Native != null) Native.AffectedByGravity = value; } }

    /// <summary>Kinematic bodies are moved only by code and push dynamic ones; forces do not move them.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Native == null) return;
            Native.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { Native.Velocity = JVector.Zero; Native.AngularVelocity = JVector.Zero; }
        }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0f, value); World?.ApplyDamping(this); } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0f, value); World?.ApplyDamping(this); } }

    /// <summary>Per-axis locks in world space. Locking an axis also clears the velocity along it.</summary>
    public AllowedMotion Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & AllowedMotion.All;
            if (Native != null) Native.AllowedMotion = (MotionAxes)_constraints;
            else { _velocity = Restrict(_velocity, _constraints); _angularVelocity = RestrictAngular(_angularVelocity, _constraints); }
        }
    }

    public Vector3 Velocity
    {
        get => Native != null ? Native.Velocity : _velocity;
        set
        {
            _velocity = Restrict(value, _constraints);
            if (Native != null) Native.Velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Native != null ? Native.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = RestrictAngular(value, _constraints);
            if (Native != null) Native.AngularVelocity = value;
        }
    }

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    private bool _maySleep;

    /// <summary>Whether the body may fall asleep once it has lain still for <see cref="PhysicsWorld.SleepAfter"/> (off by
    /// default). Asleep it costs the world next to nothing, and it reports no contacts or triggers; a moving body
    /// that touches it, or a move from code, wakes it.</summary>
    public bool MaySleep
    {
        get => _maySleep;
        set { _maySleep = value; World?.ApplySleep(this); }
    }

    /// <summary>True while the body rests asleep: after <see cref="Sleep"/>, or once still when it <see cref="MaySleep"/>.</summary>
    public bool IsSleeping => Native != null && !Native.IsActive;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        Native?.SetActivationState(true);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse:
                if (Native != null) AngularVelocity += (Vector3)JVector.Transform(torque, Native.Data.InverseInertiaWorld);
                else PendingAngularImpulse += torque;
                break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
        Native?.SetActivationState(true);
    }

    /// <summary>Pushes the body away from a point, falling off linearly to zero at radius (radius 0: no falloff).
    /// A positive upwardsModifier moves the push's origin down by that much, lifting the body more.</summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var center = Position;
        float distance = Vector3.Distance(center, position);
        if (radius > 0f && distance > radius) return;
        var origin = position - Vector3.UnitY * upwardsModifier;
        var dir = center - origin;
        dir = dir.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(dir);
        float falloff = radius > 0f ? 1f - distance / radius : 1f;
        AddForce(dir * (force * falloff), mode);
    }

    /// <summary>Dynamic bodies jump there at once; kinematic ones travel there during the next step,
    /// pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        if (_isKinematic && Native != null) KinematicTarget = position;
        else Transform.Position = position;
    }

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    public void Sleep() => Native?.SetActivationState(false);
    public void WakeUp() => Native?.SetActivationState(true);

    protected internal override void OnEnable() => GameObject.Scene?.Host?.Physics.Register(this);
    protected internal override void OnDisable() => World?.Unregister(this);

    // Values the native body is created with.
    internal Vector3 CachedVelocity => _velocity;
    internal Vector3 CachedAngularVelocity => _angularVelocity;
    internal void CacheFromNative() { if (Native != null) { _velocity = Native.Velocity; _angularVelocity = Native.AngularVelocity; } }

    internal static Vector3 Restrict(Vector3 v, AllowedMotion m)
    {
        if ((m & AllowedMotion.PositionX) == 0) v.X = 0;
        if ((m & AllowedMotion.PositionY) == 0) v.Y = 0;
        if ((m & AllowedMotion.PositionZ) == 0) v.Z = 0;
        return v;
    }

    internal static Vector3 RestrictAngular(Vector3 v, AllowedMotion m)
    {
        if ((m & AllowedMotion.RotationX) == 0) v.X = 0;
        if ((m & AllowedMotion.RotationY) == 0) v.Y = 0;
        if ((m & AllowedMotion.RotationZ) == 0) v.Z = 0;
        return v;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
