using System.Runtime.InteropServices;

namespace MergeRoll.Engine.Platform;

/// <summary>The C library's heap, where software GL keeps its compiled shaders and its compiler's scratch. glibc
/// keeps freed memory mapped for reuse, so a compile's scratch stays resident long after; a trim hands back what
/// is free. Elsewhere (another C library, another system) both calls do nothing.</summary>
public static partial class NativeHeap
{
    private static bool _missing = !OperatingSystem.IsLinux();

    /// <summary>Returns the heap's free pages to the system (under a millisecond mostly, at times tens of them: call it
    /// out of sight).</summary>
    public static void Trim()
    {
        if (_missing) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _missing = true; }
    }

    /// <summary>Blocks of this size and over get a mapping of their own, given back at their free; a free top of the
    /// heap past it goes back to the system at once.</summary>
    internal const int MmapThreshold = 4 << 20;

    /// <summary>Lays the heap out for a long window session; glibc only (another C library has other knobs or none,
    /// and nothing happens there). Left to itself glibc raises its mapping threshold to the size of every mapped
    /// block freed, up to 32 MB, and keeps twice that free at the heap's top: the software GL's big transient
    /// blocks then come from the heap, where scattered live blocks pin their pages, and resident memory swings by
    /// tens of MB with what is on screen. A fixed threshold stops the raising. At 4 MB it costs no frame time;
    /// at 128 KB every texture upload got a mapping of its own and frames got slower. Call first thing at start.</summary>
    public static void Configure()
    {
        if (!IsGlibc()) return;
        try
        {
            mallopt(M_MMAP_THRESHOLD, MmapThreshold);
            mallopt(M_TRIM_THRESHOLD, MmapThreshold);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    private static bool IsGlibc() =>
        !_missing && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "gnu_get_libc_version", out _);

    /// <summary>Bytes in use and bytes free in the heap; (0, 0) where the C library does not say.</summary>
    internal static (long InUse, long Free) Usage()
    {
        if (_missing) return (0, 0);
        try
        {
            var info = mallinfo2();
            return ((long)(info.uordblks + info.hblkhd), (long)info.fordblks);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return (0, 0); }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    // glibc's malloc.h.
    private const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 mallinfo2();
}
