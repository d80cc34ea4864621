using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Gameplay.Looks;

namespace MergeRoll.Game.UI.Economy;

// The shop's template: title, home and coins at the top; a card with the skin pages (3 × 2, then the three
// progress rewards), the page arrows and dots; the buy button with its price and the coins-for-a-video button.
public partial class UIShop
{
    public static readonly Vector2 CellSize = new(250, 250);

    // The card hangs from under the title. A window at its top shows the player's ball itself, where the shop's
    // camera tilt puts it (its middle about 310 above the canvas's, 130 across); the skin pages fill the face under
    // it, and the card ends where the page's content does.
    public const float CardTop = 600f, CardWidth = 980f, WindowBottom = 200f, Divider = 12f;
    /// <summary>Where the card ends on each page: two rows of skins, or the caption, one row and the hint.</summary>
    public static readonly float[] CardBottom = { -432f, -325f };
    /// <summary>Gap from the card to the button under it (the buy button on the first page, the video one on the second).</summary>
    public const float ButtonGap = 63f;
    public const float BuyY = -570f, BuyHeight = UIKit.MainHeight, VideoHeight = 130f;
    public const float ResizeSeconds = 0.5f;
    // Positions from the top of the pages.
    private const float PagesTop = WindowBottom - Divider - 6f;
    private static readonly Vector2[] FirstPageCells =
    {
        new(-290, 45 - PagesTop), new(0, 45 - PagesTop), new(290, 45 - PagesTop),
        new(-290, -225 - PagesTop), new(0, -225 - PagesTop), new(290, -225 - PagesTop),
    };
    private static readonly Vector2[] SecondPageCells = { new(-290, -50 - PagesTop), new(0, -50 - PagesTop), new(290, -50 - PagesTop) };

    /// <summary>Height of the card on a page.</summary>
    public static float CardHeight(int page) => CardTop - CardBottom[page];

    /// <summary>Where the coins-for-a-video button stands on a page: under the buy button on the first, right
    /// under the card on the second, where nothing is for sale.</summary>
    public static float VideoY(int page) => page == 0
        ? BuyY - BuyHeight / 2f - 30f - VideoHeight / 2f
        : CardBottom[page] - ButtonGap - VideoHeight / 2f;

    private RectTransform? _card;
    private RectTransform? _video, _flight;

    /// <summary>
    /// Indexed by skin id. Empty until Build fills it, so OnBackground's range check also covers a
    /// call made before that.
    /// </summary>
    private GameObject?[] _equippedMarks = Array.Empty<GameObject?>();

    /// <summary>Canvas units a swipe must travel sideways to turn the page.</summary>
    public const float SwipeDistance = 150f;

    /// <summary>Turns the shop's page on a sideways swipe across the pages: to the left for the next page, to
    /// the right for the previous one; a mostly upright or short drag does nothing.</summary>
    private sealed class PageSwipe : Component, IDragCatcher
    {
        public UIShop? Shop;

        /// <summary>
        /// Nothing happens during the drag: OnPointerUp judges the whole travel from press to
        /// release.
        /// </summary>
        public void OnPointerDown(PointerEvent e) { }
        public void OnDrag(PointerEvent e) { }
        public void OnPointerClick(PointerEvent e) { }

        public void OnPointerUp(PointerEvent e)
        {
            if (Shop == null) return;
            var d = e.Position - e.PressPosition;
            // The sideways travel must also be at least 1.5 times the upright one: 160 across with
            // 100 up turns the page, while 160 with 120 up would need 180 and does nothing.
            if (MathF.Abs(d.X) < SwipeDistance || MathF.Abs(d.X) < 1.5f * MathF.Abs(d.Y)) return;
            if (d.X < 0) Shop.Next(true);
            else Shop.Prev(true);
        }
    }

