using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Tweening;

namespace MergeRoll.Engine.UI;

/// <summary>A screen of the canvas. Whenever its object is shown it opens with a short scale-and-fade of
/// its <see cref="Body"/> on real time (animator state "Open"); the state "Close" plays the reverse. It
/// carries the screen's back action, which the back key runs while the screen's state is current, and names its
/// controls, so the built-in player and the tests press buttons by what they are instead of where they sit.</summary>
public sealed class UiScreen : Component
{
    public const string OpenState = "Open";
    public const string CloseState = "Close";

    private Animator? _anim;
    private float? _restY;

    /// <summary>What scales in and out; the screen's own rectangle when unset.</summary>
    public RectTransform? Body { get; set; }
    /// <summary>What fades in and out (dim backgrounds included); made on the screen's object when unset.</summary>
    public CanvasGroup? Group { get; set; }
    public float OpenSeconds { get; set; } = 0.25f;
    public float CloseSeconds { get; set; } = 0.2f;
    /// <summary>Body scale at the closed end of the animation.</summary>
    public float ClosedScale { get; set; } = 0.85f;
    /// <summary>How far the body rises while closing (the loading screen lifts out).</summary>
    public float CloseLift { get; set; }
    /// <summary>Skip the opening motion (screens that must cover the view from their first frame).</summary>
    public bool OpenInstantly { get; set; }
    /// <summary>What the back key does while this screen is current, if anything.</summary>
    public Action? BackAction { get; set; }

    public Animator Animator => Ensure();

    /// <summary>Fully shown: active, not animating, opaque at full size.</summary>
    public bool IsOpen => GameObject.ActiveInHierarchy && !Animator.IsPlaying && Alpha() >= 0.999f && MathF.Abs(BodyScale() - 1f) < 0.001f;

    /// <summary>Playing its opening motion; its controls take no tap or key until it has ended.</summary>
    public bool IsOpening => GameObject.ActiveInHierarchy && Animator.IsPlaying && Animator.CurrentState == OpenState;

    /// <summary>Not caught between open and closed: inactive, or at rest either fully open or fully closed.</summary>
    public bool IsSettled
    {
        get
        {
            if (!GameObject.ActiveInHierarchy) return true;
            if (Animator.IsPlaying) return false;
            float a = Alpha();
            return a >= 0.999f && MathF.Abs(BodyScale() - 1f) < 0.001f || a <= 0.001f;
        }
    }

    private float Alpha() => Group?.Alpha ?? 1f;
    private float BodyScale() => (Body ?? GetComponent<RectTransform>())?.Transform.LocalScale.X ?? 1f;

    private Animator Ensure()
    {
        if (_anim != null) return _anim;
        Group ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        _anim = GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        _anim.UnscaledTime = true;
        if (!_anim.HasState(OpenState)) _anim.AddState(OpenState, _ => Motion(true));
        if (!_anim.HasState(CloseState)) _anim.AddState(CloseState, _ => Motion(false));
        return _anim;
    }

    private Sequence Motion(bool open)
    {
        var body = (Body ?? GetComponent<RectTransform>())!.Transform;
        var group = Group!;
        var seq = Tweens.Sequence();
        var rest = new Vector3(body.LocalPosition.X, _restY ??= body.LocalPosition.Y, body.LocalPosition.Z);
        if (open)
        {
            body.LocalPosition = rest;
            if (OpenInstantly) { group.Alpha = 1f; body.LocalScale = Vector3.One; return seq; }
            group.Alpha = 0f;
            body.LocalScale = new Vector3(ClosedScale, ClosedScale, 1f);
            seq.Append(group.TweenFade(1f, OpenSeconds * 0.8f).SetEase(Ease.OutQuad));
            seq.Join(body.TweenScale(Vector3.One, OpenSeconds).SetEase(Ease.OutBack));
        }
        else
        {
            seq.Append(group.TweenFade(0f, CloseSeconds).SetEase(Ease.InQuad));
            seq.Join(body.TweenScale(new Vector3(ClosedScale, ClosedScale, 1f), CloseSeconds).SetEase(Ease.InBack));
            if (CloseLift != 0f) seq.Join(body.TweenLocalMoveY(rest.Y + CloseLift, CloseSeconds).SetEase(Ease.InQuad));
        }
        return seq;
    }

    protected internal override void OnEnable()
    {
        // A screen hidden halfway through closing would otherwise resume closing when shown again.
        var anim = Ensure();
        anim.Stop();
        anim.Play(OpenState);
    }

    /// <summary>Plays the closing motion; <paramref name="then"/> runs when it has ended (on real time).</summary>
    public void Close(Action? then = null)
    {
        var anim = Ensure();
        anim.Play(CloseState);
        if (then != null) Tweens.DelayedCall(CloseSeconds, then, ignoreTimeScale: true).SetTarget(this);
    }

    /// <summary>Object names of the buttons below this screen, active or not.</summary>
    public List<string> ActionNames()
    {
        var names = new List<string>();
        Collect(Transform, names);
        return names;
    }

    /// <summary>An active button anywhere in the scene with the object name, or null.</summary>
    public static Button? FindActive(Scene scene, string name)
    {
        foreach (var b in scene.FindObjectsOfType<Button>())
            if (b.IsActiveAndEnabled && b.Name == name) return b;
        return null;
    }

    private static void Collect(Transform t, List<string> names)
    {
        if (t.GameObject.GetComponent<Button>() != null) names.Add(t.GameObject.Name);
        foreach (var c in t.Children) Collect(c, names);
    }
}
