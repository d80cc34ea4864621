/*
 * Runs the collector against a small HTTP server on the same machine, and checks what arrives
 * against what the analytics log holds in a temporary folder. A test writes events through the
 * log, the collector reads them from the folder and posts them in batches, and the server's
 * handler stores the lines and picks the status to answer. SentSeq is the point where the threads
 * meet: a test waits until it reaches the last sequence number written, and only then compares the
 * two sides by event id. The folder also carries the progress record, so a second collector or log
 * opened on it behaves like a new launch.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using MergeRoll.Engine.Core;
using MergeRoll.Game.Services;

namespace MergeRoll.Game.Tests.Services;

public sealed class AnalyticsCollectorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so files, sequence numbers and
    /// progress start afresh in each one, and Dispose can delete the folder whole.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("mergeroll-collect-").FullName;
    private readonly Log _log = new() { ToConsole = false };

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>What a collector server received: every line of every accepted or refused post.</summary>
    internal sealed class Received
    {
        /// <summary>
        /// Bags rather than lists, because handlers for overlapping requests may add at the same
        /// time. A bag keeps no arrival order, so the tests sort or look up by id before they
        /// compare.
        /// </summary>
        public readonly ConcurrentBag<string> Lines = new();
        public readonly ConcurrentBag<string> ContentTypes = new();
        public int Posts;

        public async Task Take(HttpListenerContext ctx)
        {
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            ContentTypes.Add(ctx.Request.ContentType ?? "");
            // A missing final newline is recorded as if it were a content type. The handler runs
            // away from the test's thread, where a failed assertion might not reach the test; the
            // odd entry makes the content type check in ById fail later instead.
            if (!body.EndsWith('\n')) ContentTypes.Add("a body without a final newline");
            foreach (var line in body.Split('\n', StringSplitOptions.RemoveEmptyEntries)) Lines.Add(line);
            Interlocked.Increment(ref Posts);
        }

        /// <summary>Ids received, each with the one text that every copy of it carried.</summary>
        public Dictionary<string, string> ById()
        {
            // Repeats collapse into one entry here, so equality with Logged shows that nothing was
            // lost or altered but says nothing of repeats. Tests that care about those also count
            // Lines.
            var map = new Dictionary<string, string>();
            foreach (var line in Lines)
            {
                var id = JsonDocument.Parse(line).RootElement.GetProperty("id").GetString()!;
                Assert.All(ContentTypes, t => Assert.Equal("application/x-ndjson; charset=utf-8", t));
                if (map.TryGetValue(id, out var seen)) Assert.Equal(seen, line); // a repeat is the same event
                else map[id] = line;
            }
            return map;
        }
    }

    /// <summary>
    /// The expected side of the comparison: id to full line text, read from the current and the
    /// moved-aside files together. ToDictionary throws on a duplicate key, so two logged events
    /// sharing an id fail the test here.
    /// </summary>
    internal static Dictionary<string, string> Logged(string dir) => LocalAnalyticsLog.Files(dir)
        .SelectMany(LocalAnalyticsLog.ReadLines)
        .ToDictionary(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString()!, l => l);

    internal static void WaitFor(Func<bool> done, string what, double seconds = 60, Log? log = null)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the clock, so one that already holds returns at once
        // whatever the limit. The recent log texts go into the failure message when a log is
        // passed, which shows what the collector was doing instead.
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"{what} did not happen within {seconds} s" + (log == null ? "" : ": " + string.Join(" | ", log.Recent.Select(r => r.Text))));
            Thread.Sleep(20);
        }
    }

    // The client timeout is well above a loaded machine's answer time, so only the deliberately slow server
    // (5 s) makes it give up; shorter ones (1 s, then 2 s) turned ordinary answers into repeats under CI's load.
    private AnalyticsCollector Collector(int port, int batch = 7) => new(_dir, new Uri($"http://127.0.0.1:{port}/events"), _log,
        timeout: TimeSpan.FromSeconds(4), minBackoff: TimeSpan.FromMilliseconds(50), maxBackoff: TimeSpan.FromMilliseconds(400),
        batchSize: batch, poll: TimeSpan.FromMilliseconds(100));

    /// <summary>
    /// The argument from only sets the level values; the sequence number comes from the log itself.
    /// The tests keep the two in step, so from 41 with count 10 writes levels 41 to 50 as events 41
    /// to 50.
    /// </summary>
    private static void LogEvents(LocalAnalyticsLog log, int from, int count)
    {
        for (int i = from; i < from + count; i++)
            log.LogEvent("level_start", new[] { AdsManager.Pair("level", i.ToString()), AdsManager.Pair("connection_status", "offline") });
    }

    [Fact]
    public void AServerThatIsDownForAWhileGetsEveryEventOnceItIsBackAndARestartSendsNothingTwice()
    {
        var log = new LocalAnalyticsLog(_dir);
        // The port is picked before any server exists, so the collector can be given an address
        // where nothing listens yet and the server can open on that same port later.
        int port = TestHttpServer.FreePort();
        var received = new Received();
        // Counts down once a request: the first three bring it to 2, 1 and 0 and are answered 500,
        // the fourth brings it to -1 and is taken in. Interlocked keeps the count right if
        // handlers overlap.
        int refusals = 3;
        using (var collector = Collector(port))
        {
            log.Written += collector.Wake;
            LogEvents(log, 1, 40);
            // Nothing listens: the sender tries, is refused, says so once and backs off with nothing counted as sent.
            WaitFor(() => _log.Recent.Any(r => r.Text.Contains("not reached", StringComparison.Ordinal)), "a refused send", 10, _log);
            Assert.Equal(0, collector.SentSeq);
            using var server = new TestHttpServer(async ctx =>
            {
                // Then it answers 500 a few times before it works.
                if (Interlocked.Decrement(ref refusals) >= 0) { await TestHttpServer.Reply(ctx, 500, "down"); return; }
                await received.Take(ctx);
                await TestHttpServer.Reply(ctx, 200, "{}");
            }, port);
            LogEvents(log, 41, 10);
            WaitFor(() => collector.SentSeq == 50, "delivery of all 50 events");
            Assert.Equal(Logged(_dir), received.ById());
            Assert.Equal(50, received.Lines.Count); // the server acknowledged each post: no repeats needed
            // One outage gives one message, although the refused connections and the three 500
            // answers are several failed attempts in a row.
            Assert.Single(_log.Recent, r => r.Text.Contains("not reached", StringComparison.Ordinal));
            Assert.Single(_log.Recent, r => r.Text.Contains("reached again", StringComparison.Ordinal));

            // A new launch on the same folder starts after the last acknowledged event.
            collector.Dispose();
            using var again = Collector(port);
            var next = new LocalAnalyticsLog(_dir);
            next.Written += again.Wake;
            LogEvents(next, 51, 3);
            WaitFor(() => again.SentSeq == 53, "delivery after the restart");
            // 50 lines before the restart and 3 after it. A second collector that began from the
            // start would have brought the count above 53.
            Assert.Equal(53, received.Lines.Count);
            Assert.Equal(Logged(_dir), received.ById());
        }
    }

    [Fact]
    public void EventsLoggedWhileSendingAndAcrossTheFileBeingMovedAsideAllArriveInOrder()
    {
        var received = new Received();
        using var server = new TestHttpServer(async ctx => { await received.Take(ctx); await TestHttpServer.Reply(ctx, 200, ""); });
        // 3000 bytes hold only a small part of 200 events, so the file is moved aside several
        // times during the run. KeepUnsent holds back the usual clearing of old files, which could
        // otherwise remove events before the collector had read them.
        var log = new LocalAnalyticsLog(_dir, maxFileBytes: 3000) { KeepUnsent = true };
        using var collector = Collector(server.Port, batch: 5);
        log.Written += collector.Wake;
        for (int i = 0; i < 20; i++)
        {
            LogEvents(log, i * 10, 10);
            // The short pause spreads the writing over at least 300 ms, so that sending and moving
            // files aside happen between the writes and not only after them.
            Thread.Sleep(15);
        }
        WaitFor(() => collector.SentSeq == 200, "delivery of all 200 events");
        var seqs = received.Lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("seq").GetInt64()).ToList();
        // Distinct and Order remove repeats and the bag's arbitrary order, leaving a check that
        // each number from 1 to 200 came at least once.
        Assert.Equal(Enumerable.Range(1, 200).Select(i => (long)i), seqs.Distinct().Order());
        // A repeat is only right when the client gave up waiting for an answer (the ids let the server drop it).
        if (seqs.Count != 200)
            Assert.Contains(_log.Recent, r => r.Text.Contains("did not answer in time", StringComparison.Ordinal));
        Assert.True(LocalAnalyticsLog.RotatedFiles(_dir).Count > 0, "the log was never moved aside");
        // The position in the folder must agree with SentSeq in memory, since the next launch has
        // only the recorded one to start from.
        Assert.Equal(200, AnalyticsProgress.Read(_dir, null));
        Assert.DoesNotContain(_log.Recent, r => r.Level == LogLevel.Warning);
    }

    [Fact]
    public void WithACollectorFilesNotYetSentOutliveTheUsualFewUpToALimit()
    {
        var log = new LocalAnalyticsLog(_dir, maxFileBytes: 1) { KeepUnsent = true }; // one line a file
        LogEvents(log, 1, 12);
        // Twelve events at one line a file: 1 to 11 have been moved aside and the twelfth is still
        // in the current file.
        Assert.Equal(11, LocalAnalyticsLog.RotatedFiles(_dir).Count); // nothing was sent: all kept
        AnalyticsProgress.Write(_dir, 8);
        // Writing event 13 moves the file with event 12 aside, and old files are cleared in the
        // same step. With 8 recorded as sent, files 1 to 8 may go and 9 to 12 must stay.
        LogEvents(log, 13, 1);
        // Sent files beyond the usual few go; the unsent ones stay.
        Assert.Equal(new long?[] { 9, 10, 11, 12 }, LocalAnalyticsLog.RotatedFiles(_dir).Select(LocalAnalyticsLog.RotatedSeq));
        // Events 14 to 53 leave 9 to 52 as candidates, 44 unsent files. The limit has to cut into
        // these or just equal them, so raising MaxKeptUnsentFiles above 44 needs more events here.
        LogEvents(log, 14, 40);
        Assert.Equal(LocalAnalyticsLog.MaxKeptUnsentFiles, LocalAnalyticsLog.RotatedFiles(_dir).Count);
    }

    [Fact]
    public void OfflineTheEventsWaitInTheLogAndGoOnceOnline()
    {
        var received = new Received();
        using var server = new TestHttpServer(async ctx => { await received.Take(ctx); await TestHttpServer.Reply(ctx, 200, ""); });
        var log = new LocalAnalyticsLog(_dir);
        LogEvents(log, 1, 3);
        bool online = false;
        using var collector = new AnalyticsCollector(_dir, new Uri(server.Url), _log, minBackoff: TimeSpan.FromMilliseconds(50),
            poll: TimeSpan.FromMilliseconds(50), online: () => Volatile.Read(ref online));
        // 600 ms is about twelve polls of 50 ms, time enough for a collector that ignored the
        // online callback to have made a request.
        Thread.Sleep(600);
        Assert.Equal(0, server.Requests);
        Volatile.Write(ref online, true);
        WaitFor(() => collector.SentSeq == 3, "delivery once online");
        Assert.Equal(Logged(_dir), received.ById());
    }

    [Fact]
    public void AnAnswerTooSlowIsSentAgainWithTheSameIds()
    {
        var received = new Received();
        // Only the first request brings this to 0 and waits 5 s, past the client's 4 s limit; the
        // repeat brings it to -1 and is answered at once.
        int slow = 1;
        using var server = new TestHttpServer(async ctx =>
        {
            await received.Take(ctx);
            // The first post is taken in but answered after the client gave up: the client must send it again.
            if (Interlocked.Decrement(ref slow) >= 0) await Task.Delay(5000);
            await TestHttpServer.Reply(ctx, 200, "");
        });
        var log = new LocalAnalyticsLog(_dir);
        LogEvents(log, 1, 5);
        using var collector = Collector(server.Port);
        WaitFor(() => collector.SentSeq == 5, "delivery");
        var byId = received.ById();
        Assert.Equal(Logged(_dir), byId);
        // Five events fit in one batch of 7, so the first post and its repeat give 10 lines. More
        // are allowed, because a loaded machine may cause a further timeout.
        Assert.True(received.Lines.Count >= 10, "the timed-out batch was not sent again");
    }

    [Theory]
    [InlineData(1000L)]
    [InlineData(long.MaxValue)]
    public void APositionPastTheLastEventLoggedIsMendedToItAndTheNextEventsAreSent(long recorded)
    {
        LogEvents(new LocalAnalyticsLog(_dir), 1, 4);
        // The log ends at 4, so either recorded value lies beyond it. Taken at its word, such a
        // position would hold back events 5 to 7 as already sent. The second case is the largest
        // long, where adding one overflows.
        AnalyticsProgress.Write(_dir, recorded);
        var received = new Received();
        using var server = new TestHttpServer(async ctx => { await received.Take(ctx); await TestHttpServer.Reply(ctx, 204, ""); });
        using var collector = Collector(server.Port);
        var log = new LocalAnalyticsLog(_dir) { KeepUnsent = true };
        log.Written += collector.Wake;
        LogEvents(log, 5, 3);

        WaitFor(() => collector.SentSeq == 7, "delivery", 10, _log);
        Assert.Equal(new long[] { 5, 6, 7 }, received.ById().Values.Select(l => LocalAnalyticsLog.SeqOf(l)!.Value).Order());
        Assert.Equal(7, AnalyticsProgress.Read(_dir, null));
        var warning = Assert.Single(_log.Recent, r => r.Level == LogLevel.Warning).Text;
        Assert.Contains(AnalyticsProgress.FileName, warning);
        Assert.Contains(recorded.ToString(System.Globalization.CultureInfo.InvariantCulture), warning);
    }

    [Fact]
    public void ABrokenProgressRecordSendsEverythingAgainRatherThanLosingAny()
    {
        var log = new LocalAnalyticsLog(_dir);
        LogEvents(log, 1, 4);
        // The JSON breaks off inside a string, as a half-written record would, so no position can
        // be read from it.
        File.WriteAllText(Path.Combine(_dir, AnalyticsProgress.FileName), "{\"seq\": \"x");
        var received = new Received();
        using var server = new TestHttpServer(async ctx => { await received.Take(ctx); await TestHttpServer.Reply(ctx, 204, ""); });
        using var collector = Collector(server.Port);
        WaitFor(() => collector.SentSeq == 4, "delivery", 10, _log);
        Assert.Equal(Logged(_dir), received.ById());
        Assert.Single(_log.Recent, r => r.Level == LogLevel.Warning && r.Text.Contains("sent again from the start", StringComparison.Ordinal));
    }

    [Fact]
    public void ABatchRefusedAsMalformedIsKeptAsideWithAWarningAndTheLaterEventsStillGo()
    {
        var received = new Received();
        var tokens = new ConcurrentBag<string>();
        // Only the first batch gets the 400. Unlike the 500 in the outage test, that answer is
        // final: the batch is not retried.
        int refuse = 1;
        using var server = new TestHttpServer(async ctx =>
        {
            tokens.Add(ctx.Request.Headers["Authorization"] ?? "");
            if (Interlocked.Decrement(ref refuse) >= 0) { await TestHttpServer.Reply(ctx, 400, "{}"); return; }
            await received.Take(ctx);
            await TestHttpServer.Reply(ctx, 200, "{}");
        });
        var log = new LocalAnalyticsLog(_dir);
        LogEvents(log, 1, 5);
        using var collector = new AnalyticsCollector(_dir, new Uri(server.Url), _log, minBackoff: TimeSpan.FromMilliseconds(50),
            batchSize: 3, poll: TimeSpan.FromMilliseconds(50), token: "t0ken-of-the-test");
        log.Written += collector.Wake;
        // Reaching 5 means dealt with, not delivered: events 1 to 3 form the refused batch of
        // three, and the position still moves past them so that 4 and 5 can go.
        WaitFor(() => collector.SentSeq == 5, "delivery past the refused batch", 20, _log);
        LogEvents(log, 6, 2);
        WaitFor(() => collector.SentSeq == 7, "delivery of later events", 20, _log);

        var logged = Logged(_dir);
        var aside = File.ReadAllLines(Path.Combine(_dir, AnalyticsCollector.RefusedFileName));
        Assert.Equal(3, aside.Length);
        Assert.Equal(logged.Values.OrderBy(l => l), aside.Concat(received.Lines).OrderBy(l => l)); // every event once: aside or delivered
        var warning = Assert.Single(_log.Recent, r => r.Level == LogLevel.Warning);
        Assert.Contains(AnalyticsCollector.RefusedFileName, warning.Text);
        // The header is noted before the handler decides to refuse, so the refused request is
        // checked as well.
        Assert.All(tokens, t => Assert.Equal("Bearer t0ken-of-the-test", t));
        Assert.DoesNotContain(_log.Recent, r => r.Text.Contains("t0ken-of-the-test", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://collect.example.test/v1/events", true)]
    [InlineData("http://127.0.0.1:5080/v1/events", true)]
    [InlineData("http://localhost:5080/v1/events", true)]
    [InlineData("http://[::1]:5080/v1/events", true)]
    [InlineData("http://collect.example.test/v1/events", false)]
    [InlineData("http://10.0.0.7/v1/events", false)]
    public void TheTokenTravelsOnlyEncryptedOrWithinTheMachine(string address, bool allowed)
    {
        Assert.Equal(allowed, AnalyticsCollector.MaySendToken(new Uri(address)));
        // The constructor itself must refuse a token for such an address, so no collector exists
        // that could send it. Assert.Throws wants exactly ArgumentException; a derived type fails.
        if (!allowed) Assert.Throws<ArgumentException>(() => new AnalyticsCollector(_dir, new Uri(address), token: "secret-token-value"));
    }
}
