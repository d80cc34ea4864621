namespace MergeRoll.Engine.Audio;

public enum AudioEventKind { Play, OneShot, Stop, Pause, Resume, Volume, Pitch }

/// <summary>One call to the headless device. Volume is the source's volume (times the one-shot scale);
/// Muted says whether it was silenced.</summary>
public sealed record AudioEvent(AudioEventKind Kind, int Voice, string Clip, string Source, float Volume, float Pitch,
    bool Loop, bool Muted, double Time);

/// <summary>Headless audio: plays nothing, records every call so tests can read what would be heard.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private sealed class VoiceState
    {
        public required AudioVoice Voice;
        public float Volume, Pitch;
        public bool Muted;
    }

    private readonly List<AudioEvent> _events = new();
    private readonly Dictionary<int, VoiceState> _voices = new();
    private int _nextId;

    public bool Available => false;
    public IReadOnlyList<AudioEvent> Events => _events;
    /// <summary>Plays and one-shots, in order.</summary>
    public IEnumerable<AudioEvent> Plays => _events.Where(e => e.Kind is AudioEventKind.Play or AudioEventKind.OneShot);
    /// <summary>Voices started and not yet stopped by their source (sources stop a finished clip's voice).</summary>
    public int OpenVoices => _voices.Count;

    public int CountPlays(string clipName) => Plays.Count(e => e.Clip == clipName);
    public AudioEvent? LastPlay(string? clipName = null) => Plays.LastOrDefault(e => clipName == null || e.Clip == clipName);
    public void Clear() => _events.Clear();

    public int Play(in AudioVoice voice)
    {
        int id = ++_nextId;
        _voices[id] = new VoiceState { Voice = voice, Volume = voice.Volume, Pitch = voice.Pitch, Muted = voice.Muted };
        Add(new AudioEvent(voice.OneShot ? AudioEventKind.OneShot : AudioEventKind.Play, id, voice.Clip.Name, voice.Source,
            voice.Volume, voice.Pitch, voice.Loop, voice.Muted, voice.Time));
        return id;
    }

    public void Stop(int voice, double time)
    {
        if (_voices.Remove(voice, out var v)) Record(AudioEventKind.Stop, voice, v, time);
    }

    public void SetPaused(int voice, bool paused, double time)
    {
        if (_voices.TryGetValue(voice, out var v)) Record(paused ? AudioEventKind.Pause : AudioEventKind.Resume, voice, v, time);
    }

    public void SetVolume(int voice, float volume, bool muted, double time)
    {
        if (!_voices.TryGetValue(voice, out var v) || (v.Volume == volume && v.Muted == muted)) return;
        v.Volume = volume; v.Muted = muted;
        Record(AudioEventKind.Volume, voice, v, time);
    }

    public void SetPitch(int voice, float pitch, double time)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Pitch == pitch) return;
        v.Pitch = pitch;
        Record(AudioEventKind.Pitch, voice, v, time);
    }

    public void Pump(int voice) { }

    private void Record(AudioEventKind kind, int id, VoiceState v, double time) =>
        Add(new AudioEvent(kind, id, v.Voice.Clip.Name, v.Voice.Source, v.Volume, v.Pitch, v.Voice.Loop, v.Muted, time));

    // A long headless run (a soak test) would otherwise grow the log without end; the recent past is enough.
    private void Add(AudioEvent e)
    {
        if (_events.Count >= MaxEvents) _events.RemoveRange(0, MaxEvents / 2);
        _events.Add(e);
    }

    public const int MaxEvents = 20000;

    public void Dispose() => _voices.Clear();
}
