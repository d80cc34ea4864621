using MergeRoll.Engine.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Services;

namespace MergeRoll.Game.UI;

/// <summary>What a pressed button gives back: a sound and a short buzz, and for the buttons the analytics
/// catalogue counts, their "button_click" event. Handlers that log other events around the click call
/// <see cref="Log"/> where the event belongs in their order.</summary>
public static class ClickFeedback
{
    /// <summary>Length of a click's buzz in milliseconds.</summary>
    public const int VibrationMs = 25;

    public static void Play(SFX sound = SFX.ACCEPT)
    {
        AudioManager.Instance?.PlaySFX(sound);
        EngineHost.Current.Vibration.Vibrate(VibrationMs);
    }

    /// <summary>The sound and buzz, then the button's event.</summary>
    public static void Play(string buttonName, SFX sound = SFX.ACCEPT)
    {
        Play(sound);
        Log(buttonName);
    }

    public static void Log(string buttonName) => AdsManager.Instance?.SendAnalytics("button_click", "button_name", buttonName);
}
