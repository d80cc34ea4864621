/*
 * Turns the live canvases into one flat, back-to-front draw list and routes the pointer through
 * that same list. Process first runs Build, which walks each root canvas with Visit and sorts the
 * resulting batches into Items; it then hit-tests Items, sends press, drag, release and click to
 * the nearest handler above the hit graphic, and lets Focus act last. Raycast, CoversView and
 * PressAt read Items as the last Build left it, so a Build must come before them. A single press
 * is tracked in _pressed, and one shared event object carries its data.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.UI;

/// <summary>Per-host UI state: the live canvases, the frame's draw list (layout applied, canvases in
/// sorting order, graphics back to front) and the pointer's press.</summary>
internal sealed class UiSystem
{
    private static readonly ConditionalWeakTable<EngineHost, UiSystem> Table = new();

    /// <summary>
    /// The state is made on a host's first request, and the weak table does not keep the host alive
    /// even though the state refers back to it.
    /// </summary>
    public static UiSystem For(EngineHost host) => Table.GetValue(host, h => new UiSystem(h));

    internal struct DrawItem
    {
        public Graphic Graphic;
        /// <summary>
        /// Maps the graphic's local space to canvas units, with the press scale of the controls
        /// above included.
        /// </summary>
        public Matrix4x4 Matrix;
        public Rect Rect;
        public float Alpha;
        /// <summary>
        /// Combines the BlocksRaycasts of the groups above with the batch's flag; the graphic's own
        /// RaycastTarget is checked apart, in Hits.
        /// </summary>
        public bool Raycast;
        public Selectable? Tint;
        /// <summary>Canvas-space clip of the masks above, when <see cref="Clipped"/>.</summary>
        public Rect Clip;
        public bool Clipped;
    }

    /// <summary>
    /// Graphics that are sorted as one: those of a root canvas, or of a nested canvas that
    /// overrides sorting.
    /// </summary>
    private sealed class Batch
    {
        public int Order, Seq;
        public bool Raycast;
        public readonly List<DrawItem> Items = new();
    }

    private readonly EngineHost _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _canvasScratch = new();
    private readonly List<Batch> _batches = new();
    /// <summary>
    /// Emptied batches wait here so the next Build can reuse them and their lists.
    /// </summary>
    private readonly List<Batch> _pool = new();
    private readonly Dictionary<Graphic, Selectable> _tints = new(ReferenceEqualityComparer.Instance);
    private int _registrations;

    public readonly List<DrawItem> Items = new();
    public Vector2 ViewSize { get; private set; }
    public Vector2 CanvasSize { get; private set; } = Canvas.ReferenceResolution;

    // Pointer state.
    private IPointerHandler? _pressed;
    private Vector2 _pressPos, _lastPos;
    public bool OverUi { get; private set; }
    /// <summary>
    /// Stays set through the frame of the release and is cleared on the next frame with no press or
    /// hold.
    /// </summary>
    public bool PressStartedOverUi { get; private set; }
    public Vector2 PointerCanvas { get; private set; }
    public GameObject? Hovered { get; private set; }

    /// <summary>The keyboard's and the gamepad's focus over the buttons.</summary>
    public readonly UiFocus Focus;

    private UiSystem(EngineHost host) { _host = host; Focus = new UiFocus(this, host); }

    public void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        // A canvas that is unregistered and comes back keeps its first index, and the sort below
        // returns it to its old place among canvases of equal sorting order.
        if (c.RegistrationIndex < 0) c.RegistrationIndex = _registrations++;
        _canvases.Add(c);
        _canvases.Sort((a, b) => a.RegistrationIndex.CompareTo(b.RegistrationIndex));
    }

    public void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Whether the last draw list has an opaque image over the whole canvas (a loading screen): the 3D view
    /// under it would be drawn for nothing.</summary>
    public bool CoversView
    {
        get
        {
            foreach (var it in Items)
            {
                // A clipped or partly filled image, or one with a sprite that is not opaque, may
                // let the view show through, so it does not count as a cover.
                if (it.Graphic is not Image img || it.Clipped || img.Type == ImageType.Filled) continue;
                if (img.Sprite is { } sp && !sp.Texture.IsOpaque) continue;
                var c = it.Graphic.Color;
                if (it.Tint != null) c *= it.Tint.CurrentTint;
                // Colour, tint and group alpha multiply, so a screen still fading in does not
                // count yet.
                if (c.A * it.Alpha < 0.999f) continue;
                var m = it.Matrix;
                // Only two corners are transformed below, and under rotation or skew they would
                // not describe the covered area.
                if (MathF.Abs(m.M12) > 1e-5f || MathF.Abs(m.M21) > 1e-5f) continue;
                var a = Vector3.Transform(new Vector3(it.Rect.XMin, it.Rect.YMin, 0), m);
                var b = Vector3.Transform(new Vector3(it.Rect.XMax, it.Rect.YMax, 0), m);
                float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X), y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
                // Half a unit of slack absorbs rounding: on a canvas 1000 wide, an image from 0.3
                // to 999.7 still covers it.
                if (x0 <= 0.5f && y0 <= 0.5f && x1 >= CanvasSize.X - 0.5f && y1 >= CanvasSize.Y - 0.5f) return true;
            }
            return false;
        }
    }

    /// <summary>Applies layout and rebuilds the draw list.</summary>
    public void Build()
    {
        var view = _host.Backend.ScreenSize;
        ViewSize = view;
        CanvasSize = Canvas.SizeForView(view);
        foreach (var b in _batches) { b.Items.Clear(); _pool.Add(b); }
        _batches.Clear();
        _tints.Clear();
        Items.Clear();
        int seq = 0;
        // A copy, since driving a canvas may register or drop one; kept to build no garbage per frame.
        _canvasScratch.Clear();
        _canvasScratch.AddRange(_canvases);
        foreach (var c in _canvasScratch)
        {
            // Nested canvases are passed over here because Visit reaches them through their
            // parents.
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            c.DriveRoot(CanvasSize);
            var batch = NewBatch(c.SortingOrder, seq++, true);
            Visit(c.Transform, Matrix4x4.Identity, Vector2.Zero, Vector2.Zero, 1f, true, true, batch, ref seq, c, null);
        }
        // List.Sort is not stable, so Seq, which rises in walk order, settles ties. With equal
        // orders, root A (0), a canvas nested in A (1) and root B (2) are drawn in that order.
        _batches.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        foreach (var b in _batches)
            foreach (var it in b.Items)
            {
                var item = it;
                item.Raycast &= b.Raycast;
                // Tints are applied only after the whole walk, since a control's target graphic
                // may have been visited before the control itself.
                if (_tints.TryGetValue(item.Graphic, out var s)) item.Tint = s;
                Items.Add(item);
            }
    }

    private Batch NewBatch(int order, int seq, bool raycast)
    {
        Batch b;
        if (_pool.Count > 0) { b = _pool[^1]; _pool.RemoveAt(_pool.Count - 1); } else b = new Batch();
        b.Order = order; b.Seq = seq; b.Raycast = raycast;
        _batches.Add(b);
        return b;
    }

    /// <summary>
    /// Alpha, flags, batch and clip are passed by value, so what an object changes reaches its own
    /// subtree and not its siblings. Only seq is shared by reference, which keeps batch numbers
    /// unique across the walk.
    /// </summary>
    private void Visit(Transform t, Matrix4x4 parentM, Vector2 parentSize, Vector2 parentPivot, float alpha, bool blocks, bool interactable, Batch batch, ref int seq, Canvas root, Rect? clip)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var rt = go.GetComponent<RectTransform>();
        Vector2 size = Vector2.Zero, pivot = Vector2.Zero;
        if (rt != null)
        {
            rt.SyncWith(parentSize, parentPivot);
            size = rt.SizeFor(parentSize);
            pivot = rt.Pivot;
        }

        float pressScale = 1f;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                // A disabled nested canvas hides its whole subtree. An enabled one without
                // OverrideSorting stays in the batch of its parent; one with it starts a batch
                // that takes the pointer only if an enabled GraphicRaycaster sits beside it.
                case Canvas nested when !ReferenceEquals(nested, root):
                    if (!nested.Enabled) return;
                    if (nested.OverrideSorting)
                        batch = NewBatch(nested.SortingOrder, seq++, go.GetComponent<GraphicRaycaster>() is { Enabled: true });
                    break;
                case CanvasGroup g when g.Enabled:
                    // Groups multiply down the tree: 0.5 inside 0.5 gives 0.25. For the two flags
                    // below, one false holds for the whole subtree.
                    alpha *= g.Alpha;
                    blocks &= g.BlocksRaycasts;
                    interactable &= g.Interactable;
                    break;
                case Selectable s:
                    s.GroupInteractable = interactable;
                    // Runs before graphics are collected, so a toggle's checkmark on this object
                    // or below it appears or vanishes in this same draw list.
                    s.UpdateVisuals();
                    if (s.TargetGraphic is { } tg) _tints[tg] = s;
                    pressScale *= s.CurrentScale;
                    break;
            }
        }

        var local = t.LocalMatrix;
        // With row vectors the left factor applies first, so the control scales about its own
        // pivot before it is placed, and its children scale with it.
        if (pressScale != 1f) local = Matrix4x4.CreateScale(pressScale, pressScale, 1f) * local;
        var m = local * parentM;
        // The pivot is the local origin: a size of 200 by 100 with pivot (0.5, 0) spans x from
        // -100 to 100 and y from 0 to 100.
        var rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        // Set before the graphics are collected, so a mask clips its own object's graphics as well
        // as its children's; nested masks narrow the clip further.
        if (go.GetComponent<RectMask>() is { Enabled: true }) clip = Intersect(clip, Bounds(rect, m));

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || g.IsDestroyed || !g.Enabled) continue;
            batch.Items.Add(new DrawItem { Graphic = g, Matrix = m, Rect = rect, Alpha = alpha, Raycast = blocks, Clip = clip ?? default, Clipped = clip != null });
        }

        // Children follow the object's own graphics in the batch, so they are drawn over it and
        // hit before it.
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], m, size, pivot, alpha, blocks, interactable, batch, ref seq, root, clip);
    }

    private static Rect Bounds(Rect r, Matrix4x4 m)
    {
        // Under rotation any corner can be the outermost, so all four are measured. The result is
        // upright, so a rotated mask clips to its bounding box, not to its exact shape.
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static Rect Intersect(Rect? outer, Rect inner)
    {
        if (outer is not { } o) return inner;
        float x0 = MathF.Max(o.XMin, inner.XMin), y0 = MathF.Max(o.YMin, inner.YMin);
        float x1 = MathF.Min(o.XMax, inner.XMax), y1 = MathF.Min(o.YMax, inner.YMax);
        // Rectangles that do not meet give an empty size, not a negative one: x 0 to 100 against
        // 150 to 200 starts at 150 with width 0.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static bool Hits(in DrawItem it, Vector2 canvasPoint)
    {
        if (!it.Raycast || !it.Graphic.RaycastTarget) return false;
        if (it.Clipped && !it.Clip.Contains(canvasPoint)) return false;
        // A graphic scaled to zero has no inverse matrix and cannot be hit. Otherwise the point is
        // taken back into local space, where the rectangle is upright.
        if (!Matrix4x4.Invert(it.Matrix, out var inv)) return false;
        var p = Vector3.Transform(new Vector3(canvasPoint, 0), inv);
        return it.Graphic.HitTest(it.Rect, new Vector2(p.X, p.Y));
    }

    /// <summary>Topmost graphic that takes the pointer at a canvas point, or null.</summary>
    public Graphic? Raycast(Vector2 canvasPoint)
    {
        // The list runs back to front, so the search starts at its end.
        for (int i = Items.Count - 1; i >= 0; i--)
        {
            if (Hits(Items[i], canvasPoint)) return Items[i].Graphic;
        }
        return null;
    }

    /// <summary>Every graphic under a canvas point that takes the pointer, topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 canvasPoint)
    {
        var list = new List<Graphic>();
        for (int i = Items.Count - 1; i >= 0; i--)
        {
            if (Hits(Items[i], canvasPoint)) list.Add(Items[i].Graphic);
        }
        return list;
    }

    /// <summary>
    /// A hit on a label inside a button yields the button. With no handler above the graphic this
    /// is null, though OverUi is still true.
    /// </summary>
    private static IPointerHandler? HandlerOf(Graphic? g) => NearestFrom<IPointerHandler>(g?.Transform);

    /// <summary>The nearest live drag catcher above a component.</summary>
    private static IDragCatcher? CatcherAbove(Component c) => NearestFrom<IDragCatcher>(c.Transform.Parent);

    /// <summary>The nearest live, enabled component of kind T on <paramref name="start"/> or above it, within its root canvas.</summary>
    internal static T? NearestFrom<T>(Transform? start) where T : class
    {
        // Within one object the first matching component wins. A root canvas's own components are
        // still examined before the climb stops there, and a null start gives null.
        for (var t = start; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && !comps[i].IsDestroyed && comps[i].IsActiveAndEnabled) return h;
            if (t.GameObject.GetComponent<Canvas>() is { } cv && cv.IsRootCanvas) break;
        }
        return null;
    }

    /// <summary>
    /// Before the first Build the view size is zero, and the point is returned unchanged instead of
    /// being divided by zero. Otherwise x 250 in a view 500 wide becomes 500 on a canvas 1000 wide.
    /// </summary>
    public Vector2 ViewToCanvas(Vector2 view) =>
        ViewSize.X <= 0 || ViewSize.Y <= 0 ? view : new Vector2(view.X * CanvasSize.X / ViewSize.X, view.Y * CanvasSize.Y / ViewSize.Y);

    /// <summary>The frame's input pass: layout, hit test, then press, drag, release and click.</summary>
    public void Process()
    {
        Build();
        var input = _host.Input;
        var screen = input.PointerPosition;
        var pos = ViewToCanvas(screen);
        PointerCanvas = pos;
        var hit = Raycast(pos);
        Hovered = hit?.GameObject;
        OverUi = hit != null;
        var hover = HandlerOf(hit);
        // One event object, refilled each frame (handlers read it during their call), so a frame with no
        // press builds nothing.
        var e = _event;
        e.Position = pos; e.PressPosition = _pressPos; e.Delta = pos - _lastPos; e.ScreenPosition = screen;

        // A control destroyed or disabled while held loses the press without an Up or a Click.
        if (_pressed != null && !Alive(_pressed)) Release(null);

        // A release that came before this frame's press ends the earlier press first.
        bool releasedFirst = input.ReleasedBeforePress;
        if (releasedFirst) PointerUp(hover, e);
        if (input.PointerDown)
        {
            Release(null);
            PressStartedOverUi = OverUi;
            _pressPos = pos;
            e.PressPosition = pos;
            if (hover != null)
            {
                _pressed = hover;
                SetPressed(hover, true, true);
                Send(hover, Pointer.Down, e);
            }
        }
        else if (input.PointerHeld && _pressed != null)
        {
            if (_pressed is Selectable { TakesDrags: false } && (pos - _pressPos).LengthSquared() > IDragCatcher.Slop * IDragCatcher.Slop
                && CatcherAbove((Component)_pressed) is { } catcher)
            {
                // The press was a swipe, not a tap on the button: the catcher around it takes it over.
                Release(_pressed);
                // The button gets neither Up nor Click. The catcher is told of the press at the
                // point where it began, then gets the Drag below at the current position.
                _pressed = catcher;
                e.Position = _pressPos;
                Send(catcher, Pointer.Down, e);
                e.Position = pos;
            }
            var p = _pressed;
            // Sliding off a held control clears only PointerInside; the press stays with it and
            // returns to normal if the pointer comes back.
            if (p is Selectable s) s.PointerInside = ReferenceEquals(hover, p);
            if (pos != _lastPos) Send(p, Pointer.Drag, e);
        }

        // Also a press and release within this one frame: a quick click.
        if (input.PointerUp && !releasedFirst) PointerUp(hover, e);
        else if (!input.PointerHeld && !input.PointerDown) PressStartedOverUi = false;
        _lastPos = pos;
        // Comes last so that _pressed is up to date: a submit key is ignored while the pointer
        // holds a control.
        Focus.Process(pointerBusy: _pressed != null);
    }

    /// <summary>A click at a canvas point from the keys: down, up and click to the control a tap there reaches,
    /// with the same hit test and the same checks as the pointer's.</summary>
    public void PressAt(Vector2 canvasPoint)
    {
        // Leaves _pressed and the control's pressed flags alone, so the pointer's own state is not
        // disturbed.
        var h = HandlerOf(Raycast(canvasPoint));
        if (h == null) return;
        var e = _event;
        e.Position = e.PressPosition = canvasPoint; e.Delta = Vector2.Zero;
        e.ScreenPosition = ViewSize.X <= 0 || ViewSize.Y <= 0 ? canvasPoint : new Vector2(canvasPoint.X * ViewSize.X / CanvasSize.X, canvasPoint.Y * ViewSize.Y / CanvasSize.Y);
        Send(h, Pointer.Down, e);
        // A handler may destroy or disable its own control, so each further step is sent only
        // while the control is alive.
        if (!Alive(h)) return;
        Send(h, Pointer.Up, e);
        if (Alive(h)) Send(h, Pointer.Click, e);
    }

    private void PointerUp(IPointerHandler? hover, PointerEvent e)
    {
        var p = _pressed;
        if (p == null) return;
        // The press is cleared before any handler runs, so IsPressed is already false in
        // OnPointerUp, and the press stays ended even if the handler throws.
        Release(p);
        Send(p, Pointer.Up, e);
        // Pressing A and releasing over B sends Up to A and a Click to neither.
        if (ReferenceEquals(hover, p) && Alive(p)) Send(p, Pointer.Click, e);
    }

    private void Release(IPointerHandler? p)
    {
        // Ends the press silently; sending Up is left to the caller.
        if (_pressed is Selectable s) { s.IsPressed = false; s.PointerInside = false; }
        _pressed = null;
    }

    private static void SetPressed(IPointerHandler h, bool pressed, bool inside)
    {
        if (h is Selectable s) { s.IsPressed = pressed; s.PointerInside = inside; }
    }

    private static bool Alive(IPointerHandler h) => h is not Component c || (!c.IsDestroyed && c.IsActiveAndEnabled);

    private enum Pointer { Down, Drag, Up, Click }

    /// <summary>
    /// Shared by the pointer and PressAt, so a handler that keeps a reference will see its values
    /// change later.
    /// </summary>
    private readonly PointerEvent _event = new();

    // A handler's failure is logged (and rethrown under test) like any hook's, without a delegate per call.
    private void Send(IPointerHandler h, Pointer kind, PointerEvent e)
    {
        try
        {
            switch (kind)
            {
                case Pointer.Down: h.OnPointerDown(e); break;
                case Pointer.Drag: h.OnDrag(e); break;
                case Pointer.Up: h.OnPointerUp(e); break;
                default: h.OnPointerClick(e); break;
            }
        }
        catch (Exception ex) when (h is Component c)
        {
            string hook = kind switch { Pointer.Down => "OnPointerDown", Pointer.Drag => "OnDrag", Pointer.Up => "OnPointerUp", _ => "OnPointerClick" };
            _host.Log.Error($"{c.GetType().Name}.{hook} on '{c.Name}' failed: {ex}");
            // Without the rethrow the sequence goes on, so a Click can still follow an Up that
            // failed. Errors from handlers that are not components are not caught here.
            if (_host.Options.RethrowHookErrors) throw;
        }
    }
}
