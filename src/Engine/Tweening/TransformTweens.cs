using System.Numerics;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Tweening;

/// <summary>Tweens of transforms; the transform is the target, so Tweens.Kill(transform) cancels them.
/// Axis tweens write only their axis, so tweens of different axes run together.</summary>
public static class TransformTweens
{
    public static Tween TweenMove(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);
    public static Tween TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);
    public static Tween TweenLocalMoveX(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, end, duration).SetTarget(t);
    public static Tween TweenLocalMoveY(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration).SetTarget(t);
    public static Tween TweenLocalMoveZ(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, end, duration).SetTarget(t);
    public static Tween TweenMoveX(this Transform t, float end, float duration) =>
        Tweens.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, end, duration).SetTarget(t);
    public static Tween TweenMoveY(this Transform t, float end, float duration) =>
        Tweens.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, end, duration).SetTarget(t);
    public static Tween TweenMoveZ(this Transform t, float end, float duration) =>
        Tweens.To(() => t.Position.Z, v => t.Position = t.Position with { Z = v }, end, duration).SetTarget(t);

    /// <summary>Moves by a world offset in per-frame steps, so it adds up with other moves running on
    /// the same transform.</summary>
    public static Tween TweenBlendableMoveBy(this Transform t, Vector3 offset, float duration) =>
        Tweens.By(() => t.Position, v => t.Position = v, offset, duration).SetTarget(t);

    /// <summary>Rotates to Euler degrees. The shortest way interpolates the rotation itself; fullSweep
    /// interpolates the Euler angles as numbers from the current ones (each read in 0..360), so 0 → 360
    /// is a full turn and +90 → −90 passes through 0.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 endEuler, float duration, bool fullSweep = false) =>
        fullSweep
            ? Tweens.To(() => t.EulerAngles, v => t.EulerAngles = v, endEuler, duration).SetTarget(t)
            : Tweens.To(() => t.Rotation, q => t.Rotation = q, MathUtil.Euler(endEuler), duration).SetTarget(t);

    public static Tween TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, bool fullSweep = false) =>
        fullSweep
            ? Tweens.To(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, endEuler, duration).SetTarget(t)
            : Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, MathUtil.Euler(endEuler), duration).SetTarget(t);

    /// <summary>Full-sweep rotation from given start angles rather than the current ones (which read
    /// back wrapped into 0..360).</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 startEuler, Vector3 endEuler, float duration)
    {
        var current = startEuler;
        return Tweens.To(() => current, v => { current = v; t.LocalEulerAngles = v; }, endEuler, duration).SetTarget(t);
    }

    public static Tween TweenScale(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);
    public static Tween TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);
    public static Tween TweenScaleX(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalScale.X, v => t.LocalScale = t.LocalScale with { X = v }, end, duration).SetTarget(t);
    public static Tween TweenScaleY(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalScale.Y, v => t.LocalScale = t.LocalScale with { Y = v }, end, duration).SetTarget(t);

    /// <summary>Shakes the scale around its current value and settles back.</summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Shakes the local position around its current value and settles back.</summary>
    public static Tween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Shakes the local rotation by Euler degrees around its current value and settles back.</summary>
    public static Tween TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var start = Quaternion.Identity;
        var offset = Vector3.Zero;
        return Tweens.Punch(() => { start = t.LocalRotation; return Vector3.Zero; },
            v => { offset = v; t.LocalRotation = start * MathUtil.Euler(offset); }, punch, duration, vibrato, elasticity).SetTarget(t);
    }
}
