using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.UI;

/// <summary>The keyboard's and the gamepad's way into the UI. The buttons that a tap at their centre would reach
/// now (not covered, not blocked, interactable) are the focus's stops, in reading order: top to bottom, then left
/// to right. A focus move steps through them; a press is a click at the focused button's centre, so it reaches
/// exactly what a click there would and runs the same handler. When the focused button is gone from the screen the
/// focus starts again on the screen's main button (see <see cref="MainButtons"/>), else on the first stop. The ring
/// (see <see cref="BuildRing"/>) shows once a key or the gamepad has been used and hides when the pointer presses.</summary>
internal sealed class UiFocus
{
    /// <summary>Canvas sorting order of the ring: above every screen.</summary>
    public const int RingOrder = 30000;
    // Stops whose centres lie this close in height share a row.
    private const float RowTolerance = 24f;
    // How far the ring stands outside the button, and how far it breathes out and back.
    private const float RingPad = 24f, RingPulse = 5f;

    private readonly UiSystem _ui;
    private readonly EngineHost _host;
    private readonly List<Selectable> _stops = new();
    private readonly List<Vector2> _centres = new();
    private Selectable? _focus;
    // The focus went where the player moved it, not where a screen's start put it.
    private bool _moved;
    private bool _visible;
    private GameObject? _ring;
    private RectTransform? _ringRect;

    /// <summary>Object names of the buttons the focus starts on when their screen comes up.</summary>
    public readonly HashSet<string> MainButtons = new(StringComparer.Ordinal);

    public UiFocus(UiSystem ui, EngineHost host) { _ui = ui; _host = host; }

    /// <summary>The focused button, or null (while a run plays, or when no button can be reached).</summary>
    public Selectable? Focused => _focus != null && Reachable(_focus) ? _focus : null;

    /// <summary>Whether the ring is drawn.</summary>
    public bool RingVisible => _ring is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>After the pointer's pass: moves the focus, presses the focused button, places the ring.</summary>
    public void Process(bool pointerBusy)
    {
        var input = _host.Input;
        if (input.PointerDown) _visible = false;
        int move = input.FocusMove;
        bool submit = input.SubmitPressed;
        if (move != 0 || submit) _visible = true;

        bool reachable = _focus != null && Reachable(_focus);
        // A focus covered by another screen gives way to it; one merely blocked for a moment (a screen change, a
        // coin flight) stays, as a finger would wait. A start that is not the main button looks each frame for the
        // main button coming in; resting where it belongs, nothing is looked for.
        if (move != 0 || !reachable || (!_moved && !MainButtons.Contains(_focus!.Name)))
        {
            Gather();
            if (!reachable && (_focus == null || !Present(_focus) || _stops.Count > 0)) { _focus = Start(); _moved = false; }
            else if (!_moved && Start() is { } main && MainButtons.Contains(main.Name)) _focus = main;
            if (move != 0 && _stops.Count > 0)
            {
                int at = _focus == null ? -1 : _stops.IndexOf(_focus);
                at = at < 0 ? (move > 0 ? move - 1 : move) : at + move;
                _focus = _stops[((at % _stops.Count) + _stops.Count) % _stops.Count];
                _moved = true;
            }
        }

        if (submit && !pointerBusy && _focus != null && Reachable(_focus)) _ui.PressAt(Centre(_focus));
        PlaceRing();
    }

