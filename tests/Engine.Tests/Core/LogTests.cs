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
            Assert.True(new FileInfo(path + ".1").Length > Log.MaxFileBytes);
            Assert.True(log.Contains("careful"));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void UnopenableFileIsAWarningAndTheLogGoesOn()
    {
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
