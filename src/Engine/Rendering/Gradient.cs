/*
 * Blends colours from keys that the constructor sorts once, so Evaluate can stop at the first key
 * at or after t and mix it with the one before; outside the keys the end colours hold.
 */
namespace MergeRoll.Engine.Rendering;

/// <summary>Colour over a 0..1 range, linear between keys (sorted by time on creation).</summary>
public sealed class Gradient
{
    private readonly (float Time, Color Color)[] _keys;

    public Gradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A gradient needs at least one key.");
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public static Gradient Fade(Color from, Color to) => new((0f, from), (1f, to));

    /// <summary>Constant colour fading out to transparent at the end.</summary>
    public static Gradient FadeOut(Color c, float fadeStart = 0.6f) => new((0f, c), (fadeStart, c), (1f, c.WithAlpha(0)));

    public IReadOnlyList<(float Time, Color Color)> Keys => _keys;

    public Color Evaluate(float t)
    {
        if (t <= _keys[0].Time) return _keys[0].Color;
        for (int i = 1; i < _keys.Length; i++)
        {
            if (t <= _keys[i].Time)
            {
                var (t0, c0) = _keys[i - 1]; var (t1, c1) = _keys[i];
                // FadeOut's last two keys sit at 0.6 and 1, so t = 0.9 mixes 0.3 / 0.4 = 0.75.
                // Keys closer than 1e-6 take the later colour instead of dividing by nearly zero.
                return Color.Lerp(c0, c1, t1 - t0 < 1e-6f ? 1f : (t - t0) / (t1 - t0));
            }
        }
        return _keys[^1].Color;
    }
}