    public static GameObject Build()
    {
        // The screen takes every touch that misses its content; the card dims the world round its window itself.
        var screen = UIKit.AnimatedScreen(ScreenNames.Shop, dimColor: Color.Clear);
        var root = screen.GameObject;
        var body = screen.Body!.Transform;
        var shop = root.AddComponent<UIShop>();

        UIKit.Title(body, "Title", "SKINS", new Vector2(0, 700), new Vector2(620, 140), 110);
        shop.backHome = UIKit.IconButton(body, ButtonNames.ShopHome, KitIcons.Home, UIKit.PlainFace, UIKit.TopLeft,
            new Vector2(UIKit.SafeSide + 65, -(UIKit.SafeTop + 65)), 130, () => { }).button;
        var amount = UIKit.CoinStrip(body, "Coins", UIKit.TopRight, new Vector2(-UIKit.SafeSide, -(UIKit.SafeTop + 65)), new Vector2(340, 100), new Vector2(1, 0.5f));
        shop.money = amount;
        shop.coinObj = amount.Transform.Parent?.Find("Coin")?.GameObject;

        var face = BuildCard(shop, body);
        var pagesArea = UIKit.Node(face.Transform, "Pages");
        pagesArea.Stretch(6, 6, 6, 6);
        pagesArea.GameObject.AddComponent<RectMask>();
        // The pages turn with a swipe as well as with the arrows: an invisible backing takes presses between the
        // tiles, and a press that starts on a tile becomes the swipe's once it travels.
        pagesArea.GameObject.AddComponent<Image>().Color = Color.Clear;
        pagesArea.GameObject.AddComponent<PageSwipe>().Shop = shop;
        // Hung from the top: the face grows and shrinks at its foot as the pages turn.
        var page0 = UIKit.Node(pagesArea.Transform, "Page0");
        var page1 = UIKit.Node(pagesArea.Transform, "Page1");
        shop.containerSkin = new RectTransform?[] { page0, page1 };
        UIKit.Fit(UIKit.Label(page1.Transform, "Caption", "Progress rewards", 54, UIKit.Gold, outline: 4f)
            .At(UIKit.Top, new Vector2(0, 130 - PagesTop), new Vector2(760, 80), UIKit.Center));
        UIKit.Fit(UIKit.Label(page1.Transform, "Hint", "Win levels to fill the bar and earn one", 38, Color.White, outline: 3f)
            .At(UIKit.Top, new Vector2(0, -215 - PagesTop), new Vector2(820, 60), UIKit.Center));

        var group = root.AddComponent<ToggleGroup>();
        shop.toggleGroup = group;
        var pictures = SkinPictures.Pictures;
        var silhouettes = SkinPictures.Silhouettes;
        shop.skinPicture = pictures.ToArray<Sprite?>();
        shop.skinSilhouette = silhouettes.ToArray<Sprite?>();
        shop.skin = new GameObject?[BallLooks.SkinCount];
        shop.skinIcon = new Image?[BallLooks.SkinCount];
        shop._equippedMarks = new GameObject?[BallLooks.SkinCount];
        shop.skinAnim = new Animator?[BallLooks.SkinCount];
        for (int i = 0; i < BallLooks.SkinCount; i++)
        {
            var parent = i < FirstPageCount ? page0.Transform : page1.Transform;
            var cell = i < FirstPageCount ? FirstPageCells[i] : SecondPageCells[i - FirstPageCount];
            var (button, icon, tick) = SkinTile(parent, i, cell);
            shop.skin[i] = button;
            shop.skinAnim[i] = button.GetComponent<Animator>();
            shop.skinIcon[i] = icon;
            shop._equippedMarks[i] = tick;
        }
        shop.skinSpr = new Sprite?[] { EconomySprites.OwnedTile, EconomySprites.EquippedTile, EconomySprites.LockedTile };
        shop.selectedLockedSkin = EconomySprites.PointedTile;

        // The dots at the card's foot, the arrows on its sides, half over the rim.
        var card = shop._card!.Transform;
        shop.pages = new Image?[]
        {
            UIKit.Picture(card, "Dot0", EconomySprites.DotOn, Color.White).At(UIKit.Bottom, new Vector2(-34, 42), new Vector2(36, 36), UIKit.Center),
            UIKit.Picture(card, "Dot1", EconomySprites.DotOff, Color.White).At(UIKit.Bottom, new Vector2(34, 42), new Vector2(36, 36), UIKit.Center),
        };
        shop.pagesSpr = new Sprite?[] { EconomySprites.DotOff, EconomySprites.DotOn };
        var prevKit = UIKit.IconButton(face.Transform, ButtonNames.ShopPrevious, KitIcons.Arrow, UIKit.Blue, new Vector2(0, 0.5f), new Vector2(-6, 0), 96, () => { });
        prevKit.icon!.RectTransform.Rotation = 180f;
        shop.prev = prevKit.button;
        shop.next = UIKit.IconButton(face.Transform, ButtonNames.ShopNext, KitIcons.Arrow, UIKit.Blue, new Vector2(1, 0.5f), new Vector2(6, 0), 96, () => { }).button;

        var purchasing = UIKit.Fit(UIKit.Label(body, "Purchasing", "Picking your skin...", 52, UIKit.Gold, outline: 5f)
            .At(UIKit.Center, new Vector2(0, CardTop - 70), new Vector2(800, 64)));
        purchasing.GameObject.SetActive(false);
        shop.purchasing = purchasing.GameObject;

        var buy = UIKit.Pill(body, ButtonNames.BuySkin, CoinAmount.Text("4000"), PillStyle.Go, new Vector2(0, BuyY), new Vector2(600, BuyHeight), () => { });
        shop.buySkin = buy.button;
        shop.price = buy.label;
        // What the price buys, above it: the roulette's pick among the skins still locked.
        UIKit.Fit(UIKit.Label(buy.face!.Transform, "What", "RANDOM SKIN", 40, Color.White, outline: 4f)).RectTransform.Stretch(40, 84, 40, 8);
        buy.label!.RectTransform.Stretch(40, 14, 40, 58);
        var cover = UIKit.Panel(buy.Transform, "NotEnoughMoney", new Color(0.16f, 0.18f, 0.3f, 0.62f), 64);
        cover.RectTransform.Stretch(0, -UIKit.LipDepth, 0, 0);
        cover.GameObject.SetActive(false);
        shop.notEnoughMoney = cover.GameObject;
        var sold = UIKit.Panel(buy.Transform, "SoldOut", UIKit.Gold, 64);
        sold.RectTransform.Stretch(0, -UIKit.LipDepth, 0, 0);
        UIKit.Fit(UIKit.Label(sold.Transform, "Label", "SOLD OUT", 70, Color.White, outline: 6f)).RectTransform.Stretch(20, 6, 20, 6);
        sold.GameObject.SetActive(false);
        shop.soldOut = sold.GameObject;

        var video = UIKit.Pill(body, ButtonNames.GetCoins, CoinAmount.Gain("2500"), PillStyle.Video, new Vector2(0, VideoY(0)), new Vector2(560, VideoHeight), () => { });
        shop.changeBtn = video.button;
        shop._video = video.GetComponent<RectTransform>();

        var flight = UIKit.Node(body, "FlyCoins");
        shop._flight = flight;
        flight.Place(UIKit.Center, UIKit.Center, new Vector2(0, VideoY(0)), new Vector2(10, 10));
        shop.getCoin = new RectTransform?[UICoinFly.CoinCount];
        for (int i = 0; i < UICoinFly.CoinCount; i++)
        {
            var coin = UIKit.Picture(flight.Transform, "Coin" + i, GameSprites.Coin(), Color.White).At(UIKit.Center, Vector2.Zero, new Vector2(90, 90));
            coin.GameObject.SetActive(false);
            shop.getCoin[i] = coin.RectTransform;
        }

        NoVideoPopup.Build(body, new Vector2(0, -150), out var notReady, out var check);
        shop.adsNotReady = notReady;
        shop.checkConnection = check;

        BuildReveal(shop, shop._card!.Transform);

        var badge = UIKit.Badge(buy.Transform, new Vector2(280, 60), 52);
        badge.GameObject.SetActive(false);
        shop.notif = badge.GameObject;
        return root;
    }

