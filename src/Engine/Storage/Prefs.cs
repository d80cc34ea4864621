using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Storage;

/// <summary>Static access to the current host's key-value store for game code. A host without a store gets an
/// in-memory one on first use (tests, tools); the application opens the real one before the game starts.</summary>
public static class Prefs
{
    // Code that runs with no host at all (plain unit tests) still gets a store of its own thread.
    [ThreadStatic] private static KeyValueStore? _hostless;

    public static KeyValueStore Store
    {
        get
        {
            var host = EngineHost.CurrentOrNull;
            if (host == null) return _hostless ??= KeyValueStore.CreateInMemory();
            return host.Store ??= KeyValueStore.CreateInMemory(host.Log);
        }
    }

    public static int GetInt(string key) => Store.GetInt(key);
    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key) => Store.GetFloat(key);
    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key) => Store.GetString(key);
    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);
    public static void SetString(string key, string? value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Writes every buffered change to disk.</summary>
    public static void Save() => Store.Flush();
}
