using System.Numerics;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.UI;

/// <summary>Root of a UI tree, or a nested canvas that can draw by its own sorting order. A root canvas is
/// sized from the 1080 × 1920 reference so that the whole reference fits the view: a wider view gets a
/// wider canvas, a taller view a taller one. Canvases draw in ascending <see cref="SortingOrder"/>; disabling
/// the component hides its tree.</summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>Whether the screens of the last frame hid the whole 3D view (a loading screen).</summary>
    public static bool ViewHidden(EngineHost host) => UiSystem.For(host).CoversView;

    private int _registeredOrder = -1;

    /// <summary>Draw order among canvases; higher draws above (and takes the pointer first).</summary>
    public int SortingOrder { get; set; }

    /// <summary>For a nested canvas: draw by its own <see cref="SortingOrder"/> instead of inside its parent.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>The rectangle of this canvas, added when missing.</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() == null;

    /// <summary>Canvas units that fit a view of this many pixels.</summary>
    public static Vector2 SizeForView(Vector2 view)
    {
        if (view.X <= 0 || view.Y <= 0) return ReferenceResolution;
        float k = ScaleFactorForView(view);
        return new Vector2(view.X / k, view.Y / k);
    }

    /// <summary>View pixels per reference unit.</summary>
    public static float ScaleFactorForView(Vector2 view) =>
        view.X <= 0 || view.Y <= 0 ? 1f : MathF.Min(view.X / ReferenceResolution.X, view.Y / ReferenceResolution.Y);

    protected internal override void Awake()
    {
        _ = RectTransform;
        var host = GameObject.Scene?.Host ?? EngineHost.CurrentOrNull;
        if (host != null && IsRootCanvas) DriveRoot(SizeForView(host.Backend.ScreenSize));
    }

    protected internal override void OnEnable()
    {
        var host = GameObject.Scene?.Host;
        if (host == null) return;
        UiSystem.For(host).Register(this);
    }

    protected internal override void OnDisable()
    {
        var host = GameObject.Scene?.Host;
        if (host == null) return;
        UiSystem.For(host).Unregister(this);
    }

    /// <summary>Order of registration; breaks ties between canvases of equal sorting order.</summary>
    internal int RegistrationIndex { get => _registeredOrder; set => _registeredOrder = value; }

    /// <summary>A root canvas covers the whole view: its pivot sits at the canvas centre so that canvas
    /// space has its origin at the bottom-left corner.</summary>
    internal void DriveRoot(Vector2 size)
    {
        var rt = RectTransform;
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero) rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        if (rt.Pivot != new Vector2(0.5f)) rt.Pivot = new Vector2(0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (rt.AnchoredPosition != size * 0.5f) rt.AnchoredPosition = size * 0.5f;
    }
}
