using MergeRoll.Engine.Assets;
using MergeRoll.Engine.Audio;
using MergeRoll.Engine.Physics;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Storage;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;

namespace MergeRoll.Engine.Core;

/// <summary>Owns one running game: scene, clocks, routines, tweens, physics, resources, store and the
/// platform backend; runs the frame loop. The current host is per thread, so headless tests can run
/// several games side by side.</summary>
public sealed class EngineHost : IDisposable
{
    [ThreadStatic] private static EngineHost? _current;

    public static EngineHost Current => _current ?? throw new InvalidOperationException("No engine host on this thread.");
    public static EngineHost? CurrentOrNull => _current;

    public IBackend Backend { get; }
    public Log Log { get; }
    public GameClock Time { get; } = new();
    public Scene Scene { get; }
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }
    public PhysicsWorld Physics { get; }
    public ResourceManager Resources { get; }
    public Input Input { get; }
    public Random Random { get; private set; }
    public int Seed { get; private set; }
    public HostOptions Options { get; }
    public KeyValueStore? Store { get; set; }
    public Vibration Vibration { get; }
    public Reachability Reachability { get; }
    /// <summary>The frame-rate readout and the frame log; measures nothing while both are off.</summary>
    public FrameMeter FrameMeter { get; }
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>While set, the window draws and shows no new frame and keeps what it shows: a game with nothing of its
    /// own on screen yet (its first screen still loading) shows no bare world for a frame or two.</summary>
    public bool HoldFrames { get; set; }
    /// <summary>Render scale (1 = native); a resolution scaler lowers it on slow machines.</summary>
    public float ResolutionScale { get; set; } = 1f;
    /// <summary>Keep the display awake.</summary>
    public bool SleepNever { get; set; }
    public bool QuitRequested { get; private set; }
    public event Action<string>? Quitting;
    /// <summary>Per-game state that would otherwise be static (singletons, services), so games on other
    /// threads never see each other's.</summary>
    public Dictionary<object, object> Items { get; } = new();

    internal int BuildDepth;
    private bool _disposed;

    public EngineHost(IBackend backend, HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Backend = backend;
        Log = new Log { ToConsole = Options.LogToConsole };
        _current = this;
        Seed = Options.Seed ?? Environment.TickCount;
        Random = new Random(Seed);
        Scene = new Scene(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
        Physics = new PhysicsWorld(this);
        Resources = new ResourceManager(this);
        Resources.AddFileLoader(new WavLoader());
        Input = new Input(backend);
        Vibration = new Vibration(this);
        Reachability = new Reachability(this);
        FrameMeter = new FrameMeter(Log);
        backend.Attach(this);
    }

    /// <summary>Makes this host current on the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    public void SetSeed(int seed) { Seed = seed; Random = new Random(seed); }

    /// <summary>Runs one frame: physics steps, update, routines, tweens, late update, draw, destroy.</summary>
    public void Tick()
    {
        _current = this;
        bool metered = FrameMeter.Active;
        bool measure = MeasurePhases || metered;
        long t0 = measure ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        double real = Backend.Now();
        float realDelta = (float)Math.Max(0, real - Time.RealTime);
        if (Time.FrameCount == 0) realDelta = Math.Min(realDelta, 1f / 60f);
        Time.RealTime = real;
        Time.UnscaledDeltaTime = realDelta;
        Time.DeltaTime = Math.Min(realDelta, GameClock.MaxDelta) * Time.TimeScale;
        Time.FrameCount++;
        Input.Poll();
        if (Input.NetworkToggle) Reachability.Flip();
        UiInput.Process(this);
        long tInput = measure ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;

        Scene.RunStarts();
        long tStarts = measure ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        long physicsTicks = 0;
        // Physics runs on game time that lags the frame; the accumulator carries the remainder.
        Time.Accumulator += Time.DeltaTime;
        int steps = 0;
        double frameEnd = Time.GameTime + Time.DeltaTime;
        while (Time.Accumulator >= GameClock.FixedDeltaTime - 1e-9 && steps < GameClock.MaxStepsPerFrame)
        {
            Time.Accumulator -= GameClock.FixedDeltaTime;
            Time.FixedTime += GameClock.FixedDeltaTime;
            steps++;
            Time.InFixedStep = true;
            try
            {
                Scene.RunHook(HookMask.FixedUpdate);
                long p0 = measure ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                Physics.Step(GameClock.FixedDeltaTime);
                if (measure) physicsTicks += System.Diagnostics.Stopwatch.GetTimestamp() - p0;
                Physics.DispatchEvents();
                Routines.Tick(fixedStep: true);
            }
            finally { Time.InFixedStep = false; }
        }
        if (steps == GameClock.MaxStepsPerFrame) Time.Accumulator = Math.Min(Time.Accumulator, GameClock.FixedDeltaTime);
        Time.StepsThisFrame = steps;
        Time.GameTime = frameEnd;
        long tFixed = measure ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;

        Scene.RunHook(HookMask.Update);
        Routines.Tick(fixedStep: false);
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Scene.RunHook(HookMask.LateUpdate);
        Vibration.Update(Time.UnscaledDeltaTime);
        long tUpdate = measure ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        Backend.Render(this);
        long tRender = measure ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        Scene.FlushDestroyQueue();
        Physics.FlushRemovals();
        Store?.AutoFlushTick(Time.RealTime);
        long tEnd = measure ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        if (measure) LastFrame = new FramePhases(tInput - t0, tStarts - tInput, tFixed - tStarts - physicsTicks, physicsTicks,
            tUpdate - tFixed, tRender - tUpdate, tEnd - tRender);
        if (metered) FrameMeter.Record(real, realDelta, LastFrame);
    }

    /// <summary>Where the last frame's time went, in stopwatch ticks, while <see cref="MeasurePhases"/> is on.</summary>
    public FramePhases LastFrame { get; private set; }

    /// <summary>Times the phases of each frame into <see cref="LastFrame"/> (the benchmarks turn it on).</summary>
    public bool MeasurePhases { get; set; }

    // Hooks are called directly: a delegate per call would allocate for every component every frame, and for
    // every object switched on or off (pooled effects, trails).
    internal void RunUpdateHook(Component c, HookMask hook) =>
        RunHook(c, hook switch { HookMask.Update => ComponentHook.Update, HookMask.FixedUpdate => ComponentHook.FixedUpdate, _ => ComponentHook.LateUpdate });

    /// <summary>Runs one of a component's hooks and logs a failure instead of letting one component stop the frame.</summary>
    internal void RunHook(Component c, ComponentHook hook)
    {
        try
        {
            switch (hook)
            {
                case ComponentHook.Update: c.Update(); break;
                case ComponentHook.FixedUpdate: c.FixedUpdate(); break;
                case ComponentHook.LateUpdate: c.LateUpdate(); break;
                case ComponentHook.Awake: c.Awake(); break;
                case ComponentHook.Start: c.Start(); break;
                case ComponentHook.OnEnable: c.OnEnable(); break;
                case ComponentHook.OnDisable: c.OnDisable(); break;
                case ComponentHook.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name}.{hook} on '{c.Name}' failed: {e}");
            if (Options.RethrowHookErrors) throw;
        }
    }

    /// <summary>Runs a hook and logs a failure instead of letting one component stop the frame.</summary>
    internal void Guard(Component c, Action hook)
    {
        try { hook(); }
        catch (Exception e) { Log.Error($"{c.GetType().Name}.{hook.Method.Name} on '{c.Name}' failed: {e}"); if (Options.RethrowHookErrors) throw; }
    }

    public void Quit(string reason = "quit")
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke(reason);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Store?.Flush(); } catch (Exception e) { Log.Warning($"Final save failed: {e.Message}"); }
        Scene.Clear();
        Backend.Dispose();
        FrameMeter.Dispose();
        Store?.Dispose();
        Log.Close();
        if (_current == this) _current = null;
    }
}

