namespace MergeRoll.Engine.Audio;

/// <summary>The sound output of a backend, in voices: each play of a clip is a voice with its own
/// volume and pitch. Audio sources keep all playing state themselves (position, end of a clip), so a
/// device that plays nothing leaves the game exactly as it would be with sound. Times are the host's
/// real-time seconds at the call.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when sound actually comes out.</summary>
    bool Available { get; }
    /// <summary>Starts a voice; returns its id (never 0).</summary>
    int Play(in AudioVoice voice);
    void Stop(int voice, double time);
    void SetPaused(int voice, bool paused, double time);
    /// <summary>Effective volume 0..1 (0 while muted: a muted voice keeps playing, unheard).</summary>
    void SetVolume(int voice, float volume, bool muted, double time);
    void SetPitch(int voice, float pitch, double time);
    /// <summary>Called once a frame for each looping voice, so streamed voices stay fed.</summary>
    void Pump(int voice);
}

/// <summary>What a voice plays and how.</summary>
public readonly record struct AudioVoice(
    AudioClip Clip, float Volume, float Pitch, bool Loop, bool Muted, bool OneShot, string Source, double Time);
