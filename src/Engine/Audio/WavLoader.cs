/*
 * Turns a .wav file into an AudioClip by passing all its bytes to WavCodec.Decode.
 */
using MergeRoll.Engine.Assets;

namespace MergeRoll.Engine.Audio;

/// <summary>File loader that makes "Audio/SFX/Click" find Content/Audio/SFX/Click.wav.</summary>
public sealed class WavLoader : IFileLoader
{
    private static readonly string[] Exts = { ".wav" };

    public Type ResourceType => typeof(AudioClip);
    public IReadOnlyList<string> Extensions => Exts;

    public object? Load(string file, string resourcePath)
    {
        // The clip is named by the last path segment, so Audio/SFX/Click becomes Click.
        int slash = resourcePath.LastIndexOf('/');
        return WavCodec.Decode(File.ReadAllBytes(file), slash >= 0 ? resourcePath[(slash + 1)..] : resourcePath);
    }
}
