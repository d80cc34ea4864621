using System.Diagnostics;
using System.Text;

namespace MergeRoll.App.Tests;

/// <summary>The game in a real process of its own, with what it writes to the console kept for the test.</summary>
public sealed class ChildGame : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();

    public ChildGame(params string[] args)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "MergeRoll.dll");
        Assert.True(File.Exists(game), $"missing {game}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_stdout) _stdout.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;
    public string Stdout { get { lock (_stdout) return _stdout.ToString(); } }
    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

    /// <summary>Waits until the console shows <paramref name="fragment"/>; fails if the game ends or takes too long.</summary>
    public void WaitFor(string fragment, double seconds = 60) =>
        WaitUntil(() => (Stdout + Stderr).Contains(fragment, StringComparison.Ordinal), $"\"{fragment}\"", seconds);

    /// <summary>Waits until <paramref name="done"/> holds; fails if the game ends first or it takes too long.</summary>
    public void WaitUntil(Func<bool> done, string what, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.False(_process.HasExited, $"the game ended (code {(_process.HasExited ? _process.ExitCode : 0)}) before {what}:\n{Stdout}\n{Stderr}");
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"no {what} within {seconds} s:\n{Stdout}\n{Stderr}");
            Thread.Sleep(50);
        }
    }

    /// <summary>The exit code, once the game has ended by itself (killed and failed after <paramref name="seconds"/>).</summary>
    public int WaitForExit(double seconds = 60)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            _process.Kill(true);
            Assert.Fail($"the game did not end within {seconds} s:\n{Stdout}\n{Stderr}");
        }
        _process.WaitForExit(); // the console readers drain
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) { _process.Kill(true); _process.WaitForExit(); }
        _process.Dispose();
    }
}
