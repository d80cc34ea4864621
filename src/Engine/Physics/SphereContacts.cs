using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MergeRoll.Engine.Physics;

/// <summary>Contacts of a sphere with a sphere or a box, worked out in closed form before the general convex
/// test sees the pair. In a scene of rolling spheres nearly every pair is a sphere against a sphere, a static box or a trigger box;
/// the general test walks support points towards the answer and refines deep overlaps, several times the
/// work. The result goes through the same narrow-phase filter and into the same arbiter (one point, as a
/// sphere's contact always is) as the general test's would; other pairs, swept bodies and spheres offset from
/// their body are left to it.</summary>
internal sealed class SphereContacts(World world) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sA || proxyB is not RigidBodyShape sB) return true;
        // Static boxes laid end to end overlap each other; the general test would drop such a pair too.
        if (sA.RigidBody.Data.MotionType != MotionType.Dynamic && sB.RigidBody.Data.MotionType != MotionType.Dynamic) return false;
        bool aSphere = sA is OwnedSphere, bSphere = sB is OwnedSphere;
        if (!aSphere && !bSphere) return true;
        if (!(aSphere || sA is OwnedBox) || !(bSphere || sB is OwnedBox)) return true;
        // The general test's pair order: the lower shape id first.
        if (sB.ShapeId < sA.ShapeId) { (sA, sB) = (sB, sA); (aSphere, bSphere) = (bSphere, aSphere); }
        var bodyA = sA.RigidBody;
        var bodyB = sB.RigidBody;
        if (!bodyA.Data.IsActive && !bodyB.Data.IsActive) return false;
        if (bodyA.EnableCcd || bodyB.EnableCcd) return true;

        bool hit = aSphere && bSphere
            ? SphereSphere(bodyA.Position, ((SphereShape)sA).Radius, bodyB.Position, ((SphereShape)sB).Radius,
                out var pA, out var pB, out var normal, out float penetration)
            : aSphere
                ? SphereBox(bodyA.Position, ((SphereShape)sA).Radius, (BoxShape)sB, bodyB.Position, bodyB.Orientation, sphereFirst: true,
                    out pA, out pB, out normal, out penetration)
                : SphereBox(bodyB.Position, ((SphereShape)sB).Radius, (BoxShape)sA, bodyA.Position, bodyA.Orientation, sphereFirst: false,
                    out pA, out pB, out normal, out penetration);
        if (!hit) return false;
        if (world.NarrowPhaseFilter is { } filter && !filter.Filter(sA, sB, ref pA, ref pB, ref normal, ref penetration)) return false;
        world.RegisterContact(sA.ShapeId, sB.ShapeId, bodyA, bodyB, pA, pB, normal);
        return false;
    }

    /// <summary>Overlap of two spheres. As the general test reports it: <paramref name="pA"/> is A's point
    /// deepest inside B and <paramref name="pB"/> B's deepest inside A, the normal points from A towards B.</summary>
    internal static bool SphereSphere(in JVector cA, float rA, in JVector cB, float rB,
        out JVector pA, out JVector pB, out JVector normal, out float penetration)
    {
        var d = cB - cA;
        float r = rA + rB;
        float dist2 = d.LengthSquared();
        if (dist2 >= r * r)
        {
            pA = pB = normal = default;
            penetration = 0f;
            return false;
        }
        float dist = MathF.Sqrt(dist2);
        normal = dist > 1e-6f ? d * (1f / dist) : JVector.UnitY;
        pA = cA + normal * rA;
        pB = cB - normal * rB;
        penetration = r - dist;
        return true;
    }

    /// <summary>Overlap of a sphere and a box (centre and orientation in world space, full size in the shape);
    /// the sphere is A when <paramref name="sphereFirst"/>, else B. Points and normal as
    /// <see cref="SphereSphere"/>.</summary>
    internal static bool SphereBox(in JVector centre, float radius, BoxShape box, in JVector boxPosition, in JQuaternion boxOrientation,
        bool sphereFirst, out JVector pA, out JVector pB, out JVector normal, out float penetration)
    {
        var half = box.Size * 0.5f;
        var local = JVector.ConjugatedTransform(centre - boxPosition, boxOrientation);
        var closest = new JVector(Math.Clamp(local.X, -half.X, half.X), Math.Clamp(local.Y, -half.Y, half.Y), Math.Clamp(local.Z, -half.Z, half.Z));
        var outward = local - closest;
        float dist2 = outward.LengthSquared();
        JVector towardsSphere, onBox;
        float depth;
        if (dist2 > 1e-12f)
        {
            // Centre outside the box: the nearest point of the box's surface.
            if (dist2 >= radius * radius)
            {
                pA = pB = normal = default;
                penetration = 0f;
                return false;
            }
            float dist = MathF.Sqrt(dist2);
            towardsSphere = outward * (1f / dist);
            onBox = closest;
            depth = radius - dist;
        }
        else
        {
            // Centre inside: out through the nearest face.
            float dx = half.X - MathF.Abs(local.X), dy = half.Y - MathF.Abs(local.Y), dz = half.Z - MathF.Abs(local.Z);
            onBox = local;
            if (dx <= dy && dx <= dz) { towardsSphere = new JVector(local.X < 0 ? -1f : 1f, 0, 0); onBox.X = half.X * towardsSphere.X; depth = radius + dx; }
            else if (dy <= dz) { towardsSphere = new JVector(0, local.Y < 0 ? -1f : 1f, 0); onBox.Y = half.Y * towardsSphere.Y; depth = radius + dy; }
            else { towardsSphere = new JVector(0, 0, local.Z < 0 ? -1f : 1f); onBox.Z = half.Z * towardsSphere.Z; depth = radius + dz; }
        }
        var n = JVector.Transform(towardsSphere, boxOrientation);
        var boxPoint = JVector.Transform(onBox, boxOrientation) + boxPosition;
        var spherePoint = centre - n * radius;
        penetration = depth;
        if (sphereFirst) { pA = spherePoint; pB = boxPoint; normal = -n; }
        else { pA = boxPoint; pB = spherePoint; normal = n; }
        return true;
    }
}
