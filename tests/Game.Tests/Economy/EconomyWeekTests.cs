/*
 * Plays seven in-game days through the screens while a separate ledger works out what the balance
 * should be. The test boots the game, adds an AutoPlayer and hands it the Week routine wrapped in
 * Guard; Week drives the steps of a day and calls Run for its two runs. Check compares ledger and
 * game money after the steps that move coins, so a wrong amount is reported close to its cause.
 * Exceptions from nested routines end up in Guard, which turns them into the failure text asserted
 * at the end.
 */
using System.Collections;
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Bot;
using MergeRoll.Game.Core;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Game.Tests.Economy;

/// <summary>A week of days played by the built-in player through the real screens: each day it claims the
/// login reward, plays two runs, claims the challenges it completed, and in the shop buys what it can afford
/// or watches the coins video. The balance must equal the start plus every payout minus every purchase.</summary>
public class EconomyWeekTests
{
    private sealed class Ledger
    {
        /// <summary>
        /// Starts at the booted balance and changes only through Add, never by copying the game's
        /// money back, which is what makes the comparison independent.
        /// </summary>
        public int Expected;
        public readonly List<string> Entries = new();
        public int Logins, Wins, Losses, Purchases, Videos, Challenges;
        /// <summary>
        /// The format prints a sign for gains and costs: with Expected at 5000, Add("skin", -4000)
        /// leaves 1000 and records "skin -4000 = 1000".
        /// </summary>
        public void Add(string what, int coins) { Expected += coins; Entries.Add($"{what} {coins:+#;-#;0} = {Expected}"); }
    }

    // The state reached and its screen done opening (a touch during the opening motion may miss).
    private static bool Settled(UISTATE s) => UIManager.Instance is { IsChanging: false } ui && ui.currState == s && Open(ui, s);

    /// <summary>
    /// A state without a screen in this switch, such as MENU, counts as open, and so does a screen
    /// without a UiScreen component; for those only the state decides.
    /// </summary>
    private static bool Open(UIManager ui, UISTATE s)
    {
        Component? screen = s switch { UISTATE.SHOP => ui.uiShop, UISTATE.DAILY => ui.uiDaily, UISTATE.PROGRESS_SKIN => ui.uiProgressSkin, _ => null };
        return screen?.GetComponent<UiScreen>() is not { } layer || layer.IsOpen;
    }

    [Fact]
    public void AWeekThroughTheRealScreensKeepsTheBalanceToTheCoin()
    {
        using var g = FlowGame.EconomyBoot(shippedStages: true);
        var bot = g.Host.Scene.FindObjectOfType<AutoPlayer>(includeInactive: true);
        // The boot must not bring a player of its own, or two of them would press buttons at once.
        Assert.Null(bot);
        var player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        // The player steers the runs; this test presses the buttons, the way a tour step does (its own
        // tour is stopped before its first tap).
        player.TourMode = true;
        // One tick lets the new component start its routines, so that the next line has them to
        // stop.
        g.Host.Tick();
        player.StopAllCoroutines();
        g.GM.UpgradeTutorial = false;
        var ledger = new Ledger { Expected = g.GM.Money };
        bool done = false;
        string? failure = null;
        // Guard calls done after a failure as well, so the wait below ends at once on a broken
        // step instead of running to its limit.
        player.StartCoroutine(Guard(Week(player, g, ledger), () => done = true, e => failure = e));
        // The limit allows 400 simulated seconds for each of the seven days; on a timeout the last
        // three ledger entries show how far the week came.
        Assert.True(g.RunUntil(() => done, 7 * 400), "the week did not finish; at: " + string.Join(" | ", ledger.Entries.TakeLast(3)));
        Assert.True(failure == null, failure + " | events: " + string.Join(", ", g.Events().TakeLast(12).Select(e => e.Name + "(" + string.Join(",", e.Params.Take(1).Select(p => p.Value)) + ")")));
        Assert.Equal(7, ledger.Logins);
        Assert.True(ledger.Wins + ledger.Losses == 14, $"{ledger.Wins} wins, {ledger.Losses} losses");
        // Each day takes exactly one branch in the shop, a purchase or a video, so seven days give
        // seven.
        Assert.True(ledger.Purchases + ledger.Videos >= 7);
        Assert.True(ledger.Purchases >= 1, "nothing was bought in a week");
        Assert.Equal(ledger.Expected, g.GM.Money);
        // The save starts with no bought skins, so the total equals this week's purchases.
        Assert.Equal(ledger.Purchases, g.GM.TotalSkin);
        Assert.Equal(ledger.Logins, g.Count("claim_daily_login"));
        Assert.Equal(ledger.Challenges, g.Count("claim_challenge"));
    }

