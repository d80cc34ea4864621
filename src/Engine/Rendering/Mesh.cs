using System.Numerics;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Rendering;

/// <summary>Triangle mesh in game coordinates (left-handed, +Y up). The renderer uploads it to the GPU
/// on first use and again after <see cref="MarkChanged"/>. Triangles are stored so that the cross product
/// (b − a) × (c − a) points out of the surface; the renderer adapts the winding to its own space.
/// Primitives fit a unit box around the origin unless noted.</summary>
public sealed class Mesh
{
    private static readonly Lazy<Mesh> _sphere = new(() => CreateSphere(0.5f, 40, 24, "Sphere"));
    private static readonly Lazy<Mesh> _sphereMid = new(() => CreateSphere(0.5f, 24, 14, "Sphere"));
    private static readonly Lazy<Mesh> _sphereSmall = new(() => CreateSphere(0.5f, 18, 11, "Sphere"));
    private static readonly Lazy<Mesh> _sphereLow = new(() => CreateSphere(0.5f, 14, 9, "Sphere"));
    private static readonly Lazy<Mesh> _sphereTiny = new(() => CreateSphere(0.5f, 10, 6, "Sphere"));
    private static readonly Lazy<Mesh> _box = new(() => CreateBox(Vector3.One, "Box"));
    private static readonly Lazy<Mesh> _segmentedBox = new(() => CreateBox(Vector3.One, 48, "SegmentedBox"));
    // Below full scale, the segmented box by its number of slices, each made on first use.
    private static readonly Mesh?[] _segmentedBoxLow = new Mesh?[LowSlices + 1];
    private const int LowSlices = 12;
    // The bend a slice may miss below full scale, in world units: what 12 slices of a box 100 long give at a
    // curvature of 0.0015.
    private const float LowBendError = 0.026f;
    private static readonly Lazy<Mesh> _cylinder = new(() => CreateCylinder(0.5f, 0.5f, 1f, 32, "Cylinder"));
    private static readonly Lazy<Mesh> _cone = new(() => CreateCylinder(0f, 0.5f, 1f, 32, "Cone"));
    private static readonly Lazy<Mesh> _plane = new(() => CreatePlane(1f, 1f, "Plane"));
    private static readonly Lazy<Mesh> _quad = new(() => CreateQuad("Quad"));
    private static readonly Lazy<Mesh> _torus = new(() => CreateTorus(0.375f, 0.125f, 40, 16, "Torus"));
    private static readonly Lazy<Mesh> _capsule = new(() => CreateCapsule(0.5f, 2f, 32, 8, "Capsule"));

    /// <summary>Radius 0.5, smooth normals. The window swaps in coarser copies for small, distant spheres.</summary>
    public static Mesh Sphere => _sphere.Value;

    /// <summary>The built-in sphere at a detail that suits the radius of its outline on screen in pixels: the
    /// coarsest whose outline stays within a third of a pixel of the circle (a ring of n segments falls short
    /// by r (1 − cos π/n)), since software GL pays for every triangle and shading is per pixel anyway. The finish's
    /// copies lie at about 20 pixels, where 18 segments hold the rule with 360 triangles instead of 624.</summary>
    internal static Mesh SphereForPixels(float radiusPixels) =>
        radiusPixels > 40f ? _sphere.Value : radiusPixels > 22f ? _sphereMid.Value : radiusPixels > 14f ? _sphereSmall.Value
        : radiusPixels > 7f ? _sphereLow.Value : _sphereTiny.Value;
    /// <summary>1 × 1 × 1, flat faces, each face mapped 0..1.</summary>
    public static Mesh Box => _box.Value;
    /// <summary>The unit box cut into 48 slices along Z. The curved-world bend moves vertices, so long
    /// pieces (roads, rails, rivers) need vertices along their length to follow the curve.</summary>
    public static Mesh SegmentedBox => _segmentedBox.Value;

