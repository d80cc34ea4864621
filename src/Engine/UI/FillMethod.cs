namespace MergeRoll.Engine.UI;

/// <summary>Direction of a filled image: along an axis, or a sweep around the centre.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }
