/*
 * Covers the shop: buying through the roulette, equipping, coins for a video, paging by arrow and
 * swipe, the layout around the ball and the reveal after a purchase. Each test boots its own game
 * with a prepared save, enters the SHOP state and presses the real controls. Skins 0 to 5 are the
 * shop's tiles; skin 0 is owned from the start, and the others sell in the order given by
 * skinOrder, whose digits are the skin id plus one. The price is 4000 plus 2000 for each skin
 * already bought. What counts as paid or owned is read from the game manager and often from the
 * stored save, since labels and animations run later than the data.
 */
using MergeRoll.Game.Gameplay.Stages;
using System.Numerics;
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Gameplay.Looks;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Game.Tests.Economy;

public class ShopTests
{
    /// <summary>
    /// Presses buy and waits until the roulette has ended and the purchase is stored. The reveal
    /// may still be showing when it returns.
    /// </summary>
    private static void Buy(FlowGame g)
    {
        var shop = g.Shop;
        g.Tap(shop.buySkin!);
        Assert.True(g.RunUntil(() => !shop.IsPurchasing, 20), "the purchase did not finish");
    }

    /// <summary>
    /// Reads the lock picture on the tile, so it tells what the player sees and not what the save
    /// says.
    /// </summary>
    private static bool Locked(UIShop shop, int id) => shop.skin[id]!.GetComponent<SkinButton>()!.locked!.ActiveSelf;

    [Fact]
    public void AFreshSaveBuysSkins2514And3At4000To12000ThenIsSoldOut()
    {
        using var g = FlowGame.EconomyBoot(d => d.money = 60000);
        var shop = g.Shop;
        g.Enter(UISTATE.SHOP);
        Assert.Equal(0, g.GM.SkinUsed);
        Assert.False(Locked(shop, 0));
        Assert.True(g.UI.canBuy);
        int money = 60000;
        // The designer order "136254" read as ids: 0, 2, 5, 1, 4, 3. Skin 0 is owned already,
        // which leaves these five.
        var order = new[] { 2, 5, 1, 4, 3 };
        for (int k = 0; k < order.Length; k++)
        {
            // Runs 4000, 6000, 8000, 10000, 12000. Together that is 40000, so 20000 of the 60000
            // coins are left and money is not what ends the sale.
            int price = 4000 + 2000 * k;
            Assert.Equal(CoinAmount.Text(price.ToString(System.Globalization.CultureInfo.InvariantCulture)), shop.price!.Value);
            Assert.True(Locked(shop, order[k]));
            Buy(g);
            money -= price;
            Assert.Equal(money, g.GM.Money);
            Assert.Equal(k + 1, g.GM.TotalSkin);
            Assert.Equal(order[k], g.GM.SkinUsed);
            Assert.True(g.GM.skinBought[order[k]]);
            Assert.False(Locked(shop, order[k]));
            // The player's ball already wears it.
            Assert.Equal("Skin" + order[k], g.GM.levelController!.playerMove!.GetComponent<MergeBall>()!.skins!.Name);
        }
        Assert.Equal(order.Select(s => s.ToString()), g.Events().Where(e => e.Name == "get_skin").Select(e => e.Params[0].Value));
        Assert.True(shop.soldOut!.ActiveSelf);
        Assert.False(shop.buySkin!.Interactable);
        // The button's not-enough look is also used when everything is sold, although the balance
        // would cover another skin.
        Assert.True(shop.notEnoughMoney!.ActiveSelf);
        Assert.False(g.UI.canBuy);
        // Nothing more to buy: a press does nothing.
        g.Tap(shop.buySkin);
        // Two seconds are longer than it takes a wrongly started roulette to show itself in the
        // balance or the event count.
        g.RunFor(2);
        Assert.Equal(money, g.GM.Money);
        Assert.Equal(5, g.GM.TotalSkin);
        Assert.Equal(5, g.Count("get_skin"));
    }

