/*
 * Starts the built game headless on a temporary data directory, polls its analytics log until a
 * level has started, signals it through libc, then checks the exit code and the files it leaves.
 * One test reads the child's output through ChildGame. The other hands the game a pseudo-terminal
 * and closes that before the signal, so it has to judge by the exit code and the log file alone.
 */
using System.Runtime.InteropServices;

namespace MergeRoll.App.Tests;

/// <summary>A logout, a closed terminal or a service stop closes the game as Ctrl+C does: saved, then summed up.</summary>
public sealed class SignalTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each run starts with an empty directory.
    /// LevelStarted relies on that: an event left by an earlier run would end the wait at once.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("mr-signal-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The game still has this file open for writing, hence the wide sharing. A failed open or read
    /// counts as empty text, so the polling caller simply tries again.
    /// </summary>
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
    [DllImport("libc", SetLastError = true)]
    private static extern int posix_openpt(int flags);
    [DllImport("libc", SetLastError = true)]
    private static extern int grantpt(int fd);
    [DllImport("libc", SetLastError = true)]
    private static extern int unlockpt(int fd);
    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr ptsname(int fd);
    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    // Close-on-exec: a child that inherited the terminal's master end would keep the terminal alive.
    private const int ORdWr = 2, ONoCtty = 0x100, OCloExec = 0x80000;

    private bool LevelStarted()
    {
        var events = Path.Combine(_dir, MergeRoll.Game.Services.LocalAnalyticsLog.FileName);
        return File.Exists(events) && ReadShared(events).Contains("\"level_start\"", StringComparison.Ordinal);
    }

    [UnixTheory]
    [InlineData(15, "SIGTERM")]
    [InlineData(1, "SIGHUP")]
    public void A_termination_signal_saves_and_ends_with_the_summary_line(int signal, string name)
    {
        // The time limit is far too long to be reached, so it is the signal that ends the run.
        using var game = new ChildGame("--headless", "--autoplay", "--seconds", "100000000", "--seed", "5", "--data-dir", _dir);
        // Playing: the first level has started, so there is progress to save and a session to sum up.
        game.WaitUntil(LevelStarted, "the first level's start");
        Assert.Equal(0, kill(game.Id, signal));
        // .NET reports a process that died of a signal as 128 plus its number (143 for SIGTERM,
        // 129 for SIGHUP), so 0 means the game handled it.
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains($"Interrupted ({name}); saving and closing.", game.Stdout);
        Assert.Matches(@"Session: \d+ levels? played, \d+ won, \d+ lost; \d+ coins", game.Stdout);
        var log = File.ReadAllText(Path.Combine(_dir, Program.LogFileName));
        Assert.Contains("Session: ", log);
        Assert.True(File.Exists(Path.Combine(_dir, Program.StoreFileName)));
    }

    [LinuxFact]
    public void A_hang_up_after_its_terminal_is_gone_still_saves_and_sums_up()
    {
        // The game's console is a terminal that closes before the hang-up comes, as when its window is closed:
        // every console write fails from then on, and the close must not die on them.
        int master = posix_openpt(ORdWr | ONoCtty | OCloExec);
        // The terminal's other end can be opened only once it is granted and unlocked. The chain
        // stops at the first failure, so errno belongs to the call that failed.
        Assert.True(master >= 0 && grantpt(master) == 0 && unlockpt(master) == 0, $"no pseudo-terminal: errno {Marshal.GetLastWin32Error()}");
        string terminal = Marshal.PtrToStringAnsi(ptsname(master))!;
        string game = Path.Combine(AppContext.BaseDirectory, "MergeRoll.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("sh") { UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // After -c and the script, sh takes the further arguments as $0, $1 and $2: the game, the
        // data directory and the terminal. The exec replaces the shell with the game, so child.Id
        // is the game's own process and the signal reaches it directly.
        psi.ArgumentList.Add("exec dotnet \"$0\" --headless --autoplay --seconds 100000000 --seed 5 --data-dir \"$1\" >\"$2\" 2>&1 <\"$2\"");
        foreach (var a in new[] { game, _dir, terminal }) psi.ArgumentList.Add(a);
        using var child = System.Diagnostics.Process.Start(psi)!;
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!LevelStarted())
            {
                Assert.False(child.HasExited, $"the game ended early (code {(child.HasExited ? child.ExitCode : 0)})");
                Assert.True(clock.Elapsed.TotalSeconds < 60, "the first level did not start within 60 s");
                Thread.Sleep(50);
            }
            close(master);
            // Keeps the finally block from closing the same number again, which another file of
            // this process may hold by then.
            master = -1;
            Assert.Equal(0, kill(child.Id, 1));
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end after the hang-up");
            Assert.Equal(0, child.ExitCode);
            var log = File.ReadAllText(Path.Combine(_dir, Program.LogFileName));
            Assert.Contains("Interrupted (SIGHUP); saving and closing.", log);
            Assert.Matches(@"Session: \d+ levels? played", log);
        }
        finally
        {
            if (master >= 0) close(master);
            // The child must be gone before Dispose deletes the directory it writes to.
            if (!child.HasExited) { child.Kill(true); child.WaitForExit(); }
        }
    }
}
