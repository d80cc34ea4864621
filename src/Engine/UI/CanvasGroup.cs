using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.UI;

/// <summary>Fades and gates a whole subtree: alpha multiplies every graphic below; with Interactable off
/// no control below reacts; with BlocksRaycasts off the pointer passes through the subtree.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
