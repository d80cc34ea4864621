using MergeRoll.Engine.Platform;
using MergeRoll.Game.Services;

namespace MergeRoll.Game.UI;

// The back key, routed by the current state, and the pause keys.
public partial class UIManager
{
    protected override void Update()
    {
        var input = Input.Current;
        if (input.PausePressed || input.FocusLost) OpenPause();
        if (!input.BackPressed) return;
        if (_raycast != null && _raycast.ActiveInHierarchy) return;
        // A full-window ad has the back key (as on a phone, where it covers the app).
        if (AdsManager.Instance?.Simulator is { Showing: not AdCardKind.None }) return;
        switch (currState)
        {
            case UISTATE.MENU:
                ClickFeedback.Play();
                UIState(UISTATE.LEAVE, 0);
                break;
            case UISTATE.LEAVE:
                _uiLeave?.Cancel();
                break;
            case UISTATE.SETTINGS:
                uiSettings?.Accept();
                break;
            case UISTATE.SHOP:
                uiShop?.Home();
                break;
            case UISTATE.DAILY:
                uiDaily?.Close();
                break;
            case UISTATE.INGAME:
                // Escape during a run pauses it; the run itself cannot be left by the back key.
                if (IsPaused) _uiPause?.Resume();
                else OpenPause();
                break;
        }
    }
}
