/*
 * Drives the UI without a window: the headless backend holds the clock and the pointer, and the
 * host ticks the engine on top of it. Frame is the one step that makes time pass, and the pointer
 * helpers end in it, so each input change is followed by a tick that can see it. The builders
 * stack up: Button adds to what Image made, and Image to what Rect made.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.UI;

namespace MergeRoll.Engine.Tests.UI;

/// <summary>A headless host with one root canvas, and helpers to build rectangles and tap them.</summary>
internal sealed class UiTestHost : IDisposable
{
    public EngineHost Host { get; }
    public HeadlessBackend Backend { get; }
    public Canvas Canvas { get; }

    public UiTestHost(int width = 540, int height = 960)
    {
        Backend = new HeadlessBackend(width, height);
        Host = new EngineHost(Backend, new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true });
        // A GameObject is given no host here, so the host has to be created first.
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
        Frame();
    }

    public RectTransform Rect(string name, Transform? parent = null, Vector2? anchor = null, Vector2? pos = null, Vector2? size = null)
    {
        var go = new GameObject(name);
        // Without a parent the rectangle hangs directly under the canvas.
        go.Transform.SetParent(parent ?? Canvas.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        // Both anchors get the same point, so the rectangle does not stretch with its parent.
        if (anchor is { } a) rt.SetAnchors(a, a);
        if (pos is { } p) rt.AnchoredPosition = p;
        if (size is { } s) rt.SizeDelta = s;
        return rt;
    }

    public Image Image(string name, Transform? parent = null, Vector2? pos = null, Vector2? size = null)
    {
        var rt = Rect(name, parent, null, pos, size);
        return rt.GameObject.AddComponent<Image>();
    }

    public Button Button(string name, Transform? parent = null, Vector2? pos = null, Vector2? size = null)
    {
        var img = Image(name, parent, pos, size);
        return img.GameObject.AddComponent<Button>();
    }

    public void Frame()
    {
        Backend.Advance(Backend.FrameSeconds);
        Host.Tick();
    }

    /// <summary>Pointer to a canvas point (reference units), held or not, then one frame.</summary>
    public void Pointer(Vector2 canvasPoint, bool held)
    {
        Backend.SetPointer(UiInput.CanvasToView(canvasPoint), held);
        Frame();
    }

    public void Tap(Vector2 canvasPoint)
    {
        // Press and release each get their own frame; set within one frame, the tick would see
        // only the release.
        Pointer(canvasPoint, true);
        Pointer(canvasPoint, false);
    }

    /// <summary>Canvas point of a rectangle's centre.</summary>
    public static Vector2 CenterOf(RectTransform rt) => rt.LocalToCanvas(rt.Rect.Center);

    public void Dispose() => Host.Dispose();
}
