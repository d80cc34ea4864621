using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;

namespace MergeRoll.Engine.Tests.Physics;

/// <summary>A heap of balls in a pit, poured in layers: below <see cref="PhysicsWorld.LargeCrowdBodies"/> moving bodies
/// the solver takes its usual passes, from there on the crowd's fewer ones, and the heap must rest either way: no ball
/// sunk into the floor, a wall or a neighbour, none flung up.</summary>
public sealed class CrowdSolverTests
{
    public static TheoryData<int, bool> Heaps => new() { { 40, false }, { 160, true } };

    [Theory]
    [MemberData(nameof(Heaps))]
    public void AHeapRestsOnTheSolversPassesForItsSize(int balls, bool large)
    {
        using var k = TestHost.ForPhysics();
        const float r = 0.45f, half = 2.5f;
        k.Floor(length: 20f);
        foreach (var (x, z, sx, sz) in new[] { (-half - 0.5f, 0f, 1f, 2 * half + 2f), (half + 0.5f, 0f, 1f, 2 * half + 2f), (0f, -half - 0.5f, 2 * half, 1f), (0f, half + 0.5f, 2 * half, 1f) })
            k.Box(new Vector3(x, 4f, z), new Vector3(sx, 8f, sz), "Wall");
        var random = new Random(5);
        var bodies = new List<GameObject>();
        // Layers of up to 25 a little apart, each a little jittered so the heap does not stack in columns.
        for (int i = 0; i < balls; i++)
        {
            int layer = i / 25, cell = i % 25;
            float x = -2f + cell % 5 * 1f + (float)random.NextDouble() * 0.08f, z = -2f + cell / 5 * 1f + (float)random.NextDouble() * 0.08f;
            bodies.Add(k.Ball(new Vector3(x, r + 0.05f + layer * 1.0f, z), r, $"Ball{i}"));
        }
        // Packed, the layers stand no higher than they were poured (round balls do not stop rolling on a flat floor,
        // so how still they are says nothing).
        float top = r + 0.05f + (balls - 1) / 25 * 1.0f + r;
        k.Step(1);
        Assert.Equal(large ? PhysicsWorld.LargeCrowdIterations : PhysicsWorld.Iterations, k.World.LastIterations);
        k.Seconds(3f);

        // The library lets bodies sink about a hundredth into the floor, the walls and each other, however many passes.
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            Assert.True(p.Y > r - 0.03f, $"{b.Name} sank into the floor: y = {p.Y}");
            Assert.True(MathF.Abs(p.X) < half - r + 0.03f && MathF.Abs(p.Z) < half - r + 0.03f, $"{b.Name} pushed through a wall or out of the pit: {p}");
            Assert.True(p.Y < top, $"{b.Name} was flung up to y = {p.Y}");
        }
        for (int i = 0; i < bodies.Count; i++)
            for (int j = i + 1; j < bodies.Count; j++)
            {
                float d = Vector3.Distance(bodies[i].Transform.Position, bodies[j].Transform.Position);
                Assert.True(d > 2 * r - 0.03f, $"{bodies[i].Name} and {bodies[j].Name} sank into each other: {d} apart");
            }
    }
}
