using RL = Raylib_cs;

using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Rendering;

/// <summary>Draws the 3D view into an off-screen image at a factor of its size and scales it onto the window.
/// At 2 it smooths every edge (four samples a pixel; screenshots use it where the live view has no
/// multisampling, so a capture from software GL looks like one from graphics hardware); below 1 it is the
/// render scale of slow machines: fewer pixels to shade, stretched with bilinear filtering.</summary>
internal sealed class OffscreenView : IDisposable
{
    private RL.RenderTexture2D _target;
    private RL.Shader _copy;
    private int _w, _h;

    /// <summary>Image size for a view of <paramref name="vw"/> × <paramref name="vh"/> at <paramref name="factor"/>,
    /// rounded up to whole pixels.</summary>
    public static (int W, int H) SizeFor(int vw, int vh, float factor) =>
        (Math.Max(1, (int)MathF.Ceiling(vw * factor - 1e-3f)), Math.Max(1, (int)MathF.Ceiling(vh * factor - 1e-3f)));

    /// <summary>Bytes of the render target (colour and depth).</summary>
    public long Bytes => (long)_w * _h * 8;

    /// <summary>Draws the view off-screen (call outside any scissor: it would clip the image).</summary>
    public void Render(SceneRenderer scene, EngineHost host, Camera camera, int vw, int vh, float factor)
    {
        if (vw <= 0 || vh <= 0) return;
        var (w, h) = SizeFor(vw, vh, factor);
        if (w != _w || h != _h)
        {
            Release();
            _target = RL.Raylib.LoadRenderTexture(w, h);
            RL.Raylib.SetTextureFilter(_target.Texture, RL.TextureFilter.Bilinear);
            RL.Raylib.SetTextureWrap(_target.Texture, RL.TextureWrap.Clamp);
            _w = w; _h = h;
        }
        RL.Raylib.BeginTextureMode(_target);
        RL.Raylib.ClearBackground(SceneRenderer.ToRl(camera.BackgroundColor));
        scene.Draw(host, camera, 0, 0, w, h, w, h);
        RL.Raylib.EndTextureMode();
    }

    /// <summary>Puts the last off-screen view on the window in a view rectangle.</summary>
    public void Present(int vx, int vy, int vw, int vh)
    {
        if (_target.Id == 0) return;
        // Copy without blending: see-through effects leave alpha below one in the image.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableColorBlend();
        if (_copy.Id == 0) _copy = RL.Raylib.LoadShaderFromMemory(Shaders.CopyVertex, Shaders.CopyFragment);
        RL.Raylib.BeginShaderMode(_copy);
        // Render textures are stored bottom-up; a negative source height puts them upright. Bilinear filtering
        // averages each 2 × 2 block when halving and blends neighbours when stretching.
        RL.Raylib.DrawTexturePro(_target.Texture, new RL.Rectangle(0, 0, _w, -_h), new RL.Rectangle(vx, vy, vw, vh),
            System.Numerics.Vector2.Zero, 0f, RL.Color.White);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.EndShaderMode();
        RL.Rlgl.EnableColorBlend();
    }

    private void Release()
    {
        if (_target.Id != 0) RL.Raylib.UnloadRenderTexture(_target);
        _target = default;
        _w = _h = 0;
    }

    public void Dispose()
    {
        Release();
        if (_copy.Id != 0) RL.Raylib.UnloadShader(_copy);
        _copy = default;
    }
}
