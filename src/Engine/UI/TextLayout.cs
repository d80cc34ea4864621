using System.Numerics;

namespace MergeRoll.Engine.UI;

/// <summary>A laid-out label: where each character and inline sprite goes. Coordinates run from the
/// top-left of the label's rectangle, x right and y down; Y is the top of the item's box.</summary>
public sealed class TextLayout
{
    public readonly record struct Placed(TextItem Item, float X, float Y, float Width, float Size, int Line);
    public readonly record struct LineInfo(float Y, float Width, float Height);

    public List<Placed> Items { get; } = new();
    public List<LineInfo> Lines { get; } = new();
    /// <summary>Extent of the text block.</summary>
    public Vector2 Size { get; internal set; }
    /// <summary>Base font size used (smaller than asked when auto-size shrank it).</summary>
    public float FontSize { get; internal set; }

    /// <summary>Line box height relative to the font size.</summary>
    public const float LineHeightFactor = 1.2f;
    /// <summary>Inline sprites stand a little taller than capitals.</summary>
    public const float SpriteHeightFactor = 1.1f;

    internal static TextLayout Build(List<TextItem> items, float fontSize, Rect rect, TextAlignment align, bool wrap, float lineSpacing, ITextMetrics metrics)
    {
        var layout = new TextLayout { FontSize = fontSize };
        float maxWidth = wrap ? MathF.Max(rect.Width, 0f) : float.PositiveInfinity;
        var line = new List<(TextItem It, float W, float S)>();
        float y = 0;
        float widest = 0;

        void Flush(bool trimTrailing)
        {
            int end = line.Count;
            if (trimTrailing) while (end > 0 && line[end - 1].It.IsSpace) end--;
            float h = fontSize;
            float x = 0;
            for (int i = 0; i < end; i++) { h = MathF.Max(h, line[i].S); x += line[i].W; }
            float lh = h * LineHeightFactor * lineSpacing;
            int li = layout.Lines.Count;
            float cx = 0;
            for (int i = 0; i < end; i++)
            {
                var (it, w, s) = line[i];
                // Items share the line's baseline: smaller ones sit lower in the box.
                float top = y + (lh - h) * 0.5f + (h - s) * 0.8f;
                if (it.IsSprite) top = y + (lh - s) * 0.5f;
                layout.Items.Add(new Placed(it, cx, top, w, s, li));
                cx += w;
            }
            layout.Lines.Add(new LineInfo(y, x, lh));
            widest = MathF.Max(widest, x);
            y += lh;
            line.Clear();
        }

        foreach (var it in items)
        {
            if (it.IsNewline) { Flush(true); continue; }
            float size = it.AbsoluteSize ?? fontSize * it.SizeScale;
            float w, s;
            if (it.IsSprite)
            {
                s = size * SpriteHeightFactor;
                var sp = UiSprites.Get(it.SpriteIndex);
                float aspect = sp != null && sp.Height > 0 ? sp.Width / sp.Height : 1f;
                w = s * aspect;
            }
            else { s = size; w = metrics.Advance(it.Codepoint, size, it.Bold); }

            float lineW = 0;
            foreach (var e in line) lineW += e.W;
            if (lineW + w > maxWidth + 0.01f && line.Count > 0 && !it.IsSpace)
            {
                // Break after the last space of the line; a word longer than the line breaks where it overflows.
                int brk = line.FindLastIndex(e => e.It.IsSpace);
                if (brk >= 0)
                {
                    var rest = line.GetRange(brk + 1, line.Count - brk - 1);
                    line.RemoveRange(brk + 1, line.Count - brk - 1);
                    Flush(true);
                    line.AddRange(rest);
                }
                else Flush(true);
            }
            if (it.IsSpace && line.Count == 0 && layout.Lines.Count > 0 && wrap) continue; // no leading space on a wrapped line
            line.Add((it, w, s));
        }
        if (line.Count > 0 || layout.Lines.Count == 0) Flush(true);

        layout.Size = new Vector2(widest, y);
        Align(layout, rect, align);
        return layout;
    }

    private static void Align(TextLayout layout, Rect rect, TextAlignment align)
    {
        int col = (int)align % 3, row = (int)align / 3;
        float dy = row switch { 0 => 0f, 1 => (rect.Height - layout.Size.Y) * 0.5f, _ => rect.Height - layout.Size.Y };
        for (int i = 0; i < layout.Items.Count; i++)
        {
            var p = layout.Items[i];
            var ln = layout.Lines[p.Line];
            float dx = col switch { 0 => 0f, 1 => (rect.Width - ln.Width) * 0.5f, _ => rect.Width - ln.Width };
            layout.Items[i] = p with { X = p.X + dx, Y = p.Y + dy };
        }
        for (int i = 0; i < layout.Lines.Count; i++) layout.Lines[i] = layout.Lines[i] with { Y = layout.Lines[i].Y + dy };
    }

    /// <summary>Whether the block fits the rectangle (for auto-size).</summary>
    internal bool Fits(Rect rect) => Size.Y <= rect.Height + 0.5f && Size.X <= rect.Width + 0.5f;
}
