namespace MergeRoll.Game.Gameplay;

/// <summary>Looping clips: the music, the water stream and the rolling marbles.</summary>
public enum BGM { BGM = 0, WATER = 1, ROLL = 2 }
