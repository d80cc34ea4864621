using System.Collections;
using MergeRoll.Engine.Audio;
using MergeRoll.Engine.Core;
using MergeRoll.Game.Core;

namespace MergeRoll.Game.Gameplay;

/// <summary>Owns every sound: loads the clips at boot, plays one-shots with the merge pitch, and runs
/// the three loops (music, water stream, rolling marbles).</summary>
public class AudioManager : SceneSingleton<AudioManager>
{
    public const float MusicVolume = 0.4f;

    private AudioClip?[] _sfxClip = Array.Empty<AudioClip?>();
    private AudioClip?[] _bgmClip = Array.Empty<AudioClip?>();
    private AudioSource? _audioSourceBGM;
    private AudioSource? _audioSourceRoll;
    private AudioSource? _audioSourceWater;
    private AudioSource? _audioSourceSFX;
    public float pitch = 1f;

    /// <summary>Clip of an effect, or null while not loaded or missing.</summary>
    public AudioClip? SFXClip(SFX sfx) => (int)sfx >= 0 && (int)sfx < _sfxClip.Length ? _sfxClip[(int)sfx] : null;
    public AudioClip? BGMClip(BGM bgm) => (int)bgm >= 0 && (int)bgm < _bgmClip.Length ? _bgmClip[(int)bgm] : null;
    public AudioSource? EffectChannel => _audioSourceSFX;
    public AudioSource? AmbienceChannel => _audioSourceBGM;
    public AudioSource? RollChannel => _audioSourceRoll;
    public AudioSource? MusicChannel => _audioSourceWater;

    /// <summary>Creates the four channels and loads every clip, one at a time, in enumeration order.</summary>
    public IEnumerator Preload()
    {
        _audioSourceSFX = NewChannel();
        _audioSourceBGM = NewChannel();
        _audioSourceRoll = NewChannel();
        _audioSourceWater = NewChannel();
        _audioSourceWater.Volume = MusicVolume;

        _sfxClip = new AudioClip?[Const.TOTAL_SFX];
        _bgmClip = new AudioClip?[Const.TOTAL_BGM];
        yield return WaitForFixedUpdate.Instance;

        for (int i = 0; i < Const.TOTAL_SFX && SBSFX(i) != ""; i++)
        {
            int slot = i;
            yield return PreLoader.LoadAudio(Const.SFX_PATH + SBSFX(i), clip => _sfxClip[slot] = clip);
        }
        for (int i = 0; i < Const.TOTAL_BGM && SBBGM(i) != ""; i++)
        {
            int slot = i;
            yield return PreLoader.LoadAudio(Const.BGM_PATH + SBBGM(i), clip => _bgmClip[slot] = clip);
        }
    }

    private AudioSource NewChannel()
    {
        var source = GameObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        return source;
    }

    /// <summary>Merges, and every effect while balls are being counted at the finish, use the raised pitch.</summary>
    public float PitchFor(SFX sfx) =>
        sfx == SFX.MERGE || (GameManager.Instance?.CountBall ?? 0) >= 1 ? pitch : 1f;

    public void PlaySFX(SFX sfx)
    {
        if (_audioSourceSFX == null) return;
        _audioSourceSFX.Pitch = PitchFor(sfx);
        var clip = SFXClip(sfx);
        if (clip != null) _audioSourceSFX.PlayOneShot(clip);
    }

    /// <summary>Ambience channel; a loop that already plays is not restarted.</summary>
    public void PlayBGM(BGM bgm, bool isPlay = true)
    {
        if (_audioSourceBGM == null || _bgmClip.Length == 0) return;
        _audioSourceBGM.Loop = true;
        _audioSourceBGM.Clip = BGMClip(bgm);
        if (!isPlay) _audioSourceBGM.Stop();
        else if (!_audioSourceBGM.IsPlaying) _audioSourceBGM.Play();
    }

    /// <summary>Music channel; playing always starts the music from the top.</summary>
    public void PlayBGM(bool isPlay)
    {
        if (_audioSourceWater == null || _bgmClip.Length == 0) return;
        _audioSourceWater.Loop = true;
        _audioSourceWater.Clip = _bgmClip[(int)BGM.BGM];
        if (isPlay) _audioSourceWater.Play(); else _audioSourceWater.Stop();
    }

    public void PlayRoll(bool isPlay)
    {
        if (_audioSourceRoll == null || _bgmClip.Length == 0) return;
        _audioSourceRoll.Loop = true;
        _audioSourceRoll.Clip = _bgmClip[(int)BGM.ROLL];
        if (isPlay) _audioSourceRoll.Play(); else _audioSourceRoll.Stop();
    }

    /// <summary>The sound setting mutes effects, the rolling loop and the water stream; not the music.</summary>
    public void MuteSound(bool sound)
    {
        if (_audioSourceSFX != null) _audioSourceSFX.Mute = sound;
        if (_audioSourceRoll != null) _audioSourceRoll.Mute = sound;
        if (_audioSourceBGM != null) _audioSourceBGM.Mute = sound;
        if (GameManager.Instance != null) GameManager.Instance.Sound = !sound;
    }

    public void MuteBGM(bool sound)
    {
        if (_audioSourceWater != null) _audioSourceWater.Mute = sound;
        if (GameManager.Instance != null) GameManager.Instance.BGM = !sound;
    }

    private static readonly string[] SfxNames =
    {
        "Accept", "Buy", "Coin", "Decline", "Win", "Lose", "Ball_Collide", "Finish_Hole_01", "Merge", "Spike",
        "Upgrade", "Finish_Cheer", "Random", "GetSkin", "Splash", "Launchpad", "Notification", "Car", "Burst", "Boost",
    };

    private static readonly string[] BgmNames = { "BGM", "WaterStream_Loop", "MarbleRoll" };

    internal static string SBSFX(int tag) => tag >= 0 && tag < SfxNames.Length ? SfxNames[tag] : "";
    internal static string SBBGM(int tag) => tag >= 0 && tag < BgmNames.Length ? BgmNames[tag] : "";
}
