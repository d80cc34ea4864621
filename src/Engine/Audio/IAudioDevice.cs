namespace MergeRoll.Engine;

/// <summary>The sound output of a backend. (Being built out: clips, voices, volume, pitch.)</summary>
public interface IAudioDevice
{
    bool Available { get; }
}

/// <summary>Headless audio: plays nothing, records what it would play.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public bool Available => false;
}
