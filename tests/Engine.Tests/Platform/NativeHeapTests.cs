using System.Runtime.InteropServices;
using MergeRoll.Engine.Platform;

namespace MergeRoll.Engine.Tests.Platform;

/// <summary>The census reads glibc's heap as it is: a block taken shows in it, and given back leaves it.</summary>
public sealed unsafe class NativeHeapTests
{
    // Other tests allocate on other threads meanwhile (tens of megabytes at times): a block far larger than that,
    // which costs address space only (nothing touches its pages), and a quarter of it as room for them.
    private const long Block = 512L << 20;
    private const long Slack = Block / 4;

    [GlibcFact]
    public void A_block_taken_from_the_c_heap_shows_in_its_usage_and_leaves_it_when_freed()
    {
        var before = NativeHeap.Usage();
        Assert.True(before.InUse > 0, "glibc's heap reads as empty");
        void* block = NativeMemory.Alloc((nuint)Block);
        long held;
        try
        {
            held = NativeHeap.Usage().InUse;
            Assert.True(held - before.InUse > Block - Slack, $"a {Block >> 20} MB block moved the heap's use by {(held - before.InUse) >> 20} MB");
        }
        finally { NativeMemory.Free(block); }
        NativeHeap.Trim();
        long after = NativeHeap.Usage().InUse;
        Assert.True(held - after > Block - Slack, $"freeing the block moved the heap's use by {(held - after) >> 20} MB");
    }

    [GlibcFact]
    public void Once_configured_a_big_block_has_a_mapping_of_its_own_even_after_a_bigger_one_was_freed()
    {
        NativeHeap.Configure();
        // Left to itself glibc raises its threshold to the size of a mapped block freed, and blocks below that
        // come from the heap from then on, where other live blocks can pin their pages.
        NativeMemory.Free(NativeMemory.Alloc(24 << 20));
        void* block = NativeMemory.Alloc(NativeHeap.MmapThreshold);
        try { Assert.True(IsMapped(block), "a block at the threshold came from the heap after a 24 MB one was freed"); }
        finally { NativeMemory.Free(block); }
    }

    // glibc's chunk header, the word before the block: its size, whose bit 2 says the chunk is a mapping of its own.
    private static bool IsMapped(void* block) => (((nuint*)block)[-1] & 2) != 0;
}

/// <summary>A test of glibc's heap: reported skipped, with the reason, where the C library is another.</summary>
public sealed class GlibcFactAttribute : FactAttribute
{
    public GlibcFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "mallinfo2", out _))
            Skip = "reads glibc's heap (2.33 or later), and this C library is another";
    }
}
