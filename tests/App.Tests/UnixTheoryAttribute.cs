namespace MergeRoll.App.Tests;

/// <summary>A theory about POSIX signals and mounts: reported skipped, with the reason, on Windows.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "needs POSIX signals, which Windows does not have";
    }
}
