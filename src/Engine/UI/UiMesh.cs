using System.Numerics;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.UI;

/// <summary>Triangles in a graphic's local space, grouped by texture; the painter maps them to pixels.
/// Kept apart from the drawing so geometry (fills, slices, glyph slots) can be checked headless.</summary>
internal sealed class UiMesh
{
    internal struct Vertex
    {
        public Vector2 Position;
        public Vector2 Uv;
        public Color Color;
        public Vertex(Vector2 p, Vector2 uv, Color c) { Position = p; Uv = uv; Color = c; }
    }

    /// <summary>A run of triangles with one texture: a Sprite, a font atlas (FontFace) or null for white.</summary>
    internal readonly record struct Part(object? Texture, int Start, int Count);

    public readonly List<Vertex> Vertices = new();
    public readonly List<Part> Parts = new();
    private object? _texture;
    private int _partStart;

    public void Clear() { Vertices.Clear(); Parts.Clear(); _texture = null; _partStart = 0; }

    public void SetTexture(object? texture)
    {
        if (ReferenceEquals(texture, _texture) && Vertices.Count > 0) return;
        Close();
        _texture = texture;
    }

    private void Close()
    {
        if (Vertices.Count > _partStart) Parts.Add(new Part(_texture, _partStart, Vertices.Count - _partStart));
        _partStart = Vertices.Count;
    }

    /// <summary>Finishes the last part; call before reading Parts.</summary>
    public void Finish() => Close();

    public void Triangle(Vertex a, Vertex b, Vertex c) { Vertices.Add(a); Vertices.Add(b); Vertices.Add(c); }

    /// <summary>Axis-aligned quad with a uv rectangle (uv y grows downwards in the texture).</summary>
    public void Quad(Rect r, Rect uv, Color c)
    {
        if (r.Width == 0 || r.Height == 0) return;
        var bl = new Vertex(r.Min, new Vector2(uv.XMin, uv.YMax), c);
        var tl = new Vertex(new Vector2(r.XMin, r.YMax), new Vector2(uv.XMin, uv.YMin), c);
        var tr = new Vertex(r.Max, new Vector2(uv.XMax, uv.YMin), c);
        var br = new Vertex(new Vector2(r.XMax, r.YMin), new Vector2(uv.XMax, uv.YMax), c);
        Triangle(bl, tl, tr);
        Triangle(bl, tr, br);
    }

    /// <summary>Fan of a convex polygon (given in order) around its first vertex.</summary>
    public void Fan(IReadOnlyList<Vertex> poly)
    {
        for (int i = 1; i + 1 < poly.Count; i++) Triangle(poly[0], poly[i], poly[i + 1]);
    }

    /// <summary>Covered area of all triangles (for checks).</summary>
    public float Area()
    {
        float a = 0;
        for (int i = 0; i + 2 < Vertices.Count; i += 3)
        {
            var p = Vertices[i].Position; var q = Vertices[i + 1].Position; var r = Vertices[i + 2].Position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) * 0.5f;
        }
        return a;
    }
}
