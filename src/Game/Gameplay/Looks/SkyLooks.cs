using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;

namespace MergeRoll.Game.Gameplay.Looks;

/// <summary>The sky: a gradient backdrop that rides with the camera (deep blue overhead, pale at the
/// horizon, a few soft clouds), so the flat clear colour never shows behind the track.</summary>
public static class SkyLooks
{
    /// <summary>Horizon colour: the fog and the clear colour match it so far pieces melt into the sky.</summary>
    public static readonly Color Horizon = new(0.78f, 0.9f, 0.98f);
    private static readonly Color Zenith = new(0.2f, 0.52f, 0.93f);
    public const float Distance = 220f;

    private static readonly Lazy<Material> _material = new(() => new Material(Color.White)
    {
        Name = "Sky", Unlit = true, Curved = false, Specular = 0f, Rim = 0f,
        Texture = Texture.FromFunction(64, 256, Shade, "Sky"),
    });

    private static Color Shade(float u, float v)
    {
        // v runs bottom (0) to top (1); the blend is eased so most of the screen is clear blue.
        float t = MathF.Pow(Math.Clamp(v, 0f, 1f), 0.8f);
        var c = Color.Lerp(Horizon, Zenith, t);
        // Soft cloud bands in the middle of the sky.
        float band = MathF.Exp(-MathF.Pow((v - 0.42f) / 0.1f, 2f)) * (0.5f + 0.5f * MathF.Sin(u * MathF.PI * 6f + v * 9f));
        return Color.Lerp(c, Color.White, Math.Clamp(band * 0.35f, 0f, 0.35f));
    }

    /// <summary>Hangs the backdrop on the camera, just inside its far clip.</summary>
    public static void Attach(Camera camera)
    {
        camera.BackgroundColor = Horizon;
        var go = new GameObject("Sky");
        go.Transform.SetParent(camera.Transform, false);
        go.Transform.LocalPosition = new Vector3(0f, 0f, Distance);
        float halfH = Distance * MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f) * 1.25f;
        go.Transform.LocalScale = new Vector3(halfH * 2f, halfH * 2f, 1f);
        var renderer = new MeshRenderer(Mesh.Quad, _material.Value);
        go.AddComponent(renderer);
        renderer.Enabled = false;
        go.AddComponent<UntilAScreenIsUp>().Backdrop = renderer;
    }

    /// <summary>Shows the backdrop once a screen hides the view (the loading screen), or after half a second
    /// without one. The first frames come before any screen, on the boot's critical path, and drawing the
    /// backdrop in them cost software GL a tenth of a second compiling its shader; under the loading screen the
    /// window compiles it out of sight. Until then the view shows the clear colour, the horizon's.</summary>
    private sealed class UntilAScreenIsUp : Component
    {
        public MeshRenderer? Backdrop;
        private const int MostFramesHidden = 30;

        protected override void Update()
        {
            if (Time.FrameCount < MostFramesHidden && !Canvas.ViewHidden(EngineHost.Current)) return;
            if (Backdrop != null) Backdrop.Enabled = true;
            Enabled = false;
        }
    }
}
