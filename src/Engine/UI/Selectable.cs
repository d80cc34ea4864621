using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.UI;

/// <summary>Base of the controls: interactable switch, colour tint of its target graphic while pressed or
/// disabled, and a press scale that pushes the control in a little while held.</summary>
public abstract class Selectable : Component, IPointerHandler
{
    private Graphic? _target;
    private bool _targetSet;
    internal bool GroupInteractable = true;
    internal bool PointerInside;

    public bool Interactable { get; set; } = true;

    /// <summary>Whether the keyboard's and the gamepad's focus stops here; off for a button shown while those keys
    /// do something else (steering a run), so Enter never presses it by surprise.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>The graphic that is tinted; defaults to the graphic on this object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetSet ? _target : GetComponent<Graphic>();
        set { _target = value; _targetSet = true; }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.82f, 0.82f, 0.82f, 1f);
    public Color DisabledColor { get; set; } = new(0.7f, 0.7f, 0.7f, 0.6f);

    /// <summary>Scale of the control's subtree while pressed (1 for none).</summary>
    public float PressedScale { get; set; } = 1f;

    /// <summary>Held down by the pointer, which is still over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Takes the pointer and the keys now: interactable here, not switched off by a canvas group above,
    /// and not on a screen that is still opening (a quick second tap meant for the screen that just closed must not
    /// press what opens in its place).</summary>
    public bool IsInteractable() => LooksInteractable && !OnOpeningScreen();

    /// <summary>Drawn as interactable: as <see cref="IsInteractable"/>, except that a screen's opening does not grey
    /// its controls.</summary>
    public bool LooksInteractable => Interactable && GroupInteractable && IsActiveAndEnabled;

    // Looked up when asked rather than at the last layout pass, since a screen shown during a frame opens at once.
    private bool OnOpeningScreen()
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<UiScreen>() is { Enabled: true } screen && screen.IsOpening) return true;
        return false;
    }

    internal Color CurrentTint => !LooksInteractable ? DisabledColor : IsPressed && PointerInside ? PressedColor : NormalColor;

    internal float CurrentScale => IsPressed && PointerInside && IsInteractable() ? PressedScale : 1f;

    /// <summary>Whether the control uses drags itself (a slider), so a drag catcher around it leaves its presses alone.</summary>
    protected internal virtual bool TakesDrags => false;

    public virtual void OnPointerDown(PointerEvent e) { }
    public virtual void OnDrag(PointerEvent e) { }
    public virtual void OnPointerUp(PointerEvent e) { }
    public virtual void OnPointerClick(PointerEvent e) { }

    /// <summary>Called by the UI pass before drawing, so visuals follow state set from code.</summary>
    internal virtual void UpdateVisuals() { }

    protected internal override void OnDisable() { IsPressed = false; }

    /// <summary>Pointer position in this control's rectangle space.</summary>
    protected Vector2? LocalPoint(RectTransform rect, PointerEvent e) => rect.CanvasToLocal(e.Position);
}
