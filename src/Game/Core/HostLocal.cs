using MergeRoll.Engine.Core;

namespace MergeRoll.Game.Core;

/// <summary>State that the game keeps in statics, scoped to the current engine host: tests run several games at
/// once on different threads, and one game's singletons must never leak into another.</summary>
internal static class HostLocal
{
    [ThreadStatic] private static Dictionary<object, object>? _hostless;

    /// <summary>The state object of type T for the current host (made on first use).</summary>
    public static T Get<T>() where T : class, new()
    {
        var items = EngineHost.CurrentOrNull?.Items ?? (_hostless ??= new());
        if (!items.TryGetValue(typeof(T), out var state)) items[typeof(T)] = state = new T();
        return (T)state;
    }
}
