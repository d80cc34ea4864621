namespace MergeRoll.Engine.UI;

/// <summary>A component that takes the pointer when one of its graphics (or one of its children's) is the
/// topmost hit. The nearest handler up the hierarchy from the hit graphic gets the events.</summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEvent e);
    /// <summary>Each frame the pointer moves while this handler holds the press.</summary>
    void OnDrag(PointerEvent e);
    void OnPointerUp(PointerEvent e);
    /// <summary>Release over the same handler that took the press.</summary>
    void OnPointerClick(PointerEvent e);
}
