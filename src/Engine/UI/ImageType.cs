namespace MergeRoll.Engine.UI;

/// <summary>How an image uses its rectangle: the whole sprite stretched, a 9-slice with fixed corners, or
/// a part of the sprite revealed by <see cref="Image.FillAmount"/>.</summary>
public enum ImageType { Simple, Sliced, Filled }
