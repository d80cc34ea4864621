using System.Numerics;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Platform;

/// <summary>Screen size and frame-rate target of the current host.</summary>
public static class Screen
{
    public static int Width => (int)EngineHost.Current.Backend.ScreenSize.X;
    public static int Height => (int)EngineHost.Current.Backend.ScreenSize.Y;
    public static Vector2 Size => EngineHost.Current.Backend.ScreenSize;
    /// <summary>Render scale (1 = native); a resolution scaler lowers it on slow machines.</summary>
    public static float ResolutionScale { get => EngineHost.Current.ResolutionScale; set => EngineHost.Current.ResolutionScale = Math.Clamp(value, 0.1f, 1f); }
    /// <summary>Pixels the 3D view is drawn at: the screen size times <see cref="ResolutionScale"/>, rounded up.</summary>
    public static int RenderWidth => (int)MathF.Ceiling(Width * ResolutionScale - 1e-3f);
    public static int RenderHeight => (int)MathF.Ceiling(Height * ResolutionScale - 1e-3f);

    /// <summary>Draws the 3D view at <paramref name="width"/> × <paramref name="height"/> pixels, scaled up to the
    /// screen; the UI stays at full resolution. A desktop window keeps its mode: <paramref name="fullScreen"/> is
    /// accepted for callers written for phones, where the display always fills the screen, and ignored.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        _ = fullScreen;
        var size = Size;
        if (size.X <= 0 || size.Y <= 0) return;
        // One scale for both sides keeps the pixels square; the larger side ratio wins so nothing is cut.
        ResolutionScale = MathF.Max(width / size.X, height / size.Y);
    }
    public static bool SleepNever { get => EngineHost.Current.SleepNever; set => EngineHost.Current.SleepNever = value; }
}

/// <summary>Application services: frame rate, reachability, quit.</summary>
public static class Application
{
    public static int TargetFrameRate { get => EngineHost.Current.TargetFrameRate; set => EngineHost.Current.TargetFrameRate = value; }
    /// <summary>Whether the device can reach the internet (see <see cref="Reachability"/>).</summary>
    public static bool InternetReachable => EngineHost.Current.Reachability.IsReachable;
    public static void Quit() => EngineHost.Current.Quit("application");
    public static bool IsHeadless => EngineHost.Current.Backend.IsHeadless;
    public static string DataPath => EngineHost.Current.Options.DataPath;

    /// <summary>The folder <paramref name="folderName"/> under the user's local application data.</summary>
    public static string DefaultDataDir(string folderName)
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath());
        return Path.Combine(baseDir, folderName);
    }
}
