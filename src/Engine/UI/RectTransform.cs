using System.Numerics;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.UI;

/// <summary>A UI rectangle laid out inside its parent's rectangle. The anchors pick a point or a span of the
/// parent (0..1 on each axis); the pivot is the point of this rectangle that sits at the anchored position;
/// the size is the anchor span plus <see cref="SizeDelta"/>. Rotation and scale come from the object's
/// Transform (LocalRotation about Z, LocalScale), so the Transform's local position always holds the pivot's
/// place in the parent's rectangle space (pivot of the parent at the origin) and world-space moves of UI
/// objects work. Units are canvas reference units (the canvas is 1080 wide or 1920 high).</summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchored, _sizeDelta = new(100f, 100f);
    // What this rectangle last wrote into the Transform, and against which anchor reference; a differing
    // local position means other code moved the Transform, and the anchored position follows it.
    private bool _synced;
    private Vector2 _reference, _written;

    public Vector2 AnchorMin { get => _anchorMin; set { Sync(); _anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { Sync(); _anchorMax = value; Apply(); } }
    public Vector2 Pivot { get => _pivot; set { Sync(); _pivot = value; Apply(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchored; }
        set { Sync(); _anchored = value; Apply(); }
    }

    /// <summary>Z rotation in degrees, read in [0, 360).</summary>
    public float Rotation
    {
        get => Transform.LocalEulerAngles.Z;
        set { var e = Transform.LocalEulerAngles; Transform.LocalEulerAngles = new Vector3(e.X, e.Y, value); }
    }

    public Vector2 Scale
    {
        get => new(Transform.LocalScale.X, Transform.LocalScale.Y);
        set => Transform.LocalScale = new Vector3(value.X, value.Y, Transform.LocalScale.Z);
    }

    /// <summary>Width and height in reference units.</summary>
    public Vector2 Size => SizeFor(ParentSize());
    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in its own space (pivot at the origin), as the graphics draw it.</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The rectangle in canvas reference units (origin bottom-left of the canvas), before rotation
    /// and scale of this or any parent; exact for the unrotated, unscaled layouts screens use.</summary>
    public Rect CanvasRect
    {
        get
        {
            var r = Rect;
            var o = CanvasOrigin();
            return new Rect(r.X + o.X, r.Y + o.Y, r.Width, r.Height);
        }
    }

    /// <summary>Sets both anchors; keeps the anchored position and size delta.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { Sync(); _anchorMin = min; _anchorMax = max; Apply(); }

    public void SetAnchors(float minX, float minY, float maxX, float maxY) => SetAnchors(new Vector2(minX, minY), new Vector2(maxX, maxY));

    /// <summary>Fills the parent, inset by the margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        Sync();
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchored = new Vector2(Lerp(left, -right, _pivot.X), Lerp(bottom, -top, _pivot.Y));
        Apply();
    }

    /// <summary>Sets the size delta so that the rectangle gets this size with its current anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var span = ParentSize() * (_anchorMax - _anchorMin);
        _sizeDelta = size - span;
    }

    public void SetSize(float width, float height) => SetSize(new Vector2(width, height));

    /// <summary>Point anchors at one spot of the parent, with pivot, position and size in one call.</summary>
    public void Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        Sync();
        _anchorMin = anchor; _anchorMax = anchor; _pivot = pivot; _anchored = position; _sizeDelta = size;
        Apply();
    }

    /// <summary>Converts a point from canvas units into this rectangle's space (pivot at the origin);
    /// null when the rectangle is collapsed (zero scale).</summary>
    public Vector2? CanvasToLocal(Vector2 canvasPoint)
    {
        if (!Matrix4x4.Invert(CanvasMatrixOrCompute(), out var inv)) return null;
        var p = Vector3.Transform(new Vector3(canvasPoint, 0), inv);
        return new Vector2(p.X, p.Y);
    }

    public Vector2 LocalToCanvas(Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0), CanvasMatrixOrCompute());
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Corners in canvas units: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetCanvasCorners()
    {
        var r = Rect;
        return new[] { LocalToCanvas(r.Min), LocalToCanvas(new Vector2(r.XMin, r.YMax)), LocalToCanvas(r.Max), LocalToCanvas(new Vector2(r.XMax, r.YMin)) };
    }

    internal Vector2 SizeFor(Vector2 parentSize) => parentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    internal RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    private Vector2 ParentSize() => ParentRect?.Size ?? Vector2.Zero;

    private Vector2 ReferenceFor(Vector2 parentSize, Vector2 parentPivot)
    {
        var parentMin = -parentPivot * parentSize;
        return parentMin + parentSize * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    /// <summary>Brings the Transform in line with the anchored position (lazily, from the parent chain).</summary>
    internal void Sync()
    {
        var p = ParentRect;
        if (p == null) SyncWith(Vector2.Zero, Vector2.Zero);
        else SyncWith(p.Size, p._pivot);
    }

    /// <summary>The UI pass calls this top-down with the parent's size at hand.</summary>
    internal void SyncWith(Vector2 parentSize, Vector2 parentPivot)
    {
        if (GameObject == null) return;
        var lp = Transform.LocalPosition;
        if (_synced && (lp.X != _written.X || lp.Y != _written.Y))
            _anchored = new Vector2(lp.X, lp.Y) - _reference;
        _reference = ReferenceFor(parentSize, parentPivot);
        _synced = true;
        Write();
    }

    private void Apply()
    {
        if (!_synced) { Sync(); return; }
        var p = ParentRect;
        _reference = p == null ? ReferenceFor(Vector2.Zero, Vector2.Zero) : ReferenceFor(p.Size, p._pivot);
        Write();
    }

    private void Write()
    {
        var want = _reference + _anchored;
        var lp = Transform.LocalPosition;
        if (lp.X != want.X || lp.Y != want.Y) Transform.LocalPosition = new Vector3(want.X, want.Y, lp.Z);
        _written = want;
    }

    private Vector2 CanvasOrigin()
    {
        Sync();
        var lp = Transform.LocalPosition;
        var o = new Vector2(lp.X, lp.Y);
        for (var p = ParentRect; p != null; p = p.ParentRect)
        {
            p.Sync();
            var q = p.Transform.LocalPosition;
            o += new Vector2(q.X, q.Y);
        }
        return o;
    }

    /// <summary>Local-to-canvas matrix (row vectors), up to the root canvas.</summary>
    internal Matrix4x4 CanvasMatrixOrCompute()
    {
        Sync();
        var m = Transform.LocalMatrix;
        for (var p = ParentRect; p != null; p = p.ParentRect) { p.Sync(); m *= p.Transform.LocalMatrix; }
        return m;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
