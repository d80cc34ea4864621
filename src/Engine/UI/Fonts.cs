using System.Diagnostics;
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;
using RL = Raylib_cs;

namespace MergeRoll.Engine.UI;

/// <summary>The UI's TrueType faces (DejaVu Sans Bold and Regular, found through fontconfig or common
/// paths). In a window each face is rasterised at a ladder of pixel sizes on first use and text draws from
/// the nearest size at or above the one needed, so it stays crisp from small captions to big titles.
/// Without the font files the engine warns once and uses the built-in bitmap font. Measuring works
/// headless (approximate, deterministic widths) and in a window (the real glyph advances).</summary>
public static unsafe class Fonts
{
    /// <summary>Pixel sizes the atlases are made at.</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96, 128, 192, 256 };
    private const int MetricsSize = 128;

    /// <summary>Characters every atlas holds: printable ASCII and a few symbols the screens use.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    private static readonly object Lock = new();
    private static readonly Dictionary<(bool Bold, int Size), FontFace> Faces = new();
    private static string? _boldFile, _regularFile;
    private static volatile bool _resolved;
    private static bool _warned;
    // Found on a worker thread, the missing-font warning waits for the game's thread, whose log it belongs in.
    private static string? _pendingWarning;

    /// <summary>Path of the bold face, or null when none was found.</summary>
    public static string? BoldFile { get { Resolve(); WarnPending(); return _boldFile; } }
    public static string? RegularFile { get { Resolve(); WarnPending(); return _regularFile; } }

    /// <summary>A Raylib font for drawing at about this pixel size (window only). The font's BaseSize is the
    /// atlas size; draw it with fontSize = pixelSize.</summary>
    public static RL.Font GetFont(float pixelSize, bool bold = true) => Face(pixelSize, bold).Font;

    /// <summary>Whether text in a window draws with a TrueType face (false: the bitmap fallback).</summary>
    public static bool IsTrueType(bool bold = true) => (bold ? BoldFile : RegularFile ?? BoldFile) != null;

