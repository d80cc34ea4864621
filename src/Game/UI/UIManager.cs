using System.Collections;
using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>Owns every screen: creates them at boot behind the loading bar, then switches them through
/// <see cref="UIState"/>, which blocks input for the change, maps the back key to the current screen,
/// gates the start of a run behind the how-to-play overlay and starts the screen transitions. During a run
/// the pause screen opens from the HUD's pause button, Escape or P, or when the window loses focus.</summary>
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
    private UILoading? _uiLoading;
    public UIMenu? uiMenu;
    public UIGameplay? uiGameplay;
    private UILeave? _uiLeave;
    private UIWin? _uiWin;
    private UILose? _uiLose;
    private UITransition? _uiTransition;
    public UISettings? uiSettings;
    private UIRevive? _uiRevive;
    public UIShop? uiShop;
    private UIGetSkin? _uiProgressSkin;
    public UIDaily? uiDaily;
    public UISTATE currState = UISTATE.MENU;
    public bool canBuy;
    public CurvedWorld? curvedWorld;
    public bool cheatMoney;
    private Routine? _rewardStateUpdate;

    // The pause screen is no entry of the table: made on its first use, and kept below the transition.
    private GameObject? _pause;
    private UIPause? _uiPause;

    private int _pendingStates;

    public GameObject? MainMenu => _mainMenu;
    public GameObject? Gameplay => _gameplay;
    public GameObject? Leave => _leave;
    public GameObject? Win => _win;
    public GameObject? Lose => _lose;
    public GameObject? Settings => _settings;
    public GameObject? Raycast => _raycast;
    public GameObject? Transition => _transition;
    public GameObject? Tutorial => _tutorial;
    public GameObject? Revive => _revive;
    public GameObject? Shop => _shop;
    public GameObject? ProgressSkin => _progressSkin;
    public GameObject? Daily => _daily;
    public GameObject? Pause => _pause;
    public UILoading? uiLoading => _uiLoading;
    public UIWin? uiWin => _uiWin;
    public UILose? uiLose => _uiLose;
    public UIRevive? uiRevive => _uiRevive;
    public UILeave? uiLeave => _uiLeave;
    public UITransition? uiTransition => _uiTransition;
    public UIPause? uiPause => _uiPause;
    public UIGetSkin? uiProgressSkin => _uiProgressSkin;

    /// <summary>This start shows the first-start introduction.</summary>
    public bool FirstStart { get; private set; }

    /// <summary>True once the boot has asked for the first screen.</summary>
    public bool BootDone { get; private set; }

    /// <summary>True while a screen change waits for its delay.</summary>
    public bool IsChanging => _pendingStates > 0;

    /// <summary>The pause screen shows (its countdown included).</summary>
    public bool IsPaused => _pause is { ActiveSelf: true };

    /// <summary>Steps of the boot in the order they ran (for logs and tests).</summary>
    public List<string> BootLog { get; } = new();

    private static GameManager? GM => GameManager.Instance;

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
        BootLog.Clear();
        // 1.
        if (loadingScreen == null) yield return Create("Loading", true, go => loadingScreen = go);
        else loadingScreen.SetActive(true);
        // The shop's skin pictures take a while to draw: the worker threads draw them while the screens load.
        SkinPictures.BeginDrawing();
        // 2.
        _uiLoading = PreLoader.Get<UILoading>(loadingScreen);
        Bar(0.1f);
        yield return Create("MainMenu", false, go => _mainMenu = go);
        // 3.
        loadingScreen?.Transform.SetAsLastSibling();
        yield return Create("Gameplay", false, go => _gameplay = go);
        // 4.
        yield return Create("Tutorial", false, go => _tutorial = go);
        yield return Create("Shop", false, go => _shop = go);
        yield return Create("Daily", false, go => _daily = go);
        // 5.
        loadingScreen?.Transform.SetAsLastSibling();
        Bar(0.1f);
        yield return Create("Settings", false, go => _settings = go);
        // 6.
        yield return Create("Revive", false, go => _revive = go);
        yield return Create("Win", false, go => _win = go);
        yield return Create("Lose", false, go => _lose = go);
        // 7.
        Bar(0.1f);
        yield return Create("ProgressSkin", false, go => _progressSkin = go);
        // 8.
        yield return Create("Leave", false, go => _leave = go);
        yield return Create("ChallengeDone", false, go => challengeDone = go);
        yield return Create("NoConnection", false, go => noConnection = go);
        yield return Create("Transition", false, go => _transition = go);
        yield return Create("Raycast", false, go => _raycast = go);
        // 9.
        Bar(0.1f);
        uiMenu = PreLoader.Get<UIMenu>(_mainMenu);
        uiGameplay = PreLoader.Get<UIGameplay>(_gameplay);
        _uiLeave = PreLoader.Get<UILeave>(_leave);
        _uiWin = PreLoader.Get<UIWin>(_win);
        _uiLose = PreLoader.Get<UILose>(_lose);
        _uiRevive = PreLoader.Get<UIRevive>(_revive);
        _uiProgressSkin = PreLoader.Get<UIGetSkin>(_progressSkin);
        uiDaily = PreLoader.Get<UIDaily>(_daily);
        uiShop = PreLoader.Get<UIShop>(_shop);
        Bar(0.1f);
        uiSettings = PreLoader.Get<UISettings>(_settings);
        _uiTransition = PreLoader.Get<UITransition>(_transition);
        Bar(0.1f);
        yield return WaitForFixedUpdate.Instance;
        // 10.
        Bar(0.3f);
        yield return WaitForFixedUpdate.Instance;
        // 11.
        Step("audio");
        if (AudioManager.Instance != null) yield return AudioManager.Instance.Preload();
        // 12.
        Step("game");
        if (GM != null) yield return GM.Preload();
        // 13.
        Step("settings");
        uiSettings?.Init();
        if (uiShop != null) yield return uiShop.Init();
        // 14.
        Bar(0.1f);
        yield return new WaitForSeconds(1f);
        // 15.
        Step("fade");
        if (_uiLoading != null) _uiLoading.StartCoroutine(_uiLoading._FadeAnimation());
        // 16.
        if (_rewardStateUpdate != null) StopCoroutine(_rewardStateUpdate);
        _rewardStateUpdate = StartCoroutine(RewardStateUpdate());
        // 17.
        if (cheatMoney && GM != null) GM.Money = CheatMoney;
        // 18.
        Step("challenges");
        RollChallengesOver();
        // 19.
        var gm = GM;
        if (gm != null && gm.FirstTutorial && gm.tutorialStart)
        {
            Step("first-tutorial");
            FirstStart = true;
            gm.FirstTutorial = false;
            loadingScreen?.SetActive(false);
            _tutorial?.SetActive(true);
        }
        else
        {
            Step("menu");
            UIState(UISTATE.MENU, 0.4f);
        }
        BootDone = true;
        // 20.
        Step("ads");
        AdsManager.Instance?.LoadBanner();
        AdsManager.Instance?.LoadInterstitial();
        // 21.
        yield return new WaitForSeconds(0.4f);
        AudioManager.Instance?.PlayBGM(BGM.WATER, true);
        Step("music");
    }

    private void Step(string name) => BootLog.Add(name);

    private IEnumerator Create(string name, bool active, Action<GameObject?> store)
    {
        BootLog.Add(name);
        return PreLoader.Load(Const.UI_PATH + name, store, canvas!, active);
    }

    /// <summary>One bar step, as <see cref="UILoading.AddLoadingBar"/> does it.</summary>
    private void Bar(float value)
    {
        BootLog.Add("bar+" + value.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        _uiLoading?.AddLoadingBar(value);
    }

    /// <summary>New daily challenges when the local date has moved on by a day or more since the last draw
    /// (a clock set back draws nothing); the challenge rows are refreshed in every case.</summary>
    private void RollChallengesOver()
    {
        var gm = GM;
        if (gm == null) return;
        var today = WallClock.Now.Date;
        if ((today - gm.LastChallengeDate.Date).TotalDays >= 1)
        {
            uiDaily?.GetNewChallenge();
            gm.LastChallengeDate = today;
        }
        uiDaily?.SetChallengeData(false);
    }

    /// <summary>The daily-reward timer: refreshes the daily screen's login state once a game second.</summary>
    public IEnumerator RewardStateUpdate()
    {
        while (true)
        {
            uiDaily?.UpdateRewardState();
            yield return OneSecond;
        }
    }

    // The timer runs for the whole session, at time scale 12 every few frames: one shared wait, no garbage. A period
    // keeps the ticks on the second instead of drifting by each frame's overshoot.
    private static readonly WaitForPeriod OneSecond = new(1f);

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
        }, duration);
    }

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
            var template = Resources.Load<Template>(Const.UI_PATH + "Pause");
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
                AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
                EngineHost.Current.Vibration.Vibrate(25);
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
