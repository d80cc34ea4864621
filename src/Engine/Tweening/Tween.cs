namespace MergeRoll.Engine;

/// <summary>A running interpolation. Configure fluently right after creation; it starts on the next
/// tween update. (Being built out.)</summary>
public class Tween
{
    public object? Target { get; internal set; }
    public float Duration { get; internal set; }
    public bool IsPlaying { get; internal set; }
    public bool IsComplete { get; internal set; }

    /// <summary>Ease curve; the default is OutQuad.</summary>
    public Tween SetEase(Ease ease) => this;
    public Tween SetDelay(float seconds) => this;
    /// <summary>Loops count times (-1 forever).</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) => this;
    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public Tween SetUpdate(bool independentOfTimeScale) => this;
    public Tween OnPlay(Action action) => this;
    public Tween OnComplete(Action action) => this;
    public Tween SetTarget(object target) { Target = target; return this; }
    /// <summary>Stops the tween; with complete it jumps to the end and runs its completion.</summary>
    public void Kill(bool complete = false) { }
}

/// <summary>Factory of tweens for any value, and target-wide cancel.</summary>
public static class Tweens
{
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) => new();
    public static Tween To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 endValue, float duration) => new();
    /// <summary>A sequence of tweens that play one after another (Append) or together (Join).</summary>
    public static Sequence Sequence() => new();
    /// <summary>Cancels every tween of the target without completing it; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => 0;
    public static Tween DelayedCall(float delay, Action action, bool ignoreTimeScale = false) => new();
}

public sealed class Sequence : Tween
{
    public Sequence Append(Tween t) => this;
    public Sequence Join(Tween t) => this;
    public Sequence AppendInterval(float seconds) => this;
    public Sequence AppendCallback(Action a) => this;
}