    [Fact]
    public void WithFourSkinsBoughtTheRouletteTakesOneStepToTheLastSkinAndEndsASecondLater()
    {
        // The fifth skin costs 4000 + 4 * 2000 = 12000, exactly the balance. The save gives just
        // the number bought, and the order decides that these are 2, 5, 1 and 4.
        using var g = FlowGame.EconomyBoot(d => { d.money = 12000; d.totalSkin = 4; });
        var shop = g.Shop;
        g.Enter(UISTATE.SHOP);
        // Other sounds of this kind may have played since the boot, so the test compares the
        // difference.
        int randomBefore = g.Plays(SFX.RANDOM);
        g.Tap(shop.buySkin!);
        Assert.True(shop.IsPurchasing);
        // The only step points straight at the last locked skin of the order: skin 3.
        Assert.Equal(3, shop.Pointed);
        Assert.Equal(shop.selectedLockedSkin, shop.skin[3]!.GetComponent<Image>()!.Sprite);
        // Still running after 0.8 seconds and finished within another 0.4, so the single step ends
        // about a second after the press.
        g.RunFor(0.8);
        Assert.True(shop.IsPurchasing);
        Assert.True(g.RunUntil(() => !shop.IsPurchasing, 0.4));
        Assert.Equal(1, g.Plays(SFX.RANDOM) - randomBefore);
        Assert.Equal(0, g.GM.Money);
        Assert.Equal(3, g.GM.SkinUsed);
        Assert.True(shop.soldOut!.ActiveSelf);
    }

    [Fact]
    public void TheRouletteHopsOnlyOverLockedSkinsAndClearsTheEquippedHighlightWhileItRuns()
    {
        using var g = FlowGame.EconomyBoot(d => d.money = 4000);
        var shop = g.Shop;
        g.Enter(UISTATE.SHOP);
        var pointed = new HashSet<int>();
        g.Tap(shop.buySkin!);
        // Checked straight after the press: the worn skin gives up its highlight at the start of
        // the roulette, so that just the pointed tile stands out.
        Assert.NotEqual(shop.skinSpr[1], shop.skin[0]!.GetComponent<Image>()!.Sprite);
        // Steps frame by frame at 60 a second instead of using RunUntil, to note the pointed tile
        // before each frame.
        while (shop.IsPurchasing)
        {
            // Pointed is negative while no tile is pointed at.
            if (shop.Pointed >= 0) pointed.Add(shop.Pointed);
            g.Host.Tick();
            g.Backend.Advance(1 / 60.0);
        }
        Assert.DoesNotContain(0, pointed);
        Assert.All(pointed, p => Assert.InRange(p, 1, 5));
        // The hops are for show: the skin sold is the next one in the order, here skin 2.
        Assert.Equal(2, g.GM.SkinUsed);
        // Tile sprites by index: 0 is owned but not worn, 1 is worn, 2 is locked.
        Assert.Equal(shop.skinSpr[1], shop.skin[2]!.GetComponent<Image>()!.Sprite);
        Assert.Equal(shop.skinSpr[0], shop.skin[0]!.GetComponent<Image>()!.Sprite);
    }

    /// <summary>
    /// The first skin costs 4000, so these two balances sit on either side of the limit.
    /// </summary>
    [Theory]
    [InlineData(4000, true)]
    [InlineData(3999, false)]
    public void ThePurchaseNeedsThePriceAndNotACoinMore(int money, bool buys)
    {
        using var g = FlowGame.EconomyBoot(d => d.money = money);
        var shop = g.Shop;
        g.Enter(UISTATE.SHOP);
        Assert.Equal(!buys, shop.notEnoughMoney!.ActiveSelf);
        g.Tap(shop.buySkin!);
        Assert.Equal(buys, shop.IsPurchasing);
        // The result is ignored because the case without a purchase is done at once; the
        // assertions below cover both.
        g.RunUntil(() => !shop.IsPurchasing, 20);
        Assert.Equal(buys ? 0 : 3999, g.GM.Money);
        Assert.Equal(buys ? 1 : 0, g.GM.TotalSkin);
        Assert.Equal(buys ? 1 : 0, g.Count("get_skin"));
    }

