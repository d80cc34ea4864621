/*
 * Checks component and object lookups: down to children, up to parents, on the object itself and
 * across the scene. Node builds small trees whose markers carry an Id, and the expected Id lists
 * pin both which objects are found and in what order. A TestHost must exist before the first Node
 * call, since new objects join the host that is current on the thread.
 */
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Tests.Core;

public class LookupTests
{
    private sealed class Marker : Component { public string Id = ""; }
    private sealed class Other : Component { }

    /// <summary>
    /// Deactivation comes last, so a hidden node gets its parent and marker while its own flag is
    /// still on. Without a marker argument the node has no component to find.
    /// </summary>
    private static GameObject Node(string name, Transform? parent = null, bool active = true, string? marker = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        if (marker != null) go.AddComponent<Marker>().Id = marker;
        go.SetActive(active);
        return go;
    }

    [Fact]
    public void ChildrenLookupsWalkActiveObjectsInHierarchyOrder()
    {
        using var t = new TestHost();
        var root = Node("root", marker: "root");
        var a = Node("a", root.Transform, marker: "a");
        Node("a1", a.Transform, marker: "a1");
        var hidden = Node("hidden", root.Transform, active: false, marker: "hidden");
        Node("underHidden", hidden.Transform, marker: "underHidden");
        Node("b", root.Transform, marker: "b");

        // underHidden is active itself but sits below an inactive parent, which is enough to leave
        // it out. The order is depth first: a1 comes before b.
        Assert.Equal(new[] { "root", "a", "a1", "b" }, root.GetComponentsInChildren<Marker>().Select(m => m.Id));
        Assert.Equal(new[] { "root", "a", "a1", "hidden", "underHidden", "b" },
            root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Id));
        Assert.Equal("a", a.GetComponentInChildren<Marker>()!.Id);
        // The starting object is held to the same rule: hidden carries a marker, yet is skipped
        // because it is inactive.
        Assert.Null(hidden.GetComponentInChildren<Marker>());
        Assert.Equal("hidden", hidden.GetComponentInChildren<Marker>(includeInactive: true)!.Id);
        Assert.Null(root.GetComponentInChildren<Other>());
    }

    [Fact]
    public void ParentLookupStartsAtSelfAndClimbs()
    {
        using var t = new TestHost();
        var root = Node("root", marker: "root");
        var mid = Node("mid", root.Transform);
        var leaf = Node("leaf", mid.Transform);
        // mid has no marker, so the search climbs two levels; once leaf has its own, that one
        // wins.
        Assert.Equal("root", leaf.GetComponentInParent<Marker>()!.Id);
        leaf.AddComponent<Marker>().Id = "leaf";
        Assert.Equal("leaf", leaf.GetComponentInParent<Marker>()!.Id);
        Assert.Null(leaf.GetComponentInParent<Other>());
    }

    [Fact]
    public void SelfLookupsFindByTypeAndInterfaceAndSkipDestroyed()
    {
        using var t = new TestHost();
        var go = Node("g", marker: "first");
        go.AddComponent<Marker>().Id = "second";
        Assert.Equal("first", go.GetComponent<Marker>()!.Id);
        // The two markers are the whole result, so the Transform is not counted as a component
        // here.
        Assert.Equal(2, go.GetComponents<Component>().Length);
        Assert.True(go.TryGetComponent<Marker>(out var m));
        Assert.False(go.TryGetComponent<Other>(out _));

        Component.Destroy(m);
        // Destroy is carried out during a frame, so the lookup is repeated after one has run.
        t.Frame();
        Assert.Equal("second", go.GetComponent<Marker>()!.Id);
    }

    [Fact]
    public void SceneWideLookupsCoverEveryRootAndSkipInactive()
    {
        using var t = new TestHost();
        Node("r1", marker: "r1");
        var r2 = Node("r2");
        Node("c", r2.Transform, marker: "c");
        Node("off", active: false, marker: "off");
        Node("dup", active: false, marker: "dupHidden");
        Node("dup", marker: "dupShown");

        Assert.Equal(new[] { "r1", "c", "dupShown" }, t.Host.Scene.FindObjectsOfType<Marker>().Select(m => m.Id));
        // The five are r1, c, off, dupHidden and dupShown; r2 has no marker.
        Assert.Equal(5, t.Host.Scene.FindObjectsOfType<Marker>(includeInactive: true).Length);
        Assert.Equal("r1", Component.FindObjectOfType<Marker>()!.Id);
        // The inactive "dup" was created first, so a search that ignored activity would return
        // dupHidden.
        Assert.Equal("dupShown", t.Host.Scene.Find("dup")!.GetComponent<Marker>()!.Id);
        Assert.Equal("c", t.Host.Scene.Find("c")!.Name);
        Assert.Null(t.Host.Scene.Find("off"));
    }
}
