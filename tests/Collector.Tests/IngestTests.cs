/*
 * Posts batches of event lines to a collector running in this process, then checks its HTTP reply
 * and what its SQLite store holds. xUnit builds a new instance for each case and runs
 * InitializeAsync before it and DisposeAsync after it, so cases share no store and may reuse ids
 * such as good-1. Two theories cover refusals, where the whole post fails, and wrong lines, where
 * one line is set aside and the rest is kept. The last two tests replace the hand-made posts with
 * the game's own sender, first in process and then through a launched game.
 */
using System.Text;
using System.Text.Json;
using MergeRoll.Game.Services;

namespace MergeRoll.Collector.Tests;

public sealed class IngestTests : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit does before it calls the test method.
    /// </summary>
    private TestCollector _c = null!;

    public async Task InitializeAsync() => _c = await TestCollector.StartAsync();
    public async Task DisposeAsync() => await _c.DisposeAsync();

    private static readonly string Good = TestCollector.Line("good-1");

    /// <summary>
    /// Columns are the label for failure messages, the Authorization header (null sends none), the
    /// content type, the body and the expected status. The 401 rows carry a good body and the later
    /// rows a good token, so one row does not fail for two of these reasons. The last row has
    /// MaxLines + 1 lines with distinct ids, one more than the limit.
    /// </summary>
    public static TheoryData<string, string?, string, byte[], int> Refusals() => new()
    {
        { "no token", null, "application/x-ndjson", Lines(Good), 401 },
        { "a wrong token", "Bearer not-the-token-at-all-0000", "application/x-ndjson", Lines(Good), 401 },
        { "the token in another scheme", "Basic " + TestCollector.Token, "application/x-ndjson", Lines(Good), 401 },
        { "the token with a tail", "Bearer " + TestCollector.Token + "x", "application/x-ndjson", Lines(Good), 401 },
        { "no line is JSON", "Bearer " + TestCollector.Token, "application/x-ndjson", Lines("<html>", "id=1&seq=2"), 400 },
        { "an empty body", "Bearer " + TestCollector.Token, "application/x-ndjson", Array.Empty<byte>(), 400 },
        { "not UTF-8", "Bearer " + TestCollector.Token, "application/x-ndjson", new byte[] { 0x7b, 0xff, 0xfe, 0x7d, 0x0a }, 400 },
        { "another content type", "Bearer " + TestCollector.Token, "application/x-www-form-urlencoded", Lines(Good), 400 },
        { "a body over the cap", "Bearer " + TestCollector.Token, "application/x-ndjson", Oversized(), 413 },
        { "too many lines", "Bearer " + TestCollector.Token, "application/x-ndjson",
            Lines(Enumerable.Range(0, CollectorServer.MaxLines + 1).Select(i => TestCollector.Line($"many-{i}", i + 1)).ToArray()), 413 },
    };

    /// <summary>
    /// The last line gets its newline too, and a call with no lines gives an empty array.
    /// </summary>
    private static byte[] Lines(params string[] lines) => Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => l + "\n")));

    // Good lines, so only the size is wrong.
    private static byte[] Oversized()
    {
        var lines = new List<string>();
        int bytes = 0;
        // Stops at the first line that takes the total past the cap, so the body is over it by at
        // most one line.
        for (int i = 0; bytes <= CollectorServer.MaxBodyBytes; i++)
        {
            var l = TestCollector.Line($"big-{i}", i + 1);
            lines.Add(l);
            // Length counts characters, which equals UTF-8 bytes only while the lines are plain
            // ASCII; the 1 is the newline that Lines adds.
            bytes += l.Length + 1;
        }
        return Lines(lines.ToArray());
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task ARefusedPostStoresNothing(string why, string? authorization, string type, byte[] body, int status)
    {
        var (code, reply) = await _c.PostAsync(body, authorization, type);
        // The label goes in the message because a bare status mismatch would not tell which rule
        // failed.
        Assert.True(status == code, $"{why}: answered {code}, not {status}");
        // An empty reply body fails here as well: PostAsync then returns a default element, on
        // which TryGetProperty throws.
        Assert.True(reply.TryGetProperty("error", out _), $"{why}: the reply does not say what is wrong");
        // Read from the database file, not from the reply, so a post that was refused but still
        // left a line in either table is caught.
        var (ids, aside) = _c.Stored();
        Assert.Empty(ids);
        Assert.Empty(aside);
    }

    /// <summary>
    /// Columns are the raw line and the start of the expected reason. The last row wraps
    /// MaxLineBytes letters in 10 more characters, so it is 10 bytes over the limit. That line also
    /// lacks the other fields, so its reason shows that length is reported ahead of missing fields.
    /// </summary>
    public static TheoryData<string, string> WrongLines() => new()
    {
        { "{\"id\": 7, \"session\": \"s\", \"seq\": 1, \"time\": \"2027-01-02T05:00:00Z\", \"event\": \"claim_challenge\", \"params\": {}}", "\"id\" is a number, not a text" },
        { "{\"session\": \"s\", \"seq\": 1, \"time\": \"2027-01-02T05:00:00Z\", \"event\": \"claim_challenge\", \"params\": {}}", "\"id\" is missing" },
        { "{\"id\": \"x\", \"session\": null, \"seq\": 1, \"time\": \"2027-01-02T05:00:00Z\", \"event\": \"claim_challenge\", \"params\": {}}", "\"session\" is null, not a text" },
        { "{\"id\": \"x\", \"session\": \"s\", \"seq\": \"1\", \"time\": \"2027-01-02T05:00:00Z\", \"event\": \"claim_challenge\", \"params\": {}}", "\"seq\" is a text, not a whole number" },
        { "{\"id\": \"x\", \"session\": \"s\", \"seq\": 1.5, \"time\": \"2027-01-02T05:00:00Z\", \"event\": \"claim_challenge\", \"params\": {}}", "\"seq\" is a number, not a whole number" },
        { "{\"id\": \"x\", \"session\": \"s\", \"seq\": 1, \"time\": 1767330000, \"event\": \"claim_challenge\", \"params\": {}}", "\"time\" is a number, not a text" },
        { "{\"id\": \"x\", \"session\": \"s\", \"seq\": 1, \"time\": \"yesterday\", \"event\": \"claim_challenge\", \"params\": {}}", "\"time\" is not a date and time" },
        { "{\"id\": \"x\", \"session\": \"s\", \"seq\": 1, \"time\": \"2027-01-02T05:00:00Z\", \"event\": [], \"params\": {}}", "\"event\" is an array, not a text" },
        { "{\"id\": \"x\", \"session\": \"s\", \"seq\": 1, \"time\": \"2027-01-02T05:00:00Z\", \"event\": \"claim_challenge\", \"params\": [\"a\"]}", "\"params\" is an array, not an object" },
        { "{\"id\": \"x\", \"session\": \"s\", \"seq\": 1, \"time\": \"2027-01-02T05:00:00Z\", \"event\": \"get_skin\", \"params\": {\"skin_int\": 3, \"connection_status\": \"online\"}}", "parameter \"skin_int\" is a number, not a text" },
        { "{\"id\": \"x\", \"session\": \"s\", \"seq\": 1, \"time\": \"2027-01-02T05:00:00Z\", \"event\": \"level_teleport\", \"params\": {}}", "\"level_teleport\" is not in the catalogue" },
        { "{\"id\": \"x\", \"session\": \"s\", \"seq\": 1, \"time\": \"2027-01-02T05:00:00Z\", \"event\": \"get_skin\", \"params\": {\"skin\": \"3\", \"connection_status\": \"online\"}}", "\"get_skin\" has (skin, connection_status), not (skin_int, connection_status)" },
        { "[1, 2]", "not a JSON object but an array" },
        { "{\"id\": \"x\", \"seq\": ", "not JSON" },
        { "{\"id\": \"" + new string('a', CollectorServer.MaxLineBytes) + "\"}", $"the line is over {CollectorServer.MaxLineBytes} bytes" },
    };

    [Theory]
    [MemberData(nameof(WrongLines))]
    public async Task AWrongLineIsSetAsideWithItsReasonAndTheRestOfTheBatchIsStored(string line, string reason)
    {
        // The wrong line goes in the middle, so storing good-2 proves that the collector carries
        // on after it, not just that it kept what came before.
        var (code, reply) = await _c.PostAsync(Good, line, TestCollector.Line("good-2", 2));
        Assert.Equal(200, code);
        Assert.Equal(2, reply.GetProperty("stored").GetInt32());
        var named = Assert.Single(reply.GetProperty("set_aside").EnumerateArray());
        // Line numbers in the reply count from 1, so the second line posted is 2.
        Assert.Equal(2, named.GetProperty("line").GetInt32());
        // Only the start is compared, which lets a reason go on with further detail, such as where
        // the parsing stopped.
        Assert.StartsWith(reason, named.GetProperty("reason").GetString());
        var (ids, aside) = _c.Stored();
        Assert.Equal(new[] { "good-1", "good-2" }, ids);
        var kept = Assert.Single(aside);
        // The line is kept character for character, even when it is not JSON or is over the length
        // limit.
        Assert.Equal(line, kept.Line);
        Assert.StartsWith(reason, kept.Reason);
    }

    [Fact]
    public async Task ARepeatedIdIsAcknowledgedAndStoredOnce()
    {
        var a = TestCollector.Line("rep-a", 1);
        var b = TestCollector.Line("rep-b", 2);
        // The batch repeats a within itself, so three lines count as 2 stored and 1 repeated.
        var (first, r1) = await _c.PostAsync(a, b, a);
        Assert.Equal(200, first);
        Assert.Equal((2, 1), (r1.GetProperty("stored").GetInt32(), r1.GetProperty("repeated").GetInt32()));
        // Now both ids come from an earlier request. The reply is still 200, with 0 stored and 2
        // repeated, so a client that posts a batch again is not told that it failed.
        var (again, r2) = await _c.PostAsync(a, b);
        Assert.Equal(200, again);
        Assert.Equal((0, 2), (r2.GetProperty("stored").GetInt32(), r2.GetProperty("repeated").GetInt32()));
        Assert.Equal(new[] { "rep-a", "rep-b" }, _c.Stored().Ids);
    }

    [Fact]
    public void TheLimitsLeaveRoomForTheGamesLargestBatch()
    {
        // Compares the constants of the two programs, so raising the game's batch size or lowering
        // the collector's limit fails here before a full batch is refused.
        Assert.True(CollectorServer.MaxLines >= AnalyticsCollector.MaxBatchLines);
        // The sender stops adding lines once past its byte limit, so a batch can overshoot by one line.
        Assert.True(CollectorServer.MaxBodyBytes >= AnalyticsCollector.MaxBatchBytes + CollectorServer.MaxLineBytes);
    }

    [Fact]
    public async Task TheGamesOwnSenderDeliversItsLogAndTheHealthCheckAnswers()
    {
        var dir = Directory.CreateTempSubdirectory("mergeroll-sender-").FullName;
        try
        {
            var log = new LocalAnalyticsLog(dir);
            // 450 of these and the one event below make 451, the sequence number the sender has to
            // reach.
            for (int i = 1; i <= 450; i++)
                log.LogEvent("level_start", new[] { AdsManager.Pair("level", i.ToString()), AdsManager.Pair("skin_int", "2"), AdsManager.Pair("connection_status", "offline") });
            log.LogEvent("claim_challenge", new[] { AdsManager.Pair("connection_status", "online") });
            // The short backoff keeps any retry within the wait below. Being declared inside the
            // try, the sender is disposed before the finally block deletes the folder it works in.
            using var sender = new AnalyticsCollector(dir, _c.Events, minBackoff: TimeSpan.FromMilliseconds(50), token: TestCollector.Token);
            // Sending runs in the background, so the test polls for up to 60 s. On a timeout the
            // loop just ends, and the next assertion reports how far the sender got.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (sender.SentSeq < 451 && clock.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(20);
            Assert.Equal(451, sender.SentSeq);
            // Both sides are sorted with the same ordinal comparer, so this checks that the ids
            // match one for one, whatever order they were stored in.
            var logged = LocalAnalyticsLog.ReadLines(Path.Combine(dir, LocalAnalyticsLog.FileName))
                .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString()!).Order(StringComparer.Ordinal);
            var (ids, aside) = _c.Stored();
            Assert.Equal(logged, ids.Order(StringComparer.Ordinal));
            Assert.Empty(aside);
            // Http has no default Authorization header, so the health check has to answer without
            // the token. GetStringAsync throws on an error status.
            Assert.Equal("ok\n", await _c.Http.GetStringAsync(new Uri(_c.Server.Addresses[0] + "/healthz")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task AHeadlessTourPostsItsLogWithTheTokenFromItsSettingsAndEveryEventPassesTheChecks()
    {
        var dir = Directory.CreateTempSubdirectory("mergeroll-tour-").FullName;
        try
        {
            // Has to be written before the launch: the address and the token reach the game
            // through this file and are not on its command line.
            File.WriteAllText(Path.Combine(dir, ServiceSetup.SettingsFileName), JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["analytics_collector"] = _c.Events.ToString(), ["analytics_token"] = TestCollector.Token,
            }));
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "MergeRoll.dll"), "--headless", "--autoplay", "tour", "--seconds", "900", "--data-dir", dir })
                psi.ArgumentList.Add(a);
            // The block waits for the game to end before the second sender below opens the same
            // folder.
            using (var game = System.Diagnostics.Process.Start(psi)!)
            {
                // Both streams are read while the game runs. If they were not, a full pipe would
                // block the game and the wait would time out.
                var output = game.StandardOutput.ReadToEndAsync();
                _ = game.StandardError.ReadToEndAsync();
                Assert.True(game.WaitForExit(120_000), "the tour did not end within 120 s");
                Assert.Equal(0, game.ExitCode);
                Assert.DoesNotContain(TestCollector.Token, await output);
            }
            // Takes in all the log files that Files finds, not just the current one, so events in
            // an earlier file are counted too.
            var lines = LocalAnalyticsLog.Files(dir).SelectMany(LocalAnalyticsLog.ReadLines).ToList();
            // The highest sequence number is the mark the second sender must reach; Max throws if
            // the tour logged nothing.
            long last = lines.Max(l => JsonDocument.Parse(l).RootElement.GetProperty("seq").GetInt64());
            // What the game had not sent when it quit goes with the next launch's sender.
            using (var sender = new AnalyticsCollector(dir, _c.Events, minBackoff: TimeSpan.FromMilliseconds(50), token: TestCollector.Token))
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (sender.SentSeq < last && clock.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(20);
                // Reaching the last number shows that the sender got through the whole log, while
                // the id comparison below shows that nothing was lost or stored twice.
                Assert.Equal(last, sender.SentSeq);
            }
            var (ids, aside) = _c.Stored();
            Assert.Empty(aside);
            // Only the logged ids are sorted here; the stored ones keep the order of the SQL
            // query, so the ordinal order and the database's order have to agree.
            Assert.Equal(lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString()!).Order(StringComparer.Ordinal), ids);
            // Single throws unless there is exactly one .log file, so this cannot pass by finding
            // nothing to read.
            Assert.DoesNotContain(TestCollector.Token, File.ReadAllText(Directory.GetFiles(dir, "*.log").Single()));
        }
        finally { Directory.Delete(dir, true); }
    }
}
