using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.UI;

/// <summary>A label: bold sans text in its rectangle with alignment, wrapping, optional outline and shadow,
/// optional shrink-to-fit and rich text (inline sprites, colours, bold, sizes; see <see cref="RichText"/>).
/// Labels do not take the pointer unless <see cref="Graphic.RaycastTarget"/> is set.</summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private List<TextItem>? _parsed;
    private string? _parsedFor;
    private bool _parsedRich, _parsedBold;

    public Text() { RaycastTarget = false; }

    /// <summary>The text shown (with markup when <see cref="RichText"/> is on).</summary>
    public string Value { get => _value; set => _value = value ?? ""; }

    /// <summary>Size in reference units (the height of the em box).</summary>
    public float FontSize { get; set; } = 48f;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    public bool Bold { get; set; } = true;
    public bool WordWrap { get; set; } = true;
    public bool RichText { get; set; } = true;
    /// <summary>Multiplies the line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Shrinks the size (down to MinFontSize) until the text fits its rectangle.</summary>
    public bool AutoSize { get; set; }
    public float MinFontSize { get; set; } = 16f;

    /// <summary>Outline thickness in reference units; 0 for none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = new(0.1f, 0.1f, 0.15f, 1f);
    /// <summary>Drop shadow offset in reference units (y up); zero for none.</summary>
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.45f);

    /// <summary>Lays the text out in the current rectangle; headless it uses deterministic widths.</summary>
    public TextLayout Layout() => Layout(RectTransform.Rect, Fonts.MetricsFor(GameObject?.Scene?.Host ?? EngineHost.CurrentOrNull));

    /// <summary>Width and height the text needs without wrapping, at the current size.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var items = Parsed();
            return TextLayout.Build(items, FontSize, new Rect(0, 0, float.PositiveInfinity, float.PositiveInfinity), TextAlignment.UpperLeft, false, LineSpacing,
                Fonts.MetricsFor(GameObject?.Scene?.Host ?? EngineHost.CurrentOrNull)).Size;
        }
    }

    // The last layout and what it was built from: labels redraw every frame, and most never change.
    private TextLayout? _layout;
    private (List<TextItem> Items, Rect Rect, ITextMetrics Metrics, float Size, TextAlignment Alignment, bool Wrap, float Spacing, bool Auto, float Min) _layoutKey;

    internal TextLayout Layout(Rect rect, ITextMetrics metrics)
    {
        var items = Parsed();
        var key = (items, rect, metrics, FontSize, Alignment, WordWrap, LineSpacing, AutoSize, MinFontSize);
        if (_layout != null && ReferenceEquals(_layoutKey.Items, items) && ReferenceEquals(_layoutKey.Metrics, metrics) && _layoutKey.Rect == rect
            && _layoutKey.Size == FontSize && _layoutKey.Alignment == Alignment && _layoutKey.Wrap == WordWrap && _layoutKey.Spacing == LineSpacing
            && _layoutKey.Auto == AutoSize && _layoutKey.Min == MinFontSize)
            return _layout;
        _layout = BuildLayout(items, rect, metrics);
        _layoutKey = key;
        return _layout;
    }

    private TextLayout BuildLayout(List<TextItem> items, Rect rect, ITextMetrics metrics)
    {
        var layout = TextLayout.Build(items, FontSize, rect, Alignment, WordWrap, LineSpacing, metrics);
        if (!AutoSize || layout.Fits(rect)) return layout;
        float size = FontSize;
        while (size > MinFontSize)
        {
            size = MathF.Max(MinFontSize, size * 0.92f);
            layout = TextLayout.Build(items, size, rect, Alignment, WordWrap, LineSpacing, metrics);
            if (layout.Fits(rect)) break;
        }
        return layout;
    }

    private List<TextItem> Parsed()
    {
        if (_parsed == null || !ReferenceEquals(_parsedFor, _value) || _parsedRich != RichText || _parsedBold != Bold)
        {
            _parsed = global::MergeRoll.Engine.UI.RichText.Parse(_value, RichText, Bold);
            _parsedFor = _value; _parsedRich = RichText; _parsedBold = Bold;
        }
        return _parsed;
    }

    internal override void BuildMesh(UiMesh mesh, Rect rect, Color color, UiDrawContext context)
    {
        var layout = Layout(rect, context.Metrics);
        if (layout.Items.Count == 0) return;
        if (ShadowOffset != Vector2.Zero && ShadowColor.A > 0)
            Glyphs(mesh, layout, rect, context, ShadowOffset, ShadowColor * new Color(1, 1, 1, color.A), false);
        if (OutlineWidth > 0 && OutlineColor.A > 0)
        {
            // Rings of offset copies: enough directions that thick outlines stay round.
            int n = OutlineWidth * context.PixelsPerUnit > 3f ? 16 : 8;
            var oc = OutlineColor * new Color(1, 1, 1, color.A);
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.Tau / n;
                Glyphs(mesh, layout, rect, context, new Vector2(MathF.Cos(a), MathF.Sin(a)) * OutlineWidth, oc, false);
            }
        }
        Glyphs(mesh, layout, rect, context, Vector2.Zero, color, true);
    }

    private static void Glyphs(UiMesh mesh, TextLayout layout, Rect rect, UiDrawContext context, Vector2 offset, Color tint, bool main)
    {
        foreach (var p in layout.Items)
        {
            if (p.Item.IsSprite)
            {
                if (!main) continue;
                var sp = UiSprites.GetForDrawing(p.Item.SpriteIndex);
                if (sp == null) continue;
                mesh.SetTexture(sp);
                var r = new Rect(rect.XMin + p.X, rect.YMax - p.Y - p.Size, p.Width, p.Size);
                // Sprites keep their own colours unless a colour tag tints them; the label's alpha applies.
                var c = (p.Item.Color ?? Color.White) * new Color(1, 1, 1, tint.A);
                mesh.Quad(r, sp.Uv, c);
                continue;
            }
            if (p.Item.IsSpace || p.Item.Codepoint < 32) continue;
            var color = main && p.Item.Color is { } ic ? ic * new Color(1, 1, 1, tint.A) : tint;
            context.Glyph(mesh, p.Item.Codepoint, p.Item.Bold, p.Size, new Vector2(rect.XMin + p.X + offset.X, rect.YMax - p.Y + offset.Y), color);
        }
    }
}
