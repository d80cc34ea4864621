/*
 * Turns one line of JSON text into a checked record, or into a sentence saying why it cannot be
 * one. The fields are tested in a fixed order and the first problem ends the check, so a line with
 * several reports just one. The catalogue is asked last, once every parameter is known to be a
 * text. In the returned pair exactly one half is null.
 */
using System.Globalization;
using System.Text.Json;
using MergeRoll.Game.Services;

namespace MergeRoll.Collector;

/// <summary>One event as the game logs it, checked: the fields of the right types and the event and its
/// parameters as the catalogue has them. <see cref="Params"/> is the parameters' JSON text as sent.</summary>
public sealed record EventLine(string Id, string Session, long Seq, string Time, string Event, string Params)
{
    /// <summary>The event of a line, or why the line cannot be taken as one.</summary>
    public static (EventLine? Event, string? Problem) Check(string line)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(line); }
        catch (JsonException e) { return (null, $"not JSON ({e.Message})"); }
        // The elements read below point into the document's memory, which is released when this
        // block ends, so whatever the record keeps must be copied out as strings before then.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, $"not a JSON object but {Kind(root.ValueKind)}");
            // An empty text sets the problem yet still returns "", so callers must test the
            // problem and not the result.
            string? Text(string name, out string? problem)
            {
                problem = null;
                if (!root.TryGetProperty(name, out var v)) { problem = $"\"{name}\" is missing"; return null; }
                if (v.ValueKind != JsonValueKind.String) { problem = $"\"{name}\" is {Kind(v.ValueKind)}, not a text"; return null; }
                var s = v.GetString()!;
                if (s.Length == 0) problem = $"\"{name}\" is empty";
                return s;
            }
            var id = Text("id", out var p);
            if (p != null) return (null, p);
            var session = Text("session", out p);
            if (p != null) return (null, p);
            if (!root.TryGetProperty("seq", out var seqValue)) return (null, "\"seq\" is missing");
            // The kind is tested first because TryGetInt64 throws on anything but a number. It
            // returns false for 1.5 or a value beyond 64 bits, and 0 fails the last test.
            if (seqValue.ValueKind != JsonValueKind.Number || !seqValue.TryGetInt64(out var seq) || seq < 1)
                return (null, $"\"seq\" is {Kind(seqValue.ValueKind)}, not a whole number from 1");
            var time = Text("time", out p);
            if (p != null) return (null, p);
            if (!DateTime.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _))
                return (null, "\"time\" is not a date and time");
            var name = Text("event", out p);
            if (p != null) return (null, p);
            if (!root.TryGetProperty("params", out var ps)) return (null, "\"params\" is missing");
            if (ps.ValueKind != JsonValueKind.Object) return (null, $"\"params\" is {Kind(ps.ValueKind)}, not an object");
            // A list keeps a parameter name that occurs twice, so the catalogue sees both entries.
            var list = new List<KeyValuePair<string, string>>();
            foreach (var kv in ps.EnumerateObject())
            {
                if (kv.Value.ValueKind != JsonValueKind.String) return (null, $"parameter \"{kv.Name}\" is {Kind(kv.Value.ValueKind)}, not a text");
                list.Add(new(kv.Name, kv.Value.GetString()!));
            }
            var wrong = AnalyticsCatalogue.Problem(name!, list);
            if (wrong != null) return (null, wrong);
            return (new EventLine(id!, session!, seq, time!, name!, ps.GetRawText()), null);
        }
    }

    private static string Kind(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
