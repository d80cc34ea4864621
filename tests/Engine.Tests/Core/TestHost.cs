using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;

namespace MergeRoll.Engine.Tests.Core;

/// <summary>A headless host on a virtual clock, made current on the calling thread.</summary>
internal sealed class TestHost : IDisposable
{
    public HeadlessBackend Backend { get; }
    public EngineHost Host { get; }

    public TestHost(bool rethrow = true)
    {
        Backend = new HeadlessBackend();
        Host = new EngineHost(Backend, new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = rethrow });
    }

    public void Frame(double seconds = 1.0 / 60.0)
    {
        Backend.Advance(seconds);
        Host.Tick();
    }

    public void Frames(int count, double seconds = 1.0 / 60.0)
    {
        for (int i = 0; i < count; i++) Frame(seconds);
    }

    /// <summary>Runs frames until a physics step has run in one of them.</summary>
    public void FrameWithStep()
    {
        for (int i = 0; i < 10; i++)
        {
            Frame();
            if (Host.Time.StepsThisFrame > 0) return;
        }
        throw new InvalidOperationException("No physics step ran.");
    }

    public void Dispose() => Host.Dispose();
}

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
