using System.Text.Json;
using MergeRoll.Engine.Core;

namespace MergeRoll.Game.Services;

/// <summary>The simulator's setting file in the data folder ("ad-simulator.json"), for example
/// {"mode": "slow", "loadSeconds": 8}. A missing file means the defaults; a malformed one is reported and
/// the defaults apply, and the file is left as it is.</summary>
public sealed class AdSimulatorSettings
{
    public const string FileName = "ad-simulator.json";

    public AdSimulatorMode Mode { get; set; } = AdSimulatorMode.Ready;

    /// <summary>Seconds (real time) that a load takes in <see cref="AdSimulatorMode.Slow"/>.</summary>
    public float LoadSeconds { get; set; } = 6f;

    /// <summary>Length of a rewarded video.</summary>
    public float VideoSeconds { get; set; } = 5f;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>Reads the data folder's file, or the defaults when there is none.</summary>
    public static AdSimulatorSettings Load(string? dataDir)
    {
        var s = new AdSimulatorSettings();
        if (dataDir == null) return s;
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return s;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "mode":
                        s.Mode = ParseMode(p.Value.GetString()) ?? throw new FormatException($"unknown mode '{p.Value}' (ready, never, failing or slow)");
                        break;
                    case "loadSeconds": s.LoadSeconds = Seconds(p); break;
                    case "videoSeconds": s.VideoSeconds = Seconds(p); break;
                    case "interstitialSeconds": s.InterstitialSeconds = Seconds(p); break;
                    default: throw new FormatException($"unknown setting '{p.Name}'");
                }
            }
            return s;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            EngineHost.CurrentOrNull?.Log.Warning($"Ad simulator settings '{path}' are not usable ({e.Message}); every ad is ready.");
            return new AdSimulatorSettings();
        }
    }

    /// <summary>"ready", "never", "failing" (or "fail"), "slow"; null for anything else.</summary>
    public static AdSimulatorMode? ParseMode(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "ready" => AdSimulatorMode.Ready,
        "never" => AdSimulatorMode.Never,
        "failing" or "fail" => AdSimulatorMode.Failing,
        "slow" => AdSimulatorMode.Slow,
        _ => null,
    };

    private static float Seconds(JsonProperty p)
    {
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out var v) || !double.IsFinite(v) || v < 0 || v > 600)
            throw new FormatException($"'{p.Name}' needs a number of seconds from 0 to 600");
        return (float)v;
    }
}
