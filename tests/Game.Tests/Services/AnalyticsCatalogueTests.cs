/*
 * Plays one scripted session through the game and holds its log against the analytics catalogue.
 * The CatalogueSession constructor does the playing, notes in Marks where each moment starts and
 * fills Events at the end. xUnit builds it once for the test class, whose tests just read it,
 * mostly through Between, which cuts out the events from one mark to another. The moments depend
 * on their order, as each starts from the screen, balance, skin and ad timer left by the one
 * before. TourCatalogueTests makes the same catalogue check on a tour.
 */
using MergeRoll.Game.Tests.Bot;
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Game.Tests.Services;

/// <summary>One session played through every screen with the ad simulator, the way a player reaches each
/// event: its events are what the catalogue tests read.</summary>
public sealed class CatalogueSession : IDisposable
{
    public readonly List<(string Name, List<KeyValuePair<string, string>> Params)> Events;
    /// <summary>Marks in <see cref="Events"/>: the index where each named moment of the session began.</summary>
    public readonly Dictionary<string, int> Marks = new();
    /// <summary>The balance when the shop's coins video was asked for.</summary>
    public readonly int CoinsBefore;
    private readonly FlowGame _g;

    public CatalogueSession()
    {
        _g = FlowGame.EconomyBoot(d => { d.money = 3000; d.tutorialCount = 3; d.firstTutorial = false; });
        var g = _g;
        // The reward skins are owned from the start, since the script goes from each win straight
        // back to the menu and has no step for receiving one.
        for (int i = UIGetSkin.FirstRewardSkin; i <= UIGetSkin.LastRewardSkin; i++) g.GM.skinBought[i] = true;
        var menu = g.Screen<UIMenu>();
        var revive = g.Screen<UIRevive>();
        var lose = g.Screen<UILose>();
        var win = g.Screen<UIWin>();
        g.RunFor(16); // past the interstitial interval, so results screens are opportunities

        Mark("play");
        menu.Play();
        Reach(UISTATE.INGAME);
        Assert.True(g.RunUntil(() => g.GM.IsGameplay, 10), "the run did not start");

        Mark("decline revive");
        Lose("spike");
        Reach(UISTATE.REVIVE);
        // Continue on this screen declines the revive, and the run ends on the lose screen.
        revive.Continue();
        Reach(UISTATE.LOSE);

        Mark("retry");
        lose.Retry();
        // Waits for play as well as the screen, because the next step has to end a running run.
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.INGAME && g.GM.IsGameplay, 20), "the retry did not start a run");

        Mark("revive");
        Lose("out");
        Reach(UISTATE.REVIVE);
        revive.Revive();
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.INGAME && g.GM.IsGameplay, 20), "the revive did not resume the run");

        Mark("second loss");
        // This run has already been revived once, so losing it leads straight to the lose screen
        // with no second offer.
        Lose("spike");
        Reach(UISTATE.LOSE);
        lose.Continue();
        Reach(UISTATE.MENU);

        Mark("upgrades");
        menu.Upgrade();
        // Read before the video, so the payout can be recognised as exactly one level more.
        int upgrade = g.GM.UpgradeLevel;
        menu.RVUpgrade();
        Assert.True(g.RunUntil(() => g.GM.UpgradeLevel == upgrade + 1, 20), "the upgrade video did not pay");
        Reach(UISTATE.MENU);

        Mark("settings");
        menu.Setting();
        Reach(UISTATE.SETTINGS);
        g.Screen<UISettings>().Accept();
        Reach(UISTATE.MENU);

        Mark("shop");
        menu.Shop();
        Reach(UISTATE.SHOP);
        var shop = g.Shop;
        shop.EnableUI();
        g.RunFor(1);
        // Serves twice: as the base for recognising the 2500 coins paid, and as the coins_before
        // value that the click event must carry.
        int money = g.GM.Money;
        CoinsBefore = money;
        Mark("coins video");
        g.Tap(shop.changeBtn!);
        Assert.True(g.RunUntil(() => g.GM.Money == money + 2500, 20), "the coins video did not pay");
        // The coins are stored at once; the flight that shows them holds the input until it lands.
        Assert.True(g.RunUntil(() => !g.UI.Raycast!.ActiveSelf, 5), "the coin flight did not end");
        Mark("buy skin");
        g.Tap(shop.buySkin!);
        Assert.True(g.RunUntil(() => !shop.IsPurchasing, 20), "the purchase did not finish");
        shop.Home();
        Reach(UISTATE.MENU);

        Mark("daily");
        // The challenge is completed by setting its state, not by playing it, so the login reward
        // and the challenge can both be claimed in one visit.
        g.Daily.UpdateRewardState();
        g.GM.dQuestID[0] = 1;
        g.Daily.SetChallengeData(false);
        g.GM.dQuestCurrent[0] = 4;
        g.GM.IsQuestComplete = true;
        menu.Daily();
        Reach(UISTATE.DAILY);
        var daily = g.Daily;
        daily.EnableUI();
        g.RunFor(1);
        g.Tap(daily.dailyBtns[0]!);
        g.RunFor(1.5);
        // The login reward is claimed first; the challenge has to be opened before its claim
        // button can be tapped.
        daily.challenge!.OnClick.Invoke();
        g.RunFor(0.6);
        g.Tap(daily.challengeButton[0]!.claim!);
        g.RunFor(2);
        daily.Close();
        Reach(UISTATE.MENU);

        Mark("multiply");
        Win();
        // The needle keeps swinging, so the video is asked for straight after it reads x3, with no
        // frame in between. The button, click and reward events then all carry x3.
        SwingTo(win, 3);
        win.WatchAds();
        Assert.True(g.RunUntil(() => win.Payout is { IsDone: true }, 20), "the multiply video did not pay");
        Reach(UISTATE.MENU);

        Mark("plain win");
        Win();
        win.Continue();
        Reach(UISTATE.MENU);

        Mark("prestige");
        menu.PrestigeForTests();
        g.RunFor(1);

        Mark("failing video");
        // Videos still count as ready in this mode and fail when shown, which is how the session
        // comes to log a failed video.
        g.Sim.Mode = AdSimulatorMode.Failing;
        Win();
        SwingTo(win, 2);
        win.WatchAds(); // the failure action collects the plain reward
        Reach(UISTATE.MENU);

        Mark("failing interstitial");
        // Makes the interstitial due again while the simulator is still in Failing mode.
        g.RunFor(16);
        Win(); // the interstitial is due and loaded, and fails to show
        win.Continue();
        Reach(UISTATE.MENU);

        Mark("no fill");
        g.Sim.Mode = AdSimulatorMode.Never;
        g.RunFor(16);
        Win(); // the failed show left no interstitial: it is loaded now and finds no fill
        g.RunFor(1);
        // Set back before the x4 video, because Never has no video to offer. The second of play
        // above gave the interstitial load time to fail first.
        g.Sim.Mode = AdSimulatorMode.Ready;
        SwingTo(win, 4);
        win.WatchAds();
        Assert.True(g.RunUntil(() => win.Payout is { IsDone: true }, 20), "the x4 video did not pay");
        Reach(UISTATE.MENU);
        Mark("end");
        // Taken once the script is over, so it covers all the marks, whose numbers are positions
        // in this same log.
        Events = g.Events();
    }

    /// <summary>
    /// The count so far is the index of the next event, so a mark stands on the first event logged
    /// after it. If nothing is logged between two marks they are equal, and Between gives an empty
    /// list.
    /// </summary>
    private void Mark(string name) => Marks[name] = _g.Events().Count;

    private void SwingTo(UIWin win, int m) =>
        Assert.True(_g.RunUntil(() => win.CurrentMultiplier == m, 5), "the needle never read x" + m);

    private void Reach(UISTATE state)
    {
        // The current state alone is not enough: the screen change may still be running, and the
        // next press is to come after it.
        Assert.True(_g.RunUntil(() => _g.UI.currState == state && !_g.UI.IsChanging, 20), "did not reach " + state + " (at " + _g.UI.currState + ")");
        // A results screen may bring an interstitial: the player closes it once its countdown has run.
        var sim = _g.Sim;
        if (sim.Showing != AdCardKind.Interstitial) return;
        // The wait cannot be skipped, since the simulator ignores a close request made before the
        // button is there.
        Assert.True(_g.RunUntil(() => sim.CloseButton != null, 20), "the interstitial's close button never came");
        sim.RequestClose();
        Assert.True(_g.RunUntil(() => sim.Showing == AdCardKind.None, 20), "the interstitial did not close");
    }

    private void Lose(string reason)
    {
        // Set before FinishGame, as the reason is part of what gets logged: the run lost with out
        // later gives fail_reason=out in the revive event.
        _g.GM.levelController!.playerMove!.failReason = reason;
        _g.GM.IsGameplay = false;
        _g.GM.FinishGame(false, 0);
    }

    private void Win()
    {
        // Can be called from the menu or during a run, and ends on the win screen with any
        // interstitial closed by Reach.
        if (_g.UI.currState != UISTATE.INGAME) _g.StartRun();
        _g.GM.TotalBall = 12;
        _g.GM.IsGameplay = false;
        _g.GM.FinishGame(true, 0);
        Reach(UISTATE.WIN);
    }

    /// <summary>The events of one moment, as name(k=v,…) without the connection status.</summary>
    public List<string> Between(string from, string to) => Events.Skip(Marks[from]).Take(Marks[to] - Marks[from])
        .Select(e => e.Name + "(" + string.Join(",", e.Params.Where(p => p.Key != "connection_status").Select(p => p.Key + "=" + p.Value)) + ")").ToList();

    public void Dispose() => _g.Dispose();
}

