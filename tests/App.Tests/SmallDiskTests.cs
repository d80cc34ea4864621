using System.Diagnostics;

namespace MergeRoll.App.Tests;

/// <summary>A session on a disk too small for it: the game plays on, and when it closes it says plainly that the
/// progress was not saved, where, and why, on the console (the log file on that disk may be lost too).</summary>
public sealed class SmallDiskTests : IDisposable
{
    private readonly string _mount = Directory.CreateTempSubdirectory("mr-tiny-disk-").FullName;
    private bool _mounted;

    public void Dispose()
    {
        if (_mounted) Run("umount", _mount);
        Directory.Delete(_mount, true);
    }

    private static (int Code, string Output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    [RootFact]
    public void A_disk_that_fills_during_the_session_is_reported_at_exit_and_in_the_summary()
    {
        // Room for the start, not for the session: the save's journal and the analytics log outgrow it after a few
        // levels (each grant is one write, so the journal grows by little more than a page a level).
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", "size=96k", "tmpfs", _mount);
        Assert.True(code == 0, $"mount failed: {output}");
        _mounted = true;

        using var game = new ChildGame("--headless", "--autoplay", "--seconds", "600", "--seed", "3", "--data-dir", _mount);
        Assert.Equal(0, game.WaitForExit(120));

        string db = Path.Combine(_mount, Program.StoreFileName);
        Assert.Contains($"Saving to '{db}' failed", game.Stderr); // once, when it happened
        var error = Assert.Single(game.Stderr.Split('\n'), l => l.StartsWith("[error] Progress NOT saved", StringComparison.Ordinal));
        Assert.Contains($"could not be written to '{db}' (", error);
        Assert.Contains("disk is full", error);
        Assert.Contains("_data", error); // the save record itself is among what is lost
        var summary = Assert.Single(game.Stdout.Split('\n'), l => l.StartsWith("Session: ", StringComparison.Ordinal));
        Assert.Contains($"Progress NOT saved since ", summary);
        Assert.Contains($"'{db}' could not be written", summary);
    }
}
