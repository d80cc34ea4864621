using System.Collections;
using MergeRoll.Engine.Core;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Services;

namespace MergeRoll.Game.UI;

// The state machine: after the change's delay the entry action of the state's row in the screen table shows and
// hides its screens; and the ways into a run and back to the menu.
public partial class UIManager
{
    /// <summary>Blocks input at once; after <paramref name="duration"/> real seconds switches to the
    /// state's screens and lets input through again. Never completes within the call.</summary>
    public void UIState(UISTATE state, float duration = 0f)
    {
        Raycast?.SetActive(true);
        AdsManager.Instance?.HideBanner();
        _pendingStates++;
        Chronos.WaitOnRealtimeSecond(() =>
        {
            _pendingStates--;
            Enter(state);
            currState = state;
            Raycast?.SetActive(false);
            StateEntered?.Invoke(state);
        }, duration);
    }

    /// <summary>Raised after a state's entry actions have run and it is recorded (for records of a session).</summary>
    public event Action<UISTATE>? StateEntered;

    /// <summary>The entry action of the state's row, then the screens whose rows ask to be hidden by it too.
    /// A state without a row (SONGSELECT, PAUSE, PRESTIGE) changes no screen.</summary>
    private void Enter(UISTATE state)
    {
        RowOf(state)?.Enter?.Invoke(this);
        foreach (var row in _rows)
            if (Array.IndexOf(row.HiddenBy, state) >= 0) Hide(row.Name);
    }

    private ScreenRow? RowOf(UISTATE state)
    {
        foreach (var row in _rows)
            if (row.State == state) return row;
        return null;
    }

    /// <summary>Shows the named screen, if it is made.</summary>
    public void Show(string screen) => ScreenObject(screen)?.SetActive(true);

    /// <summary>Hides the named screens that are made, in the order given.</summary>
    public void Hide(params ReadOnlySpan<string> screens)
    {
        foreach (var name in screens) ScreenObject(name)?.SetActive(false);
    }

    /// <summary>Shows or hides the full-screen input blocker at once.</summary>
    public void RaycastTarget(bool act) => Raycast?.SetActive(act);

    /// <summary>The gate between the menu and a run: the first three runs show the how-to-play overlay first.</summary>
    public void SetActiveTutorial(bool act = true)
    {
        var gm = GM;
        if (gm == null) return;
        if (gm.TutorialCount >= 3)
        {
            UIState(UISTATE.INGAME, 0);
            gm.IsGameplay = true;
            gm.levelController?.UnfreezeBall();
            AudioManager.Instance?.PlayBGM(true);
            return;
        }
        Hide(ScreenNames.MainMenu);
        // Without an overlay to close, the run starts as if it had been closed at once.
        if (act && Tutorial == null) act = false;
        Tutorial?.SetActive(act);
        if (act) return;
        AudioManager.Instance?.PlayBGM(true);
        UIState(UISTATE.INGAME, 0);
        gm.IsGameplay = true;
        gm.TutorialCount = gm.TutorialCount + 1;
        gm.levelController?.UnfreezeBall();
    }

    /// <summary>The back-to-menu transition: the stage of the stored level is rebuilt behind a zoom.</summary>
    public void StartTransition(float delay = 0f, bool loadStage = true)
    {
        if (Transition is not { } cover || uiTransition is not { } transition) { StartCoroutine(NoTransition(delay, !loadStage, UISTATE.MENU)); return; }
        cover.SetActive(true);
        transition.StartTransition(loadStage, delay);
    }

    /// <summary>Straight into a run: the stage is rebuilt behind a zoom and the run starts.</summary>
    public void StartTransition(bool retry = true, float delay = 0f)
    {
        if (Transition is not { } cover || uiTransition is not { } transition) { StartCoroutine(NoTransition(delay, !retry, UISTATE.INGAME)); return; }
        cover.SetActive(true);
        transition.StartTransition(delay, retry);
    }

    // Without the transition screen the stage is still rebuilt and the state entered, only without the cover.
    private IEnumerator NoTransition(float delay, bool next, UISTATE state)
    {
        yield return new WaitForSecondsRealtime(delay);
        if (GM != null) yield return GM.LoadLevel(next);
        UIState(state, 0);
        if (state == UISTATE.INGAME) UITransition.BeginRun();
    }
}
