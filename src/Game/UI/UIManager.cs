using System.Collections;
using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>Owns every screen: creates them at boot, then switches them through <see cref="UIState"/>,
/// which blocks input for the change, and gates the start of a run.</summary>
public class UIManager : SceneSingleton<UIManager>
{
    public Transform? canvas;
    public GameObject? loadingScreen;
    private GameObject? _mainMenu;
    private GameObject? _gameplay;
    private GameObject? _leave;
    private GameObject? _win;
    private GameObject? _lose;
    private GameObject? _settings;
    private GameObject? _raycast;
    private GameObject? _transition;
    private GameObject? _tutorial;
    private GameObject? _revive;
    private GameObject? _shop;
    private GameObject? _progressSkin;
    private GameObject? _daily;
    public GameObject? challengeDone;
    public GameObject? noConnection;
    public int CheatMoney;
    public UIGameplay? uiGameplay;
    public UISTATE currState = UISTATE.MENU;
    public bool canBuy;
    public CurvedWorld? curvedWorld;
    public bool cheatMoney;

    // Until the menu and result screens exist, a plain overlay stands in for them.
    private TemporaryResultOverlay? _temporary;

    public GameObject? Gameplay => _gameplay;
    public GameObject? Raycast => _raycast;
    public GameObject? Tutorial => _tutorial;
    public TemporaryResultOverlay? Temporary => _temporary;

    private int _pendingStates;

    /// <summary>True once the boot has asked for the first screen.</summary>
    public bool BootDone { get; private set; }

    /// <summary>True while a screen change waits for its delay.</summary>
    public bool IsChanging => _pendingStates > 0;

    protected override void Start()
    {
        // Without a canvas there is nowhere to put the screens: a manager made on demand (a tool or a
        // test that needs only the state) stays idle instead of booting the game around it.
        if (canvas == null)
        {
            MDL.LogWarning("UIManager has no canvas; the boot does not run.");
            return;
        }
        StartCoroutine(Preload());
    }

    /// <summary>Starts the boot again.</summary>
    public void Init() => StartCoroutine(Preload());

    public IEnumerator Preload()
    {
        BootDone = false;
        if (loadingScreen == null) yield return Create("Loading", true, go => loadingScreen = go);
        else loadingScreen.SetActive(true);
        yield return Create("MainMenu", false, go => _mainMenu = go);
        loadingScreen?.Transform.SetAsLastSibling();
        yield return Create("Gameplay", false, go => _gameplay = go);
        yield return Create("Tutorial", false, go => _tutorial = go);
        yield return Create("Shop", false, go => _shop = go);
        yield return Create("Daily", false, go => _daily = go);
        loadingScreen?.Transform.SetAsLastSibling();
        yield return Create("Settings", false, go => _settings = go);
        yield return Create("Revive", false, go => _revive = go);
        yield return Create("Win", false, go => _win = go);
        yield return Create("Lose", false, go => _lose = go);
        yield return Create("ProgressSkin", false, go => _progressSkin = go);
        yield return Create("Leave", false, go => _leave = go);
        yield return Create("ChallengeDone", false, go => challengeDone = go);
        yield return Create("NoConnection", false, go => noConnection = go);
        yield return Create("Transition", false, go => _transition = go);
        if (_mainMenu == null || _win == null || _lose == null || _revive == null)
            _temporary = TemporaryResultOverlay.Create(canvas);
        yield return Create("Raycast", false, go => _raycast = go);

        uiGameplay = _gameplay != null ? PreLoader.Get<UIGameplay>(_gameplay) : null;
        yield return WaitForFixedUpdate.Instance;
        yield return WaitForFixedUpdate.Instance;

        if (AudioManager.Instance != null) yield return AudioManager.Instance.Preload();
        if (GameManager.Instance != null) yield return GameManager.Instance.Preload();

        yield return new WaitForSeconds(1f);

        if (cheatMoney && GameManager.Instance != null) GameManager.Instance.Money = CheatMoney;

        var gm = GameManager.Instance;
        if (gm != null && gm.FirstTutorial && gm.tutorialStart && _tutorial != null)
        {
            gm.FirstTutorial = false;
            loadingScreen?.SetActive(false);
            _tutorial.SetActive(true);
        }
        else UIState(UISTATE.MENU, 0.4f);
        BootDone = true;

        yield return new WaitForSeconds(0.4f);
        AudioManager.Instance?.PlayBGM(BGM.WATER, true);
    }