    /// <summary>The card: a white rim all round; a window at the top, open onto the world, and the navy face under
    /// a white divider. The world outside the card is dimmed, the window's is not. Returns the face.</summary>
    private static Image BuildCard(UIShop shop, Transform body)
    {
        const float rim = UIKit.Rim, half = CardWidth / 2f;
        float windowTop = CardTop - rim;
        // The dim in four pieces round the window (and past the screen's edges, for the opening's scale).
        const float far = 3000f;
        // Under everything else on the screen.
        void Dim(string name, float x0, float y0, float x1, float y1) =>
            UIKit.Picture(body, name, null, UIKit.Dimmer).At(UIKit.Center, new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f), new Vector2(x1 - x0, y1 - y0))
                .Transform.SetAsFirstSibling();
        Dim("DimLeft", -far, -far, -half + rim, far);
        Dim("DimRight", half - rim, -far, far, far);
        Dim("DimAbove", -half + rim, windowTop, half - rim, far);
        Dim("DimBelow", -half + rim, -far, half - rim, WindowBottom);
        // The rim's rounded top corners leave the window's square corners outside the card.
        foreach (float side in new[] { -1f, 1f })
            Dim("DimCorner", side * (half - rim - 10f) - 10f, windowTop - 20f, side * (half - rim - 10f) + 10f, windowTop);

