using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>The button each screen's keyboard and gamepad focus starts on, by object name; a screen without one
/// starts on its first button in reading order.</summary>
public static class MainButtons
{
    public static readonly (string Screen, string Button)[] Table =
    {
        ("FirstTutorial", "intro_next"), ("FirstTutorial", "intro_play"),
        ("Tutorial", "tutorial_close"),
        ("MainMenu", "start"),
        ("Pause", "resume"),
        ("Revive", "Revive"),
        ("Win", "WatchAds"),
        ("Lose", "Retry"),
        // Leaving the game is the one a stray Enter must not take.
        ("Leave", "cancel"),
        ("Settings", "close_setting"),
    };

    public static void Declare(EngineHost host)
    {
        foreach (var (_, button) in Table) UiInput.DeclareMainButton(host, button);
    }
}
