using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Rendering;

public enum TextureFilter { Point, Bilinear }
public enum TextureWrap { Repeat, Clamp }

/// <summary>RGBA pixels made in code (or read from a PNG), uploaded by the window backend on first use
/// and again after <see cref="Apply"/>. Pixel (0, 0) is the top-left of the image; a mesh's UV (0, 0)
/// samples the bottom-left.</summary>
public sealed class Texture
{
    private readonly byte[] _rgba;

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; } = "Texture";
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    /// <summary>Smaller copies for distant surfaces; off for pixel art and UI.</summary>
    public bool Mipmaps { get; set; } = true;
    public int Version { get; private set; }

    internal object? GpuHandle;
    internal int GpuVersion = -1;

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}×{height} must be positive.");
        Width = width; Height = height;
        _rgba = new byte[width * height * 4];
    }

    public Texture(int width, int height, Color fill) : this(width, height) => Fill(fill);

    /// <summary>Raw RGBA bytes, row by row from the top. Call <see cref="Apply"/> after editing.</summary>
    public byte[] Rgba => _rgba;

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        _rgba[i] = ToByte(c.R); _rgba[i + 1] = ToByte(c.G); _rgba[i + 2] = ToByte(c.B); _rgba[i + 3] = ToByte(c.A);
    }

    public void Fill(Color c)
    {
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        for (int i = 0; i < _rgba.Length; i += 4) { _rgba[i] = r; _rgba[i + 1] = g; _rgba[i + 2] = b; _rgba[i + 3] = a; }
    }

    /// <summary>Marks the pixels changed so the GPU copy is refreshed.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width}×{Height}.");
        return (y * Width + x) * 4;
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    // ---- patterns ---------------------------------------------------------------------------

    /// <summary>Fills every pixel from a function of its centre in 0..1 (u right, v up).</summary>
    public static Texture FromFunction(int width, int height, Func<float, float, Color> shade, string name = "Texture")
    {
        var t = new Texture(width, height) { Name = name };
        for (int y = 0; y < height; y++)
        {
            float v = 1f - (y + 0.5f) / height;
            for (int x = 0; x < width; x++) t.SetPixel(x, y, shade((x + 0.5f) / width, v));
        }
        return t;
    }

    /// <summary>Bands across V (horizontal stripes on a sphere's UV) with soft edges.</summary>
    public static Texture Stripes(Color a, Color b, int count = 4, int size = 128, bool vertical = false) =>
        FromFunction(vertical ? size : 8, vertical ? 8 : size, (u, v) =>
        {
            float f = (vertical ? u : v) * count;
            float edge = Smooth(MathF.Abs(f - MathF.Floor(f) - 0.5f) * 2f, 0.46f, 0.54f);
            return Color.Lerp(a, b, edge);
        }, "Stripes");

    /// <summary>Round dots of <paramref name="dot"/> on <paramref name="background"/>, in a grid of
    /// <paramref name="count"/> across U (and half as many up V, for a sphere's 2:1 mapping).</summary>
    public static Texture Dots(Color background, Color dot, int count = 8, float radius = 0.28f, int size = 256) =>
        FromFunction(size, size / 2, (u, v) =>
        {
            float cu = u * count, cv = v * (count / 2f);
            // Offset every other row so the dots sit in a staggered pattern.
            if (((int)MathF.Floor(cv) & 1) == 1) cu += 0.5f;
            float dx = cu - MathF.Floor(cu) - 0.5f, dy = cv - MathF.Floor(cv) - 0.5f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            return Color.Lerp(dot, background, Smooth(d, radius - 0.03f, radius + 0.03f));
        }, "Dots");

    public static Texture Checker(Color a, Color b, int cells = 8, int size = 128) =>
        FromFunction(size, size, (u, v) => (((int)(u * cells) + (int)(v * cells)) & 1) == 0 ? a : b, "Checker");

    /// <summary>White disc fading to transparent at the rim (particles, glows).</summary>
    public static Texture SoftCircle(int size = 64, float hardness = 0.35f) =>
        FromFunction(size, size, (u, v) =>
        {
            float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
            float a = 1f - Smooth(d, hardness, 1f);
            return new Color(1, 1, 1, a * a);
        }, "SoftCircle");

    /// <summary>Four-pointed white sparkle with a glowing core.</summary>
    public static Texture Sparkle(int size = 64) =>
        FromFunction(size, size, (u, v) =>
        {
            float x = MathF.Abs(u - 0.5f) * 2f, y = MathF.Abs(v - 0.5f) * 2f;
            float rays = MathF.Max(1f - Smooth(x * 8f + y, 0f, 1f), 1f - Smooth(y * 8f + x, 0f, 1f));
            float core = 1f - Smooth(MathF.Sqrt(x * x + y * y), 0f, 0.45f);
            return new Color(1, 1, 1, Math.Clamp(MathF.Max(rays, core * core), 0, 1));
        }, "Sparkle");

    /// <summary>Reads a PNG (or other common image) file; null with a warning when it cannot be read.</summary>
    public static Texture? Load(string path)
    {
        if (!File.Exists(path)) { EngineHost.CurrentOrNull?.Log.Warning($"Texture file not found: {path}"); return null; }
        try { return ImageFiles.Read(path); }
        catch (Exception e) { EngineHost.CurrentOrNull?.Log.Warning($"Texture file '{path}' could not be read: {e.Message}"); return null; }
    }

    /// <summary>Writes the pixels as a PNG file.</summary>
    public void SavePng(string path) => ImageFiles.WritePng(this, path);

    private static float Smooth(float x, float e0, float e1)
    {
        float t = Math.Clamp((x - e0) / Math.Max(e1 - e0, 1e-6f), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
