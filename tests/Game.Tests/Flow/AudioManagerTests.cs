/*
 * Checks which clips the audio manager loads and how it plays, loops, pitches and mutes them. Most
 * tests boot a game with silent clips registered under the expected resource paths, call the
 * manager and read the result from the recording audio device, which keeps each play with its
 * pitch and volume. Channel state is read from the manager itself, and the mute flags from the
 * game manager. The two file name tables serve both as the source of the clips and as the expected
 * values.
 */
using MergeRoll.Engine.Audio;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;

namespace MergeRoll.Game.Tests.Flow;

public class AudioManagerTests
{
    /// <summary>
    /// The order is part of the check: the position of a name is the numeric value of its SFX
    /// member, and AudioManager.SBSFX must return the same name for that index. A new effect needs
    /// its entry at the matching place.
    /// </summary>
    private static readonly string[] SfxFiles =
    {
        "Accept", "Buy", "Coin", "Decline", "Win", "Lose", "Ball_Collide", "Finish_Hole_01", "Merge", "Spike",
        "Upgrade", "Finish_Cheer", "Random", "GetSkin", "Splash", "Launchpad", "Notification", "Car", "Burst", "Boost",
    };
    /// <summary>
    /// Indexed by the numeric value of BGM in the same way: 0 is the music, 1 the water stream, 2
    /// the rolling marble.
    /// </summary>
    private static readonly string[] BgmFiles = { "BGM", "WaterStream_Loop", "MarbleRoll" };

    /// <summary>A game whose clips are two-second silences named after their files.</summary>
    private static FlowGame WithClips(string? missing = null) => new FlowGame(h =>
    {
        TestStage.RegisterAll(h);
        // The shipped clips would stand in for the missing one.
        if (missing != null) h.Resources.ContentRoot = FlowGame.NewDataDir();
        // Leaving the missing name unregistered makes its load come back empty, while the other
        // slots keep their places.
        foreach (var n in SfxFiles.Where(n => n != missing)) h.Resources.Register(Const.SFX_PATH + n, () => Clip(n));
        foreach (var n in BgmFiles) h.Resources.Register(Const.BGM_PATH + n, () => Clip(n));
    }).Booted();

    /// <summary>
    /// 16000 samples in one channel at 8000 per second last two seconds, long enough to be still
    /// playing when a test starts the same clip again half a second later.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new short[2 * 8000], 1, 8000);

    private static RecordingAudioDevice Device(FlowGame g) => g.Backend.RecordingAudio;

    [Fact]
    public void AllClipsLoadIntoTheirSlotsAndAMissingOneStaysEmpty()
    {
        using var g = WithClips(missing: "Car");
        var audio = AudioManager.Instance!;
        foreach (SFX s in Enum.GetValues<SFX>())
            Assert.Equal(s == SFX.CAR ? null : SfxFiles[(int)s], audio.SFXClip(s)?.Name);
        foreach (BGM b in Enum.GetValues<BGM>()) Assert.Equal(BgmFiles[(int)b], audio.BGMClip(b)?.Name);
        // Playing an empty slot must be a silent no-op, with nothing reaching the device.
        audio.PlaySFX(SFX.CAR);
        Assert.Equal(0, Device(g).CountPlays("Car"));
    }

    [Fact]
    public void MergesAndTheFinishCountUseTheRaisedPitchOtherSoundsPlayAtOne()
    {
        using var g = WithClips();
        var audio = AudioManager.Instance!;
        audio.pitch = 2.2f;
        audio.PlaySFX(SFX.MERGE);
        Assert.Equal(2.2f, Device(g).LastPlay("Merge")!.Pitch, 4);
        audio.PlaySFX(SFX.COIN);
        Assert.Equal(1f, Device(g).LastPlay("Coin")!.Pitch);
        // The same coin sound now takes the raised pitch, because a ball has been counted at the
        // finish.
        g.GM.CountBall = 1;
        audio.PlaySFX(SFX.COIN);
        Assert.Equal(2.2f, Device(g).LastPlay("Coin")!.Pitch, 4);

        // Loading a level puts the pitch back to 1, so a raised pitch does not carry over into the
        // next run.
        g.Host.Routines.Start(g.GM, g.GM.LoadLevel());
        g.RunFor(0.2);
        Assert.Equal(1f, audio.pitch);
    }

