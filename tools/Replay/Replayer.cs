/*
 * Turns one FrameRecording into raylib and rlgl calls, in the order the operations were recorded.
 * Draw picks a path by size: a scene smaller than the window goes to an off-screen target and is
 * stretched over the view, otherwise it goes straight to the window. It then runs the operations
 * before the UI start in 3D and the rest as flat quads. Quads batches vertices, and Apply compares
 * wanted with current render state so the batch is flushed only on a change. Shader programs, the
 * target and the uniform caches live on between calls, so an open window is needed from
 * construction to Dispose.
 */
using System.Numerics;
using MergeRoll.Engine.Rendering;
using RL = Raylib_cs;

namespace MergeRoll.Tools.Replay;

/// <summary>Draws a recorded frame again with nothing but library calls: the same meshes, transforms and quads,
/// either with the game's lit shader (its uniforms set only when they change) or with a plain Lambert one. The
/// game's instanced calls replay as instanced calls; <c>perObject</c> draws each of their objects with a call of
/// its own instead, the frame as it would be without instancing.</summary>
internal sealed class Replayer : IDisposable
{
    /// <summary>
    /// The normal goes through matNormal, which raylib fills for each DrawMesh from the inverse
    /// transpose of the model matrix, so uneven scaling keeps normals upright to the surface.
    /// </summary>
    private const string LambertVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragUV;
        out vec3 fragNormal;
        void main()
        {
            fragUV = vertexTexCoord;
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here mvp has no object transform in it, so the shader multiplies by instanceTransform
    /// itself. The cross products build the cofactor matrix, which points normals the way an
    /// inverse transpose would without inverting per vertex. With a scale of (2, 1, 1), the normal
    /// (1, 1, 0) becomes (1, 2, 0), parallel to the inverse transpose's (0.5, 1, 0); the fragment
    /// shader normalizes the length away.
    /// </summary>
    private const string LambertVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragUV;
        out vec3 fragNormal;
        void main()
        {
            fragUV = vertexTexCoord;
            mat3 m = mat3(instanceTransform);
            fragNormal = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1])) * vertexNormal;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir is the way the light travels, hence the minus sign. It is not normalized here, so
    /// its length scales the brightness. Surfaces turned away get the ambient term only, and alpha
    /// passes through unlit.
    /// </summary>
    private const string LambertFragment = """
        #version 330
        in vec2 fragUV;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUV) * colDiffuse;
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(base.rgb * (ambient + d), base.a);
        }
        """;

    // The game's shader variants (compiled and located by the engine's holder; drawn here with library calls).
    private readonly LitProgram?[] _lit = new LitProgram?[Shaders.Variants];
    private readonly RL.Shader _lambert, _lambertInstanced, _copy;
    /// <summary>
    /// Not readonly, because Dispose assigns their Shader field after construction.
    /// </summary>
    private RL.Material _lambertMaterial, _lambertInstancedMaterial;
    /// <summary>
    /// Id stays 0 until the first scaled frame. The target is then kept and replaced only when a
    /// recording asks for another size.
    /// </summary>
    private RL.RenderTexture2D _target;
    private readonly int _locLambertLight, _locLambertAmbient, _locInstancedLight, _locInstancedAmbient, _locInstanceTransform;

    public unsafe Replayer()
    {
        _lambert = RL.Raylib.LoadShaderFromMemory(LambertVertex, LambertFragment);
        _locLambertLight = RL.Raylib.GetShaderLocation(_lambert, "lightDir");
        _locLambertAmbient = RL.Raylib.GetShaderLocation(_lambert, "ambient");
        _lambertMaterial = RL.Raylib.LoadMaterialDefault(); _lambertMaterial.Shader = _lambert;
        _lambertInstanced = RL.Raylib.LoadShaderFromMemory(LambertVertexInstanced, LambertFragment);
        _locInstancedLight = RL.Raylib.GetShaderLocation(_lambertInstanced, "lightDir");
        _locInstancedAmbient = RL.Raylib.GetShaderLocation(_lambertInstanced, "ambient");
        _locInstanceTransform = RL.Raylib.GetShaderLocationAttrib(_lambertInstanced, Shaders.InstanceTransform);
        // DrawMeshInstanced looks up the per-instance matrix attribute in the MatrixModel slot, so
        // the attribute's location has to be stored there. Locs is a pointer, so the write also
        // reaches copies of the shader struct.
        _lambertInstanced.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = _locInstanceTransform;
        _lambertInstancedMaterial = RL.Raylib.LoadMaterialDefault(); _lambertInstancedMaterial.Shader = _lambertInstanced;
        _copy = RL.Raylib.LoadShaderFromMemory(Shaders.CopyVertex, Shaders.CopyFragment);
    }

    /// <summary>
    /// Called directly because rlgl's own screen clear takes depth along with colour.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glClear(uint mask);

    /// <summary>Parts of a frame a replay can leave out, to see what each costs.</summary>
    [Flags]
    public enum Parts { None = 0, Scene = 1, Stretch = 2, Ui = 4 }

    /// <summary>
    /// Leaving out the scene skips its operations but keeps the clears, and leaving out the stretch
    /// matters only when the frame is scaled. With savePng the view rectangle is written to that
    /// path before the buffers are swapped.
    /// </summary>
    public unsafe void Draw(FrameRecording f, bool lambert, bool perObject = false, string? savePng = null, Parts leaveOut = Parts.None)
    {
        // Below full scale the game draws the 3D into a smaller image and stretches it onto the view; so does the
        // replay, with the library's own render texture and draw.
        bool scaled = f.Has3D && (f.TargetWidth != RL.Raylib.GetRenderWidth() || f.TargetHeight != RL.Raylib.GetRenderHeight());
        // On first use the stored size is 0 by 0, so this also covers creation. The filter belongs
        // to the texture and has to be set again after each load.
        if (scaled && (_target.Texture.Width != f.TargetWidth || _target.Texture.Height != f.TargetHeight))
        {
            if (_target.Id != 0) RL.Raylib.UnloadRenderTexture(_target);
            _target = RL.Raylib.LoadRenderTexture(f.TargetWidth, f.TargetHeight);
            RL.Raylib.SetTextureFilter(_target.Texture, RL.TextureFilter.Bilinear);
        }
        // Splits the operations in two. With 12 operations and UiStart 9, 0 to 8 are scene and 9
        // to 11 are UI; with UiStart -1 all 12 count as scene and the UI loop has nothing to do.
        int uiStart = f.UiStart < 0 ? f.Ops.Count : f.UiStart;
        if (scaled)
        {
            RL.Raylib.BeginTextureMode(_target);
            RL.Raylib.ClearBackground(f.Background);
        }
        else
        {
            RL.Raylib.BeginDrawing();
            // The whole window gets the letterbox colour first; the scissor then confines the
            // second clear to the view. In the other order the bars would be painted over it.
            RL.Raylib.ClearBackground(f.Letterbox);
            RL.Raylib.BeginScissorMode(f.ViewX, f.ViewY, f.ViewWidth, f.ViewHeight);
            RL.Raylib.ClearBackground(f.Background);
        }
        if (f.Has3D && (leaveOut & Parts.Scene) == 0)
        {
            Begin3D(f);
            if (lambert)
            {
                // Both Lambert programs get the light, since uniforms belong to a program and one
                // frame can mix instanced and single draws.
                RL.Raylib.SetShaderValue(_lambert, _locLambertLight, f.LightDirection, RL.ShaderUniformDataType.Vec3);
                RL.Raylib.SetShaderValue(_lambert, _locLambertAmbient, f.AmbientSky, RL.ShaderUniformDataType.Vec3);
                RL.Raylib.SetShaderValue(_lambertInstanced, _locInstancedLight, f.LightDirection, RL.ShaderUniformDataType.Vec3);
                RL.Raylib.SetShaderValue(_lambertInstanced, _locInstancedAmbient, f.AmbientSky, RL.ShaderUniformDataType.Vec3);
            }
            // _frame is at least 1 after the increment, so -1 matches no pass. Each variant
            // therefore uploads its frame uniforms at its first mesh, and variants the frame
            // doesn't use upload nothing.
            foreach (var p in _lit) if (p != null) p.Frame = -1;
            _frame++;
            // Must describe what Begin3D has just set up, because Apply trusts it and skips the
            // calls when the wanted state is equal. The clip fields stay 0, meaning no clip.
            var state = new FrameRecording.State { DepthTest = true, DepthMask = true, Cull = true, Blend = RL.BlendMode.Alpha };
            for (int i = 0; i < uiStart; i++)
            {
                var op = f.Ops[i];
                if (op.IsMesh)
                {
                    var m = f.Meshes[op.Index];
                    Apply(ref state, m.State);
                    bool instanced = m.Instances > 0 && !perObject;
                    // Without the instanced bit the variant takes its transform from DrawMesh,
                    // which both single meshes and perObject need. The other feature bits are
                    // kept, so the shading stays the same.
                    int features = instanced ? m.Features : m.Features & ~Shaders.Instanced;
                    RL.Material material;
                    if (lambert) material = instanced ? _lambertInstancedMaterial : _lambertMaterial;
                    else
                    {
                        // The feature bits are the array index. A variant is built when first
                        // needed, so the first frame using it also bears the cost of compiling.
                        var p = _lit[features] ??= new LitProgram(features);
                        if (p.Frame != _frame) { p.Frame = _frame; SetFrameUniforms(p, f); _surface[features] = null; }
                        var values = (m.UvTransform, m.Surface, m.Emission, m.Curvature);
                        // Compares against this variant's last upload, and null forces one at the
                        // start of a pass. Surfaces A, A, B, A on one variant upload three times;
                        // a mesh of another variant in between changes nothing, as its program
                        // holds its own uniforms.
                        if (_surface[features] is not { } last || last != values)
                        {
                            _surface[features] = values;
                            RL.Raylib.SetShaderValue(p.Shader, p.Uv, m.UvTransform, RL.ShaderUniformDataType.Vec4);
                            RL.Raylib.SetShaderValue(p.Shader, p.Emission, m.Emission, RL.ShaderUniformDataType.Vec3);
                            RL.Raylib.SetShaderValue(p.Shader, p.Surface, m.Surface, RL.ShaderUniformDataType.Vec4);
                            RL.Raylib.SetShaderValue(p.Shader, p.Curvature, m.Curvature, RL.ShaderUniformDataType.Float);
                        }
                        material = p.Material;
                    }
                    // The material is a struct copy, but Maps is a pointer to shared memory. The
                    // previous mesh's colour and texture are still in it, so both are set for
                    // every mesh.
                    material.Maps[0].Color = m.Color;
                    // DrawMesh binds the texture by its id, so the size given here has no effect
                    // on sampling.
                    material.Maps[0].Texture = new RL.Texture2D { Id = m.Texture, Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                    // A view into the list's own storage, without copying; it holds only while
                    // nothing is added to the list. Zero instances give an empty span.
                    var transforms = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(f.InstanceTransforms).Slice(m.FirstInstance, m.Instances);
                    if (instanced)
                    {
                        fixed (Matrix4x4* t = transforms) RL.Raylib.DrawMeshInstanced(m.Mesh, material, t, transforms.Length);
                        // Needs the location from the program just used, since the Lambert and lit
                        // programs can place the attribute differently.
                        SceneRenderer.DisableInstanceAttribute(m.Mesh, lambert ? _locInstanceTransform : _lit[features]!.InstanceTransform);
                    }
                    else if (m.Instances > 0)
                        foreach (var t in transforms) RL.Raylib.DrawMesh(m.Mesh, material, t);
                    else
                    {
                        // A mirroring transform reverses the winding, so front faces are culled
                        // (0) for this draw and back faces (1) again afterwards. This setting is
                        // outside State, so Apply would not restore it.
                        if (m.Mirrored) RL.Rlgl.SetCullFace(0);
                        RL.Raylib.DrawMesh(m.Mesh, material, m.Transform);
                        if (m.Mirrored) RL.Rlgl.SetCullFace(1);
                    }
                }
                else Quads(f, f.QuadRuns[op.Index], ref state);
            }
            // Quads still queued must be drawn with the scene's matrices and state. Apply flushes
            // only when the state differs, so it can't be relied on for this.
            RL.Rlgl.DrawRenderBatchActive();
            Apply(ref state, new FrameRecording.State { DepthTest = false, DepthMask = true, Cull = true, Blend = RL.BlendMode.Alpha });
            End3D(f);
        }
        if (scaled)
        {
            // Returns output to the window, which has to come before BeginDrawing and the clear
            // below.
            RL.Raylib.EndTextureMode();
            RL.Raylib.BeginDrawing();
            // The window's colour only, as the game clears it: the off-screen image has the depth. A view that
            // covers the window leaves nothing to clear (a pulse's shift is not recorded). Its pixels left out, the
            // window shows stale ones, which costs nothing more.
            bool covering = f.ViewX == 0 && f.ViewY == 0 && f.ViewWidth == RL.Raylib.GetRenderWidth() && f.ViewHeight == RL.Raylib.GetRenderHeight();
            if (!covering)
            {
                RL.Rlgl.ClearColor(f.Letterbox.R, f.Letterbox.G, f.Letterbox.B, f.Letterbox.A);
                glClear(0x4000);
            }
            // The image replaces what is under it, whatever alpha the scene left in the target.
            RL.Rlgl.DisableColorBlend();
            if ((leaveOut & Parts.Stretch) == 0)
            {
                RL.Raylib.BeginShaderMode(_copy);
                // The negative source height flips the image, because a render texture stores its
                // bottom row first.
                RL.Raylib.DrawTexturePro(_target.Texture, new RL.Rectangle(0, 0, f.TargetWidth, -f.TargetHeight),
                    new RL.Rectangle(f.ViewX, f.ViewY, f.ViewWidth, f.ViewHeight), Vector2.Zero, 0f, RL.Color.White);
                RL.Rlgl.DrawRenderBatchActive();
                RL.Raylib.EndShaderMode();
            }
            // Blending is switched at once while draws wait in the batch, so the batch is emptied
            // before blending comes back on.
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.EnableColorBlend();
        }
        else RL.Raylib.EndScissorMode();
        if (uiStart < f.Ops.Count && (leaveOut & Parts.Ui) == 0)
        {
            RL.Rlgl.DrawRenderBatchActive();
            // Matches the two disable calls below, so that Apply's first comparison is true to the
            // real state. The UI is drawn without culling or depth, in recorded order.
            var state = new FrameRecording.State { DepthTest = false, DepthMask = true, Cull = false, Blend = RL.BlendMode.Alpha };
            RL.Rlgl.DisableBackfaceCulling();
            RL.Rlgl.DisableDepthTest();
            for (int i = uiStart; i < f.Ops.Count; i++)
            {
                var op = f.Ops[i];
                if (!op.IsMesh) Quads(f, f.QuadRuns[op.Index], ref state);
            }
            RL.Rlgl.DrawRenderBatchActive();
            // A clip from the last run would otherwise stay on and cut later clears and draws.
            if (state.ClipW > 0) RL.Raylib.EndScissorMode();
            RL.Rlgl.EnableBackfaceCulling();
        }
        RL.Rlgl.SetTexture(0);
        if (savePng != null)
        {
            // The screen is read back from the framebuffer, so quads still in the batch would be
            // missing from the picture.
            RL.Rlgl.DrawRenderBatchActive();
            var img = RL.Raylib.LoadImageFromScreen();
            RL.Raylib.ImageCrop(ref img, new RL.Rectangle(f.ViewX, f.ViewY, f.ViewWidth, f.ViewHeight));
            RL.Raylib.ExportImage(img, savePng);
            RL.Raylib.UnloadImage(img);
        }
        RL.Raylib.EndDrawing();
    }

    /// <summary>
    /// Draws one run of vertices, four to a quad. State is applied before the texture is set, so a
    /// flush in Apply draws the earlier quads with their own texture.
    /// </summary>
    private static void Quads(FrameRecording f, in FrameRecording.Quads q, ref FrameRecording.State state)
    {
        Apply(ref state, q.State);
        RL.Rlgl.SetTexture(q.Texture);
        var verts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(f.Vertices).Slice(q.Start, q.Count);
        // An incomplete quad at the end is dropped: 10 vertices draw two quads, starting at 0 and
        // 4, and the last two are ignored.
        for (int k = 0; k + 3 < verts.Length; k += 4)
        {
            // Flushes beforehand if four more vertices don't fit, so a quad is never split between
            // batches.
            RL.Rlgl.CheckRenderBatchLimit(4);
            RL.Rlgl.Begin(RL.DrawMode.Quads);
            for (int j = 0; j < 4; j++)
            {
                ref readonly var v = ref verts[k + j];
                // rlgl attaches the current colour and texture coordinate when a vertex is issued,
                // so the vertex call comes last.
                RL.Rlgl.Color4ub(v.R, v.G, v.B, v.A);
                RL.Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                if (q.Ui) RL.Rlgl.Vertex2f(v.Position.X, v.Position.Y);
                else RL.Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
            }
            RL.Rlgl.End();
        }
    }

    /// <summary>
    /// Moves the render state from current to want and records it. The caller's current must mirror
    /// the real state, or a needed change is skipped.
    /// </summary>
    private static void Apply(ref FrameRecording.State current, in FrameRecording.State want)
    {
        if (current.DepthTest == want.DepthTest && current.DepthMask == want.DepthMask && current.Cull == want.Cull &&
            current.Blend == want.Blend && current.ClipX == want.ClipX && current.ClipY == want.ClipY && current.ClipW == want.ClipW && current.ClipH == want.ClipH)
            return;
        // Waiting quads were queued under the old state and must be drawn before it changes.
        RL.Rlgl.DrawRenderBatchActive();
        if (want.DepthTest) RL.Rlgl.EnableDepthTest(); else RL.Rlgl.DisableDepthTest();
        if (want.DepthMask) RL.Rlgl.EnableDepthMask(); else RL.Rlgl.DisableDepthMask();
        if (want.Cull) RL.Rlgl.EnableBackfaceCulling(); else RL.Rlgl.DisableBackfaceCulling();
        if (want.Blend != current.Blend) RL.Rlgl.SetBlendMode(want.Blend);
        // A ClipW of 0 means unclipped. Scissoring is ended only if a clip was on before, so going
        // from one unclipped run to the next leaves the view's scissor from Draw alone.
        if (want.ClipW > 0) RL.Raylib.BeginScissorMode(want.ClipX, want.ClipY, want.ClipW, want.ClipH);
        else if (current.ClipW > 0) RL.Raylib.EndScissorMode();
        current = want;
    }

    private static void Begin3D(FrameRecording f)
    {
        RL.Rlgl.DrawRenderBatchActive();
        // OpenGL counts the viewport from the bottom, the recording from the top. With a target
        // height of 960, SceneY 100 and SceneHeight 600, y is 960 - 700 = 260.
        RL.Rlgl.Viewport(f.SceneX, f.TargetHeight - (f.SceneY + f.SceneHeight), f.SceneWidth, f.SceneHeight);
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        // Saves the 2D projection for End3D to pop, so the two methods must be called as a pair.
        RL.Rlgl.PushMatrix();
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.Frustum(-f.FrustumRight, f.FrustumRight, -f.FrustumTop, f.FrustumTop, f.Near, f.Far);
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.MultMatrixf(f.View);
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableBackfaceCulling();
    }

    private static void End3D(FrameRecording f)
    {
        // Batched vertices take their matrices at the flush, so this has to happen before the
        // projection is popped.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PopMatrix();
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.DisableDepthTest();
        // The viewport covers the whole drawing surface again; in an unscaled frame the target
        // size equals the window's.
        RL.Rlgl.Viewport(0, 0, f.TargetWidth, f.TargetHeight);
    }

    private int _frame;
    /// <summary>
    /// Last surface values uploaded to each variant, indexed like _lit. Null means none yet in this
    /// pass.
    /// </summary>
    private readonly (Vector4, Vector4, Vector3, float)?[] _surface = new (Vector4, Vector4, Vector3, float)?[Shaders.Variants];

    /// <summary>
    /// Uploads what stays the same for a whole frame. Draw calls it once per variant and pass,
    /// before that variant's first mesh.
    /// </summary>
    private static void SetFrameUniforms(LitProgram p, FrameRecording f)
    {
        RL.Raylib.SetShaderValueMatrix(p.Shader, p.ViewProjection, f.ViewProjection);
        RL.Raylib.SetShaderValue(p.Shader, p.Camera, f.CameraPosition, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(p.Shader, p.LightDir, f.LightDirection, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(p.Shader, p.LightColor, f.LightColor, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(p.Shader, p.AmbientSky, f.AmbientSky, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(p.Shader, p.AmbientGround, f.AmbientGround, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(p.Shader, p.FogColor, f.FogColor, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(p.Shader, p.FogDensity, f.FogDensity, RL.ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        // Variants never used are null and skipped.
        foreach (var p in _lit) p?.Dispose();
        if (_target.Id != 0) RL.Raylib.UnloadRenderTexture(_target);
        // The material is pointed at the default shader first, so it doesn't keep the id of a
        // deleted program.
        _lambertMaterial.Shader = new RL.Shader { Id = RL.Rlgl.GetShaderIdDefault() };
        RL.Raylib.UnloadShader(_lambert);
        _lambertInstancedMaterial.Shader = new RL.Shader { Id = RL.Rlgl.GetShaderIdDefault() };
        RL.Raylib.UnloadShader(_lambertInstanced);
        RL.Raylib.UnloadShader(_copy);
    }
}
