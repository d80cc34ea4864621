using System.Collections.Concurrent;
using System.Numerics;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.UI;

/// <summary>Procedural UI art: white shapes with soft anti-aliased edges, to be tinted by the image colour
/// (rounded panels and buttons as 9-slices, circles, rings, soft shadows, rays), plus gradients that carry
/// their own colours. Each sprite is made once and shared.</summary>
public static class SpriteLibrary
{
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new();

    /// <summary>Rounded rectangle, sliced so any size keeps the corner radius (in reference units at
    /// BorderScale 1). Small images shrink the corners into a pill.</summary>
    public static Sprite RoundedRect(int radius = 32) => Cache.GetOrAdd($"rr{radius}", _ =>
    {
        radius = Math.Max(radius, 1);
        int size = 2 * radius + 4;
        var px = new SpritePixels(size, size);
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
        var px = new SpritePixels(size, size);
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
        var px = new SpritePixels(w, h);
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
        var px = new SpritePixels(diameter, diameter);
        float r = diameter / 2f - 1f;
        var c = new Vector2(diameter / 2f);
        px.Fill(p => (1f, Coverage((p - c).Length() - r)));
        return px.ToSprite(default, $"Circle{diameter}");
    });

    /// <summary>A ring whose thickness is a fraction of the radius (radial fills make gauges of it).</summary>
    public static Sprite Ring(int diameter = 128, float thickness = 0.2f) => Cache.GetOrAdd($"ring{diameter}_{thickness:0.###}", _ =>
    {
        var px = new SpritePixels(diameter, diameter);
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
        var px = new SpritePixels(size, size);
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
        var px = new SpritePixels(4, height);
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
        var px = new SpritePixels(diameter, diameter);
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
        var px = new SpritePixels(diameter, diameter);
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

    private static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    private static float SdRoundBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }
}
