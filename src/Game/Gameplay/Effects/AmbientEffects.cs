using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Game.Gameplay.Effects;

/// <summary>Small looping particle touches that live on track pieces for as long as the piece does:
/// glints on coins and water, the updraft over a launch pad, twinkles on the finish arch.</summary>
public static class AmbientEffects
{
    private static readonly Color Gold = Color.FromBytes(255, 214, 70);

    private static ParticleSystem Looping(Transform parent, string name, Vector3 localPos)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPos;
        var ps = go.AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.Duration = 1f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.MaxParticles = 40;
        return ps;
    }

    /// <summary>A coin twinkles now and then.</summary>
    public static void CoinSparkle(Transform coin)
    {
        var ps = Looping(coin, "Sparkle", Vector3.Zero);
        ps.RateOverTime = 2.2f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.55f;
        ps.EmitFromShell = true;
        ps.RenderMode = ParticleRenderMode.Sparkle;
        // Drawn by alpha in warm gold: added light would vanish on the pale track.
        ps.StartColors = new[] { Gold, Color.FromBytes(255, 160, 30) };
        ps.StartSpeed = 0f;
        ps.StartLifetime = new MinMax(0.35f, 0.6f);
        ps.StartSize = new MinMax(0.45f, 0.7f);
        ps.SizeOverLifetime = Curve.GrowShrink(0f, 0.35f, 0f);
    }

    /// <summary>Sun glints that come and go on a pool's surface.</summary>
    public static void WaterGlints(Transform pool, float width, float depth, float surfaceY)
    {
        var ps = Looping(pool, "Glints", new Vector3(0f, surfaceY, 0f));
        ps.RateOverTime = Math.Clamp(width * depth * 0.35f, 2f, 24f);
        ps.Shape = ParticleShape.Box;
        ps.BoxSize = new Vector3(width * 0.9f, 0.02f, depth * 0.9f);
        ps.RenderMode = ParticleRenderMode.Sparkle;
        ps.Additive = true;
        ps.StartColor = new Color(0.85f, 0.95f, 1f, 0.9f);
        ps.StartSpeed = 0f;
        ps.StartLifetime = new MinMax(0.3f, 0.6f);
        ps.StartSize = new MinMax(0.25f, 0.45f);
        ps.SizeOverLifetime = Curve.GrowShrink(0f, 0.4f, 0f);
    }

    /// <summary>Bright motes rising off a launch pad: it pushes up.</summary>
    public static void PadLift(Transform pad, float width, float depth)
    {
        var ps = Looping(pad, "Lift", new Vector3(0f, 0.1f, 0f));
        ps.RateOverTime = Math.Clamp(width * depth * 2.2f, 6f, 30f);
        ps.Shape = ParticleShape.Box;
        ps.BoxSize = new Vector3(width * 0.85f, 0.02f, depth * 0.85f);
        ps.RenderMode = ParticleRenderMode.Stretched;
        ps.Additive = true;
        ps.StartColors = new[] { Color.FromBytes(255, 230, 120), Color.FromBytes(255, 170, 60), Color.White };
        ps.StartSpeed = new MinMax(2.5f, 4.5f);
        ps.StartLifetime = new MinMax(0.3f, 0.55f);
        ps.StartSize = new MinMax(0.08f, 0.14f);
        ps.StretchFactor = 0.12f;
        ps.ColorOverLifetime = Gradient.FadeOut(Color.White, 0.4f);
    }

    /// <summary>Twinkles along the finish banner.</summary>
    public static void ArchTwinkle(Transform arch, float width, float y)
    {
        var ps = Looping(arch, "Twinkle", new Vector3(0f, y, -0.3f));
        ps.RateOverTime = 10f;
        ps.Shape = ParticleShape.Box;
        ps.BoxSize = new Vector3(width, 1.4f, 0.1f);
        ps.RenderMode = ParticleRenderMode.Sparkle;
        ps.Additive = true;
        ps.StartColors = new[] { Color.White, Gold };
        ps.StartSpeed = new MinMax(0f, 0.4f);
        ps.StartLifetime = new MinMax(0.4f, 0.8f);
        ps.StartSize = new MinMax(0.4f, 0.8f);
        ps.SizeOverLifetime = Curve.GrowShrink(0f, 0.4f, 0f);
    }
}
