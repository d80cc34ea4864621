using System.Globalization;
using MergeRoll.Engine.Core;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Core;

/// <summary>What one session of the game came to, for the line a headless run ends with: runs started, won and
/// lost (read from the screen changes, so every path to a result counts once) and the coin balance.</summary>
public sealed class SessionStats : Component
{
    public int Played { get; private set; }
    public int Won { get; private set; }
    public int Lost { get; private set; }
    /// <summary>The balance when the boot finished, or null before.</summary>
    public int? StartMoney { get; private set; }

    private UIManager? _ui;
    private GameManager? _game;
    private UISTATE _last;

    /// <summary>Adds the watcher to the scene of the current game.</summary>
    public static SessionStats Attach() => new GameObject("[UTILITY]SessionStats").AddComponent<SessionStats>();

    protected override void LateUpdate()
    {
        // Looked up, never created: asking the singletons would make a manager where the game has none.
        _ui ??= EngineHost.Current.Scene.FindObjectOfType<UIManager>();
        _game ??= EngineHost.Current.Scene.FindObjectOfType<GameManager>();
        if (_ui == null || !_ui.BootDone) return;
        if (StartMoney == null) { StartMoney = _game?.Money; _last = _ui.currState; }
        var now = _ui.currState;
        if (now == _last) return;
        if (now == UISTATE.INGAME && _last is not (UISTATE.REVIVE or UISTATE.PAUSE)) Played++;
        else if (now == UISTATE.WIN) Won++;
        else if (now == UISTATE.LOSE) Lost++;
        _last = now;
    }

    /// <summary>One line: "Session: 3 levels played, 2 won, 1 lost; 2440 coins (+1340); 4.2 s wall time."</summary>
    public string Summary(TimeSpan wallTime)
    {
        var c = CultureInfo.InvariantCulture;
        string coins = "coins unknown (the game did not finish booting)";
        if (StartMoney is { } start && _game is { IsDestroyed: false } gm)
        {
            int delta = gm.Money - start;
            coins = string.Format(c, "{0} coins ({1}{2} this session)", gm.Money, delta >= 0 ? "+" : "", delta);
        }
        return string.Format(c, "Session: {0} level{1} played, {2} won, {3} lost; {4}; {5:0.0} s wall time.",
            Played, Played == 1 ? "" : "s", Won, Lost, coins, wallTime.TotalSeconds);
    }
}
