using System.Numerics;
using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>HUD art the shared sprite library has no shape for: the speed-bar needle.</summary>
public static class GameSprites
{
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

    private static float Coverage(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);

    private static void Put(byte[] px, int w, int x, int y, byte r, byte g, byte b, float a)
    {
        int i = (y * w + x) * 4;
        px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = (byte)(a * 255f);
    }
}
