/*
 * Keeps a number within a range and mirrors it in the anchors of a fill and a handle. Property
 * setters and pointer input all end in Set, which limits the value, refreshes the visuals and then
 * raises the event if asked. Pointer input first becomes a 0..1 fraction of the slide area, the
 * same fraction UpdateVisuals turns back into anchors.
 */
using System.Numerics;

namespace MergeRoll.Engine.UI;

/// <summary>A value between MinValue and MaxValue shown by a fill rectangle and a handle; pressing or
/// dragging sets it from the pointer's place along the slide area (the handle's parent, else the fill's
/// parent, else the slider itself).</summary>
public sealed class Slider : Selectable
{
    private float _min, _max = 1f, _value;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Stretched from the start to the value along the direction.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Anchored at the value along the direction.</summary>
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }

    /// <summary>
    /// Moving a limit limits the current value again, which can itself raise OnValueChanged.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public float Value { get => _value; set => Set(value, true); }

    /// <summary>Value mapped to 0..1.</summary>
    public float NormalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero; a descending one works too, as 8
        // between 10 and 0 gives 0.2.
        get => MathF.Abs(_max - _min) < 1e-9f ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, which can happen briefly while
        // the two limits are set one after the other.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        // The visuals still need refreshing, since a new limit can move the fraction: value 1
        // drops from full to half when the maximum goes from 1 to 2.
        if (v == _value) { UpdateVisuals(); return; }
        // Stored before the event, so a handler reading Value sees the new number.
        _value = v;
        UpdateVisuals();
        if (!notify) return;
        var host = GameObject?.Scene?.Host;
        if (host != null) host.Guard(this, () => OnValueChanged.Invoke(v));
        else OnValueChanged.Invoke(v);
    }

    /// <summary>
    /// Local y grows upward, so top to bottom is the reversed vertical case.
    /// </summary>
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    internal override void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (FillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
            if (Reversed) Set(ref min, axis, 1f - n); else Set(ref max, axis, n);
            if (FillRect.AnchorMin != min || FillRect.AnchorMax != max) FillRect.SetAnchors(min, max);
        }
        if (HandleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            // Equal anchors leave no span on this axis, so the handle's length there comes from
            // its SizeDelta alone.
            Set(ref min, axis, at); Set(ref max, axis, at);
            if (HandleRect.AnchorMin != min || HandleRect.AnchorMax != max) HandleRect.SetAnchors(min, max);
        }
    }

    private static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    private RectTransform SlideArea => HandleRect?.ParentRect ?? FillRect?.ParentRect ?? GetComponent<RectTransform>()!;

    public override void OnPointerDown(PointerEvent e) => FromPointer(e);
    protected internal override bool TakesDrags => true;

    public override void OnDrag(PointerEvent e) => FromPointer(e);

    private void FromPointer(PointerEvent e)
    {
        if (!IsInteractable()) return;
        var area = SlideArea;
        if (area == null) return;
        var local = area.CanvasToLocal(e.Position);
        if (local == null) return;
        // Local points are relative to the pivot, hence the subtraction: with width 200 and a
        // centred pivot, x = 50 gives (50 + 100) / 200 = 0.75. Points beyond the ends are clamped
        // by NormalizedValue.
        var r = area.Rect;
        float t = Axis == 0
            ? (r.Width <= 0 ? 0 : (local.Value.X - r.XMin) / r.Width)
            : (r.Height <= 0 ? 0 : (local.Value.Y - r.YMin) / r.Height);
        if (Reversed) t = 1f - t;
        NormalizedValue = t;
    }
}
