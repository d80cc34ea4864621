using System.Numerics;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Tests.Physics;

/// <summary>The physics library keeps its potential pairs in a hash table whose hashing is seeded afresh by each
/// process, so the order in which it meets pairs changes from one launch to the next (and with anything else in the
/// world). A seeded game must still play out the same: neither the solve nor the contact hooks may follow that order.</summary>
public class PairOrderTests
{
    private static (Vector3[] Positions, List<string> Hooks) Heap(int unrelatedPieces)
    {
        using var k = TestHost.ForPhysics();
        // Pieces far away from the heap that touch nothing: they only shift where the heap's pairs fall in the table.
        for (int i = 0; i < unrelatedPieces; i++) k.Box(new Vector3(500f + 3f * i, 0f, 500f), Vector3.One, $"Far{i}");
        k.Box(new Vector3(0f, -0.5f, 0f), new Vector3(8f, 1f, 8f), "Floor");
        foreach (float side in new[] { -1f, 1f })
        {
            k.Box(new Vector3(side * 2.2f, 1.5f, 0f), new Vector3(0.4f, 3f, 4.8f), "WallX");
            k.Box(new Vector3(0f, 1.5f, side * 2.2f), new Vector3(4.8f, 3f, 0.4f), "WallZ");
        }
        var hooks = new List<string>();
        var balls = new List<GameObject>();
        var r = new Random(5);
        for (int i = 0; i < 40; i++)
        {
            // Four by four to a layer, a little off the grid so that the heap tumbles.
            var at = new Vector3((i % 4 - 1.5f) * 1f, 0.6f + i / 16 * 1f, (i / 4 % 4 - 1.5f) * 1f);
            var ball = k.Ball(at + new Vector3((float)r.NextDouble() * 0.1f, 0f, (float)r.NextDouble() * 0.1f), 0.45f, $"Ball{i}");
            ball.AddComponent<HookLog>().OnEnter = c => hooks.Add($"{k.Steps} {ball.Name}-{c.Collider.Name}");
            balls.Add(ball);
        }
        k.Seconds(3f);
        return (balls.Select(b => b.Transform.Position).ToArray(), hooks);
    }

    [Fact]
    public void AHeapComesOutTheSameWhateverOrderThePairsAreFoundIn()
    {
        var plain = Heap(0);
        foreach (int far in new[] { 1, 3, 7 })
        {
            var shifted = Heap(far);
            Assert.Equal(plain.Positions, shifted.Positions);
            Assert.Equal(plain.Hooks, shifted.Hooks);
        }
    }
}
