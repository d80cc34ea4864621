using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace MergeRoll.Engine.Physics;

/// <summary>Keeps a sphere rolling smoothly over static boxes laid edge to edge. A sphere touching the
/// face of a static box gets the exact face normal; a sphere touching a box's edge while it actually
/// rests on the coplanar face of a neighbouring box loses that edge contact, which would otherwise
/// knock it back and up at every seam.</summary>
internal static class SeamFilter
{
    private const float CoplanarTolerance = 0.02f;
    private const float AlignedCos = 0.9998f; // about 1 degree
    private const float Margin = 1e-4f;

    public static bool Accept(PhysicsWorld world, RigidBodyShape shapeA, RigidBodyShape shapeB, Collider a, Collider b,
        in JVector pointA, in JVector pointB, ref JVector normal)
    {
        bool sphereIsA;
        RigidBodyShape sphereShape;
        Collider box;
        if (a is SphereCollider && b is BoxCollider && b.StaticBody != null) { sphereIsA = true; sphereShape = shapeA; box = b; }
        else if (b is SphereCollider && a is BoxCollider && a.StaticBody != null) { sphereIsA = false; sphereShape = shapeB; box = a; }
        else return true;
        if (box.Shape is not BoxShape boxShape) return true;

        var body = sphereShape.RigidBody;
        sphereShape.GetCenter(out var localCenter);
        var sphereCenter = body.Position + JVector.Transform(localCenter, body.Orientation);

        // The contact normal pushes B along it; turn it to point from the box towards the sphere.
        var towardsSphere = sphereIsA ? -normal : normal;
        var rot = box.StaticRotation;
        var half = boxShape.Size * 0.5f;
        var nl = JVector.ConjugatedTransform(towardsSphere, rot);
        int k = DominantAxis(nl);
        float sign = MathF.Sign(Get(nl, k));
        if (sign == 0f) return true;
        var faceNormalLocal = Axis(k) * sign;
        var faceNormal = JVector.Transform(faceNormalLocal, rot);
        var sl = JVector.ConjugatedTransform(sphereCenter - box.StaticCenter, rot);

        if (Get(sl, k) * sign > 0f && InsideFace(sl, half, k))
        {
            // Over the face itself: treat it as a plane.
            normal = sphereIsA ? -faceNormal : faceNormal;
            return true;
        }

        float planeOffset = JVector.Dot(faceNormal, box.StaticCenter) + Get(half, k);
        if (JVector.Dot(faceNormal, sphereCenter) <= planeOffset) return true;
        foreach (var other in world.StaticBoxes)
        {
            if (other == box || other.Shape is not BoxShape otherShape) continue;
            var orot = other.StaticRotation;
            var on = JVector.ConjugatedTransform(faceNormal, orot);
            int ok = DominantAxis(on);
            float oc = Get(on, ok);
            if (MathF.Abs(oc) < AlignedCos) continue;
            var ohalf = otherShape.Size * 0.5f;
            float otherOffset = JVector.Dot(faceNormal, other.StaticCenter) + Get(ohalf, ok);
            if (MathF.Abs(otherOffset - planeOffset) > CoplanarTolerance) continue;
            var osl = JVector.ConjugatedTransform(sphereCenter - other.StaticCenter, orot);
            if (InsideFace(osl, ohalf, ok)) return false;
        }
        return true;
    }

    private static bool InsideFace(in JVector local, in JVector half, int k)
    {
        for (int i = 0; i < 3; i++)
            if (i != k && MathF.Abs(Get(local, i)) > Get(half, i) + Margin) return false;
        return true;
    }

    private static int DominantAxis(in JVector v)
    {
        float x = MathF.Abs(v.X), y = MathF.Abs(v.Y), z = MathF.Abs(v.Z);
        return x >= y && x >= z ? 0 : y >= z ? 1 : 2;
    }

    private static float Get(in JVector v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static JVector Axis(int i) => i == 0 ? JVector.UnitX : i == 1 ? JVector.UnitY : JVector.UnitZ;
}
