using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>Materials of the track and its pieces: a light track with strong edges, so the coloured
/// balls stand out; red and steel spikes; translucent water; glowing launch pads; gold coins.</summary>
public static class TrackLooks
{
    private static Material M(string name, string hex, Action<Material>? tune = null)
    {
        var m = new Material(Color.FromHex(hex)!.Value) { Name = name };
        tune?.Invoke(m);
        return m;
    }

    private static readonly Lazy<Texture> _laneTexture = new(() => Texture.FromFunction(128, 128, (u, v) =>
    {
        // Two faint lane lines and a soft darkening toward the edges.
        float edge = MathF.Min(u, 1f - u);
        float shade = 1f - 0.1f * MathF.Max(0f, 1f - edge * 10f);
        bool line = MathF.Abs(u - 1f / 3f) < 0.012f || MathF.Abs(u - 2f / 3f) < 0.012f;
        bool dash = v % 0.5f < 0.28f;
        var c = new Color(0.9f * shade, 0.92f * shade, 0.97f * shade);
        return line && dash ? new Color(0.74f, 0.78f, 0.92f) : c;
    }, "Lanes"));

    public static readonly Lazy<Material> TrackTop = new(() => M("TrackTop", "#D3D7E6", m => { m.Texture = _laneTexture.Value; m.Specular = 0.08f; m.Rim = 0f; }));
    public static readonly Lazy<Material> TrackBody = new(() => M("TrackBody", "#5D6BE8", m => { m.Specular = 0.2f; }));
    public static readonly Lazy<Material> Wall = new(() => M("Wall", "#FF6B8B", m => { m.Specular = 0.35f; m.Rim = 0.2f; }));
    public static readonly Lazy<Material> WallCap = new(() => M("WallCap", "#FFB3C6", m => { m.Specular = 0.3f; }));
    public static readonly Lazy<Material> Pillar = new(() => M("Pillar", "#8C97F2", m => { m.Specular = 0.1f; }));

    public static readonly Lazy<Material> SpikeBase = new(() => M("SpikeBase", "#D92B3A", m => { m.Specular = 0.4f; m.Emission = new Color(0.12f, 0f, 0f); }));
    public static readonly Lazy<Material> SpikeSteel = new(() => M("SpikeSteel", "#9EA9B8", m => { m.Specular = 1f; m.Shininess = 110f; m.Rim = 0.5f; }));

    private static readonly Lazy<Texture> _waterTexture = new(() => Texture.FromFunction(128, 128, (u, v) =>
    {
        float w = 0.5f + 0.25f * MathF.Sin((u * 3f + v * 2f) * MathF.PI * 2f) + 0.25f * MathF.Sin((u * 5f - v * 4f) * MathF.PI * 2f);
        float foam = w > 0.86f ? 1f : 0f;
        var deep = new Color(0.12f, 0.52f, 0.95f, 0.78f);
        var light = new Color(0.45f, 0.8f, 1f, 0.82f);
        return Color.Lerp(Color.Lerp(deep, light, w), new Color(0.92f, 0.98f, 1f, 0.9f), foam);
    }, "Ripples"));

    /// <summary>A fresh water material: each pool scrolls its own ripples.</summary>
    public static Material NewWater() => new(Color.White)
    {
        Name = "Water", Texture = _waterTexture.Value, Transparent = true, Specular = 0.9f, Shininess = 70f,
        Emission = new Color(0.02f, 0.08f, 0.16f), Rim = 0.3f,
    };
    public static readonly Lazy<Material> PoolRim = new(() => M("PoolRim", "#3C8FD6", m => { m.Specular = 0.3f; }));

    private static readonly Lazy<Texture> _arrowTexture = new(() => Texture.FromFunction(128, 128, (u, v) =>
    {
        // Two chevrons pointing down the track (+V).
        float x = MathF.Abs(u - 0.5f);
        float band(float at) { float d = v - at - x * 0.9f; return d > 0f && d < 0.14f ? 1f : 0f; }
        float a = MathF.Max(band(0.12f), band(0.5f));
        if (x > 0.42f) a = 0f;
        var pad = new Color(1f, 0.64f, 0.1f);
        return Color.Lerp(pad, Color.White, a);
    }, "Arrows"));

    public static readonly Lazy<Material> JumpPad = new(() => M("JumpPad", "#FFFFFF", m => { m.Texture = _arrowTexture.Value; m.Emission = new Color(0.25f, 0.12f, 0f); m.Specular = 0.4f; }));
    public static readonly Lazy<Material> JumpFrame = new(() => M("JumpFrame", "#39404F", m => { m.Specular = 0.5f; }));

    public static readonly Lazy<Material> Coin = new(() => M("Coin", "#FFC928", m => { m.Specular = 1f; m.Shininess = 80f; m.Emission = new Color(0.28f, 0.18f, 0f); m.Rim = 0.35f; }));
    public static readonly Lazy<Material> CoinFace = new(() => M("CoinFace", "#FFE27A", m => { m.Specular = 1f; m.Shininess = 80f; m.Emission = new Color(0.3f, 0.22f, 0.02f); }));

    public static readonly Lazy<Material> ChestWood = new(() => M("ChestWood", "#9A5A2C", m => { m.Specular = 0.2f; }));
    public static readonly Lazy<Material> ChestGold = new(() => M("ChestGold", "#FFCB2E", m => { m.Specular = 1f; m.Shininess = 80f; m.Emission = new Color(0.2f, 0.13f, 0f); }));

    public static readonly Lazy<Material> FinishChecker = new(() => M("FinishChecker", "#FFFFFF", m => { m.Texture = Texture.Checker(new Color(0.1f, 0.1f, 0.12f), Color.White, 8); m.TextureScale = new System.Numerics.Vector2(5f, 1f); m.Specular = 0.2f; }));
    public static readonly Lazy<Material> ArchPost = new(() => M("ArchPost", "#FFFFFF", m => { m.Specular = 0.4f; }));
    public static readonly Lazy<Material> ArchBanner = new(() => M("ArchBanner", "#FF3D6E", m => { m.Specular = 0.3f; m.Emission = new Color(0.15f, 0.02f, 0.05f); }));
    /// <summary>Clear panels of the finish shaft: a faint tint and a highlight so they read as glass.</summary>
    public static readonly Lazy<Material> Glass = new(() => new Material(new Color(0.75f, 0.9f, 1f, 0.16f))
    {
        Name = "Glass", Transparent = true, Specular = 0.9f, Shininess = 90f, Rim = 0.5f,
    });
    public static readonly Lazy<Material> ShaftFace = new(() => M("ShaftFace", "#3B3F8F", m => { m.Specular = 0.1f; m.Rim = 0f; }));
    public static readonly Lazy<Material> HoleDark = new(() => M("HoleDark", "#1B1F3A", m => { m.Specular = 0f; m.Rim = 0f; }));
    public static readonly Lazy<Material> CartBody = new(() => M("CartBody", "#FFB020", m => { m.Specular = 0.5f; m.Rim = 0.2f; }));
    public static readonly Lazy<Material> CartTrim = new(() => M("CartTrim", "#2A2F45", m => { m.Specular = 0.5f; }));
}
