using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;

namespace MergeRoll.Game.UI;

/// <summary>A kit button's parts: a face over a darker lip, its label and optional icon and badge. A
/// press pushes it in (the button's pressed scale), the release springs it back with a small bounce on
/// real time, and a disabled button greys face and lip alike.</summary>
public class KitButton : Component
{
    public Button? button;
    public Image? face;
    public Image? lip;
    public Text? label;
    public Image? icon;
    /// <summary>The "something waits here" dot; hidden until a screen lights it.</summary>
    public GameObject? badge;
    public Color faceColor = Color.White;
    public Color lipColor = Color.White;

    private bool _shownEnabled = true;

    public bool Interactable
    {
        get => button?.Interactable ?? false;
        set { if (button != null) button.Interactable = value; Refresh(); }
    }

    protected override void Awake()
    {
        button?.OnClick.AddListener(Spring);
    }

    private void Spring()
    {
        Tweens.Kill(Transform);
        Transform.LocalScale = Vector3.One;
        Transform.TweenPunchScale(new Vector3(0.08f, 0.08f, 0f), 0.25f, 6, 0.6f).SetUpdate(true)
            .OnComplete(() => Transform.LocalScale = Vector3.One);
    }

    protected override void OnDisable()
    {
        // A bounce cut short by hiding the screen must not leave the button mis-sized.
        Tweens.Kill(Transform);
        Transform.LocalScale = Vector3.One;
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        bool on = button != null && button.LooksInteractable;
        if (on == _shownEnabled) return;
        _shownEnabled = on;
        if (lip != null) lip.Color = on ? lipColor : UIKit.Greyed(lipColor);
        if (face != null) face.Color = on ? faceColor : UIKit.Greyed(faceColor);
    }
}
