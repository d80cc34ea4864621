using System.Runtime.InteropServices;
using Raylib_cs;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;

namespace MergeRoll.Engine.Audio;

/// <summary>Sound through the platform's audio device. Non-looping voices are sounds (one base sound
/// per clip and aliases of it, so one-shots overlap); looping voices are streams, fed from the sources'
/// frame pump. Without a device (none present, or the library cannot open one) it warns once and stays
/// silent; the sources keep their state as if playing.</summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Overlapping voices per clip; past this the oldest one gives way.</summary>
    public const int MaxVoicesPerClip = 16;

    private sealed class ClipData
    {
        public Sound Base;
        public readonly List<Sound> Pool = new();
        public byte* Wav;
        public int WavLength;
    }

    private sealed class VoiceData
    {
        public ClipData Clip = null!;
        public bool IsStream;
        public Sound Sound;
        public Music Music;
        public long Order;
    }

    private readonly Log? _log;
    private readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, VoiceData> _voices = new();
    // Voices that have ended, kept for the next sound: a busy frame can play dozens.
    private readonly Stack<VoiceData> _spare = new();

    private VoiceData NewVoice(ClipData clip)
    {
        var v = _spare.Count > 0 ? _spare.Pop() : new VoiceData();
        v.Clip = clip; v.IsStream = false; v.Sound = default; v.Music = default; v.Order = 0;
        return v;
    }
    private int _nextId;
    private long _order;
    private bool _failureLogged, _disposed;

    // The library has one audio device per process: devices share it, the first opens it, the last
    // closes it, and no two threads call into it at once.
    private static readonly object Gate = new();
    private static int _users;
    private static bool _ready;
    private static string? _reason;

    public RaylibAudioDevice(Log? log = null)
    {
        _log = log;
        lock (Gate)
        {
            if (_users++ == 0)
            {
                _reason = null;
                AlsaErrorOutput.RouteTo(log);
                try
                {
                    Raylib.InitAudioDevice();
                    _ready = Raylib.IsAudioDeviceReady();
                    if (!_ready) _reason = "the system reports no usable audio output";
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
                {
                    _ready = false;
                    _reason = $"the audio library could not be loaded ({e.Message})";
                }
            }
            Available = _ready;
        }
        // A device that failed to open is not closed later: the library would only complain.
        if (!Available) _log?.Warning($"No audio device: {_reason}. The game runs without sound.");
    }

    public bool Available { get; }

    public int Play(in AudioVoice voice)
    {
        int id = ++_nextId;
        if (!Available || _disposed) return id;
        lock (Gate)
        try
        {
            var clip = DataOf(voice.Clip);
            float volume = voice.Muted ? 0f : voice.Volume;
            VoiceData v;
            if (voice.Loop)
            {
                Music music;
                fixed (byte* ext = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, clip.Wav, clip.WavLength);
                if (music.FrameCount == 0) throw new InvalidOperationException("the stream did not open");
                music.Looping = true;
                Raylib.SetMusicVolume(music, volume);
                Raylib.SetMusicPitch(music, voice.Pitch);
                Raylib.PlayMusicStream(music);
                v = NewVoice(clip);
                v.IsStream = true;
                v.Music = music;
            }
            else
            {
                var sound = FreeSound(clip);
                Raylib.SetSoundVolume(sound, volume);
                Raylib.SetSoundPitch(sound, voice.Pitch);
                Raylib.PlaySound(sound);
                v = NewVoice(clip);
                v.Sound = sound;
            }
            v.Order = ++_order;
            _voices[id] = v;
        }
        catch (Exception e)
        {
            if (!_failureLogged) { _failureLogged = true; _log?.Warning($"Sound '{voice.Clip.Name}' could not be played: {e.Message}"); }
        }
        return id;
    }

    public void Stop(int voice, double time)
    {
        lock (Gate) StopLocked(voice);
    }

    private void StopLocked(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        if (v.IsStream)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else Raylib.StopSound(v.Sound);
        _spare.Push(v);
    }

    public void SetPaused(int voice, bool paused, double time)
    {
        lock (Gate) if (_voices.TryGetValue(voice, out var v)) Pause(v, paused);
    }

    private static void Pause(VoiceData v, bool paused)
    {
        if (v.IsStream) { if (paused) Raylib.PauseMusicStream(v.Music); else Raylib.ResumeMusicStream(v.Music); }
        else if (paused) Raylib.PauseSound(v.Sound); else Raylib.ResumeSound(v.Sound);
    }

    public void SetVolume(int voice, float volume, bool muted, double time)
    {
        lock (Gate)
        {
            if (!_voices.TryGetValue(voice, out var v)) return;
            float k = muted ? 0f : volume;
            if (v.IsStream) Raylib.SetMusicVolume(v.Music, k); else Raylib.SetSoundVolume(v.Sound, k);
        }
    }

    public void SetPitch(int voice, float pitch, double time)
    {
        lock (Gate)
        {
            if (!_voices.TryGetValue(voice, out var v)) return;
            if (v.IsStream) Raylib.SetMusicPitch(v.Music, pitch); else Raylib.SetSoundPitch(v.Sound, pitch);
        }
    }

    public void Pump(int voice)
    {
        lock (Gate) if (_voices.TryGetValue(voice, out var v) && v.IsStream) Raylib.UpdateMusicStream(v.Music);
    }

    private ClipData DataOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var d)) return d;
        d = new ClipData();
        var samples = clip.SampleArray;
        fixed (short* p = samples)
        {
            // The sound copies the samples into its own buffer.
            var wave = new Wave { SampleCount = (uint)clip.Frames, SampleRate = (uint)clip.Frequency, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
            d.Base = Raylib.LoadSoundFromWave(wave);
        }
        d.Pool.Add(d.Base);
        // A stream decodes from this memory while it plays, so it lives in native memory until disposal.
        var wav = WavCodec.Encode(clip.Samples, clip.Channels, clip.Frequency);
        d.Wav = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(d.Wav, wav.Length));
        d.WavLength = wav.Length;
        _clips[clip] = d;
        return d;
    }

    /// <summary>Clips loaded into sound buffers: the device's copy of the samples (a 32-bit float each) and the
    /// encoded copy a stream decodes from.</summary>
    internal CacheCensus.Entry Census()
    {
        lock (Gate)
        {
            long bytes = 0;
            foreach (var (clip, d) in _clips) bytes += (long)clip.Frames * clip.Channels * 4 + d.WavLength;
            return new CacheCensus.Entry("sound buffers", _clips.Count, bytes);
        }
    }

    private Sound FreeSound(ClipData clip)
    {
        foreach (var s in clip.Pool)
            if (!InUse(s)) return s;
        if (clip.Pool.Count < MaxVoicesPerClip)
        {
            var alias = Raylib.LoadSoundAlias(clip.Base);
            clip.Pool.Add(alias);
            return alias;
        }
        // All busy: the oldest voice of this clip gives way.
        int oldestId = 0;
        VoiceData? oldest = null;
        foreach (var (id, v) in _voices)
            if (v.Clip == clip && !v.IsStream && (oldest == null || v.Order < oldest.Order)) { oldest = v; oldestId = id; }
        if (oldest == null) return clip.Pool[0];
        _voices.Remove(oldestId);
        Raylib.StopSound(oldest.Sound);
        _spare.Push(oldest);
        return oldest.Sound;
    }

    private bool InUse(Sound s)
    {
        foreach (var v in _voices.Values)
            if (!v.IsStream && v.Sound.Stream.Buffer == s.Stream.Buffer) return true;
        return false;
    }

    public void Dispose()
    {
        lock (Gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (Available)
            {
                foreach (var id in _voices.Keys.ToArray()) StopLocked(id);
                foreach (var d in _clips.Values)
                {
                    for (int i = 1; i < d.Pool.Count; i++) Raylib.UnloadSoundAlias(d.Pool[i]);
                    Raylib.UnloadSound(d.Base);
                    NativeMemory.Free(d.Wav);
                }
                _clips.Clear();
            }
            if (--_users == 0 && _ready) { Raylib.CloseAudioDevice(); _ready = false; }
        }
    }
}
