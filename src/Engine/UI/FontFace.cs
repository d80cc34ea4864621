/*
 * Pairs one loaded atlas with a codepoint-to-glyph map, filled once in the constructor, through
 * which Advance finds the glyph whose width it scales.
 */
using RL = Raylib_cs;

namespace MergeRoll.Engine.UI;

/// <summary>One loaded font atlas at one pixel size (window only).</summary>
internal sealed class FontFace
{
    private readonly Dictionary<int, int> _index = new();

    public unsafe FontFace(RL.Font font, bool trueType)
    {
        Font = font;
        IsTrueType = trueType;
        // A codepoint listed twice keeps its first glyph; Add would throw on the second.
        for (int i = 0; i < font.GlyphCount; i++) _index.TryAdd(font.Glyphs[i].Value, i);
    }

    public RL.Font Font { get; }
    public bool IsTrueType { get; }
    public int BaseSize => Font.BaseSize;
    public int GlyphCount => Font.GlyphCount;

    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>Glyph index, falling back to '?' for characters the atlas lacks.</summary>
    public int IndexOf(int codepoint) =>
        _index.TryGetValue(codepoint, out int i) ? i : _index.TryGetValue('?', out i) ? i : 0;

    /// <summary>
    /// Scales the atlas advance to the asked size: 30 at BaseSize 64 gives 15 at size 32. A zero
    /// AdvanceX falls back to the glyph's atlas rectangle width.
    /// </summary>
    public unsafe float Advance(int codepoint, float size)
    {
        int i = IndexOf(codepoint);
        var g = Font.Glyphs[i];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[i].Width;
        return adv * size / Font.BaseSize;
    }
}