    /// <summary>The segmented box for a render scale, placed by <paramref name="piece"/> (its length is how long the box's Z
    /// axis is in the world, worked out below full scale only) under a bend of
    /// <paramref name="curvature"/>: all 48 slices at full scale; below it 1, 4 or 12 slices, the fewest that keep
    /// each slice's miss of the bend within 0.026 units. Software GL shades every vertex and sets up every triangle
    /// on the drawing thread whatever the scale, so a lower scale that kept them all would save only pixels. A slice
    /// of length h misses the bend by curvature × h² / 4 at most: 0.026 units for a twelfth of a box 100 long at a
    /// curvature of 0.0015; at that curvature a piece up to 8 long takes one slice and one up to 33 long four.</summary>
    internal static Mesh SegmentedBoxFor(float renderScale, Transform piece, float curvature)
    {
        if (renderScale >= 0.999f) return _segmentedBox.Value;
        var m = piece.LocalToWorld;
        float length = new Vector3(m.M31, m.M32, m.M33).Length();
        float longest = curvature > 0f ? 2f * MathF.Sqrt(LowBendError / curvature) : float.PositiveInfinity;
        int need = (int)MathF.Ceiling(length / longest - 1e-3f);
        // Three levels, so pieces of one material but different lengths mostly still share an instanced call.
        int slices = need <= 1 ? 1 : need <= 4 ? 4 : LowSlices;
        var mesh = _segmentedBoxLow[slices];
        if (mesh != null) return mesh;
        Interlocked.CompareExchange(ref _segmentedBoxLow[slices], CreateBox(Vector3.One, slices, "SegmentedBox"), null);
        return _segmentedBoxLow[slices]!;
    }

    /// <summary>Radius 0.5, height 1 along Y, centred, with caps.</summary>
    public static Mesh Cylinder => _cylinder.Value;
    /// <summary>Base radius 0.5 at y = −0.5, apex at y = +0.5.</summary>
    public static Mesh Cone => _cone.Value;
    /// <summary>1 × 1 in the XZ plane, facing +Y.</summary>
    public static Mesh Plane => _plane.Value;
    /// <summary>1 × 1 in the XY plane, facing −Z (towards a camera that looks along +Z).</summary>
    public static Mesh Quad => _quad.Value;
    /// <summary>Ring in the XZ plane around Y: outer radius 0.5, tube radius 0.125.</summary>
    public static Mesh Torus => _torus.Value;
    /// <summary>Radius 0.5, total height 2 along Y, centred.</summary>
    public static Mesh Capsule => _capsule.Value;

