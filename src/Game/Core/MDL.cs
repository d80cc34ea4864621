using MergeRoll.Engine.Core;

namespace MergeRoll.Game.Core;

/// <summary>The game's debug log, switchable as a whole, plus bool preferences. Its information lines are debug
/// lines: they reach the log file, not the console.</summary>
public static class MDL
{
    private sealed class State { public bool DebugBuild = true; }

    /// <summary>While false, <see cref="Log"/> and <see cref="LogWarning"/> write nothing (per game).</summary>
    public static bool isDebugBuild
    {
        get => HostLocal.Get<State>().DebugBuild;
        set => HostLocal.Get<State>().DebugBuild = value;
    }

    public static void Log(object? obj) { if (isDebugBuild) Write(LogLevel.Debug, obj); }
    public static void LogWarning(object? obj) { if (isDebugBuild) Write(LogLevel.Warning, obj); }
    public static void LogError(object? obj) => Write(LogLevel.Error, obj);

    public static void SetBool(string name, bool booleanValue) => PrefsExt.SetBool(name, booleanValue);
    public static bool GetBool(string name) => PrefsExt.GetBool(name);
    public static bool GetBool(string name, bool defaultValue) => PrefsExt.GetBool(name, defaultValue);

    /// <summary>Nothing prints as "null", so a missing value still shows up in the log.</summary>
    internal static string TextOf(object? obj) => obj?.ToString() ?? "null";

    private static void Write(LogLevel level, object? obj)
    {
        var text = TextOf(obj);
        var host = EngineHost.CurrentOrNull;
        if (host != null) host.Log.Write(level, text);
        else if (level != LogLevel.Debug) Console.Error.WriteLine(text);
    }
}
