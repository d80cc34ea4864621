namespace MergeRoll.Game;

/// <summary>How the built-in player steers a run.</summary>
public enum RunIntent { Win, Lose }
