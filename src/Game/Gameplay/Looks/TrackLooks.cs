/*
 * Defines the track pieces' materials and painted textures as static Lazy fields: each is built
 * the first time its Value is read and the same instance is handed out afterwards, so changing a
 * property on one changes it for every piece that wears it. The spike plate and water methods
 * instead return a new material per call around one shared texture. AllLooks.Materials finds the
 * fields by reflection and recognises only lazy materials and lazy material arrays; a material
 * made by a method has to be listed there by hand.
 */
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Game.Gameplay.Looks;

/// <summary>Materials of the track and its pieces: a light track with strong edges, so the coloured
/// balls stand out; red and steel spikes; translucent water; glowing launch pads; gold coins.</summary>
public static class TrackLooks
{
    /// <summary>
    /// Names and colours a material, then lets tune adjust it; whatever tune leaves alone keeps the
    /// Material class's own default. The hex must parse: a null from FromHex makes Value throw, and
    /// only when the field is first read, not at startup.
    /// </summary>
    private static Material M(string name, string hex, Action<Material>? tune = null)
    {
        var m = new Material(Color.FromHex(hex)!.Value) { Name = name };
        tune?.Invoke(m);
        return m;
    }

    /// <summary>
    /// Held as a lazy texture, so AllLooks does not list it; it gets painted when TrackTop is first
    /// built and reads it.
    /// </summary>
    private static readonly Lazy<Texture> _laneTexture = new(() => Texture.FromFunction(128, 256, (u, v) =>
    {
        // Two dashed lane lines, a soft darkening toward the edges and faint alternating tiles, so
        // the ground visibly rushes past.
        float edge = MathF.Min(u, 1f - u);
        // The edge value is the distance to the nearer side, 0 to 0.5. Darkening is 12% at the
        // very side and gone an eighth of the way in: u = 0.0625 gives 1 - 0.12 * 0.5 = 0.94.
        float shade = 1f - 0.12f * MathF.Max(0f, 1f - edge * 8f);
        // Two plain and two slightly darker tiles per repeat; the period divides 1 evenly, so the
        // pattern carries on across the texture's seam.
        if (v % 0.5f < 0.25f) shade *= 0.965f;
        // Lines at one third and two thirds of the width, each 0.028 wide, which is between three
        // and four of the 128 texels; much thinner and they would start to break up.
        bool line = MathF.Abs(u - 1f / 3f) < 0.014f || MathF.Abs(u - 2f / 3f) < 0.014f;
        // Four dashes per repeat, each 0.15 long with a 0.1 gap.
        bool dash = v % 0.25f < 0.15f;
        var c = new Color(0.97f * shade, 0.97f * shade, 1f * shade);
        // The dash colour replaces the shaded ground colour outright, so the lines keep one tone
        // across light and dark tiles.
        return line && dash ? new Color(0.62f, 0.7f, 0.98f) : c;
    }, "Lanes"));

    public static readonly Lazy<Material> TrackTop = new(() => M("TrackTop", "#F2F2FA", m => { m.Texture = _laneTexture.Value; m.Specular = 0.08f; m.Rim = 0f; }));
    public static readonly Lazy<Material> TrackBody = new(() => M("TrackBody", "#5D6BE8", m => { m.Specular = 0.2f; }));
    public static readonly Lazy<Material> Wall = new(() => M("Wall", "#FF6B8B", m => { m.Specular = 0.35f; m.Rim = 0.2f; }));
    public static readonly Lazy<Material> WallCap = new(() => M("WallCap", "#FFB3C6", m => { m.Specular = 0.3f; }));
    public static readonly Lazy<Material> Pillar = new(() => M("Pillar", "#8C97F2", m => { m.Specular = 0.1f; }));

    private static readonly Lazy<Texture> _hazardTexture = new(() => Texture.FromFunction(64, 64, (u, v) =>
    {
        // Diagonal warning stripes, red on near-black.
        float f = (u + v) * 2f;
        // The value f grows by 2 across each axis, a whole number, so stripes meet at the edges
        // when the texture repeats. For example u + v = 0.3 gives f = 0.6, in the dark half.
        return f - MathF.Floor(f) < 0.5f ? new Color(0.93f, 0.16f, 0.2f) : new Color(0.14f, 0.1f, 0.16f);
    }, "Hazard"));

