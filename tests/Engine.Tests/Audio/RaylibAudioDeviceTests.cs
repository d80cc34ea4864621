/*
 * Drives the real audio device through playing, pumping, changing and stopping voices, and must
 * pass on machines with and without sound output. Play has to return distinct, non-zero handles
 * either way, so callers need no special case for a silent machine.
 */
namespace MergeRoll.Engine.Tests.Audio;

// The native library is process-wide: keep this away from the window tests running beside it.
[Collection(Rendering.WindowCollection.Name)]
public class RaylibAudioDeviceTests
{
    [Fact]
    public void RunsWithOrWithoutAnAudioDeviceAndSaysSoWhenThereIsNone()
    {
        var log = new Log { ToConsole = false };
        using var device = new RaylibAudioDevice(log);
        var clip = new AudioClip("Boing", new short[2205], 1, 22050);
        int a = device.Play(new AudioVoice(clip, 1f, 1.5f, false, false, true, "Sfx", 0));
        int b = device.Play(new AudioVoice(clip, 0.5f, 1f, true, true, false, "Roll", 0));
        Assert.NotEqual(0, a);
        Assert.NotEqual(a, b);
        device.Pump(b);
        device.SetVolume(b, 1f, false, 0);
        device.SetPitch(b, 2f, 0);
        device.SetPaused(a, true, 0);
        device.Stop(a, 0);
        device.Stop(b, 0);
        device.Stop(12345, 0); // unknown voices are ignored
        // Several calls were made without a device, yet the warning may appear just once.
        if (!device.Available)
            Assert.Single(log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("without sound"));
    }
}
