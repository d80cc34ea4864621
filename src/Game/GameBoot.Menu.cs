using System.Collections;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Game.Core;
using MergeRoll.Game.UI;

namespace MergeRoll.Game;

public static partial class GameBoot
{
    /// <summary>Whether the current host's game stands on the menu, ready: the boot done, no screen changing
    /// and a stage in place (the first-start introduction may show over it).</summary>
    public static bool AtMenu() =>
        UIManager.Instance is { BootDone: true, IsChanging: false, currState: UISTATE.MENU } && GameManager.Instance?.levelController != null;

    /// <summary>Runs the host's virtual clock (headless or a window on one) until the game stands on the menu;
    /// false when it does not within <paramref name="maxSeconds"/>.</summary>
    public static bool WaitForMenu(EngineHost host, double maxSeconds = 30)
    {
        host.MakeCurrent();
        return VirtualClock.RunUntil(host, AtMenu, maxSeconds);
    }

    /// <summary>The same wait as a coroutine, for what runs inside the game (the built-in player): it ends on
    /// the first frame the game stands on the menu.</summary>
    public static IEnumerator UntilMenu()
    {
        while (!AtMenu()) yield return null;
    }

    /// <summary>Boots the game on the host and waits for the menu (see <see cref="WaitForMenu"/>).</summary>
    public static bool StartToMenu(EngineHost host, GameOptions? options = null, double maxSeconds = 30)
    {
        Start(host, options);
        return WaitForMenu(host, maxSeconds);
    }
}
