namespace MergeRoll.App.Tests;

/// <summary>A test on Linux's own terminals and signals: reported skipped, with the reason, elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "uses a Linux pseudo-terminal";
    }
}
