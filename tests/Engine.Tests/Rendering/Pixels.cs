using System.Numerics;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.Tests.Rendering;

/// <summary>Pixel questions a screenshot test asks: how many pixels match, where they sit, how bright an area is.</summary>
public static class Pixels
{
    public static int Count(Texture image, Func<Color, bool> match) => Where(image, match).Count();

    /// <summary>Mean position (x right, y down, pixels) of matching pixels; null when none match.</summary>
    public static Vector2? Centroid(Texture image, Func<Color, bool> match)
    {
        double sx = 0, sy = 0; int n = 0;
        foreach (var (x, y) in Where(image, match)) { sx += x; sy += y; n++; }
        return n == 0 ? null : new Vector2((float)(sx / n), (float)(sy / n));
    }

    /// <summary>Mean brightness (0..1) of matching pixels; NaN when none match.</summary>
    public static float MeanLuma(Texture image, Func<int, int, Color, bool> match)
    {
        double sum = 0; int n = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var c = image.GetPixel(x, y);
                if (!match(x, y, c)) continue;
                sum += Luma(c); n++;
            }
        return n == 0 ? float.NaN : (float)(sum / n);
    }

    public static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>Red, green and blue within <paramref name="tolerance"/> of <paramref name="target"/>.</summary>
    public static Func<Color, bool> Near(Color target, float tolerance = 0.12f) =>
        c => MathF.Abs(c.R - target.R) <= tolerance && MathF.Abs(c.G - target.G) <= tolerance && MathF.Abs(c.B - target.B) <= tolerance;

    /// <summary>Strongly of one hue: the channel leads the other two by <paramref name="margin"/>.</summary>
    public static bool Reddish(Color c, float margin = 0.25f) => c.R - MathF.Max(c.G, c.B) > margin;
    public static bool Greenish(Color c, float margin = 0.25f) => c.G - MathF.Max(c.R, c.B) > margin;
    public static bool Bluish(Color c, float margin = 0.25f) => c.B - MathF.Max(c.R, c.G) > margin;

    private static IEnumerable<(int X, int Y)> Where(Texture image, Func<Color, bool> match)
    {
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (match(image.GetPixel(x, y))) yield return (x, y);
    }
}
