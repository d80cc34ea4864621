using MergeRoll.Engine.Core;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;

namespace MergeRoll.Game.UI;

/// <summary>A kit switch's parts: the toggle on its grey track, the green on-background that fades in,
/// the knob that slides and the ON and OFF captions. The screens that own a switch decide when it moves;
/// this holds the parts, where the knob rests and the slide itself.</summary>
public class KitSwitch : Component
{
    public Toggle? toggle;
    public RectTransform? handle;
    public Image? backgroundOn;
    public GameObject? onText;
    public GameObject? offText;
    /// <summary>Knob x at rest when on (minus when off).</summary>
    public float travel = 30f;
    /// <summary>For a screen that slides the knob but leaves the captions alone: the caption then shows the
    /// side the knob is on.</summary>
    public bool captionsFollowKnob;

    protected override void LateUpdate()
    {
        if (!captionsFollowKnob || handle == null) return;
        bool on = handle.Transform.LocalPosition.X > 0f;
        if (onText != null && onText.ActiveSelf != on) onText.SetActive(on);
        if (offText != null && offText.ActiveSelf == on) offText.SetActive(!on);
    }

    /// <summary>Moves a switch's knob to its side and fades its lit track in or out, on real time (menus run
    /// with the game clock stopped).</summary>
    public static void Slide(RectTransform? handle, Image? backgroundOn, bool on, float travel)
    {
        if (handle != null)
        {
            Tweens.Kill(handle.Transform);
            handle.Transform.TweenLocalMoveX(on ? travel : -travel, 0.3f).SetUpdate(true);
        }
        if (backgroundOn != null)
        {
            Tweens.Kill(backgroundOn);
            backgroundOn.TweenFade(on ? 1f : 0f, 0.3f).SetUpdate(true);
        }
    }

    /// <summary>Puts the parts where the state says without motion (for building and restoring).</summary>
    public void Snap(bool on)
    {
        if (handle != null) handle.Transform.LocalPosition = handle.Transform.LocalPosition with { X = on ? travel : -travel };
        if (backgroundOn != null) backgroundOn.Color = backgroundOn.Color with { A = on ? 1f : 0f };
        onText?.SetActive(on);
        offText?.SetActive(!on);
    }
}
