using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.UI;

/// <summary>Something the canvas draws in its rectangle: a colour, and whether it takes the pointer.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    /// <summary>Tint (images) or text colour; alpha fades it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether this graphic takes the pointer (and so blocks what lies below it), even when fully
    /// transparent.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect == null || _rect.IsDestroyed) _rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>Fills the mesh in local space (pivot at the origin) for the given rectangle.</summary>
    internal abstract void BuildMesh(UiMesh mesh, Rect rect, Color color, UiDrawContext context);

    /// <summary>Whether a local point hits this graphic; the rectangle by default.</summary>
    internal virtual bool HitTest(Rect rect, System.Numerics.Vector2 local) => rect.Contains(local);
}
