using System.Numerics;
using MergeRoll.Engine.Core;
using RL = Raylib_cs;

namespace MergeRoll.Engine.Rendering;

/// <summary>Draws the 3D scene of a host into a viewport of the window. The game's left-handed world is
/// turned into the GL's right-handed space here and nowhere else: the view matrix mirrors X (see
/// <see cref="Begin3D"/>) and mesh winding is flipped on upload to match.</summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int RlQuads = 0x0007;
    private const int CullFront = 0, CullBack = 1;

    // Lit shader variants by feature bits, compiled on first use.
    private readonly LitProgram?[] _programs = new LitProgram?[Shaders.Variants];
    private readonly RL.Texture2D _white;
    private readonly Texture _softCircle = Texture.SoftCircle(64);
    private readonly Texture _sparkle = Texture.Sparkle(64);
    /// <summary>
    /// The alpha ramps up from both long edges: u = 0.1 gives e = 0.2 and alpha 0.5, and from u =
    /// 0.2 to 0.8 the ribbon is fully opaque.
    /// </summary>
    private readonly Texture _ribbon = Texture.FromFunction(32, 4, (u, _) =>
    {
        float e = MathF.Min(u, 1f - u) * 2f;
        return new Color(1, 1, 1, MathF.Min(1f, e * 2.5f));
    }, "Ribbon");
    private readonly Texture _square = new(4, 4, Color.White) { Mipmaps = false };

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
        // Wraps the library's own default texture for materials without one. It is not added to
        // _textures, so neither CollectUnused nor Dispose unloads it.
        _white = new RL.Texture2D { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
    }

    private const float InvSqrt3 = 0.57735027f;

    /// <summary>
    /// The feature bits are the array index, so with 16 slots they must stay within 0 to 15.
    /// </summary>
    private LitProgram Program(int features) => _programs[features] ??= new LitProgram(features);

    /// <summary>An opaque mesh waiting to be drawn: near to far in steps of about a fifth of the distance, and
    /// within a step grouped by shader variant and material so uniforms change less often.</summary>
    private readonly record struct Opaque(int Bucket, int Features, int MaterialId, float Distance, MeshRenderer Renderer, Mesh Mesh);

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
            var mesh = ReferenceEquals(mr.Mesh, Mesh.Sphere) ? Mesh.SphereForPixels(pixels * InvSqrt3)
                : ReferenceEquals(mr.Mesh, Mesh.SegmentedBox) ? Mesh.SegmentedBoxFor(host.ResolutionScale, mr.Transform, mat.Curved ? _curvature : 0f)
                : mr.Mesh;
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
        // The camera looks along its local +Z; the mirroring into GL space happens only in the
        // view matrix, so these axes stay in game space.
        _camRight = Vector3.Transform(Vector3.UnitX, rot);
        _camUp = Vector3.Transform(Vector3.UnitY, rot);
        _camForward = Vector3.Transform(Vector3.UnitZ, rot);
        _curvature = settings.CurvedWorld ? settings.Curvature : 0f;
        float aspect = vw / (float)Math.Max(vh, 1);
        // Near is kept at 0.01 or more and far at least 0.01 beyond it, so the projection never
        // divides by zero.
        float near = Math.Max(0.01f, camera.NearClip), far = Math.Max(near + 0.01f, camera.FarClip);
        BuildFrustum(camera.FieldOfView, aspect, near, far);
        // The field of view is vertical and in degrees. With 60 degrees and a 1080 pixel high
        // viewport this is 540 / tan 30° ≈ 935 pixels per unit at distance 1; divide by the
        // distance for other depths.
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
        // The last 3D quads must be drawn before their projection is popped.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PopMatrix();
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        // The model-view matrix was not pushed, so it ends as identity whatever it held before
        // Begin3D.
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
        // With curvature 0.0015 a point 20 units ahead drops 0.6 and one 100 ahead drops 15. Only
        // Z counts, and the square makes points behind the camera drop as well.
        p.Y -= _curvature * dz * dz;
        return p;
    }

    private void BuildFrustum(float fov, float aspect, float near, float far)
    {
        // Planes in game space as (normal, d) with inside where dot(n, p) + d >= 0.
        float ty = MathF.Tan(fov * MathUtil.Deg2Rad / 2f), tx = ty * aspect;
        var f = _camForward; var r = _camRight; var u = _camUp;
        // The normal is brought to unit length so that the plane equation gives a distance in
        // world units, which InView compares with a radius.
        Vector4 Plane(Vector3 n, Vector3 through) { n = Vector3.Normalize(n); return new Vector4(n, -Vector3.Dot(n, through)); }
        _frustum[0] = Plane(f, _camPos + f * near);
        _frustum[1] = Plane(-f, _camPos + f * far);
        // A point on the left edge at depth d lies d × tx to the left, so its two parts, d × tx
        // forward and −d × tx along the right axis, cancel to zero; points further in come out
        // positive.
        _frustum[2] = Plane(f * tx + r, _camPos);   // left side: normal leans right
        _frustum[3] = Plane(f * tx - r, _camPos);
        _frustum[4] = Plane(f * ty + u, _camPos);
        _frustum[5] = Plane(f * ty - u, _camPos);
    }

    /// <summary>Whether a sphere (already bent) touches the view.</summary>
    internal bool InView(Vector3 centre, float radius)
    {
        // A sphere is rejected only when it lies wholly outside one plane. One near a corner of
        // the view can pass without being visible, which costs a draw but loses nothing.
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
        // The first three rows are the images of the local axes, so their lengths are the scales.
        // The largest is taken so the sphere still encloses an unevenly scaled mesh: scales 1, 3,
        // 1 give 3.
        float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() / 2f * scale;
        // Depth along the view direction rather than straight-line distance; it is negative when
        // the centre is behind the camera.
        distance = Vector3.Dot(centre - _camPos, _camForward);
        // A radius of 1 at distance 10 with 935 pixels per unit gives about 93 pixels. The lower
        // limit avoids dividing by zero or by a negative depth.
        radiusPixels = radius / MathF.Max(distance, 0.01f) * _pixelsPerUnitAtOne;
        return InView(centre, radius);
    }

    // ---- helpers -----------------------------------------------------------------------------

    internal static void Vertex(Vector3 p, Color c, float u, float v)
    {
        // Must be called between the library's Begin and End. Colour and texture coordinates are
        // set before the position because Vertex3f is what stores the vertex with the values
        // current at that time.
        byte r = Texture.ToByte(c.R), g = Texture.ToByte(c.G), b = Texture.ToByte(c.B), a = Texture.ToByte(c.A);
        RL.Rlgl.Color4ub(r, g, b, a);
        RL.Rlgl.TexCoord2f(u, v);
        RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
        FrameRecording.Current?.Add(p, u, v, r, g, b, a);
    }

    // State changes go through here so a frame recording sees them too.
    internal static void SetTexture(uint id) { RL.Rlgl.SetTexture(id); FrameRecording.Current?.Texture(id); }
    private static void Blend(RL.BlendMode mode) { RL.Rlgl.SetBlendMode(mode); FrameRecording.Current?.Blend(mode); }
    /// <summary>
    /// Takes effect at once, while batched quads wait, so callers flush first when earlier quads
    /// need the old state.
    /// </summary>
    private static void DepthTest(bool on) { if (on) RL.Rlgl.EnableDepthTest(); else RL.Rlgl.DisableDepthTest(); FrameRecording.Current?.DepthTest(on); }
    private static void DepthMask(bool on) { if (on) RL.Rlgl.EnableDepthMask(); else RL.Rlgl.DisableDepthMask(); FrameRecording.Current?.DepthMask(on); }
    private static void Cull(bool on) { if (on) RL.Rlgl.EnableBackfaceCulling(); else RL.Rlgl.DisableBackfaceCulling(); FrameRecording.Current?.Cull(on); }

    private static Vector3 ToVec3(Color c) => new(c.R, c.G, c.B);
    internal static RL.Color ToRl(Color c) => new(Texture.ToByte(c.R), Texture.ToByte(c.G), Texture.ToByte(c.B), Texture.ToByte(c.A));

    public void Dispose()
    {
        // Clearing the handle on owners still alive makes a later renderer upload them again
        // instead of using a freed GPU id.
        foreach (var (owner, gpu) in _meshes) { RL.Raylib.UnloadMesh(gpu); if (owner.TryGetTarget(out var m)) m.GpuHandle = null; }
        foreach (var (owner, gpu) in _textures) { RL.Raylib.UnloadTexture(gpu); if (owner.TryGetTarget(out var t)) t.GpuHandle = null; }
        _meshes.Clear(); _textures.Clear();
        _labels.Dispose();
        foreach (var p in _programs) p?.Dispose();
    }
}
