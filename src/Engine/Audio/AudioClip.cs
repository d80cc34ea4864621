namespace MergeRoll.Engine.Audio;

/// <summary>Decoded sound: interleaved 16-bit samples with channel count and rate.</summary>
public sealed class AudioClip
{
    private readonly short[] _samples;

    public AudioClip(string name, short[] interleavedSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleavedSamples);
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 to 8 channels.");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "Sample rate out of range.");
        if (interleavedSamples.Length % channels != 0) throw new ArgumentException("Sample count is not a whole number of frames.", nameof(interleavedSamples));
        Name = name ?? "";
        _samples = interleavedSamples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>The clip's name: the last part of its resource path ("Click" for "Audio/SFX/Click").</summary>
    public string Name { get; }
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => _samples.Length / Channels;
    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)Frames / Frequency;
    public ReadOnlySpan<short> Samples => _samples;
    internal short[] SampleArray => _samples;

    /// <summary>Sample at a frame and channel, in −1..1.</summary>
    public float GetSample(int frame, int channel = 0) => _samples[frame * Channels + channel] / 32768f;

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