/// <summary>
/// If the script gets stuck, its assertion throws in the fixture's constructor, and xUnit then
/// fails all the tests of this class, not just the one for that moment.
/// </summary>
public class AnalyticsCatalogueTests(CatalogueSession session) : IClassFixture<CatalogueSession>
{
    /// <summary>
    /// The cases come from the catalogue itself, so an event added there gets its own test, which
    /// fails until the session logs it.
    /// </summary>
    public static TheoryData<string> CatalogueNames => new(AnalyticsCatalogue.Events.Select(e => e.Name));
    public static TheoryData<string> ButtonNames => new(AnalyticsCatalogue.ButtonNames);

    [Fact]
    public void EveryEventOfTheSessionIsInTheCatalogueWithItsParametersInOrder()
    {
        // Problem returns null for an event that fits. Distinct folds repeats, so an event that is
        // wrong in the same way ten times is reported once.
        var problems = session.Events.Select(e => AnalyticsCatalogue.Problem(e.Name, e.Params)).Where(p => p != null).Distinct().ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(CatalogueNames))]
    public void EveryCatalogueEventIsLoggedInTheSession(string name) =>
        Assert.Contains(session.Events, e => e.Name == name);

    [Theory]
    [MemberData(nameof(ButtonNames))]
    public void EveryButtonNameIsLoggedInTheSession(string button) =>
        Assert.Contains(session.Events, e => e.Name == "button_click" && e.Params[0].Value == button);

    [Fact]
    public void FirstOpenIsLoggedOnceAndFirst()
    {
        Assert.Equal("quarn_first_open", session.Events[0].Name);
        Assert.Single(session.Events, e => e.Name == "quarn_first_open");
    }

    [Fact]
    public void PlayLogsTheLevelStartThenTheButtonWithTheSkinCountedFromOne() =>
        Assert.Equal(new[] { "level_start(level=1,skin_int=1)", "button_click(button_name=start)" }, session.Between("play", "decline revive").Take(2));

    [Fact]
    public void DecliningTheReviveLogsCancelReviveAndNoLevelFail()
    {
        // The moment ends on the lose screen, yet the declined revive stands in for level_fail;
        // the loss after a used revive does log it.
        var moment = session.Between("decline revive", "retry");
        Assert.Contains("button_click(button_name=cancel_revive)", moment);
        Assert.DoesNotContain(moment, e => e.StartsWith("level_fail", StringComparison.Ordinal));
    }

    [Fact]
    public void ALoseScreenPastTheIntervalIsAnInterstitialPlacedLevelFailAndAWinScreenLevelEnd()
    {
        var lost = session.Between("decline revive", "retry");
        // Keeps the ad events and then the first two, leaving out the load request that follows
        // once the ad is closed.
        Assert.Equal(new[] { "fs_attempt(fs_place=level_fail)", "fs_show(fs_place=level_fail)" }, lost.Where(e => e.StartsWith("fs_", StringComparison.Ordinal)).Take(2));
        // This win comes after a 16 s wait, so its interstitial is due. The show fails, but
        // fs_show is logged before the failure is known.
        var won = session.Between("failing interstitial", "no fill");
        Assert.Equal(new[] { "fs_attempt(fs_place=level_end)", "fs_show(fs_place=level_end)" }, won.Where(e => e.StartsWith("fs_", StringComparison.Ordinal)).Take(2));
    }

    [Fact]
    public void TheRetryLogsItsButtonThenALevelStart()
    {
        // Interstitial events are left out, because closing the ad and loading the next one can
        // log between the game's own events.
        var moment = session.Between("retry", "revive").Where(e => !e.StartsWith("fs_", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "button_click(button_name=retry)", "level_start(level=1,skin_int=1)" }, moment);
    }

    [Fact]
    public void TheReviveVideoLogsInTheOrderOfAVideoButtonAndTheReviveLast()
    {
        var moment = session.Between("revive", "second loss").Where(e => !e.StartsWith("fs_", StringComparison.Ordinal)).ToList();
        Assert.Equal(5, moment.Count);
        Assert.Equal(new[] { "button_click(button_name=revive)", "rv_attempt(rv_place=revive)", "rv_show(rv_place=revive)", "rv_rewarded(rv_reward=revive)" }, moment.Take(4));
        // The revive time depends on how the run went, so the comparison stops at its name.
        Assert.StartsWith("revive(level=1,fail_reason=out,revive_time=", moment[4]);
    }

    [Fact]
    public void TheSecondLossAfterAReviveLogsLevelFail() =>
        Assert.Contains("level_fail(level=1,skin_int=1)", session.Between("second loss", "upgrades"));

    [Fact]
    public void TheUpgradeVideoLogsItsButtonAttemptShowAndReward() =>
        Assert.Equal(new[]
        {
            "button_click(button_name=upgrade)", "button_click(button_name=rv_upgrade)", "rv_attempt(rv_place=upgrade)",
            "rv_show(rv_place=upgrade)", "rv_rewarded(rv_reward=upgrade)",
        }, session.Between("upgrades", "settings"));

    /// <summary>
    /// Both spellings are expected: the manager writes rv_show from the placement as get_coin,
    /// while the attempt and the reward carry get_coins.
    /// </summary>
    [Fact]
    public void TheShopsCoinVideoSpellsItsPlacementGetCoinOnlyWhenShown() =>
        Assert.Equal(new[]
        {
            "button_click(button_name=get_coins)", $"get_coins_click(coins_before={session.CoinsBefore})", "rv_attempt(rv_place=get_coins)",
            "rv_show(rv_place=get_coin)", "rv_rewarded(rv_reward=get_coins)",
        }, session.Between("coins video", "buy skin"));

    [Fact]
    public void ABoughtSkinIsLoggedFromZeroWhileTheLevelEventsCountFromOne()
    {
        var bought = session.Between("buy skin", "daily");
        Assert.Equal("button_click(button_name=buy_skin)", bought[0]);
        var skin = Assert.Single(bought, e => e.StartsWith("get_skin(", StringComparison.Ordinal));
        // The first purchase of the default order unlocks skin 3 of the page: identifier 2.
        Assert.Equal("get_skin(skin_int=2)", skin);
        // Equipped, it is skin 3 in the level events.
        Assert.Contains("level_end(level=1,skin_int=3)", session.Between("multiply", "plain win"));
    }

    /// <summary>
    /// The result is the plain reward times the multiplier, 620 x 3 = 1860. SkipWhile passes over
    /// what the run and its win logged before the button.
    /// </summary>
    [Fact]
    public void TheMultiplyVideoLogsItsButtonClickAttemptShowRewardAndPayout() =>
        Assert.Equal(new[]
        {
            "button_click(button_name=claim_x3)", "multiply_click(multiply_type=x3,multiply_before=620)", "rv_attempt(rv_place=multiply)",
            "rv_show(rv_place=multiply)", "rv_rewarded(rv_reward=multiply)", "multiply_reward(multiply_type=x3,multiply_result=1860)",
        }, session.Between("multiply", "plain win").SkipWhile(e => !e.StartsWith("button_click", StringComparison.Ordinal)).Take(6));

    [Fact]
    public void TheDailyClaimsLogTheDayFromOneAndTheChallengeAfterItsButton()
    {
        var daily = session.Between("daily", "multiply");
        Assert.Contains("claim_daily_login(day=1)", daily);
        Assert.Contains("daily_challenge_completed()", daily);
        // IndexOf gives -1 if the claim is missing. Asking for more than 0 rules that out and also
        // makes sure there is an event before it to look at.
        int claim = daily.IndexOf("claim_challenge()");
        Assert.True(claim > 0 && daily[claim - 1] == "button_click(button_name=claim_challenge)", string.Join(" ", daily));
    }
}

public class TourCatalogueTests
{
    [Fact]
    public async Task EveryEventOfATourIsInTheCatalogueWithItsParametersInOrder()
    {
        var s = await TourSession.Of(TourStart.FirstStart);
        var problems = s.Events.Select(e => AnalyticsCatalogue.Problem(e.Name, e.Params)).Where(p => p != null).Distinct().ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // The tour reaches runs, results and videos at the least.
        foreach (var name in new[] { "level_start", "level_end", "level_fail", "revive", "rv_attempt", "rv_show", "rv_rewarded", "fs_attempt", "fs_show" })
            Assert.Contains(s.Events, e => e.Name == name);
    }
}