    // Runs the script and reports the end (or the first broken expectation) instead of throwing inside a routine.
    private static IEnumerator Guard(IEnumerator script, Action done, Action<string> fail)
    {
        // Nested routines are driven here on an own stack rather than handed to the engine, so
        // that an exception in any depth is caught by the one try below.
        var stack = new Stack<IEnumerator>();
        stack.Push(script);
        while (stack.Count > 0)
        {
            object? current;
            try
            {
                // A finished routine is popped and its caller goes on in the same pass, without
                // losing a frame.
                if (!stack.Peek().MoveNext()) { stack.Pop(); continue; }
                // The value is taken inside the try and yielded after it, because C# forbids a
                // yield return in a try block that has a catch.
                current = stack.Peek().Current;
            }
            catch (Exception e) { fail(e.Message); break; }
            if (current is IEnumerator nested) stack.Push(nested);
            else yield return current;
        }
        // Reached both after success and after the break; fail has already stored its message by
        // then, so the waiting test sees it.
        done();
    }

    private static IEnumerator Week(AutoPlayer p, FlowGame g, Ledger l)
    {
        var gm = g.GM;
        var ui = g.UI;
        for (int day = 0; day < 7; day++)
        {
            // The first day waits for the boot to reach the menu, later days for the return from
            // the shop.
            yield return p.WaitFor(() => Settled(UISTATE.MENU), 30f);
            Check(l, gm, "start of day " + (day + 1));

            // The login reward.
            yield return p.Press(ButtonNames.Daily);
            yield return p.WaitFor(() => Settled(UISTATE.DAILY) && ui.uiDaily!.CanClaimReward, 5f);
            // Read before the press, so the button and the reward come from the same figure. Day
            // buttons count from 1 and the reward table from 0: a streak of 2 presses Day(3) and
            // books LoginRewards[2].
            int streak = gm.CurrentStreak;
            yield return p.Press(ButtonNames.Day(streak + 1));
            yield return p.Wait(1.5f);
            l.Add("day " + (streak + 1), UIDaily.LoginRewards[streak]);
            l.Logins++;
            Check(l, gm, "login");
            yield return p.Press(ButtonNames.DailyClose);
            yield return p.WaitFor(() => Settled(UISTATE.MENU), 5f);

            for (int run = 0; run < 2; run++) yield return Run(p, gm, l);

            // Challenges the runs completed.
            yield return p.Press(ButtonNames.Daily);
            yield return p.WaitFor(() => Settled(UISTATE.DAILY), 5f);
            yield return p.Press(ButtonNames.DailyChallenge);
            // Press reports a miss through LastPressOk, so the script has to raise the error
            // itself; Probe adds what lay over the button.
            if (!p.LastPressOk) throw new InvalidOperationException("daily_challenge: " + Probe(ui.uiDaily!.challenge!));
            yield return p.Wait(0.7f);
            for (int k = 0; k < 3; k++)
            {
                // A slot whose claim button cannot be reached has nothing to collect and is passed
                // over.
                if (p.Reachable(ButtonNames.ClaimChallenge(k)) == null) continue;
                // The reward is noted before the claim, so the booked amount does not depend on
                // what the claim does to the button.
                int reward = ui.uiDaily!.challengeButton[k]!.TempReward;
                yield return p.Press(ButtonNames.ClaimChallenge(k));
                yield return p.Wait(1.5f);
                l.Add("challenge " + k, reward);
                l.Challenges++;
                Check(l, gm, "challenge");
            }
            yield return p.Press(ButtonNames.DailyLogin);
            yield return p.Wait(0.7f);
            yield return p.Press(ButtonNames.DailyClose);
            yield return p.WaitFor(() => Settled(UISTATE.MENU), 5f);

            // The shop: buy what the coins allow, else watch the coins video.
            yield return p.Press(ButtonNames.Shop);
            yield return p.WaitFor(() => Settled(UISTATE.SHOP), 5f);
            var shop = ui.uiShop!;
            if (ui.canBuy)
            {
                // The price follows the number of skins already bought, so it must be read before
                // the purchase raises that number.
                int price = UIShop.PriceFor(gm.TotalSkin);
                yield return p.Press(ButtonNames.BuySkin);
                yield return p.WaitFor(() => !shop.IsPurchasing, 30f);
                l.Add("skin", -price);
                l.Purchases++;
            }
            else
            {
                yield return p.Press(ButtonNames.GetCoins);
                // Waits on the stored balance, not on the label. The coins are booked afterwards
                // in either case, so a payout that did not come fails the Check below.
                yield return p.WaitFor(() => gm.Money == l.Expected + UIShop.VideoCoins, 20f);
                yield return p.Wait(0.3f);
                l.Add("coins video", UIShop.VideoCoins);
                l.Videos++;
            }
            Check(l, gm, "shop");
            yield return p.Press(ButtonNames.ShopHome);
            yield return p.WaitFor(() => Settled(UISTATE.MENU), 5f);

            // The next day.
            WallClock.Move(TimeSpan.FromHours(24));
            // The login check runs once a second; 1.2 seconds lets it notice the new date before
            // the next day starts.
            yield return p.Wait(1.2f);
        }
    }

