/*
 * Loads a collector with headless games and in-process synthetic senders, interrupts it on a
 * schedule, then checks that every logged event id was stored or set aside. The store starts
 * before the collector, and a pool of sample events is recorded before the clients start. After
 * the load and the faults end, the games are killed, unsent events are drained and only then is
 * the store counted. The local functions share the ports, table name, token and process variables,
 * so a restart reuses the same settings. The exit code is 0 when the check holds, 1 when it fails
 * and 2 for an unknown option.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using MergeRoll.Collector;
using MergeRoll.Tools.CollectorLoad;
using Microsoft.Data.Sqlite;
using MergeRoll.Game.Services;

// dotnet run -c Release --project tools/CollectorLoad -- [--store sqlite|clickhouse] [--clients 200] [--games 20]
//   [--seconds 90] [--rate 20] [--kills 3] [--outage 30]
// Everything runs on loopback and stops by itself: the collector and ClickHouse are child processes of
// this tool, stopped by their process ids.
var opt = new Dictionary<string, string>
{
    ["--store"] = "sqlite", ["--clients"] = "200", ["--games"] = "20", ["--seconds"] = "90", ["--rate"] = "20", ["--kills"] = "3", ["--outage"] = "30",
};
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (!opt.ContainsKey(args[i])) { Console.Error.WriteLine($"collector-load: unknown option {args[i]}"); return 2; }
    opt[args[i]] = args[i + 1];
}
bool clickhouse = opt["--store"] == "clickhouse";
// Games take the first client numbers and the rest are synthetic, so the cap keeps that remainder
// from going negative. With the defaults, 200 clients and 20 games leave 180 synthetic ones, which
// at 20 events a second aim for 3600 events a second together.
int clients = int.Parse(opt["--clients"], CultureInfo.InvariantCulture), games = Math.Min(clients, int.Parse(opt["--games"], CultureInfo.InvariantCulture));
int seconds = int.Parse(opt["--seconds"], CultureInfo.InvariantCulture), rate = int.Parse(opt["--rate"], CultureInfo.InvariantCulture);
// The outage is forced to 0 for SQLite, which keeps it out of the fault plan below.
int kills = int.Parse(opt["--kills"], CultureInfo.InvariantCulture), outage = clickhouse ? int.Parse(opt["--outage"], CultureInfo.InvariantCulture) : 0;
// The token of this one run, random and never shown.
string token = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24));
string root = Directory.CreateTempSubdirectory("mergeroll-load-").FullName;
string bin = AppContext.BaseDirectory;
var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
int port = FreePort(), chPort = FreePort();
string table = "load_" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
Process? collector = null;
// Zero means no ClickHouse was started, and the cleanup at the end relies on that.
int chPid = 0;
var gameProcs = new List<Process>();
bool keep = false;
// Read from procfs, so the tool needs Linux.
var loadBefore = File.ReadAllText("/proc/loadavg").Trim();
Console.WriteLine($"{clients} clients ({games} headless games), {seconds} s, {rate} events/s per synthetic client, store {opt["--store"]}, " +
                  $"{kills} collector kills{(clickhouse ? $", ClickHouse stopped {outage} s" : "")}; {Environment.ProcessorCount} cores, load {loadBefore}");
try
{
    if (clickhouse) chPid = StartClickHouse();
    StartCollector();

    // A pool of real events (names and parameters as the game logs them), from one short tour.
    var poolDir = Path.Combine(root, "pool");
    // Blocks until the tour has exited, so its log is complete before it is read into the pool.
    Run(Path.Combine(bin, "MergeRoll.dll"), "--headless", "--autoplay", "tour", "--seconds", "600", "--data-dir", poolDir);
    var pool = LocalAnalyticsLog.ReadLines(Path.Combine(poolDir, LocalAnalyticsLog.FileName)).Select(l =>
    {
        var o = JsonDocument.Parse(l).RootElement;
        return (o.GetProperty("event").GetString()!, o.GetProperty("params").EnumerateObject().Select(p => new KeyValuePair<string, string>(p.Name, p.Value.GetString()!)).ToArray());
    }).ToArray();

    var address = new Uri($"http://127.0.0.1:{port}/v1/events");
    for (int g = 0; g < games; g++)
    {
        var dir = Path.Combine(root, $"game{g}");
        Directory.CreateDirectory(dir);
        // Written before the process starts, so the address and token are in the game's data
        // folder from its first moment.
        File.WriteAllText(Path.Combine(dir, ServiceSetup.SettingsFileName), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["analytics_collector"] = address.ToString(), ["analytics_token"] = token,
        }));
        // The run length is far beyond any normal load, so the games keep playing until they are
        // killed below. Each gets its own seed and its own data folder.
        gameProcs.Add(Start(Path.Combine(bin, "MergeRoll.dll"), "--headless", "--autoplay", "tour", "--seconds", "100000", "--seed", g.ToString(CultureInfo.InvariantCulture), "--data-dir", dir));
    }

    // Synthetic players: each its own log and the game's own sender, logging bursts of real events.
    var synthetic = new List<(string Dir, LocalAnalyticsLog Log, AnalyticsCollector Sender)>();
    for (int c = games; c < clients; c++)
    {
        var dir = Path.Combine(root, $"client{c}");
        var log = new LocalAnalyticsLog(dir) { KeepUnsent = true };
        // Only these senders carry an AckTimer, so the latency figures and the failed posts in the
        // report cover the synthetic clients and not the game processes.
        var sender = new AnalyticsCollector(dir, address, minBackoff: TimeSpan.FromMilliseconds(200), maxBackoff: TimeSpan.FromSeconds(5), token: token, wrapper: new AckTimer());
        log.Written += sender.Wake;
        synthetic.Add((dir, log, sender));
    }

    var clock = Stopwatch.StartNew();
    using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
    // Each writer logs a burst of rate events, then pauses a second, so the real rate falls
    // slightly below the nominal one. Seeding by index gives each client its own repeatable
    // sequence of picks from the pool.
    var writers = synthetic.Select((s, i) => Task.Run(async () =>
    {
        var rng = new Random(i);
        while (!stop.IsCancellationRequested)
        {
            for (int n = 0; n < rate; n++)
            {
                var (name, ps) = pool[rng.Next(pool.Length)];
                s.Log.LogEvent(name, ps);
            }
            // Cancellation during the pause is the normal end of the load. It is swallowed so that
            // the loop condition ends the task and awaiting the writers does not throw.
            try { await Task.Delay(1000, stop.Token); } catch (OperationCanceledException) { }
        }
    })).ToList();

    // Faults while the load runs: kills of the collector spread over the run, ClickHouse stopped in the middle.
    var plan = new List<(double At, string What)>();
    // Dividing by kills + 1 keeps the kills off both ends of the run: 3 kills in 90 s fall at
    // 22.5, 45 and 67.5 s.
    for (int k = 1; k <= kills; k++) plan.Add((seconds * k / (kills + 1.0), "kill"));
    // With the defaults the outage runs from 27 s to about 57 s, so the kill at 45 s restarts the
    // collector while ClickHouse is down.
    if (outage > 0) plan.Add((seconds * 0.3, "outage"));
    var faults = Task.WhenAll(plan.Select(f => Task.Run(async () =>
    {
        var (at, what) = f;
        {
            // Times count from the shared clock, not from the previous fault, so faults can
            // overlap. One whose time has already passed runs at once.
            var wait = TimeSpan.FromSeconds(at) - clock.Elapsed;
            if (wait > TimeSpan.Zero) await Task.Delay(wait);
            if (what == "kill")
            {
                Console.WriteLine($"{clock.Elapsed.TotalSeconds,6:0.0} s  SIGKILL of the collector");
                collector!.Kill();
                // The old process must be gone before the restart, because the new one listens on
                // the same port and uses the same data folder.
                collector.WaitForExit();
                await Task.Delay(1000);
                StartCollector();
                Console.WriteLine($"{clock.Elapsed.TotalSeconds,6:0.0} s  collector started again");
            }
            else
            {
                StopPid(chPid);
                Console.WriteLine($"{clock.Elapsed.TotalSeconds,6:0.0} s  ClickHouse stopped");
                await Task.Delay(TimeSpan.FromSeconds(outage));
                chPid = StartClickHouse();
                Console.WriteLine($"{clock.Elapsed.TotalSeconds,6:0.0} s  ClickHouse started again");
            }
        }
    })));
    await Task.WhenAll(writers);
    await faults;
    // Taken after the faults as well as the writers, so it can exceed the requested seconds when a
    // restart finishes late. The events per second in the report are divided by this value.
    double loadSeconds = clock.Elapsed.TotalSeconds;
    var loadDuring = File.ReadAllText("/proc/loadavg").Trim();
    // The games must be dead before their logs are read: the set of logged ids then stops growing,
    // and the last sender for a folder does not run beside the game's own.
    foreach (var p in gameProcs) { if (!p.HasExited) p.Kill(); p.WaitForExit(); }

    // Every sender, and a last one for each game's folder, sends what is left; then the store is counted.
    var drains = synthetic.Select(s => (s.Dir, (AnalyticsCollector?)s.Sender)).Concat(gameProcs.Select((_, g) => (Path.Combine(root, $"game{g}"), (AnalyticsCollector?)null))).ToList();
    var logged = new HashSet<string>(StringComparer.Ordinal);
    var lastSeqs = new List<(AnalyticsCollector Sender, long Last)>();
    foreach (var (dir, existing) in drains)
    {
        long last = 0;
        foreach (var l in LocalAnalyticsLog.Files(dir).SelectMany(LocalAnalyticsLog.ReadLines))
        {
            var o = JsonDocument.Parse(l).RootElement;
            logged.Add(o.GetProperty("id").GetString()!);
            // The highest sequence number in the folder's logs is the target its sender has to
            // reach. It stays 0 when nothing was logged.
            last = Math.Max(last, o.GetProperty("seq").GetInt64());
        }
        lastSeqs.Add((existing ?? new AnalyticsCollector(dir, address, minBackoff: TimeSpan.FromMilliseconds(200), token: token), last));
    }
    var drainClock = Stopwatch.StartNew();
    while (lastSeqs.Any(s => s.Sender.SentSeq < s.Last) && drainClock.Elapsed < TimeSpan.FromMinutes(3)) await Task.Delay(100);
    // Counted again after the wait, which ends either when all senders have caught up or after
    // three minutes. A sender still behind fails the check.
    int behind = lastSeqs.Count(s => s.Sender.SentSeq < s.Last);
    foreach (var (s, _) in lastSeqs) s.Dispose();

    long stored, rows;
    HashSet<string> storedIds;
    var aside = new List<(string Reason, string Line)>();
    if (clickhouse)
    {
        var ch = new Uri($"http://127.0.0.1:{chPort}/");
        stored = long.Parse((await Query(ch, $"SELECT count(DISTINCT id) FROM {table}")).Trim(), CultureInfo.InvariantCulture);
        storedIds = (await Query(ch, $"SELECT DISTINCT id FROM {table} FORMAT TSV")).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        foreach (var row in (await Query(ch, $"SELECT reason, line FROM {table}_aside FORMAT JSONEachRow")).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var o = JsonDocument.Parse(row).RootElement;
            aside.Add((o.GetProperty("reason").GetString()!, o.GetProperty("line").GetString()!));
        }
        // Forces the pending merges, so duplicates that the table's engine collapses are gone
        // before the plain count. A row count above the distinct count then means that a repeated
        // id survived.
        await Query(ch, $"OPTIMIZE TABLE {table} FINAL");
        rows = long.Parse((await Query(ch, $"SELECT count() FROM {table}")).Trim(), CultureInfo.InvariantCulture);
    }
    else
    {
        // Without pooling, disposing the connection closes the database file, so no handle is held
        // when the folder is deleted.
        using var db = new SqliteConnection($"Data Source={Path.Combine(root, "collector", SqliteEventStore.FileName)};Pooling=False");
        db.Open();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        using var c = db.CreateCommand();
        c.CommandText = "SELECT id FROM events";
        using (var r = c.ExecuteReader()) while (r.Read()) ids.Add(r.GetString(0));
        c.CommandText = "SELECT reason, line FROM aside";
        using (var r = c.ExecuteReader()) while (r.Read()) aside.Add((r.GetString(0), r.GetString(1)));
        stored = rows = ids.Count;
        storedIds = ids;
    }

    // A line set aside is kept, not lost: it counts as delivered, and its reason is shown.
    var asideIds = aside.Select(a => { try { return JsonDocument.Parse(a.Line).RootElement.GetProperty("id").GetString(); } catch (Exception) { return null; } })
        .Where(id => id != null).Select(id => id!).ToHashSet();
    foreach (var (reason, n) in aside.GroupBy(a => a.Reason).Select(g => (g.Key, g.Count())).Take(5)) Console.WriteLine($"set aside ({n}): {reason}");
    var missing = logged.Where(id => !storedIds.Contains(id) && !asideIds.Contains(id)).ToList();
    var extra = storedIds.Where(id => !logged.Contains(id)).ToList();
    foreach (var id in missing.Take(5)) Console.WriteLine($"missing: {id}");
    foreach (var id in extra.Take(5)) Console.WriteLine($"not logged: {id}");
    // The check works in both directions: no logged id may be absent, and no stored id may be
    // unknown to the logs.
    bool ok = missing.Count == 0 && extra.Count == 0 && rows == stored && behind == 0;
    var acks = AckTimer.Acknowledged.ToArray();
    Array.Sort(acks);
    // Nearest-rank percentile, which needs the sorted array. With 5 samples, P(0.5) takes
    // ceil(2.5) - 1 = index 2, the middle one, and P(0.99) takes index 4, the largest. Without
    // samples it gives NaN.
    double P(double q) => acks.Length == 0 ? double.NaN : acks[Math.Min(acks.Length - 1, (int)Math.Ceiling(q * acks.Length) - 1)];
    var drained = drainClock.Elapsed.TotalSeconds;
    Console.WriteLine();
    Console.WriteLine($"| store | clients | events logged | stored (distinct) | set aside | rows after merge | events/s | posts acked | ack p50 | ack p99 | failed posts | drain after load | load (1/5/15 min) |");
    Console.WriteLine($"| {opt["--store"]} | {clients} ({games} games) | {logged.Count} | {stored} | {aside.Count} | {rows} | {logged.Count / loadSeconds:0} | {acks.Length} | {P(0.5):0.0} ms | {P(0.99):0.0} ms | {AckTimer.Failed} | {drained:0.0} s | {string.Join(" / ", loadDuring.Split(' ').Take(3))} |");
    Console.WriteLine(ok
        ? "Count check: every logged id stored (or set aside with its reason), none twice."
        : $"COUNT CHECK FAILED: {logged.Count} logged, {stored} stored, {aside.Count} set aside, {missing.Count} missing, {extra.Count} not logged, {rows} rows, {behind} senders behind; kept in {root}.");
    // Only a failed count check keeps the folder with its logs and store. A run that ends in an
    // exception leaves this false, and the folder is deleted.
    keep = !ok;
    return ok ? 0 : 1;
}
finally
{
    foreach (var p in gameProcs) { try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { } }
    // The child processes are stopped before the folder is deleted, since their data lives in it.
    if (collector is { HasExited: false }) collector.Kill();
    if (chPid != 0) StopPid(chPid);
    if (!keep) try { Directory.Delete(root, true); } catch (IOException) { }
}

void StartCollector()
{
    var args = new List<string> { Path.Combine(bin, "MergeRoll.Collector.dll"), "--listen", $"http://127.0.0.1:{port}", "--data-dir", Path.Combine(root, "collector") };
    if (clickhouse) args.AddRange(new[] { "--clickhouse", $"http://127.0.0.1:{chPort}/", "--table", table });
    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in args) psi.ArgumentList.Add(a);
    // The token goes through the environment and not the argument list, where process listings
    // would show it.
    psi.Environment[CollectorOptions.TokenVariable] = token;
    collector = Process.Start(psi)!;
    // Opened for appending, so the output after a restart follows that of the killed process.
    var log = File.AppendText(Path.Combine(root, "collector.log"));
    // Output and error lines can arrive on different threads, so both handlers lock the writer.
    collector.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
    collector.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
    collector.BeginOutputReadLine();
    collector.BeginErrorReadLine();
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed < TimeSpan.FromSeconds(30))
    {
        // A 503 counts as started too, because the process is answering; otherwise a restart
        // during the ClickHouse outage could run into the time limit. A refused connection
        // surfaces through Result as an AggregateException and leads to another try.
        try { if (http.GetAsync($"http://127.0.0.1:{port}/healthz").Result.StatusCode is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable) return; }
        catch (AggregateException) { }
        Thread.Sleep(50);
    }
    throw new InvalidOperationException("the collector did not start within 30 s");
}

int StartClickHouse()
{
    var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true };
    foreach (var a in new[] { Path.Combine(bin, "clickhouse-server.sh"), Path.Combine(root, "clickhouse"), chPort.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    // Reads until the script's output closes, so a server left running in the background must not
    // hold that pipe open. The first word printed is parsed as the server's process id.
    var line = p.StandardOutput.ReadToEnd().Trim();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException("ClickHouse did not start (is clickhouse-server installed?)");
    return int.Parse(line.Split(' ')[0], CultureInfo.InvariantCulture);
}

static void StopPid(int pid)
{
    try
    {
        using var p = Process.GetProcessById(pid);
        // The kill command sends SIGTERM, giving the server 10 s to shut down in order before it
        // is killed outright.
        Process.Start("kill", pid.ToString(CultureInfo.InvariantCulture))!.WaitForExit();
        if (!p.WaitForExit(10_000)) p.Kill();
    }
    catch (ArgumentException) { }
}

async Task<string> Query(Uri server, string sql)
{
    using var r = await http.PostAsync(server, new StringContent(sql));
    var body = await r.Content.ReadAsStringAsync();
    // Throws with the server's own message, so an error text is never parsed as a count or an id
    // list.
    if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"ClickHouse: {body}");
    return body;
}

static int FreePort()
{
    // Port 0 lets the system pick a free port. The listener is closed again so that a child
    // process can bind it.
    var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    int p = ((IPEndPoint)l.LocalEndpoint).Port;
    l.Stop();
    return p;
}

static void Run(params string[] args)
{
    using var p = Start(args);
    p.WaitForExit();
}

static Process Start(params string[] args)
{
    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in args) psi.ArgumentList.Add(a);
    var p = Process.Start(psi)!;
    // The output is discarded but must still be read: a child would block once a redirected pipe
    // filled up.
    p.OutputDataReceived += (_, _) => { };
    p.ErrorDataReceived += (_, _) => { };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    return p;
}