    /// <summary>The stops in reading order.</summary>
    private void Gather()
    {
        _stops.Clear();
        _centres.Clear();
        var items = _ui.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!it.Raycast || !it.Graphic.RaycastTarget) continue;
            var s = UiSystem.NearestFrom<Selectable>(it.Graphic.Transform);
            if (s == null || _stops.Contains(s) || !Reachable(s)) continue;
            var c = Centre(s);
            int k = 0;
            while (k < _stops.Count && !Before(c, _centres[k])) k++;
            _stops.Insert(k, s);
            _centres.Insert(k, c);
        }
    }

    private static bool Before(Vector2 a, Vector2 b) =>
        MathF.Abs(a.Y - b.Y) > RowTolerance ? a.Y > b.Y : a.X < b.X;

    /// <summary>Where the focus starts: the screen's main button, else the first stop.</summary>
    private Selectable? Start()
    {
        foreach (var s in _stops)
            if (MainButtons.Contains(s.Name)) return s;
        return _stops.Count > 0 ? _stops[0] : null;
    }

    private static bool Present(Selectable s) => !s.IsDestroyed && s.IsActiveAndEnabled;

    /// <summary>A tap at the centre would reach this control, and it takes the keys.</summary>
    private bool Reachable(Selectable s)
    {
        if (!Present(s) || !s.Navigable || s.TakesDrags || !s.IsInteractable() || s.GetComponent<RectTransform>() == null) return false;
        var hit = _ui.Raycast(Centre(s));
        return hit != null && ReferenceEquals(UiSystem.NearestFrom<IPointerHandler>(hit.Transform), s);
    }

    private static Vector2 Centre(Selectable s)
    {
        var rt = s.GetComponent<RectTransform>()!;
        return rt.LocalToCanvas(rt.Rect.Center);
    }

    private void PlaceRing()
    {
        var focus = _visible ? Focused : null;
        if (focus == null)
        {
            if (_ring is { IsDestroyed: false }) _ring.SetActive(false);
            return;
        }
        if (_ring == null || _ring.IsDestroyed) BuildRing();
        var rt = focus.GetComponent<RectTransform>()!;
        var r = rt.Rect;
        Vector2 a = rt.LocalToCanvas(r.Min), b = rt.LocalToCanvas(r.Max), c = rt.LocalToCanvas(new Vector2(r.XMin, r.YMax)), d = rt.LocalToCanvas(new Vector2(r.XMax, r.YMin));
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        float pad = RingPad + RingPulse * 0.5f * (1f + MathF.Sin((float)_host.Time.RealTime * 5f));
        var size = max - min + new Vector2(pad * 2f);
        // The shape from the resting size, so the breathing does not remake it.
        ShapeRing(max - min + new Vector2(RingPad * 2f));
        _ringRect!.Place(Vector2.Zero, new Vector2(0.5f), (min + max) * 0.5f, size);
        _ring!.SetActive(true);
    }

    /// <summary>A warm yellow line with a dark edge either side, clear of the button's own rim, so it reads over light
    /// and dark screens alike and is not taken for part of the button.</summary>
    private void BuildRing()
    {
        var root = new GameObject("FocusRing");
        root.AddComponent<Canvas>().SortingOrder = RingOrder;
        var frame = new GameObject("Frame");
        frame.Transform.SetParent(root.Transform, false);
        _ringRect = frame.AddComponent<RectTransform>();
        _edge = Layer(frame.Transform, "Edge", new Color(0.05f, 0.07f, 0.16f, 0.9f), 0f);
        _line = Layer(frame.Transform, "Line", LineColor, LineInset);
        _ringRadius = -1;
        _ring = root;
    }

    private const int EdgeWidth = 18, LineWidth = 10, LineInset = 4;
    public static readonly Color LineColor = new(1f, 0.86f, 0.25f);
    private Image? _edge, _line;
    private int _ringRadius = -1;

    /// <summary>Corners that follow the button: round around a round button, a pill's around a pill. Radii
    /// step by four so only a few outlines are ever made.</summary>
    private void ShapeRing(Vector2 size)
    {
        int radius = (int)MathF.Min(MathF.Min(size.X, size.Y) * 0.5f, 84f) / 4 * 4;
        if (radius == _ringRadius || _edge == null || _line == null) return;
        _ringRadius = radius;
        _edge.Sprite = SpriteLibrary.RoundedOutline(radius, EdgeWidth);
        _line.Sprite = SpriteLibrary.RoundedOutline(radius - LineInset, LineWidth);
    }

    private static Image Layer(Transform parent, string name, Color color, float inset)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().Stretch(inset, inset, inset, inset);
        var img = go.AddComponent<Image>();
        img.Type = ImageType.Sliced;
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }
}
