using System.Runtime.InteropServices;

namespace MergeRoll.App.Tests;

/// <summary>A logout, a closed terminal or a service stop closes the game as Ctrl+C does: saved, then summed up.</summary>
public sealed class SignalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mr-signal-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static string ReadShared(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [UnixTheory]
    [InlineData(15, "SIGTERM")]
    [InlineData(1, "SIGHUP")]
    public void A_termination_signal_saves_and_ends_with_the_summary_line(int signal, string name)
    {
        using var game = new ChildGame("--headless", "--autoplay", "--seconds", "100000000", "--seed", "5", "--data-dir", _dir);
        // Playing: the first level has started, so there is progress to save and a session to sum up.
        var events = Path.Combine(_dir, MergeRoll.Game.LocalAnalyticsLog.FileName);
        game.WaitUntil(() => File.Exists(events) && ReadShared(events).Contains("\"level_start\"", StringComparison.Ordinal), "the first level's start");
        Assert.Equal(0, kill(game.Id, signal));
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains($"Interrupted ({name}); saving and closing.", game.Stdout);
        Assert.Matches(@"Session: \d+ levels? played, \d+ won, \d+ lost; \d+ coins", game.Stdout);
        var log = File.ReadAllText(Path.Combine(_dir, Program.LogFileName));
        Assert.Contains("Session: ", log);
        Assert.True(File.Exists(Path.Combine(_dir, Program.StoreFileName)));
    }
}
