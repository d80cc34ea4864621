using System.Collections;
using MergeRoll.Engine.Physics;

namespace MergeRoll.Engine.Core;

/// <summary>A behaviour on a scene object. Hooks run in this order: Awake (once, when the object
/// first becomes active), OnEnable, Start (once, before the first Update), then Update / FixedUpdate /
/// LateUpdate each frame while enabled and active; OnDisable when disabled or deactivated; OnDestroy.
/// Routines run on the component until stopped, or until its object is deactivated or destroyed;
/// disabling the component alone leaves them running.</summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken, Started, IsEnabledNow, Registered;
    // Which hooks the subclass overrides, so the loop skips empty ones; fixed when attached.
    internal HookMask Hooks;
    public bool IsDestroyed { get; private set; }

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public string Name => GameObject.Name;

    internal void Attach(GameObject go) { GameObject = go; Hooks = HookCache.For(GetType()); }

    /// <summary>Whether the component runs its hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject == null || !GameObject.ActiveInHierarchy || !Awoken) return;
            if (value) DoEnable(); else DoDisable();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => IsEnabledNow;

    internal void OnObjectActivated()
    {
        if (IsDestroyed) return;
        if (!Awoken)
        {
            Awoken = true;
            GameObject.Scene?.Host?.RunHook(this, ComponentHook.Awake);
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (_enabled) DoEnable();
    }

    internal void OnObjectDeactivated()
    {
        if (IsEnabledNow) DoDisable();
        GameObject.Scene?.Host?.Routines.StopAll(this);
    }

    private void DoEnable()
    {
        if (IsEnabledNow) return;
        IsEnabledNow = true;
        var scene = GameObject.Scene;
        if (!Started) scene?.QueueStart(this);
        scene?.Host?.RunHook(this, ComponentHook.OnEnable);
    }

    private void DoDisable()
    {
        if (!IsEnabledNow) return;
        IsEnabledNow = false;
        GameObject.Scene?.Host?.RunHook(this, ComponentHook.OnDisable);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (IsEnabledNow) DoDisable();
        var host = GameObject.Scene?.Host;
        host?.Routines.StopAll(this);
        if (Awoken) host?.RunHook(this, ComponentHook.OnDestroy);
        IsDestroyed = true;
        GameObject.RemoveComponent(this);
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>First solid contact with another collider (both objects of the pair get it).</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>Every physics step while a solid contact persists.</summary>
    protected internal virtual void OnCollisionStay(Collision collision) { }
    /// <summary>A collider entered a trigger: called on the trigger's object and on the entering one.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Starts a routine on this component; it runs at once until its first yield.</summary>
    public Routine StartCoroutine(IEnumerator routine) => HostOrCurrent.Routines.Start(this, routine);
    /// <summary>Starts a routine that no one will wait on or stop by hand; see <see cref="RoutineScheduler.Run"/>.</summary>
    public void RunCoroutine(IEnumerator routine) => HostOrCurrent.Routines.Run(this, routine);
    public void StopCoroutine(Routine? routine) { if (routine != null) HostOrCurrent.Routines.Stop(routine); }
    public void StopAllCoroutines() => (GameObject?.Scene?.Host ?? EngineHost.CurrentOrNull)?.Routines.StopAll(this);

    // The host of the component's own scene, so several hosts on one thread stay apart.
    private EngineHost HostOrCurrent => GameObject?.Scene?.Host ?? EngineHost.Current;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public static T? FindObjectOfType<T>() where T : class => EngineHost.Current.Scene.FindObjectOfType<T>();
    public static T[] FindObjectsOfType<T>() where T : class => EngineHost.Current.Scene.FindObjectsOfType<T>();

    public static GameObject Instantiate(Template template, Transform? parent = null) => GameObject.Instantiate(template, parent);
    public static void Destroy(GameObject? go, float delay = 0f) => GameObject.Destroy(go, delay);
    public static void Destroy(Component? c) => GameObject.Destroy(c);
}

[Flags]
internal enum HookMask
{
    None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4, CollisionEnter = 8, Trigger = 16, CollisionStay = 32,
}

internal static class HookCache
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type t) => Cache.GetOrAdd(t, static type =>
    {
        HookMask m = HookMask.None;
        const System.Reflection.BindingFlags F = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        bool Over(string name) => type.GetMethods(F).Any(mi => mi.Name == name && mi.GetBaseDefinition().DeclaringType == typeof(Component) && mi.DeclaringType != typeof(Component));
        if (Over(nameof(Component.Update))) m |= HookMask.Update;
        if (Over(nameof(Component.FixedUpdate))) m |= HookMask.FixedUpdate;
        if (Over(nameof(Component.LateUpdate))) m |= HookMask.LateUpdate;
        if (Over(nameof(Component.OnCollisionEnter))) m |= HookMask.CollisionEnter;
        if (Over(nameof(Component.OnCollisionStay))) m |= HookMask.CollisionStay;
        if (Over(nameof(Component.OnTriggerEnter))) m |= HookMask.Trigger;
        return m;
    });
}