    [Fact]
    public void TheWaterLoopIsNeverRestartedTheMusicAlwaysIs()
    {
        using var g = WithClips();
        var audio = AudioManager.Instance!;
        g.RunFor(0.6);
        // The end of the boot started the water stream.
        Assert.Equal(1, Device(g).CountPlays("WaterStream_Loop"));
        // The stream is already running from the boot, so this call must leave it alone: the count
        // stays at 1.
        audio.PlayBGM(BGM.WATER, true);
        Assert.Equal(1, Device(g).CountPlays("WaterStream_Loop"));
        Assert.True(audio.AmbienceChannel!.IsPlaying && audio.AmbienceChannel.Loop);

        audio.PlayBGM(true);
        g.RunFor(0.5);
        // The music is half a second in when it is started again. Two recorded plays and a channel
        // time near zero show that it began anew rather than played on.
        audio.PlayBGM(true);
        Assert.Equal(2, Device(g).CountPlays("BGM"));
        Assert.True(audio.MusicChannel!.Time < 0.05f);
        Assert.Equal(AudioManager.MusicVolume, Device(g).LastPlay("BGM")!.Volume, 4);

        audio.PlayBGM(BGM.WATER, false);
        audio.PlayBGM(false);
        Assert.False(audio.AmbienceChannel.IsPlaying || audio.MusicChannel.IsPlaying);
    }

    [Fact]
    public void MutingSoundSilencesEffectsRollingAndWaterButNotTheMusic()
    {
        using var g = WithClips();
        var audio = AudioManager.Instance!;
        // Unmutes the music first, so that the later check on its channel depends only on
        // MuteSound.
        audio.MuteBGM(false);
        audio.MuteSound(true);
        Assert.True(audio.EffectChannel!.Mute && audio.RollChannel!.Mute && audio.AmbienceChannel!.Mute);
        Assert.False(audio.MusicChannel!.Mute);
        // The game manager's flags mean "on", the opposite of the mute argument: muting sets Sound
        // to false.
        Assert.False(g.GM.Sound);
        audio.MuteBGM(true);
        Assert.True(audio.MusicChannel.Mute);
        Assert.False(g.GM.BGM);
        audio.MuteSound(false);
        Assert.True(g.GM.Sound);
        Assert.False(audio.EffectChannel.Mute);
    }

    [Fact]
    public void ClipNamesFollowTheTablesAndNothingBeyond()
    {
        for (int i = 0; i < SfxFiles.Length; i++) Assert.Equal(SfxFiles[i], AudioManager.SBSFX(i));
        // The table has 20 names, indices 0 to 19, so 20 is the first index past the end. Out of
        // range gives an empty string, not an exception.
        Assert.Equal("", AudioManager.SBSFX(20));
        Assert.Equal("", AudioManager.SBSFX(-1));
        Assert.Equal("MarbleRoll", AudioManager.SBBGM(2));
        Assert.Equal("", AudioManager.SBBGM(3));
    }

    [Fact]
    public void BeforeItsPreloadTheManagerPlaysNothingAndDoesNotFail()
    {
        // Hook errors are rethrown on this host, so a failure inside a component hook would fail
        // the test instead of only being logged.
        using var host = new EngineHost(new HeadlessBackend(), new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true });
        var audio = new GameObject("Audio").AddComponent<AudioManager>();
        audio.PlaySFX(SFX.COIN);
        audio.PlayBGM(true);
        audio.PlayBGM(BGM.WATER);
        audio.PlayRoll(true);
        Assert.Null(audio.EffectChannel);
        Assert.Empty(((HeadlessBackend)host.Backend).RecordingAudio.Plays);
    }
}
