using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using RL = Raylib_cs;

namespace MergeRoll.Engine.UI;

/// <summary>Area of the window that shows the portrait view, in window pixels (letterboxed).</summary>
public readonly record struct Viewport(float X, float Y, float Width, float Height);

/// <summary>Draws every canvas of the scene over the 3D view, canvases in sorting order and each tree
/// back to front, mapping canvas units onto the viewport.</summary>
public static class CanvasRenderer
{
    private static readonly UiMesh Mesh = new();
    private static readonly UiDrawContext Context = new() { HasGpu = true };

    /// <summary>Called by the window backend after the 3D pass, inside the frame's drawing.</summary>
    public static void Draw(EngineHost host, Viewport viewport) => Draw(host, viewport, built: false);

    /// <summary>With <paramref name="built"/> the draw list of this frame is already laid out (the window checked
    /// whether it covers the view).</summary>
    internal static void Draw(EngineHost host, Viewport viewport, bool built)
    {
        if (viewport.Width <= 0 || viewport.Height <= 0) return;
        UiGpu.BeginFrame();
        var sys = UiSystem.For(host);
        if (!built) sys.Build();
        if (sys.Items.Count == 0) return;
        var canvas = sys.CanvasSize;
        float sx = viewport.Width / canvas.X, sy = viewport.Height / canvas.Y;
        // Canvas (y up, bottom-left origin) to window pixels (y down).
        var toPixels = new Matrix3x2(sx, 0, 0, -sy, viewport.X, viewport.Y + viewport.Height);
        Context.PixelsPerUnit = MathF.Min(sx, sy);
        Context.Metrics = Fonts.MetricsFor(host);

        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthTest();
        FrameRecording.Current?.BeginUi();
        // Nothing of the canvas draws on the letterbox bars, however far a graphic reaches past its edges.
        var whole = new Rect(0, 0, canvas.X, canvas.Y);
        Rect? scissor = null;
        try
        {
            foreach (var it in sys.Items)
            {
                Rect? want = it.Clipped ? it.Clip : whole;
                if (want != scissor)
                {
                    Scissor(want, viewport, sx, sy);
                    scissor = want;
                }
                var color = it.Graphic.Color;
                if (it.Tint != null) color *= it.Tint.CurrentTint;
                color = color with { A = color.A * it.Alpha };
                if (color.A <= 0.002f) continue; // invisible blockers and faded-out labels
                Mesh.Clear();
                it.Graphic.BuildMesh(Mesh, it.Rect, color, Context);
                Mesh.Finish();
                Paint(Mesh, it.Matrix, toPixels);
            }
        }
        finally
        {
            if (scissor != null) RL.Raylib.EndScissorMode();
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.SetTexture(0);
            RL.Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>Clips what follows to a canvas rectangle (window pixels from the top-left), or stops clipping.</summary>
    private static void Scissor(Rect? clip, Viewport viewport, float sx, float sy)
    {
        RL.Rlgl.DrawRenderBatchActive();
        if (clip is not { } c) { RL.Raylib.EndScissorMode(); FrameRecording.Current?.Clip(0, 0, 0, 0); return; }
        int x0 = (int)MathF.Floor(viewport.X + c.XMin * sx);
        int y0 = (int)MathF.Floor(viewport.Y + viewport.Height - c.YMax * sy);
        int x1 = (int)MathF.Ceiling(viewport.X + c.XMax * sx);
        int y1 = (int)MathF.Ceiling(viewport.Y + viewport.Height - c.YMin * sy);
        RL.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        FrameRecording.Current?.Clip(x0, y0, Math.Max(0, x1 - x0), Math.Max(1, y1 - y0));
    }

    /// <summary>Frees the UI's textures and font atlases; call before closing the window.</summary>
    public static void ReleaseGpuResources() => UiGpu.ReleaseAll();

    private static void Paint(UiMesh mesh, Matrix4x4 m, Matrix3x2 toPixels)
    {
        var verts = mesh.Vertices;
        foreach (var part in mesh.Parts)
        {
            uint tex = part.Texture switch
            {
                Sprite s => s.Texture.Gpu()?.Id ?? 0,
                FontFace f => f.Font.Texture.Id,
                _ => RL.Rlgl.GetTextureIdDefault(),
            };
            if (tex == 0) continue;
            // Quads only: rlgl resets the texture when the draw mode changes, and a texture switch opens a
            // draw call in quad mode, so triangles go out as quads with the last corner repeated.
            RL.Rlgl.CheckRenderBatchLimit(part.Count / 3 * 4);
            RL.Rlgl.Begin(RL.DrawMode.Quads);
            RL.Rlgl.SetTexture(tex);
            FrameRecording.Current?.Texture(tex);
            for (int i = part.Start; i + 2 < part.Start + part.Count; i += 3)
            {
                Emit(verts[i], m, toPixels);
                Emit(verts[i + 1], m, toPixels);
                Emit(verts[i + 2], m, toPixels);
                Emit(verts[i + 2], m, toPixels);
            }
            RL.Rlgl.End();
        }
        RL.Rlgl.SetTexture(0);
    }

    private static void Emit(in UiMesh.Vertex v, in Matrix4x4 m, in Matrix3x2 toPixels)
    {
        var c = Vector3.Transform(new Vector3(v.Position, 0), m);
        var p = Vector2.Transform(new Vector2(c.X, c.Y), toPixels);
        var col = v.Color;
        byte r = B(col.R), g = B(col.G), b = B(col.B), a = B(col.A);
        RL.Rlgl.Color4ub(r, g, b, a);
        RL.Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        RL.Rlgl.Vertex2f(p.X, p.Y);
        FrameRecording.Current?.Add(new Vector3(p, 0f), v.Uv.X, v.Uv.Y, r, g, b, a);
    }

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
