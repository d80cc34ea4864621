using System.Numerics;
using System.Runtime.InteropServices;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using RL = Raylib_cs;

namespace MergeRoll.Engine.Rendering;

/// <summary>Draws the 3D scene of a host into a viewport of the window. The game's left-handed world is
/// turned into the GL's right-handed space here and nowhere else: the view matrix mirrors X (see
/// <see cref="Begin3D"/>) and mesh winding is flipped on upload to match.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int RlQuads = 0x0007;
    private const int CullFront = 0, CullBack = 1;

    // Lit shader variants by feature bits, compiled on first use.
    private readonly LitProgram?[] _programs = new LitProgram?[Shaders.Variants];
    private readonly RL.Texture2D _white;
    private readonly Texture _softCircle = Texture.SoftCircle(64);
    private readonly Texture _sparkle = Texture.Sparkle(64);
    private readonly Texture _ribbon = Texture.FromFunction(32, 4, (u, _) =>
    {
        float e = MathF.Min(u, 1f - u) * 2f;
        return new Color(1, 1, 1, MathF.Min(1f, e * 2.5f));
    }, "Ribbon");
    private readonly Texture _square = new(4, 4, Color.White) { Mipmaps = false };

    private readonly List<(WeakReference<Mesh> Owner, RL.Mesh Gpu)> _meshes = new();
    private readonly List<(WeakReference<Texture> Owner, RL.Texture2D Gpu)> _textures = new();
    private readonly List<(float Distance, MeshRenderer Renderer)> _transparent = new();
    private readonly List<Opaque> _opaque = new();
    // Comparisons, not comparers: sorting with a comparer makes a delegate of it on every call.
    private static readonly Comparison<Opaque> OpaqueOrder = static (a, b) =>
    {
        int c = a.Bucket.CompareTo(b.Bucket);
        if (c == 0) c = a.Features.CompareTo(b.Features);
        if (c == 0) c = a.MaterialId.CompareTo(b.MaterialId);
        return c != 0 ? c : a.Distance.CompareTo(b.Distance);
    };
    private static readonly Comparison<(float Distance, MeshRenderer Renderer)> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
    private readonly Label3DDrawer _labels = new();
    private int _frame;
    private int _targetWidth, _targetHeight;

    // Per-frame camera state, in game space.
    private Vector3 _camPos, _camRight, _camUp, _camForward;
    private float _curvature;
    private float _pixelsPerUnitAtOne; // screen pixels per world unit at distance 1
    private Matrix4x4 _viewProjection;
    private readonly Vector4[] _frustum = new Vector4[6];

    public SceneRenderer()
    {
        // The full variant up front: a GL without 3.3 shaders fails here, at window start, with a message.
        Program(Shaders.Texture | Shaders.Specular | Shaders.Rim);
        _white = new RL.Texture2D { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
    }

    private const float InvSqrt3 = 0.57735027f;

    private LitProgram Program(int features) => _programs[features] ??= new LitProgram(features);

    /// <summary>An opaque mesh waiting to be drawn: near to far in steps of about a fifth of the distance, and
    /// within a step grouped by shader variant and material so uniforms change less often.</summary>
    private readonly record struct Opaque(int Bucket, int Features, int MaterialId, float Distance, MeshRenderer Renderer, Mesh Mesh);

    /// <summary>Opaque meshes that share a mesh and a material, drawn in one instanced call where the nearest
    /// of them comes in the near-to-far order; their transforms are <see cref="_instances"/>[Start..Start+Count).</summary>
    private struct Group { public int Start, Count, Filled; }
    private readonly List<Group> _groups = new();
    private readonly Dictionary<(int MaterialId, Mesh Mesh), int> _groupOf = new();
    // Per opaque mesh: its group, or −1 for a mesh drawn on its own (a mirrored transform).
    private int[] _groupIndex = new int[256];
    private Matrix4x4[] _instances = new Matrix4x4[256];

    /// <summary>Draws the scene through <paramref name="camera"/> into a viewport given in pixels from the
    /// top-left of the current target (window or render texture) of <paramref name="targetWidth"/> ×
    /// <paramref name="targetHeight"/>.</summary>
    public void Draw(EngineHost host, Camera camera, int vx, int vy, int vw, int vh, int targetWidth, int targetHeight)
    {
        var world = RenderWorld.For(host);
        if (++_frame % 600 == 0) CollectUnused();
        Begin(world, camera, vx, vy, vw, vh, targetWidth, targetHeight);
        _settings = world.Settings;

        // Opaque meshes first, near to far so hidden pixels fail the depth test before they are shaded; then
        // see-through ones far to near.
        _transparent.Clear();
        _opaque.Clear();
        var meshes = world.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var mr = meshes[i];
            if (mr.Mesh == null || mr.Material == null || !mr.IsActiveAndEnabled) continue;
            if (!Visible(mr, out float distance, out float pixels)) continue;
            var mat = mr.Material;
            if (mat.Transparent) { _transparent.Add((distance, mr)); continue; }
            // The bounds' half diagonal is √3 times a sphere's radius; the detail goes by the outline itself.
            var mesh = ReferenceEquals(mr.Mesh, Mesh.Sphere) ? Mesh.SphereForPixels(pixels * InvSqrt3) : mr.Mesh;
            int bucket = (int)MathF.Floor(MathF.Log2(MathF.Max(distance, 0.5f)) * 4f);
            _opaque.Add(new Opaque(bucket, LitProgram.FeaturesOf(mat), mat.SortId, distance, mr, mesh));
        }
        _opaque.Sort(OpaqueOrder);
        DrawOpaque();

        Cull(false);
        DepthMask(false);
        DrawShadows(host, world.Shadows);
        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarFirst);
            foreach (var (_, mr) in _transparent) DrawMesh(mr, mr.Mesh!);
        }

        _labels.Draw(this, world.Labels, onTop: false);
        DrawTrails(world.Trails);
        DrawParticles(world.Particles);
        RL.Rlgl.DrawRenderBatchActive();

        DepthTest(false);
        _labels.Draw(this, world.Labels, onTop: true);
        RL.Rlgl.DrawRenderBatchActive();
        DepthMask(true);
        Cull(true);
        End3D();
    }

    private void Begin(RenderWorld world, Camera camera, int vx, int vy, int vw, int vh, int targetWidth, int targetHeight)
    {
        _targetWidth = targetWidth; _targetHeight = targetHeight;
        var settings = world.Settings;
        var t = camera.Transform;
        _camPos = t.Position;
        var rot = t.Rotation;
        _camRight = Vector3.Transform(Vector3.UnitX, rot);
        _camUp = Vector3.Transform(Vector3.UnitY, rot);
        _camForward = Vector3.Transform(Vector3.UnitZ, rot);
        _curvature = settings.CurvedWorld ? settings.Curvature : 0f;
        float aspect = vw / (float)Math.Max(vh, 1);
        float near = Math.Max(0.01f, camera.NearClip), far = Math.Max(near + 0.01f, camera.FarClip);
        BuildFrustum(camera.FieldOfView, aspect, near, far);
        _pixelsPerUnitAtOne = vh / 2f / MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
        Begin3D(vx, vy, vw, vh, camera.FieldOfView, aspect, near, far);
    }

    // ---- camera and space --------------------------------------------------------------------

    private void Begin3D(int vx, int vy, int vw, int vh, float fov, float aspect, float near, float far)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.Viewport(vx, _targetHeight - (vy + vh), vw, vh);
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.LoadIdentity();
        double top = near * Math.Tan(fov * Math.PI / 360.0), right = top * aspect;
        RL.Rlgl.Frustum(-right, right, -top, top, near, far);
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        // Game space → GL space: mirror X, then look with the mirrored camera (right-handed look-at).
        var mirror = new Vector3(-1, 1, 1);
        var view = Matrix4x4.CreateScale(mirror) *
                   Matrix4x4.CreateLookAt(_camPos * mirror, (_camPos + _camForward) * mirror, _camUp * mirror);
        // GL matrices are column-vector; System.Numerics is row-vector.
        RL.Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        // The same projection for the lit shader, which applies it after bending world positions.
        // GL depth runs −1..1 (the library's perspective helpers use 0..1), so build it as the frustum above.
        var projection = new Matrix4x4(
            (float)(near / right), 0, 0, 0,
            0, (float)(near / top), 0, 0,
            0, 0, -(far + near) / (far - near), -1,
            0, 0, -2f * far * near / (far - near), 0);
        _viewProjection = view * projection;
        if (FrameRecording.Current is { } rec)
        {
            rec.Has3D = true;
            rec.SceneX = vx; rec.SceneY = vy; rec.SceneWidth = vw; rec.SceneHeight = vh;
            rec.TargetWidth = _targetWidth; rec.TargetHeight = _targetHeight;
            rec.FrustumRight = right; rec.FrustumTop = top; rec.Near = near; rec.Far = far;
            rec.View = Matrix4x4.Transpose(view);
            rec.ViewProjection = Matrix4x4.Transpose(_viewProjection);
        }
        DepthTest(true);
        Cull(true);
    }

    private void End3D()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PopMatrix();
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        DepthTest(false);
        RL.Rlgl.Viewport(0, 0, _targetWidth, _targetHeight);
    }

    internal Vector3 CameraPosition => _camPos;
    internal float PixelsPerUnitAtOne => _pixelsPerUnitAtOne;
    internal Vector3 CameraRight => _camRight;
    internal Vector3 CameraUp => _camUp;
    internal Vector3 CameraForward => _camForward;

    /// <summary>The curved-world bend for geometry drawn on the CPU (labels, trails, particles).</summary>
    internal Vector3 Bend(Vector3 p)
    {
        if (_curvature == 0f) return p;
        float dz = p.Z - _camPos.Z;
        p.Y -= _curvature * dz * dz;
        return p;
    }

    private void BuildFrustum(float fov, float aspect, float near, float far)
    {
        // Planes in game space as (normal, d) with inside where dot(n, p) + d >= 0.
        float ty = MathF.Tan(fov * MathUtil.Deg2Rad / 2f), tx = ty * aspect;
        var f = _camForward; var r = _camRight; var u = _camUp;
        Vector4 Plane(Vector3 n, Vector3 through) { n = Vector3.Normalize(n); return new Vector4(n, -Vector3.Dot(n, through)); }
        _frustum[0] = Plane(f, _camPos + f * near);
        _frustum[1] = Plane(-f, _camPos + f * far);
        _frustum[2] = Plane(f * tx + r, _camPos);   // left side: normal leans right
        _frustum[3] = Plane(f * tx - r, _camPos);
        _frustum[4] = Plane(f * ty + u, _camPos);
        _frustum[5] = Plane(f * ty - u, _camPos);
    }

    /// <summary>Whether a sphere (already bent) touches the view.</summary>
    internal bool InView(Vector3 centre, float radius)
    {
        foreach (var p in _frustum)
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        return true;
    }

    private bool Visible(MeshRenderer mr, out float distance, out float radiusPixels)
    {
        var mesh = mr.Mesh!;
        var m = mr.Transform.LocalToWorld;
        var localCentre = (mesh.BoundsMin + mesh.BoundsMax) / 2f;
        var centre = Bend(Vector3.Transform(localCentre, m));
        float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() / 2f * scale;
        distance = Vector3.Dot(centre - _camPos, _camForward);
        radiusPixels = radius / MathF.Max(distance, 0.01f) * _pixelsPerUnitAtOne;
        return InView(centre, radius);
    }

    // ---- meshes ------------------------------------------------------------------------------

    private RenderSettingsData _settings = new();

    /// <summary>Camera, light and fog for a variant, once a frame when it is first used.</summary>
    private void SetFrameUniforms(LitProgram p)
    {
        if (p.Frame == _frame) return;
        p.Frame = _frame;
        p.LastMaterial = null;
        var s = _settings;
        p.Set(p.ViewProjection, Matrix4x4.Transpose(_viewProjection));
        p.Set(p.Camera, _camPos);
        p.Set(p.LightDir, s.LightDirection);
        p.Set(p.LightColor, ToVec3(s.LightColor) * s.LightIntensity);
        p.Set(p.AmbientSky, ToVec3(s.AmbientColor));
        p.Set(p.AmbientGround, ToVec3(s.AmbientGroundColor));
        p.Set(p.FogColor, ToVec3(s.FogColor));
        p.Set(p.FogDensity, s.FogDensity);
        if (FrameRecording.Current is { } rec)
        {
            rec.CameraPosition = _camPos; rec.LightDirection = s.LightDirection; rec.LightColor = ToVec3(s.LightColor) * s.LightIntensity;
            rec.AmbientSky = ToVec3(s.AmbientColor); rec.AmbientGround = ToVec3(s.AmbientGroundColor);
            rec.FogColor = ToVec3(s.FogColor); rec.FogDensity = s.FogDensity;
        }
    }

    private void DrawOpaque()
    {
        int n = _opaque.Count;
        if (_groupIndex.Length < n) _groupIndex = new int[Math.Max(n, _groupIndex.Length * 2)];
        _groups.Clear();
        _groupOf.Clear();
        int instanced = 0;
        for (int i = 0; i < n; i++)
        {
            var o = _opaque[i];
            // A mirroring scale turns the triangles inside out and needs the other face culled: drawn on its own.
            if (o.Renderer.Transform.LocalToWorld.GetDeterminant() < 0f) { _groupIndex[i] = -1; continue; }
            if (!_groupOf.TryGetValue((o.MaterialId, o.Mesh), out int g)) { g = _groups.Count; _groupOf.Add((o.MaterialId, o.Mesh), g); _groups.Add(default); }
            _groupIndex[i] = g;
            var span = CollectionsMarshal.AsSpan(_groups);
            span[g].Count++;
            instanced++;
        }
        if (_instances.Length < instanced) _instances = new Matrix4x4[Math.Max(instanced, _instances.Length * 2)];
        var groups = CollectionsMarshal.AsSpan(_groups);
        for (int g = 0, start = 0; g < groups.Length; g++) { groups[g].Start = start; start += groups[g].Count; }
        for (int i = 0; i < n; i++)
        {
            int g = _groupIndex[i];
            if (g < 0) continue;
            ref var group = ref groups[g];
            _instances[group.Start + group.Filled++] = Matrix4x4.Transpose(_opaque[i].Renderer.Transform.LocalToWorld);
        }
        // A group draws where its first (nearest) member comes; a group of one as a plain draw.
        for (int i = 0; i < n; i++)
        {
            var o = _opaque[i];
            int g = _groupIndex[i];
            if (g < 0) { DrawMesh(o.Renderer, o.Mesh); continue; }
            ref var group = ref groups[g];
            if (group.Count == 0) continue;
            if (group.Count == 1) DrawMesh(o.Renderer, o.Mesh);
            else DrawInstanced(o.Renderer.Material!, o.Mesh, group.Start, group.Count);
            group.Count = 0;
        }
    }

    /// <summary>The lit variant for a material with its material uniforms set and its colour and texture on
    /// the library material.</summary>
    private LitProgram ProgramFor(Material mat, bool instanced)
    {
        var p = Program(LitProgram.FeaturesOf(mat) | (instanced ? Shaders.Instanced : 0));
        SetFrameUniforms(p);
        if (!ReferenceEquals(mat, p.LastMaterial))
        {
            p.LastMaterial = mat;
            p.Set(p.Uv, UvOf(mat));
            p.Set(p.Emission, ToVec3(mat.Emission));
            p.Set(p.Surface, SurfaceOf(mat));
            p.Set(p.Curvature, mat.Curved ? _curvature : 0f);
        }
        p.Material.Maps[0].Color = ToRl(mat.Color);
        p.Material.Maps[0].Texture = mat.Texture != null ? Gpu(mat.Texture) : _white;
        return p;
    }

    private static Vector4 UvOf(Material mat) => new(mat.TextureScale, mat.TextureOffset.X, mat.TextureOffset.Y);
    private static Vector4 SurfaceOf(Material mat) => new(mat.Specular, Math.Max(1f, mat.Shininess), mat.Rim, mat.Unlit ? 1f : 0f);

    private FrameRecording.MeshDraw Recorded(LitProgram p, Material mat, RL.Mesh gpu) => new()
    {
        Mesh = gpu, Color = p.Material.Maps[0].Color, Texture = p.Material.Maps[0].Texture.Id,
        UvTransform = UvOf(mat), Emission = ToVec3(mat.Emission), Surface = SurfaceOf(mat),
        Curvature = mat.Curved ? _curvature : 0f, Features = p.Features,
    };

    private void DrawMesh(MeshRenderer mr, Mesh mesh)
    {
        var mat = mr.Material!;
        var p = ProgramFor(mat, instanced: false);
        var world = mr.Transform.LocalToWorld;
        bool mirrored = world.GetDeterminant() < 0f;
        if (mirrored) RL.Rlgl.SetCullFace(CullFront);
        var gpu = Gpu(mesh);
        if (FrameRecording.Current is { } rec)
        {
            var d = Recorded(p, mat, gpu);
            d.Transform = Matrix4x4.Transpose(world);
            d.Mirrored = mirrored;
            rec.Mesh(d);
        }
        RL.Raylib.DrawMesh(gpu, p.Material, Matrix4x4.Transpose(world));
        if (mirrored) RL.Rlgl.SetCullFace(CullBack);
    }

    private void DrawInstanced(Material mat, Mesh mesh, int start, int count)
    {
        var p = ProgramFor(mat, instanced: true);
        var gpu = Gpu(mesh);
        if (FrameRecording.Current is { } rec) rec.Mesh(Recorded(p, mat, gpu), _instances.AsSpan(start, count));
        fixed (Matrix4x4* transforms = &_instances[start]) RL.Raylib.DrawMeshInstanced(gpu, p.Material, transforms, count);
        DisableInstanceAttribute(gpu, p.InstanceTransform);
    }

    /// <summary>The library's instanced draw leaves the transform attribute switched on in the mesh's vertex
    /// array, reading a buffer it has deleted; switched off, a later plain draw of the mesh sees none of it.</summary>
    internal static void DisableInstanceAttribute(RL.Mesh gpu, int location)
    {
        if (location < 0 || !RL.Rlgl.EnableVertexArray(gpu.VaoId)) return;
        for (uint i = 0; i < 4; i++) RL.Rlgl.DisableVertexAttribute((uint)location + i);
        RL.Rlgl.DisableVertexArray();
    }

    private RL.Mesh Gpu(Mesh mesh)
    {
        if (mesh.GpuHandle is GpuMesh g && mesh.GpuVersion == mesh.Version) return g.Mesh;
        if (mesh.GpuHandle is GpuMesh old) { RL.Raylib.UnloadMesh(old.Mesh); Forget(_meshes, old.Mesh.VaoId); }
        var rm = Upload(mesh);
        mesh.GpuHandle = new GpuMesh(rm);
        mesh.GpuVersion = mesh.Version;
        _meshes.Add((new WeakReference<Mesh>(mesh), rm));
        return rm;
    }

    private static RL.Mesh Upload(Mesh m)
    {
        var rm = new RL.Mesh { VertexCount = m.VertexCount, TriangleCount = m.TriangleCount };
        rm.Vertices = (float*)RL.Raylib.MemAlloc((uint)(m.VertexCount * 3 * sizeof(float)));
        rm.Normals = (float*)RL.Raylib.MemAlloc((uint)(m.VertexCount * 3 * sizeof(float)));
        rm.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(m.VertexCount * 2 * sizeof(float)));
        rm.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(m.Triangles.Length * sizeof(ushort)));
        MemoryMarshal.Cast<Vector3, float>(m.Vertices).CopyTo(new Span<float>(rm.Vertices, m.VertexCount * 3));
        MemoryMarshal.Cast<Vector3, float>(m.Normals).CopyTo(new Span<float>(rm.Normals, m.VertexCount * 3));
        MemoryMarshal.Cast<Vector2, float>(m.UV).CopyTo(new Span<float>(rm.TexCoords, m.VertexCount * 2));
        // Mirroring X turns outward-facing triangles inside out, so swap two corners of each.
        var tris = m.Triangles;
        for (int i = 0; i < tris.Length; i += 3)
        {
            rm.Indices[i] = (ushort)tris[i];
            rm.Indices[i + 1] = (ushort)tris[i + 2];
            rm.Indices[i + 2] = (ushort)tris[i + 1];
        }
        RL.Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    internal RL.Texture2D Gpu(Texture tex)
    {
        if (tex.GpuHandle is GpuTexture g && tex.GpuVersion == tex.Version) return g.Texture;
        if (tex.GpuHandle is GpuTexture old) { RL.Raylib.UnloadTexture(old.Texture); Forget(_textures, old.Texture.Id); }
        RL.Texture2D gpu;
        // GL reads the first row as v = 0, the bottom; our rows run from the top, so flip them.
        // Mipmaps go up with the pixels (made here rather than by the driver, see Mipmaps).
        int levels = tex.Mipmaps ? Mipmaps.Levels(tex.Width, tex.Height) : 1;
        var flipped = new byte[tex.Mipmaps ? Mipmaps.ChainBytes(tex.Width, tex.Height, 4) : tex.Rgba.Length];
        int row = tex.Width * 4;
        for (int y = 0; y < tex.Height; y++) Array.Copy(tex.Rgba, y * row, flipped, (tex.Height - 1 - y) * row, row);
        if (tex.Mipmaps) Mipmaps.Fill(flipped, tex.Width, tex.Height, 4);
        fixed (byte* p = flipped)
        {
            var img = new RL.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = levels, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            gpu = RL.Raylib.LoadTextureFromImage(img);
        }
        if (tex.Mipmaps && gpu.Mipmaps <= 1) RL.Raylib.GenTextureMipmaps(ref gpu);
        RL.Raylib.SetTextureFilter(gpu, tex.Filter == TextureFilter.Point ? RL.TextureFilter.Point : tex.Mipmaps ? RL.TextureFilter.Trilinear : RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(gpu, tex.Wrap == TextureWrap.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
        tex.GpuHandle = new GpuTexture(gpu);
        tex.GpuVersion = tex.Version;
        _textures.Add((new WeakReference<Texture>(tex), gpu));
        return gpu;
    }

    private static void Forget<T, TGpu>(List<(WeakReference<T> Owner, TGpu Gpu)> list, uint id) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (GpuId(list[i].Gpu) == id) { list.RemoveAt(i); return; }
    }

    private static uint GpuId<TGpu>(TGpu gpu) => gpu switch { RL.Mesh m => m.VaoId, RL.Texture2D t => t.Id, _ => 0 };

    internal void Census(List<CacheCensus.Entry> into)
    {
        long meshBytes = 0, textureBytes = 0;
        foreach (var (_, m) in _meshes) meshBytes += (long)m.VertexCount * 32 + (long)m.TriangleCount * 6;
        foreach (var (_, t) in _textures) textureBytes += (long)t.Width * t.Height * 4 * (t.Mipmaps > 1 ? 4 : 3) / 3;
        into.Add(new CacheCensus.Entry("scene meshes", _meshes.Count, meshBytes));
        into.Add(new CacheCensus.Entry("scene textures", _textures.Count, textureBytes));
        into.Add(new CacheCensus.Entry("shader variants", _programs.Count(p => p != null), 0));
        into.Add(new CacheCensus.Entry("label layouts", _labels.LayoutCount, 0));
    }

    /// <summary>Frees GPU copies of meshes and textures the game no longer holds.</summary>
    private void CollectUnused()
    {
        for (int i = _meshes.Count - 1; i >= 0; i--)
            if (!_meshes[i].Owner.TryGetTarget(out _)) { RL.Raylib.UnloadMesh(_meshes[i].Gpu); _meshes.RemoveAt(i); }
        for (int i = _textures.Count - 1; i >= 0; i--)
            if (!_textures[i].Owner.TryGetTarget(out _)) { RL.Raylib.UnloadTexture(_textures[i].Gpu); _textures.RemoveAt(i); }
    }

    // ---- shadows ------------------------------------------------------------------------------

    private void DrawShadows(EngineHost host, List<BlobShadow> shadows)
    {
        if (shadows.Count == 0) return;
        SetTexture(Gpu(_softCircle).Id);
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            var t = s.Transform;
            float scale = MathF.Abs(t.LossyScale.Y);
            var centre = t.Position;
            Vector3 ground, normal;
            float height;
            if (s.GroundY is float gy)
            {
                height = centre.Y - scale * s.StartBelow - gy;
                if (height < -0.05f) continue;
                ground = new Vector3(centre.X, gy, centre.Z);
                normal = Vector3.UnitY;
            }
            else
            {
                var from = centre - Vector3.UnitY * (scale * s.StartBelow + 0.01f);
                if (!host.Physics.Raycast(from, -Vector3.UnitY, out var hit, s.MaxDistance)) continue;
                height = hit.Distance;
                ground = hit.Point;
                normal = hit.Normal.LengthSquared() > 0.5f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
            }
            float fade = 1f - Math.Clamp(height / Math.Max(s.MaxDistance, 1e-3f), 0f, 1f);
            if (fade <= 0f) continue;
            // Smaller and fainter the higher the object, yet plain to see: a thrown body reads as rising over the ground.
            float alpha = s.Opacity * (0.4f + 0.6f * fade);
            if (alpha <= 0.004f) continue;
            float radius = s.Radius * MathF.Abs(t.LossyScale.X) * (1f - 0.55f * (1f - fade));
            // Cast along the light, so the disc peeks out ahead of the object instead of hiding under it; by the
            // object's own height above its contact only, so it stays under the object however high it flies.
            var light = RenderWorld.For(host).Settings.LightDirection;
            if (light.Y < -0.2f)
            {
                float drop = MathF.Min(centre.Y - ground.Y, scale * s.StartBelow + 0.01f);
                ground += new Vector3(light.X, 0, light.Z) * (drop / -light.Y);
            }
            // Two axes on the ground plane; lift a little off it against depth fighting.
            var ax = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX)) * radius;
            var az = Vector3.Cross(ax, normal);
            var p = ground + normal * 0.02f;
            var c = new Color(0f, 0f, 0.05f, alpha);
            RL.Rlgl.CheckRenderBatchLimit(4);
            RL.Rlgl.Begin(RlQuads);
            Vertex(Bend(p - ax - az), c, 0, 0); Vertex(Bend(p - ax + az), c, 0, 1); Vertex(Bend(p + ax + az), c, 1, 1); Vertex(Bend(p + ax - az), c, 1, 0);
            RL.Rlgl.End();
        }
        SetTexture(0);
        // Shadows must land before see-through meshes draw straight to the screen.
        RL.Rlgl.DrawRenderBatchActive();
    }

    // ---- trails ------------------------------------------------------------------------------

    private void DrawTrails(List<TrailRenderer> trails)
    {
        if (trails.Count == 0) return;
        SetTexture(Gpu(_ribbon).Id);
        for (int i = 0; i < trails.Count; i++)
        {
            var tr = trails[i];
            int n = tr.Count + (tr.Emitting ? 1 : 0);
            if (n < 2) continue;
            if (tr.Additive) { RL.Rlgl.DrawRenderBatchActive(); Blend(RL.BlendMode.Additive); }
            Vector3 Point(int k) => k < tr.Count ? tr.GetPosition(tr.Count - 1 - k) : tr.Transform.Position;
            // k = 0 is the head (newest); with emitting, the live position comes first.
            Vector3 At(int k) => tr.Emitting ? (k == 0 ? tr.Transform.Position : Point(k - 1)) : Point(k);
            Vector3 prevL = default, prevR = default; Color prevC = default;
            for (int k = 0; k < n; k++)
            {
                var p = At(k);
                var tangent = At(Math.Min(n - 1, k + 1)) - At(Math.Max(0, k - 1));
                var side = Vector3.Cross(tangent, p - _camPos);
                side = side.LengthSquared() < 1e-12f ? _camRight : Vector3.Normalize(side);
                float f = k / (float)(n - 1);
                var half = side * (tr.WidthAt(f) * 0.5f);
                var l = Bend(p - half); var r = Bend(p + half);
                var c = tr.ColorAt(f);
                if (k > 0)
                {
                    RL.Rlgl.CheckRenderBatchLimit(4);
                    RL.Rlgl.Begin(RlQuads);
                    Vertex(prevL, prevC, 0, 0); Vertex(l, c, 0, 1); Vertex(r, c, 1, 1); Vertex(prevR, prevC, 1, 0);
                    RL.Rlgl.End();
                }
                prevL = l; prevR = r; prevC = c;
            }
            if (tr.Additive) { RL.Rlgl.DrawRenderBatchActive(); Blend(RL.BlendMode.Alpha); }
        }
        SetTexture(0);
    }

    // ---- particles ---------------------------------------------------------------------------

    private void DrawParticles(List<ParticleSystem> systems)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            var live = ps.Live;
            if (live.Length == 0) continue;
            var tex = ps.Texture ?? ps.RenderMode switch
            {
                ParticleRenderMode.Square => _square,
                ParticleRenderMode.Sparkle => _sparkle,
                _ => _softCircle,
            };
            if (ps.Additive) { RL.Rlgl.DrawRenderBatchActive(); Blend(RL.BlendMode.Additive); }
            SetTexture(Gpu(tex).Id);
            bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
            var m = ps.Transform.LocalToWorld;
            float sizeScale = local ? ps.UniformScale : 1f;
            var sizeCurve = ps.SizeOverLifetime; var colorCurve = ps.ColorOverLifetime;
            for (int k = 0; k < live.Length; k++)
            {
                ref readonly var p = ref live[k];
                float life = p.Age / p.Lifetime;
                float size = p.Size * sizeScale * (sizeCurve?.Evaluate(life) ?? 1f);
                if (size <= 0f) continue;
                var c = colorCurve == null ? p.Color : p.Color * colorCurve.Evaluate(life);
                if (c.A <= 0.004f) continue;
                var pos = local ? Vector3.Transform(p.Position, m) : p.Position;
                Vector3 ax, ay;
                float half = size * 0.5f;
                switch (ps.RenderMode)
                {
                    case ParticleRenderMode.Stretched:
                    {
                        var vel = local ? Vector3.TransformNormal(p.Velocity, m) : p.Velocity;
                        float speed = vel.Length();
                        var dir = speed < 1e-5f ? _camUp : vel / speed;
                        var side = Vector3.Cross(dir, pos - _camPos);
                        side = side.LengthSquared() < 1e-12f ? _camRight : Vector3.Normalize(side);
                        ax = side * half;
                        ay = dir * half * (1f + speed * ps.StretchFactor / Math.Max(size, 1e-3f) * 2f);
                        break;
                    }
                    case ParticleRenderMode.Square:
                    {
                        // Confetti: spin in the view plane and tumble by squashing one side.
                        float a = p.Rotation * MathUtil.Deg2Rad;
                        float tumble = MathF.Cos(p.Phase + p.Age * 7f);
                        var rx = _camRight * MathF.Cos(a) + _camUp * MathF.Sin(a);
                        var ry = -_camRight * MathF.Sin(a) + _camUp * MathF.Cos(a);
                        ax = rx * half; ay = ry * half * (0.15f + 0.85f * MathF.Abs(tumble));
                        break;
                    }
                    default:
                    {
                        float a = p.Rotation * MathUtil.Deg2Rad;
                        ax = (_camRight * MathF.Cos(a) + _camUp * MathF.Sin(a)) * half;
                        ay = (-_camRight * MathF.Sin(a) + _camUp * MathF.Cos(a)) * half;
                        break;
                    }
                }
                pos = Bend(pos);
                RL.Rlgl.CheckRenderBatchLimit(4);
                RL.Rlgl.Begin(RlQuads);
                Vertex(pos - ax + ay, c, 0, 0); Vertex(pos - ax - ay, c, 0, 1); Vertex(pos + ax - ay, c, 1, 1); Vertex(pos + ax + ay, c, 1, 0);
                RL.Rlgl.End();
            }
            SetTexture(0);
            if (ps.Additive) { RL.Rlgl.DrawRenderBatchActive(); Blend(RL.BlendMode.Alpha); }
        }
    }

    // ---- helpers -----------------------------------------------------------------------------

    internal static void Vertex(Vector3 p, Color c, float u, float v)
    {
        byte r = Texture.ToByte(c.R), g = Texture.ToByte(c.G), b = Texture.ToByte(c.B), a = Texture.ToByte(c.A);
        RL.Rlgl.Color4ub(r, g, b, a);
        RL.Rlgl.TexCoord2f(u, v);
        RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
        FrameRecording.Current?.Add(p, u, v, r, g, b, a);
    }

    // State changes go through here so a frame recording sees them too.
    internal static void SetTexture(uint id) { RL.Rlgl.SetTexture(id); FrameRecording.Current?.Texture(id); }
    private static void Blend(RL.BlendMode mode) { RL.Rlgl.SetBlendMode(mode); FrameRecording.Current?.Blend(mode); }
    private static void DepthTest(bool on) { if (on) RL.Rlgl.EnableDepthTest(); else RL.Rlgl.DisableDepthTest(); FrameRecording.Current?.DepthTest(on); }
    private static void DepthMask(bool on) { if (on) RL.Rlgl.EnableDepthMask(); else RL.Rlgl.DisableDepthMask(); FrameRecording.Current?.DepthMask(on); }
    private static void Cull(bool on) { if (on) RL.Rlgl.EnableBackfaceCulling(); else RL.Rlgl.DisableBackfaceCulling(); FrameRecording.Current?.Cull(on); }

    private static Vector3 ToVec3(Color c) => new(c.R, c.G, c.B);
    internal static RL.Color ToRl(Color c) => new(Texture.ToByte(c.R), Texture.ToByte(c.G), Texture.ToByte(c.B), Texture.ToByte(c.A));

    public void Dispose()
    {
        foreach (var (owner, gpu) in _meshes) { RL.Raylib.UnloadMesh(gpu); if (owner.TryGetTarget(out var m)) m.GpuHandle = null; }
        foreach (var (owner, gpu) in _textures) { RL.Raylib.UnloadTexture(gpu); if (owner.TryGetTarget(out var t)) t.GpuHandle = null; }
        _meshes.Clear(); _textures.Clear();
        _labels.Dispose();
        foreach (var p in _programs) p?.Dispose();
    }

    private sealed record GpuMesh(RL.Mesh Mesh);
    private sealed record GpuTexture(RL.Texture2D Texture);
}
