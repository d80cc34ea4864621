/*
 * Builds the game's one-off particle effects in code and offers them to the resource manager under
 * the particle path. Register ties each effect name to a parameterless factory, and each factory
 * returns a new root object whose particle systems sit on the root itself or on child objects, so
 * that every layer has its own shape, colours and curves. Burst, Child, Flash and DustRing are the
 * shared building steps; Confetti sets up its system without them. Nothing is kept between calls
 * beyond the static name and colour tables.
 */
using MergeRoll.Engine.Assets;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Game.Core;

namespace MergeRoll.Game.Gameplay.Effects;

/// <summary>The one-off visual effects under "Prefabs/VFX/", built in code. Each effect is a short
/// particle cycle; the particle manager decides how long the object lives, so nothing here loops
/// forever and a longer lifetime simply lets the particles finish.</summary>
public static class Effects
{
    /// <summary>
    /// Holds the same eight names that Register binds. Neither list is derived from the other, so a
    /// new effect has to be added to both by hand.
    /// </summary>
    public static readonly string[] Names = { EffectNames.CoinCollect, EffectNames.Firework, EffectNames.Merge, EffectNames.WaterSplash, EffectNames.FinishVfx, EffectNames.Confetti, EffectNames.Launch, EffectNames.Land };

    private static readonly Color Gold = Color.FromBytes(255, 206, 48);
    /// <summary>
    /// Firework and Confetti both assign this very array to their systems, so treat its elements as
    /// read-only: a change meant for one effect could show in the other.
    /// </summary>
    private static readonly Color[] Party =
    {
        Color.FromBytes(255, 72, 96), Color.FromBytes(255, 196, 40), Color.FromBytes(64, 208, 120),
        Color.FromBytes(48, 160, 255), Color.FromBytes(186, 96, 255), Color.FromBytes(255, 128, 32),
    };

    /// <summary>
    /// Hands over the factory methods rather than finished objects. The key is the particle path
    /// plus the name from EffectNames, so a lookup has to use the same prefix, as CountBall does
    /// when it loads its coin figure.
    /// </summary>
    public static void Register(ResourceManager resources)
    {
        resources.RegisterTemplate(Const.PARTICLE_PATH + EffectNames.CoinCollect, CoinCollect);
        resources.RegisterTemplate(Const.PARTICLE_PATH + EffectNames.Firework, Firework);
        resources.RegisterTemplate(Const.PARTICLE_PATH + EffectNames.Merge, Merge);
        resources.RegisterTemplate(Const.PARTICLE_PATH + EffectNames.WaterSplash, WaterSplash);
        resources.RegisterTemplate(Const.PARTICLE_PATH + EffectNames.FinishVfx, FinishVfx);
        resources.RegisterTemplate(Const.PARTICLE_PATH + EffectNames.Confetti, Confetti);
        resources.RegisterTemplate(Const.PARTICLE_PATH + EffectNames.Launch, Launch);
        resources.RegisterTemplate(Const.PARTICLE_PATH + EffectNames.Land, Land);
    }