    [Fact]
    public void ANewOrderKeepsEveryBoughtSkinAndOnlyDecidesWhichLockedSkinIsSoldNext()
    {
        // Skins 2 and 5 bought under the designer order, skin 2 worn.
        using var g = FlowGame.EconomyBoot(d => { d.money = 30000; d.totalSkin = 2; d.usedSkin = 2; }, more: _ =>
        {
            // Written before the boot reads the prefs, so the game starts with these two skins
            // owned by id and not merely by count.
            PrefsExt.SetBool("SaveSkinBought2", true);
            PrefsExt.SetBool("SaveSkinBought5", true);
        });
        var shop = g.Shop;
        // The new order names skin 2 (digit 3) third and skin 5 (digit 6) fourth, where the next purchases would land.
        g.GM.skinOrder = "125364";
        g.Enter(UISTATE.SHOP);
        int money = 30000;
        // The order "125364" read as ids is 0, 1, 4, 2, 5, 3. Passing over the owned 0, 2 and 5
        // leaves 1, 4, 3.
        var expected = new[] { 1, 4, 3 };
        for (int k = 0; k < expected.Length; k++)
        {
            foreach (int owned in new[] { 0, 2, 5 }) Assert.False(Locked(shop, owned), $"skin {owned} locked before purchase {k}");
            Assert.True(Locked(shop, expected[k]));
            Buy(g);
            // Two skins are bought already, so the prices go on at 8000, 10000 and 12000, which
            // uses up the 30000 exactly.
            money -= 8000 + 2000 * k;
            Assert.Equal(expected[k], g.GM.SkinUsed);
            Assert.Equal(money, g.GM.Money);
            // A later purchase must not hand out or take away a skin that was bought under the
            // earlier order.
            Assert.True(g.GM.OwnsSkin(2) && g.GM.OwnsSkin(5));
        }
        Assert.Equal(5, g.GM.TotalSkin);
        Assert.True(shop.soldOut!.ActiveSelf);
        // Covers the six coin skins; the reward skins 6 to 8 are not part of being sold out.
        Assert.All(Enumerable.Range(0, 6), i => Assert.False(Locked(shop, i)));
    }

