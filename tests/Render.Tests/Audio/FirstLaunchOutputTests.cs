using System.Diagnostics;
using System.Text;
using MergeRoll.Engine.Tests.Rendering;
using MergeRoll.WindowTests;

namespace MergeRoll.Engine.Tests.Audio;

/// <summary>What a player sees in the terminal on a first launch of the real game in a window. On a machine
/// without sound (this one, and CI) the sound library has its say in the log file, not on the console. Twelve
/// seconds give a loaded machine time to get through the first start's introduction, where the delayed actions start.</summary>
[Collection(WindowCollection.Name)]
public sealed class FirstLaunchOutputTests(WindowFixture window)
{
    private static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(f).ReadToEnd();
    }

    /// <summary>Whether env can start a program with SIGINT at its default (coreutils 8.31 and later).</summary>
    private static readonly bool DefaultInterrupt = EnvResetsInterrupt();

    private static bool EnvResetsInterrupt()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("env", new[] { "--default-signal=INT", "true" }) { RedirectStandardError = true, UseShellExecute = false })!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [WindowFact]
    public void A_first_launch_in_a_window_prints_no_warning_but_one_line_about_sound_and_no_debug_lines()
    {
        _ = window.Backend; // the display the child opens its window on
        var dir = Path.Combine(Path.GetTempPath(), "mr-first-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A suite started in the background of a non-interactive shell hands its children SIGINT ignored, and
            // the game rightly keeps it so; the child here is to act as one started from a terminal.
            var psi = new ProcessStartInfo(DefaultInterrupt ? "env" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (DefaultInterrupt) { psi.ArgumentList.Add("--default-signal=INT"); psi.ArgumentList.Add("dotnet"); }
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "MergeRoll.dll"), "--data-dir", dir, "--seconds", "300", "--autoplay", "--seed", "4" })
                psi.ArgumentList.Add(a);
            var output = new StringBuilder();
            using var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // Let it get as far as a stage and the sound device (its first sound), however slow the machine is.
            string logFile = Path.Combine(dir, "merge-roll.log");
            var clock = Stopwatch.StartNew();
            TimeSpan? stageAt = null;
            while (clock.Elapsed < TimeSpan.FromSeconds(120) && !p.HasExited)
            {
                string sofar = File.Exists(logFile) ? ReadShared(logFile) : "";
                if (sofar.Contains("audio device", StringComparison.OrdinalIgnoreCase)) break;
                if (stageAt == null && sofar.Contains("[debug] Prefabs/Stages/Stage1", StringComparison.Ordinal)) stageAt = clock.Elapsed;
                if (stageAt is { } t && clock.Elapsed - t > TimeSpan.FromSeconds(8)) break; // a machine with sound says nothing
                Thread.Sleep(100);
            }
            try
            {
                Assert.False(p.HasExited, output.ToString());
                using (var interrupt = Process.Start("kill", new[] { "-INT", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!) interrupt.WaitForExit();
                Assert.True(p.WaitForExit(60_000), "the game did not close on Ctrl+C");
                p.WaitForExit();
            }
            finally { if (!p.HasExited) p.Kill(true); }
            string text = output.ToString();
            Assert.True(p.ExitCode == 0, text);

            var lines = text.Split('\n');
            Assert.True(lines.Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase) || l.Contains("sound", StringComparison.OrdinalIgnoreCase)) <= 1, text);
            // A first launch is clean: the one line about a missing sound device is the only warning.
            var warnings = lines.Where(l => l.StartsWith("[warn]", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal)).ToList();
            Assert.True(warnings.Count <= 1 && warnings.All(w => w.Contains("No audio device", StringComparison.Ordinal)), text);
            Assert.DoesNotContain("ALSA", text);
            Assert.DoesNotContain("Chronos", text);
            Assert.DoesNotContain("Prefabs/Stages", text);
            Assert.DoesNotContain("[debug]", text);
            // The detail is kept where a developer looks for it.
            var log = File.ReadAllText(Path.Combine(dir, "merge-roll.log"));
            Assert.Contains("[debug] Prefabs/Stages/Stage1", log);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
