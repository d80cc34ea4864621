using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.UI;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Bot;

// Clicking on through the screens between runs when no tour step drives them.
public sealed partial class AutoPlayer
{
    // What the player presses, in this order of preference, when several are in sight: through the
    // introduction and the how-to overlay, play, resume a pause, take a revive, take the plain reward
    // (or leave a lost run), and out of any screen it opened by accident.
    private static readonly string[] PlayOrder =
    {
        ButtonNames.AdClose, ButtonNames.IntroPlay, ButtonNames.IntroNext, ButtonNames.TutorialClose, ButtonNames.Resume, ButtonNames.Start, ButtonNames.Upgrade, ButtonNames.Revive, ButtonNames.ContinueWin, ButtonNames.ContinueLose, ButtonNames.ContinueProgress, ButtonNames.Retry, ButtonNames.NoThanks, ButtonNames.CloseSettings, ButtonNames.Cancel, ButtonNames.ShopHome, ButtonNames.DailyClose,
    };

    private void ClickThrough(Vector2 screen)
    {
        if (_held) { Release(); return; }
        double now = EngineHost.Current.Time.RealTime;
        if (now < _nextClickAt) return;

        Selectable? pick = null;
        foreach (var name in PlayOrder)
            if ((pick = Reachable(name)) != null) break;
        if (pick == null)
        {
            // A screen the list does not know: the last button in sight (result screens put their plain
            // way on after the video offer).
            foreach (var b in Scene().FindObjectsOfType<Button>())
            {
                if (!b.IsActiveAndEnabled || !b.Interactable || b.GetComponent<RectTransform>() == null || b.Name == ButtonNames.Banner) continue;
                var at = UiInput.ViewPositionOf(b.GetComponent<RectTransform>()!);
                var top = UiInput.RaycastAt(at);
                if (top == null || !top.Transform.IsChildOf(b.Transform)) continue;
                pick = b;
            }
        }
        if (pick == null) { Release(); return; }
        Click(pick, now);
    }

    // Holds the pointer down on a control (released next frame) and waits a moment before the next click.
    private void Click(Selectable control, double now)
    {
        Press(UiInput.ViewPositionOf(control.GetComponent<RectTransform>()!));
        Pressed.Add(control.Name);
        Clicks++;
        _nextClickAt = now + ClickPause;
    }
}
