using MergeRoll.Engine.Platform;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Services;

namespace MergeRoll.Game.UI;

// The back key, routed to the back action of the current state's screen, and the pause keys.
public partial class UIManager
{
    protected override void Update()
    {
        var input = Input.Current;
        if (input.PausePressed || input.FocusLost) OpenPause();
        if (!input.BackPressed) return;
        if (Raycast is { ActiveInHierarchy: true }) return;
        // A full-window ad has the back key (as on a phone, where it covers the app).
        if (AdsManager.Instance?.Simulator is { Showing: not AdCardKind.None }) return;
        // Keyed on the recorded state, not on what shows: with the first start's introduction up the state is still
        // the menu's, and the key asks to leave.
        if (RowOf(currState) is { } row && ScreenObject(row.Name)?.GetComponent<UiScreen>()?.BackAction is { } back) back();
    }
}