        var node = UIKit.Node(body, "Card");
        node.Place(UIKit.Center, UIKit.Top, new Vector2(0, CardTop), new Vector2(CardWidth, CardHeight(0)));
        shop._card = node;
        var shadow = UIKit.Picture(node.Transform, "Shadow", SpriteLibrary.SoftShadow(UIKit.CardRadius, 24), new Color(0, 0, 0, 0.35f));
        shadow.Type = ImageType.Sliced;
        shadow.RectTransform.Stretch(-24, -40, -24, CardTop - WindowBottom - 8);
        // The face in two pieces: rounded at its foot, square under the divider.
        var face = UIKit.Panel(node.Transform, "Face", UIKit.Navy, (int)(UIKit.CardRadius + 8 - rim));
        face.RectTransform.Stretch(rim, rim, rim, CardTop - WindowBottom + Divider);
        var top = UIKit.Panel(face.Transform, "Top", UIKit.Navy, 1);
        top.RectTransform.Place(UIKit.Top, UIKit.Top, Vector2.Zero, new Vector2(CardWidth - 2 * rim, UIKit.CardRadius + 10));
        var divider = UIKit.Picture(node.Transform, "Divider", null, Color.White);
        divider.RectTransform.Place(UIKit.Top, UIKit.Top, new Vector2(0, -(CardTop - WindowBottom)), new Vector2(CardWidth - rim, Divider));
        var outline = UIKit.Picture(node.Transform, "Rim", SpriteLibrary.RoundedOutline(UIKit.CardRadius + 8, (int)rim), Color.White);
        outline.Type = ImageType.Sliced;
        outline.RectTransform.Stretch();
        return face;
    }

    /// <summary>Sizes the card to a page's content, and stands the video button under it, over
    /// <paramref name="seconds"/> (the page slide's time) or at once.</summary>
    partial void FitCard(int page, float seconds)
    {
        if (_card == null || _video == null || page < 0 || page >= CardBottom.Length) return;
        var size = new Vector2(CardWidth, CardHeight(page));
        var at = new Vector2(0, VideoY(page));
        Tweens.Kill(_card);
        Tweens.Kill(_video);
        // The coins for a video fly from the button wherever it stands.
        if (_flight != null) _flight.AnchoredPosition = at;
        if (seconds <= 0f)
        {
            _card.SizeDelta = size;
            _video.AnchoredPosition = at;
            return;
        }
        _card.TweenSizeDelta(size, seconds).SetTarget(_card);
        _video.TweenAnchorPos(at, seconds).SetTarget(_video);
    }

    // Over the card's face (not its window, where the player's ball already wears the skin) once a purchase is
    // stored: rays, a burst ring, the skin large and its name.
    private static void BuildReveal(UIShop shop, Transform card)
    {
        var reveal = UIKit.Panel(card, "Reveal", new Color(0.07f, 0.08f, 0.2f, 0.97f), (int)(UIKit.CardRadius + 8 - UIKit.Rim));
        reveal.RectTransform.Stretch(UIKit.Rim, UIKit.Rim, UIKit.Rim, CardTop - WindowBottom + Divider);
        // Taps reach the tiles below; a tile tapped or a page turned ends the reveal.
        reveal.RaycastTarget = false;
        shop.revealGroup = reveal.GameObject.AddComponent<CanvasGroup>();
        var centre = new Vector2(0, -5);
        shop.revealRays = UIKit.Rays(reveal.Transform, centre, 640).RectTransform;
        shop.revealBurst = UIKit.Picture(reveal.Transform, "Burst", SpriteLibrary.Ring(256, 0.1f), Color.White)
            .At(UIKit.Center, centre, new Vector2(360, 360));
        shop.revealPicture = UIKit.Picture(reveal.Transform, "Skin", null, Color.White).At(UIKit.Center, centre, new Vector2(300, 300));
        shop.revealPicture.PreserveAspect = true;
        UIKit.Title(reveal.Transform, "Title", "NEW SKIN!", new Vector2(0, 232), new Vector2(800, 110), 90);
        shop.revealName = UIKit.Fit(UIKit.Label(reveal.Transform, "Name", "", 62, Color.White, outline: 6f)
            .At(UIKit.Center, new Vector2(0, -232), new Vector2(820, 84)));
        reveal.GameObject.SetActive(false);
        shop.reveal = reveal.GameObject;
    }

    private static (GameObject Button, Image Icon, GameObject Tick) SkinTile(Transform parent, int id, Vector2 position)
    {
        var tile = UIKit.Picture(parent, ButtonNames.Skin(id), EconomySprites.LockedTile, Color.White).At(UIKit.Top, position, CellSize, UIKit.Center);
        tile.Type = ImageType.Sliced;
        tile.RaycastTarget = true;
        var toggle = tile.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = tile;
        toggle.PressedScale = 0.94f;
        toggle.DisabledColor = Color.White;
        var sb = tile.GameObject.AddComponent<SkinButton>();
        sb.selectedSkinToggle = toggle;
        sb.skinID = id;
        // Children in this order: the second one is the background the lists of the shop keep.
        UIKit.Panel(tile.Transform, "Shine", new Color(1, 1, 1, 0.07f), 30).RectTransform.Stretch(14, CellSize.Y * 0.55f, 14, 12);
        UIKit.Picture(tile.Transform, "Inner", SpriteLibrary.Glow(), new Color(0.7f, 0.8f, 1f, 0.22f)).At(UIKit.Center, new Vector2(0, 6), new Vector2(230, 230));
        var icon = UIKit.Picture(tile.Transform, "Icon", null, Color.White).At(UIKit.Center, new Vector2(0, 6), new Vector2(206, 206));
        icon.PreserveAspect = true;
        var lockIcon = UIKit.Picture(tile.Transform, "Lock", KitIcons.Lock, Color.White).At(UIKit.Center, new Vector2(82, -86), new Vector2(66, 66));
        sb.locked = lockIcon.GameObject;
        var tick = UIKit.Picture(tile.Transform, "Equipped", SpriteLibrary.Circle(), UIKit.Green).At(UIKit.Center, new Vector2(90, 98), new Vector2(64, 64));
        UIKit.Picture(tick.Transform, "Tick", KitIcons.Tick, Color.White).At(UIKit.Center, Vector2.Zero, new Vector2(46, 46));
        tick.GameObject.SetActive(false);
        AddIdle(tile.GameObject, icon.RectTransform, id);
        return (tile.GameObject, icon, tick.GameObject);
    }

    public const string IdleState = "Idle";
    private const float BobHeight = 9f, BobSeconds = 0.9f;

    /// <summary>The tile's idle motion: its ball bobs gently, each tile a little after the one before, so the
    /// grid breathes instead of pulsing as one. Stopped while a purchase's roulette runs.</summary>
    private static void AddIdle(GameObject tile, RectTransform ball, int id)
    {
        var anim = tile.AddComponent<Animator>();
        // Lets the balls bob even when the game's time scale is zero.
        anim.UnscaledTime = true;
        float y = ball.AnchoredPosition.Y;
        // Brings the ball to its rest height first, so a restart in mid-bob doesn't jump, then
        // waits its turn: id 0 goes on at once, id 3 after 0.75 seconds. The remainder makes the
        // second page count from zero again.
        anim.AddState("Wait", _ => Tweens.Sequence()
            .Append(ball.TweenAnchorPosY(y, 0.15f))
            .AppendInterval(id % FirstPageCount * 0.25f), next: IdleState);
        // Up 9 units and back, 0.9 seconds each way; ending at the start height lets the
        // 1.8-second loop repeat without a jump.
        anim.AddState(IdleState, _ => Tweens.Sequence()
            .Append(ball.TweenAnchorPosY(y + BobHeight, BobSeconds).SetEase(Ease.InOutSine))
            .Append(ball.TweenAnchorPosY(y, BobSeconds).SetEase(Ease.InOutSine)), loop: true);
        anim.DefaultState = "Wait";
    }

    /// <summary>
    /// Shows the equipped mark for kind 1 and hides it for any other; an id out of range or a
    /// missing mark is ignored.
    /// </summary>
    partial void OnBackground(int id, int kind)
    {
        if (id < 0 || id >= _equippedMarks.Length || _equippedMarks[id] is not { } mark) return;
        bool on = kind == 1;
        // Without this test a repeated call for the equipped skin would play the pop-in again.
        if (on == mark.ActiveSelf) return;
        if (on) Anim.AnimationObjectManager.Growth(mark.Transform, Vector3.One, 0.12f, false);
        else mark.SetActive(false);
    }
}
