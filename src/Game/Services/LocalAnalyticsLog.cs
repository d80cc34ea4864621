using System.Text;
using System.Text.Json;
using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>Analytics that stays on the device: one JSON line per event in the data folder, so a
/// session can be replayed or inspected offline. A folder that cannot be written costs the log, not
/// the game: the first failure is reported once and later events are dropped quietly.</summary>
public sealed class LocalAnalyticsLog : IAnalyticsService
{
    // A byte-order mark would make the first line unreadable to line-by-line JSON readers.
    private static readonly Encoding NoBom = new UTF8Encoding(false);

    public const string FileName = "analytics.jsonl";

    private bool _failed;

    private readonly List<string> _kept = new();

    /// <summary>Writes into the folder; with no folder (a game started without a data folder, as in
    /// tests and tools) the lines stay in memory, so nothing lands in the player's own data.</summary>
    public LocalAnalyticsLog(string? directory) { FilePath = directory == null ? null : Path.Combine(directory, FileName); }

    public string? FilePath { get; }

    /// <summary>The lines of a log without a folder, oldest first (the last thousand).</summary>
    public IReadOnlyList<string> KeptLines => _kept;

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        if (FilePath == null)
        {
            _kept.Add(FormatLine(name, parameters, DateTime.UtcNow));
            if (_kept.Count > 1000) _kept.RemoveRange(0, 500);
            return;
        }
        if (_failed) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, FormatLine(name, parameters, DateTime.UtcNow) + "\n", NoBom);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            EngineHost.CurrentOrNull?.Log.Warning($"Analytics log '{FilePath}' cannot be written ({e.Message}); events are no longer recorded.");
        }
    }

    /// <summary>{"time":…,"event":…,"params":{"name":"value",…}}, parameters in the order given.</summary>
    public static string FormatLine(string name, IReadOnlyList<KeyValuePair<string, string>> parameters, DateTime utc)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            w.WriteStartObject("params");
            foreach (var p in parameters) w.WriteString(p.Key, p.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
