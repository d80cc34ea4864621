using System.Globalization;
using System.Text.Json;

namespace MergeRoll.Game.Services;

/// <summary>A remote configuration server's "ask me again later" (a 429's retry time), kept in a small file of the
/// data folder so that it outlives the launch: <code>{ "source": "https://…/config.json", "until": "2027-01-02T06:00:00Z" }</code>
/// It holds for the source it came from only.</summary>
public static class ThrottleHold
{
    public const string FileName = "remote-config-hold.json";

    /// <summary>The stored hold for <paramref name="source"/>, or <see cref="DateTime.MinValue"/>. A hold further than
    /// <paramref name="max"/> ahead is cut to it, and the file with it, so it ends; a file that is not a hold is moved
    /// aside. Either is said in <paramref name="problem"/>.</summary>
    public static DateTime Read(string path, string source, DateTime utcNow, TimeSpan max, out string? problem)
    {
        problem = null;
        string text;
        try
        {
            if (!File.Exists(path)) return DateTime.MinValue;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"The stored hold of the remote configuration '{path}' cannot be read ({e.Message}); the server is asked as usual.";
            return DateTime.MinValue;
        }
        if (!TryParse(text, out var heldSource, out var until, out var why))
        {
            string aside = path + ".unreadable";
            try
            {
                File.Move(path, aside, overwrite: true);
                problem = $"The stored hold of the remote configuration '{path}' is not one ({why}); it was moved to '{aside}' and the server is asked as usual.";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"The stored hold of the remote configuration '{path}' is not one ({why}) and could not be moved aside ({e.Message}); the server is asked as usual.";
            }
            return DateTime.MinValue;
        }
        if (heldSource != source) return DateTime.MinValue;
        if (until - utcNow > max)
        {
            var cut = utcNow + max;
            string? notStored = Write(path, source, cut);
            problem = $"The stored hold of the remote configuration '{path}' runs until {Format(until)}, further ahead than {max.TotalHours.ToString(CultureInfo.InvariantCulture)} hours; it holds until {Format(cut)} instead"
                + (notStored == null ? "." : $" (the file could not be updated: {notStored}).");
            return cut;
        }
        return until;
    }

    /// <summary>Stores a hold, replacing the file whole; the reason when it cannot be written, else null.</summary>
    public static string? Write(string path, string source, DateTime untilUtc)
    {
        string temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, JsonSerializer.Serialize(new Dictionary<string, string> { ["source"] = source, ["until"] = Format(untilUtc) }));
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return e.Message;
        }
    }

    private static bool TryParse(string text, out string source, out DateTime until, out string why)
    {
        source = ""; until = DateTime.MinValue; why = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("source", out var s) || s.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("until", out var u) || u.ValueKind != JsonValueKind.String)
            {
                why = "it needs a \"source\" and an \"until\" text";
                return false;
            }
            source = s.GetString()!;
            if (!DateTime.TryParse(u.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out until))
            {
                why = $"\"until\" is not a time: {u.GetRawText()}";
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            why = e.Message;
            return false;
        }
    }

    private static string Format(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
