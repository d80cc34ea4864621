using MergeRoll.Engine.UI;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Bot;

/// <summary>How the built-in player treats the simulated ads: it watches videos to the end and closes an
/// interstitial as soon as its close button shows, as a patient person would.</summary>
public sealed partial class AutoPlayer
{
    /// <summary>Set by a tour step that handles an ad card itself (to close a video early, say).</summary>
    public bool LeaveAdsAlone { get; set; }

    /// <summary>Whether an ad card owns the screen this frame (then nothing else is pressed).</summary>
    private bool WatchAd()
    {
        var sim = AdsManager.Instance?.Simulator;
        if (sim == null) return false;
        if (sim.BannerVisible) ScreensSeen.Add(ButtonNames.Banner);
        if (sim.Showing == AdCardKind.None) return false;
        ScreensSeen.Add(sim.Showing.ToString());
        if (_held || LeaveAdsAlone) { Release(); return true; }
        if (sim.Showing == AdCardKind.Interstitial && sim.CloseButton?.GetComponent<RectTransform>() is { } close)
        {
            Press(UiInput.ViewPositionOf(close));
            Pressed.Add(close.Name);
            Clicks++;
        }
        return true;
    }
}
