using RL = Raylib_cs;

using MergeRoll.Engine.UI;

namespace MergeRoll.Engine.Rendering;

/// <summary>Where 3D labels get their glyph atlas: the UI's bold TrueType face at the nearest atlas size
/// (the built-in bitmap font when no TrueType file was found).</summary>
internal static class LabelFonts
{
    public static RL.Font For(int size) => Fonts.GetFont(Math.Clamp(size, 16, 256), bold: true);
}
