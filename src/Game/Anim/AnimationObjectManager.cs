using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Tweening;

namespace MergeRoll.Game.Anim;

/// <summary>Pops a scene object (or each of its direct children) in or out with a slight overshoot:
/// in grows from nothing to 110 % and settles at full size; out swells to 110 %, shrinks to nothing and
/// hides. Scale tweens on game time with the default ease; a new call on a node cancels its running ones.</summary>
public static class AnimationObjectManager
{
    private const float Overshoot = 1.1f;

    /// <summary>Pops out and hides; lasts 1.5 × <paramref name="duration"/>. With <paramref name="onParent"/> each
    /// direct child not already at zero pops out and the node is hidden after them; <paramref name="onComplete"/>
    /// runs once, with the first child handled. A node already at zero is left alone and nothing is called.</summary>
    public static void Shrinked(Transform node, float duration, bool onParent, Action? onComplete = null)
    {
        if (onParent)
        {
            var first = onComplete;
            foreach (var c in node.Children.ToArray())
            {
                if (c.LocalScale == Vector3.Zero) continue;
                var oc = first;
                first = null;
                SwellThenShrink(c, duration, true, oc);
            }
            return;
        }
        if (node.LocalScale == Vector3.Zero) return;
        SwellThenShrink(node, duration, false, onComplete);
    }

    /// <summary>Shows and pops in; lasts 2 × <paramref name="duration"/>. With <paramref name="onParent"/> every
    /// direct child grows to the scale it had (so a child left at zero stays at zero) and
    /// <paramref name="targetSize"/> is not used; <paramref name="onComplete"/> runs once, with the first child.</summary>
    public static void Growth(Transform node, Vector3 targetSize, float duration, bool onParent, Action? onComplete = null)
    {
        node.GameObject.SetActive(true);
        if (onParent)
        {
            var first = onComplete;
            foreach (var c in node.Children.ToArray())
            {
                var s = c.LocalScale;
                c.GameObject.SetActive(true);
                c.LocalScale = Vector3.Zero;
                Tweens.Kill(c);
                var oc = first;
                first = null;
                c.TweenScale(s * Overshoot, duration).OnComplete(() => _Growth(c, s, duration, oc));
            }
            return;
        }
        if (node.LocalScale == Vector3.Zero && targetSize == Vector3.Zero) return;
        node.LocalScale = Vector3.Zero;
        Tweens.Kill(node);
        node.TweenScale(targetSize * Overshoot, duration).OnComplete(() => _Growth(node, targetSize, duration, onComplete));
    }

    private static void SwellThenShrink(Transform node, float duration, bool onParent, Action? onComplete)
    {
        var s = node.LocalScale;
        Tweens.Kill(node);
        node.TweenScale(s * Overshoot, duration * 0.5f).OnComplete(() => _Shrinked(node, Vector3.Zero, duration, onParent, onComplete));
    }

    private static void _Shrinked(Transform node, Vector3 normalSize, float duration, bool onParent, Action? onComplete)
    {
        node.TweenScale(normalSize, duration).OnComplete(() =>
        {
            onComplete?.Invoke();
            node.GameObject.SetActive(false);
            if (onParent) node.Parent?.GameObject.SetActive(false);
        });
    }

    private static void _Growth(Transform node, Vector3 targetSize, float duration, Action? onComplete) =>
        node.TweenScale(targetSize, duration).OnComplete(() => onComplete?.Invoke());
}
