namespace MergeRoll.Game.UI;

/// <summary>One accent per meaning for the kit's buttons.</summary>
public enum PillStyle
{
    /// <summary>Green: go on, play, accept.</summary>
    Go,
    /// <summary>Gold: take a reward.</summary>
    Reward,
    /// <summary>Red: decline, quit, danger.</summary>
    Danger,
    /// <summary>Blue with a play badge: watch a video.</summary>
    Video,
    /// <summary>Navy: a quiet secondary choice.</summary>
    Plain,
}
