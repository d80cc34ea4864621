namespace MergeRoll.Engine.Tweening;

/// <summary>A tween of one value read and written through a getter and setter.</summary>
internal sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _add;
    private readonly T _endGiven;
    private T _start = default!, _end = default!;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add)
    {
        _getter = getter; _setter = setter; _endGiven = end; _lerp = lerp; _add = add;
        Duration = Math.Max(0f, duration);
    }

    public T StartValue => _start;
    public T EndValue => _end;

    protected override void Begin()
    {
        _start = _getter();
        _end = IsRelative && _add != null ? _add(_start, _endGiven) : _endGiven;
    }

    // Incremental loops extrapolate the same change: start + (end - start) × (increments + eased).
    protected override void Apply(float eased, int increments) => _setter(_lerp(_start, _end, increments + eased));
}

/// <summary>A shake around the value at start: value = start + punch × wave(t); ends exactly at start.</summary>
internal sealed class PunchTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, float, T> _offset;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private T _start = default!;

    public PunchTween(Func<T> getter, Action<T> setter, Func<T, float, T> offset, float duration, int vibrato, float elasticity)
    {
        _getter = getter; _setter = setter; _offset = offset; _vibrato = vibrato; _elasticity = elasticity;
        Duration = Math.Max(0f, duration);
        // The wave is the shape; an ease on top would only bunch the swings.
        SetEase(Ease.Linear);
    }

    protected override void Begin() => _start = _getter();

    protected override void Apply(float eased, int increments) => _setter(_offset(_start, Easing.Punch(eased, _vibrato, _elasticity)));
}

/// <summary>Adds its change as deltas, so it combines with other tweens on the same value.</summary>
internal sealed class BlendTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, float, T> _partOf;
    private readonly Func<T, T, T> _add;
    private readonly T _change;
    private float _applied;

    public BlendTween(Func<T> getter, Action<T> setter, T change, float duration, Func<T, float, T> partOf, Func<T, T, T> add)
    {
        _getter = getter; _setter = setter; _change = change; _partOf = partOf; _add = add;
        Duration = Math.Max(0f, duration);
    }

    protected override void Begin() => _applied = 0f;

    protected override void Apply(float eased, int increments)
    {
        float total = increments + eased;
        float step = total - _applied;
        _applied = total;
        if (step != 0f) _setter(_add(_getter(), _partOf(_change, step)));
    }

    internal override void Rewind()
    {
        // Undo what has been added, then start over.
        if (IsStarted && _applied != 0f) _setter(_add(_getter(), _partOf(_change, -_applied)));
        _applied = 0f;
        base.Rewind();
    }
}

/// <summary>Waits its duration and then completes (a delayed call, an interval).</summary>
internal sealed class WaitTween : Tween
{
    public WaitTween(float seconds) { Duration = Math.Max(0f, seconds); SetEase(Ease.Linear); }
}