    [Fact]
    public void APurchaseWithAnotherSkinWornLeavesSkinZerosTileOwned()
    {
        // Skin 2 is bought and worn, so the next price is 6000 and the next skin in the order is
        // 5.
        using var g = FlowGame.EconomyBoot(d => { d.money = 6000; d.totalSkin = 1; d.usedSkin = 2; }, more: _ => PrefsExt.SetBool("SaveSkinBought2", true));
        var shop = g.Shop;
        g.Enter(UISTATE.SHOP);
        // Skin 0 is not worn here, so its tile must have the plain owned look before and after the
        // purchase, never the locked one.
        Assert.Equal(shop.skinSpr[0], shop.skin[0]!.GetComponent<Image>()!.Sprite);
        Buy(g);
        Assert.Equal(5, g.GM.SkinUsed);
        Assert.Equal(shop.skinSpr[0], shop.skin[0]!.GetComponent<Image>()!.Sprite);
        Assert.Equal(shop.skinSpr[0], shop.skin[2]!.GetComponent<Image>()!.Sprite);
        Assert.Equal(shop.skinSpr[1], shop.skin[5]!.GetComponent<Image>()!.Sprite);
        // Skin 1 comes after 5 in the order and is still locked.
        Assert.Equal(shop.skinSpr[2], shop.skin[1]!.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void ARemoteOrderArrivingAfterBootNamesThePurchasedSkin()
    {
        using var g = FlowGame.EconomyBoot(d => d.money = 4000);
        var shop = g.Shop;
        // The boot showed the designer order "136254"; the fetched one puts skin 4 (digit 5) next.
        g.GM.skinOrder = "152364";
        g.Enter(UISTATE.SHOP);
        Buy(g);
        Assert.Equal(4, g.GM.SkinUsed);
        Assert.True(g.GM.skinBought[4]);
        // The event must name the skin really sold under the new order; Single also proves that it
        // was logged once.
        Assert.Equal("4", g.Events().Single(e => e.Name == "get_skin").Params[0].Value);
    }

    [Fact]
    public void ThePurchaseBalanceIsShownOnlyOnceItIsStored()
    {
        using var g = FlowGame.EconomyBoot(d => d.money = 5000);
        var shop = g.Shop;
        g.Enter(UISTATE.SHOP);
        g.Tap(shop.buySkin!);
        var shown = new HashSet<string>();
        // The check runs inside the wait, so label and stored save are compared on each step of
        // the purchase and not just at its end.
        Assert.True(g.RunUntil(() =>
        {
            shown.Add(shop.money!.Value);
            // Through the roulette the label keeps the stored figure: the price leaves it only with the save.
            Assert.Equal(UserData.Load().money.ToString(System.Globalization.CultureInfo.InvariantCulture), shop.money.Value);
            return !shop.IsPurchasing;
        }, 20), "the purchase did not finish");
        // Exactly two figures may show, 5000 before and 1000 after the price of 4000. A label
        // counting down would leave others in the set.
        Assert.Equal(new[] { "1000", "5000" }, shown.Order());
    }

    [Fact]
    public void CoinsForAVideoFrom1200AreStoredAtOnceAndTheLabelCountsUpBySixCoinsTo3700()
    {
        using var g = FlowGame.EconomyBoot(d => d.money = 1200);
        var shop = g.Shop;
        g.Enter(UISTATE.SHOP);
        // The boot and the opening have logged events of their own; skipping them leaves those of
        // this press.
        int before = g.Events().Count;
        g.Tap(shop.changeBtn!);
        Assert.Equal(new[] { "button_click", "get_coins_click", "rv_attempt", "rv_show" }, g.Events().Skip(before).Select(e => e.Name));
        // The second event of the press is get_coins_click, and it carries the balance held before
        // the payout.
        Assert.Equal("1200", g.Events()[before + 1].Params[0].Value);
        var shown = new List<string>();
        Assert.True(g.RunUntil(() =>
        {
            // Records only changes, which turns the frames into the list of figures the player
            // sees.
            if (shown.Count == 0 || shown[^1] != shop.money!.Value) shown.Add(shop.money!.Value);
            // The label never runs ahead of what is stored.
            if (shop.money!.Value != "1200") Assert.Equal(3700, UserData.Load().money);
            return shop.money.Value == "3700";
        }, 20));
        // The payout is 2500. A sixth of it, rounded down, is 416, so five steps reach 1200 + 5 *
        // 416 = 3280, and the last one goes to the exact 3700 to take up the remainder.
        Assert.Equal(new[] { "1200", "1616", "2032", "2448", "2864", "3280", "3700" }, shown);
        Assert.Equal(3700, g.GM.Money);
        Assert.Contains(g.Events(), e => e.Name == "rv_rewarded" && e.Params[0].Value == "get_coins");
        g.RunFor(0.5);
        // The layer that blocks touches must be off again after the count, or the shop would stay
        // deaf.
        Assert.False(g.UI.Raycast!.ActiveSelf);
    }

    [Fact]
    public void WithoutAVideoTheCoinsButtonShowsThePopupForThreeSecondsFromTheLastPress()
    {
        using var g = FlowGame.EconomyBoot(d => d.money = 1200);
        var shop = g.Shop;
        // In this mode no video is ever ready, so the press must lead to the popup and not to a
        // payout.
        g.Sim.Mode = AdSimulatorMode.Never;
        g.Enter(UISTATE.SHOP);
        g.Tap(shop.changeBtn!);
        Assert.True(shop.adsNotReady!.ActiveSelf && shop.checkConnection!.ActiveSelf);
        g.RunFor(1);
        g.Tap(shop.changeBtn!);
        // About 3.5 seconds after the first press but 2.5 after the second: still showing proves
        // that the second press started the three seconds anew.
        g.RunFor(2.5);
        Assert.True(shop.adsNotReady.ActiveSelf);
        // Now about 3.1 seconds after the second press, just past the limit.
        g.RunFor(0.6);
        Assert.False(shop.adsNotReady.ActiveSelf || shop.checkConnection.ActiveSelf);
        Assert.Equal(1200, g.GM.Money);
    }

    [Fact]
    public void AnArrowPressDuringASlideOnlyClicks()
    {
        using var g = FlowGame.EconomyBoot();
        var shop = g.Shop;
        g.Enter(UISTATE.SHOP);
        int clicks = g.Plays(SFX.ACCEPT);
        // The argument says whether the turn is silent: false plays the click as an arrow does,
        // true is the swipe's way.
        shop.Next(false);
        Assert.False(shop.canClick);
        g.RunFor(0.2);
        shop.Prev(false);
        shop.Next(false);
        // All three presses click, although the last two come during the slide and do not turn the
        // page.
        Assert.Equal(3, g.Plays(SFX.ACCEPT) - clicks);
        g.RunFor(0.5);
        Assert.True(shop.canClick);
        // One page further and not back at 0: the Prev during the slide was dropped, not kept for
        // later.
        Assert.Equal(1, shop.Page);
        Assert.Equal(System.Numerics.Vector2.Zero, shop.containerSkin[1]!.AnchoredPosition);
        // The page shown stands at zero and the one before it a full page distance to the left.
        Assert.Equal(-UIShop.PageDistance, shop.containerSkin[0]!.AnchoredPosition.X);
        // The last page has nothing after it, so just the arrow back remains.
        Assert.False(shop.next!.GameObject.ActiveSelf);
        Assert.True(shop.prev!.GameObject.ActiveSelf);
        Assert.Equal(shop.pagesSpr[1], shop.pages[1]!.Sprite);
        // A swipe past the last page stays on it.
        shop.Next(true);
        g.RunFor(0.7);
        Assert.Equal(1, shop.Page);
        shop.Prev(false);
        g.RunFor(0.7);
        Assert.Equal(0, shop.Page);
    }

    [Fact]
    public void ThePlayersBallShowsInTheCardsWindowAndTheCardEndsWithEachPagesContent()
    {
        // A shipped stage: the ball rests on its track where the menu shows it.
        using var g = FlowGame.EconomyBoot(d => d.money = 9000, shippedStages: true);
        var shop = g.Shop;
        // As the menu's shop button opens it: the camera tilts, the shop comes up.
        g.GM.camMove!.ZoomCamera(true);
        g.Enter(UISTATE.SHOP);
        g.RunFor(0.6);
        Rect Of(string name) => shop.Transform.FindDeep(name)!.GameObject.GetComponent<RectTransform>()!.CanvasRect;

        // The ball's disc on the canvas, from where the camera sees it.
        var cam = g.GM.cam!;
        var ball = g.GM.levelController!.playerMove!.Transform;
        var screen = g.Host.Backend.ScreenSize;
        // Turns screen pixels into canvas units, the canvas being 1080 by 1920.
        var k = new Vector2(1080f / screen.X, 1920f / screen.Y);
        var centre = cam.WorldToScreenPoint(ball.Position);
        // A point on the ball's rim, one scaled radius to the camera's right; its distance from
        // the centre on screen gives the visible radius.
        var edge = cam.WorldToScreenPoint(ball.Position + cam.Transform.Right * (StageLayout.BallRadius * ball.LossyScale.X));
        float radius = (edge.X - centre.X) * k.X;
        var c = new Vector2(centre.X * k.X, centre.Y * k.Y);
        var card = Of("Card");
        // The window is the part of the card above the divider, inside the rim. Y grows upwards
        // here, so it starts at the divider's top edge and ends one rim below the card's top.
        var window = new Rect(card.XMin + UIKit.Rim, Of("Divider").YMax, card.Width - 2 * UIKit.Rim, card.YMax - UIKit.Rim - Of("Divider").YMax);
        Assert.True(radius > 30f, $"the ball is {radius:0} across on the canvas");
        // The whole disc, not just its centre, must keep 20 units clear of each side.
        Assert.True(c.X - radius > window.XMin + 20 && c.X + radius < window.XMax - 20 && c.Y - radius > window.YMin + 20 && c.Y + radius < window.YMax - 20,
            $"the ball at {c} (radius {radius:0}) is not inside the window {window}");

        // Each page: the card ends just under its lowest content, and the page's first button stands one gap under it.
        foreach (var (page, lowest, button) in new[] { (0, ButtonNames.Skin(3), ButtonNames.BuySkin), (1, "Hint", ButtonNames.GetCoins), (0, ButtonNames.Skin(5), ButtonNames.BuySkin) })
        {
            if (shop.Page != page)
            {
                if (page > shop.Page) shop.Next(false); else shop.Prev(false);
                g.RunFor(0.7);
            }
            // Measured again for each page, as the card changes its height with the content.
            card = Of("Card");
            // How far the card reaches below its lowest content: it must be more than zero, so
            // nothing sticks out, and less than 110, so no empty strip is left.
            float under = Of(lowest).YMin - card.YMin;
            Assert.True(under is > 0f and < 110f, $"page {page}: the card runs {under:0} under '{lowest}'");
            var b = shop.Transform.FindDeep(button)!.GameObject.GetComponent<RectTransform>()!.CanvasRect;
            Assert.Equal(UIShop.ButtonGap, card.YMin - b.YMax, 1);
        }
    }

    [Fact]
    public void TheBuyButtonSaysWhatItSellsAndShowsOnlyWithThePageOnSale()
    {
        using var g = FlowGame.EconomyBoot(d => d.money = 9000);
        var shop = g.Shop;
        g.Enter(UISTATE.SHOP);
        Assert.Contains(shop.buySkin!.GetComponentsInChildren<Text>(includeInactive: false), t => t.Value == "RANDOM SKIN");
        Assert.NotNull(g.Reachable("buy_skin"));
        g.PressWhenReady("shop_next");
        // Asked right after the press, while the page still slides: the button must be out of
        // reach at once, so that no purchase starts from a page that does not show it.
        Assert.Null(g.Reachable("buy_skin"));
        g.RunFor(0.7);
        Assert.Equal(1, shop.Page);
        Assert.Null(g.Reachable("buy_skin"));
        g.PressWhenReady("shop_prev");
        // On the way back the button returns with the press as well, before the slide has ended.
        Assert.NotNull(g.Reachable("buy_skin"));
        g.RunFor(0.7);
        g.PressWhenReady("buy_skin");
        Assert.True(g.RunUntil(() => !shop.IsPurchasing, 10));
        Assert.Equal(5000, UserData.Load().money);
    }

    [Fact]
    public void ThePurchaseStoredShowsTheSkinsRevealWhichEndsOnItsOwnOrWithTheShop()
    {
        using var g = FlowGame.EconomyBoot(d => d.money = 20000);
        var shop = g.Shop;
        g.Enter(UISTATE.SHOP);
        g.Tap(shop.buySkin!);
        Assert.True(g.RunUntil(() => shop.IsRevealing, 20), "no reveal");
        // It shows what is already stored: the skin owned and worn, the price paid.
        var saved = UserData.Load();
        // The first purchase sells skin 2 for 4000, and 20000 - 4000 leaves 16000.
        Assert.Equal((2, 16000), (saved.usedSkin, saved.money));
        Assert.False(shop.IsPurchasing);
        Assert.Equal(BallLooks.SkinNames[2], shop.revealName!.Value);
        Assert.Same(shop.skinPicture[2], shop.revealPicture!.Sprite);
        // The extra 0.3 seconds allow for the frames around the end of the reveal.
        Assert.True(g.RunUntil(() => !shop.IsRevealing, UIShop.RevealSeconds + 0.3));

        // The tiles take taps through it; a skin tapped ends it.
        Buy(g);
        Assert.True(shop.IsRevealing);
        g.Tap(shop.skin[0]!.GetComponent<Toggle>()!);
        Assert.Equal(0, g.GM.SkinUsed);
        Assert.False(shop.IsRevealing);

        // The shop left mid-reveal: none of it shows on the next opening.
        Buy(g);
        Assert.True(shop.IsRevealing);
        g.PressWhenReady("shop_home");
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.MENU && !g.UI.IsChanging, 3));
        g.Enter(UISTATE.SHOP);
        Assert.False(shop.IsRevealing);
        // Runs a full reveal's length after the new opening, so a timer left over from the closed
        // shop would come to light.
        g.RunFor(UIShop.RevealSeconds);
        Assert.False(shop.IsRevealing);
        Assert.Equal(2000, UserData.Load().money);
    }

