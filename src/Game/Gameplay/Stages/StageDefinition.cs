using System.Text.Json;
using System.Text.Json.Serialization;

namespace MergeRoll.Game.Gameplay.Stages;

/// <summary>One stage as written in its JSON file. Coordinates are the stage's own: +Z down the track,
/// +X to the right, +Y up. Objects on the track give x and z; their height comes from the track surface.</summary>
public sealed class StageDefinition
{
    public int Version { get; set; } = 1;
    public string? Name { get; set; }
    /// <summary>Straight pieces of track, in order from the start to the finish line.</summary>
    public List<TrackPiece> Track { get; set; } = new();
    public BallSpot? Player { get; set; }
    public List<BallSpot> Balls { get; set; } = new();
    public List<AreaSpot> Spikes { get; set; } = new();
    public List<AreaSpot> Water { get; set; } = new();
    public List<AreaSpot> Jumps { get; set; } = new();
    public List<Spot> Coins { get; set; } = new();
    public List<Spot> Chests { get; set; } = new();
    public List<Spot> RevivePoints { get; set; } = new();
    public FinishSpot? Finish { get; set; }

    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>Parses stage text; a malformed file gives null and the parser's message.</summary>
    public static StageDefinition? Parse(string json, out string? error)
    {
        try
        {
            var def = JsonSerializer.Deserialize<StageDefinition>(json, Json);
            error = def == null ? "the file holds no stage object" : null;
            return def;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>Track surface height at z, or null where no piece covers z.</summary>
    public float? SurfaceAt(float z)
    {
        foreach (var p in Track)
            if (z >= p.Z0 - 1e-4f && z <= p.Z1 + 1e-4f) return p.HeightAt(z);
        return null;
    }

    /// <summary>Width of the track at z (0 where there is none).</summary>
    public float WidthAt(float z)
    {
        foreach (var p in Track)
            if (z >= p.Z0 - 1e-4f && z <= p.Z1 + 1e-4f) return p.Width;
        return 0f;
    }

    public float TrackStart => Track.Count == 0 ? 0f : Track[0].Z0;
    public float TrackEnd => Track.Count == 0 ? 0f : Track[^1].Z1;
}

/// <summary>A straight piece of track from z0 to z1, its surface running from height y0 to y1.</summary>
public sealed class TrackPiece
{
    public float Z0 { get; set; }
    public float Z1 { get; set; }
    public float Y0 { get; set; }
    public float Y1 { get; set; }
    public float Width { get; set; } = StageLayout.DefaultWidth;
    /// <summary>Side walls keep the ball on the track.</summary>
    public bool Walls { get; set; } = true;

    public float HeightAt(float z) => Z1 - Z0 < 1e-6f ? Y0 : Y0 + (Y1 - Y0) * Math.Clamp((z - Z0) / (Z1 - Z0), 0f, 1f);
}

/// <summary>A point on the track.</summary>
public class Spot
{
    public float X { get; set; }
    public float Z { get; set; }
    /// <summary>Extra height above the surface (coins in the air after a launch pad).</summary>
    public float Height { get; set; }
}

/// <summary>A numbered ball; index is the ball's number minus one before upgrades.</summary>
public sealed class BallSpot : Spot
{
    public int Index { get; set; }
}

/// <summary>A rectangular patch on the track: centre x, z and its extent across (width) and along (depth).</summary>
public sealed class AreaSpot : Spot
{
    public float Width { get; set; } = 2f;
    public float Depth { get; set; } = 1f;

    public float MinZ => Z - Depth / 2f;
    public float MaxZ => Z + Depth / 2f;
    public float MinX => X - Width / 2f;
    public float MaxX => X + Width / 2f;
}

/// <summary>The finish line at z; the finish zone with its holes and counter follows it.</summary>
public sealed class FinishSpot
{
    public float Z { get; set; }
    /// <summary>How many holes the finish floor has side by side.</summary>
    public int Holes { get; set; } = 3;
}
