/*
 * Checks the main menu: the upgrade price and purchase, the counting balance, the how-to overlay,
 * the upgrade lesson, the shop and daily badges, the logged events and the upgrade paid by video.
 * Most tests start from Menu(), set values on the game manager directly and then call EnableUI or
 * enter the menu again, because the screen takes over such values only when it is refreshed. The
 * upgrade lesson is switched off wherever it would get in the way of other buttons.
 */
using MergeRoll.Game.Tests.Economy;
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Gameplay.Looks;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Screens;

public class MenuTests
{
    /// <summary>
    /// The caller owns the returned game and disposes it. It is handed over only once the menu is
    /// shown and no change is running, so buttons can be pressed right away.
    /// </summary>
    private static FlowGame Menu()
    {
        var g = new FlowGame(TestStage.RegisterAll).Booted();
        Assert.True(g.RunUntil(() => g.UI.MainMenu!.ActiveSelf && !g.UI.IsChanging, 2));
        return g;
    }

    /// <summary>
    /// In these rows the price is level + 1 times a rate that changes every five levels: 5 * 200 =
    /// 1000 at level 4, 6 * 400 = 2400 at level 5, 11 * 800 = 8800 at level 10 and 16 * 1000 =
    /// 16000 at level 15.
    /// </summary>
    [Theory]
    [InlineData(0, 200)]
    [InlineData(1, 400)]
    [InlineData(4, 1000)]
    [InlineData(5, 2400)]
    [InlineData(9, 4000)]
    [InlineData(10, 8800)]
    [InlineData(14, 12000)]
    [InlineData(15, 16000)]
    [InlineData(20, 29400)]
    [InlineData(34, 70000)]
    public void TheUpgradePriceStepsEveryFiveLevels(int level, int price) => Assert.Equal(price, UIMenu.UpgradePrice(level));

    [Fact]
    public void WithExactlyThePriceTheUpgradeSucceedsAndOneCoinLessDoesNothing()
    {
        using var g = Menu();
        g.GM.UpgradeTutorial = false;
        int price = g.UI.uiMenu!.UpgradePrice();
        g.GM.Money = price - 1;
        int upgrades = g.Backend.RecordingAudio.CountPlays("Upgrade");
        int level = g.GM.UpgradeLevel;
        // Called directly, without the button, to show that the method itself refuses: no coins,
        // level, sound or event may change.
        g.UI.uiMenu.Upgrade();
        Assert.Equal((price - 1, level), (g.GM.Money, g.GM.UpgradeLevel));
        Assert.Equal(upgrades, g.Backend.RecordingAudio.CountPlays("Upgrade"));
        Assert.DoesNotContain(g.Events(), e => e.Name == "button_click");

        g.GM.Money = price;
        // Brings the menu up to date with the balance set above before the button is pressed.
        g.UI.uiMenu.EnableUI();
        g.PressWhenReady(ButtonNames.Upgrade);
        Assert.Equal((0, level + 1), (g.GM.Money, g.GM.UpgradeLevel));
        Assert.Equal(upgrades + 1, g.Backend.RecordingAudio.CountPlays("Upgrade"));
        Assert.Equal(("button_click", "upgrade"), (g.Events()[^1].Name, g.Events()[^1].Params[0].Value));
        // The coins are taken at once but the label counts down to them, so it is given the length
        // of the count and a little slack.
        Assert.True(g.RunUntil(() => g.UI.uiMenu.money!.Value == "0", UIMenu.MoneyCountSeconds + 0.2));
        // The label shows UpgradeLevel + 1, and UpgradeLevel has itself just gone from level to
        // level + 1.
        Assert.Equal((level + 2).ToString(), g.UI.uiMenu.upgradeCharacter!.Value);
        // The balls of the loaded stage start one number higher.
        Assert.Equal(level, g.GM.levelController!.playerMove!.mergeBall!.currText);
    }

