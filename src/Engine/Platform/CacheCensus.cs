using System.Globalization;
using System.Text;

namespace MergeRoll.Engine.Platform;

/// <summary>What the window's caches hold: entries and approximate bytes of each (GPU copies count at their
/// pixel and vertex size; software GL keeps them in the process's own memory), the managed heap and the
/// resident size, to tell which of them a long session fills.</summary>
public sealed class CacheCensus
{
    public readonly record struct Entry(string Name, int Count, long Bytes);

    public IReadOnlyList<Entry> Entries { get; }
    public long ManagedHeapBytes { get; }
    /// <summary>Resident memory of the process (0 where the system does not say).</summary>
    public long ResidentBytes { get; }
    /// <summary>The C library's heap (the driver's own memory, most of it): bytes in use and bytes free in it (free
    /// pages a trim handed back count here but are not resident); 0 where the C library does not say.</summary>
    public long NativeHeapInUse { get; }
    public long NativeHeapFree { get; }

    internal CacheCensus(List<Entry> entries)
    {
        Entries = entries;
        ManagedHeapBytes = GC.GetGCMemoryInfo().HeapSizeBytes;
        ResidentBytes = Resident();
        (NativeHeapInUse, NativeHeapFree) = NativeHeap.Usage();
    }

    public Entry this[string name] => Entries.First(e => e.Name == name);

    private static long Resident()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }

    public override string ToString()
    {
        var sb = new StringBuilder("caches:");
        foreach (var e in Entries) sb.Append(CultureInfo.InvariantCulture, $" {e.Name} {e.Count} ({e.Bytes / 1048576.0:0.0} MB);");
        var gc = GC.GetGCMemoryInfo();
        sb.Append(CultureInfo.InvariantCulture, $" managed heap {ManagedHeapBytes / 1048576.0:0.0} MB (");
        string[] gens = { "gen0", "gen1", "gen2", "large", "pinned" };
        for (int i = 0; i < gc.GenerationInfo.Length && i < gens.Length; i++)
            sb.Append(CultureInfo.InvariantCulture, $"{gens[i]} {gc.GenerationInfo[i].SizeAfterBytes / 1048576.0:0.0}, ");
        sb.Append(CultureInfo.InvariantCulture, $"fragmented {gc.FragmentedBytes / 1048576.0:0.0}, committed {gc.TotalCommittedBytes / 1048576.0:0.0}, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms in all); native heap {NativeHeapInUse / 1048576.0:0.0} MB in use, {NativeHeapFree / 1048576.0:0.0} MB free; resident {ResidentBytes / 1048576.0:0.0} MB");
        return sb.ToString();
    }
}
