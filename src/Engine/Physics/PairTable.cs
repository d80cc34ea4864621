using System.Reflection;
using Jitter2.Collision;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Physics;

/// <summary>Keeps the physics library's table of potential pairs sized to the pairs in it. The library never
/// lets the table drop below 16 384 slots and walks every slot on every step; a scene of a few thousand bodies holds a few hundred
/// pairs, so most of each step's narrow phase was spent reading 128 KB of empty slots (a fifth of a crowded
/// frame, more in the window where the rasteriser has just evicted them). The table is an open-addressing set
/// that works at any power-of-two size under half full, and the library still grows it as pairs arrive;
/// this only hands a shrunken table back to it between steps.</summary>
internal sealed class PairTable
{
    /// <summary>The table is never made smaller than this many slots.</summary>
    public const int MinimumSlots = 1024;

    private readonly DynamicTree _tree;
    private readonly object? _set;
    private readonly MethodInfo? _resize;

    public PairTable(DynamicTree tree, Log? log)
    {
        _tree = tree;
        const BindingFlags inner = BindingFlags.NonPublic | BindingFlags.Instance;
        _set = typeof(DynamicTree).GetField("potentialPairs", inner)?.GetValue(tree);
        _resize = _set?.GetType().GetMethod("Resize", inner, [typeof(int)]);
        if (_resize == null)
        {
            _set = null;
            log?.Warning("Physics: this version of the physics library hides its pair table differently; steps keep its full-size table and run slower.");
        }
    }

    /// <summary>Slots in the table now.</summary>
    public int Slots => _tree.HashSetInfo.TotalSize;

    /// <summary>The table size for this many pairs: a quarter full at most, a power of two, never below the floor.</summary>
    public static int SlotsFor(int pairs)
    {
        int size = MinimumSlots;
        while (size < 4 * pairs) size *= 2;
        return size;
    }

    private int _reservedSlots;

    /// <summary>Grows the table now to hold <paramref name="pairs"/> and keeps it from shrinking below that (0 ends it).
    /// The library doubles a table more than half full, and from its own floor: a crowd that outgrew 1024 slots was
    /// handed 16 384 and then shrunk, over 100 KB of garbage in the busiest frame.</summary>
    public void Reserve(int pairs)
    {
        int slots = MinimumSlots;
        while (slots < 2 * pairs) slots *= 2;
        _reservedSlots = pairs > 0 ? slots : 0;
        if (_resize == null || pairs <= 0) return;
        if (_tree.HashSetInfo.TotalSize < slots) _resize.Invoke(_set, [slots]);
    }

    /// <summary>Shrinks the table when it has four times the slots its pairs need, never below what is reserved;
    /// growing stays the library's.</summary>
    public void Fit()
    {
        if (_resize == null) return;
        var (slots, pairs) = _tree.HashSetInfo;
        int wanted = Math.Max(SlotsFor(pairs), _reservedSlots);
        if (slots < 2 * wanted) return;
        _resize.Invoke(_set, [wanted]);
    }
}