    [Fact]
    public void AfterAnUpgradeTheBalanceCountsDownToTheSavedOne()
    {
        using var g = Menu();
        g.GM.UpgradeTutorial = false;
        g.GM.UpgradeLevel = 1;
        g.GM.Money = 620;
        g.UI.uiMenu!.EnableUI();
        g.PressWhenReady("upgrade");
        // Level 1 costs 400, so 620 leaves 220. The save already holds it while the label is still
        // counting.
        Assert.Equal(220, UserData.Load().money);
        var shown = new List<int> { int.Parse(g.UI.uiMenu.money!.Value) };
        Assert.True(g.RunUntil(() =>
        {
            int v = int.Parse(g.UI.uiMenu.money!.Value);
            // Only changes are recorded, so the list holds the distinct steps of the count.
            if (v != shown[^1]) shown.Add(v);
            return v == 220;
        }, UIMenu.MoneyCountSeconds + 0.2));
        // The first reading must still be near 620; a label that jumped would show 220 here.
        Assert.InRange(shown[0], 560, 620);
        Assert.True(shown.Count >= 5, $"the balance jumped: {string.Join(", ", shown)}");
        Assert.Equal(shown.OrderByDescending(v => v), shown);

        // Entering the menu again mid-count shows the stored balance at once.
        g.GM.Money = 1000;
        // UpgradeLevel is now 2, which costs 3 * 200 = 600, so 1000 becomes 400.
        g.UI.uiMenu.Upgrade();
        g.RunFrames(3);
        g.UI.uiMenu.EnableUI();
        g.RunFrames(2);
        Assert.Equal("400", g.UI.uiMenu.money!.Value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void TheHowToOverlayAsksToMergeWithThePlayersOwnNumber(int upgrades)
    {
        using var g = Menu();
        g.GM.UpgradeTutorial = false;
        // With the tutorial count at zero, Start opens the how-to overlay before the run.
        g.GM.TutorialCount = 0;
        for (int i = 0; i < upgrades; i++)
        {
            // The price rises with the level, so the balance is set anew to the exact price for
            // each upgrade.
            g.GM.Money = g.UI.uiMenu!.UpgradePrice();
            g.UI.uiMenu.Upgrade();
        }
        g.PressWhenReady(ButtonNames.Start);
        Assert.True(g.RunUntil(() => g.UI.Tutorial!.ActiveSelf, 3));
        g.RunFrames(2);
        var overlay = g.UI.Tutorial!.GetComponent<UITutorial>()!;
        int number = g.GM.levelController!.playerMove!.mergeBall!.currText;
        // The number of upgrades bought equals the ball's number, which is 0 without any; the
        // overlay must show the same number and colour as that ball.
        Assert.Equal(upgrades, number);
        Assert.Equal(MergeBall.ShownText(number), overlay.targetNumber!.Value);
        Assert.Equal(BallLooks.Colour(number), overlay.target!.Color);
    }

    [Fact]
    public void TheFirstMenuWithEnoughCoinsTeachesTheUpgradeUntilOneIsBought()
    {
        using var g = Menu();
        Assert.True(g.GM.UpgradeTutorial);
        Assert.False(g.UI.uiMenu!.IsUpgradeTutorialShown, "not enough coins yet");
        g.GM.Money = 5000;
        // The lesson is decided on entering the menu, so the new balance needs a fresh entry to
        // have an effect.
        g.UI.UIState(UISTATE.MENU, 0);
        Assert.True(g.RunUntil(() => g.UI.uiMenu.IsUpgradeTutorialShown && !g.UI.IsChanging, 1));
        g.RunFor(0.5);
        // It tells that upgrades do not outlast the session (each start begins at the designer's level).
        Assert.Contains(g.UI.uiMenu.tutorial!.GetComponentsInChildren<Text>(includeInactive: false), t => t.Value.Contains("for this session"));
        // Only the raised upgrade button takes the pointer.
        Assert.Null(g.Reachable(ButtonNames.Start));
        Assert.Null(g.Reachable(ButtonNames.VideoUpgrade));
        g.Press(ButtonNames.Upgrade);
        Assert.False(g.GM.UpgradeTutorial);
        Assert.False(g.UI.uiMenu.IsUpgradeTutorialShown);
        Assert.NotNull(g.Reachable(ButtonNames.Start));
        // No Canvas may stay on the button once the lesson is over, or it would remain raised
        // above the rest of the menu.
        Assert.Null(g.UI.uiMenu.upgrade!.GetComponent<Canvas>());
    }

    /// <summary>
    /// The rows sit on both sides of a price: 6000 with one skin and 12000 with four. With five
    /// skins no balance lights the badge.
    /// </summary>
    [Theory]
    [InlineData(1, 5999, false)]
    [InlineData(1, 6000, true)]
    [InlineData(4, 12000, true)]
    [InlineData(4, 11999, false)]
    [InlineData(5, 999999999, false)]
    public void TheShopBadgeLightsWhenTheNextSkinIsAffordable(int skins, int money, bool lit)
    {
        using var g = Menu();
        g.GM.UpgradeTutorial = false;
        g.GM.TotalSkin = skins;
        g.GM.Money = money;
        g.UI.uiMenu!.EnableUI();
        Assert.Equal(lit, g.UI.uiMenu.notifShop!.ActiveSelf);
    }

    [Fact]
    public void TheDailyBadgeShowsAnUnclaimedChallengeAndIsNeverSwitchedOffByTheMenu()
    {
        // Today's login reward is already taken, so only the challenges can light the badge.
        using var g = FlowGame.EconomyBoot(d => d.lastClaimTime = GameManager.FormatDate(FlowGame.EconomyStartUtc.AddHours(-1)));
        Assert.True(g.RunUntil(() => g.UI.MainMenu!.ActiveSelf && !g.UI.IsChanging, 2));
        var menu = g.UI.uiMenu!;
        menu.EnableUI();
        Assert.False(menu.notifDaily!.ActiveSelf);
        // Completed but not claimed is what lights the badge.
        g.GM.dQuestCompletion[1] = true;
        menu.EnableUI();
        Assert.True(menu.notifDaily.ActiveSelf);
        g.GM.dQuestClaim[1] = true;
        menu.EnableUI();
        Assert.True(menu.notifDaily.ActiveSelf, "a lit badge stays lit");
    }

    public static TheoryData<UISTATE> ScreensOverTheMenu => new() { UISTATE.SHOP, UISTATE.DAILY };

    [Theory]
    [MemberData(nameof(ScreensOverTheMenu))]
    public void AWaitingLoginRewardKeepsTheDailyBadgeLitWhenTheMenuReturns(UISTATE away)
    {
        using var g = Menu();
        var badge = g.UI.uiMenu!.notifDaily!;
        Assert.True(g.UI.uiDaily!.CanClaimReward);
        // The daily timer lights the badge, so it may take until the timer's next second.
        Assert.True(g.RunUntil(() => badge.ActiveSelf, 1.5));
        g.UI.UIState(away, 0);
        Assert.True(g.RunUntil(() => g.UI.currState == away && !g.UI.IsChanging, 1));
        g.UI.UIState(UISTATE.MENU, 0);
        // Does not wait for the change to finish, so that the watch below begins with the menu's
        // first frames.
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.MENU, 1));
        // Lit on every frame from the menu's return, not only from the daily timer's next second.
        bool everDark = false;
        // Returns false to watch for the full 1.5 seconds, and remembers a single dark frame.
        g.RunUntil(() => { everDark |= !badge.ActiveSelf; return false; }, 1.5);
        Assert.False(everDark);
    }

