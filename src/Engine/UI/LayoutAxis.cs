namespace MergeRoll.Engine.UI;

/// <summary>How a <see cref="LayoutGroup"/> arranges its children.</summary>
public enum LayoutAxis { Horizontal, Vertical, Grid }
