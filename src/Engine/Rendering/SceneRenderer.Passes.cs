/*
 * Draws the passes of a frame from the camera state set by Begin and the lists filled by Draw:
 * opaque meshes, then shadows, see-through meshes, trails and particles. Meshes go through
 * ProgramFor, which picks the shader variant and sets its uniforms, and are drawn at once.
 * Shadows, trails and particles are quads bent on the CPU and queued in the library's batch, which
 * has to be flushed before a blend change or a direct mesh draw that must come after them. WarmUp
 * shares the mesh methods, so _frame, _settings and the camera state must be set before any of
 * them runs.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using MergeRoll.Engine.Core;
using RL = Raylib_cs;

namespace MergeRoll.Engine.Rendering;

internal sealed unsafe partial class SceneRenderer
{
    // ---- meshes ------------------------------------------------------------------------------

    private RenderSettingsData _settings = new();

    /// <summary>Opaque meshes that share a mesh and a material, drawn in one instanced call where the nearest
    /// of them comes in the near-to-far order; their transforms are <see cref="_instances"/>[Start..Start+Count).</summary>
    private struct Group { public int Start, Count, Filled; }
    /// <summary>
    /// Rebuilt by each DrawOpaque. Filled counts the transforms written so far; Count falls to 0
    /// once the group is drawn.
    /// </summary>
    private readonly List<Group> _groups = new();
    /// <summary>
    /// The key holds the mesh chosen for drawing, so spheres given different levels of detail fall
    /// into different groups.
    /// </summary>
    private readonly Dictionary<(int MaterialId, Mesh Mesh), int> _groupOf = new();
    // Per opaque mesh: its group, or −1 for a mesh drawn on its own (a mirrored transform).
    private int[] _groupIndex = new int[256];
    /// <summary>
    /// Holds transposed matrices, ready for the GPU. It only grows, and WarmUp relies on at least
    /// two slots.
    /// </summary>
    private Matrix4x4[] _instances = new Matrix4x4[256];

    /// <summary>Camera, light and fog for a variant, once a frame when it is first used.</summary>
    private void SetFrameUniforms(LitProgram p)
    {
        // Draw and WarmUp each raise _frame, so a second camera in the same window frame gets its
        // own values.
        if (p.Frame == _frame) return;
        p.Frame = _frame;
        // Makes ProgramFor send the material uniforms again, as the material or the bend may have
        // changed since the last frame.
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
        // Several variants may write these in one frame; they write the same values, as all come
        // from the same settings and camera.
        if (FrameRecording.Current is { } rec)
        {
            rec.CameraPosition = _camPos; rec.LightDirection = s.LightDirection; rec.LightColor = ToVec3(s.LightColor) * s.LightIntensity;
            rec.AmbientSky = ToVec3(s.AmbientColor); rec.AmbientGround = ToVec3(s.AmbientGroundColor);
            rec.FogColor = ToVec3(s.FogColor); rec.FogDensity = s.FogDensity;
        }
    }

    /// <summary>
    /// Needs _opaque sorted. It counts the members of each group, turns the counts into offsets,
    /// writes the transforms into one shared array and then walks the list again to draw.
    /// </summary>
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
            // Taken afresh for each mesh, because the Add above may have moved the list's storage
            // and an older span would count into the abandoned array.
            var span = CollectionsMarshal.AsSpan(_groups);
            span[g].Count++;
            instanced++;
        }
        // The old contents need no copying: each slot that is drawn gets written below.
        if (_instances.Length < instanced) _instances = new Matrix4x4[Math.Max(instanced, _instances.Length * 2)];
        var groups = CollectionsMarshal.AsSpan(_groups);
        // Running total of the counts: groups of 3, 1 and 2 start at 0, 3 and 4.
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
            // Already drawn with an earlier member: a group with members at 0, 2 and 5 draws at 0
            // and is passed over at 2 and 5.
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
        // The instanced bit selects a separate program with its own Frame and LastMaterial, so
        // plain and instanced draws of one material each get their uniforms set.
        var p = Program(LitProgram.FeaturesOf(mat) | (instanced ? Shaders.Instanced : 0));
        SetFrameUniforms(p);
        // Uniforms stay with their program, so a run of draws with one material sends them once.
        // Material values must therefore hold still while a frame is drawn.
        if (!ReferenceEquals(mat, p.LastMaterial))
        {
            p.LastMaterial = mat;
            p.Set(p.Uv, UvOf(mat));
            p.Set(p.Emission, ToVec3(mat.Emission));
            p.Set(p.Surface, SurfaceOf(mat));
            p.Set(p.Curvature, mat.Curved ? _curvature : 0f);
        }
        // Outside the check above, so that Gpu looks at the texture's version on each call.
        p.Material.Maps[0].Color = ToRl(mat.Color);
        p.Material.Maps[0].Texture = mat.Texture != null ? Gpu(mat.Texture) : _white;
        return p;
    }

    private static Vector4 UvOf(Material mat) => new(mat.TextureScale, mat.TextureOffset.X, mat.TextureOffset.Y);
    /// <summary>
    /// Shininess is kept at 1 or more; the last component is the unlit flag.
    /// </summary>
    private static Vector4 SurfaceOf(Material mat) => new(mat.Specular, Math.Max(1f, mat.Shininess), mat.Rim, mat.Unlit ? 1f : 0f);

    /// <summary>
    /// Reads colour and texture back from the program's material, so ProgramFor must have run for
    /// this material first. The caller adds the transforms.
    /// </summary>
    private FrameRecording.MeshDraw Recorded(LitProgram p, Material mat, RL.Mesh gpu) => new()
    {
        Mesh = gpu, Color = p.Material.Maps[0].Color, Texture = p.Material.Maps[0].Texture.Id,
        UvTransform = UvOf(mat), Emission = ToVec3(mat.Emission), Surface = SurfaceOf(mat),
        Curvature = mat.Curved ? _curvature : 0f, Features = p.Features,
    };

    private void DrawMesh(MeshRenderer mr, Mesh mesh) => DrawMesh(mr.Material!, mr.Transform.LocalToWorld, mesh);

    private void DrawMesh(Material mat, Matrix4x4 world, Mesh mesh)
    {
        var p = ProgramFor(mat, instanced: false);
        // A scale of (−1, 1, 1) gives a negative determinant; (−1, −1, 1) gives a positive one, as
        // two mirrorings cancel out.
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
        // The cull face is global GL state, so it goes back for the next mesh.
        if (mirrored) RL.Rlgl.SetCullFace(CullBack);
    }

    /// <summary>
    /// Draws the transforms in _instances[start..start+count), which the caller must have written,
    /// already transposed.
    /// </summary>
    private void DrawInstanced(Material mat, Mesh mesh, int start, int count)
    {
        var p = ProgramFor(mat, instanced: true);
        var gpu = Gpu(mesh);
        if (FrameRecording.Current is { } rec) rec.Mesh(Recorded(p, mat, gpu), _instances.AsSpan(start, count));
        // The library reads count matrices onward from this pointer without a bounds check, and
        // the array must stay pinned while it does.
        fixed (Matrix4x4* transforms = &_instances[start]) RL.Raylib.DrawMeshInstanced(gpu, p.Material, transforms, count);
        DisableInstanceAttribute(gpu, p.InstanceTransform);
    }

    /// <summary>The library's instanced draw leaves the transform attribute switched on in the mesh's vertex
    /// array, reading a buffer it has deleted; switched off, a later plain draw of the mesh sees none of it.</summary>
    internal static void DisableInstanceAttribute(RL.Mesh gpu, int location)
    {
        // A negative location means the shader has no such attribute.
        if (location < 0 || !RL.Rlgl.EnableVertexArray(gpu.VaoId)) return;
        // A 4 × 4 matrix attribute takes four locations in a row: at location 5 these are 5 to 8.
        for (uint i = 0; i < 4; i++) RL.Rlgl.DisableVertexAttribute((uint)location + i);
        RL.Rlgl.DisableVertexArray();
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
                // Height of the object's underside over the fixed ground: centre 2, scale 1,
                // StartBelow 0.5 and ground 0 give 1.5.
                height = centre.Y - scale * s.StartBelow - gy;
                // An underside sunk up to 0.05 into the ground still casts a shadow; a deeper one
                // does not.
                if (height < -0.05f) continue;
                ground = new Vector3(centre.X, gy, centre.Z);
                normal = Vector3.UnitY;
            }
            else
            {
                // Starts just under the StartBelow point, so the ray leaves out what lies above
                // it.
                var from = centre - Vector3.UnitY * (scale * s.StartBelow + 0.01f);
                if (!host.Physics.Raycast(from, -Vector3.UnitY, out var hit, s.MaxDistance)) continue;
                height = hit.Distance;
                ground = hit.Point;
                // Normalising a near-zero normal would give unusable axes, so up stands in for it.
                normal = hit.Normal.LengthSquared() > 0.5f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
            }
            // Fades from 1 at contact to 0 at MaxDistance. Height 1.5 of 3 gives 0.5, hence 0.7 of
            // the opacity and 0.725 of the radius below.
            float fade = 1f - Math.Clamp(height / Math.Max(s.MaxDistance, 1e-3f), 0f, 1f);
            if (fade <= 0f) continue;
            // Smaller and fainter the higher the object, yet plain to see: a thrown body reads as rising over the ground.
            float alpha = s.Opacity * (0.4f + 0.6f * fade);
            if (alpha <= 0.004f) continue;
            float radius = s.Radius * MathF.Abs(t.LossyScale.X) * (1f - 0.55f * (1f - fade));
            // Cast along the light, so the disc peeks out ahead of the object instead of hiding under it; by the
            // object's own height above its contact only, so it stays under the object however high it flies.
            var light = RenderWorld.For(host).Settings.LightDirection;
            // A flatter light would throw the disc far away, and the division below needs Y well
            // clear of 0. Light (0.6, −0.8, 0) with a drop of 0.4 moves the disc 0.3 along X.
            if (light.Y < -0.2f)
            {
                float drop = MathF.Min(centre.Y - ground.Y, scale * s.StartBelow + 0.01f);
                ground += new Vector3(light.X, 0, light.Z) * (drop / -light.Y);
            }
            // Two axes on the ground plane; lift a little off it against depth fighting.
            var ax = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX)) * radius;
            // ax has length radius and stands at right angles to the unit normal, so az comes out
            // just as long and the quad is square.
            var az = Vector3.Cross(ax, normal);
            var p = ground + normal * 0.02f;
            var c = new Color(0f, 0f, 0.05f, alpha);
            // Flushes a batch without room for four more vertices; done before Begin so that no
            // quad is split.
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
            // An emitting trail gets its live position as an extra point, so one stored point is
            // enough for a first segment.
            int n = tr.Count + (tr.Emitting ? 1 : 0);
            if (n < 2) continue;
            // Flushes quads queued under the old blend mode before switching.
            if (tr.Additive) { RL.Rlgl.DrawRenderBatchActive(); Blend(RL.BlendMode.Additive); }
            Vector3 Point(int k) => k < tr.Count ? tr.GetPosition(tr.Count - 1 - k) : tr.Transform.Position;
            // k = 0 is the head (newest); with emitting, the live position comes first.
            Vector3 At(int k) => tr.Emitting ? (k == 0 ? tr.Transform.Position : Point(k - 1)) : Point(k);
            Vector3 prevL = default, prevR = default; Color prevC = default;
            for (int k = 0; k < n; k++)
            {
                var p = At(k);
                // Direction from the neighbours on both sides; the clamped indices leave the two
                // ends with one neighbour and the point itself.
                var tangent = At(Math.Min(n - 1, k + 1)) - At(Math.Max(0, k - 1));
                // Square to both the trail and the line of sight, which turns the ribbon to face
                // the camera. When those two run parallel or points coincide, the cross product
                // vanishes and the camera's right stands in.
                var side = Vector3.Cross(tangent, p - _camPos);
                side = side.LengthSquared() < 1e-12f ? _camRight : Vector3.Normalize(side);
                // Runs from 0 at the head to 1 at the tail; n is at least 2 here, so the divisor
                // is never 0.
                float f = k / (float)(n - 1);
                var half = side * (tr.WidthAt(f) * 0.5f);
                var l = Bend(p - half); var r = Bend(p + half);
                var c = tr.ColorAt(f);
                // The first point only supplies an edge, so n points make n − 1 quads.
                // Neighbouring quads share an edge, which keeps the ribbon closed.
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
            // A texture set on the system wins over the one for its mode; stretched particles get
            // the soft circle.
            var tex = ps.Texture ?? ps.RenderMode switch
            {
                ParticleRenderMode.Square => _square,
                ParticleRenderMode.Sparkle => _sparkle,
                _ => _softCircle,
            };
            if (ps.Additive) { RL.Rlgl.DrawRenderBatchActive(); Blend(RL.BlendMode.Additive); }
            SetTexture(Gpu(tex).Id);
            // Local particles are stored relative to the emitter and follow it when it moves, so
            // position, velocity and size are converted here; others are already in world space.
            bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
            var m = ps.Transform.LocalToWorld;
            float sizeScale = local ? ps.UniformScale : 1f;
            var sizeCurve = ps.SizeOverLifetime; var colorCurve = ps.ColorOverLifetime;
            for (int k = 0; k < live.Length; k++)
            {
                ref readonly var p = ref live[k];
                // The curves are read at the share of life used up: age 0.5 of 2 gives 0.25.
                float life = p.Age / p.Lifetime;
                float size = p.Size * sizeScale * (sizeCurve?.Evaluate(life) ?? 1f);
                if (size <= 0f) continue;
                var c = colorCurve == null ? p.Color : p.Color * colorCurve.Evaluate(life);
                // About one step of an 8-bit alpha, too faint to be worth a quad.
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
                        // A particle at rest has no direction, so the camera's up is used rather
                        // than dividing by zero.
                        var dir = speed < 1e-5f ? _camUp : vel / speed;
                        var side = Vector3.Cross(dir, pos - _camPos);
                        side = side.LengthSquared() < 1e-12f ? _camRight : Vector3.Normalize(side);
                        ax = side * half;
                        // Adds speed × StretchFactor to each end for sizes from 0.001 up: size
                        // 0.2, speed 5 and factor 0.04 give a half length of 0.1 + 0.2 = 0.3.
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
                        // The factor swings between 0.15 and 1, so a piece seen edge-on stays a
                        // thin strip instead of vanishing.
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
                // Only the centre is bent, after the axes are worked out, so the quad moves as a
                // whole and keeps its shape.
                pos = Bend(pos);
                RL.Rlgl.CheckRenderBatchLimit(4);
                RL.Rlgl.Begin(RlQuads);
                // Draw has switched culling off by now, so the corner order need not suit the
                // mirrored view.
                Vertex(pos - ax + ay, c, 0, 0); Vertex(pos - ax - ay, c, 0, 1); Vertex(pos + ax - ay, c, 1, 1); Vertex(pos + ax + ay, c, 1, 0);
                RL.Rlgl.End();
            }
            SetTexture(0);
            // Draws the additive quads while their mode still holds, then restores the alpha
            // blending that the next system and the labels expect.
            if (ps.Additive) { RL.Rlgl.DrawRenderBatchActive(); Blend(RL.BlendMode.Alpha); }
        }
    }
}