    [Fact]
    public void TheMenuButtonsLogTheirNamesInOrder()
    {
        using var g = Menu();
        g.GM.UpgradeTutorial = false;
        g.PressWhenReady(ButtonNames.Settings);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.SETTINGS && !g.UI.IsChanging, 1));
        g.PressWhenReady(ButtonNames.CloseSettings);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.MENU && !g.UI.IsChanging, 1));
        g.PressWhenReady(ButtonNames.Start);
        var clicks = g.Events().Where(e => e.Name is "button_click" or "level_start")
            .Select(e => e.Name + " " + string.Join(",", e.Params.Select(p => p.Key + "=" + p.Value))).ToList();
        // The order matters as well: the run's level_start is logged before the click on Start
        // that caused it.
        Assert.Equal(new[]
        {
            "button_click button_name=setting,connection_status=online",
            "button_click button_name=close_setting,connection_status=online",
            "level_start level=1,skin_int=1,connection_status=online",
            "button_click button_name=start,connection_status=online",
        }, clicks);
    }

    [Fact]
    public void AVideoUpgradeWithoutAReadyVideoShowsThePopUpForThreeSeconds()
    {
        using var g = Menu();
        g.GM.UpgradeTutorial = false;
        var menu = g.UI.uiMenu!;
        // No video will be ready, so the press can only lead to the pop-up.
        AdsManager.Instance!.Simulator!.Mode = AdSimulatorMode.Never;
        int level = g.GM.UpgradeLevel;
        g.PressWhenReady(ButtonNames.VideoUpgrade);
        Assert.True(menu.adsNotReady!.ActiveSelf && menu.checkConnection!.ActiveSelf);
        g.RunFor(2);
        g.Press(ButtonNames.VideoUpgrade);
        g.RunFor(2);
        // Four seconds after the first press and two after the second: an unrestarted timer would
        // have closed the pop-up at three. At 5.2 seconds the restarted one, due at five, has run
        // out.
        Assert.True(menu.adsNotReady.ActiveSelf, "the second press restarted the three seconds");
        g.RunFor(1.2);
        Assert.False(menu.adsNotReady.ActiveSelf || menu.checkConnection.ActiveSelf);
        Assert.Equal(level, g.GM.UpgradeLevel);
        // Two presses were made, so only the first two events are compared: the click and the
        // attempt.
        Assert.Equal(new[] { "button_click", "rv_attempt" }, g.Events().Where(e => e.Name is "button_click" or "rv_attempt" or "rv_show").Take(2).Select(e => e.Name));
    }

    [Fact]
    public void AWatchedVideoUpgradesWithoutTakingCoins()
    {
        using var g = Menu();
        g.GM.UpgradeTutorial = false;
        // Less than the lowest price tested above, 200, so coins could not have paid for the
        // upgrade.
        g.GM.Money = 50;
        AdsManager.Instance!.Simulator!.Mode = AdSimulatorMode.Ready;
        int level = g.GM.UpgradeLevel;
        g.PressWhenReady(ButtonNames.VideoUpgrade);
        Assert.True(g.RunUntil(() => g.GM.UpgradeLevel == level + 1, 60), "the video paid out");
        Assert.Equal(50, g.GM.Money);
        var names = g.Events().Select(e => e.Name).Where(n => n.StartsWith("rv_") || n == "button_click").ToList();
        // The whole list is compared, so a second reward or click would fail as well as a wrong
        // order.
        Assert.Equal(new[] { "button_click", "rv_attempt", "rv_show", "rv_rewarded" }, names);
    }
}
