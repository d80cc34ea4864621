using System.Numerics;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Rendering;

/// <summary>Draws the meshes of an object tree into a texture on the CPU: an orthographic picture from a chosen
/// angle, with the lit look of the scene (diffuse, specular, rim, emission, textures, see-through layers). It
/// needs no window, so the pictures exist headless as well and can be made before the first frame.</summary>
public static class MeshSnapshot
{
    /// <summary>Renders every mesh under <paramref name="root"/> (active or not), fitted into a square of
    /// <paramref name="size"/> pixels with a margin; the view turns the tree by <paramref name="viewEuler"/>
    /// degrees first. Supersampled by <paramref name="supersample"/> per side. Background is transparent.</summary>
    public static Texture Render(GameObject root, int size, Vector3 viewEuler, int supersample = 2, float margin = 0.06f) =>
        Prepare(root, size, viewEuler, supersample, margin).Rasterize();

    /// <summary>Takes what a picture needs from the tree (meshes, materials, placements) on the game's thread;
    /// the returned job draws it on any thread, so several pictures can be drawn at once off the frame.</summary>
    public static SnapshotJob Prepare(GameObject root, int size, Vector3 viewEuler, int supersample = 2, float margin = 0.06f)
    {
        var view = Matrix4x4.CreateFromQuaternion(MathUtil.Euler(viewEuler));
        var rootInv = root.Transform.WorldToLocal;
        var items = new List<(Mesh Mesh, Material Material, Matrix4x4 World)>();
        foreach (var mr in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (mr.Mesh == null || mr.Material == null || !mr.Enabled) continue;
            items.Add((mr.Mesh, mr.Material, mr.Transform.LocalToWorld * rootInv * view));
        }
        return new SnapshotJob(root.Name + " snapshot", items, size, Math.Max(1, supersample), margin);
    }

    /// <summary>A picture's inputs, taken by <see cref="Prepare"/>; the meshes and materials must not change
    /// while it is drawn.</summary>
    public sealed class SnapshotJob
    {
        private readonly string _name;
        private readonly List<(Mesh Mesh, Material Material, Matrix4x4 World)> _items;
        private readonly int _size, _supersample;
        private readonly float _margin;

        internal SnapshotJob(string name, List<(Mesh, Material, Matrix4x4)> items, int size, int supersample, float margin)
        {
            _name = name; _items = items; _size = size; _supersample = supersample; _margin = margin;
        }

        public Texture Rasterize() => Draw(_name, _items, _size, _supersample, _margin);
    }

