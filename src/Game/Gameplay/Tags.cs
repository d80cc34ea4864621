namespace MergeRoll.Game.Gameplay;

/// <summary>The tags the track's colliders and the balls carry; contacts and the built-in player tell pieces apart by them.</summary>
public static class Tags
{
    /// <summary>A standing ball the player's ball may merge with (and a copy not yet counted).</summary>
    public const string Object = "Object";
    /// <summary>The player's ball during a run.</summary>
    public const string Ball = "Ball";
    /// <summary>A ball (the player's or a copy) once the finish counter has counted it.</summary>
    public const string Player = "Player";
    public const string Spike = "Spike";
    public const string Water = "Water";
    /// <summary>A launch pad.</summary>
    public const string Jump = "Jump";
    public const string Coin = "Coin";
    public const string Chest = "Chest";
    public const string Finish = "Finish";
    /// <summary>A hole of the finish slot and its dividers.</summary>
    public const string Hole = "Hole";
    /// <summary>The finish counter's trigger.</summary>
    public const string CountBall = "CountBall";
    /// <summary>Solid track with no rule of its own (floor, walls).</summary>
    public const string Untagged = "Untagged";
}
