namespace MergeRoll.Engine.UI;

/// <summary>Fires OnClick when the pointer is released over the button that took the press, if it is
/// interactable then. Pressing tints it and pushes it in slightly.</summary>
public sealed class Button : Selectable
{
    public Button() { PressedScale = 0.95f; }

    public UiEvent OnClick { get; } = new();

    public override void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}
