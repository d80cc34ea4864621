using System.Numerics;

namespace MergeRoll.Engine.UI;

/// <summary>A straight-alpha pixel buffer that drawn sprites are filled into, one sample (or sixteen) per pixel.</summary>
public sealed class SpritePixels
{
    private readonly int _w, _h;
    private readonly byte[] _data;

    public SpritePixels(int w, int h) { _w = w; _h = h; _data = new byte[w * h * 4]; }

    /// <summary>White with the given alpha (centre of each pixel sampled).</summary>
    public void Fill(Func<Vector2, (float V, float A)> f) =>
        FillRgba(p => { var (v, a) = f(p); return (v, v, v, a); });

    public void FillRgba(Func<Vector2, (float R, float G, float B, float A)> f)
    {
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++)
                Put(x, y, f(new Vector2(x + 0.5f, y + 0.5f)));
    }

    /// <summary>4×4 samples per pixel, for shapes without a distance function.</summary>
    public void FillSupersampled(Func<Vector2, (float R, float G, float B, float A)> f)
    {
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int j = 0; j < 4; j++)
                    for (int i = 0; i < 4; i++)
                    {
                        var s = f(new Vector2(x + (i + 0.5f) / 4f, y + (j + 0.5f) / 4f));
                        r += s.R * s.A; g += s.G * s.A; b += s.B * s.A; a += s.A;
                    }
                // Straight alpha: average colour over the covered samples only.
                Put(x, y, a > 0 ? (r / a, g / a, b / a, a / 16f) : (1f, 0.8f, 0.2f, 0f));
            }
    }

    private void Put(int x, int y, (float R, float G, float B, float A) c)
    {
        int i = (y * _w + x) * 4;
        _data[i] = B(c.R); _data[i + 1] = B(c.G); _data[i + 2] = B(c.B); _data[i + 3] = B(c.A);
    }

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public Sprite ToSprite(Vector4 border, string name) => Sprite.FromPixels(_w, _h, _data, border, name);
}
