using MergeRoll.Engine.Core;
using MergeRoll.Engine.UI;

namespace MergeRoll.Game.UI;

/// <summary>The button each screen's keyboard and gamepad focus starts on, by object name; a screen without one
/// starts on its first button in reading order.</summary>
public static class MainButtons
{
    public static readonly (string Screen, string Button)[] Table =
    {
        // The first-start introduction sits on the how-to overlay's screen.
        (ScreenNames.Tutorial, ButtonNames.IntroNext), (ScreenNames.Tutorial, ButtonNames.IntroPlay),
        (ScreenNames.Tutorial, ButtonNames.TutorialClose),
        (ScreenNames.MainMenu, ButtonNames.Start),
        (ScreenNames.Pause, ButtonNames.Resume),
        (ScreenNames.Revive, ButtonNames.Revive),
        (ScreenNames.Win, ButtonNames.WatchAds),
        (ScreenNames.Lose, ButtonNames.Retry),
        // Leaving the game is the one a stray Enter must not take.
        (ScreenNames.Leave, ButtonNames.Cancel),
        (ScreenNames.Settings, ButtonNames.CloseSettings),
    };

    public static void Declare(EngineHost host)
    {
        foreach (var (_, button) in Table) UiInput.DeclareMainButton(host, button);
    }
}
