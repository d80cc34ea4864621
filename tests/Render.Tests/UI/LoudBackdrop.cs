using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;
using MergeRoll.Game.UI;

namespace MergeRoll.Engine.Tests.UI;

/// <summary>A loud colour standing in for the world behind the screens, and a canvas drawn over it: whatever of
/// it shows through a screen is easy to tell from the screen's own colours.</summary>
internal static class LoudBackdrop
{
    public static readonly Color Colour = new(1f, 0f, 0.9f);

    public static Canvas Canvas()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        UIKit.Picture(canvas.Transform, "World", null, Colour).RectTransform.Stretch();
        return canvas;
    }
}
