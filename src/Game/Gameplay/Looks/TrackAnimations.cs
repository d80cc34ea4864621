using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Tweening;

namespace MergeRoll.Game.Gameplay.Looks;

/// <summary>The designer-set animations of track pieces: the chest's lid, the cart's bounce and the
/// coin figure's rise. Each plays as its animator's default state when the animator is enabled.</summary>
public static class TrackAnimations
{
    public const string Open = "Open";
    public const string Bounce = "Bounce";
    public const string Rise = "Rise";

    /// <summary>The lid swings up with an overshoot and the chest gives a happy hop.</summary>
    public static void ChestOpen(Animator anim, Transform hinge)
    {
        anim.AddState(Open, a => Tweens.Sequence()
            .Append(hinge.TweenLocalRotate(new Vector3(-110f, 0f, 0f), 0.45f).SetEase(Ease.OutBack))
            .Join(a.Transform.TweenPunchScale(new Vector3(0.25f, 0.35f, 0.25f), 0.5f, 6, 0.8f)));
        anim.DefaultState = Open;
    }

    /// <summary>The cart bobs while the finale plays, before it drives off.</summary>
    public static void CarrierBounce(Animator anim, Transform body)
    {
        anim.AddState(Bounce, _ => Tweens.Sequence()
            .Append(body.TweenLocalMoveY(0.35f, 0.18f).SetEase(Ease.OutQuad))
            .Append(body.TweenLocalMoveY(0f, 0.22f).SetEase(Ease.OutBounce)), loop: true);
        anim.DefaultState = Bounce;
    }

    /// <summary>The coin figure pops up, then floats.</summary>
    public static void CoinRise(Animator anim, Transform figure)
    {
        var start = figure.LocalPosition;
        anim.AddState(Rise, _ =>
        {
            figure.LocalScale = new Vector3(0.2f);
            figure.LocalPosition = start;
            return Tweens.Sequence()
                .Append(figure.TweenScale(1f, 0.35f).SetEase(Ease.OutBack))
                .Join(figure.TweenLocalMoveY(start.Y + 1.5f, 1.6f).SetEase(Ease.OutQuad));
        }, next: "Float");
        anim.AddState("Float", _ => Tweens.Sequence()
            .Append(figure.TweenLocalMoveY(start.Y + 1.9f, 0.8f).SetEase(Ease.InOutSine))
            .Append(figure.TweenLocalMoveY(start.Y + 1.5f, 0.8f).SetEase(Ease.InOutSine)), loop: true);
        anim.DefaultState = Rise;
    }
}
