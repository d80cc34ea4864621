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

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 mallinfo2();
}
