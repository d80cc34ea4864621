namespace MergeRoll.Game.Services;

/// <summary>How the built-in advertising simulator behaves, so that every ad path can be reached by hand and by tests.</summary>
public enum AdSimulatorMode
{
    /// <summary>Every ad loads at once and shows.</summary>
    Ready,
    /// <summary>Nothing ever loads: no video is available, interstitials and the banner fail to load.</summary>
    Never,
    /// <summary>Ads load, but every show fails (and the banner fails to load).</summary>
    Failing,
    /// <summary>Every load takes <see cref="AdSimulatorSettings.LoadSeconds"/>; a video must load again after each showing.</summary>
    Slow,
}