    /// <summary>A fresh spike plate: each one tiles its stripes to its own size.</summary>
    public static Material NewSpikeBase(float width, float depth) => new(Color.White)
    {
        Name = "SpikeBase", Texture = _hazardTexture.Value, TextureScale = new System.Numerics.Vector2(width, depth),
        Specular = 0.3f, Emission = new Color(0.1f, 0f, 0f),
    };
    public static readonly Lazy<Material> SpikeSteel = new(() => M("SpikeSteel", "#7E8AA0", m => { m.Specular = 1f; m.Shininess = 110f; m.Rim = 0.5f; }));

    private static readonly Lazy<Texture> _waterTexture = new(() => Texture.FromFunction(128, 128, (u, v) =>
    {
        // Broad swells with thin bright crests, tileable both ways.
        float tau = MathF.PI * 2f;
        // The weights 0.5, 0.3 and 0.2 keep w within 0 to 1. Each sine completes whole cycles over
        // u and over v, which is what makes the texture tile, so the factors 2, 3 and 1 must stay
        // whole numbers.
        float w = 0.5f + 0.3f * MathF.Sin((u + 0.35f * MathF.Sin(v * tau)) * tau * 2f) + 0.2f * MathF.Sin((v * 3f + u) * tau);
        // A narrow peak around w = 0.85 that reaches zero 0.05 to either side, so the bright line
        // runs along a swell's slopes rather than on its top. At w = 0.875 crest is 0.5, a 40%
        // blend toward the pale colour.
        float crest = MathF.Max(0f, 1f - MathF.Abs(w - 0.85f) / 0.05f);
        var deep = new Color(0.04f, 0.36f, 0.86f, 0.9f);
        var light = new Color(0.22f, 0.7f, 1f, 0.88f);
        return Color.Lerp(Color.Lerp(deep, light, Math.Clamp(w, 0f, 1f)), new Color(0.9f, 0.97f, 1f, 0.95f), crest * 0.8f);
    }, "Ripples"));

    /// <summary>A fresh water material: each pool scrolls its own ripples.</summary>
    public static Material NewWater() => new(Color.White)
    {
        Name = "Water", Texture = _waterTexture.Value, Transparent = true, Specular = 1f, Shininess = 90f,
        Emission = new Color(0.02f, 0.1f, 0.22f), Rim = 0.35f,
    };
    /// <summary>The pool's floor under the surface, seen through it.</summary>
    public static readonly Lazy<Material> PoolBed = new(() => M("PoolBed", "#0C3E8C", m => { m.Specular = 0f; m.Rim = 0f; }));
    public static readonly Lazy<Material> PoolRim = new(() => M("PoolRim", "#EAF6FF", m => { m.Specular = 0.4f; }));

    private static readonly Lazy<Texture> _arrowTexture = new(() => Texture.FromFunction(128, 128, (u, v) =>
    {
        // Two chevrons pointing down the track (+V).
        float x = MathF.Abs(u - 0.5f);
        // Returns 1 inside a slanted stripe 0.14 thick in v and 0 outside it. The two stripes
        // start 0.38 apart, so they never overlap and the larger value simply means "in either
        // one".
        float band(float at) { float d = v - at - x * 0.9f; return d > 0f && d < 0.14f ? 1f : 0f; }
        float a = MathF.Max(band(0.12f), band(0.5f));
        // Leaves a plain margin of 0.08 at each side, cutting the arms off before the pad's edge.
        if (x > 0.42f) a = 0f;
        var pad = new Color(1f, 0.64f, 0.1f);
        return Color.Lerp(pad, Color.White, a);
    }, "Arrows"));