    /// <summary>
    /// Plays one run from menu to menu and books its payout. The player steers by itself; this
    /// routine starts the run, waits for one of its endings and presses through the screens that
    /// follow.
    /// </summary>
    private static IEnumerator Run(AutoPlayer p, GameManager gm, Ledger l)
    {
        yield return p.WaitFor(() => Settled(UISTATE.MENU), 30f);
        yield return p.Press(ButtonNames.Start);
        // A tutorial card may come up instead of the settled game, and it has to be closed before
        // the run can go on.
        yield return p.WaitFor(() => Settled(UISTATE.INGAME) || p.Reachable(ButtonNames.TutorialClose) != null, 10f);
        if (p.Reachable(ButtonNames.TutorialClose) != null) yield return p.Press(ButtonNames.TutorialClose);
        yield return p.WaitFor(() => Settled(UISTATE.WIN) || Settled(UISTATE.REVIVE) || Settled(UISTATE.LOSE), 300f);
        // The revive offer is declined, so the run ends as a loss and pays the loser's amount.
        if (Settled(UISTATE.REVIVE))
        {
            yield return p.Press(ButtonNames.NoThanks);
            yield return p.WaitFor(() => Settled(UISTATE.LOSE), 10f);
        }
        // An interstitial may cover a result screen first; the player closes it when it lets him.
        yield return p.WaitFor(() => AdsManager.Instance?.Simulator is not { } sim || sim.Showing == AdCardKind.None, 30f);
        if (Settled(UISTATE.LOSE))
        {
            yield return p.Press(ButtonNames.ContinueLose, 20f);
            if (!p.LastPressOk) throw new InvalidOperationException("the lose screen's continue was never reachable");
            // A loss pays a flat 50 coins; the Check at the end of the run holds the game to it.
            l.Add("lose", 50);
            l.Losses++;
        }
        else
        {
            if (!Settled(UISTATE.WIN)) throw new InvalidOperationException("the run ended nowhere: " + UIManager.Instance?.currState);
            yield return p.Wait(0.5f);
            // The win's payout is read while the win screen still stands, before the press that
            // leaves it.
            int reward = gm.TempMoney;
            yield return p.Press(ButtonNames.ContinueWin, 20f);
            if (!p.LastPressOk) throw new InvalidOperationException("the win screen's continue was never reachable");
            l.Add("win", reward);
            l.Wins++;
            // Some wins lead through the skin progress screen and others straight to the menu, so
            // both count as arrived.
            yield return p.WaitFor(() => Settled(UISTATE.MENU) || Settled(UISTATE.PROGRESS_SKIN), 30f);
            if (Settled(UISTATE.PROGRESS_SKIN))
            {
                yield return p.WaitFor(() => UIManager.Instance?.uiProgressSkin is { IsFilling: false }, 5f);
                yield return p.Wait(0.4f);
                // The continue button is missing when the bar is full, and then skipping is the
                // way out. Neither choice takes the reward video.
                yield return p.Press(p.Reachable(ButtonNames.ContinueProgress) != null ? ButtonNames.ContinueProgress : ButtonNames.SkipSkin);
            }
        }
        yield return p.WaitFor(() => Settled(UISTATE.MENU), 30f);
        Check(l, gm, "run");
    }

    /// <summary>
    /// Describes for an error message what a touch at the control would hit: the topmost element
    /// there, the touch blocker, the UI state and the canvas children showing.
    /// </summary>
    private static string Probe(Component b)
    {
        var at = UiInput.ViewPositionOf(b.GetComponent<RectTransform>()!);
        var top = UiInput.RaycastAt(at);
        var ui = UIManager.Instance!;
        var shown = string.Join(",", ui.canvas!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name));
        return $"top {top?.Name}/{top?.Transform.Parent?.GameObject.Name}, blocker {ui.Raycast?.ActiveInHierarchy}, changing {ui.IsChanging}, state {ui.currState}, shown {shown}";
    }

    /// <summary>
    /// Throws rather than asserts, so that Guard can pass the message on with the last four ledger
    /// entries.
    /// </summary>
    private static void Check(Ledger l, GameManager gm, string where)
    {
        if (gm.Money != l.Expected)
            throw new InvalidOperationException($"after {where}: balance {gm.Money}, ledger {l.Expected}; " + string.Join(" | ", l.Entries.TakeLast(4)));
    }
}
