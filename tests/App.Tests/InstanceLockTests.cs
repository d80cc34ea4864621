using System.Diagnostics;

namespace MergeRoll.App.Tests;

public sealed class InstanceLockTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mr-lock-" + Guid.NewGuid().ToString("N"));

    public InstanceLockTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>Starts the game in a process of its own on the test's folder, running until killed.</summary>
    private Process StartGame()
    {
        var app = typeof(Program).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { app, "--headless", "--data-dir", _dir, "--seconds", "100000000", "--seed", "1" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Redirected output has to be read: with nobody draining the pipes, a child that prints
        // enough would block once a pipe is full.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // The lock is taken before the game starts; wait until the child holds it.
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            // The message is built even when the assertion passes, and ExitCode throws on a
            // running process, hence the inner check.
            Assert.False(p.HasExited, $"the game exited early with code {(p.HasExited ? p.ExitCode : 0)}");
            // Null means that the lock is taken. A probe that gets it is disposed at the end of
            // this statement, before the sleep, so the child can take it next.
            using (var probe = InstanceLock.TryAcquire(_dir)) if (probe == null) return p;
            Thread.Sleep(50);
        }
        p.Kill(true);
        throw new TimeoutException("the child game never took the lock");
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_and_exits_with_its_own_code_and_a_killed_game_frees_the_folder()
    {
        var child = StartGame();
        try
        {
            var stderr = new StringWriter();
            int code = Program.Run(new[] { "--headless", "--frames", "1", "--data-dir", _dir }, new StringWriter(), stderr);
            Assert.Equal(Program.AlreadyRunningExitCode, code);
            Assert.Contains("already running with the data folder", stderr.ToString());
            Assert.Contains(Path.GetFullPath(_dir), stderr.ToString());
        }
        finally
        {
            child.Kill(true);
            // Kill does not wait for the process to end; without this the run below could still
            // find the folder locked.
            child.WaitForExit();
        }
        // Killed without a chance to clean up, and still the folder is free at once.
        Assert.Equal(0, Program.Run(new[] { "--headless", "--frames", "2", "--data-dir", _dir }, new StringWriter(), new StringWriter()));
    }

    [Fact]
    public void The_lock_is_released_when_a_game_ends_and_another_folder_is_never_blocked()
    {
        using (var first = InstanceLock.TryAcquire(_dir))
        {
            Assert.NotNull(first);
            Assert.True(first.Held);
            Assert.Null(InstanceLock.TryAcquire(_dir));
            var other = Path.Combine(_dir, "other");
            Directory.CreateDirectory(other);
            using var second = InstanceLock.TryAcquire(other);
            Assert.True(second is { Held: true });
        }
        Assert.Equal(0, Program.Run(new[] { "--headless", "--frames", "2", "--data-dir", _dir }, new StringWriter(), new StringWriter()));
        // Succeeds only if Run gave back its own lock before returning.
        using var again = InstanceLock.TryAcquire(_dir);
        Assert.True(again is { Held: true });
    }

    [Fact]
    public void A_folder_where_the_lock_file_belongs_keeps_every_copy_out_with_a_clear_message()
    {
        var blocker = Path.Combine(_dir, InstanceLock.FileName);
        Directory.CreateDirectory(blocker);
        // Two copies at once, as a double click starts them: neither may run on a folder it cannot lock.
        using var first = new ChildGame("--headless", "--data-dir", _dir, "--frames", "60", "--seed", "1");
        using var second = new ChildGame("--headless", "--data-dir", _dir, "--frames", "60", "--seed", "2");
        foreach (var game in new[] { first, second })
        {
            Assert.Equal(1, game.WaitForExit());
            Assert.Contains($"cannot use the data folder '{_dir}'", game.Stderr);
            Assert.Contains($"'{blocker}' is a folder", game.Stderr);
        }
        // Refused before anything was opened: no save, no log, and the folder left as it was.
        Assert.Equal(new[] { blocker }, Directory.GetFileSystemEntries(_dir));
    }
}
