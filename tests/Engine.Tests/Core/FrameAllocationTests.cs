using System.Collections;
using System.Numerics;

namespace MergeRoll.Engine.Tests.Core;

public class FrameAllocationTests
{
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
        for (int i = 0; i < 500; i++)
        {
            var c = new GameObject($"O{i}").AddComponent<Busy>();
            if (i % 10 == 0) c.StartCoroutine(i % 20 == 0 ? EveryFrame() : EveryStep());
        }
        t.Frames(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(120);
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120.0;
        Assert.True(perFrame < 1024, $"{perFrame:0} bytes allocated per frame");
    }
}
