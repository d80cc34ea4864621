using System.Numerics;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.UI;

/// <summary>What graphics need while building meshes: text metrics and, in a window, the font atlases.</summary>
internal sealed class UiDrawContext
{
    public ITextMetrics Metrics = ApproximateMetrics.Instance;
    /// <summary>Window pixels per reference unit.</summary>
    public float PixelsPerUnit = 1f;
    /// <summary>Whether glyphs can be drawn (a window with a GL context).</summary>
    public bool HasGpu;

    /// <summary>Adds a glyph quad whose em box has its top-left at topLeft (local units, y up).</summary>
    public unsafe void Glyph(UiMesh mesh, int codepoint, bool bold, float size, Vector2 topLeft, Color color)
    {
        if (!HasGpu) return;
        var face = Fonts.Face(size * PixelsPerUnit, bold);
        var font = face.Font;
        int i = face.IndexOf(codepoint);
        var rec = font.Recs[i];
        var g = font.Glyphs[i];
        float k = size / font.BaseSize;
        float pad = font.GlyphPadding;
        float x = topLeft.X + (g.OffsetX - pad) * k;
        float top = topLeft.Y - (g.OffsetY - pad) * k;
        float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;
        float tw = font.Texture.Width, th = font.Texture.Height;
        mesh.SetTexture(face);
        mesh.Quad(new Rect(x, top - h, w, h), new Rect((rec.X - pad) / tw, (rec.Y - pad) / th, (rec.Width + 2 * pad) / tw, (rec.Height + 2 * pad) / th), color);
    }
}
