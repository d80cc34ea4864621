using MergeRoll.Engine.Tweening;

namespace MergeRoll.Engine.Animation;

/// <summary>One named state of an <see cref="Animator"/>: a tween sequence built fresh each time the
/// state plays (so it starts from the values the objects have then), optionally looping forever or
/// handing over to a next state, and optionally driven by a float parameter as its speed.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, Func<Animator, Sequence>? build = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Build = build;
    }

    public string Name { get; }
    /// <summary>Makes the state's sequence; the animator owns it (target, clock, loops, speed).</summary>
    public Func<Animator, Sequence>? Build { get; set; }
    /// <summary>Repeats forever.</summary>
    public bool Loop { get; set; }
    public LoopType LoopType { get; set; } = LoopType.Restart;
    /// <summary>State that plays when this one ends (ignored for looping states).</summary>
    public string? Next { get; set; }
    /// <summary>Float parameter multiplied into the playback speed ("WalkSpeed" for a walk cycle).</summary>
    public string? SpeedParameter { get; set; }
    /// <summary>Speed per unit of the speed parameter.</summary>
    public float SpeedParameterScale { get; set; } = 1f;
    /// <summary>Per-frame work of the state with the animator's scaled delta, for motion a sequence
    /// cannot express.</summary>
    public Action<Animator, float>? OnUpdate { get; set; }
}