internal enum ComponentHook { Update, FixedUpdate, LateUpdate, Awake, Start, OnEnable, OnDisable, OnDestroy }

/// <summary>Stopwatch ticks of one frame's phases: input, starts, fixed-step hooks and events (physics
/// excluded), the physics solver, update/routines/tweens/late update, drawing, and the end-of-frame flushes.</summary>
public readonly record struct FramePhases(long Input, long Starts, long FixedHooks, long Physics, long Update, long Render, long Flush)
{
    public static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
}

/// <summary>Host settings that come from the command line or a test.</summary>
public sealed class HostOptions
{
    public int? Seed { get; set; }
    public bool Offline { get; set; }
    public bool LogToConsole { get; set; } = true;
    /// <summary>Tests set this so a failing hook fails the test instead of only logging.</summary>
    public bool RethrowHookErrors { get; set; }
    public string? DataDir { get; set; }
    /// <summary>The folder under the user's local application data that stands in for <see cref="DataDir"/> when
    /// none is given; the application names it (by default the program's own name).</summary>
    public string DataFolderName { get; set; } = System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "app";
    /// <summary>The data folder in use: <see cref="DataDir"/>, else <see cref="DataFolderName"/> under the local application data.</summary>
    public string DataPath => DataDir ?? Application.DefaultDataDir(DataFolderName);
}
