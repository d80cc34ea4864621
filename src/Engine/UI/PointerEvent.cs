using System.Numerics;

namespace MergeRoll.Engine.UI;

/// <summary>A pointer event for UI handlers. Positions are in canvas reference units (origin bottom-left).</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Position in view pixels, as Input reports it.</summary>
    public Vector2 ScreenPosition { get; internal set; }
}