    /// <summary>Drags the pointer from a canvas point by a canvas offset over a few frames, then lets go.</summary>
    private static void Swipe(FlowGame g, System.Numerics.Vector2 from, System.Numerics.Vector2 by)
    {
        // Six positions in even steps from start to end, so the shop sees a moving finger and not
        // a jump.
        for (int i = 0; i <= 5; i++)
        {
            var px = g.CanvasToScreen(from + by * (i / 5f));
            // px is declared inside the loop, so each queued action keeps its own position.
            g.Backend.Enqueue(b => b.SetPointer(px, true));
        }
        var end = g.CanvasToScreen(from + by);
        // The release comes at the end point, so the last movement and the lift agree on the
        // distance.
        g.Backend.Enqueue(b => b.SetPointer(end, false));
        g.RunFor(0.2);
    }

    [Fact]
    public void ASidewaysSwipeAcrossTheTilesTurnsThePageWithoutATapOrAClick()
    {
        using var g = FlowGame.EconomyBoot(d => d.money = 4000);
        var shop = g.Shop;
        g.Enter(UISTATE.SHOP);
        var tile = shop.skin[1]!.GetComponent<RectTransform>()!;
        // The tiles pop in; their rectangle is only right once they have reached full size.
        Assert.True(g.RunUntil(() => MathF.Abs(tile.Transform.LossyScale.X - 1f) < 0.01f, 2));
        var r = tile.CanvasRect;
        var centre = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        int clicks = g.Plays(SFX.ACCEPT);
        int worn = g.GM.SkinUsed;

        // Mostly upright, or too short: nothing turns.
        Swipe(g, centre, new System.Numerics.Vector2(-120, -300));
        Swipe(g, centre, new System.Numerics.Vector2(-UIShop.SwipeDistance * 0.6f, 0));
        g.RunFor(0.6);
        Assert.Equal(0, shop.Page);

        // Starting on a tile, to the left: the next page, silently, and the tile is not tapped.
        Swipe(g, centre, new System.Numerics.Vector2(-400, 30));
        g.RunFor(0.6);
        Assert.Equal(1, shop.Page);
        // The swipe began on the tile of skin 1, so an unchanged skin and no click sound show that
        // the release was not taken for a tap.
        Assert.Equal(worn, g.GM.SkinUsed);
        Assert.Equal(0, g.Plays(SFX.ACCEPT) - clicks);
        // Back to the right, starting between the tiles.
        Swipe(g, centre + new System.Numerics.Vector2(150, 0), new System.Numerics.Vector2(400, 0));
        g.RunFor(0.6);
        Assert.Equal(0, shop.Page);
    }

