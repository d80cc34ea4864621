using System.Text.Json;
using MergeRoll.Engine.Core;

namespace MergeRoll.Game.Services;

/// <summary>How far the collector got: the sequence number of the last event the server accepted, kept
/// in "analytics-sent.json" next to the log. Replaced whole (a new file moved over the old one), so a
/// kill leaves either the old or the new number, never a mix.</summary>
public static class AnalyticsProgress
{
    public const string FileName = "analytics-sent.json";

    /// <summary>0 when nothing was sent yet; an unreadable file is reported and read as 0, which only
    /// sends events again (the collector drops repeats by their ids). A number past the last event in the
    /// folder's log is reported and read as that event: taken as it is, no event logged later would be sent.</summary>
    public static long Read(string directory, Log? log)
    {
        long? lastLogged;
        // A log that cannot be read is the log's own warning; the number is then taken as it is.
        try { lastLogged = LocalAnalyticsLog.LastSeqIn(directory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { lastLogged = null; }
        return Read(directory, log, lastLogged);
    }

    /// <summary>As <see cref="Read(string, Log?)"/>, with the last event logged already known (null: not known).</summary>
    public static long Read(string directory, Log? log, long? lastLogged)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            if (!File.Exists(path)) return 0;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("seq", out var s) && s.TryGetInt64(out var n) && n >= 0)
            {
                if (lastLogged is not { } last || n <= last) return n;
                log?.Warning($"'{path}' says the collector got to event {n}, past the last event logged ({last}); sending goes on after event {last}.");
                return last;
            }
            log?.Warning($"'{path}' does not say how far the analytics collector got; events are sent again from the start.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log?.Warning($"'{path}' cannot be read ({e.Message}); events are sent again from the start.");
        }
        return 0;
    }

    public static void Write(string directory, long seq)
    {
        var path = Path.Combine(directory, FileName);
        var temp = path + ".tmp";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, long> { ["seq"] = seq }));
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
