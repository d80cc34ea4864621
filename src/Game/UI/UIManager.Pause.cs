using MergeRoll.Engine.Assets;
using MergeRoll.Engine.Core;
using MergeRoll.Game.Core;

namespace MergeRoll.Game.UI;

// Pausing a run: when it may be paused, and the pause screen made on first use.
public partial class UIManager
{
    /// <summary>Whether a run is under way that a pause may interrupt: playing, not yet at the finish,
    /// with no other screen over the display.</summary>
    public bool CanPause()
    {
        var gm = GM;
        if (gm == null || currState != UISTATE.INGAME || IsChanging || IsPaused) return false;
        if (Raycast is { ActiveSelf: true } || Tutorial is { ActiveSelf: true } || Transition is { ActiveSelf: true }) return false;
        var pm = gm.levelController?.playerMove;
        return gm.IsGameplay && pm != null && !pm.isFinish && Time.TimeScale > 0f;
    }

    /// <summary>Opens the pause screen with the game clock stopped, if a run may be paused now.</summary>
    public void OpenPause()
    {
        // During the resume countdown the card is gone and the clock is about to run: pause again.
        if (IsPaused)
        {
            if (uiPause is { IsCountingDown: true } counting) counting.Open();
            return;
        }
        if (!CanPause()) return;
        if (Pause is not { } pause)
        {
            var template = Resources.Load<Template>(Const.UI_PATH + ScreenNames.Pause);
            if (template == null || canvas == null) return;
            pause = template.Instantiate(canvas);
            Keep(_rows.First(r => r.Name == ScreenNames.Pause), pause);
            uiPause?.Init();
            // Above every other screen, under the transition that its home button starts and the blocker.
            Transition?.Transform.SetAsLastSibling();
            Raycast?.Transform.SetAsLastSibling();
        }
        Time.TimeScale = 0f;
        pause.SetActive(true);
        uiPause?.Open();
    }
}
