using RL = Raylib_cs;

using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;

namespace MergeRoll.Engine.UI;

/// <summary>Which window's GL context the UI's textures and fonts belong to. Each new window gets a new
/// context number, so textures of a closed window are never drawn.</summary>
internal static class UiGpu
{
    private static readonly object Lock = new();
    // Each GPU copy with the texture it belongs to, held weakly: a sprite the game drops takes its copy with it.
    private static readonly List<(WeakReference<SpriteTexture> Owner, RL.Texture2D Gpu)> Tracked = new();
    private static int _frames;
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
        if (handle == _window && _context != 0)
        {
            if (++_frames % 600 == 0) CollectUnused();
            return;
        }
        lock (Lock) { Tracked.Clear(); }
        _window = handle;
        _context++;
        Fonts.ForgetGpu();
    }

    public static void Track(SpriteTexture t, RL.Texture2D gpu) { lock (Lock) Tracked.Add((new WeakReference<SpriteTexture>(t), gpu)); }

    /// <summary>Frees the GPU copies of textures no sprite holds any more (on the window's thread, which owns them).</summary>
    internal static void CollectUnused()
    {
        lock (Lock)
            for (int i = Tracked.Count - 1; i >= 0; i--)
                if (!Tracked[i].Owner.TryGetTarget(out _)) { RL.Raylib.UnloadTexture(Tracked[i].Gpu); Tracked.RemoveAt(i); }
    }

    /// <summary>UI textures with a GPU copy (with their mipmaps).</summary>
    public static CacheCensus.Entry Census()
    {
        lock (Lock)
        {
            long bytes = 0;
            foreach (var (_, t) in Tracked) bytes += (long)t.Width * t.Height * 4 * 4 / 3;
            return new CacheCensus.Entry("UI textures", Tracked.Count, bytes);
        }
    }

    /// <summary>Frees every GPU copy; the window backend calls it before closing the window.</summary>
    public static void ReleaseAll()
    {
        (WeakReference<SpriteTexture> Owner, RL.Texture2D Gpu)[] all;
        lock (Lock) { all = Tracked.ToArray(); Tracked.Clear(); }
        foreach (var (owner, gpu) in all)
            if (owner.TryGetTarget(out var t)) t.Release();
            else RL.Raylib.UnloadTexture(gpu);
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
