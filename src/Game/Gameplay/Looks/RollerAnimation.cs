using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Tweening;

namespace MergeRoll.Game.Gameplay.Looks;

/// <summary>The rolling skin's animation: its feet run, faster the faster the ball goes ("WalkSpeed").</summary>
public static class RollerAnimation
{
    public const string Run = "Run";

    public static void Build(Animator anim, Transform feet)
    {
        var state = anim.AddState(Run, _ => Tweens.Sequence()
            .Append(feet.TweenLocalRotate(new Vector3(0f, 0f, 0f), new Vector3(28f, 0f, 0f), 0.25f).SetEase(Ease.InOutSine))
            .Append(feet.TweenLocalRotate(new Vector3(28f, 0f, 0f), new Vector3(-28f, 0f, 0f), 0.5f).SetEase(Ease.InOutSine))
            .Append(feet.TweenLocalRotate(new Vector3(-28f, 0f, 0f), new Vector3(0f, 0f, 0f), 0.25f).SetEase(Ease.InOutSine)), loop: true);
        // A ball at 5 units/s runs one stride a second.
        state.SpeedParameter = "WalkSpeed";
        state.SpeedParameterScale = 0.2f;
        anim.DefaultState = Run;
    }
}