    [Fact]
    public void TheSkinBallsBobWhileTheShopIsIdleAndHoldStillThroughTheRoulette()
    {
        using var g = FlowGame.EconomyBoot(d => d.money = 4000);
        var shop = g.Shop;
        g.Enter(UISTATE.SHOP);
        var icons = shop.skinIcon.Select(i => i!.RectTransform).ToArray();
        // Taken from the first ball and used for all, which relies on the icons sharing one rest
        // height.
        float rest = icons[0].AnchoredPosition.Y;
        // Over a bob, every ball rises and comes down again, not all at the same moment.
        var highest = new float[icons.Length];
        bool apart = false;
        // 150 frames at 60 a second are 2.5 seconds, long enough for each ball to reach its top.
        for (int f = 0; f < 150; f++)
        {
            g.RunFor(1.0 / 60.0);
            for (int i = 0; i < icons.Length; i++) highest[i] = MathF.Max(highest[i], icons[i].AnchoredPosition.Y - rest);
            // One frame with more than 2 units between two balls is enough to show that they do
            // not move in step.
            apart |= MathF.Abs(icons[0].AnchoredPosition.Y - icons[2].AnchoredPosition.Y) > 2f;
        }
        Assert.All(highest, h => Assert.InRange(h, 4f, 10f));
        Assert.True(apart, "the balls bob out of step");

        g.Tap(shop.buySkin!);
        Assert.True(shop.IsPurchasing);
        // Checked right after the press: the bobbing stops with the start of the roulette and
        // comes back on its own after the purchase.
        Assert.All(shop.skinAnim, a => Assert.False(a!.IsPlaying));
        Assert.True(g.RunUntil(() => !shop.IsPurchasing, 20), "the purchase did not finish");
        Assert.True(g.RunUntil(() => shop.skinAnim.All(a => a!.IsPlaying), 2), "the idle motion did not come back");
    }

