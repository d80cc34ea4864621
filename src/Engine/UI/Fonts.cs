using System.Diagnostics;
using System.Numerics;
using RL = Raylib_cs;

namespace MergeRoll.Engine;

/// <summary>The UI's TrueType faces (DejaVu Sans Bold and Regular, found through fontconfig or common
/// paths). In a window each face is rasterised at a ladder of pixel sizes on first use and text draws from
/// the nearest size at or above the one needed, so it stays crisp from small captions to big titles.
/// Without the font files the engine warns once and uses the built-in bitmap font. Measuring works
/// headless (approximate, deterministic widths) and in a window (the real glyph advances).</summary>
public static class Fonts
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
            f = LoadFace(size, bold);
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
                RL.Raylib.GenTextureMipmaps(ref font.Texture);
                RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Trilinear);
                return new FontFace(font, true);
            }
            WarnOnce($"Font '{file}' could not be loaded; text uses the built-in bitmap font.");
        }
        var def = RL.Raylib.GetFontDefault();
        return new FontFace(def, false);
    }

    /// <summary>Drops atlases of a closed window without touching the GPU.</summary>
    internal static void ForgetGpu() { lock (Lock) Faces.Clear(); }

    internal static void ReleaseGpu()
    {
        lock (Lock)
        {
            foreach (var f in Faces.Values) if (f.IsTrueType) RL.Raylib.UnloadFont(f.Font);
            Faces.Clear();
        }
    }

    /// <summary>Looks for the font files on a worker thread, so the first text drawn need not wait for it.</summary>
    public static void ResolveInBackground()
    {
        if (!_resolved) Task.Run(Resolve);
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
