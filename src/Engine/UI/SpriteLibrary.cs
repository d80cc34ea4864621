using System.Collections.Concurrent;
using System.Numerics;

namespace MergeRoll.Engine;

/// <summary>Procedural UI art: white shapes with soft anti-aliased edges, to be tinted by the image colour
/// (rounded panels and buttons as 9-slices, circles, rings, soft shadows, rays), plus gradients and a gold
/// coin that carry their own colours. Each sprite is made once and shared.</summary>
public static class SpriteLibrary
{
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new();

    /// <summary>Rounded rectangle, sliced so any size keeps the corner radius (in reference units at
    /// BorderScale 1). Small images shrink the corners into a pill.</summary>
    public static Sprite RoundedRect(int radius = 32) => Cache.GetOrAdd($"rr{radius}", _ =>
    {
        radius = Math.Max(radius, 1);
        int size = 2 * radius + 4;
        var px = new Pixels(size, size);
        var half = new Vector2(size / 2f - 1f);
        px.Fill(p => (1f, Coverage(SdRoundBox(p - new Vector2(size / 2f), half, radius))));
        return px.ToSprite(new Vector4(radius + 2), $"RoundedRect{radius}");
    });

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> wide inside its edge; sliced like
    /// <see cref="RoundedRect"/>, so any size keeps corner and line.</summary>
    public static Sprite RoundedOutline(int radius = 32, int thickness = 8) => Cache.GetOrAdd($"ro{radius}_{thickness}", _ =>
    {
        radius = Math.Max(radius, thickness + 1);
        int size = 2 * radius + 4;
        var px = new Pixels(size, size);
        var half = new Vector2(size / 2f - 1f);
        px.Fill(p =>
        {
            float d = SdRoundBox(p - new Vector2(size / 2f), half, radius);
            return (1f, MathF.Min(Coverage(d), Coverage(-d - thickness)));
        });
        return px.ToSprite(new Vector4(radius + 2), $"RoundedOutline{radius}");
    });

    /// <summary>A button face: a rounded body shaded a little darker towards the bottom over a darker lip,
    /// so one tint reads as a raised button. Sliced.</summary>
    public static Sprite Button(int radius = 36, int lip = 10) => Cache.GetOrAdd($"btn{radius}_{lip}", _ =>
    {
        int w = 2 * radius + 4, h = 2 * radius + 4 + lip;
        var px = new Pixels(w, h);
        var half = new Vector2(w / 2f - 1f, radius + 1f);
        var bodyC = new Vector2(w / 2f, radius + 2f);              // body at the top (y down in pixels)
        var lipC = bodyC + new Vector2(0, lip);
        px.FillRgba(p =>
        {
            float body = Coverage(SdRoundBox(p - bodyC, half, radius));
            float under = Coverage(SdRoundBox(p - lipC, half, radius));
            float shade = 1f - 0.1f * Math.Clamp((p.Y - 2f) / (2f * radius), 0f, 1f);
            // Thin light line just inside the top edge, like a bevel catching light.
            float topEdge = p.Y < 2f + radius * 0.25f ? 0.03f : 0f;
            float v = body * Math.Min(1f, shade + topEdge) + (1f - body) * 0.62f;
            float a = Math.Max(body, under);
            return (v, v, v, a);
        });
        return px.ToSprite(new Vector4(radius + 2, radius + 2 + lip, radius + 2, radius + 2), $"Button{radius}");
    });

    public static Sprite Circle(int diameter = 128) => Cache.GetOrAdd($"circle{diameter}", _ =>
    {
        var px = new Pixels(diameter, diameter);
        float r = diameter / 2f - 1f;
        var c = new Vector2(diameter / 2f);
        px.Fill(p => (1f, Coverage((p - c).Length() - r)));
        return px.ToSprite(default, $"Circle{diameter}");
    });

    /// <summary>A ring whose thickness is a fraction of the radius (radial fills make gauges of it).</summary>
    public static Sprite Ring(int diameter = 128, float thickness = 0.2f) => Cache.GetOrAdd($"ring{diameter}_{thickness:0.###}", _ =>
    {
        var px = new Pixels(diameter, diameter);
        float r = diameter / 2f - 1f, inner = r * (1f - Math.Clamp(thickness, 0.01f, 1f));
        var c = new Vector2(diameter / 2f);
        px.Fill(p =>
        {
            float d = (p - c).Length();
            return (1f, Math.Min(Coverage(d - r), Coverage(inner - d)));
        });
        return px.ToSprite(default, $"Ring{diameter}");
    });

    /// <summary>A blurred rounded rectangle for drop shadows; place it a little larger than the panel
    /// and offset downwards, tinted black at partial alpha. Sliced.</summary>
    public static Sprite SoftShadow(int radius = 32, int blur = 24) => Cache.GetOrAdd($"shadow{radius}_{blur}", _ =>
    {
        int pad = blur + 2;
        int size = 2 * (radius + pad);
        var px = new Pixels(size, size);
        var half = new Vector2(radius);
        var c = new Vector2(size / 2f);
        px.Fill(p =>
        {
            float d = SdRoundBox(p - c, half, radius);
            float a = d <= 0 ? 1f : MathF.Exp(-3f * (d / blur) * (d / blur));
            return (1f, a);
        });
        return px.ToSprite(new Vector4(radius + pad), $"SoftShadow{radius}");
    });

