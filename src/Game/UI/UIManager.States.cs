using System.Collections;
using MergeRoll.Engine.Core;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Services;

namespace MergeRoll.Game.UI;

// The state machine: each state's entry action shows and hides its screens after the change's delay, and the
// ways into a run and back to the menu.
public partial class UIManager
{
    /// <summary>Blocks input at once; after <paramref name="duration"/> real seconds switches to the
    /// state's screens and lets input through again. Never completes within the call.</summary>
    public void UIState(UISTATE state, float duration = 0f)
    {
        _raycast?.SetActive(true);
        AdsManager.Instance?.HideBanner();
        _pendingStates++;
        Chronos.WaitOnRealtimeSecond(() =>
        {
            _pendingStates--;
            Enter(state);
            currState = state;
            _raycast?.SetActive(false);
            StateEntered?.Invoke(state);
        }, duration);
    }

    /// <summary>Raised after a state's entry actions have run and it is recorded (for records of a session).</summary>
    public event Action<UISTATE>? StateEntered;

    private void Enter(UISTATE state)
    {
        var ads = AdsManager.Instance;
        switch (state)
        {
            case UISTATE.MENU:
                ads?.ShowBanner();
                uiMenu?.EnableUI();
                Show(_mainMenu);
                Hide(loadingScreen); Hide(_leave); Hide(_gameplay); Hide(_settings); Hide(_win);
                Hide(_shop); Hide(_lose); Hide(_progressSkin); Hide(_daily);
                break;
            case UISTATE.LEAVE:
                Hide(_mainMenu); Show(_leave);
                break;
            case UISTATE.INGAME:
                ads?.ShowBanner();
                uiGameplay?.EnableUI();
                Time.TimeScale = 1f;
                Hide(_win); Hide(_lose); Hide(_mainMenu);
                Show(_gameplay);
                Hide(_revive); Hide(_tutorial);
                break;
            case UISTATE.SETTINGS:
                uiSettings?.EnableUI();
                Show(_settings);
                break;
            case UISTATE.WIN:
                ads?.ShowInterstitial(true);
                _uiWin?.EnableUI();
                Time.TimeScale = 1f;
                Hide(_gameplay); Show(_win); Hide(_lose);
                break;
            case UISTATE.LOSE:
                ads?.ShowInterstitial(false);
                Show(_lose);
                _uiLose?.EnableUI();
                Time.TimeScale = 1f;
                Hide(_gameplay); Hide(_revive); Hide(_win);
                break;
            case UISTATE.SHOP:
                EnableShop();
                Show(_shop); Hide(_mainMenu);
                break;
            case UISTATE.REVIVE:
                Hide(_gameplay); Show(_revive);
                _uiRevive?.EnableUI();
                break;
            case UISTATE.PROGRESS_SKIN:
                Show(_progressSkin);
                EnableProgressSkin();
                Hide(_win);
                break;
            case UISTATE.DAILY:
                Show(_daily);
                EnableDaily();
                Hide(_mainMenu); Hide(_win); Hide(_lose); Hide(_progressSkin);
                break;
        }
    }

    private void EnableShop() => uiShop?.EnableUI();
    private void EnableProgressSkin() => _uiProgressSkin?.EnableUI();
    private void EnableDaily() => uiDaily?.EnableUI();

    private static void Show(GameObject? go) => go?.SetActive(true);
    private static void Hide(GameObject? go) => go?.SetActive(false);

    /// <summary>Shows or hides the full-screen input blocker at once.</summary>
    public void RaycastTarget(bool act) => _raycast?.SetActive(act);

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
        Hide(_mainMenu);
        // Without an overlay to close, the run starts as if it had been closed at once.
        if (act && _tutorial == null) act = false;
        _tutorial?.SetActive(act);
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
        if (_transition == null || _uiTransition == null) { StartCoroutine(NoTransition(delay, !loadStage, UISTATE.MENU)); return; }
        _transition.SetActive(true);
        _uiTransition.StartTransition(loadStage, delay);
    }

    /// <summary>Straight into a run: the stage is rebuilt behind a zoom and the run starts.</summary>
    public void StartTransition(bool retry = true, float delay = 0f)
    {
        if (_transition == null || _uiTransition == null) { StartCoroutine(NoTransition(delay, !retry, UISTATE.INGAME)); return; }
        _transition.SetActive(true);
        _uiTransition.StartTransition(delay, retry);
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
