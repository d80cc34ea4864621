namespace MergeRoll.Engine.Rendering;

/// <summary>Number over a 0..1 range, linear between keys (sorted by time on creation).</summary>
public sealed class Curve
{
    private readonly (float Time, float Value)[] _keys;

    public Curve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.");
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public static Curve Linear(float from, float to) => new((0f, from), (1f, to));
    public static Curve Constant(float v) => new((0f, v));
    /// <summary>Grows from <paramref name="start"/> to 1 by <paramref name="peak"/>, then shrinks to <paramref name="end"/>.</summary>
    public static Curve GrowShrink(float start = 0.3f, float peak = 0.2f, float end = 0f) => new((0f, start), (peak, 1f), (1f, end));

    public IReadOnlyList<(float Time, float Value)> Keys => _keys;

    public float Evaluate(float t)
    {
        if (t <= _keys[0].Time) return _keys[0].Value;
        for (int i = 1; i < _keys.Length; i++)
        {
            if (t <= _keys[i].Time)
            {
                var (t0, v0) = _keys[i - 1]; var (t1, v1) = _keys[i];
                return t1 - t0 < 1e-6f ? v1 : v0 + (v1 - v0) * (t - t0) / (t1 - t0);
            }
        }
        return _keys[^1].Value;
    }
}