    /// <summary>Width and line height of plain text at a size: the real glyph advances on the thread of a
    /// window host, the deterministic headless table elsewhere.</summary>
    public static Vector2 Measure(string text, float size, bool bold = true)
    {
        var m = MetricsFor(EngineHost.CurrentOrNull);
        float w = 0, widest = 0; int lines = 1;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n') { widest = MathF.Max(widest, w); w = 0; lines++; continue; }
            w += m.Advance(r.Value, size, bold);
        }
        return new Vector2(MathF.Max(widest, w), lines * size * TextLayout.LineHeightFactor);
    }

    /// <summary>Metrics for a host: real glyphs in a window, the deterministic table headless.</summary>
    internal static ITextMetrics MetricsFor(EngineHost? host) =>
        host == null || host.Backend.IsHeadless || !IsTrueType() || !UiGpu.CanUseGpu() ? ApproximateMetrics.Instance : RealMetrics.Instance;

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

    private static FontFace LoadFace(int size, bool bold)
    {
        var file = bold ? BoldFile : RegularFile ?? BoldFile;
        if (file != null)
        {
            var font = RL.Raylib.LoadFontEx(file, size, Codepoints, Codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                DropGlyphImages(font.Glyphs, font.GlyphCount);
                RL.Raylib.GenTextureMipmaps(ref font.Texture);
                RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Trilinear);
                return new FontFace(font, true);
            }
            WarnOnce($"Font '{file}' could not be loaded; text uses the built-in bitmap font.");
        }
        var def = RL.Raylib.GetFontDefault();
        return new FontFace(def, false);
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

    // ---- glyphs rasterised ahead of use

    /// <summary>Sizes of the bold face rasterised on worker threads as a window opens: the ones screens use. A
    /// window's first frames need several, and rasterising a big one takes tens of milliseconds; on the window's
    /// thread only the atlas upload is left.</summary>
    public static readonly int[] AheadSizes = { 16, 24, 32, 48, 64, 96, 128, 192 };

    /// <summary>Space around each glyph in an atlas (as the library's own loader leaves).</summary>
    private const int GlyphPadding = 4;

    /// <summary>A face's glyphs at one size and its atlas image, made in memory only (no GPU): it outlives a
    /// window and serves the next one.</summary>
    private sealed class Raster
    {
        public RL.GlyphInfo* Glyphs;
        public RL.Rectangle* Recs;
        public RL.Image Atlas;
        public int Count;

        public void Free()
        {
            RL.Raylib.UnloadFontData(Glyphs, Count);
            RL.Raylib.MemFree(Recs);
            RL.Raylib.UnloadImage(Atlas);
        }
    }

    private static readonly Dictionary<(bool Bold, int Size), Task<Raster?>> Rasters = new();
    private static Task? _ahead;

    /// <summary>Finds the font files and rasterises the bold face at <see cref="AheadSizes"/> on worker threads;
    /// the atlases go to the GPU when first drawn with. Once per window; sizes already made are not made again.</summary>
    public static void PrepareInBackground()
    {
        lock (Lock)
        {
            if (_ahead != null) return;
            _ahead = Task.Run(() =>
            {
                Resolve();
                var file = _boldFile;
                if (file == null) return;
                byte[] data;
                try { data = File.ReadAllBytes(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; } // the loader on first use says why
                lock (Lock)
                    foreach (int size in AheadSizes)
                        if (!Faces.ContainsKey((true, size)) && !Rasters.ContainsKey((true, size)))
                            Rasters[(true, size)] = Task.Run(() => Rasterize(data, size));
            });
        }
    }

    private static Raster? Rasterize(byte[] data, int size)
    {
        fixed (byte* bytes = data)
        fixed (int* codepoints = Codepoints)
        {
            var glyphs = RL.Raylib.LoadFontData(bytes, data.Length, size, codepoints, Codepoints.Length, RL.FontType.Default);
            if (glyphs == null) return null;
            RL.Rectangle* recs = null;
            var atlas = RL.Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, size, GlyphPadding, 0);
            DropGlyphImages(glyphs, Codepoints.Length);
            // Mipmaps made here, not by the driver on the window's thread.
            if (atlas.Format == RL.PixelFormat.UncompressedGrayAlpha) BoxMipmaps(ref atlas);
            return new Raster { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = Codepoints.Length };
        }
    }

    /// <summary>Frees each glyph's own picture: text draws from the atlas, and the pictures would hold a second
    /// copy of every glyph for as long as the face lives (at the big sizes, megabytes a face).</summary>
    private static void DropGlyphImages(RL.GlyphInfo* glyphs, int count)
    {
        for (int i = 0; i < count; i++)
        {
            RL.Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }

    /// <summary>Replaces a grey-and-alpha image's data with its full mipmap chain (see <see cref="Mipmaps"/>).</summary>
    private static void BoxMipmaps(ref RL.Image image)
    {
        const int bpp = 2;
        int w = image.Width, h = image.Height;
        if (w <= 0 || h <= 0 || image.Mipmaps > 1) return;
        long total = Mipmaps.ChainBytes(w, h, bpp);
        if (total > int.MaxValue) return;
        var data = (byte*)RL.Raylib.MemAlloc((uint)total);
        if (data == null) return;
        Buffer.MemoryCopy(image.Data, data, total, (long)w * h * bpp);
        Mipmaps.Fill(new Span<byte>(data, (int)total), w, h, bpp);
        RL.Raylib.MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = Mipmaps.Levels(w, h);
    }

    /// <summary>The face from glyphs rasterised ahead, its atlas uploaded now; null when they could not be made.</summary>
    private static FontFace? FromRaster(int size, Raster? r)
    {
        if (r == null) return null;
        var texture = RL.Raylib.LoadTextureFromImage(r.Atlas);
        if (texture.Id == 0) { r.Free(); return null; }
        RL.Raylib.UnloadImage(r.Atlas);
        var font = new RL.Font { BaseSize = size, GlyphCount = r.Count, GlyphPadding = GlyphPadding, Glyphs = r.Glyphs, Recs = r.Recs, Texture = texture };
        if (font.Texture.Mipmaps <= 1) RL.Raylib.GenTextureMipmaps(ref font.Texture);
        RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Trilinear);
        return new FontFace(font, true);
    }

    /// <summary>A bold face at a size made both ways, the library's loader and rasterised ahead, outside the
    /// cache (for tests; window thread). The caller unloads both.</summary>
    internal static (RL.Font Loaded, RL.Font? Ahead) BothWays(int size)
    {
        var file = BoldFile ?? throw new InvalidOperationException("no TrueType face on this machine");
        var loaded = LoadFace(size, true).Font;
        var ahead = FromRaster(size, Rasterize(File.ReadAllBytes(file), size));
        return (loaded, ahead?.Font);
    }

    private static Raster? Finished(Task<Raster?> made)
    {
        try { return made.GetAwaiter().GetResult(); }
        catch (Exception) { return null; } // the loader on first use tries again and says why
    }

    private static void Resolve()
    {
        if (_resolved) return;
        lock (Lock)
        {
            if (_resolved) return;
            _boldFile = FindFont("DejaVu Sans:bold", new[]
            {
                "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
                "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
                "/usr/local/share/fonts/DejaVuSans-Bold.ttf", "/Library/Fonts/DejaVuSans-Bold.ttf",
                "C:/Windows/Fonts/DejaVuSans-Bold.ttf", "C:/Windows/Fonts/arialbd.ttf",
                "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
            }, "bold");
            _regularFile = FindFont("DejaVu Sans", new[]
            {
                "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf",
                "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
                "C:/Windows/Fonts/DejaVuSans.ttf", "C:/Windows/Fonts/arial.ttf",
                "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            }, null);
            if (_boldFile == null)
                _pendingWarning = "No TrueType font found (looked for DejaVu Sans Bold through fc-match and common paths); text uses the built-in bitmap font.";
            _resolved = true;
        }
    }

    private static string? FindFont(string pattern, string[] fallbacks, string? mustContain)
    {
        var viaFc = FcMatch(pattern);
        if (viaFc != null && IsOutlineFont(viaFc) && (mustContain == null || viaFc.Contains(mustContain, StringComparison.OrdinalIgnoreCase))) return viaFc;
        foreach (var f in fallbacks) if (File.Exists(f)) return f;
        return viaFc != null && IsOutlineFont(viaFc) ? viaFc : null;
    }

    private static bool IsOutlineFont(string f) =>
        File.Exists(f) && (f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, CreateNoWindow = true,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            output = output.Trim();
            return output.Length > 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    private static void WarnPending()
    {
        if (_pendingWarning == null || Thread.CurrentThread.IsThreadPoolThread) return;
        string text;
        lock (Lock)
        {
            if (_pendingWarning == null) return;
            text = _pendingWarning;
            _pendingWarning = null;
        }
        WarnOnce(text);
    }

    private static void WarnOnce(string text)
    {
        if (_warned) return;
        _warned = true;
        UiGpu.Warn(text);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        list.AddRange(new[] { 0xD7, 0xB0, 0xA9, 0x2022, 0x2026, 0x2713, 0x2714, 0x2715, 0x2717, 0x2605, 0x2665, 0x25B6, 0x2190, 0x2192, 0x2191, 0x2193, 0x20AC, 0xE9, 0xFC, 0xF6, 0xE4 });
        return list.ToArray();
    }

    private sealed class RealMetrics : ITextMetrics
    {
        public static readonly RealMetrics Instance = new();
        public float Advance(int codepoint, float size, bool bold) => FaceAt(MetricsSize, bold).Advance(codepoint, size);
    }
}
