/*
 * Checks AudioSource against a recording device, which keeps a list of events in place of making
 * sound. Make adds a source to the host's scene, and Frames moves the clock by 1/60 s a frame, so
 * the frame counts follow from clip length divided by pitch. A source has one main voice, started
 * by Play, and any number of one-shot voices; IsPlaying and Time speak of the main voice,
 * VoiceCount of them all.
 */
using MergeRoll.Engine.Audio;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// One channel of silence at 22050 samples a second, so 0.5 s is 11025 samples; a fraction of a
    /// sample is cut off.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(seconds * 22050)], 1, 22050);

    /// <summary>
    /// Sources made on the same host share one device, so its events and open voices cover them
    /// all.
    /// </summary>
    private static (AudioSource Source, RecordingAudioDevice Device) Make(TestHost t, string name = "Channel")
    {
        var src = new GameObject(name).AddComponent<AudioSource>();
        // Switched off so that the only sounds recorded are those a test starts itself.
        src.PlayOnAwake = false;
        return (src, t.Backend.RecordingAudio);
    }

    [Fact]
    public void PlayRecordsTheVoiceAndAClipEndsAfterItsLengthOnTheRealClock()
    {
        using var t = new TestHost();
        var (src, dev) = Make(t, "Sfx");
        src.Clip = Clip("Win", 0.5f);
        src.Pitch = 1f; src.Volume = 0.4f;
        t.Frame();
        t.Host.Time.TimeScale = 0f; // a stopped game clock does not hold sound
        src.Play();
        var play = dev.LastPlay("Win")!;
        Assert.Equal((AudioEventKind.Play, "Sfx", 0.4f, 1f, false), (play.Kind, play.Source, play.Volume, play.Pitch, play.Loop));
        Assert.Equal(t.Host.Time.RealTime, play.Time);
        // 29 frames are 0.483 s, just short of the clip's 0.5 s; the next frame reaches the end
        // and closes the voice.
        t.Frames(29);
        Assert.True(src.IsPlaying);
        Assert.Equal(29 / 60f, src.Time, 3);
        t.Frames(1);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, dev.OpenVoices);
    }

    [Fact]
    public void HigherPitchEndsSoonerAndALoopNeverEnds()
    {
        using var t = new TestHost();
        var (src, dev) = Make(t);
        var (loop, _) = Make(t, "Water");
        src.Clip = Clip("Merge", 1f);
        src.Pitch = 2f;
        loop.Clip = Clip("WaterStream_Loop", 0.5f);
        loop.Loop = true;
        src.Play(); loop.Play();
        // At pitch 2 the 1 s clip lasts 0.5 s, or 30 frames, with one to spare.
        t.Frames(31);
        Assert.False(src.IsPlaying);
        t.Frames(120);
        Assert.True(loop.IsPlaying);
        // After 151 frames, about 2.5 s, the 0.5 s loop has gone round several times, so its time
        // has to wrap to stay in this range.
        Assert.InRange(loop.Time, 0f, 0.5f);
        Assert.True(dev.LastPlay("WaterStream_Loop")!.Loop);
    }

    [Fact]
    public void OneShotsOverlapAndKeepThePitchTheyStartedWith()
    {
        using var t = new TestHost();
        var (src, dev) = Make(t, "Sfx");
        var merge = Clip("Merge", 0.5f);
        var coin = Clip("Coin", 0.25f);
        src.Pitch = 1.4f;
        src.PlayOneShot(merge);
        // Must not touch the merge that is already sounding: the check below finds no Pitch event
        // on the device.
        src.Pitch = 1f;
        src.PlayOneShot(coin, 0.5f);
        src.PlayOneShot(coin);
        Assert.Equal(3, src.VoiceCount);
        Assert.False(src.IsPlaying); // one-shots are not the main voice
        var shots = dev.Plays.ToArray();
        Assert.Equal(new[] { ("Merge", 1.4f, 1f), ("Coin", 1f, 0.5f), ("Coin", 1f, 1f) },
            shots.Select(e => (e.Clip, e.Pitch, e.Volume)));
        Assert.All(shots, e => Assert.Equal(AudioEventKind.OneShot, e.Kind));
        Assert.DoesNotContain(dev.Events, e => e.Kind == AudioEventKind.Pitch);
        // 16 frames are 0.267 s, past the 0.25 s coins. The merge lasts 0.5 / 1.4 = 0.357 s, about
        // 21.4 frames, so it is over only after the 6 frames that follow.
        t.Frames(16);
        Assert.Equal(1, src.VoiceCount); // the coins are over; the merge (0.5 s at 1.4) is not
        t.Frames(6);
        Assert.Equal(0, src.VoiceCount);
    }

    [Fact]
    public void MuteSilencesEveryVoiceWhileTheyKeepPlaying()
    {
        using var t = new TestHost();
        var (src, dev) = Make(t);
        src.Clip = Clip("MarbleRoll", 1f);
        src.Loop = true;
        src.Play();
        src.PlayOneShot(Clip("Coin", 1f));
        src.Mute = true;
        var muted = dev.Events.Where(e => e.Kind == AudioEventKind.Volume).ToArray();
        // One volume event for the loop and one for the one-shot.
        Assert.Equal(2, muted.Length);
        Assert.All(muted, e => Assert.True(e.Muted));
        t.Frames(10);
        Assert.True(src.IsPlaying);
        // A voice started while the source is muted begins muted, but it does start.
        src.PlayOneShot(Clip("Spike", 1f));
        Assert.True(dev.LastPlay("Spike")!.Muted);
        src.Mute = false;
        Assert.False(dev.Events[^1].Muted);
    }

    [Fact]
    public void StopEndsAllVoicesAndPauseHoldsThePosition()
    {
        using var t = new TestHost();
        var (src, dev) = Make(t);
        src.Clip = Clip("BGM", 2f);
        src.Play();
        src.PlayOneShot(Clip("Coin", 1f));
        t.Frames(30);
        src.Pause();
        Assert.False(src.IsPlaying);
        t.Frames(60);
        // The 30 frames before the pause give 0.5 s, and the 60 paused ones add nothing.
        Assert.Equal(0.5f, src.Time, 3);
        src.UnPause();
        t.Frames(30);
        Assert.Equal(1f, src.Time, 3);
        src.Play(); // restarts from the beginning
        Assert.Equal(0f, src.Time);
        src.Stop();
        Assert.Equal(0, src.VoiceCount);
        // The device has to agree with the source, or a voice would be left open there.
        Assert.Equal(0, dev.OpenVoices);
    }

    [Fact]
    public void DisablingStopsAndEnablingPlaysWhenPlayOnAwake()
    {
        using var t = new TestHost();
        var go = new GameObject("Ambience");
        // Inactive before the component is added, so the clip and loop can be set before it first
        // wakes. PlayOnAwake keeps its default, which the plays below show to be on.
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.Clip = Clip("WaterStream_Loop", 1f);
        src.Loop = true;
        Assert.Equal(0, t.Backend.RecordingAudio.CountPlays("WaterStream_Loop"));
        go.SetActive(true);
        Assert.True(src.IsPlaying);
        go.SetActive(false);
        Assert.False(src.IsPlaying);
        src.Play(); // an inactive source plays nothing
        Assert.False(src.IsPlaying);
        // Only the activation counts as a play; the call on the inactive source never reached the
        // device.
        Assert.Equal(1, t.Backend.RecordingAudio.CountPlays("WaterStream_Loop"));
    }

    [Fact]
    public void AMissingClipPlaysNothingAndPitchOutsideTheRangeIsClampedWhenPlayed()
    {
        using var t = new TestHost();
        var (src, dev) = Make(t);
        // No clip is set at this point, so Play has nothing to start and does not throw.
        src.Play();
        src.PlayOneShot(null);
        Assert.Empty(dev.Events);
        src.Pitch = 5f;
        src.PlayOneShot(Clip("Merge", 1f));
        // The property keeps the value it was given; only the pitch sent to the device is limited.
        Assert.Equal(5f, src.Pitch);
        Assert.Equal(AudioSource.MaxPitch, dev.LastPlay()!.Pitch);
    }
}
