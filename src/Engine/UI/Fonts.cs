using MergeRoll.Engine.Platform;
using RL = Raylib_cs;

namespace MergeRoll.Engine.UI;

/// <summary>The UI's TrueType faces (DejaVu Sans Bold and Regular, found through fontconfig or common
/// paths). In a window each face is rasterised at a ladder of pixel sizes on first use and text draws from
/// the nearest size at or above the one needed, so it stays crisp from small captions to big titles.
/// Without the font files the engine warns once and uses the built-in bitmap font. Measuring works
/// headless (approximate, deterministic widths) and in a window (the real glyph advances).</summary>
public static unsafe partial class Fonts
{
    /// <summary>Pixel sizes the atlases are made at.</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96, 128, 192, 256 };

    /// <summary>Characters every atlas holds: printable ASCII and a few symbols the screens use.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    private static readonly object Lock = new();
    private static readonly Dictionary<(bool Bold, int Size), FontFace> Faces = new();

    /// <summary>A Raylib font for drawing at about this pixel size (window only). The font's BaseSize is the
    /// atlas size; draw it with fontSize = pixelSize.</summary>
    public static RL.Font GetFont(float pixelSize, bool bold = true) => Face(pixelSize, bold).Font;

    internal static FontFace Face(float pixelSize, bool bold)
    {
        int size = Sizes[^1];
        foreach (var s in Sizes) if (s >= pixelSize * 0.95f) { size = s; break; }
        return FaceAt(size, bold);
    }

    internal static FontFace FaceAt(int size, bool bold)
    {
        lock (Lock)
        {
            if (Faces.TryGetValue((bold, size), out var f)) return f;
            if (!UiGpu.CanUseGpu()) throw new InvalidOperationException("Font atlases are made on the thread that draws the window, while it is open.");
            f = (Rasters.Remove((bold, size), out var made) ? FromRaster(size, Finished(made)) : null) ?? LoadFace(size, bold);
            Faces[(bold, size)] = f;
            return f;
        }
    }

    /// <summary>Atlases made (their pixels and each glyph's own image), and sizes rasterised ahead and not yet used.</summary>
    internal static (CacheCensus.Entry Atlases, CacheCensus.Entry Ahead) Census()
    {
        lock (Lock)
        {
            long bytes = 0;
            foreach (var f in Faces.Values)
            {
                if (!f.IsTrueType) continue;
                var font = f.Font;
                bytes += (long)font.Texture.Width * font.Texture.Height * 2 * 4 / 3;
                for (int i = 0; i < font.GlyphCount; i++) bytes += (long)font.Glyphs[i].Image.Width * font.Glyphs[i].Image.Height * 2;
            }
            return (new CacheCensus.Entry("glyph atlases", Faces.Count, bytes), new CacheCensus.Entry("glyphs rasterised ahead", Rasters.Count, 0));
        }
    }

    /// <summary>Drops atlases of a closed window without touching the GPU.</summary>
    internal static void ForgetGpu() { lock (Lock) { Faces.Clear(); _ahead = null; } }

    internal static void ReleaseGpu()
    {
        lock (Lock)
        {
            foreach (var f in Faces.Values) if (f.IsTrueType) RL.Raylib.UnloadFont(f.Font);
            Faces.Clear();
            _ahead = null;
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        list.AddRange(new[] { 0xD7, 0xB0, 0xA9, 0x2022, 0x2026, 0x2713, 0x2714, 0x2715, 0x2717, 0x2605, 0x2665, 0x25B6, 0x2190, 0x2192, 0x2191, 0x2193, 0x20AC, 0xE9, 0xFC, 0xF6, 0xE4 });
        return list.ToArray();
    }
}
