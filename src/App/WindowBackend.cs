using MergeRoll.Engine.Platform;

namespace MergeRoll.App;

/// <summary>Opens the game window, or says why it cannot.</summary>
internal static class WindowBackend
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    /// <summary>The portrait view's shape, kept however the window is shaped.</summary>
    public const float ViewAspect = 9f / 16f;

    /// <summary>The window's place for the log.</summary>
    public static string Describe(RaylibBackend window)
    {
        var p = window.Placement;
        string how = window.PlacementFile == null ? "for this run" : "stored when it closes";
        return $"Window: {p.Width} × {p.Height} at ({p.X}, {p.Y}){(p.FullScreen ? ", full screen" : "")}; its place is {how}.";
    }

    /// <summary>Opens the window where it was last closed (its place kept inside the desktop as it is now), or at
    /// the size of <see cref="AppOptions.Window"/> for this run alone. <paramref name="warning"/> is for the log,
    /// which is not open yet: a stored place that could not be used.</summary>
    public static bool TryCreate(AppOptions o, string dataDir, out IBackend? backend, out string reason, out string? warning)
    {
        warning = null;
        string file = Path.Combine(dataDir, WindowPlacement.FileName);
        bool remember = o.Window == null;
        WindowPlacement? stored = null;
        if (remember)
        {
            stored = WindowPlacement.Load(file, out warning, out bool keepFile);
            remember = keepFile;
        }
        var (width, height) = o.Window ?? (DefaultWidth, DefaultHeight);
        try
        {
            // Only a stored size is fitted to the desktop: a size asked for on the command line is kept exactly.
            var window = new RaylibBackend(width, height, Program.WindowTitle, vsync: !o.Uncapped, aspect: ViewAspect, restore: stored);
            window.PlacementFile = remember ? file : null;
            backend = window;
            reason = "";
            return true;
        }
        catch (InvalidOperationException e)
        {
            backend = null;
            reason = e.Message;
            return false;
        }
    }
}
