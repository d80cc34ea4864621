using MergeRoll.Engine;
using MergeRoll.Game;

namespace MergeRoll.Game.Tests.Flow;

public class AudioManagerTests
{
    [Fact]
    public void MergesAndTheFinishCountUseTheRaisedPitchOtherSoundsPlayAtOne()
    {
        using var g = new FlowGame(TestStage.RegisterAll).Booted();
        var audio = AudioManager.Instance!;
        audio.pitch = 2.2f;
        audio.PlaySFX(SFX.MERGE);
        Assert.Equal(2.2f, audio.EffectChannel!.Pitch);
        audio.PlaySFX(SFX.COIN);
        Assert.Equal(1f, audio.EffectChannel.Pitch);
        g.GM.CountBall = 1;
        audio.PlaySFX(SFX.COIN);
        Assert.Equal(2.2f, audio.EffectChannel.Pitch);

        g.Host.Routines.Start(g.GM, g.GM.LoadLevel());
        g.RunFor(0.2);
        Assert.Equal(1f, audio.pitch);
    }

    [Fact]
    public void MutingSoundSilencesEffectsRollingAndWaterButNotTheMusic()
    {
        using var g = new FlowGame(TestStage.RegisterAll).Booted();
        var audio = AudioManager.Instance!;
        audio.MuteSound(true);
        Assert.True(audio.EffectChannel!.Mute && audio.RollChannel!.Mute && audio.AmbienceChannel!.Mute);
        Assert.False(audio.MusicChannel!.Mute);
        Assert.False(g.GM.Sound);
        audio.MuteBGM(true);
        Assert.True(audio.MusicChannel.Mute);
        Assert.False(g.GM.BGM);
        audio.MuteSound(false);
        Assert.True(g.GM.Sound);
        Assert.False(audio.EffectChannel.Mute);
    }

    [Fact]
    public void EachLoopHasItsOwnChannelAndClip()
    {
        using var g = new FlowGame(TestStage.RegisterAll).Booted();
        var audio = AudioManager.Instance!;
        audio.PlayBGM(BGM.WATER, true);
        Assert.True(audio.AmbienceChannel!.Loop);
        Assert.Same(audio.BGMClip(BGM.WATER), audio.AmbienceChannel.Clip);
        audio.PlayBGM(BGM.WATER, false);
        Assert.False(audio.AmbienceChannel.IsPlaying);
        audio.PlayBGM(true);
        Assert.Same(audio.BGMClip(BGM.BGM), audio.MusicChannel!.Clip);
        Assert.Equal(AudioManager.MusicVolume, audio.MusicChannel.Volume);
        audio.PlayRoll(true);
        Assert.Same(audio.BGMClip(BGM.ROLL), audio.RollChannel!.Clip);
        audio.PlayBGM(false);
        Assert.False(audio.MusicChannel.IsPlaying);
    }

    [Fact]
    public void ClipNamesFollowTheTablesAndNothingBeyond()
    {
        Assert.Equal("Accept", AudioManager.SBSFX(0));
        Assert.Equal("Finish_Hole_01", AudioManager.SBSFX((int)SFX.FINISH));
        Assert.Equal("Boost", AudioManager.SBSFX(19));
        Assert.Equal("", AudioManager.SBSFX(20));
        Assert.Equal("", AudioManager.SBSFX(-1));
        Assert.Equal("MarbleRoll", AudioManager.SBBGM(2));
        Assert.Equal("", AudioManager.SBBGM(3));
    }

    [Fact]
    public void BeforeItsPreloadTheManagerPlaysNothingAndDoesNotFail()
    {
        using var host = new EngineHost(new HeadlessBackend(), new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true });
        var audio = new GameObject("Audio").AddComponent<AudioManager>();
        audio.PlaySFX(SFX.COIN);
        audio.PlayBGM(true);
        audio.PlayBGM(BGM.WATER);
        audio.PlayRoll(true);
        Assert.Null(audio.EffectChannel);
    }
}
