using System.Numerics;

namespace MergeRoll.Engine;

/// <summary>Screen size and frame-rate target of the current host.</summary>
public static class Screen
{
    public static int Width => (int)EngineHost.Current.Backend.ScreenSize.X;
    public static int Height => (int)EngineHost.Current.Backend.ScreenSize.Y;
    public static Vector2 Size => EngineHost.Current.Backend.ScreenSize;
    /// <summary>Render scale (1 = native); a resolution scaler lowers it on slow machines.</summary>
    public static float ResolutionScale { get => EngineHost.Current.ResolutionScale; set => EngineHost.Current.ResolutionScale = Math.Clamp(value, 0.1f, 1f); }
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
    public static string DataPath => EngineHost.Current.Options.DataDir ?? DefaultDataDir();

    public static string DefaultDataDir()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath());
        return Path.Combine(baseDir, "MergeRoll");
    }
}