    /// <summary>
    /// Adds a non-looping system to the given object that emits count particles at time 0. Shape,
    /// colours, speed and size are left at the system's defaults for the caller to set, and the
    /// returned system can take more bursts, as Firework shows.
    /// </summary>
    private static ParticleSystem Burst(GameObject go, int count, float duration = 1f)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.Duration = duration;
        ps.Loop = false;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        // Local: the manager places an effect a physics step after creating it, and particles
        // already emitted in world space would stay behind where the template was made.
        ps.SimulationSpace = ParticleSimulationSpace.Local;
        return ps;
    }

    /// <summary>One still particle that swells from sizeFrom to sizeTo times its size and fades out: the
    /// ring, glow or pop at the heart of a burst.</summary>
    private static void Flash(GameObject root, string name, float duration, float lifetime, float size, Color color,
        float sizeFrom, float sizeTo, float fadeAt, bool additive)
    {
        // One particle on a child of its own, because its size curve and fade would otherwise
        // apply to the root's particles too. Callers pass the same duration as the rest of their
        // effect, while lifetime says how long the flash is seen.
        var ps = Burst(Child(root, name), 1, duration);
        ps.Shape = ParticleShape.Point;
        // With a point shape and no speed the particle stays at the effect's centre, so only its
        // size and opacity change.
        ps.StartSpeed = 0f;
        ps.StartLifetime = lifetime;
        ps.StartSize = size;
        ps.Additive = additive;
        ps.StartColor = color;
        // The factors multiply the start size: the ring in CoinCollect has size 1.6 and factors
        // 0.3 and 1.3, so it swells from 0.48 to 2.08.
        ps.SizeOverLifetime = Curve.Linear(sizeFrom, sizeTo);
        ps.ColorOverLifetime = Gradient.FadeOut(Color.White, fadeAt);
    }

    /// <summary>
    /// Puts a layer on its own object under the parent, so that it goes along when the manager
    /// places the effect's root.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    // The track and sky are light, so every effect is drawn by alpha in saturated colours (light
    // added onto a near-white track would vanish); only small cores glow additively.

    public static GameObject CoinCollect()
    {
        var root = new GameObject(EffectNames.CoinCollect);
        var bits = Burst(root, 16, 1f);
        bits.Shape = ParticleShape.Hemisphere;
        bits.ShapeRadius = 0.3f;
        bits.RenderMode = ParticleRenderMode.Sparkle;
        bits.StartColors = new[] { Gold, Color.FromBytes(255, 168, 20), Color.FromBytes(255, 236, 140) };
        bits.StartSpeed = new MinMax(3.5f, 7f);
        bits.StartLifetime = new MinMax(0.45f, 0.8f);
        bits.StartSize = new MinMax(0.6f, 1f);
        bits.GravityModifier = 0.5f;
        bits.Drag = 1.5f;
        bits.SizeOverLifetime = Curve.GrowShrink(0.5f, 0.25f, 0f);
        // The ring is drawn by alpha so that it shows on the pale track, while the glow after it
        // is the small additive core. Both end within 0.3 s, before the shortest-lived bits at
        // 0.45 s.
        Flash(root, "Ring", 1f, 0.3f, 1.6f, Color.FromBytes(255, 200, 40, 200), 0.3f, 1.3f, 0.1f, additive: false);
        Flash(root, "Glow", 1f, 0.25f, 1f, Color.White.WithAlpha(0.8f), 0.5f, 1.1f, 0.2f, additive: true);
        return root;
    }

    public static GameObject Firework()
    {
        var root = new GameObject(EffectNames.Firework);
        var sparks = Burst(root, 80, 1.6f);
        sparks.RenderMode = ParticleRenderMode.Stretched;
        sparks.StartColors = Party;
        sparks.StartSpeed = new MinMax(5f, 11f);
        sparks.StartLifetime = new MinMax(0.7f, 1.2f);
        sparks.StartSize = new MinMax(0.16f, 0.28f);
        sparks.StretchFactor = 0.1f;
        sparks.GravityModifier = 0.6f;
        sparks.Drag = 1.6f;
        sparks.EmitFromShell = true;
        sparks.ColorOverLifetime = Gradient.FadeOut(Color.White, 0.6f);
        // A second volley on the same system makes 130 sparks in all. Its last spark can end at
        // 0.35 + 1.2 = 1.55 s, just inside the 1.6 s cycle, so a later burst or longer life needs
        // a longer duration too.
        sparks.Bursts.Add(new ParticleBurst(0.35f, 50));
        var stars = Burst(Child(root, "Stars"), 26, 1.6f);
        stars.RenderMode = ParticleRenderMode.Sparkle;
        stars.StartColors = new[] { Gold, Color.FromBytes(255, 110, 150), Color.FromBytes(90, 190, 255) };
        stars.StartSpeed = new MinMax(1.5f, 4f);
        stars.StartLifetime = new MinMax(0.5f, 1.0f);
        stars.StartSize = new MinMax(0.4f, 0.7f);
        stars.SizeOverLifetime = Curve.GrowShrink();
        stars.Bursts.Add(new ParticleBurst(0.3f, 16));
        Flash(root, "Flash", 1.6f, 0.3f, 2.2f, Color.White.WithAlpha(0.9f), 0.4f, 1.2f, 0.1f, additive: true);
        return root;
    }

    /// <summary>
    /// CountBall prewarms up to 64 of these, one per copy, so the cost of each layer is multiplied.
    /// One effect emits 30 streaks, 10 stars and 1 pop, 41 particles; 64 at once would make 2624.
    /// The last star is gone after 0.7 s.
    /// </summary>
    public static GameObject Merge()
    {
        var root = new GameObject(EffectNames.Merge);
        // Thin streaks rather than blobs: the counter plays this at three times the size over the
        // balls it counts, and they must stay in sight.
        var ring = Burst(root, 30, 0.8f);
        ring.EmitFromShell = true;
        ring.ShapeRadius = 0.35f;
        ring.RenderMode = ParticleRenderMode.Stretched;
        ring.StretchFactor = 0.06f;
        ring.StartColors = new[] { Color.FromBytes(40, 170, 255), Color.FromBytes(150, 90, 255), Color.FromBytes(255, 80, 170) };
        ring.StartSpeed = new MinMax(4.5f, 7.5f);
        ring.StartLifetime = new MinMax(0.3f, 0.5f);
        ring.StartSize = new MinMax(0.16f, 0.26f);
        // Without drag the fastest streak would fly 7.5 × 0.5 = 3.75 units, before the counter's
        // enlargement; braking keeps the ring tighter than that.
        ring.Drag = 3f;
        ring.SizeOverLifetime = Curve.Linear(1f, 0.2f);
        var stars = Burst(Child(root, "Stars"), 10, 0.8f);
        stars.RenderMode = ParticleRenderMode.Sparkle;
        stars.StartColor = Gold;
        stars.StartSpeed = new MinMax(1f, 2.5f);
        stars.StartLifetime = new MinMax(0.4f, 0.7f);
        stars.StartSize = new MinMax(0.45f, 0.7f);
        stars.SizeOverLifetime = Curve.GrowShrink();
        // An alpha of 120 out of 255 leaves the pop about half transparent, so the balls still
        // show through while it swells from 0.88 to 2.86.
        Flash(root, "Pop", 0.8f, 0.25f, 2.2f, Color.FromBytes(120, 210, 255, 120), 0.4f, 1.3f, 0.1f, additive: false);
        return root;
    }

    public static GameObject WaterSplash()
    {
        var root = new GameObject(EffectNames.WaterSplash);
        var drops = Burst(root, 50, 1.2f);
        drops.Shape = ParticleShape.Cone;
        drops.ConeAngle = 35f;
        drops.ShapeRadius = 0.3f;
        drops.StartColors = new[] { Color.FromBytes(40, 150, 245), Color.FromBytes(90, 190, 255), Color.FromBytes(20, 110, 220) };
        drops.StartSpeed = new MinMax(3.5f, 7.5f);
        drops.StartLifetime = new MinMax(0.6f, 1.0f);
        drops.StartSize = new MinMax(0.16f, 0.32f);
        // The strongest gravity in this class, so the drops arc over and fall back like water
        // instead of drifting out as sparks do.
        drops.GravityModifier = 1.6f;
        drops.ColorOverLifetime = Gradient.FadeOut(Color.White, 0.7f);
        var foam = Burst(Child(root, "Foam"), 14, 1.2f);
        foam.Shape = ParticleShape.Hemisphere;
        foam.ShapeRadius = 0.4f;
        foam.StartColor = Color.FromBytes(170, 225, 255, 220);
        foam.StartSpeed = new MinMax(0.5f, 1.5f);
        foam.StartLifetime = new MinMax(0.5f, 0.8f);
        foam.StartSize = new MinMax(0.5f, 0.8f);
        // Foam swells as it fades, where the drops keep their size. It is slow and lives 0.8 s at
        // most, so it stays near the entry point and is gone before the last drops at 1.0 s.
        foam.SizeOverLifetime = Curve.Linear(0.6f, 1.2f);
        foam.ColorOverLifetime = Gradient.FadeOut(Color.White, 0.3f);
        return root;
    }

    /// <summary>
    /// Both layers emit only at time 0, so the longest-lived star ends the effect at 1.2 s, inside
    /// the 1.5 s cycle.
    /// </summary>
    public static GameObject FinishVfx()
    {
        var root = new GameObject(EffectNames.FinishVfx);
        var rays = Burst(root, 70, 1.5f);
        rays.RenderMode = ParticleRenderMode.Stretched;
        rays.StartColors = new[] { Gold, Color.FromBytes(255, 150, 30) };
        rays.StartSpeed = new MinMax(8f, 14f);
        rays.StartLifetime = new MinMax(0.5f, 0.9f);
        rays.StartSize = new MinMax(0.18f, 0.32f);
        rays.Drag = 2f;
        rays.EmitFromShell = true;
        rays.ColorOverLifetime = Gradient.FadeOut(Color.White, 0.5f);
        var stars = Burst(Child(root, "Stars"), 36, 1.5f);
        stars.RenderMode = ParticleRenderMode.Sparkle;
        stars.Additive = true;
        stars.StartColors = new[] { Color.White, Gold };
        stars.StartSpeed = new MinMax(2f, 6f);
        stars.StartLifetime = new MinMax(0.6f, 1.2f);
        stars.StartSize = new MinMax(0.5f, 0.9f);
        stars.GravityModifier = 0.3f;
        stars.SizeOverLifetime = Curve.GrowShrink();
        return root;
    }

    /// <summary>
    /// Shared by the dust of Launch and Land. The blue is strong enough to be seen on the light
    /// track, and an alpha of 230 makes it nearly opaque.
    /// </summary>
    private static readonly Color[] Dust = { Color.FromBytes(96, 116, 230, 230), Color.FromBytes(80, 96, 210, 230), Color.FromBytes(130, 150, 245, 230) };

    /// <summary>A launch pad's take-off: streaks shot upwards where the ball leaves the pad, over a ring of dust.</summary>
    public static GameObject Launch()
    {
        // This is only the object's own name; the path it is loaded by comes from
        // EffectNames.Launch in Register.
        var root = new GameObject("Launch");
        var streaks = Burst(root, 26, 0.9f);
        streaks.Shape = ParticleShape.Cone;
        // Narrower than the splash's 35 degrees, so the streaks form a column that reads as an
        // upward throw.
        streaks.ConeAngle = 18f;
        streaks.ShapeRadius = 0.45f;
        streaks.RenderMode = ParticleRenderMode.Stretched;
        streaks.StretchFactor = 0.08f;
        streaks.StartColors = new[] { Color.FromBytes(40, 170, 255), Color.FromBytes(255, 196, 40), Color.White };
        streaks.StartSpeed = new MinMax(7f, 12f);
        streaks.StartLifetime = new MinMax(0.3f, 0.55f);
        streaks.StartSize = new MinMax(0.14f, 0.24f);
        streaks.Drag = 2.5f;
        streaks.ColorOverLifetime = Gradient.FadeOut(Color.White, 0.5f);
        DustRing(root, 16, 0.9f);
        Flash(root, "Ring", 0.9f, 0.3f, 2.4f, Color.FromBytes(40, 170, 255, 170), 0.3f, 1.4f, 0.1f, additive: false);
        return root;
    }

    /// <summary>A landing after a throw: a puff of dust round the spot where the ball comes down.</summary>
    public static GameObject Land()
    {
        var root = new GameObject("Land");
        // More dust than the 16 puffs of a take-off, since here it has to carry the effect without
        // streaks.
        DustRing(root, 22, 0.8f);
        Flash(root, "Ring", 0.8f, 0.25f, 2f, Color.FromBytes(96, 116, 230, 150), 0.4f, 1.3f, 0.1f, additive: false);
        return root;
    }

    /// <summary>
    /// Adds the dust as a child layer, so a root needs no particle system of its own, as in Land.
    /// The duration should match the caller's other layers; the 0.9 and 0.8 passed here both
    /// outlast the longest puff, 0.6 s.
    /// </summary>
    private static void DustRing(GameObject root, int count, float duration)
    {
        var dust = Burst(Child(root, "Dust"), count, duration);
        dust.Shape = ParticleShape.Hemisphere;
        dust.ShapeRadius = 0.5f;
        dust.StartColors = Dust;
        dust.StartSpeed = new MinMax(2.5f, 4.5f);
        dust.StartLifetime = new MinMax(0.35f, 0.6f);
        dust.StartSize = new MinMax(0.35f, 0.6f);
        // The strongest drag in this class: puffs start fast, then hang close to the spot while
        // they swell to 1.3 times their size and fade.
        dust.Drag = 4f;
        dust.SizeOverLifetime = Curve.Linear(0.6f, 1.3f);
        dust.ColorOverLifetime = Gradient.FadeOut(Color.White, 0.3f);
    }

    /// <summary>A shower of tumbling paper shot upwards; it stays until its stage is unloaded.</summary>
    public static GameObject Confetti()
    {
        var root = new GameObject(EffectNames.Confetti);
        var ps = root.AddComponent<ParticleSystem>();
        // Paper is emitted for 2.5 s and a piece lives up to 3.5 s, so the last one can be in the
        // air until about 6 s.
        ps.Duration = 2.5f;
        ps.Loop = false;
        ps.RateOverTime = 70f;
        ps.Bursts.Add(new ParticleBurst(0f, 60));
        // Set up without Burst, which fixes local space: in world space, paper already in the air
        // does not follow the emitter if its parent moves.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 22f;
        ps.ShapeRadius = 0.5f;
        ps.RenderMode = ParticleRenderMode.Square;
        ps.StartColors = Party;
        ps.StartSpeed = new MinMax(9f, 15f);
        ps.StartLifetime = new MinMax(2.5f, 3.5f);
        ps.StartSize = new MinMax(0.22f, 0.38f);
        // The range is symmetric about zero, so pieces tumble in both directions.
        ps.RotationSpeed = new MinMax(-540f, 540f);
        ps.GravityModifier = 0.9f;
        ps.Drag = 1.1f;
        // One run emits about 60 + 70 × 2.5 = 235 pieces, so the cap is not reached; raise it
        // along with the rate, burst or duration if their total would pass 400.
        ps.MaxParticles = 400;
        return root;
    }
}
