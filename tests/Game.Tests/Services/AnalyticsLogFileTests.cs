/*
 * Checks how analytics events are kept on disk as one JSON object a line, numbered in a single
 * sequence that continues when a new log is opened on the same folder. The tests write events,
 * then read the files back either through the log's own reader, which skips a torn line, or as raw
 * text where such a line must not go unseen. Failures are staged by swapping the function that
 * opens the file. Warnings are looked up in the engine host's log, so the host is built before any
 * event is written.
 */
using System.Text;
using System.Text.Json;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Game.Services;

namespace MergeRoll.Game.Tests.Services;

public sealed class AnalyticsLogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mergeroll-alog-").FullName;
    private readonly EngineHost _host;

    public AnalyticsLogFileTests() =>
        _host = new EngineHost(new HeadlessBackend(), new HostOptions { Seed = 1, LogToConsole = false, DataDir = _dir });

    /// <summary>
    /// The host goes first because the folder is its DataDir; deleting it while the host still had
    /// a file open there could fail.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private static void Log(LocalAnalyticsLog log, int n, string name = "level_start")
    {
        for (int i = 0; i < n; i++) log.LogEvent(name, new[] { AdsManager.Pair("level", i.ToString()), AdsManager.Pair("connection_status", "online") });
    }

    /// <summary>
    /// Gives the lines in the order Files lists them, which the sequence checks rely on being
    /// oldest first. Clone frees each element from the JsonDocument it was parsed in.
    /// </summary>
    private List<JsonElement> AllLines() => LocalAnalyticsLog.Files(_dir).SelectMany(LocalAnalyticsLog.ReadLines)
        .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>A file stream that takes <see cref="Room"/> more bytes and then fails as a full disk does,
    /// having written what fitted.</summary>
    private sealed class FullDisk(Stream inner, Func<long> room, Action<long> used) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With room for 30 bytes and a line of 100, the first 30 are written, the room drops
            // to 0 and the exception follows, leaving a torn line behind. The room is counted
            // outside the stream, so it carries over when the log opens the file again.
            long fits = Math.Min(room(), buffer.Length);
            inner.Write(buffer[..(int)fits]);
            used(fits);
            if (fits < buffer.Length) throw new IOException("No space left on device");
        }
        public override bool CanRead => inner.CanRead;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        /// <summary>
        /// Cutting the file shorter gives no room back, so the disk stays full until the test
        /// raises the room itself.
        /// </summary>
        public override void SetLength(long value) => inner.SetLength(value);
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
    }

    [Fact]
    public void EveryLineHasItsOwnIdTheSessionAndASequenceThatGoesOnAcrossLaunches()
    {
        var first = new LocalAnalyticsLog(_dir);
        Log(first, 3);
        var second = new LocalAnalyticsLog(_dir);
        Log(second, 2);

        var lines = AllLines();
        // The second log was given no starting number, so it has to find 3 in the existing file to
        // go on with 4.
        Assert.Equal(new long[] { 1, 2, 3, 4, 5 }, lines.Select(l => l.GetProperty("seq").GetInt64()));
        Assert.Equal(5, lines.Select(l => l.GetProperty("id").GetString()).Distinct().Count());
        Assert.Equal(new[] { first.SessionId, first.SessionId, first.SessionId, second.SessionId, second.SessionId }, lines.Select(l => l.GetProperty("session").GetString()));
        Assert.NotEqual(first.SessionId, second.SessionId);
        Assert.All(lines, l => Assert.True(DateTime.TryParse(l.GetProperty("time").GetString(), out _)));
    }

    [Fact]
    public void AFullDiskIsOneWarningNoTornLineAndTheHeldEventsFollowWhenThereIsRoomAgain()
    {
        long room = long.MaxValue;
        var log = new LocalAnalyticsLog(_dir, open: path => new FullDisk(
            new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite), () => room, n => room -= n));
        Log(log, 2);
        room = 30; // the next line fits only partly
        Log(log, 5);
        Assert.Equal(2, AllLines().Count);
        // AllLines would pass over a torn line, so the raw text is needed to show that the partly
        // written bytes were cut off again.
        Assert.EndsWith("\n", File.ReadAllText(Path.Combine(_dir, LocalAnalyticsLog.FileName)));
        Assert.Single(_host.Log.Recent, r => r.Level == LogLevel.Warning && r.Text.Contains("cannot be written", StringComparison.Ordinal));

        room = long.MaxValue;
        Log(log, 1);
        var lines = AllLines();
        Assert.Equal(Enumerable.Range(1, 8).Select(i => (long)i), lines.Select(l => l.GetProperty("seq").GetInt64()));
        // Events 3 to 7 were held while the disk was full, and event 8, whose write found room
        // again, is counted with them: 5 + 1 = 6.
        Assert.Single(_host.Log.Recent, r => r.Level == LogLevel.Info && r.Text.Contains("writable again; 6 held events", StringComparison.Ordinal));
    }

    [Fact]
    public void AReadOnlyFolderCostsTheLogNotTheGame()
    {
        var log = new LocalAnalyticsLog(_dir, open: _ => throw new UnauthorizedAccessException("Access to the path is denied."));
        Log(log, 3);
        Assert.Single(_host.Log.Recent, r => r.Level == LogLevel.Warning && r.Text.Contains("cannot be written", StringComparison.Ordinal));
        // The numbers go on although nothing reached the disk: three events, three numbers, one
        // warning.
        Assert.Equal(3, log.LastSeq);
    }

    [Fact]
    public void ATornLastLineIsSkippedOnReadAndCutOffBeforeTheNextWrite()
    {
        var log = new LocalAnalyticsLog(_dir);
        Log(log, 2);
        var path = Path.Combine(_dir, LocalAnalyticsLog.FileName);
        // The fragment has no newline and carries seq 3, but it does not count as an event, so the
        // next one logged takes number 3 itself.
        File.AppendAllText(path, "{\"id\":\"abc\",\"session\":\"x\",\"seq\":3,\"ti", new UTF8Encoding(false)); // a crash mid-line

        Assert.Equal(2, LocalAnalyticsLog.ReadLines(path).Count());
        var next = new LocalAnalyticsLog(_dir);
        Log(next, 1);
        // Read raw, not through ReadLines, so that leftovers of the fragment would show up as an
        // extra or unparsable line.
        var lines = File.ReadAllText(path).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => JsonDocument.Parse(l).Dispose());
        Assert.Equal(3, JsonDocument.Parse(lines[2]).RootElement.GetProperty("seq").GetInt64());
    }

    [Fact]
    public void PastTheSizeLimitTheFileIsMovedAsideNamedByItsLastEventAndOnlyAFewAreKept()
    {
        var log = new LocalAnalyticsLog(_dir, maxFileBytes: 1000);
        Log(log, 120);
        var rotated = LocalAnalyticsLog.RotatedFiles(_dir);
        // KeepUnsent is not set here, so old files go by number alone, whether or not they were
        // sent.
        Assert.Equal(LocalAnalyticsLog.KeptFiles, rotated.Count);
        foreach (var f in rotated)
        {
            Assert.True(new FileInfo(f).Length <= 1000);
            // The number in the file name must match the last line inside, since RotatedSeq lets a
            // file be judged sent or unsent by its name.
            var last = JsonDocument.Parse(LocalAnalyticsLog.ReadLines(f).Last()).RootElement.GetProperty("seq").GetInt64();
            Assert.Equal(last, LocalAnalyticsLog.RotatedSeq(f));
        }
        // What is kept is the newest part of the record, with no gap.
        var seqs = AllLines().Select(l => l.GetProperty("seq").GetInt64()).ToList();
        Assert.Equal(120, seqs[^1]);
        // The first number kept depends on the line length, so the expected run is built from it:
        // if it were 100, the 21 numbers from 100 to 120 would have to follow without a gap.
        Assert.Equal(Enumerable.Range((int)seqs[0], seqs.Count).Select(i => (long)i), seqs);
    }
}
