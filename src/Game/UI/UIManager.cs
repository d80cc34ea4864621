using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Game.UI;

/// <summary>Owns every screen of <see cref="ScreenTable"/>: creates them at boot behind the loading bar, then switches
/// them through <see cref="UIState"/>, which blocks input for the change, maps the back key to the current screen,
/// gates the start of a run behind the how-to-play overlay and starts the screen transitions. During a run
/// the pause screen opens from the HUD's pause button, Escape or P, or when the window loses focus.</summary>
public partial class UIManager : SceneSingleton<UIManager>
{
    public Transform? canvas;
    public int CheatMoney;
    public UISTATE currState = UISTATE.MENU;
    public bool canBuy;
    public CurvedWorld? curvedWorld;
    public bool cheatMoney;
    /// <summary>Developer buttons (the settings card's level-51 jump) show; players never see them.</summary>
    public bool developer;
    private Routine? _rewardStateUpdate;

    // The screens of the table, the game's own and any added before the boot, in drawing order; each one's object
    // and component by its name once made.
    private readonly List<ScreenRow> _rows = new(ScreenTable.All);
    private int _firstOverlay = ScreenTable.Screens.Length;
    private readonly Dictionary<string, GameObject?> _objects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Component?> _parts = new(StringComparer.Ordinal);

    private int _pendingStates;

    /// <summary>The loading screen; made by the boot when it is empty.</summary>
    public GameObject? loadingScreen { get => ScreenObject(ScreenNames.Loading); set => _objects[ScreenNames.Loading] = value; }
    /// <summary>The challenge banner; other screens show it when a daily challenge completes.</summary>
    public GameObject? challengeDone { get => ScreenObject(ScreenNames.ChallengeDone); set => _objects[ScreenNames.ChallengeDone] = value; }
    /// <summary>The connection blocker the result screens show.</summary>
    public GameObject? noConnection { get => ScreenObject(ScreenNames.NoConnection); set => _objects[ScreenNames.NoConnection] = value; }
    public GameObject? MainMenu => ScreenObject(ScreenNames.MainMenu);
    public GameObject? Gameplay => ScreenObject(ScreenNames.Gameplay);
    public GameObject? Leave => ScreenObject(ScreenNames.Leave);
    public GameObject? Win => ScreenObject(ScreenNames.Win);
    public GameObject? Lose => ScreenObject(ScreenNames.Lose);
    public GameObject? Settings => ScreenObject(ScreenNames.Settings);
    public GameObject? Raycast => ScreenObject(ScreenNames.Raycast);
    public GameObject? Transition => ScreenObject(ScreenNames.Transition);
    public GameObject? Tutorial => ScreenObject(ScreenNames.Tutorial);
    public GameObject? Revive => ScreenObject(ScreenNames.Revive);
    public GameObject? Shop => ScreenObject(ScreenNames.Shop);
    public GameObject? ProgressSkin => ScreenObject(ScreenNames.ProgressSkin);
    public GameObject? Daily => ScreenObject(ScreenNames.Daily);
    public GameObject? Pause => ScreenObject(ScreenNames.Pause);
    public UILoading? uiLoading => ScreenComponent<UILoading>(ScreenNames.Loading);
    public UIMenu? uiMenu => ScreenComponent<UIMenu>(ScreenNames.MainMenu);
    public UIGameplay? uiGameplay => ScreenComponent<UIGameplay>(ScreenNames.Gameplay);
    public UILeave? uiLeave => ScreenComponent<UILeave>(ScreenNames.Leave);
    public UIWin? uiWin => ScreenComponent<UIWin>(ScreenNames.Win);
    public UILose? uiLose => ScreenComponent<UILose>(ScreenNames.Lose);
    public UITransition? uiTransition => ScreenComponent<UITransition>(ScreenNames.Transition);
    public UISettings? uiSettings => ScreenComponent<UISettings>(ScreenNames.Settings);
    public UIRevive? uiRevive => ScreenComponent<UIRevive>(ScreenNames.Revive);
    public UIShop? uiShop => ScreenComponent<UIShop>(ScreenNames.Shop);
    public UIGetSkin? uiProgressSkin => ScreenComponent<UIGetSkin>(ScreenNames.ProgressSkin);
    public UIDaily? uiDaily => ScreenComponent<UIDaily>(ScreenNames.Daily);
    public UIPause? uiPause => ScreenComponent<UIPause>(ScreenNames.Pause);

    /// <summary>A screen's object by its name, or null while it is not made (or its resource was missing).</summary>
    public GameObject? ScreenObject(string screen) => _objects.GetValueOrDefault(screen);

    /// <summary>A screen's component (the one its row names), or null.</summary>
    public T? ScreenComponent<T>(string screen) where T : class => _parts.GetValueOrDefault(screen) as T;

    /// <summary>Adds a screen to the table before the boot: it is made after the game's screens and under the
    /// overlays, and its template and main buttons are registered on the host.</summary>
    public void AddScreen(EngineHost host, ScreenRow row)
    {
        _rows.Insert(_firstOverlay++, row);
        host.Resources.RegisterTemplate(Const.UI_PATH + row.Name, row.Build);
        foreach (var b in row.MainButtons) UiInput.DeclareMainButton(host, b);
    }

    /// <summary>This start shows the first-start introduction.</summary>
    public bool FirstStart { get; private set; }

    /// <summary>True once the boot has asked for the first screen.</summary>
    public bool BootDone { get; private set; }

    /// <summary>True while a screen change waits for its delay.</summary>
    public bool IsChanging => _pendingStates > 0;

    /// <summary>The pause screen shows (its countdown included).</summary>
    public bool IsPaused => Pause is { ActiveSelf: true };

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
