/*
 * Runs the game without a window inside the test process and judges it by what it leaves behind.
 * Most of the tests call Program.Run on a temporary data folder with a random name, then read the
 * exit code, the error text, the log, the store file or the frame log. Each deletes its temporary
 * files in a finally block, so a failed assertion leaves nothing for later runs. The last test
 * skips Program and the disk checks: it builds ShowcaseScene on an EngineHost and reads object
 * positions after simulated time.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.App.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void HeadlessRunCreatesTheDataFolderLogAndStoreAndExitsZero()
    {
        // Neither the random folder nor "nested" inside it exists yet, so the run has to create
        // the whole path.
        var dir = Path.Combine(Path.GetTempPath(), "mr-app-" + Guid.NewGuid().ToString("N"), "nested");
        try
        {
            var stderr = new StringWriter();
            // A screenshot is requested although a headless run draws none. That must not fail the
            // run: the exit code stays 0, the log says that none was saved, and no file appears.
            int code = Program.Run(new[] { "--headless", "--seconds", "1", "--data-dir", dir, "--seed", "3", "--screenshot", Path.Combine(dir, "s.png") },
                new StringWriter(), stderr);
            Assert.Equal(0, code);
            Assert.True(File.Exists(Path.Combine(dir, Program.StoreFileName)));
            var log = File.ReadAllText(Path.Combine(dir, Program.LogFileName));
            Assert.Contains("Merge Roll starting: headless", log);
            Assert.Contains("seed 3", log);
            Assert.Contains("no screenshot was saved", log);
            Assert.False(File.Exists(Path.Combine(dir, "s.png")));
        }
        finally
        {
            // Deletes the parent, since removing only "nested" would leave the random folder
            // behind in the temp directory.
            var top = Path.GetDirectoryName(dir)!;
            if (Directory.Exists(top)) Directory.Delete(top, true);
        }
    }

    [Fact]
    public void AHeadlessRunEndsWithOneSummaryLineOfTheSession()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mr-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Program.Run(new[] { "--headless", "--seconds", "150", "--autoplay", "--data-dir", dir, "--seed", "7" }, new StringWriter(), new StringWriter()));
            var summary = File.ReadAllLines(Path.Combine(dir, Program.LogFileName)).Where(l => l.Contains("Session: ", StringComparison.Ordinal)).ToList();
            Assert.Single(summary);
            // The groups are levels played, won and lost, then the coin balance and the coins
            // gained. The closing $ requires the summary to end the log line, and "levels?" also
            // accepts the singular.
            var m = System.Text.RegularExpressions.Regex.Match(summary[0],
                @"Session: (\d+) levels? played, (\d+) won, (\d+) lost; (\d+) coins \(\+(\d+) this session\); \d+\.\d s wall time\.$");
            Assert.True(m.Success, summary[0]);
            int played = int.Parse(m.Groups[1].Value), won = int.Parse(m.Groups[2].Value), lost = int.Parse(m.Groups[3].Value);
            Assert.True(won >= 2, summary[0]);
            // A first launch that plays on is clean: no warning, no error, and the game's detail at debug level.
            var log = File.ReadAllLines(Path.Combine(dir, Program.LogFileName));
            Assert.DoesNotContain(log, l => l.Contains("[warn]", StringComparison.Ordinal) || l.Contains("[error]", StringComparison.Ordinal));
            Assert.Contains(log, l => l.EndsWith("[debug] Prefabs/Stages/Stage1", StringComparison.Ordinal));
            // A level counts as played once it starts, so with 5 played, won plus lost may be 4 or
            // 5. A lower sum would mean a finished level went uncounted, and a higher one that a
            // level was counted twice.
            Assert.InRange(won + lost, played - 1, played); // at most the last run is still going
            // A fresh save starts with 100 coins, and every coin of the session is in the balance.
            Assert.Equal(100 + int.Parse(m.Groups[5].Value), int.Parse(m.Groups[4].Value));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void UnusableDataFolderIsAClearErrorNotACrash()
    {
        // A path below an ordinary file can't be created as a folder, whatever rights the test
        // runs with, which makes the failure dependable without changing permissions.
        var file = Path.GetTempFileName();
        try
        {
            var stderr = new StringWriter();
            Assert.Equal(1, Program.Run(new[] { "--headless", "--frames", "1", "--data-dir", Path.Combine(file, "sub") }, new StringWriter(), stderr));
            Assert.Contains("cannot use the data folder", stderr.ToString());
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void TheFrameLogHasALinePerFrameOfTheWholeRun()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mr-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The "logs" folder doesn't exist beforehand, so opening the frame log has to create
            // it.
            var log = Path.Combine(dir, "logs", "frames.txt");
            Assert.Equal(0, Program.Run(new[] { "--headless", "--frames", "40", "--data-dir", dir, "--frame-log", log }, new StringWriter(), new StringWriter()));
            var lines = File.ReadAllLines(log);
            // ReadAllLines strips line endings, so the header constant is trimmed at its end
            // before comparing. The 40 frames and this header make the 41 lines expected next.
            Assert.Equal(FrameMeter.LogHeader.TrimEnd(), lines[0]);
            Assert.Equal(41, lines.Length);
            // A row is one number with four decimals and four with three. The pattern admits no
            // minus sign and no decimal comma, so a culture-dependent format would fail.
            Assert.All(lines.Skip(1), l => Assert.Matches(@"^\d+\.\d{4}( \d+\.\d{3}){4}$", l));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void AFrameLogThatCannotBeWrittenIsAClearErrorBeforeTheRun()
    {
        var file = Path.GetTempFileName();
        var dir = Path.Combine(Path.GetTempPath(), "mr-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stderr = new StringWriter();
            Assert.Equal(1, Program.Run(new[] { "--headless", "--frames", "1", "--data-dir", dir, "--frame-log", Path.Combine(file, "frames.txt") }, new StringWriter(), stderr));
            Assert.Contains($"cannot write the frame log '{Path.Combine(file, "frames.txt")}'", stderr.ToString());
            // The missing store file shows that the frame log was tried before the store was
            // created, so a refused run leaves no save behind.
            Assert.False(File.Exists(Path.Combine(dir, Program.StoreFileName)));
        }
        finally
        {
            File.Delete(file);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ShowcaseBallsRollDownTheSlopeUnderPhysics()
    {
        var backend = new HeadlessBackend();
        using var host = new EngineHost(backend, new HostOptions { Seed = 2, LogToConsole = false, RethrowHookErrors = true });
        ShowcaseScene.Build(host, AppOptions.Parse(new[] { "--headless" }));
        var balls = host.Scene.FindObjectsOfType<Rigidbody>();
        Assert.Equal(7, balls.Length);
        // ToArray reads the positions now. A lazy query would read them after the simulation and
        // compare each ball with itself.
        var start = balls.Select(b => b.Transform.Position).ToArray();

        HeadlessBackend.RunFor(host, 1.5);
        for (int i = 0; i < balls.Length; i++)
        {
            var p = balls[i].Transform.Position;
            // Forward is +Z and down is -Y. In 1.5 seconds each ball must advance more than 2
            // units and end lower than it began, and the X range then catches one that left the
            // track sideways.
            Assert.True(p.Z > start[i].Z + 2f, $"ball {i} did not roll forward: {start[i]} -> {p}");
            Assert.True(p.Y < start[i].Y, $"ball {i} did not roll down: {start[i]} -> {p}");
            Assert.InRange(p.X, -ShowcaseScene.TrackWidth / 2, ShowcaseScene.TrackWidth / 2);
        }
        var labels = host.Scene.FindObjectsOfType<Label3D>();
        Assert.Equal(balls.Length, labels.Length);
        foreach (var label in labels)
        {
            Assert.False(string.IsNullOrEmpty(label.Text));
            // Each label is checked against the target of its own FollowAbove, so the order in
            // which balls and labels are found doesn't matter.
            var target = label.GetComponent<FollowAbove>()!.Target!;
            // The label must float more than 0.5 above its target. Height is then zeroed in both
            // points, so the 0.01 tolerance applies to the horizontal offset alone.
            Assert.True(label.Transform.Position.Y > target.Position.Y + 0.5f);
            Assert.InRange(Vector3.Distance(new Vector3(label.Transform.Position.X, 0, label.Transform.Position.Z), new Vector3(target.Position.X, 0, target.Position.Z)), 0f, 0.01f);
        }
    }
}
