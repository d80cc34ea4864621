using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;

namespace MergeRoll.Engine.Tests.Physics;

/// <summary>The closed-form sphere contacts must say what the general convex test says, and scenes must play
/// out the same with either.</summary>
public class SphereContactTests
{
    private static JQuaternion RandomRotation(Random r)
    {
        var q = Quaternion.Normalize(new Quaternion((float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1));
        return new JQuaternion(q.X, q.Y, q.Z, q.W);
    }

    private static JVector RandomVector(Random r, float scale) =>
        new(((float)r.NextDouble() * 2 - 1) * scale, ((float)r.NextDouble() * 2 - 1) * scale, ((float)r.NextDouble() * 2 - 1) * scale);

    private static void AssertClose(in JVector expected, in JVector actual, float tolerance, string what)
    {
        float d = (expected - actual).Length();
        Assert.True(d <= tolerance, $"{what}: expected {expected}, got {actual} (off by {d})");
    }

    [Fact]
    public void SpherePairsAgreeWithTheGeneralTest()
    {
        var r = new Random(7);
        int overlapping = 0;
        for (int i = 0; i < 400; i++)
        {
            float rA = 0.2f + (float)r.NextDouble(), rB = 0.2f + (float)r.NextDouble();
            var cA = RandomVector(r, 3f);
            var cB = cA + RandomVector(r, rA + rB);
            float gap = (cB - cA).Length() - (rA + rB);
            if (MathF.Abs(gap) < 1e-3f) continue; // touching: either answer is right
            bool general = NarrowPhase.MprEpa(new SphereShape(rA), new SphereShape(rB), JQuaternion.Identity, RandomRotation(r), cA, cB,
                out var gA, out var gB, out var gn, out float gp);
            bool closed = SphereContacts.SphereSphere(cA, rA, cB, rB, out var pA, out var pB, out var n, out float p);
            Assert.Equal(general, closed);
            if (!closed) continue;
            overlapping++;
            Assert.InRange(p - gp, -2e-3f, 2e-3f);
            AssertClose(gn, n, 2e-3f, "normal");
            AssertClose(gA, pA, 4e-3f, "point on A");
            AssertClose(gB, pB, 4e-3f, "point on B");
        }
        Assert.True(overlapping > 100, "enough of the cases overlap to mean something");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SphereBoxPairsAgreeWithTheGeneralTest(bool sphereFirst)
    {
        var r = new Random(sphereFirst ? 11 : 12);
        int outside = 0, inside = 0;
        for (int i = 0; i < 600; i++)
        {
            float radius = 0.2f + (float)r.NextDouble() * 0.8f;
            var size = new JVector(0.3f + 3f * (float)r.NextDouble(), 0.3f + 3f * (float)r.NextDouble(), 0.3f + 3f * (float)r.NextDouble());
            var box = new BoxShape(size);
            var boxPos = RandomVector(r, 2f);
            var boxRot = RandomRotation(r);
            var centre = boxPos + JVector.Transform(RandomVector(r, 0.5f) * 1f + new JVector(size.X * ((float)r.NextDouble() - 0.5f) * 1.6f,
                size.Y * ((float)r.NextDouble() - 0.5f) * 1.6f, size.Z * ((float)r.NextDouble() - 0.5f) * 1.6f), boxRot);
            var sphere = new SphereShape(radius);
            bool closed = SphereContacts.SphereBox(centre, radius, box, boxPos, boxRot, sphereFirst, out var pA, out var pB, out var n, out float p);
            bool general = sphereFirst
                ? NarrowPhase.MprEpa(sphere, box, JQuaternion.Identity, boxRot, centre, boxPos, out var gA, out var gB, out var gn, out float gp)
                : NarrowPhase.MprEpa(box, sphere, boxRot, JQuaternion.Identity, boxPos, centre, out gA, out gB, out gn, out gp);
            if (closed != general)
            {
                // Only a graze may be judged either way.
                Assert.True(p < 2e-3f || gp < 2e-3f, $"case {i}: closed form says {closed}, general test says {general} (depth {p} / {gp})");
                continue;
            }
            if (!closed) continue;
            var local = JVector.ConjugatedTransform(centre - boxPos, boxRot);
            bool centreInside = MathF.Abs(local.X) < size.X / 2 && MathF.Abs(local.Y) < size.Y / 2 && MathF.Abs(local.Z) < size.Z / 2;
            if (centreInside) inside++; else outside++;
            Assert.InRange(p - gp, -5e-3f, 5e-3f);
            // A corner reached at the same depth through two faces has two right answers; only its depth is judged.
            if (JVector.Dot(gn, n) < 0.999f && centreInside) continue;
            // The general test walks towards the answer and stops near it: on a shallow touch of an edge or a
            // corner its normal can be a degree or two off, so it is held to that; the closed form is held to the
            // geometry itself.
            AssertClose(gn, n, 5e-2f, $"case {i} normal (inside {centreInside}, depth {p} / {gp})");
            AssertClose(gA, pA, 5e-2f, $"case {i} point on A");
            AssertClose(gB, pB, 5e-2f, $"case {i} point on B");
            var spherePoint = sphereFirst ? pA : pB;
            var boxPoint = sphereFirst ? pB : pA;
            var towardsSphere = sphereFirst ? -n : n;
            Assert.InRange((spherePoint - centre).Length(), radius - 1e-4f, radius + 1e-4f);
            var onBox = JVector.ConjugatedTransform(boxPoint - boxPos, boxRot);
            float outside1 = MathF.Max(MathF.Abs(onBox.X) - size.X / 2, MathF.Max(MathF.Abs(onBox.Y) - size.Y / 2, MathF.Abs(onBox.Z) - size.Z / 2));
            Assert.InRange(outside1, -1e-4f, 1e-4f); // on the box's surface
            AssertClose(centre - towardsSphere * radius, spherePoint, 1e-4f, $"case {i} sphere point along the normal");
            Assert.InRange(JVector.Dot(boxPoint - spherePoint, towardsSphere) - p, -1e-4f, 1e-4f);
        }
        Assert.True(outside > 100 && inside > 20, $"both kinds of overlap are covered ({outside} outside, {inside} inside)");
    }

    /// <summary>Twelve balls roll down butted track pieces into a walled bin: the same scene with either contact
    /// test must end the same way (every ball calm and in the bin, at the same heights within a ball's width).</summary>
    [Fact]
    public void ARunOutIntoABinPlaysTheSameWithEitherTest()
    {
        float[] Play(bool closedForm)
        {
            using var k = TestHost.ForPhysics();
            k.World.ClosedFormSpheres = closedForm;
            var rot = MathUtil.Euler(12f, 0, 0);
            var forward = Vector3.Transform(Vector3.UnitZ, rot);
            for (int i = 0; i < 6; i++)
                k.Box(forward * (i * 3f), new Vector3(4, 1, 3), $"Track{i}").Transform.Rotation = rot;
            var up = Vector3.Transform(Vector3.UnitY, rot);
            // A walled bin under the end of the track, open only at the top.
            var binCentre = forward * 16.5f + new Vector3(0, -3f, 3.5f);
            k.Box(binCentre, new Vector3(6, 1, 7), "BinFloor");
            k.Box(binCentre + new Vector3(3.5f, 3.5f, 0), new Vector3(1, 8, 7), "WallR");
            k.Box(binCentre + new Vector3(-3.5f, 3.5f, 0), new Vector3(1, 8, 7), "WallL");
            k.Box(binCentre + new Vector3(0, 3.5f, 4f), new Vector3(8, 8, 1), "WallFar");
            k.Box(binCentre + new Vector3(0, 1.5f, -4f), new Vector3(8, 2, 1), "WallNear");
            var balls = new List<Rigidbody>();
            for (int i = 0; i < 12; i++)
                balls.Add(k.Ball(forward * (0.5f + (i / 3) * 1.2f) + up * 1.0f + new Vector3((i % 3 - 1) * 1.05f, 0, 0), 0.45f, $"Ball{i}").GetComponent<Rigidbody>()!);
            k.Seconds(10f);
            foreach (var b in balls)
            {
                // Balls roll on without rolling resistance; nothing may be flung about.
                Assert.True(b.Velocity.Length() < 1.5f, $"{b.Name} still moves at {b.Velocity.Length()}");
                var p = b.Transform.Position - binCentre;
                Assert.True(MathF.Abs(p.X) < 3.1f && MathF.Abs(p.Z) < 3.6f && p.Y > 0f, $"{b.Name} is out of the bin at {p}");
            }
            return balls.Select(b => b.Transform.Position.Y - binCentre.Y).OrderBy(y => y).ToArray();
        }

        var closed = Play(true);
        var general = Play(false);
        for (int i = 0; i < closed.Length; i++)
            Assert.True(MathF.Abs(closed[i] - general[i]) < 0.9f, $"the {i}th lowest ball rests at {closed[i]} with the closed form, {general[i]} with the general test");
    }
}
