using System.Numerics;

namespace MergeRoll.Engine.Core;

/// <summary>A node of the scene: name, tag, active flag, transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();

    /// <summary>Every hook that some component here overrides: a contact with an object whose components
    /// take no contact hooks (most static scenery) is passed over without looking at each component.</summary>
    internal HookMask Hooks { get; private set; }
    private bool _activeSelf = true;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    /// <summary>Marked to outlive a scene change; there is one scene, so this is only recorded.</summary>
    public bool DontDestroyOnLoad { get; set; }
    /// <summary>Kept out of hierarchy listings (debug dumps).</summary>
    public bool HideInHierarchy { get; set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;

    /// <summary>Creates an object at the root of the current host's scene (off-scene while a template builds).</summary>
    public GameObject(string name = "GameObject") : this(name, EngineHost.CurrentOrNull is { BuildDepth: 0 } h ? h.Scene : null) { }

    internal GameObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        scene?.AddRoot(this);
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, every ancestor active, and the tree is in a scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            var t = Transform;
            while (true)
            {
                var go = t.GameObject;
                if (!go._activeSelf || go.IsDestroyed) return false;
                if (t.Parent == null) return go.Scene != null;
                t = t.Parent;
            }
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) Activate(); else Deactivate();
    }

    internal void Activate()
    {
        if (ActiveInHierarchy) Walk(activate: true);
    }

    private void Deactivate()
    {
        if (!ActiveInHierarchy) Walk(activate: false);
    }

    // Parents' hooks run before children's, in hierarchy order. A hook that flips the tree's state back
    // ends the walk, so no component is left enabled on an inactive object (or the reverse).
    private void Walk(bool activate)
    {
        var comps = Snapshot(_components, out int nc);
        try
        {
            for (int i = 0; i < nc; i++)
            {
                if (activate) comps[i].OnObjectActivated(); else comps[i].OnObjectDeactivated();
                if (ActiveInHierarchy != activate) return;
            }
        }
        finally { Release(comps, nc); }
        var children = Snapshot(Transform.ChildList, out int nk);
        try
        {
            for (int i = 0; i < nk; i++)
            {
                var child = children[i].GameObject;
                if (child._activeSelf) { if (activate) child.Activate(); else child.Deactivate(); }
                if (ActiveInHierarchy != activate) return;
            }
        }
        finally { Release(children, nk); }
    }

    // Hooks may add or remove components and children while the walk runs, so it goes over a copy; the copies
    // are rented, since pooled effects and trails switch on and off many times a second in a busy scene.
    private static T[] Snapshot<T>(List<T> list, out int count)
    {
        count = list.Count;
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        list.CopyTo(copy);
        return copy;
    }

    private static void Release<T>(T[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Component c) { AttachComponent(c); return c; }

    private void AttachComponent(Component c)
    {
        if (c.GameObject != null) throw new InvalidOperationException("Component already attached.");
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.Attach(this);
        _components.Add(c);
        Hooks |= c.Hooks;
        Scene?.Register(c);
        if (ActiveInHierarchy) c.OnObjectActivated();
    }

    /// <summary>Joins a tree that was built off-scene to the scene, registering its components.</summary>
    internal void JoinScene(Scene scene)
    {
        if (Scene == scene) return;
        Scene = scene;
        foreach (var c in _components) scene.Register(c);
        foreach (var child in Transform.Children) child.GameObject.JoinScene(scene);
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        HookMask hooks = HookMask.None;
        foreach (var other in _components) hooks |= other.Hooks;
        Hooks = hooks;
        Scene?.Unregister(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or its descendants, depth-first in hierarchy order.
    /// Inactive objects are skipped unless includeInactive.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(includeInactive);
    }

    // The caller has checked this object; below it only the own active flags matter.
    private T? FindInChildren<T>(bool includeInactive) where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        // By index: a foreach over the read-only list boxes its enumerator at every node.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!includeInactive && !child.GameObject._activeSelf) continue;
            var found = child.GameObject.FindInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectBelow(list, includeInactive);
    }

    private void CollectBelow<T>(List<T> list, bool includeInactive) where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (includeInactive || children[i].GameObject._activeSelf) children[i].GameObject.CollectBelow(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Builds a fresh tree from a template.</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);

    /// <summary>Builds a fresh tree placed at a world pose before its hooks run.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(parent, position, rotation);

    /// <summary>Destroys the object (and its subtree) at the end of the frame, or after a delay of game time.</summary>
    public static void Destroy(GameObject? go, float delay = 0f)
    {
        if (go == null || go.IsDestroyed || go.DestroyQueued) return;
        var host = go.Scene?.Host;
        if (host == null || go.Scene == null) { go.DestroyImmediate(); return; }
        if (delay > 0f) { host.Routines.Delay(delay, false, () => Destroy(go)); return; }
        go.DestroyQueued = true;
        go.Scene.QueueDestroy(go);
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        var host = c.GameObject?.Scene?.Host;
        if (host == null || c.GameObject?.Scene == null) { c.DestroyNow(); return; }
        c.GameObject.Scene.QueueDestroy(c);
    }

    internal void DestroyImmediate()
    {
        if (IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        // Over rented copies, as in Walk: the hooks may change the lists, and a scene may destroy objects every frame.
        var kids = Snapshot(Transform.ChildList, out int nk);
        try { for (int i = 0; i < nk; i++) kids[i].GameObject.DestroyImmediate(); }
        finally { Release(kids, nk); }
        if (wasActive)
        {
            var active = Snapshot(_components, out int na);
            try { for (int i = 0; i < na; i++) active[i].OnObjectDeactivated(); }
            finally { Release(active, na); }
        }
        var comps = Snapshot(_components, out int nc);
        try { for (int i = 0; i < nc; i++) comps[i].DestroyNow(); }
        finally { Release(comps, nc); }
        IsDestroyed = true;
        if (Transform.Parent == null) Scene?.RemoveRoot(this);
        Transform.DetachForDestroy();
        Scene = null;
    }

    public override string ToString() => Name;
}
