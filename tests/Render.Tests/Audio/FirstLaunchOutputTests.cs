using System.Diagnostics;
using System.Text;
using MergeRoll.Engine.Tests.Rendering;

namespace MergeRoll.Engine.Tests.Audio;

/// <summary>What a player sees in the terminal on a first launch of the real game in a window. On a machine
/// without sound (this one, and CI) the sound library has its say in the log file, not on the console. Twelve
/// seconds give a loaded machine time to get through the first start's introduction, where the delayed actions start.</summary>
[Collection(WindowCollection.Name)]
public sealed class FirstLaunchOutputTests(WindowFixture window)
{
    [Fact]
    public void A_first_launch_in_a_window_prints_at_most_one_line_about_sound_and_no_debug_lines()
    {
        _ = window.Backend; // the display the child opens its window on
        var dir = Path.Combine(Path.GetTempPath(), "mr-first-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "MergeRoll.dll"), "--data-dir", dir, "--seconds", "12", "--autoplay", "--seed", "4" })
                psi.ArgumentList.Add(a);
            var output = new StringBuilder();
            using var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            Assert.True(p.WaitForExit(120_000), "the game did not end");
            p.WaitForExit();
            string text = output.ToString();
            Assert.True(p.ExitCode == 0, text);

            var lines = text.Split('\n');
            Assert.True(lines.Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase) || l.Contains("sound", StringComparison.OrdinalIgnoreCase)) <= 1, text);
            Assert.DoesNotContain("ALSA", text);
            Assert.DoesNotContain("Chronos", text);
            Assert.DoesNotContain("Prefabs/Stages", text);
            Assert.DoesNotContain("[debug]", text);
            // The detail is kept where a developer looks for it.
            var log = File.ReadAllText(Path.Combine(dir, "merge-roll.log"));
            Assert.Contains("[debug] Chronos usage detected!!", log);
            Assert.Contains("[debug] Prefabs/Stages/Stage1", log);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
