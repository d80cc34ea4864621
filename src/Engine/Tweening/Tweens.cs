using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.Tweening;

/// <summary>Factory of tweens for any value on the current host, and target-wide cancel.</summary>
public static class Tweens
{
    private static TweenManager Manager => EngineHost.Current.Tweens;

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Manager.Add(new ValueTween<float>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b));

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Manager.Add(new ValueTween<Vector2>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Manager.Add(new ValueTween<Vector3>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b));

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Manager.Add(new ValueTween<Color>(getter, setter, endValue, duration, LerpColor,
            static (a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A)));

    /// <summary>Rotation by the shortest way (spherical interpolation).</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Manager.Add(new ValueTween<Quaternion>(getter, setter, endValue, duration, static (a, b, t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t)),
            static (a, b) => a * b));

    /// <summary>Shakes a value around where it is at start and settles back there.</summary>
    public static Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Manager.Add(new PunchTween<Vector3>(getter, setter, (s, w) => s + punch * w, duration, vibrato, elasticity));

    /// <summary>Adds change over the duration as per-frame steps, so it combines with other tweens of
    /// the same value.</summary>
    public static Tween By(Func<Vector3> getter, Action<Vector3> setter, Vector3 change, float duration) =>
        Manager.Add(new BlendTween<Vector3>(getter, setter, change, duration, static (c, k) => c * k, static (a, b) => a + b));

    /// <summary>A sequence of tweens that play one after another (Append) or together (Join).</summary>
    public static Sequence Sequence() => Manager.Add(new Sequence());

    /// <summary>Cancels every tween of the target without completing it (unless complete); returns how many.</summary>
    public static int Kill(object target, bool complete = false) => EngineHost.CurrentOrNull?.Tweens.Kill(target, complete) ?? 0;

    /// <summary>Whether the target has a running tween.</summary>
    public static bool IsTweening(object target) => EngineHost.CurrentOrNull?.Tweens.TweensOf(target).Count > 0;

    /// <summary>Runs the action after delay seconds of game time (or real time).</summary>
    public static Tween DelayedCall(float delay, Action action, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Manager.Add(new WaitTween(delay)).SetUpdate(ignoreTimeScale).OnComplete(action);
    }

    /// <summary>Waits seconds and completes; for sequences and chains.</summary>
    public static Tween Wait(float seconds) => Manager.Add(new WaitTween(seconds));

    private static Color LerpColor(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
