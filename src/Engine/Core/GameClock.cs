namespace MergeRoll.Engine.Core;

/// <summary>The two clocks of a host. Game delta = min(real delta, MaxDelta) × time scale.</summary>
public sealed class GameClock
{
    public const float FixedDeltaTime = 0.02f;
    public const float MaxDelta = 1f / 3f;
    /// <summary>Upper bound on physics steps in one frame, so a slow frame cannot spiral.</summary>
    public const int MaxStepsPerFrame = 24;

    private float _timeScale = 1f;

    /// <summary>Upper bound on the time scale; past it the bounded step count would only drop game time.</summary>
    public const float MaxTimeScale = 100f;

    /// <summary>Factor on game time. Negative or not-a-number values stop the clock.</summary>
    public float TimeScale { get => _timeScale; set => _timeScale = float.IsNaN(value) || value < 0 ? 0 : Math.Min(value, MaxTimeScale); }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double GameTime { get; internal set; }
    public double RealTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public int StepsThisFrame { get; internal set; }
    /// <summary>True while the physics-step hooks run, so DeltaTime reads the fixed step there.</summary>
    public bool InFixedStep { get; internal set; }
    internal double Accumulator;
}

/// <summary>Static view of the current host's clocks, for game code.</summary>
public static class Time
{
    private static GameClock C => EngineHost.Current.Time;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static float DeltaTime => C.InFixedStep ? GameClock.FixedDeltaTime : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime => GameClock.FixedDeltaTime;
    public static float GameTime => (float)C.GameTime;
    public static float RealTime => (float)C.RealTime;
    public static float RealtimeSinceStartup => (float)C.RealTime;
    public static long FrameCount => C.FrameCount;
}
