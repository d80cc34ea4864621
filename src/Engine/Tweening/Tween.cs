using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Tweening;

/// <summary>A running change of a value over time. Configure it fluently right after creation; it
/// starts on the next tween update (for one created during a frame, the update of that frame, without
/// taking the time that passed before it existed). Its start value is read when it actually starts,
/// after its delay. Runs on game time unless <see cref="SetUpdate"/> says otherwise.</summary>
public class Tween
{
    // Two ticks of slack so a duration that is a whole number of frames ends on its last frame
    // despite float frame deltas.
    private const double EndSlack = 1e-6;

    private Action? _onPlay, _onComplete, _onUpdate, _onStepComplete, _onKill;
    private Func<float, float>? _customEase;
    private double _time;
    private int _lastLoop = -1;
    private bool _completeFired;

    internal TweenManager? Manager;
    internal Sequence? Parent;
    internal long CreatedFrame;

    internal Tween() { }

    /// <summary>What the tween animates; <see cref="Tweens.Kill"/> finds tweens by it, and a destroyed
    /// scene object, transform or component as target stops the tween silently.</summary>
    public object? Target { get; internal set; }
    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration { get; internal set; }
    public float Delay { get; private set; }
    /// <summary>Loop count; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>True when it runs on real time, ignoring the time scale.</summary>
    public bool IsIndependentUpdate { get; private set; }
    /// <summary>Factor on the time the tween receives (an animator's speed, say).</summary>
    public float TimeScale { get; set; } = 1f;
    public bool IsPaused { get; private set; }
    /// <summary>Past its delay: the start value has been taken.</summary>
    public bool IsStarted { get; private set; }
    public bool IsComplete { get; internal set; }
    public bool IsKilled { get; private set; }
    /// <summary>Neither complete nor killed.</summary>
    public bool IsActive => !IsKilled && !IsComplete;
    /// <summary>Active and not paused (also during the delay).</summary>
    public bool IsPlaying => IsActive && !IsPaused;
    /// <summary>Seconds since creation on the tween's own clock, delay included.</summary>
    public float Elapsed => (float)_time;
    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops { get; private set; }
    /// <summary>Delay plus all loops; infinity when it loops forever.</summary>
    public double TotalDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    /// <summary>Ease curve; the default is OutQuad (Linear for sequences).</summary>
    public Tween SetEase(Ease ease) { Ease = ease; _customEase = null; return this; }
    /// <summary>Ease by a function of progress 0..1 (a designer curve, say).</summary>
    public Tween SetEase(Func<float, float> ease) { _customEase = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }
    /// <summary>Loops count times (-1 forever).</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        Loops = count < 0 ? -1 : Math.Max(1, count);
        LoopType = type;
        return this;
    }
    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public Tween SetUpdate(bool independentOfTimeScale) { IsIndependentUpdate = independentOfTimeScale; return this; }
    /// <summary>When it actually starts, after its delay.</summary>
    public Tween OnPlay(Action action) { _onPlay += action; return this; }
    /// <summary>Once, at the end of the last loop. Never for a killed tween, unless killed with complete.</summary>
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    /// <summary>After every update that changed the value.</summary>
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }
    /// <summary>At the end of every loop.</summary>
    public Tween OnStepComplete(Action action) { _onStepComplete += action; return this; }
    /// <summary>When the tween stops for any reason (complete, killed, target gone).</summary>
    public Tween OnKill(Action action) { _onKill += action; return this; }
    public Tween SetTarget(object target) { Target = target; return this; }
    /// <summary>Treats the end value as an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true) { IsRelative = relative; return this; }
    internal bool IsRelative;

    public Tween Pause() { IsPaused = true; return this; }
    public Tween Play() { IsPaused = false; return this; }

    /// <summary>Stops the tween; with complete it jumps to the end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && !IsComplete) Complete();
        if (IsKilled) return;
        IsKilled = true;
        _onKill?.Invoke();
    }

    /// <summary>Jumps to the end of the last loop (the end of the forward pass when it loops forever)
    /// and runs the completion.</summary>
    public void Complete()
    {
        if (IsKilled || IsComplete) return;
        if (!IsStarted) Start();
        int last = Loops < 0 ? 0 : Loops - 1;
        SeekLoop(last, 1.0);
        IsComplete = true;
        FireComplete();
    }

    /// <summary>Stops silently, as for a vanished target.</summary>
    internal void KillQuietly() => IsKilled = true;

    internal static bool TargetGone(object? target) => target switch
    {
        Component c => c.IsDestroyed,
        GameObject g => g.IsDestroyed,
        Transform t => t.GameObject.IsDestroyed,
        _ => false,
    };

    internal float EvaluateEase(float t) => _customEase != null ? (t <= 0f ? 0f : t >= 1f ? 1f : _customEase(t)) : Easing.Evaluate(Ease, t);

    /// <summary>Moves the tween's own clock forward (a top-level tween).</summary>
    internal void Advance(double dt) => Goto(_time + dt, backwards: false);

    /// <summary>Puts the tween at a time of its own timeline (delay included). Going backwards (a
    /// sequence playing back and forth) applies values but fires no callbacks.</summary>
    internal void Goto(double time, bool backwards)
    {
        if (IsKilled) return;
        if (TargetGone(Target)) { KillQuietly(); return; }
        _time = Math.Max(0, time);
        if (_time < Delay)
        {
            // Rewinding past the start of a started tween leaves its start value in place.
            if (backwards && IsStarted) SeekLoop(0, 0);
            IsComplete = false;
            return;
        }
        if (!IsStarted)
        {
            if (backwards) return;
            Start();
            if (!backwards) _onPlay?.Invoke();
            if (IsKilled) return;
        }
        double active = _time - Delay;
        int loop; double frac; bool done;
        if (Duration <= 0f)
        {
            loop = Loops < 0 ? 0 : Loops - 1; frac = 1; done = Loops >= 0;
        }
        else if (Loops >= 0 && active >= (double)Duration * Loops - EndSlack)
        {
            loop = Loops - 1; frac = 1; done = true;
        }
        else
        {
            double n = active / Duration;
            loop = (int)Math.Floor(n);
            frac = n - loop;
            done = false;
        }
        if (!backwards)
            while (_lastLoop < loop)
            {
                // Crossed one or more loop ends since the last update.
                if (_lastLoop >= 0) { CompletedLoops++; _onStepComplete?.Invoke(); }
                _lastLoop++;
            }
        else _lastLoop = loop;
        SeekLoop(loop, frac);
        if (IsKilled) return;
        _onUpdate?.Invoke();
        if (done && !backwards)
        {
            if (!IsComplete) { CompletedLoops = Loops; _onStepComplete?.Invoke(); }
            IsComplete = true;
            FireComplete();
        }
        else IsComplete = false;
    }

    private void FireComplete()
    {
        if (_completeFired) return;
        _completeFired = true;
        _onComplete?.Invoke();
        // A top-level tween is done when it completes; one in a sequence may be rewound and replayed.
        if (Parent == null && !IsKilled) { IsKilled = true; _onKill?.Invoke(); }
    }

    private void Start()
    {
        IsStarted = true;
        Begin();
    }

    /// <summary>Returns to the start for a replay inside a looping sequence: the start value is kept.</summary>
    internal virtual void Rewind()
    {
        if (IsStarted && !IsKilled) SeekLoop(0, 0);
        _time = 0; _lastLoop = -1; CompletedLoops = 0;
        IsComplete = false; _completeFired = false;
    }

    /// <summary>Applies the value of loop index at a fraction 0..1 of that loop.</summary>
    internal virtual void SeekLoop(int loop, double frac)
    {
        float p = (float)frac;
        bool back = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float e = EvaluateEase(back ? 1f - p : p);
        Apply(e, LoopType == LoopType.Incremental ? loop : 0);
    }

    /// <summary>Reads the start value (and the end, for relative tweens).</summary>
    protected virtual void Begin() { }

    /// <summary>Writes the value at eased progress (unclamped: some eases overshoot); increments is the
    /// number of whole changes already added by incremental loops.</summary>
    protected virtual void Apply(float eased, int increments) { }
}
