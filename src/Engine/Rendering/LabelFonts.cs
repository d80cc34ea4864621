using RL = Raylib_cs;

namespace MergeRoll.Engine;

/// <summary>Where 3D labels get their glyph atlas. Uses the built-in font until a TrueType font is wired in.</summary>
internal static class LabelFonts
{
    public static RL.Font For(int size) => RL.Raylib.GetFontDefault();
}
