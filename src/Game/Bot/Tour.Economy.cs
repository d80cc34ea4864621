using System.Collections;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.UI;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Game.Bot;

/// <summary>Tour steps of the economy screens: the shop (coins video, pages, buying whatever is affordable,
/// equipping owned skins), the daily screen across shifted days (login claims, the 48-hour reset now and then,
/// both tabs, claiming completed challenges) and the skin progress screen after a win (the video taken on one
/// lap, the skin skipped or kept on the others).</summary>
public static partial class Tour
{
    static partial void AddEconomySteps(List<TourStep> steps)
    {
        steps.Add(new TourStep("economy: daily login across days", EconomyDaily));
        steps.Add(new TourStep("economy: wins for a challenge, and its claim", EconomyChallenge));
        steps.Add(new TourStep("economy: shop", EconomyShop));
    }

    private static UIManager? EconomyUI => UIManager.Instance;
    // The state reached and its screen done opening (a touch during the opening motion may miss).
    private static bool EconomySettled(UISTATE state) => EconomyUI is { IsChanging: false } ui && ui.currState == state && EconomyOpen(ui, state);

    private static bool EconomyOpen(UIManager ui, UISTATE state)
    {
        Component? screen = state switch { UISTATE.SHOP => ui.uiShop, UISTATE.DAILY => ui.uiDaily, UISTATE.PROGRESS_SKIN => ui.uiProgressSkin, _ => null };
        return screen?.GetComponent<UiScreen>() is not { } layer || layer.IsOpen;
    }

    /// <summary>Back to the menu from wherever an earlier step left the game (a result screen, the progress
    /// screen, a run still rolling).</summary>
    private static IEnumerator EconomyToMenu(AutoPlayer p)
    {
        for (int tries = 0; tries < 20 && !EconomySettled(UISTATE.MENU); tries++)
        {
            var ui = EconomyUI;
            if (ui == null) yield break;
            string? button = ui.IsChanging ? null : ui.currState switch
            {
                UISTATE.WIN => ButtonNames.ContinueWin,
                UISTATE.LOSE => ButtonNames.ContinueLose,
                UISTATE.REVIVE => ButtonNames.NoThanks,
                UISTATE.PROGRESS_SKIN => p.Reachable(ButtonNames.ContinueProgress) != null ? ButtonNames.ContinueProgress : ButtonNames.SkipSkin,
                UISTATE.SHOP => ButtonNames.ShopHome,
                UISTATE.DAILY => ButtonNames.DailyClose,
                _ => null,
            };
            if (button != null && p.Reachable(button) != null) yield return p.Press(button, 2f);
            yield return p.WaitAtMost(() => EconomySettled(UISTATE.MENU), 3f);
        }
        // The menu's upgrade tutorial covers everything but the upgrade button until it is pressed.
        if (EconomySettled(UISTATE.MENU) && p.Reachable(ButtonNames.Shop) == null && p.Reachable(ButtonNames.Upgrade) != null)
        {
            yield return p.Press(ButtonNames.Upgrade, 2f);
            yield return p.Wait(0.8f);
        }
        if (!EconomySettled(UISTATE.MENU)) p.Miss($"no way back to the menu from {EconomyUI?.currState}");
    }

    private static IEnumerator EconomyShop(AutoPlayer p)
    {
        yield return EconomyToMenu(p);
        yield return p.WaitFor(() => EconomySettled(UISTATE.MENU), 30f);
        yield return p.Press(ButtonNames.Shop);
        yield return p.WaitFor(() => EconomySettled(UISTATE.SHOP), 5f);
        var shop = EconomyUI?.uiShop;
        if (shop == null || !EconomySettled(UISTATE.SHOP)) yield break;
        // The coins video (it plays to its end, pays at once and shows the coins flying in).
        int before = GameManager.Instance?.Money ?? 0;
        yield return p.Press(ButtonNames.GetCoins);
        yield return p.WaitFor(() => ((GameManager.Instance?.Money ?? 0) >= before + UIShop.VideoCoins && UIManager.Instance?.Raycast is not { ActiveSelf: true })
            || shop.adsNotReady is { ActiveSelf: true }, 20f);
        yield return p.Wait(0.5f);
        // Buy while the coins last.
        while (EconomyUI is { canBuy: true } && p.Reachable(ButtonNames.BuySkin) != null)
        {
            yield return p.Press(ButtonNames.BuySkin);
            yield return p.WaitFor(() => !shop.IsPurchasing, 30f);
            yield return p.Wait(0.3f);
        }
        // Both pages, and a different owned skin each lap.
        yield return p.Press(ButtonNames.ShopNext, 3f);
        yield return p.Wait(0.7f);
        yield return EquipSomeOwnedSkin(p, shop, page: 1);
        yield return p.Press(ButtonNames.ShopPrevious, 3f);
        yield return p.Wait(0.7f);
        yield return EquipSomeOwnedSkin(p, shop, page: 0);
        yield return p.Press(ButtonNames.ShopHome);
        yield return p.WaitFor(() => EconomySettled(UISTATE.MENU), 5f);
    }

