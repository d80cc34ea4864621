using System.Diagnostics;
using MergeRoll.Engine.Audio;

namespace MergeRoll.Engine.Tests.Audio;

// The graphics library is not safe to enter from two threads at once: opening the audio device while the
// window fixture opens its window crashed the test host, so these run in the window's collection.
[Collection(MergeRoll.Engine.Tests.Rendering.WindowCollection.Name)]
public class RaylibAudioDeviceTests
{
    // The native audio device is process-wide and its failure paths are not safe beside other native
    // work in this process, so it is driven in a child: the clip tool's audition mode.
    [Fact]
    public void PlaysOneShotsAndLoopsWithOrWithoutAnAudioDeviceAndSaysSoWhenThereIsNone()
    {
        string tool = Path.Combine(AppContext.BaseDirectory, "MergeRoll.ClipGen.dll");
        string wav = Path.Combine(Path.GetTempPath(), $"audition-{Environment.ProcessId}-{Guid.NewGuid():N}.wav");
        var tone = new short[2205];
        for (int i = 0; i < tone.Length; i++) tone[i] = (short)(8000 * Math.Sin(i * 0.1));
        File.WriteAllBytes(wav, WavCodec.Encode(tone, 1, 22050));
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { tool, "--play", wav, "--seconds", "0.05" }) psi.ArgumentList.Add(a);
            var stdout = new System.Text.StringBuilder();
            var stderr = new System.Text.StringBuilder();
            using var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) => { lock (stdout) stdout.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            Assert.True(p.WaitForExit(60_000), "the audition did not finish");
            p.WaitForExit();
            string output = stdout + "\n" + stderr;
            Assert.True(p.ExitCode == 0, output);
            Assert.Contains("done", stdout.ToString());
            if (stdout.ToString().Contains("device absent"))
            {
                // One clear line, not the sound library's own account of every card it looked for.
                Assert.Single(output.Split('\n'), l => l.Contains("No audio device", StringComparison.Ordinal));
                Assert.DoesNotContain("ALSA lib", output);
            }
        }
        finally { File.Delete(wav); }
    }
}
