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
        if (_raycast is { ActiveSelf: true } || _tutorial is { ActiveSelf: true } || _transition is { ActiveSelf: true }) return false;
        var pm = gm.levelController?.playerMove;
        return gm.IsGameplay && pm != null && !pm.isFinish && Time.TimeScale > 0f;
    }

    /// <summary>Opens the pause screen with the game clock stopped, if a run may be paused now.</summary>
    public void OpenPause()
    {
        // During the resume countdown the card is gone and the clock is about to run: pause again.
        if (IsPaused)
        {
            if (_uiPause is { IsCountingDown: true } counting) counting.Open();
            return;
        }
        if (!CanPause()) return;
        if (_pause == null)
        {
            var template = Resources.Load<Template>(Const.UI_PATH + ScreenNames.Pause);
            if (template == null || canvas == null) return;
            _pause = template.Instantiate(canvas);
            _uiPause = _pause.GetComponent<UIPause>();
            _uiPause?.Init();
            // Above every other screen, under the transition that its home button starts and the blocker.
            _transition?.Transform.SetAsLastSibling();
            _raycast?.Transform.SetAsLastSibling();
        }
        Time.TimeScale = 0f;
        _pause.SetActive(true);
        _uiPause?.Open();
    }
}
