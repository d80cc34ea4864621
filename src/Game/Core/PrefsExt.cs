using System.Globalization;
using MergeRoll.Engine.Storage;

namespace MergeRoll.Game.Core;

/// <summary>Bool and double encodings on top of the store: bools as the integers 1 and 0, doubles as their
/// shortest exact text.</summary>
public static class PrefsExt
{
    public static void SetBool(string name, bool booleanValue) => Prefs.SetInt(name, booleanValue ? 1 : 0);

    /// <summary>True exactly when the stored integer is 1; an absent key is false.</summary>
    public static bool GetBool(string name) => Prefs.GetInt(name, 0) == 1;

    public static bool GetBool(string name, bool defaultValue) => Prefs.HasKey(name) ? Prefs.GetInt(name, 0) == 1 : defaultValue;

    public static void SetDouble(string key, double value) => Prefs.SetString(key, ToText(value));

    public static double GetDouble(string key) => GetDouble(key, 0);

    /// <summary>An empty text reads as 0; a text that is not a number reads as the default.</summary>
    public static double GetDouble(string key, double defaultValue)
    {
        var text = Prefs.GetString(key, ToText(defaultValue));
        if (text.Length == 0) return 0;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;
    }

    // "R" is the shortest text that parses back to exactly the same double.
    private static string ToText(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}
