using System.Numerics;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Rendering;

internal sealed unsafe partial class SceneRenderer
{
    // What the driver compiles a program's code for: the variant, the depth writes and the texture's sampling.
    private readonly HashSet<(int Features, bool Transparent, TextureFilter Filter, TextureWrap Wrap, bool Mipmaps)> _warmed = new();

    /// <summary>Draws a material the game will show later into the current scissor (a pixel under a screen that
    /// hides the view), plainly and, when opaque, instanced, as the passes draw it: software GL compiles a
    /// program's code on its first draw under each state, and the compiler's memory stays with the process, so
    /// that happens under the loading screen instead of over the first minutes of play. Its texture goes up too.
    /// Returns whether anything was drawn (a material like one before only uploads its texture).</summary>
    public bool WarmUp(EngineHost host, Camera camera, Material mat, int vx, int vy, int vw, int vh, int targetWidth, int targetHeight)
    {
        var tex = mat.Texture;
        if (tex != null) Gpu(tex);
        if (!_warmed.Add((LitProgram.FeaturesOf(mat), mat.Transparent, tex?.Filter ?? default, tex?.Wrap ?? default, tex?.Mipmaps ?? false))) return false;
        var world = RenderWorld.For(host);
        // Uniforms are set once a frame per program: this is a frame of its own.
        _frame++;
        Begin(world, camera, vx, vy, vw, vh, targetWidth, targetHeight);
        _settings = world.Settings;
        var t = camera.Transform;
        var at = Matrix4x4.CreateScale(0.1f) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position + _camForward * Math.Max(1f, camera.NearClip * 2f));
        Cull(false);
        if (mat.Transparent)
        {
            DepthMask(false);
            DrawMesh(mat, at, Mesh.Quad);
            DepthMask(true);
        }
        else
        {
            DrawMesh(mat, at, Mesh.Quad);
            _instances[0] = _instances[1] = Matrix4x4.Transpose(at);
            DrawInstanced(mat, Mesh.Quad, 0, 2);
        }
        Cull(true);
        End3D();
        return true;
    }
}
