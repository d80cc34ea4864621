namespace MergeRoll.Engine;

/// <summary>Area of the window that shows the portrait view, in window pixels (letterboxed).</summary>
public readonly record struct Viewport(float X, float Y, float Width, float Height);

/// <summary>Draws every canvas of the scene over the 3D view. (Being built out.)</summary>
public static class CanvasRenderer
{
    /// <summary>Called by the window backend after the 3D pass, inside the frame's drawing.</summary>
    public static void Draw(EngineHost host, Viewport viewport) { }
}
