using System.Numerics;

namespace MergeRoll.Engine.Core;

/// <summary>The one scene: root objects, the components that receive per-frame hooks, and the queues
/// for deferred start and destroy.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _components = new();
    // Per-frame hooks walk only the components that have them: a scene holds thousands of components (every
    // screen's), and the fixed hook runs up to ten times a frame in a sped-up frame for the few dozen that have it.
    private readonly List<Component> _updaters = new(), _fixedUpdaters = new(), _lateUpdaters = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<object> _destroyQueue = new();
    private bool _componentsDirty;

    internal EngineHost? Host { get; }

    internal Scene(EngineHost? host) { Host = host; }

    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);
    internal void MoveRoot(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    internal void Register(Component c)
    {
        if (c.Registered) return;
        c.Registered = true;
        _components.Add(c);
        if ((c.Hooks & HookMask.Update) != 0) _updaters.Add(c);
        if ((c.Hooks & HookMask.FixedUpdate) != 0) _fixedUpdaters.Add(c);
        if ((c.Hooks & HookMask.LateUpdate) != 0) _lateUpdaters.Add(c);
    }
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
                Host?.RunHook(c, ComponentHook.Start);
            }
        }
    }

    internal void RunHook(HookMask hook)
    {
        RunStarts();
        var list = hook switch { HookMask.Update => _updaters, HookMask.FixedUpdate => _fixedUpdaters, _ => _lateUpdaters };
        // Snapshot by count: components added during the pass wait for the next one.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.IsEnabledNow || !c.Started) continue;
            Host?.RunUpdateHook(c, hook);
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
            _components.RemoveAll(IsGone);
            _updaters.RemoveAll(IsGone);
            _fixedUpdaters.RemoveAll(IsGone);
            _lateUpdaters.RemoveAll(IsGone);
            _componentsDirty = false;
        }
    }

    private static readonly Predicate<Component> IsGone = c => c.IsDestroyed;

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

    /// <summary>First active object with this name, depth-first in hierarchy order.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in _roots)
            if (r.ActiveSelf && FindActive(r.Transform, name) is { } found) return found;
        return null;
    }

    private static GameObject? FindActive(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        foreach (var c in t.Children)
            if (c.GameObject.ActiveSelf && FindActive(c, name) is { } found) return found;
        return null;
    }

    /// <summary>Places a tree that a template built off-scene, then activates it, so its created-hooks
    /// see the final parent and pose.</summary>
    internal void AttachTree(GameObject go, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (go.Scene == this) throw new InvalidOperationException($"A template must build a new object, not return '{go.Name}' from the scene.");
        if (parent != null) go.Transform.AttachDetachedTo(parent);
        if (position is { } p) go.Transform.Position = p;
        if (rotation is { } r) go.Transform.Rotation = r;
        // A template built inside another template's builder stays with that off-scene tree.
        if (parent != null && parent.GameObject.Scene == null) return;
        if (parent == null && Host is { BuildDepth: > 0 }) return;
        go.JoinScene(this);
        if (parent == null) AddRoot(go);
        if (go.ActiveInHierarchy) go.Activate();
    }

    internal void Clear()
    {
        foreach (var r in _roots.ToArray()) r.DestroyImmediate();
        _roots.Clear();
        FlushDestroyQueue();
    }
}
