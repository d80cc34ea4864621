/*
 * Measures how many managed bytes the engine allocates in steady frames, in tree walks and when
 * destroying objects. Each test first runs the same work once or more as a warm-up, then takes the
 * difference of two readings of the current thread's allocation counter. That counter sees one
 * thread, so the results hold for work the host does on the test's own thread.
 */
using System.Collections;
using System.Numerics;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Tests.Core;

[Collection(AllocationCollection.Name)]
public class FrameAllocationTests
{
    /// <summary>
    /// Moves its transform in all three hooks so that the frames do real work. LateUpdate takes
    /// back the x step of Update; y balances out in frames with exactly one fixed step.
    /// </summary>
    private sealed class Busy : Component
    {
        protected internal override void Update() => Transform.LocalPosition += new Vector3(0.001f, 0, 0);
        protected internal override void FixedUpdate() => Transform.LocalPosition += new Vector3(0, 0.001f, 0);
        protected internal override void LateUpdate() => Transform.LocalPosition -= new Vector3(0.001f, 0.001f, 0);
    }

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    /// <summary>
    /// Yields a shared instance, so the routine itself adds no garbage to the count.
    /// </summary>
    private static IEnumerator EveryStep()
    {
        while (true) yield return WaitForFixedUpdate.Instance;
    }

    // The loop runs every frame for every object: a delegate or a copied list per hook call would
    // show up here as kilobytes per frame.
    [Fact]
    public void SteadyFramesWithManyObjectsAndRoutinesAllocateAlmostNothing()
    {
        using var t = new TestHost();
        // Every tenth object gets a routine: 50 in all, 25 resumed per frame and 25 per physics
        // step.
        for (int i = 0; i < 500; i++)
        {
            var c = new GameObject($"O{i}").AddComponent<Busy>();
            if (i % 10 == 0) c.StartCoroutine(i % 20 == 0 ? EveryFrame() : EveryStep());
        }
        t.Frames(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(120);
        // The limit is about 2 bytes per object. One small object of 24 bytes per component would
        // already cost 12,000 bytes a frame.
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120.0;
        Assert.True(perFrame < 1024, $"{perFrame:0} bytes allocated per frame");
    }

    /// <summary>
    /// Counts t itself plus all its descendants, so a leaf gives 1. The zero-byte check also covers
    /// enumerating Children.
    /// </summary>
    private static int CountDeep(Transform t)
    {
        int n = 1;
        foreach (var c in t.Children) n += CountDeep(c);
        return n;
    }

    // Trees are walked every frame (the built-in player's button search, layouts) and the finish destroys
    // objects every frame: neither may leave garbage behind.
    [Fact]
    public void WalkingATreeAndDestroyingObjectsAllocateNothing()
    {
        using var t = new TestHost();
        var root = new GameObject("Root");
        // 1 root, 20 branches and 20 * 5 leaves make the 121 expected below.
        for (int i = 0; i < 20; i++)
        {
            var branch = new GameObject($"B{i}");
            branch.Transform.SetParent(root.Transform, false);
            for (int j = 0; j < 5; j++) new GameObject($"L{i}.{j}").Transform.SetParent(branch.Transform, false);
        }
        var doomed = new List<GameObject>();
        for (int i = 0; i < 30; i++)
        {
            var go = new GameObject($"D{i}");
            go.AddComponent<Busy>();
            new GameObject($"D{i}.child").Transform.SetParent(go.Transform, false);
            doomed.Add(go);
        }
        t.Frames(3);
        Assert.Equal(121, CountDeep(root.Transform)); // warm: the first walk compiles the code

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The count is kept in a local so that checking it falls outside the measured stretch.
        int counted = CountDeep(root.Transform);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(121, counted);

        // One object is destroyed beforehand as a warm-up, which leaves 29 to measure.
        GameObject.Destroy(doomed[0]);
        t.Frame();
        before = GC.GetAllocatedBytesForCurrentThread();
        // Queuing and destroying are measured apart, because the objects go at the end of the next
        // frame. The iterator made by Skip falls within the queuing allowance of 29 * 64 = 1856
        // bytes.
        foreach (var go in doomed.Skip(1)) GameObject.Destroy(go);
        long queued = GC.GetAllocatedBytesForCurrentThread();
        t.Frame();
        long destroyed = GC.GetAllocatedBytesForCurrentThread() - queued;
        Assert.True(doomed.All(d => d.IsDestroyed));
        Assert.True(destroyed < 29 * 64, $"{destroyed} bytes to destroy 29 objects with a child each");
        Assert.True(queued - before < 29 * 64, $"{queued - before} bytes to queue 29 destroys");
    }
}