    private static IEnumerator EquipSomeOwnedSkin(AutoPlayer p, UIShop shop, int page)
    {
        var gm = GameManager.Instance;
        if (gm == null) yield break;
        var owned = new List<Toggle>();
        int first = page == 0 ? 0 : UIShop.FirstPageCount, last = page == 0 ? UIShop.FirstPageCount : shop.skin.Length;
        for (int i = first; i < last; i++)
            if (shop.skin[i]?.GetComponent<Toggle>() is { } t && t.IsInteractable() && i != gm.SkinUsed) owned.Add(t);
        if (owned.Count == 0) yield break;
        var pick = owned[p.Laps % owned.Count];
        if (pick.GetComponent<RectTransform>() is { } rt) yield return p.Tap(UiInput.ViewPositionOf(rt));
        yield return p.Wait(0.3f);
    }

    private static IEnumerator EconomyDaily(AutoPlayer p)
    {
        yield return EconomyToMenu(p);
        yield return p.WaitFor(() => EconomySettled(UISTATE.MENU), 30f);
        var daily = EconomyUI?.uiDaily;
        if (daily == null) yield break;
        yield return p.Press(ButtonNames.Daily);
        yield return p.WaitFor(() => EconomySettled(UISTATE.DAILY), 5f);
        // Two days of the ladder, the clock moved on by a day between them; every third lap a gap of more
        // than two days starts the ladder again.
        for (int d = 0; d < 2; d++)
        {
            yield return p.WaitFor(() => daily.CanClaimReward, 3f);
            var gm = GameManager.Instance;
            if (gm != null && daily.CanClaimReward) yield return p.Press(ButtonNames.Day(Math.Clamp(gm.CurrentStreak, 0, UIDaily.Days - 1) + 1), 3f);
            yield return p.Wait(1.4f);
            WallClock.Move(TimeSpan.FromHours(p.Laps % 3 == 2 && d == 1 ? 49 : 24));
            yield return p.Wait(1.2f);
        }
        yield return EconomyClaimChallenges(p);
    }

    /// <summary>On the open daily screen: the challenge tab, every completed challenge claimed, back to the
    /// login tab, closed.</summary>
    private static IEnumerator EconomyClaimChallenges(AutoPlayer p)
    {
        yield return p.Press(ButtonNames.DailyChallenge, 3f);
        yield return p.Wait(0.7f);
        for (int k = 0; k < 3; k++)
        {
            if (p.Reachable(ButtonNames.ClaimChallenge(k)) == null) continue;
            yield return p.Press(ButtonNames.ClaimChallenge(k));
            yield return p.Wait(1.4f);
        }
        yield return p.Press(ButtonNames.DailyLogin, 3f);
        yield return p.Wait(0.7f);
        yield return p.Press(ButtonNames.DailyClose);
        yield return p.WaitFor(() => EconomySettled(UISTATE.MENU), 5f);
    }

    private static bool AnyChallengeReached()
    {
        var gm = GameManager.Instance;
        if (gm == null) return false;
        for (int k = 0; k < 3 && k < gm.dQuestCurrent.Count && k < gm.dQuestRequirement.Count; k++)
            if (!gm.dQuestClaim[k] && gm.dQuestRequirement[k] > 0 && gm.dQuestCurrent[k] >= gm.dQuestRequirement[k]) return true;
        return false;
    }

    private static IEnumerator EconomyChallenge(AutoPlayer p)
    {
        // Up to three won runs on the same day, until one of the day's challenges is reached.
        for (int run = 0; run < 3 && !AnyChallengeReached(); run++) yield return EconomyProgressSkin(p);
        yield return EconomyToMenu(p);
        yield return p.Press(ButtonNames.Daily);
        yield return p.WaitFor(() => EconomySettled(UISTATE.DAILY), 5f);
        if (EconomySettled(UISTATE.DAILY)) yield return EconomyClaimChallenges(p);
    }

    private static IEnumerator EconomyProgressSkin(AutoPlayer p)
    {
        p.Intent = RunIntent.Win;
        yield return EconomyToMenu(p);
        yield return p.Press(ButtonNames.Start);
        yield return p.WaitFor(() => EconomySettled(UISTATE.INGAME) || p.Reachable(ButtonNames.TutorialClose) != null, 10f);
        if (p.Reachable(ButtonNames.TutorialClose) != null) yield return p.Press(ButtonNames.TutorialClose);
        yield return p.WaitFor(() => EconomySettled(UISTATE.WIN) || EconomySettled(UISTATE.REVIVE) || EconomySettled(UISTATE.LOSE), 180f);
        if (!EconomySettled(UISTATE.WIN))
        {
            // A lost run: decline the revive, leave the lose screen.
            yield return EconomyToMenu(p);
            yield break;
        }
        yield return p.Wait(0.6f);
        yield return p.Press(ButtonNames.ContinueWin);
        yield return p.WaitFor(() => EconomySettled(UISTATE.MENU) || EconomySettled(UISTATE.PROGRESS_SKIN), 30f);
        if (EconomySettled(UISTATE.PROGRESS_SKIN))
        {
            yield return p.WaitFor(() => EconomyUI?.uiProgressSkin is { IsFilling: false }, 5f);
            yield return p.Wait(0.4f);
            // Each way out once (the skin for a video, skipped, kept for later), then in turn.
            string[] ways = { ButtonNames.GetSkin, ButtonNames.SkipSkin, ButtonNames.ContinueProgress };
            string button = ways.FirstOrDefault(w => !p.Pressed.Contains(w)) ?? ways[p.Laps % ways.Length];
            if (p.Reachable(button) == null) button = ButtonNames.SkipSkin;
            yield return p.Press(button);
        }
        yield return p.WaitFor(() => EconomySettled(UISTATE.MENU), 30f);
    }
}
