using System.Collections.Concurrent;
using System.Numerics;
using MergeRoll.Engine.UI;

namespace MergeRoll.Game.UI;

/// <summary>Game art the shared sprite library has no shape for: the speed-bar needle and the gold coin.</summary>
public static class GameSprites
{
    private static readonly ConcurrentDictionary<int, Sprite> CoinCache = new();
    private static readonly Lazy<Sprite> _needle = new(() => Needle(40, 320));

    public static Sprite NeedleSprite => _needle.Value;

    /// <summary>Tapered needle pointing up, with a round hub at the bottom.</summary>
    public static Sprite Needle(int w, int h)
    {
        var px = new byte[w * h * 4];
        float hub = w / 2f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Texture rows run from the top; the tip is at row 0, the hub at the bottom.
            float fromBottom = h - (y + 0.5f);
            float half = 4f + (hub - 4f) * Math.Clamp(1 - fromBottom / h, 0, 1) * 0.6f;
            float edge = half - Math.Abs(x + 0.5f - w / 2f);
            float a = Coverage(edge);
            float dh = Vector2.Distance(new Vector2(x + 0.5f, fromBottom), new Vector2(w / 2f, hub));
            a = Math.Max(a, Coverage(hub - 1 - dh));
            Put(px, w, x, y, 255, 255, 255, a);
        }
        return Sprite.FromPixels(w, h, px, default, "needle");
    }

    /// <summary>A gold coin: darker rim, bright face with a soft top light, an embossed inner ring and star.</summary>
    public static Sprite Coin(int diameter = 128) => CoinCache.GetOrAdd(diameter, _ =>
    {
        var px = new SpritePixels(diameter, diameter);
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

    private static float Coverage(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);

    private static void Put(byte[] px, int w, int x, int y, byte r, byte g, byte b, float a)
    {
        int i = (y * w + x) * 4;
        px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = (byte)(a * 255f);
    }
}
