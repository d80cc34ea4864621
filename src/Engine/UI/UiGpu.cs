using RL = Raylib_cs;

namespace MergeRoll.Engine;

/// <summary>Which window's GL context the UI's textures and fonts belong to. Each new window gets a new
/// context number, so textures of a closed window are never drawn.</summary>
internal static class UiGpu
{
    private static readonly object Lock = new();
    private static readonly List<SpriteTexture> Tracked = new();
    private static nint _window;
    private static long _context;

    /// <summary>Current context number; 0 before any window.</summary>
    public static long Context => _context;

    private static int _ownerThread;

    /// <summary>Whether GPU work may happen here: a window is open and this is the thread that draws it.</summary>
    public static bool CanUseGpu()
    {
        try
        {
            if (!RL.Raylib.IsWindowReady()) return false;
        }
        catch (DllNotFoundException) { return false; }
        return _ownerThread == 0 || _ownerThread == Environment.CurrentManagedThreadId;
    }

    /// <summary>Called at the start of every UI draw.</summary>
    public static unsafe void BeginFrame()
    {
        _ownerThread = Environment.CurrentManagedThreadId;
        var handle = (nint)RL.Raylib.GetWindowHandle();
        if (handle == _window && _context != 0) return;
        lock (Lock) { Tracked.Clear(); }
        _window = handle;
        _context++;
        Fonts.ForgetGpu();
    }

    public static void Track(SpriteTexture t) { lock (Lock) Tracked.Add(t); }

    /// <summary>UI textures with a GPU copy (with their mipmaps).</summary>
    public static CacheCensus.Entry Census()
    {
        lock (Lock)
        {
            long bytes = 0;
            foreach (var t in Tracked) bytes += (long)t.Width * t.Height * 4 * 4 / 3;
            return new CacheCensus.Entry("UI textures", Tracked.Count, bytes);
        }
    }

    /// <summary>Frees every GPU copy; the window backend calls it before closing the window.</summary>
    public static void ReleaseAll()
    {
        SpriteTexture[] all;
        lock (Lock) { all = Tracked.ToArray(); Tracked.Clear(); }
        foreach (var t in all) t.Release();
        Fonts.ReleaseGpu();
        _window = 0;
        _ownerThread = 0;
        _context++;
    }

    public static void Warn(string text)
    {
        if (EngineHost.CurrentOrNull is { } h) h.Log.Warning(text); else Console.Error.WriteLine("[warn] " + text);
    }
}
