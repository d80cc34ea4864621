namespace MergeRoll.Game.UI;

/// <summary>The screens by the names of their templates under the UI folder and of their objects on the canvas.</summary>
public static class ScreenNames
{
    public const string Loading = "Loading";
    public const string MainMenu = "MainMenu";
    public const string Gameplay = "Gameplay";
    /// <summary>The how-to overlay, with the first-start introduction above it.</summary>
    public const string Tutorial = "Tutorial";
    public const string Shop = "Shop";
    public const string Daily = "Daily";
    public const string Settings = "Settings";
    public const string Revive = "Revive";
    public const string Win = "Win";
    public const string Lose = "Lose";
    public const string ProgressSkin = "ProgressSkin";
    public const string Leave = "Leave";
    public const string ChallengeDone = "ChallengeDone";
    public const string NoConnection = "NoConnection";
    public const string Transition = "Transition";
    /// <summary>The full-screen input blocker.</summary>
    public const string Raycast = "Raycast";
    public const string Pause = "Pause";
}
