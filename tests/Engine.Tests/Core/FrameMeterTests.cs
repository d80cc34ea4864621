/*
 * Tests the frame meter's statistics, its log file and its cost. Frames are fed in through Record
 * with chosen times, or by a TestHost whose virtual clock makes the numbers predictable. The
 * readout is checked over a one-second window, the log line by line after the host has been
 * disposed, and allocation after a warm-up. The last test makes the log stream fail and checks
 * that the statistics carry on.
 */
using System.Globalization;
using System.Text;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Tests.Core;

[Collection(AllocationCollection.Name)]
public sealed class FrameMeterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder, made in the
    /// constructor and removed in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mr-meter-" + Guid.NewGuid().ToString("N"));

    public FrameMeterTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { if (Directory.Exists(_dir)) Directory.Delete(_dir, true); }

    [Fact]
    public void TheReadoutCountsOnlyTheLastSecond()
    {
        // Record takes the frame's time stamp, its length in seconds and its phases. The slow
        // frames end at 0.9 s, outside the window of 1.0 to 2.0 s read below.
        var meter = new FrameMeter { OverlayVisible = true };
        // Slow frames more than a second ago must not count.
        for (int i = 0; i < 10; i++) meter.Record(0.1 * i, 0.1, default);
        // The last second: 59 frames of 16 ms and one of 50 ms.
        for (int i = 1; i <= 60; i++) meter.Record(1.0 + i / 60.0, i == 30 ? 0.050 : 0.016, default);

        var text = meter.OverlayText(2.0, 0.75f);
        Assert.Equal(60, meter.FramesPerSecond);
        Assert.Equal(16f, meter.MedianMs, 3);
        Assert.Equal(50f, meter.WorstMs, 3);
        // The text ends in a zero byte, which is cut off before decoding.
        Assert.Equal(0, text[^1]); // for the drawing library
        Assert.Equal("60 fps\nframe 16.0 ms median, 50.0 worst\nrender scale 75 %", Encoding.ASCII.GetString(text[..^1]));

        // An even count takes the middle two; a second with no frames reads zero.
        var even = new FrameMeter();
        // Sorted, these are 10, 20, 30, 40, so the median is (20 + 30) / 2 = 25. At 5.5 s all four
        // are in the window; at 9.0 s none is.
        foreach (var ms in new[] { 10, 40, 20, 30 }) even.Record(5.0, ms / 1000.0, default);
        even.Refresh(5.5);
        Assert.Equal((4, 25f, 40f), (even.FramesPerSecond, even.MedianMs, even.WorstMs));
        even.Refresh(9.0);
        Assert.Equal((0, 0f, 0f), (even.FramesPerSecond, even.MedianMs, even.WorstMs));
    }

    [Fact]
    public void TheFrameLogHasOneLinePerFrameAndNothingIsMeasuredWhileOff()
    {
        // The "sub" folder does not exist yet, so creating the log has to create it too.
        var path = Path.Combine(_dir, "sub", "frames.txt");
        // Disposed by hand rather than with using, because the log must be complete before it is
        // read back below.
        var t = new TestHost();
        try
        {
            t.Frames(5);
            Assert.False(t.Host.FrameMeter.Active);
            Assert.Equal(default, t.Host.LastFrame);

            var file = FrameMeter.CreateLogFile(path);
            t.Host.FrameMeter.LogTo(file, path);
            t.Frames(30);
        }
        finally { t.Dispose(); } // flushes the log

        var lines = File.ReadAllLines(path);
        Assert.Equal(FrameMeter.LogHeader.TrimEnd('\n'), lines[0]);
        // One header and 30 frames; the five run before LogTo leave no line.
        Assert.Equal(31, lines.Length);
        double last = 0;
        foreach (var line in lines.Skip(1))
        {
            var cols = line.Split(' ').Select(c => double.Parse(c, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(5, cols.Length);
            Assert.True(cols[0] > last, line);
            last = cols[0];
            Assert.Equal(1000.0 / 60.0, cols[1], 2); // the virtual clock's frame
            // The remaining columns are measured in real time, so they can be checked for
            // plausibility but not for exact values.
            Assert.All(cols[2..], ms => Assert.InRange(ms, 0.0, 10_000.0));
        }
        // Log time counts from the host's start, so the five unlogged frames are included: 5 + 30
        // = 35.
        Assert.Equal(35 / 60.0, last, 3);
    }

    [Fact]
    public void MeasuringWithTheReadoutAndTheLogOnAllocatesNothing()
    {
        var path = Path.Combine(_dir, "frames.txt");
        using var meter = new FrameMeter { OverlayVisible = true };
        meter.LogTo(FrameMeter.CreateLogFile(path), path);
        var phases = new FramePhases(100, 200, 300, 4000, 5000, 60000, 700);
        double now = 0;
        // Frame lengths cycle from 16 to 22 ms so that the figures vary. The local function is
        // called directly and never turned into a delegate, so its captured variables need no heap
        // object.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                now += 0.016 + (i % 7) * 0.001;
                meter.Record(now, 0.016 + (i % 7) * 0.001, phases);
                meter.OverlayText(now, 0.5f);
            }
        }
        // Covers about 9.5 s of frames, enough to fill the one-second window and run the code
        // before counting starts.
        Frames(500);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(5000); // many times past the file's buffer
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Just the span overload throws, so the failure depends on the log's bytes arriving through
    /// it.
    /// </summary>
    private sealed class FullDisk : MemoryStream
    {
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
    }

    [Fact]
    public void ALogThatCannotBeWrittenIsOneWarningAndTheFramesGoOn()
    {
        var log = new Log { ToConsole = false };
        var meter = new FrameMeter(log);
        meter.LogTo(new FullDisk(), "frames.txt");
        for (int i = 0; i < 10; i++) meter.Record(i / 60.0, 1 / 60.0, default);
        var warning = Assert.Single(log.Recent, l => l.Level == LogLevel.Warning);
        Assert.Contains("frames.txt", warning.Text);
        Assert.Contains("No space left on device", warning.Text);
        // With the log dropped and the readout off, the meter is inactive, yet Record and Refresh
        // still give correct figures.
        Assert.False(meter.Active);
        meter.Refresh(10 / 60.0);
        Assert.Equal(10, meter.FramesPerSecond);
    }
}