    private IEnumerator Create(string name, bool active, Action<GameObject?> store) =>
        PreLoader.Load(Const.UI_PATH + name, store, canvas!, active);

    /// <summary>Blocks input at once; after <paramref name="duration"/> real seconds switches to the
    /// state's screens and lets input through again. Never completes within the call.</summary>
    public void UIState(UISTATE state, float duration = 0f)
    {
        _raycast?.SetActive(true);
        _pendingStates++;
        Chronos.WaitOnRealtimeSecond(() =>
        {
            _pendingStates--;
            Enter(state);
            currState = state;
            _raycast?.SetActive(false);
        }, duration);
    }

    private void Enter(UISTATE state)
    {
        switch (state)
        {
            case UISTATE.MENU:
                Show(_mainMenu);
                Hide(loadingScreen); Hide(_leave); Hide(_gameplay); Hide(_settings); Hide(_win);
                Hide(_shop); Hide(_lose); Hide(_progressSkin); Hide(_daily);
                if (_mainMenu == null) _temporary?.Show(UISTATE.MENU);
                break;
            case UISTATE.LEAVE:
                Hide(_mainMenu); Show(_leave);
                break;
            case UISTATE.INGAME:
                uiGameplay?.EnableUI();
                Time.TimeScale = 1f;
                Hide(_win); Hide(_lose); Hide(_mainMenu);
                Show(_gameplay);
                Hide(_revive); Hide(_tutorial);
                _temporary?.Hide();
                break;
            case UISTATE.SETTINGS:
                Show(_settings);
                break;
            case UISTATE.WIN:
                Time.TimeScale = 1f;
                _win?.GetComponent<UIWin>()?.EnableUI();
                Hide(_gameplay); Show(_win); Hide(_lose);
                if (_win == null) _temporary?.Show(UISTATE.WIN);
                break;
            case UISTATE.LOSE:
                Show(_lose);
                _lose?.GetComponent<UILose>()?.EnableUI();
                Time.TimeScale = 1f;
                Hide(_gameplay); Hide(_revive); Hide(_win);
                if (_lose == null) _temporary?.Show(UISTATE.LOSE);
                break;
            case UISTATE.SHOP:
                Show(_shop); Hide(_mainMenu);
                break;
            case UISTATE.REVIVE:
                Hide(_gameplay); Show(_revive);
                _revive?.GetComponent<UIRevive>()?.EnableUI();
                if (_revive == null) _temporary?.Show(UISTATE.REVIVE);
                break;
            case UISTATE.PROGRESS_SKIN:
                Show(_progressSkin);
                _progressSkin?.GetComponent<UIGetSkin>()?.EnableUI();
                Hide(_win);
                break;
            case UISTATE.DAILY:
                Show(_daily); Hide(_mainMenu); Hide(_win); Hide(_lose); Hide(_progressSkin);
                break;
        }
    }

    private static void Show(GameObject? go) => go?.SetActive(true);
    private static void Hide(GameObject? go) => go?.SetActive(false);

    /// <summary>Shows or hides the full-screen input blocker at once.</summary>
    public void RaycastTarget(bool act) => _raycast?.SetActive(act);

    /// <summary>The gate between the menu and a run: the first three runs show the how-to-play overlay first.</summary>
    public void SetActiveTutorial(bool act = true)
    {
        var gm = GameManager.Instance;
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

    protected override void Update()
    {
        if (!Input.GetBackKeyDown() || (_raycast != null && _raycast.ActiveInHierarchy)) return;
        if (currState == UISTATE.MENU && _leave != null)
        {
            AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
            EngineHost.Current.Vibration.Vibrate(25);
            UIState(UISTATE.LEAVE, 0);
        }
    }
}
