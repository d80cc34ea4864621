/*
 * Turns label markup into a flat list of characters and inline sprites, each carrying its resolved
 * style, so that code using the list needs no knowledge of tags. Parse scans the text once and
 * offers each bracketed piece to TryTag, which either applies it to the shared colour and size
 * stacks, the bold depth or the item list, or rejects it without changing them. Strip runs the
 * same scan and keeps the characters alone.
 */
using System.Globalization;
using System.Text;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.UI;

/// <summary>One piece of parsed text: a character or an inline sprite, with its style.</summary>
public readonly record struct TextItem(int Codepoint, int SpriteIndex, Color? Color, float SizeScale, float? AbsoluteSize, bool Bold)
{
    /// <summary>
    /// The index decides the kind: characters carry -1, while a sprite carries codepoint 0.
    /// </summary>
    public bool IsSprite => SpriteIndex >= 0;
    public bool IsNewline => Codepoint == '\n' && SpriteIndex < 0;
    public bool IsSpace => SpriteIndex < 0 && (Codepoint == ' ' || Codepoint == '\t');
}

/// <summary>Parses the markup labels use: &lt;sprite=N&gt;, &lt;color=#RRGGBB&gt; or a colour name,
/// &lt;b&gt;, &lt;size=N&gt; (reference units, or N% of the label's size), each with its closing tag.
/// Anything else in angle brackets stays literal text, so a stray "&lt;" never eats a label.</summary>
public static class RichText
{
    /// <summary>
    /// Ignores case because the tag's value is looked up as typed, not lowered.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = Color.Green,
        ["blue"] = Color.Blue, ["yellow"] = Color.Yellow, ["orange"] = new(1f, 0.5f, 0f), ["grey"] = Color.Gray, ["gray"] = Color.Gray,
    };

    public static List<TextItem> Parse(string? text, bool rich, bool bold)
    {
        var items = new List<TextItem>();
        if (string.IsNullOrEmpty(text)) return items;
        var colors = new Stack<Color>();
        var sizes = new Stack<(float Scale, float? Abs)>();
        int boldDepth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                // A rejected tag emits just its "<" and scanning resumes at the next character, so
                // in "<<b>" the first bracket stays literal and the bold tag still works.
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), items, colors, sizes, ref boldDepth, bold))
                {
                    i = close;
                    continue;
                }
            }
            // Dropping the carriage return makes a CRLF pair count as one newline.
            if (ch == '\r') continue;
            int cp = ch;
            // A surrogate pair becomes one item, and the extra step skips its second half.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(ch, text[i + 1]); i++; }
            // The innermost size wins and nested sizes don't multiply: 50% inside 50% gives 0.5,
            // not 0.25.
            var (scale, abs) = sizes.Count > 0 ? sizes.Peek() : (1f, (float?)null);
            items.Add(new TextItem(cp, -1, colors.Count > 0 ? colors.Peek() : null, scale, abs, bold || boldDepth > 0));
        }
        return items;
    }

    /// <summary>
    /// Returns true when the tag is consumed, false when it must stay as text; every check comes
    /// before the change it protects.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, List<TextItem> items, Stack<Color> colors, Stack<(float, float?)> sizes, ref int boldDepth, bool bold)
    {
        var t = tag.Trim().ToString();
        var lower = t.ToLowerInvariant();
        switch (lower)
        {
            case "b": boldDepth++; return true;
            // A closing tag with nothing open is still consumed, and the depth can't go below
            // zero.
            case "/b": if (boldDepth > 0) boldDepth--; return true;
            case "/color": if (colors.Count > 0) colors.Pop(); return true;
            case "/size": if (sizes.Count > 0) sizes.Pop(); return true;
        }
        int eq = t.IndexOf('=');
        if (eq <= 0) return false;
        var name = lower[..eq].Trim();
        var value = t[(eq + 1)..].Trim().Trim('"', '\'');
        switch (name)
        {
            case "sprite":
            case "sprite index":
                // Negative indices are refused because a negative index marks a character.
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int idx) || idx < 0) return false;
                var (scale, abs) = sizes.Count > 0 ? sizes.Peek() : (1f, (float?)null);
                items.Add(new TextItem(0, idx, colors.Count > 0 ? colors.Peek() : null, scale, abs, bold || boldDepth > 0));
                return true;
            case "color":
            {
                Color? c = value.StartsWith('#') ? Color.FromHex(value) : Named.TryGetValue(value, out var n) ? n : null;
                // An unknown colour name leaves the tag visible as text.
                if (c == null) return false;
                colors.Push(c.Value);
                return true;
            }
            case "size":
                if (value.EndsWith('%'))
                {
                    if (!float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out float pct) || pct <= 0) return false;
                    // "50%" becomes scale 0.5 with no absolute size, whereas a plain "40" becomes
                    // scale 1 with absolute size 40.
                    sizes.Push((pct / 100f, null));
                    return true;
                }
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float sz) || sz <= 0) return false;
                sizes.Push((1f, sz));
                return true;
        }
        return false;
    }

    /// <summary>The text without markup (sprites dropped), for logs and accessibility.</summary>
    public static string Strip(string? text)
    {
        var sb = new StringBuilder();
        foreach (var it in Parse(text, true, false)) if (!it.IsSprite) sb.Append(char.ConvertFromUtf32(it.Codepoint));
        return sb.ToString();
    }
}