    [Fact]
    public void TappingAnOwnedSkinEquipsItAndALockedOneDoesNothing()
    {
        using var g = FlowGame.EconomyBoot(d => d.money = 4000);
        var shop = g.Shop;
        g.Enter(UISTATE.SHOP);
        Buy(g);
        Assert.Equal(2, g.GM.SkinUsed);
        // The skin worn before the purchase can be tapped back on.
        g.Tap(shop.skin[0]!.GetComponent<Toggle>()!);
        Assert.Equal(0, g.GM.SkinUsed);
        Assert.Equal(shop.skinSpr[1], shop.skin[0]!.GetComponent<Image>()!.Sprite);
        Assert.Equal(shop.skinSpr[0], shop.skin[2]!.GetComponent<Image>()!.Sprite);
        // Skin 5 is still locked, so the tap must leave the worn skin as it was.
        g.Tap(shop.skin[5]!.GetComponent<Toggle>()!);
        Assert.Equal(0, g.GM.SkinUsed);
        g.Tap(shop.skin[2]!.GetComponent<Toggle>()!);
        Assert.Equal(2, g.GM.SkinUsed);
        Assert.Equal("Skin2", g.GM.levelController!.playerMove!.GetComponent<MergeBall>()!.skins!.Name);
    }

    [Fact]
    public void TheFreeSkinUnlocksEquipsAndSavesTheProgressReward()
    {
        using var g = FlowGame.EconomyBoot(d => d.randomSkin = 7);
        var shop = g.Shop;
        shop.GetFreeSkin();
        Assert.True(g.GM.skinBought[7]);
        Assert.Equal(7, g.GM.SkinUsed);
        // A reward skin does not count as bought, so it does not raise the price of the next one
        // in the shop.
        Assert.Equal(0, g.GM.TotalSkin);
        Assert.False(Locked(shop, 7));
        Assert.True(shop.skin[7]!.GetComponent<Toggle>()!.IsOn);
        // Clears the flag in memory only and loads again: the flag can come back just from what
        // GetFreeSkin has stored.
        g.GM.skinBought[7] = false;
        g.GM.LoadSkinBought();
        Assert.True(g.GM.skinBought[7]);
    }
}
