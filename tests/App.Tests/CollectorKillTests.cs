/*
 * Checks that analytics events survive the game being killed while it sends them. The constructor
 * starts an HTTP listener on a loopback port, and ServeAsync files each posted line in _received
 * and counts the post in _posts before it answers. The test starts the game six times on one data
 * folder, waits for three new posts each time and kills it at a varied moment. An
 * AnalyticsCollector in the test process then sends what remains, and the received lines are
 * compared with the log by event id. Both the listener tasks and the test thread touch _received
 * and _posts, hence the concurrent bag and the Interlocked and Volatile calls.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using MergeRoll.Game.Services;

namespace MergeRoll.App.Tests;

/// <summary>The game as a real child process, killed again and again while it posts its analytics to a
/// local collector: the collector ends up with every event of the log, and a repeat carries the same id.</summary>
public sealed class CollectorKillTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mergeroll-kill-collect-").FullName;
    private readonly HttpListener _listener = new();
    private readonly ConcurrentBag<string> _received = new();
    private int _posts;

    public CollectorKillTests()
    {
        // Port 0 lets the system pick a free port. The listener's prefix must name its port, so
        // the probe reads the number and lets go of it before the listener binds.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    private int Port { get; }

    public void Dispose()
    {
        // Closing the listener makes the pending GetContextAsync throw, which is how the endless
        // loop in ServeAsync ends.
        _listener.Close();
        Directory.Delete(_dir, true);
    }

    private async Task ServeAsync()
    {
        while (true)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Each request gets its own task, so the delayed answer to one post doesn't hold up
            // accepting the next, such as the first post of a relaunched game.
            _ = Task.Run(async () =>
            {
                try
                {
                    using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                    foreach (var line in (await reader.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries)) _received.Add(line);
                    // Counted only after the lines are in the bag: whoever sees the new count can
                    // rely on that post's events being in _received.
                    Interlocked.Increment(ref _posts);
                    // A slow answer, so that kills land between taking the events in and acknowledging them.
                    await Task.Delay(150);
                    ctx.Response.StatusCode = 200;
                    ctx.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
            });
        }
    }

    [Fact]
    public void EveryEventArrivesAcrossKillsDuringSendingAndRepeatsCarryTheSameId()
    {
        string game = Path.Combine(AppContext.BaseDirectory, "MergeRoll.dll");
        Assert.True(File.Exists(game), $"missing {game}");
        // The fixed seed gives the same series of kill delays on each run of the test.
        var rng = new Random(99);
        for (int round = 0; round < 6; round++)
        {
            int postsBefore = Volatile.Read(ref _posts);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // --seconds caps a game that a failed round would otherwise leave running.
            foreach (var a in new[] { game, "--headless", "--autoplay", "--seconds", "3600", "--seed", round.ToString(), "--data-dir", _dir,
                                      "--analytics-collector", $"http://127.0.0.1:{Port}/events" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // The handlers discard the text, but the pipes must be read: a child that fills a
            // redirected pipe nobody empties would block.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            try
            {
                var clock = Stopwatch.StartNew();
                while (Volatile.Read(ref _posts) < postsBefore + 3 && clock.Elapsed < TimeSpan.FromSeconds(60) && !p.HasExited) Thread.Sleep(10);
                // The message is built even when the check passes, and ExitCode throws while the
                // process runs, so it is read only after an exit.
                Assert.False(p.HasExited, $"round {round}: the game ended by itself (exit {(p.HasExited ? p.ExitCode : 0)})");
                Assert.True(Volatile.Read(ref _posts) >= postsBefore + 3, $"round {round}: the game did not post three times within 60 s");
                Thread.Sleep(rng.Next(0, 400));
            }
            finally
            {
                if (!p.HasExited) p.Kill(); // SIGKILL: no chance to finish a post or record progress
                p.WaitForExit();
            }
        }

        // A last launch's sender, in this process, picks up where the killed ones stopped.
        var logged = LocalAnalyticsLog.Files(_dir).SelectMany(LocalAnalyticsLog.ReadLines)
            .ToDictionary(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString()!, l => l);
        // ToDictionary has already thrown if two log lines share an id. Max throws on an empty
        // log, so reaching the next line means something was logged.
        long last = logged.Values.Max(l => JsonDocument.Parse(l).RootElement.GetProperty("seq").GetInt64());
        Assert.True(AnalyticsProgress.Read(_dir, null) < last || _received.Count >= logged.Count, "nothing was left to send after the kills");
        using (var sender = new AnalyticsCollector(_dir, new Uri($"http://127.0.0.1:{Port}/events"), minBackoff: TimeSpan.FromMilliseconds(50)))
        {
            var clock = Stopwatch.StartNew();
            while (sender.SentSeq < last && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
            Assert.Equal(last, sender.SentSeq);
        }

        // Repeats are allowed if their text is identical: 20 logged events received as 23 lines
        // must still give 20 entries. Equal counts plus a match for each logged id rule out both
        // lost and unknown events.
        var byId = new Dictionary<string, string>();
        foreach (var line in _received)
        {
            var id = JsonDocument.Parse(line).RootElement.GetProperty("id").GetString()!;
            if (byId.TryGetValue(id, out var seen)) Assert.Equal(seen, line);
            else byId[id] = line;
        }
        Assert.Equal(logged.Count, byId.Count);
        foreach (var (id, line) in logged) Assert.Equal(line, byId[id]);
        // Keeps the comparisons above from passing on a nearly empty log.
        Assert.True(logged.Count >= 18, $"only {logged.Count} events were logged");
    }
}
