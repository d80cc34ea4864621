using System.Numerics;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Physics;

/// <summary>Physics queries and settings of the current host's world, for game code.</summary>
public static class Physics
{
    private static PhysicsWorld World => EngineHost.Current.Physics;

    /// <summary>World gravity in units/s², default (0, -9.81, 0).</summary>
    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    /// <summary>Nearest solid collider along a ray within maxDistance (triggers only when asked for).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false) =>
        World.Raycast(origin, direction, out hit, maxDistance, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        World.Raycast(origin, direction, out hit, maxDistance);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity) =>
        World.Raycast(origin, direction, out _, maxDistance);

    /// <summary>Colliders overlapping a sphere (triggers only when asked for).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, bool hitTriggers = false) =>
        World.OverlapSphere(center, radius, hitTriggers);
}
