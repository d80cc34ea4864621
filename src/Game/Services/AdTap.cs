using MergeRoll.Engine.Core;
using MergeRoll.Engine.UI;

namespace MergeRoll.Game.Services;

/// <summary>A tap on the body of an ad (the service counts it as a click). Deliberately not a button, so
/// nothing that presses the game's buttons by looking for them presses an ad by mistake.</summary>
public sealed class AdTap : Component, IPointerHandler
{
    public Action? onTap;

    public void OnPointerDown(PointerEvent e) { }
    public void OnDrag(PointerEvent e) { }
    public void OnPointerUp(PointerEvent e) { }
    public void OnPointerClick(PointerEvent e) => onTap?.Invoke();
}
