/*
 * Finds the bold and regular font files once per process and keeps their paths in static fields.
 * Reading either path runs Resolve, which searches under Lock, and then WarnPending, which logs a
 * failed search. Splitting the two lets a worker do the search while the message waits for a
 * reader outside the thread pool. FindFont asks fontconfig first and then tries fixed paths; a
 * null path means neither gave a usable file.
 */
using System.Diagnostics;

namespace MergeRoll.Engine.UI;

public static unsafe partial class Fonts
{
    private static string? _boldFile, _regularFile;
    /// <summary>
    /// Set last in Resolve, so a thread that reads true without the lock also sees the finished
    /// paths.
    /// </summary>
    private static volatile bool _resolved;
    private static bool _warned;
    // Found on a worker thread, the missing-font warning waits for the game's thread, whose log it belongs in.
    private static string? _pendingWarning;

    /// <summary>Path of the bold face, or null when none was found.</summary>
    public static string? BoldFile { get { Resolve(); WarnPending(); return _boldFile; } }
    public static string? RegularFile { get { Resolve(); WarnPending(); return _regularFile; } }

    /// <summary>Whether text in a window draws with a TrueType face (false: the bitmap fallback).</summary>
    public static bool IsTrueType(bool bold = true) => (bold ? BoldFile : RegularFile ?? BoldFile) != null;

    /// <summary>
    /// May run while the caller already holds Lock, as when FaceAt loads a face; the lock is
    /// re-entrant, so this does not deadlock.
    /// </summary>
    private static void Resolve()
    {
        if (_resolved) return;
        lock (Lock)
        {
            // A thread that waited for the lock finds the search done and must not repeat it.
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
            // A missing regular face alone gives no warning, since callers fall back to the bold
            // one.
            if (_boldFile == null)
                _pendingWarning = "No TrueType font found (looked for DejaVu Sans Bold through fc-match and common paths); text uses the built-in bitmap font.";
            _resolved = true;
        }
    }

    /// <summary>
    /// fc-match names its nearest font even when the pattern is not installed, so a path without
    /// mustContain is set aside and returned only if no fallback file exists.
    /// </summary>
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
            // Standard output is drained before the wait, because a child blocked on a full pipe
            // would not exit.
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
        // Pool threads leave the message in place for a later caller.
        if (_pendingWarning == null || Thread.CurrentThread.IsThreadPoolThread) return;
        string text;
        lock (Lock)
        {
            if (_pendingWarning == null) return;
            text = _pendingWarning;
            _pendingWarning = null;
        }
        // Logged after the lock is released; clearing the field inside it gives the message to one
        // thread.
        WarnOnce(text);
    }

    private static void WarnOnce(string text)
    {
        // The flag is shared with LoadFace's load failure, so a later font warning of either kind
        // is dropped.
        if (_warned) return;
        _warned = true;
        UiGpu.Warn(text);
    }
}
