using System.Diagnostics;
using System.Text.Json;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Storage;

namespace MergeRoll.Engine.Tests.Storage;

public sealed class StoreKillTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kvkill-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Killing_the_process_while_it_writes_coins_in_a_loop_never_leaves_a_torn_or_unreadable_record()
    {
        string db = Path.Combine(_dir, "save.db");
        string tool = Path.Combine(AppContext.BaseDirectory, "MergeRoll.StoreTorture.dll");
        Assert.True(File.Exists(tool), $"missing {tool}");
        var rng = new Random(1234);
        var log = new Log { ToConsole = false };
        int stored = 0;

        for (int round = 0; round < 30; round++)
        {
            var reported = new List<int>();
            using var ready = new ManualResetEventSlim();
            using var flushed = new ManualResetEventSlim();
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(tool);
            psi.ArgumentList.Add(db);
            using var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                if (e.Data == "ready") { ready.Set(); return; }
                lock (reported) reported.Add(int.Parse(e.Data));
                flushed.Set();
            };
            p.BeginOutputReadLine();
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            try
            {
                Assert.True(ready.Wait(TimeSpan.FromSeconds(30)), "child did not start");
                // Odd rounds let the child get going first, so the coin count surely grows even on a busy machine;
                // even rounds may hit the very first write.
                if (round % 2 == 1) Assert.True(flushed.Wait(TimeSpan.FromSeconds(30)), "child never flushed");
                Thread.Sleep(rng.Next(0, 40));
            }
            finally
            {
                // Also on a failed round: the child writes until it is killed.
                if (!p.HasExited) p.Kill(); // SIGKILL on Unix: no chance to clean up
                p.WaitForExit();
            }

            using var s = KeyValueStore.Open(db, log);
            Assert.Null(s.MovedAsidePath);
            var text = s.GetString("_data");
            int coins = 0;
            if (text != "")
            {
                using var doc = JsonDocument.Parse(text);
                coins = doc.RootElement.GetProperty("coins").GetInt32();
                Assert.Equal(string.Concat(Enumerable.Repeat(coins.ToString("D8"), 1200)), doc.RootElement.GetProperty("pad").GetString());
            }
            Assert.Equal(coins, s.GetInt("coins")); // both keys of one flush arrive together
            Assert.True(coins >= stored, $"round {round}: coins went back from {stored} to {coins}");
            int lastReported;
            lock (reported) lastReported = reported.Count > 0 ? reported[^1] : stored;
            // Every flush that returned is on disk; at most the one in flight is extra.
            Assert.InRange(coins, lastReported, lastReported + 1);
            stored = coins;
        }
        Assert.True(stored >= 15, $"only {stored} coins were written");
        Assert.DoesNotContain(log.Recent, l => l.Level != LogLevel.Info);
    }
}