    private static Texture Draw(string name, List<(Mesh Mesh, Material Material, Matrix4x4 World)> items, int size, int supersample, float margin)
    {
        int n = size * supersample;
        // Fit the picture: bounds of every vertex after the view turn.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var (mesh, _, world) in items)
            foreach (var v in mesh.Vertices)
            {
                var p = Vector3.Transform(v, world);
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            }
        var tex = new Texture(size, size) { Name = name };
        if (items.Count == 0) return tex;
        var centre = (min + max) * 0.5f;
        float extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        float scale = n * (1f - 2f * margin) / MathF.Max(extent, 1e-4f);

        var colour = new Vector4[n * n];
        var depth = new float[n * n];
        Array.Fill(depth, float.MaxValue);
        // Opaque first, then see-through layers far to near, which blend without writing depth.
        var ordered = items.Where(i => !i.Material.Transparent)
            .Concat(items.Where(i => i.Material.Transparent).OrderByDescending(i => Vector3.Transform(Vector3.Zero, i.World).Z));
        foreach (var (mesh, mat, world) in ordered) Draw(mesh, mat, world, centre, scale, n, colour, depth);

        // Box filter down to the requested size.
        int ss = n / size;
        float inv = 1f / (ss * ss);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                Vector4 acc = Vector4.Zero;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        var c = colour[(y * ss + sy) * n + x * ss + sx];
                        acc += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                acc *= inv;
                var outC = acc.W > 1e-5f ? new Color(acc.X / acc.W, acc.Y / acc.W, acc.Z / acc.W, acc.W) : Color.Clear;
                tex.SetPixel(x, y, outC);
            }
        tex.Apply();
        return tex;
    }

    /// <summary>The same picture as one flat colour where anything was drawn (a locked item's shape), with the
    /// coverage kept as alpha.</summary>
    public static Texture Silhouette(Texture picture, Color colour)
    {
        var s = new Texture(picture.Width, picture.Height) { Name = picture.Name + " silhouette" };
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
            {
                float a = picture.GetPixel(x, y).A;
                s.SetPixel(x, y, colour.WithAlpha(colour.A * a));
            }
        s.Apply();
        return s;
    }

    // Light from the upper left in front of the picture, as a scene's sun usually falls.
    private static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(-0.45f, 0.75f, -0.55f));
    private static readonly Vector3 ViewDir = new(0, 0, -1); // towards the viewer

    private static void Draw(Mesh mesh, Material mat, Matrix4x4 world, Vector3 centre, float scale, int n, Vector4[] colour, float[] depth)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.UV;
        var tris = mesh.Triangles;
        int count = verts.Length;
        var sp = new Vector3[count];
        var wn = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var p = Vector3.Transform(verts[i], world) - centre;
            // Screen: x right, y down; depth grows away from the viewer (+Z).
            sp[i] = new Vector3(n * 0.5f + p.X * scale, n * 0.5f - p.Y * scale, p.Z);
            var nn = i < normals.Length ? Vector3.TransformNormal(normals[i], world) : Vector3.UnitZ;
            wn[i] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitZ;
        }
        var baseColour = new Vector4(mat.Color.R, mat.Color.G, mat.Color.B, mat.Color.A);
        var tex = mat.Texture;
        bool blend = mat.Transparent;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
            var a = sp[i0]; var b = sp[i1]; var c = sp[i2];
            float area = Edge(a, b, c.X, c.Y);
            if (MathF.Abs(area) < 1e-8f) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            float invArea = 1f / area;
            for (int y = y0; y <= y1; y++)
            {
                float py = y + 0.5f;
                for (int x = x0; x <= x1; x++)
                {
                    float px = x + 0.5f;
                    float w0 = Edge(b, c, px, py) * invArea, w1 = Edge(c, a, px, py) * invArea, w2 = Edge(a, b, px, py) * invArea;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                    int idx = y * n + x;
                    if (z >= depth[idx]) continue;
                    var normal = Vector3.Normalize(wn[i0] * w0 + wn[i1] * w1 + wn[i2] * w2);
                    // A face seen from behind (inside of a shell, back of a ring) lights as its front.
                    if (Vector3.Dot(normal, ViewDir) < 0) normal = -normal;
                    var albedo = baseColour;
                    if (tex != null && uvs.Length == count)
                    {
                        var uv = uvs[i0] * w0 + uvs[i1] * w1 + uvs[i2] * w2;
                        uv = uv * mat.TextureScale + mat.TextureOffset;
                        var tc = Sample(tex, uv);
                        albedo *= new Vector4(tc.R, tc.G, tc.B, tc.A);
                    }
                    var lit = Shade(albedo, normal, mat);
                    if (blend)
                    {
                        if (lit.W <= 0.004f) continue;
                        var under = colour[idx];
                        float outA = lit.W + under.W * (1 - lit.W);
                        var rgb = (new Vector3(lit.X, lit.Y, lit.Z) * lit.W + new Vector3(under.X, under.Y, under.Z) * under.W * (1 - lit.W)) / MathF.Max(outA, 1e-5f);
                        colour[idx] = new Vector4(rgb, outA);
                    }
                    else
                    {
                        colour[idx] = lit with { W = 1f };
                        depth[idx] = z;
                    }
                }
            }
        }
    }

    private static Vector4 Shade(Vector4 albedo, Vector3 normal, Material mat)
    {
        var rgb = new Vector3(albedo.X, albedo.Y, albedo.Z);
        if (mat.Unlit) return albedo;
        float diffuse = MathF.Max(0f, Vector3.Dot(normal, LightDir));
        var half = Vector3.Normalize(LightDir + ViewDir);
        float spec = mat.Specular * MathF.Pow(MathF.Max(0f, Vector3.Dot(normal, half)), MathF.Max(1f, mat.Shininess));
        float rim = mat.Rim * MathF.Pow(1f - MathF.Max(0f, Vector3.Dot(normal, ViewDir)), 3f);
        float sky = 0.5f + 0.5f * normal.Y;
        var ambient = Vector3.Lerp(new Vector3(0.36f, 0.32f, 0.42f), new Vector3(0.62f, 0.66f, 0.78f), sky);
        var lit = rgb * (ambient + new Vector3(0.78f * diffuse)) + new Vector3(spec + rim)
                  + new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B);
        // The lit shader's highlight shoulder: bright parts roll off instead of clipping flat.
        lit = new Vector3(Shoulder(lit.X), Shoulder(lit.Y), Shoulder(lit.Z));
        return new Vector4(lit, albedo.W);
    }

    private static float Shoulder(float v) => v <= 0.8f ? v : 0.8f + 0.2f * (1f - MathF.Exp(-(v - 0.8f) * 5f));

    private static Color Sample(Texture tex, Vector2 uv)
    {
        float u = uv.X - MathF.Floor(uv.X), v = uv.Y - MathF.Floor(uv.Y);
        int x = Math.Clamp((int)(u * tex.Width), 0, tex.Width - 1);
        int y = Math.Clamp((int)((1f - v) * tex.Height), 0, tex.Height - 1);
        return tex.GetPixel(x, y);
    }

    private static float Edge(Vector3 a, Vector3 b, float px, float py) => (b.X - a.X) * (py - a.Y) - (b.Y - a.Y) * (px - a.X);
}
