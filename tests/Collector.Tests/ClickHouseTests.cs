/*
 * Runs the collector and headless games as child processes and compares what reaches ClickHouse
 * with what the games logged. Events go from a game to the collector's port, from there to a
 * TcpGate and on to the server, while the test's own queries go to the server directly and so do
 * not depend on the gate. StartCollectorAsync and StopCollector may alternate within a test; they
 * share the _collector field and reuse the same port, data directory and table. The second test
 * posts a few lines itself to see how good, repeated and wrong ones are sorted.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using MergeRoll.Game.Services;

namespace MergeRoll.Collector.Tests;

/// <summary>Real headless tours post through a collector, a child process killed and restarted during the
/// load, into ClickHouse reached through a gate that is closed for a while: ClickHouse ends up with
/// exactly the ids of the games' logs, each stored once after the engine's merge.</summary>
public sealed class ClickHouseTests : IDisposable
{
    private const string Token = "token-of-the-clickhouse-test-01";
    private readonly string _dir = Directory.CreateTempSubdirectory("mergeroll-clickhouse-").FullName;
    /// <summary>
    /// Twelve hex digits of a new GUID keep runs that share a server out of each other's tables.
    /// </summary>
    private readonly string _table = "it_" + Guid.NewGuid().ToString("N")[..12];
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// The running collector, or null when there is none; StopCollector sets it back to null, so a
    /// second stop does nothing.
    /// </summary>
    private Process? _collector;

    public void Dispose()
    {
        // The collector has to be gone before its data directory is deleted.
        StopCollector();
        _http.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Sends the SQL as the body of a POST and returns the answer as it came, with its closing
    /// newline. On failure ClickHouse explains itself in the body, which therefore goes into the
    /// message.
    /// </summary>
    private async Task<string> QueryAsync(Uri server, string sql)
    {
        using var response = await _http.PostAsync(server, new StringContent(sql));
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"ClickHouse: {body}");
        return body;
    }

    /// <summary>
    /// Returns once /healthz answers with success, so that a caller can post at once. After a kill
    /// the data directory is the same as before, so what the killed process left on disk is there
    /// for the next one.
    /// </summary>
    private async Task StartCollectorAsync(int port, int gate)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "MergeRoll.Collector.dll"), "--listen", $"http://127.0.0.1:{port}",
                                  "--data-dir", Path.Combine(_dir, "collector"), "--clickhouse", $"http://127.0.0.1:{gate}/", "--table", _table })
            psi.ArgumentList.Add(a);
        psi.Environment[CollectorOptions.TokenVariable] = Token;
        _collector = Process.Start(psi)!;
        _collector.OutputDataReceived += (_, _) => { };
        _collector.ErrorDataReceived += (_, _) => { };
        _collector.BeginOutputReadLine();
        _collector.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Assert.False(_collector.HasExited, $"the collector stopped while starting (exit {(_collector.HasExited ? _collector.ExitCode : 0)})");
            try
            {
                using var r = await _http.GetAsync($"http://127.0.0.1:{port}/healthz");
                if (r.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            // A refused connection only means that the collector is not listening yet; it is asked
            // again until the 30 s are over.
            await Task.Delay(50);
        }
        Assert.Fail("the collector did not answer /healthz within 30 s");
    }

    private void StopCollector()
    {
        if (_collector == null) return;
        if (!_collector.HasExited) _collector.Kill(); // SIGKILL
        // Waiting for the end matters for a restart, which needs the same port and data directory.
        _collector.WaitForExit();
        _collector.Dispose();
        _collector = null;
    }

    /// <summary>
    /// Gives game i its own data directory and uses i as its seed. The settings file with the
    /// collector's address and token must be there before the process starts.
    /// </summary>
    private Process StartGame(int i, int port)
    {
        var data = Path.Combine(_dir, $"game{i}");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, ServiceSetup.SettingsFileName), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["analytics_collector"] = $"http://127.0.0.1:{port}/v1/events",
            ["analytics_token"] = Token,
        }));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "MergeRoll.dll"), "--headless", "--autoplay", "tour", "--seconds", "1500",
                                  "--seed", i.ToString(), "--data-dir", data })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    [ClickHouseFact]
    public async Task ToursThroughKillsAndAnOutageLeaveExactlyTheLoggedIdsInClickHouse()
    {
        var server = ClickHouseFactAttribute.Required();
        using var gate = new TcpGate(server.Port);
        int port = TcpGate.FreePort();
        await StartCollectorAsync(port, gate.Port);

        // ToList is needed: without it each later pass over the query would start three more
        // games.
        var games = Enumerable.Range(0, 3).Select(i => StartGame(i, port)).ToList();
        try
        {
            // Two kills of the collector and one outage of the store while the tours post.
            for (int kill = 0; kill < 2; kill++)
            {
                // Each round lets the collector work for 1.5 s, kills it and leaves the games
                // without one for 0.5 s.
                await Task.Delay(1500);
                StopCollector();
                await Task.Delay(500);
                await StartCollectorAsync(port, gate.Port);
            }
            await Task.Delay(1000);
            gate.Close();
            // Through these 8 s the collector is up but cannot reach ClickHouse, unlike in the
            // kills above, where the games could not reach the collector.
            await Task.Delay(TimeSpan.FromSeconds(8));
            gate.Open();
            foreach (var g in games) Assert.True(g.WaitForExit(120_000), "a tour did not end within 120 s");
            Assert.All(games, g => Assert.Equal(0, g.ExitCode));
        }
        finally
        {
            foreach (var g in games)
            {
                if (!g.HasExited) g.Kill();
                g.Dispose();
            }
        }

        // What the games had not sent when they ended goes with the next launch's sender, here in this process.
        var logged = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < 3; i++)
        {
            var data = Path.Combine(_dir, $"game{i}");
            var lines = LocalAnalyticsLog.Files(data).SelectMany(LocalAnalyticsLog.ReadLines).ToList();
            // Guards against a hollow success: tours that logged next to nothing would match an
            // almost empty table.
            Assert.True(lines.Count > 50, $"tour {i} logged only {lines.Count} events");
            long last = 0;
            foreach (var l in lines)
            {
                var root = JsonDocument.Parse(l).RootElement;
                logged.Add(root.GetProperty("id").GetString()!);
                last = Math.Max(last, root.GetProperty("seq").GetInt64());
            }
            // Works on the game's own directory, as a next launch would. The loop waits for
            // SentSeq to reach the highest seq in the log, and the check after it fails if that
            // took over 60 s.
            using var sender = new AnalyticsCollector(data, new Uri($"http://127.0.0.1:{port}/v1/events"), minBackoff: TimeSpan.FromMilliseconds(50), token: Token);
            var clock = Stopwatch.StartNew();
            while (sender.SentSeq < last && clock.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(20);
            Assert.Equal(last, sender.SentSeq);
            Assert.False(File.Exists(Path.Combine(data, AnalyticsCollector.RefusedFileName)), $"tour {i} had a batch refused");
        }

        // A batch sent again after a kill may be stored twice until the engine merges, hence
        // DISTINCT. Both sides are sorted the same way, so a missing id and an extra one both
        // show.
        var stored = (await QueryAsync(server, $"SELECT DISTINCT id FROM {_table} FORMAT TSV")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(logged.Order(StringComparer.Ordinal), stored.Order(StringComparer.Ordinal));
        // Forces the merge now, so that the plain count has to equal the number of distinct ids.
        await QueryAsync(server, $"OPTIMIZE TABLE {_table} FINAL");
        Assert.Equal(logged.Count.ToString(), (await QueryAsync(server, $"SELECT count() FROM {_table}")).Trim());
        Assert.Equal("0", (await QueryAsync(server, $"SELECT count() FROM {_table}_aside")).Trim());
        await QueryAsync(server, $"DROP TABLE {_table}");
        await QueryAsync(server, $"DROP TABLE {_table}_aside");
    }

    /// <summary>
    /// One request carries a good line, a line without a session and the good line again. The
    /// answer is still 200: the good id is counted once, and the wrong line lands in the aside
    /// table with the reason, unchanged.
    /// </summary>
    [ClickHouseFact]
    public async Task AWrongLineGoesToTheAsideTableAndAParameterReadsBack()
    {
        var server = ClickHouseFactAttribute.Required();
        using var gate = new TcpGate(server.Port);
        int port = TcpGate.FreePort();
        await StartCollectorAsync(port, gate.Port);
        var good = TestCollector.Line("ch-good", 1);
        var bad = "{\"id\": \"ch-bad\", \"event\": \"level_start\"}";
        using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{port}/v1/events")
        {
            Content = new StringContent(good + "\n" + bad + "\n" + good + "\n", new UTF8Encoding(false), "application/x-ndjson"),
        };
        request.Headers.Add("Authorization", "Bearer " + Token);
        using var response = await _http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("3\n", await QueryAsync(server, $"SELECT visitParamExtractString(params, 'level') FROM {_table} WHERE id = 'ch-good'"));
        Assert.Equal("1\n", await QueryAsync(server, $"SELECT count() FROM {_table}"));
        // TSV puts a tab between the two columns and a newline after the row, which the expected
        // text spells out.
        Assert.Equal("\"session\" is missing\t" + bad + "\n", await QueryAsync(server, $"SELECT reason, line FROM {_table}_aside FORMAT TSV"));
        await QueryAsync(server, $"DROP TABLE {_table}");
        await QueryAsync(server, $"DROP TABLE {_table}_aside");
    }
}
