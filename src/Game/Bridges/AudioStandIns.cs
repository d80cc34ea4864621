// STAND-INS, to be deleted: the audio manager needs the engine's audio source and clip, which are
// being built. These keep the channel state the manager sets (and tests read) and play nothing.
// They sit in the engine's namespace on purpose: when the real types arrive the build fails loudly
// (a type defined twice) instead of quietly keeping these.
namespace MergeRoll.Engine;

public sealed class AudioClip { }

public sealed class AudioSource : Component
{
    public bool PlayOnAwake { get; set; } = true;
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public AudioClip? Clip { get; set; }
    public bool IsPlaying { get; private set; }
    public void Play() => IsPlaying = Clip != null;
    public void Stop() => IsPlaying = false;
    public void PlayOneShot(AudioClip clip) { }
}
