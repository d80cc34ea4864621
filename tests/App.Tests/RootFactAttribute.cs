using System.Runtime.InteropServices;

namespace MergeRoll.App.Tests;

/// <summary>A test that mounts a file system of its own: reported skipped, with the reason, unless run as root on Linux.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "mounts a tmpfs, which needs Linux";
        else if (geteuid() != 0) Skip = "mounts a tmpfs, which needs root (run the tests as root to include it)";
    }

    [DllImport("libc")]
    private static extern uint geteuid();
}
