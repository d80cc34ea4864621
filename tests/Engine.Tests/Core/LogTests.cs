/*
 * Checks where log lines end up: the file, the two console writers and the in-memory record of
 * recent lines. LogTests works on real files in the temp folder with the console off, while
 * LogOutputTests captures the console in string writers and can hand the log a stream that fails.
 * Files are read back after Close, so a test that reads earlier may miss lines or a pending repeat
 * count.
 */
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Tests.Core;

public class LogTests
{
    [Fact]
    public void FileGetsEveryLevelAndAnOversizedOldFileIsMovedAside()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mr-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, "sub", "game.log");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The 'x' characters take one byte apiece in UTF-8, so the old file is exactly 10
            // bytes over the limit when OpenFile meets it.
            File.WriteAllText(path, new string('x', (int)Log.MaxFileBytes + 10));

            var log = new Log { ToConsole = false };
            log.OpenFile(path);
            log.Info("hello");
            log.Warning("careful");
            log.Error("broken");
            log.Close();

            var text = File.ReadAllText(path);
            Assert.Contains("hello", text);
            Assert.Contains("[warn] careful", text);
            Assert.Contains("[error] broken", text);
            // The backup is still over the limit, so the old content was moved whole and not
            // trimmed.
            Assert.True(new FileInfo(path + ".1").Length > Log.MaxFileBytes);
            Assert.True(log.Contains("careful"));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void UnopenableFileIsAWarningAndTheLogGoesOn()
    {
        // GetTempFileName creates a real file. Using it as a folder in the path below makes
        // opening fail on any platform, without touching permissions.
        var file = Path.GetTempFileName();
        try
        {
            var log = new Log { ToConsole = false };
            log.OpenFile(Path.Combine(file, "game.log"));
            log.Info("still here");
            Assert.Contains(log.Recent, r => r.Level == LogLevel.Warning && r.Text.Contains("could not be opened"));
            Assert.True(log.Contains("still here"));
        }
        finally { File.Delete(file); }
    }
}

public class LogOutputTests
{
    /// <summary>A file stream on a full disk: every write fails.</summary>
    private sealed class FullDiskStream : MemoryStream
    {
        public int Writes;
        /// <summary>
        /// Both Write overloads throw and count, because a writer may flush through either one;
        /// overriding one alone would let bytes slip into memory.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) { Writes++; throw new IOException("No space left on device"); }
        public override void Write(ReadOnlySpan<byte> buffer) { Writes++; throw new IOException("No space left on device"); }
    }

    private static (Log Log, StringWriter Out, StringWriter Err) Console()
    {
        var o = new StringWriter();
        var e = new StringWriter();
        return (new Log { ConsoleOut = o, ConsoleError = e }, o, e);
    }

    [Fact]
    public void A_full_disk_drops_the_file_with_one_warning_and_closing_does_not_throw()
    {
        var (log, _, err) = Console();
        var disk = new FullDiskStream();
        log.OpenStream(disk, "game.log");
        log.Info("first");
        log.Info("second");
        log.Warning("third");
        // Three lines were logged but one write was tried: the first failure makes the log let go
        // of the stream.
        Assert.Equal(1, disk.Writes);
        log.Close();

        Assert.False(log.HasFile);
        var warnings = err.ToString().Split('\n').Where(l => l.Contains("cannot be written", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.Contains("game.log", warnings[0]);
        Assert.Contains("No space left on device", warnings[0]);
        Assert.Contains("[warn] third", err.ToString());
    }

    [Fact]
    public void Debug_lines_reach_the_file_only_and_repeated_warnings_are_written_once_with_a_count()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mr-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder is not created here, so OpenFile has to make it.
            var path = Path.Combine(dir, "game.log");
            var (log, output, err) = Console();
            log.OpenFile(path);
            log.Debug("detail for the file");
            for (int i = 0; i < 22; i++) log.Warning("skin 99 does not exist");
            log.Warning("something else");
            log.Error("broken");
            log.Error("broken");
            log.Close();

            Assert.DoesNotContain("detail", output.ToString() + err.ToString());
            var file = File.ReadAllLines(path);
            Assert.Single(file, l => l.EndsWith("[debug] detail for the file", StringComparison.Ordinal));
            foreach (var text in new[] { err.ToString().Split('\n'), file })
            {
                // The count line puts "(22 times in all)" between the tag and the text, so it does
                // not match this pattern, and 22 warnings leave one plain line and one count line.
                Assert.Single(text, l => l.Contains("[warn] skin 99 does not exist", StringComparison.Ordinal));
                Assert.Single(text, l => l.Contains("[warn] (22 times in all) skin 99 does not exist", StringComparison.Ordinal));
                // No different line follows the two errors, so their count must be written by the
                // time Close returns.
                Assert.Single(text, l => l.Contains("[error] (2 times in all) broken", StringComparison.Ordinal));
                Assert.DoesNotContain(text, l => l.Contains("times in all) something else", StringComparison.Ordinal));
            }
            // Tests and tools still see every line.
            Assert.Equal(22, log.Recent.Count(r => r.Text == "skin 99 does not exist"));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
