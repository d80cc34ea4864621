using System.Globalization;
using System.Text.Json;

namespace MergeRoll.Game.Services;

/// <summary>One configuration value as JSON gave it. Reads are strict: a value is a boolean only when it
/// is JSON true or false, an integer only when it is a whole number within 64 bits, a text only when it
/// is a JSON string of valid UTF-8, so a wrong type is noticed instead of turning into a zero or an empty text.</summary>
public readonly struct RemoteConfigValue
{
    private readonly JsonElement _element;

    private RemoteConfigValue(JsonElement element, bool fromServer)
    {
        _element = element;
        FromServer = fromServer;
        Exists = true;
    }

    public static RemoteConfigValue Missing => default;

    public static RemoteConfigValue Remote(JsonElement element) => new(element.Clone(), true);

    public static RemoteConfigValue Default(object value) => new(JsonSerializer.SerializeToElement(value), false);

    /// <summary>False for a key with neither a server value nor a default.</summary>
    public bool Exists { get; }

    /// <summary>True when the value came from the server, false for a registered default.</summary>
    public bool FromServer { get; }

    public bool TryGetBoolean(out bool value)
    {
        value = false;
        if (!Exists) return false;
        if (_element.ValueKind == JsonValueKind.True) { value = true; return true; }
        return _element.ValueKind == JsonValueKind.False;
    }

    public bool TryGetInt64(out long value)
    {
        value = 0;
        if (!Exists || _element.ValueKind != JsonValueKind.Number) return false;
        if (_element.TryGetInt64(out value)) return true;
        // 1e3 or 15.0 are whole numbers too; 1.5 and anything past 64 bits are not.
        if (_element.TryGetDecimal(out var d) && d == decimal.Truncate(d) && d >= long.MinValue && d <= long.MaxValue)
        {
            value = (long)d;
            return true;
        }
        return false;
    }

    public bool TryGetString(out string value)
    {
        value = "";
        if (!Exists || _element.ValueKind != JsonValueKind.String) return false;
        // A text whose bytes are not UTF-8 (or that escapes half a character) has no value as a string.
        try { value = _element.GetString()!; }
        catch (InvalidOperationException) { return false; }
        return true;
    }

    /// <summary>A short account for a warning: the JSON kind and, if short, the text itself.</summary>
    public override string ToString()
    {
        if (!Exists) return "missing";
        string raw;
        try { raw = _element.GetRawText(); }
        catch (InvalidOperationException) { raw = "(not valid UTF-8)"; }
        if (raw.Length > 40) raw = raw[..40] + "...";
        string kind = _element.ValueKind switch
        {
            JsonValueKind.True or JsonValueKind.False => "boolean",
            JsonValueKind.Number => "number",
            JsonValueKind.String => "text",
            JsonValueKind.Array => "list",
            JsonValueKind.Object => "object",
            JsonValueKind.Null => "null",
            _ => _element.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture),
        };
        return kind == "null" ? "null" : $"{kind} {raw}";
    }
}
