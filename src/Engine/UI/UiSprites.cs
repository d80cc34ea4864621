using System.Collections.Concurrent;

namespace MergeRoll.Engine.UI;

/// <summary>The table of sprites that labels show inline with &lt;sprite=N&gt;. The game registers its
/// icons at boot. An index without a sprite keeps its slot in the text and draws nothing.</summary>
public static class UiSprites
{
    private static readonly ConcurrentDictionary<int, Sprite> Table = new();
    private static readonly ConcurrentDictionary<int, bool> Warned = new();

    public static void Register(int index, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        Table[index] = sprite;
    }

    public static bool Unregister(int index) => Table.TryRemove(index, out _);

    public static Sprite? Get(int index) => Table.TryGetValue(index, out var s) ? s : null;

    /// <summary>Like Get, and warns once per index when nothing is registered.</summary>
    internal static Sprite? GetForDrawing(int index)
    {
        var s = Get(index);
        if (s == null && Warned.TryAdd(index, true)) UiGpu.Warn($"No inline sprite registered at index {index}; the label leaves its slot empty.");
        return s;
    }
}
