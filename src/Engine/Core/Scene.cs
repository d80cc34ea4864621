namespace MergeRoll.Engine;

/// <summary>The one scene: root objects, the components that receive per-frame hooks, and the queues
/// for deferred start and destroy.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<object> _destroyQueue = new();
    private bool _componentsDirty;

    internal EngineHost? Host { get; }

    internal Scene(EngineHost? host) { Host = host; }

    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);
    internal void MoveRootToEnd(GameObject go) { if (_roots.Remove(go)) _roots.Add(go); }

    internal void Register(Component c) => _components.Add(c);
    internal void Unregister(Component c) => _componentsDirty = true;

    internal void QueueStart(Component c) => _pendingStart.Add(c);

    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    internal void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.Started || c.IsDestroyed || !c.IsEnabledNow) continue;
                c.Started = true;
                Host?.Guard(c, c.Start);
            }
        }
    }

    internal void RunHook(HookMask hook)
    {
        RunStarts();
        // Snapshot by count: components added during the pass wait for the next one.
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (!c.IsEnabledNow || !c.Started || (c.Hooks & hook) == 0) continue;
            switch (hook)
            {
                case HookMask.Update: Host?.Guard(c, c.Update); break;
                case HookMask.FixedUpdate: Host?.Guard(c, c.FixedUpdate); break;
                case HookMask.LateUpdate: Host?.Guard(c, c.LateUpdate); break;
            }
        }
    }

    internal void FlushDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var t in batch)
            {
                if (t is GameObject go) go.DestroyImmediate();
                else if (t is Component c) c.DestroyNow();
            }
        }
        if (_componentsDirty)
        {
            _components.RemoveAll(c => c.IsDestroyed);
            _componentsDirty = false;
        }
    }

    /// <summary>Every live component of the scene, in registration order (includes inactive ones).</summary>
    internal IEnumerable<Component> AllComponents
    {
        get { for (int i = 0; i < _components.Count; i++) if (!_components[i].IsDestroyed) yield return _components[i]; }
    }

    /// <summary>First active component of type T in hierarchy order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots.ToArray())
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots.ToArray()) r.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public GameObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name && r.ActiveInHierarchy) return r;
            var t = r.Transform.FindDeep(name);
            if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
        }
        return null;
    }

    internal void AttachTree(GameObject go, Transform? parent)
    {
        if (go.Scene == this) { if (parent != null) go.Transform.SetParent(parent, false); return; }
        go.JoinScene(this);
        if (parent != null) go.Transform.AttachDetachedTo(parent);
        else AddRoot(go);
        if (go.ActiveInHierarchy) go.Activate();
    }

    internal void Clear()
    {
        foreach (var r in _roots.ToArray()) r.DestroyImmediate();
        _roots.Clear();
        FlushDestroyQueue();
    }
}
