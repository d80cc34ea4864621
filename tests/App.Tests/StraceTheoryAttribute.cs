namespace MergeRoll.App.Tests;

/// <summary>A theory that kills a child at a disk sync with strace: reported skipped, with the reason, where strace
/// is not installed, except under CI (CI=true), which installs it, so that a missing strace there fails.</summary>
public sealed class StraceTheoryAttribute : TheoryAttribute
{
    public const string Path = "/usr/bin/strace";

    public StraceTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs strace, which is Linux only";
        else if (!File.Exists(Path) && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Skip = "needs strace to stop the game at a disk sync (install strace: apt-get install strace)";
    }
}
