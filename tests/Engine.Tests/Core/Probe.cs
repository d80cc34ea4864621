using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Tests.Core;

/// <summary>Records every hook it receives as "Id.Hook" into a shared list; optional actions run inside hooks.</summary>
internal class Probe : Component
{
    public readonly List<string> Log;
    public readonly string Id;
    public Action<Probe>? OnAwakeDo, OnUpdateDo, OnFixedDo, OnDisableDo;
    public Transform? ParentSeenInAwake;
    public System.Numerics.Vector3 PositionSeenInAwake;
    public int Updates, FixedUpdates, LateUpdates;
    /// <summary>Physics steps depend on the clock, so lifecycle tests leave them out of the log.</summary>
    public bool LogFixed;

    public Probe(List<string> log, string id) { Log = log; Id = id; }

    protected internal override void Awake()
    {
        ParentSeenInAwake = Transform.Parent;
        PositionSeenInAwake = Transform.Position;
        Log.Add($"{Id}.Awake");
        OnAwakeDo?.Invoke(this);
    }
    protected internal override void OnEnable() => Log.Add($"{Id}.OnEnable");
    protected internal override void Start() => Log.Add($"{Id}.Start");
    protected internal override void Update() { Updates++; Log.Add($"{Id}.Update"); OnUpdateDo?.Invoke(this); }
    protected internal override void FixedUpdate() { FixedUpdates++; if (LogFixed) Log.Add($"{Id}.FixedUpdate"); OnFixedDo?.Invoke(this); }
    protected internal override void LateUpdate() { LateUpdates++; Log.Add($"{Id}.LateUpdate"); }
    protected internal override void OnDisable() { Log.Add($"{Id}.OnDisable"); OnDisableDo?.Invoke(this); }
    protected internal override void OnDestroy() => Log.Add($"{Id}.OnDestroy");
}
