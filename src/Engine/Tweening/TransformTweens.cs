using System.Numerics;

namespace MergeRoll.Engine;

/// <summary>Tweens of transforms; the transform is the target, so Tweens.Kill(transform) cancels them.</summary>
public static class TransformTweens
{
    public static Tween TweenMove(this Transform t, Vector3 end, float duration) => new();
    public static Tween TweenLocalMove(this Transform t, Vector3 end, float duration) => new();
    public static Tween TweenLocalMoveX(this Transform t, float end, float duration) => new();
    public static Tween TweenLocalMoveY(this Transform t, float end, float duration) => new();
    public static Tween TweenLocalMoveZ(this Transform t, float end, float duration) => new();
    public static Tween TweenMoveX(this Transform t, float end, float duration) => new();
    public static Tween TweenMoveY(this Transform t, float end, float duration) => new();
    public static Tween TweenMoveZ(this Transform t, float end, float duration) => new();
    /// <summary>Rotates to Euler degrees; fullSweep turns the long way round when angles pass 360.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 endEuler, float duration, bool fullSweep = false) => new();
    public static Tween TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, bool fullSweep = false) => new();
    public static Tween TweenScale(this Transform t, Vector3 end, float duration) => new();
    public static Tween TweenScale(this Transform t, float end, float duration) => new();
    /// <summary>Shakes the scale around its current value and settles back.</summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => new();
    public static Tween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => new();
    public static Tween TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => new();
}
