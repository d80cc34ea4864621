using RL = Raylib_cs;

namespace MergeRoll.Engine;

/// <summary>Draws the 3D view off-screen at twice its size and scales it down onto the window, which
/// smooths every edge (four samples a pixel). Screenshots use it where the live view has no multisampling,
/// so a capture from software GL looks like one from graphics hardware.</summary>
internal sealed class SupersampledView : IDisposable
{
    private const int Factor = 2;
    private RL.RenderTexture2D _target;
    private int _w, _h;

    /// <summary>Draws the view off-screen (call outside any scissor: it would clip the image).</summary>
    public void Render(SceneRenderer scene, EngineHost host, Camera camera, int vw, int vh)
    {
        if (vw <= 0 || vh <= 0) return;
        int w = vw * Factor, h = vh * Factor;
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
        // Render textures are stored bottom-up; a negative source height puts them upright. Halving with
        // bilinear filtering averages each 2 × 2 block.
        RL.Raylib.DrawTexturePro(_target.Texture, new RL.Rectangle(0, 0, _w, -_h), new RL.Rectangle(vx, vy, vw, vh),
            System.Numerics.Vector2.Zero, 0f, RL.Color.White);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableColorBlend();
    }

    private void Release()
    {
        if (_target.Id != 0) RL.Raylib.UnloadRenderTexture(_target);
        _target = default;
        _w = _h = 0;
    }

    public void Dispose() => Release();
}
