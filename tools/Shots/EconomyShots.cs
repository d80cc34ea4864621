using MergeRoll.Engine.Core;
using MergeRoll.Game.Core;
using MergeRoll.Game.UI;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Tools.Shots;

/// <summary>The economy screens as a player meets them: the shop (first page, the roulette mid-spin, the
/// reveal of the skin bought, the second page), the skin progress screen (the fade into it, part-filled, filled to a fifth and full), both daily tabs and the completion banner.</summary>
public static class EconomyShots
{
    public static int Run(EngineHost host, Func<Func<bool>, double, bool> run, Action<string> save)
    {
        var ui = UIManager.Instance!;
        var gm = GameManager.Instance!;
        void Wait(double seconds) { double end = host.Time.RealTime + seconds; run(() => host.Time.RealTime >= end, seconds + 1); }
        T Find<T>() where T : class => host.Scene.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException(typeof(T).Name + " is missing");

        // Past the first-start introduction: the economy screens open from the menu.
        ui.Tutorial?.SetActive(false);
        var shop = Find<UIShop>();
        if (!shop.IsInitDone) { ui.StartCoroutine(shop.Init()); run(() => shop.IsInitDone, 5); }
        // The menu's upgrade tutorial would raise its button over everything once the coins allow it.
        gm.UpgradeTutorial = false;
        gm.Money = 23456;
        gm.camMove?.ZoomCamera(true);
        Enter(ui, UISTATE.SHOP, run);
        shop.EnableUI();
        Wait(0.8);
        save("shop");
        shop.buySkin!.OnClick.Invoke();
        Wait(1.1);
        save("shop-roulette");
        run(() => !shop.IsPurchasing, 15);
        Wait(0.5);
        save("shop-reveal");
        run(() => !shop.IsRevealing, 5);
        shop.Next(false);
        // Half-way through the turn: the card shrinking to the second page's content as the pages slide.
        Wait(0.25);
        save("shop-page-turn");
        Wait(0.55);
        save("shop-page2");
        shop.Home();
        run(() => ui.currState == UISTATE.MENU && !ui.IsChanging, 5);

        var progress = Find<UIGetSkin>();
        // The way a win reaches the screen: a plain fade over the world, half in and then half out.
        gm.WonLevel = 7;
        ui.Transition!.SetActive(true);
        ui.uiTransition!.StartTransition(UISTATE.PROGRESS_SKIN);
        Wait(0.15);
        save("progress-fade-in");
        Wait(0.3);
        save("progress-fade-out");
        run(() => ui.currState == UISTATE.PROGRESS_SKIN && !ui.IsChanging && !ui.Transition.ActiveSelf, 5);
        run(() => !progress.IsFilling, 5);
        Enter(ui, UISTATE.MENU, run);
        foreach (var (level, name, seconds) in new[] { (7, "progress-partial", 1.0), (7, "progress-partial-done", 2.2), (10, "progress-full", 2.6) })
        {
            // The won level fills the bar; the stored one is already the next.
            gm.WonLevel = level;
            gm.Level = level + 1;
            Enter(ui, UISTATE.PROGRESS_SKIN, run);
            if (!progress.IsFilling) progress.EnableUI();
            Wait(seconds);
            save(name);
            run(() => !progress.IsFilling, 5);
            Enter(ui, UISTATE.MENU, run);
        }
        Enter(ui, UISTATE.MENU, run);

        var daily = Find<UIDaily>();
        // Two days claimed and the third waiting, so both kinds of tile show.
        gm.CurrentStreak = 2;
        daily.UpdateRewardState();
        Enter(ui, UISTATE.DAILY, run);
        daily.EnableUI();
        Wait(0.8);
        save("daily-login");
        gm.dQuestCurrent[0] = 1;
        gm.dQuestCurrent[2] = 99;
        daily.challenge!.OnClick.Invoke();
        daily.EnableUI();
        Wait(0.9);
        save("daily-challenges");
        daily.Close();
        run(() => ui.currState == UISTATE.MENU && !ui.IsChanging, 5);

        ui.challengeDone?.SetActive(true);
        Wait(0.6);
        save("challenge-done");
        return 0;
    }

    private static void Enter(UIManager ui, UISTATE state, Func<Func<bool>, double, bool> run)
    {
        ui.UIState(state, 0);
        run(() => ui.currState == state && !ui.IsChanging, 5);
    }
}