    public static readonly Lazy<Material> JumpPad = new(() => M("JumpPad", "#FFFFFF", m => { m.Texture = _arrowTexture.Value; m.Emission = new Color(0.25f, 0.12f, 0f); m.Specular = 0.4f; }));
    public static readonly Lazy<Material> JumpFrame = new(() => M("JumpFrame", "#39404F", m => { m.Specular = 0.5f; }));

    public static readonly Lazy<Material> Coin = new(() => M("Coin", "#F2A516", m => { m.Specular = 1f; m.Shininess = 80f; m.Emission = new Color(0.22f, 0.12f, 0f); m.Rim = 0.35f; }));
    public static readonly Lazy<Material> CoinFace = new(() => M("CoinFace", "#FFD93D", m => { m.Specular = 1f; m.Shininess = 80f; m.Emission = new Color(0.3f, 0.22f, 0.02f); }));

    public static readonly Lazy<Material> ChestWood = new(() => M("ChestWood", "#9A5A2C", m => { m.Specular = 0.2f; }));
    public static readonly Lazy<Material> ChestGold = new(() => M("ChestGold", "#FFCB2E", m => { m.Specular = 1f; m.Shininess = 80f; m.Emission = new Color(0.2f, 0.13f, 0f); }));

    /// <summary>
    /// The checker is created inside the tuning step, which runs once with the Lazy, so it needs no
    /// texture field of its own.
    /// </summary>
    public static readonly Lazy<Material> FinishChecker = new(() => M("FinishChecker", "#FFFFFF", m => { m.Texture = Texture.Checker(new Color(0.1f, 0.1f, 0.12f), Color.White, 8); m.TextureScale = new System.Numerics.Vector2(2.5f, 0.5f); m.Specular = 0.2f; }));
    public static readonly Lazy<Material> ArchPost = new(() => M("ArchPost", "#FFFFFF", m => { m.Specular = 0.4f; }));
    public static readonly Lazy<Material> ArchBanner = new(() => M("ArchBanner", "#FF3D6E", m => { m.Specular = 0.3f; m.Emission = new Color(0.15f, 0.02f, 0.05f); }));
    /// <summary>Clear panels of the finish shaft: a faint tint and a highlight so they read as glass.</summary>
    public static readonly Lazy<Material> Glass = new(() => new Material(new Color(0.75f, 0.9f, 1f, 0.16f))
    {
        Name = "Glass", Transparent = true, Specular = 0.9f, Shininess = 90f, Rim = 0.5f,
    });
    public static readonly Lazy<Material> ShaftFace = new(() => M("ShaftFace", "#3B3F8F", m => { m.Specular = 0.1f; m.Rim = 0f; }));
    /// <summary>
    /// Specular and rim are both zero, so neither a highlight nor edge light lifts the dark colour.
    /// </summary>
    public static readonly Lazy<Material> HoleDark = new(() => M("HoleDark", "#1B1F3A", m => { m.Specular = 0f; m.Rim = 0f; }));
    public static readonly Lazy<Material> CartBody = new(() => M("CartBody", "#7B4DE0", m => { m.Specular = 0.5f; m.Rim = 0.25f; }));
    public static readonly Lazy<Material> CartFloor = new(() => M("CartFloor", "#F3E9FF", m => { m.Specular = 0.2f; }));
    public static readonly Lazy<Material> CartTrim = new(() => M("CartTrim", "#FFC928", m => { m.Specular = 0.9f; m.Shininess = 70f; m.Emission = new Color(0.15f, 0.1f, 0f); }));
    public static readonly Lazy<Material> Tyre = new(() => M("Tyre", "#2A2F45", m => { m.Specular = 0.3f; }));
    /// <summary>Party colours for the finish arch's balloons and flags.</summary>
    public static readonly Lazy<Material[]> Party = new(() => new[] { "#FF4D6D", "#FFC928", "#3DD68C", "#3AA0FF", "#B46BFF", "#FF8A2B" }
        .Select((hex, i) => M("Party" + i, hex, m => { m.Specular = 0.8f; m.Shininess = 60f; m.Rim = 0.3f; })).ToArray());
}
