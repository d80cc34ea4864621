using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Audio;

/// <summary>Plays clips on a scene object: one main voice (Play, looping or not) and any number of
/// overlapping one-shots. It tracks positions on the host's real clock, so IsPlaying turns false
/// when a clip has played out, with or without an audio device. Volume and mute apply at once to
/// every voice; pitch applies to the main voice, and a one-shot keeps the pitch it started with.
/// Disabling the source (or its object) stops it; enabling it plays the clip if PlayOnAwake.</summary>
public sealed class AudioSource : Component
{
    /// <summary>Highest pitch honoured; higher asks play at this.</summary>
    public const float MaxPitch = 3f;
    /// <summary>Lowest pitch honoured (a standing voice would never end).</summary>
    public const float MinPitch = 0.05f;
    private const double EndSlack = 1e-6;

    private sealed class Voice
    {
        public int Id;
        public AudioClip Clip = null!;
        public bool Loop, OneShot, Paused;
        public float Pitch, VolumeScale;
        public double Position, LastTime;
    }

    private Voice? _main;
    private readonly List<Voice> _oneShots = new();
    // Ended voices are kept for the next sound: a source that plays on every contact plays many.
    private readonly Stack<Voice> _spare = new();
    private float _volume = 1f, _pitch = 1f;
    private bool _mute;

    public AudioClip? Clip { get; set; }
    /// <summary>Whether the main voice loops; changing it affects the next Play.</summary>
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;

    public float Volume
    {
        get => _volume;
        set { _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; UpdateVolumes(); }
    }

    /// <summary>Playback speed factor; as set (read back unchanged), played clamped to MinPitch..MaxPitch.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? value : 1f;
            if (_main != null)
            {
                Advance(_main, Now);
                _main.Pitch = EffectivePitch;
                Device?.SetPitch(_main.Id, _main.Pitch, Now);
            }
        }
    }

    public float EffectivePitch => Math.Clamp(_pitch, MinPitch, MaxPitch);

    /// <summary>Silences every voice; they keep playing unheard.</summary>
    public bool Mute
    {
        get => _mute;
        set { _mute = value; UpdateVolumes(); }
    }

    /// <summary>The main voice is playing (paused counts as not playing).</summary>
    public bool IsPlaying { get { Refresh(); return _main is { Paused: false }; } }
    public bool IsPaused => _main is { Paused: true };
    /// <summary>Main voice plus one-shots still sounding.</summary>
    public int VoiceCount { get { Refresh(); return (_main != null ? 1 : 0) + _oneShots.Count; } }

    /// <summary>Seconds into the main voice's clip (0 when stopped).</summary>
    public float Time { get { Refresh(); return (float)(_main?.Position ?? 0); } }

    private EngineHost? Host => GameObject?.Scene?.Host ?? EngineHost.CurrentOrNull;
    private IAudioDevice? Device => Host?.Backend.Audio;
    private double Now => Host?.Time.RealTime ?? 0;

    /// <summary>Plays the clip from its start on the main voice (restarting it if it plays).</summary>
    public void Play()
    {
        StopMain();
        if (Clip == null || !IsActiveAndEnabled) return;
        _main = Start(Clip, 1f, oneShot: false, Loop);
    }

    /// <summary>Makes sure that many more one-shots can overlap without building bookkeeping while they play.</summary>
    public void ReserveOneShots(int count)
    {
        if (_oneShots.Capacity < _oneShots.Count + count) _oneShots.Capacity = _oneShots.Count + count;
        while (_spare.Count < count) _spare.Push(new Voice());
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in _oneShots) { Device?.Stop(v.Id, Now); _spare.Push(v); }
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (_main is not { Paused: false } m) return;
        Advance(m, Now);
        m.Paused = true;
        Device?.SetPaused(m.Id, true, Now);
    }

    public void UnPause()
    {
        if (_main is not { Paused: true } m) return;
        m.Paused = false;
        m.LastTime = Now;
        Device?.SetPaused(m.Id, false, Now);
    }

    /// <summary>Plays a clip once on a voice of its own, overlapping whatever plays; volumeScale
    /// multiplies the source's volume. A missing clip plays nothing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        Refresh();
        _oneShots.Add(Start(clip, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f, oneShot: true, loop: false));
    }

    private Voice Start(AudioClip clip, float volumeScale, bool oneShot, bool loop)
    {
        double now = Now;
        var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        v.Clip = clip; v.Loop = loop; v.OneShot = oneShot; v.Paused = false; v.Pitch = EffectivePitch; v.VolumeScale = volumeScale;
        v.Position = 0; v.LastTime = now;
        v.Id = Device?.Play(new AudioVoice(clip, Math.Min(1f, _volume * volumeScale), v.Pitch, loop, _mute, oneShot, Name, now)) ?? 0;
        return v;
    }

    private void StopMain()
    {
        if (_main == null) return;
        Device?.Stop(_main.Id, Now);
        _spare.Push(_main);
        _main = null;
    }

    private void UpdateVolumes()
    {
        if (_main != null) Device?.SetVolume(_main.Id, _volume, _mute, Now);
        foreach (var v in _oneShots) Device?.SetVolume(v.Id, Math.Min(1f, _volume * v.VolumeScale), _mute, Now);
    }

    /// <summary>Moves a voice's position to now; false when a non-looping clip has played out.</summary>
    private static bool Advance(Voice v, double now)
    {
        if (!v.Paused) v.Position += Math.Max(0, now - v.LastTime) * v.Pitch;
        v.LastTime = now;
        double length = v.Clip.Length;
        if (v.Loop) { if (length > 0 && v.Position >= length) v.Position %= length; return true; }
        return v.Position < length - EndSlack;
    }

    // Brings positions up to the current clock and drops voices whose clip has ended.
    private void Refresh()
    {
        if (GameObject == null) return;
        double now = Now;
        if (_main != null && !Advance(_main, now)) StopMain();
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!Advance(_oneShots[i], now)) { Device?.Stop(_oneShots[i].Id, now); _spare.Push(_oneShots[i]); _oneShots.RemoveAt(i); }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    protected internal override void LateUpdate()
    {
        Refresh();
        if (_main is { Loop: true, Paused: false } m) Device?.Pump(m.Id);
    }
}