    /// <summary>A vertical gradient from top to bottom colour (stretch it over any rectangle).</summary>
    public static Sprite VerticalGradient(Color top, Color bottom, int height = 128) => Cache.GetOrAdd($"vg{top}{bottom}{height}", _ =>
    {
        var px = new Pixels(4, height);
        px.FillRgba(p =>
        {
            var c = Color.Lerp(top, bottom, (p.Y - 0.5f) / Math.Max(1, height - 1));
            return (c.R, c.G, c.B, c.A);
        });
        return px.ToSprite(default, "VerticalGradient");
    });

    /// <summary>A round glow, opaque in the middle and fading out (behind rewards and highlights).</summary>
    public static Sprite Glow(int diameter = 128) => Cache.GetOrAdd($"glow{diameter}", _ =>
    {
        var px = new Pixels(diameter, diameter);
        var c = new Vector2(diameter / 2f);
        px.Fill(p =>
        {
            float t = Math.Clamp((p - c).Length() / (diameter / 2f), 0f, 1f);
            return (1f, (1f - t) * (1f - t));
        });
        return px.ToSprite(default, "Glow");
    });

    /// <summary>Rays from the centre fading outwards (a spinning burst behind a prize).</summary>
    public static Sprite Rays(int diameter = 256, int rays = 12) => Cache.GetOrAdd($"rays{diameter}_{rays}", _ =>
    {
        var px = new Pixels(diameter, diameter);
        var c = new Vector2(diameter / 2f);
        px.Fill(p =>
        {
            var d = p - c;
            float r = d.Length() / (diameter / 2f);
            if (r >= 1f) return (1f, 0f);
            float ang = MathF.Atan2(d.Y, d.X);
            float wave = MathF.Cos(ang * rays);
            float ray = Math.Clamp((wave - 0.35f) * 4f, 0f, 1f);
            float fade = (1f - r) * Math.Clamp(r * 6f, 0f, 1f);
            return (1f, ray * fade);
        });
        return px.ToSprite(default, "Rays");
    });

    /// <summary>A gold coin: darker rim, bright face with a soft top light, an embossed inner ring and star.</summary>
    public static Sprite Coin(int diameter = 128) => Cache.GetOrAdd($"coin{diameter}", _ =>
    {
        var px = new Pixels(diameter, diameter);
        var c = new Vector2(diameter / 2f);
        float R = diameter / 2f - 1f;
        var rim = new Vector3(0.78f, 0.47f, 0.05f);
        var rimLight = new Vector3(0.93f, 0.62f, 0.1f);
        var faceTop = new Vector3(1f, 0.9f, 0.38f);
        var faceBottom = new Vector3(0.98f, 0.72f, 0.08f);
        var emboss = new Vector3(0.86f, 0.56f, 0.05f);
        var starC = new Vector3(1f, 0.95f, 0.62f);
        px.FillSupersampled(p =>
        {
            var d = p - c;
            float r = d.Length();
            if (r > R) return (0, 0, 0, 0);
            float v = (d.Y / R + 1f) * 0.5f; // 0 top .. 1 bottom
            Vector3 col;
            if (r > R * 0.86f) col = Vector3.Lerp(rimLight, rim, v);
            else
            {
                col = Vector3.Lerp(faceTop, faceBottom, v);
                if (r > R * 0.66f && r < R * 0.72f) col = d.Y < 0 ? emboss : Vector3.Lerp(col, Vector3.One, 0.25f);
                if (InStar(d / (R * 0.46f))) col = starC;
                else if (InStar(d / (R * 0.54f))) col = emboss;
                // Soft sheen in the upper left.
                float sheen = MathF.Max(0f, 1f - (d - new Vector2(-0.3f * R, -0.35f * R)).Length() / (0.45f * R));
                col = Vector3.Lerp(col, Vector3.One, sheen * 0.35f);
            }
            return (col.X, col.Y, col.Z, 1f);
        });
        return px.ToSprite(default, "Coin");
    });

    private static bool InStar(Vector2 q)
    {
        // Five-pointed star, point up (pixel y grows downwards), outer radius 1, inner 0.45.
        float ang = MathF.Atan2(q.X, -q.Y);
        float r = q.Length();
        float sector = MathF.Tau / 5f;
        float a = ((ang % sector) + sector) % sector - sector / 2f;
        // Edge between the outer point (angle 0, radius 1) and the inner vertex (angle ±sector/2, radius 0.45).
        var outer = new Vector2(0f, 1f);
        var inner = new Vector2(MathF.Sin(sector / 2f) * 0.45f, MathF.Cos(sector / 2f) * 0.45f);
        var p = new Vector2(MathF.Abs(MathF.Sin(a)) * r, MathF.Cos(a) * r);
        var e = inner - outer;
        var n = new Vector2(e.Y, -e.X);
        return Vector2.Dot(p - outer, n) * Vector2.Dot(Vector2.Zero - outer, n) >= 0;
    }

    private static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    private static float SdRoundBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private sealed class Pixels
    {
        private readonly int _w, _h;
        private readonly byte[] _data;

        public Pixels(int w, int h) { _w = w; _h = h; _data = new byte[w * h * 4]; }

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
}
