using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Game.Core;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Game.UI;

/// <summary>Owns every screen: creates them at boot behind the loading bar, then switches them through
/// <see cref="UIState"/>, which blocks input for the change, maps the back key to the current screen,
/// gates the start of a run behind the how-to-play overlay and starts the screen transitions. During a run
/// the pause screen opens from the HUD's pause button, Escape or P, or when the window loses focus.</summary>
public partial class UIManager : SceneSingleton<UIManager>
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
    /// <summary>Developer buttons (the settings card's level-51 jump) show; players never see them.</summary>
    public bool developer;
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
}
