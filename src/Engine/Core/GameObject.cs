using System.Numerics;

namespace MergeRoll.Engine;

/// <summary>A node of the scene: name, tag, active flag, transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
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

    /// <summary>Creates an object at the root of the current host's scene.</summary>
    public GameObject(string name = "GameObject") : this(name, EngineHost.CurrentOrNull is { BuildDepth: 0 } h ? h.Scene : null) { }

    internal GameObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        scene?.AddRoot(this);
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.GameObject.ActiveInHierarchy ?? Scene != null);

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

    // Parents' hooks run before children's, in hierarchy order.
    internal void Activate()
    {
        if (!_activeSelf || IsDestroyed) return;
        foreach (var c in _components.ToArray()) c.OnObjectActivated();
        foreach (var child in Transform.Children.ToArray()) child.GameObject.Activate();
    }

    private void Deactivate()
    {
        if (!_activeSelf) return;
        foreach (var c in _components.ToArray()) c.OnObjectDeactivated();
        foreach (var child in Transform.Children.ToArray()) child.GameObject.Deactivate();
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
        c.Attach(this);
        _components.Add(c);
        Scene?.Register(c);
        if (ActiveInHierarchy) c.OnObjectActivated();
    }

    /// <summary>Joins a tree that a template built off-scene to the scene, registering its components.</summary>
    internal void JoinScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in _components) scene.Register(c);
        foreach (var child in Transform.Children) child.GameObject.JoinScene(scene);
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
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
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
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
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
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

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = template.Instantiate(parent);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }

    /// <summary>Destroys the object (and its subtree) at the end of the frame.</summary>
    public static void Destroy(GameObject? go, float delay = 0f)
    {
        if (go == null || go.IsDestroyed || go.DestroyQueued) return;
        var host = EngineHost.CurrentOrNull;
        if (host == null || go.Scene == null) { go.DestroyImmediate(); return; }
        if (delay > 0f) { host.Routines.Delay(delay, false, () => Destroy(go)); return; }
        go.DestroyQueued = true;
        go.Scene.QueueDestroy(go);
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        var host = EngineHost.CurrentOrNull;
        if (host == null || c.GameObject?.Scene == null) { c.DestroyNow(); return; }
        c.GameObject.Scene.QueueDestroy(c);
    }

    internal void DestroyImmediate()
    {
        if (IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        foreach (var child in Transform.Children.ToArray()) child.GameObject.DestroyImmediate();
        if (wasActive) foreach (var c in _components.ToArray()) c.OnObjectDeactivated();
        foreach (var c in _components.ToArray()) c.DestroyNow();
        IsDestroyed = true;
        if (Transform.Parent == null) Scene?.RemoveRoot(this);
        Transform.DetachForDestroy();
        Scene = null;
    }

    public override string ToString() => Name;
}
