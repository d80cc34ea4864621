using MergeRoll.Engine.Core;
using MergeRoll.Engine.Tweening;

namespace MergeRoll.Engine.Animation;

/// <summary>Plays named states built from tween sequences, as templates define them. A disabled
/// animator holds its state where it is and resumes on enable; on enable with nothing to resume it
/// plays its default state. Speed multiplies the playback (0 holds it).</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private AnimatorState? _current;
    private Sequence? _sequence;
    private float _speed = 1f;

    /// <summary>State played when the animator is enabled with nothing to resume.</summary>
    public string? DefaultState { get; set; }
    /// <summary>Runs on real time (screens that animate while the game clock stands still).</summary>
    public bool UnscaledTime { get; set; }

    public float Speed
    {
        get => _speed;
        set { _speed = float.IsFinite(value) ? Math.Max(0f, value) : 0f; ApplySpeed(); }
    }

    /// <summary>The state last played (it stays named after it ends), or null.</summary>
    public string? CurrentState => _current?.Name;
    /// <summary>A state's sequence is running (not ended, not held by a disabled animator).</summary>
    public bool IsPlaying => _sequence is { IsActive: true } && IsActiveAndEnabled;
    /// <summary>Seconds the current state has played, on its own (speed-scaled) clock.</summary>
    public float StateTime => _sequence?.Elapsed ?? 0f;
    public IReadOnlyCollection<string> StateNames => _states.Keys;

    public AnimatorState AddState(string name, Func<Animator, Sequence> build, bool loop = false, string? next = null)
    {
        ArgumentNullException.ThrowIfNull(build);
        return AddState(new AnimatorState(name, build) { Loop = loop, Next = next });
    }

    public AnimatorState AddState(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _states[state.Name] = state;
        return state;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Makes a trigger name play a state (by default a trigger plays the state of its name).</summary>
    public void AddTrigger(string trigger, string state) => _triggers[trigger] = state;

    /// <summary>Plays a state from its start, replacing the one running (which stops where it is).</summary>
    public void Play(string stateName)
    {
        if (!_states.TryGetValue(stateName, out var state))
        {
            EngineHost.CurrentOrNull?.Log.Warning($"Animator on '{(GameObject != null ? Name : "?")}' has no state '{stateName}'.");
            return;
        }
        StopSequence();
        _current = state;
        if (state.Build == null) return;
        var seq = state.Build(this) ?? throw new InvalidOperationException($"State '{stateName}' built no sequence.");
        seq.SetTarget(this);
        seq.SetUpdate(UnscaledTime);
        if (state.Loop) seq.SetLoops(-1, state.LoopType);
        else if (state.Next is { } next) seq.OnComplete(() => { if (_current == state) Play(next); });
        _sequence = seq;
        ApplySpeed();
        if (!IsActiveAndEnabled) seq.Pause();
    }

    public void SetTrigger(string name) => Play(_triggers.TryGetValue(name, out var state) ? state : name);

    /// <summary>Stops the current state where it is.</summary>
    public void Stop()
    {
        StopSequence();
        _current = null;
    }

    public void SetFloat(string name, float value) { _floats[name] = value; ApplySpeed(); }
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    protected internal override void OnEnable()
    {
        if (_sequence is { IsActive: true }) _sequence.Play();
        else if (DefaultState != null) Play(DefaultState);
    }

    protected internal override void OnDisable() => _sequence?.Pause();

    protected internal override void OnDestroy() => StopSequence();

    protected internal override void Update()
    {
        ApplySpeed();
        if (_current?.OnUpdate is { } step)
        {
            float dt = UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            step(this, dt * EffectiveSpeed());
        }
    }

    private float EffectiveSpeed()
    {
        float k = _speed;
        if (_current?.SpeedParameter is { } p) k *= GetFloat(p) * _current.SpeedParameterScale;
        return float.IsFinite(k) ? Math.Max(0f, k) : 0f;
    }

    private void ApplySpeed()
    {
        if (_sequence != null) _sequence.TimeScale = EffectiveSpeed();
    }

    private void StopSequence()
    {
        _sequence?.Kill();
        _sequence = null;
    }
}
