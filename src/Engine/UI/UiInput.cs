using System.Numerics;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.UI;

/// <summary>The UI's share of the pointer. Each frame, right after input is read, the topmost graphic
/// that takes the pointer is found and presses, drags, releases and clicks go to the nearest control above
/// it. Gameplay reads <see cref="IsPointerOverUi"/> or <see cref="PressStartedOverUi"/> to leave such
/// presses alone.</summary>
public static class UiInput
{
    /// <summary>Run by the host once per frame after input polling.</summary>
    public static void Process(EngineHost host) => UiSystem.For(host).Process();

    /// <summary>Whether a UI graphic that takes the pointer lies under it this frame.</summary>
    public static bool IsPointerOverUi => UiSystem.For(EngineHost.Current).OverUi;

    /// <summary>Whether the current press (held now or released this frame) began over the UI.</summary>
    public static bool PressStartedOverUi => UiSystem.For(EngineHost.Current).PressStartedOverUi;

    /// <summary>The pointer in canvas reference units (origin bottom-left).</summary>
    public static Vector2 PointerCanvasPosition => UiSystem.For(EngineHost.Current).PointerCanvas;

    /// <summary>The object of the topmost graphic under the pointer, or null.</summary>
    public static GameObject? HoveredObject => UiSystem.For(EngineHost.Current).Hovered;

    /// <summary>The button the keyboard's and the gamepad's focus is on, or null.</summary>
    public static Selectable? FocusedControl => UiSystem.For(EngineHost.Current).Focus.Focused;

    /// <summary>Whether the focus ring is drawn.</summary>
    public static bool FocusRingVisible => UiSystem.For(EngineHost.Current).Focus.RingVisible;

    /// <summary>Names a screen's main button (by its object name): the focus starts on it when its screen comes up.</summary>
    public static void DeclareMainButton(EngineHost host, string name) => UiSystem.For(host).Focus.MainButtons.Add(name);

    /// <summary>Canvas size in reference units for the current view.</summary>
    public static Vector2 CanvasSize => Canvas.SizeForView(EngineHost.Current.Backend.ScreenSize);

    /// <summary>Topmost graphic taking the pointer at a view-pixel position (lays the UI out first).</summary>
    public static Graphic? RaycastAt(Vector2 viewPosition)
    {
        var sys = UiSystem.For(EngineHost.Current);
        sys.Build();
        return sys.Raycast(sys.ViewToCanvas(viewPosition));
    }

    /// <summary>View pixels (origin bottom-left) of a canvas point, e.g. to aim a scripted tap at a button.</summary>
    public static Vector2 CanvasToView(Vector2 canvasPoint)
    {
        var view = EngineHost.Current.Backend.ScreenSize;
        var size = Canvas.SizeForView(view);
        return new Vector2(canvasPoint.X * view.X / size.X, canvasPoint.Y * view.Y / size.Y);
    }

    /// <summary>View pixels of a rectangle's centre, for tests and the autoplayer.</summary>
    public static Vector2 ViewPositionOf(RectTransform rect)
    {
        var r = rect.Rect;
        return CanvasToView(rect.LocalToCanvas(r.Center));
    }
}
