/*
 * Runs the collector as a child process with a bad token, a bad option or a corrupt store, and
 * checks its exit code and error text. These cases need a real process because the exit code is
 * part of what they check: 2 for refused settings, 1 for a store that cannot be opened. Run does
 * the launching, and each case works in its own temporary folder, which Dispose deletes.
 */
using System.Diagnostics;

namespace MergeRoll.Collector.Tests;

public sealed class StartupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mergeroll-collector-start-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>The collector as a child process; its exit code and error output.</summary>
    internal static (int Code, string Error) Run(string? token, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "MergeRoll.Collector.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so a token set on the developer's machine
        // would otherwise reach it. A null token leaves the variable unset.
        psi.Environment.Remove(CollectorOptions.TokenVariable);
        if (token != null) psi.Environment[CollectorOptions.TokenVariable] = token;
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, so a long error message cannot fill the pipe and stall
        // the child.
        var error = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        // These tests expect the collector to exit by itself. One still running after 30 s is
        // killed, and Assert.Fail throws, so no exit code is returned for it.
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            Assert.Fail("the collector started and kept running");
        }
        return (p.ExitCode, error.Result);
    }

    [Theory]
    [InlineData(null, "", "No ingest token is set")]
    [InlineData("   ", "", "No ingest token is set")]
    [InlineData("short", "", "shorter than 16 characters")]
    [InlineData(null, "{\"token\": 12345678901234567890}", "\"token\" in")]
    [InlineData(null, "{\"token\": \"unfinished", "cannot be read")]
    [InlineData(null, "{\"other\": \"x\"}", "No ingest token is set")]
    public void WithoutAUsableTokenTheCollectorDoesNotStart(string? token, string settings, string message)
    {
        // An empty string stands for no settings file at all.
        if (settings.Length > 0) File.WriteAllText(Path.Combine(_dir, CollectorOptions.SettingsFileName), settings);
        var (code, error) = Run(token, "--data-dir", _dir, "--listen", "http://127.0.0.1:0");
        Assert.Equal(2, code);
        Assert.Contains(message, error);
        // The token has to be checked before the store is opened, since opening would leave a file
        // behind.
        Assert.False(File.Exists(Path.Combine(_dir, SqliteEventStore.FileName)), "it opened a store before refusing");
    }

    [Theory]
    [InlineData("--table", "events; DROP TABLE x", "The table name must be")]
    [InlineData("--clickhouse", "file:///etc/passwd", "--clickhouse needs an http(s) address")]
    [InlineData("--listen", "nowhere", "--listen needs an http(s) address")]
    public void ABadOptionIsRefusedWithTheReason(string option, string value, string message)
    {
        var (code, error) = Run("a-token-long-enough-0000", "--data-dir", _dir, option, value);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
    }

    [Fact]
    public void ACorruptStoreIsReportedAndLeftAsItWas()
    {
        var db = Path.Combine(_dir, SqliteEventStore.FileName);
        var junk = new byte[8192];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(3).NextBytes(junk);
        File.WriteAllBytes(db, junk);
        var (code, error) = Run("a-token-long-enough-0000", "--data-dir", _dir, "--listen", "http://127.0.0.1:0");
        Assert.Equal(1, code);
        Assert.Contains("cannot be opened", error);
        // Compares every byte, so a collector that replaced or repaired the file would fail.
        Assert.Equal(junk, File.ReadAllBytes(db));
    }
}