    public string Name { get; set; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    /// <summary>Texture coordinates, (0, 0) at the image's bottom-left.</summary>
    public Vector2[] UV { get; }
    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles { get; }
    /// <summary>Axis-aligned bounds of the vertices.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    /// <summary>Bumped by <see cref="MarkChanged"/> so the GPU copy is refreshed.</summary>
    public int Version { get; private set; }

    /// <summary>GPU copy owned by the window backend.</summary>
    internal object? GpuHandle;
    internal int GpuVersion = -1;

    public Mesh(Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles, string name = "Mesh")
    {
        if (normals.Length != vertices.Length || uv.Length != vertices.Length)
            throw new ArgumentException("Normals and UV need one entry per vertex.");
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.");
        if (vertices.Length > ushort.MaxValue) throw new ArgumentException($"A mesh holds at most {ushort.MaxValue} vertices.");
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Triangle index {i} is outside the {vertices.Length} vertices.");
        Vertices = vertices; Normals = normals; UV = uv; Triangles = triangles; Name = name;
        RecalculateBounds();
    }

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Triangles.Length / 3;

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() { RecalculateBounds(); Version++; }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsMin = min; BoundsMax = max;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";

    // ---- generators -------------------------------------------------------------------------

    /// <summary>UV sphere: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh CreateSphere(float radius = 0.5f, int segments = 32, int rings = 16, string name = "Sphere")
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = MathF.PI * v; // 0 at the top pole
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float theta = 2 * MathF.PI * u;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * radius, n, new Vector2(u, 1 - v));
            }
        }
        b.RingGrid(rings, segments);
        return b.Build(name);
    }

    public static Mesh CreateBox(Vector3 size, string name = "Box") => CreateBox(size, 1, name);

    /// <summary>Box centred on the origin whose faces along Z are cut into <paramref name="segmentsZ"/>
    /// slices; each face maps 0..1 (V runs along Z on the long faces).</summary>
    public static Mesh CreateBox(Vector3 size, int segmentsZ, string name = "Box")
    {
        segmentsZ = Math.Max(1, segmentsZ);
        var h = size / 2;
        var b = new Builder();
        // A face strip: corners at centre ± u ± v, cut into slices along v (or one slice).
        void Face(Vector3 n, Vector3 u, Vector3 v, int slices)
        {
            var c = n * Vector3.Abs(h);
            int start = b.Count;
            for (int k = 0; k <= slices; k++)
            {
                float t = k / (float)slices;
                var along = c + v * (2 * t - 1);
                b.Vertex(along - u, n, new Vector2(0, t));
                b.Vertex(along + u, n, new Vector2(1, t));
            }
            for (int k = 0; k < slices; k++)
            {
                int i = start + k * 2;
                b.Quad(i, i + 1, i + 3, i + 2);
            }
        }
        Face(Vector3.UnitX, new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z), segmentsZ);
        Face(-Vector3.UnitX, new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z), segmentsZ);
        Face(Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), segmentsZ);
        Face(-Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), segmentsZ);
        Face(Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), 1);
        Face(-Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), 1);
        return b.Build(name);
    }

    /// <summary>Cylinder or cone frustum along Y, centred; a radius of 0 makes a point.</summary>
    public static Mesh CreateCylinder(float radiusTop, float radiusBottom, float height, int segments = 32, string name = "Cylinder")
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float hy = height / 2;
        // Side normals lean by the slope so cones shade smoothly.
        float slope = (radiusBottom - radiusTop) / Math.Max(height, 1e-6f);
        int start = b.Count;
        for (int s = 0; s <= segments; s++)
        {
            float u = s / (float)segments, t = 2 * MathF.PI * u;
            var dir = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Vertex(dir * radiusBottom + new Vector3(0, -hy, 0), n, new Vector2(u, 0));
            b.Vertex(dir * radiusTop + new Vector3(0, hy, 0), n, new Vector2(u, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = start + s * 2;
            b.Quad(a, a + 2, a + 3, a + 1);
        }
        void Cap(float y, float radius, Vector3 n)
        {
            if (radius <= 0) return;
            int centre = b.Count;
            b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float t = 2 * MathF.PI * s / segments;
                b.Vertex(new Vector3(MathF.Cos(t) * radius, y, MathF.Sin(t) * radius), n, new Vector2(0.5f + MathF.Cos(t) / 2, 0.5f + MathF.Sin(t) / 2));
            }
            for (int s = 0; s < segments; s++) b.Tri(centre, centre + 1 + s, centre + 2 + s);
        }
        Cap(hy, radiusTop, Vector3.UnitY);
        Cap(-hy, radiusBottom, -Vector3.UnitY);
        return b.Build(name);
    }

    public static Mesh CreatePlane(float width = 1f, float depth = 1f, string name = "Plane")
    {
        var b = new Builder();
        float w = width / 2, d = depth / 2;
        b.Vertex(new(-w, 0, -d), Vector3.UnitY, new(0, 0));
        b.Vertex(new(w, 0, -d), Vector3.UnitY, new(1, 0));
        b.Vertex(new(w, 0, d), Vector3.UnitY, new(1, 1));
        b.Vertex(new(-w, 0, d), Vector3.UnitY, new(0, 1));
        b.Quad(0, 1, 2, 3);
        return b.Build(name);
    }

    public static Mesh CreateQuad(string name = "Quad")
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        b.Vertex(new(-0.5f, -0.5f, 0), n, new(0, 0));
        b.Vertex(new(0.5f, -0.5f, 0), n, new(1, 0));
        b.Vertex(new(0.5f, 0.5f, 0), n, new(1, 1));
        b.Vertex(new(-0.5f, 0.5f, 0), n, new(0, 1));
        b.Quad(0, 1, 2, 3);
        return b.Build(name);
    }

    /// <summary>Torus in the XZ plane: <paramref name="ringRadius"/> to the tube's centre line.</summary>
    public static Mesh CreateTorus(float ringRadius, float tubeRadius, int segments = 32, int sides = 12, string name = "Torus")
    {
        segments = Math.Max(3, segments); sides = Math.Max(3, sides);
        var b = new Builder();
        for (int s = 0; s <= segments; s++)
        {
            float u = s / (float)segments, t = 2 * MathF.PI * u;
            var dir = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            for (int k = 0; k <= sides; k++)
            {
                float v = k / (float)sides, p = 2 * MathF.PI * v;
                var n = dir * MathF.Cos(p) + Vector3.UnitY * MathF.Sin(p);
                b.Vertex(dir * ringRadius + n * tubeRadius, n, new Vector2(u, v));
            }
        }
        int row = sides + 1;
        for (int s = 0; s < segments; s++)
            for (int k = 0; k < sides; k++)
            {
                int a = s * row + k;
                b.Quad(a, a + row, a + row + 1, a + 1);
            }
        return b.Build(name);
    }

    /// <summary>Capsule along Y: hemispheres of <paramref name="radius"/> joined by a cylinder, total
    /// <paramref name="height"/> (at least 2 × radius).</summary>
    public static Mesh CreateCapsule(float radius = 0.5f, float height = 2f, int segments = 32, int capRings = 8, string name = "Capsule")
    {
        segments = Math.Max(3, segments); capRings = Math.Max(2, capRings);
        float half = Math.Max(0, height / 2 - radius);
        var b = new Builder();
        int rings = capRings * 2 + 1; // top cap rows, one cylinder span, bottom cap rows
        for (int r = 0; r <= rings; r++)
        {
            float phi; float yOff;
            if (r <= capRings) { phi = MathF.PI / 2 * r / capRings; yOff = half; }
            else { phi = MathF.PI / 2 + MathF.PI / 2 * (r - capRings - 1) / capRings; yOff = -half; }
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments, t = 2 * MathF.PI * u;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(t), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(t));
                var p = n * radius + new Vector3(0, yOff, 0);
                b.Vertex(p, n, new Vector2(u, 0.5f + p.Y / Math.Max(height, 1e-6f)));
            }
        }
        b.RingGrid(rings, segments);
        return b.Build(name);
    }

    /// <summary>Collects vertices and triangles; fixes each triangle's winding against its vertex
    /// normals, so generators only need to get the normals right.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _v = new(), _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();
        public int Count => _v.Count;
        public void Vertex(Vector3 p, Vector3 n, Vector2 uv) { _v.Add(p); _n.Add(n); _uv.Add(uv); }
        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }
        public void Tri(int a, int b, int c)
        {
            var cross = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (cross.LengthSquared() < 1e-14f) return; // degenerate (pole or apex)
            if (Vector3.Dot(cross, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
            _t.Add(a); _t.Add(b); _t.Add(c);
        }
        /// <summary>Triangles over rings + 1 rows of segments + 1 vertices laid pole to pole; the rows at the
        /// poles get one triangle per cell instead of two.</summary>
        public void RingGrid(int rings, int segments)
        {
            int row = segments + 1;
            for (int r = 0; r < rings; r++)
                for (int s = 0; s < segments; s++)
                {
                    int a = r * row + s, c = a + row;
                    if (r > 0) Tri(a, a + 1, c);
                    if (r < rings - 1) Tri(a + 1, c + 1, c);
                }
        }

        public Mesh Build(string name) => new(_v.ToArray(), _n.ToArray(), _uv.ToArray(), _t.ToArray(), name);
    }
}
