/*
 * Fixes the order and number of lifecycle hooks as objects and components are activated, disabled,
 * destroyed or fail. Probes append entries such as "A.Awake" to a shared list, and their callbacks
 * let a test act from inside a hook. Most tests clear the list after the set-up so that a
 * comparison covers one transition. Where an assertion comes before the next frame, it also shows
 * that the hook ran inside the call itself and not later in the loop.
 */
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The object is deactivated before the probe is added. On an active object the probe would
    /// wake during set-up, and the tests could not observe its first activation.
    /// </summary>
    private static (GameObject Go, Probe Probe) MakeInactive(List<string> log, string id = "A", Transform? parent = null)
    {
        var go = new GameObject(id);
        go.SetActive(false);
        if (parent != null) go.Transform.SetParent(parent, false);
        var p = (Probe)go.AddComponent(new Probe(log, id));
        return (go, p);
    }

    [Fact]
    public void AwakeWaitsForFirstActivationThenEnableStartUpdateInOrder()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var (go, _) = MakeInactive(log);
        t.Frame();
        Assert.Empty(log);

        // Awake and OnEnable run inside SetActive, before it returns; Start waits for the next
        // frame.
        go.SetActive(true);
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, log);

        log.Clear();
        t.Frame();
        Assert.Equal(new[] { "A.Start", "A.Update", "A.LateUpdate" }, log);
    }

    [Fact]
    public void SetActiveRunsDisableAndEnableButAwakeAndStartOnlyOnce()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var (go, p) = MakeInactive(log);
        go.SetActive(true);
        t.Frame();
        // Awake and Start have run by now, so any later entry of theirs would be a repeat.
        log.Clear();

        go.SetActive(false);
        Assert.Equal(new[] { "A.OnDisable" }, log);
        Assert.False(p.IsActiveAndEnabled);
        t.Frame();
        Assert.Equal(new[] { "A.OnDisable" }, log);

        go.SetActive(true);
        t.Frame();
        Assert.Equal(new[] { "A.OnDisable", "A.OnEnable", "A.Update", "A.LateUpdate" }, log);
    }

    [Fact]
    public void EnabledFlagRunsDisableAndEnableAndGatesUpdates()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var go = new GameObject("A");
        var p = (Probe)go.AddComponent(new Probe(log, "A"));
        t.Frame();
        log.Clear();

        p.Enabled = false;
        // Setting the same value again must not run OnDisable twice.
        p.Enabled = false;
        t.Frames(3);
        Assert.Equal(new[] { "A.OnDisable" }, log);

        p.Enabled = true;
        // No frame has run since the assignment, so OnEnable came from the setter itself.
        Assert.Equal("A.OnEnable", log[^1]);
        Assert.True(p.IsActiveAndEnabled);
    }

    [Fact]
    public void DisabledComponentIsAwokenOnActivationButNotEnabledOrStarted()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var (go, p) = MakeInactive(log);
        // Awake depends on the object being active, not on this flag. OnEnable and Start need
        // both, so they wait until Enabled is set.
        p.Enabled = false;
        go.SetActive(true);
        t.Frames(2);
        Assert.Equal(new[] { "A.Awake" }, log);

        p.Enabled = true;
        t.Frame();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate" }, log);
    }

    [Fact]
    public void ParentActivationReachesOnlyChildrenThatAreActiveThemselves()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var (root, _) = MakeInactive(log, "R");
        var (a, _) = MakeInactive(log, "A", root.Transform);
        // Active in itself but under an inactive root, so it gets no hooks until the root is
        // activated. B is left inactive and stays silent throughout.
        a.SetActive(true);
        var (b, _) = MakeInactive(log, "B", root.Transform);

        root.SetActive(true);
        Assert.Equal(new[] { "R.Awake", "R.OnEnable", "A.Awake", "A.OnEnable" }, log);
        Assert.True(a.ActiveInHierarchy);
        Assert.False(b.ActiveInHierarchy);

        log.Clear();
        root.SetActive(false);
        // The parent goes before the child. A keeps its own ActiveSelf flag, so it would return
        // with the root.
        Assert.Equal(new[] { "R.OnDisable", "A.OnDisable" }, log);
        Assert.True(a.ActiveSelf);
        Assert.False(a.ActiveInHierarchy);
    }

    [Fact]
    public void StartRunsBeforeFirstUpdateForComponentAddedMidFrame()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var host = new GameObject("H");
        Probe? added = null;
        var spawner = (Probe)host.AddComponent(new Probe(log, "S"));
        spawner.OnUpdateDo = s =>
        {
            // Limits the spawner to one new object, since its Update runs in both frames.
            if (added != null) return;
            added = (Probe)new GameObject("N").AddComponent(new Probe(log, "N"));
        };
        t.Frame();
        t.Frame();

        // Drops the spawner's entries, leaving the new probe's hooks in their own order.
        var mine = log.Where(l => l.StartsWith("N.", StringComparison.Ordinal)).ToList();
        Assert.Equal("N.Awake", mine[0]);
        Assert.Equal("N.OnEnable", mine[1]);
        Assert.Equal("N.Start", mine[2]);
        Assert.Equal(1, mine.Count(l => l == "N.Start"));
        Assert.True(mine.IndexOf("N.Start") < mine.IndexOf("N.Update"));
        // Two frames but one Update: the object added during the first frame's updates is not
        // updated until the second.
        Assert.Equal(1, added!.Updates);
    }

    [Fact]
    public void AwakeThatDeactivatesItsObjectSkipsEnableOfTheOtherComponents()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var go = new GameObject("A");
        go.SetActive(false);
        var first = (Probe)go.AddComponent(new Probe(log, "A"));
        go.AddComponent(new Probe(log, "B"));
        // Deactivates the object in the middle of its own activation. What remains is cancelled: A
        // gets no OnEnable, and B is not even awoken.
        first.OnAwakeDo = p => p.GameObject.SetActive(false);
        go.SetActive(true);
        t.Frame();
        Assert.Equal(new[] { "A.Awake" }, log);
        Assert.False(go.ActiveInHierarchy);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var root = new GameObject("A");
        var a = (Probe)root.AddComponent(new Probe(log, "A"));
        var child = new GameObject("C");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent(new Probe(log, "C"));
        t.Frame();
        log.Clear();

        a.OnUpdateDo = p => Component.Destroy(p.GameObject);
        t.Frame();
        // Destruction is requested in A's Update, yet the child's Update and both LateUpdates
        // still run in that frame.
        Assert.Equal(new[] { "A.Update", "C.Update", "A.LateUpdate", "C.LateUpdate" }, log.Take(4));
        Assert.Contains("A.OnDestroy", log);
        Assert.Contains("C.OnDestroy", log);
        Assert.True(log.IndexOf("A.OnDisable") < log.IndexOf("A.OnDestroy"));
        // Destroying the root takes its child along, and the root leaves the scene's list.
        Assert.True(root.IsDestroyed && child.IsDestroyed);
        Assert.DoesNotContain(root, t.Host.Scene.Roots);

        log.Clear();
        t.Frames(3);
        Assert.Empty(log);
    }

    [Fact]
    public void DestroyedComponentStopsButItsObjectAndSiblingsGoOn()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var go = new GameObject("G");
        var a = (Probe)go.AddComponent(new Probe(log, "A"));
        var b = (Probe)go.AddComponent(new Probe(log, "B"));
        t.Frame();

        Component.Destroy(a);
        // Until the frame ends the component is still attached, and GetComponent returns the first
        // match. Afterwards the same call finds B.
        Assert.Same(a, go.GetComponent<Probe>());
        t.Frame();
        Assert.Same(b, go.GetComponent<Probe>());
        int aUpdates = a.Updates;
        t.Frames(3);
        Assert.Equal(aUpdates, a.Updates);
        // 1 + 1 + 3 frames: B misses none while its sibling is removed.
        Assert.Equal(5, b.Updates);
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void DestroyWithDelayWaitsGameTime()
    {
        using var t = new TestHost();
        var go = new GameObject("G");
        t.Frame();
        Component.Destroy(go, 0.5f);
        // 20 frames are 0.33 s and 40 are 0.67 s, well to either side of the 0.5 s delay, so
        // rounding cannot tip the result.
        t.Frames(20);
        Assert.False(go.IsDestroyed);
        t.Frames(20);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void NeverActivatedComponentGetsNoDestroyHook()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var (go, _) = MakeInactive(log);
        Component.Destroy(go);
        t.Frame();
        // Without an Awake there is nothing to undo, so neither OnDisable nor OnDestroy runs,
        // though the object itself is destroyed.
        Assert.Empty(log);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void FailingHookIsLoggedAndTheFrameGoesOn()
    {
        // With rethrow off, an exception in a hook goes to the host's log instead of ending the
        // test.
        using var t = new TestHost(rethrow: false);
        var log = new List<string>();
        var bad = (Probe)new GameObject("Bad").AddComponent(new Probe(log, "Bad"));
        bad.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        var good = (Probe)new GameObject("Good").AddComponent(new Probe(log, "Good"));
        t.Frames(2);
        // The failing probe was created first and throws in both frames, so full counts here show
        // that neither the other object nor the later phase is skipped.
        Assert.Equal(2, good.Updates);
        Assert.Equal(2, good.LateUpdates);
        Assert.True(t.Host.Log.Contains("boom"));
    }
}
