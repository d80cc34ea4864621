/*
 * Paints small pictures pixel by pixel and hands them out as shared sprites from one static cache.
 * The properties ask Tile or Dot for a sprite by name; the first call fills a byte array, four
 * channels a pixel, and later calls get the same sprite back. Both painters work from a signed
 * distance to the outline, negative inside, and turn it into soft edges.
 */
using System.Collections.Concurrent;
using System.Numerics;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;

namespace MergeRoll.Game.UI.Economy;

/// <summary>Art of the economy screens that carries its own colours, because the screens swap sprites
/// (not tints) to show a state: the skin tiles (owned, equipped, locked, pointed at by the roulette) and
/// the page dots. Sliced like the kit's panels, made once and shared.</summary>
public static class EconomySprites
{
    /// <summary>
    /// The key holds the name but not the colours, width or radius: a used name asked for with
    /// other values returns the first picture. The prefixes keep a tile and a dot of the same name
    /// apart.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new();

    public static Sprite OwnedTile => Tile("owned", Color.FromBytes(58, 72, 134), Color.FromBytes(120, 136, 200), 5);
    public static Sprite EquippedTile => Tile("equipped", Color.FromBytes(64, 84, 150), UIKit.Gold, 12);
    public static Sprite LockedTile => Tile("locked", Color.FromBytes(26, 32, 70), Color.FromBytes(48, 58, 108), 5);
    public static Sprite PointedTile => Tile("pointed", Color.FromBytes(150, 104, 18), Color.FromBytes(255, 232, 120), 12);
    public static Sprite DotOff => Dot("off", Color.FromBytes(90, 100, 150));
    public static Sprite DotOn => Dot("on", Color.White);

    /// <summary>A rounded tile: fill with a border ring of <paramref name="width"/> pixels, sliced.</summary>
    public static Sprite Tile(string name, Color fill, Color border, int width, int radius = 40) => Cache.GetOrAdd("tile" + name, _ =>
    {
        // Radius 40 gives a side of 88 and a half of 43, so one pixel stays free around the
        // outline for its soft edge.
        int size = 2 * radius + 8;
        var half = new Vector2(size / 2f - 1f);
        var data = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - new Vector2(size / 2f);
                float d = RoundBox(p, half, radius);
                float outer = Math.Clamp(0.5f - d, 0f, 1f);
                // The fill starts width pixels inside the outline: for width 5, a d of -4.5 gives
                // 0 (border), -5 an even mix and -5.5 gives 1 (fill).
                float inner = Math.Clamp(0.5f - (d + width), 0f, 1f);
                var c = Color.Lerp(border, fill, inner);
                int i = (y * size + x) * 4;
                data[i] = B(c.R); data[i + 1] = B(c.G); data[i + 2] = B(c.B); data[i + 3] = B(outer * c.A);
            }
        return Sprite.FromPixels(size, size, data, new Vector4(radius + 4), "Tile" + name);
    });

    public static Sprite Dot(string name, Color colour) => Cache.GetOrAdd("dot" + name, _ =>
    {
        const int size = 64;
        var data = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = (new Vector2(x + 0.5f, y + 0.5f) - new Vector2(size / 2f)).Length() - (size / 2f - 1f);
                int i = (y * size + x) * 4;
                data[i] = B(colour.R); data[i + 1] = B(colour.G); data[i + 2] = B(colour.B);
                data[i + 3] = B(Math.Clamp(0.5f - d, 0f, 1f) * colour.A);
            }
        return Sprite.FromPixels(size, size, data, default, "Dot" + name);
    });

    private static float RoundBox(Vector2 p, Vector2 half, float r)
    {
        // At the centre of a tile with half 43 and radius 40, q is (-3, -3) and the result is 0 -
        // 3 - 40 = -43.
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
