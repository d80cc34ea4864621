namespace MergeRoll.Game;

/// <summary>How the App starts the game.</summary>
public sealed class GameOptions
{
    /// <summary>A built-in player starts runs, steers, taps the speed bar and leaves the result screens.</summary>
    public bool Autoplay { get; set; }
}
