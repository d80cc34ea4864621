namespace MergeRoll.WindowTests;

/// <summary>A test that opens a real window. On a machine with neither a display nor Xvfb to start one (a fresh
/// clone) it is reported skipped with the reason; under CI=true it always runs, so a missing display fails.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <param name="ownXvfb">The test starts its own Xvfb whatever DISPLAY says.</param>
    public WindowFactAttribute(bool ownXvfb = false) => Skip = WindowTestSkip.Reason(ownXvfb);
}

/// <summary>A table of window cases; skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(bool ownXvfb = false) => Skip = WindowTestSkip.Reason(ownXvfb);
}

public static class WindowTestSkip
{
    /// <summary>Why window tests cannot run here, or null when they can (or must, under CI=true).</summary>
    public static string? Reason(bool ownXvfb)
    {
        if (Environment.GetEnvironmentVariable("CI") == "true" || !OperatingSystem.IsLinux()) return null;
        if (!ownXvfb && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (OnPath("Xvfb")) return null;
        return ownXvfb
            ? "Xvfb is not installed (install xvfb): this test runs the game under a virtual display of its own."
            : "No display: DISPLAY is unset and Xvfb is not installed (install xvfb, or set DISPLAY).";
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}
