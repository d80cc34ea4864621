namespace MergeRoll.Game.Bot;

/// <summary>How the built-in player steers a run.</summary>
public enum RunIntent { Win, Lose }
