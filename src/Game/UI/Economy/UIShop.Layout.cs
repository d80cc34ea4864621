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
    public static readonly Vector2 CellSize = new(270, 300);
    private static readonly Vector2[] FirstPageCells =
    {
        new(-300, 205), new(0, 205), new(300, 205), new(-300, -125), new(0, -125), new(300, -125),
    };
    private static readonly Vector2[] SecondPageCells = { new(-300, 40), new(0, 40), new(300, 40) };

    private GameObject?[] _equippedMarks = Array.Empty<GameObject?>();

    /// <summary>Canvas units a swipe must travel sideways to turn the page.</summary>
    public const float SwipeDistance = 150f;

    /// <summary>Turns the shop's page on a sideways swipe across the pages: to the left for the next page, to
    /// the right for the previous one; a mostly upright or short drag does nothing.</summary>
    private sealed class PageSwipe : Component, IDragCatcher
    {
        public UIShop? Shop;

        public void OnPointerDown(PointerEvent e) { }
        public void OnDrag(PointerEvent e) { }
        public void OnPointerClick(PointerEvent e) { }

        public void OnPointerUp(PointerEvent e)
        {
            if (Shop == null) return;
            var d = e.Position - e.PressPosition;
            if (MathF.Abs(d.X) < SwipeDistance || MathF.Abs(d.X) < 1.5f * MathF.Abs(d.Y)) return;
            if (d.X < 0) Shop.Next(true);
            else Shop.Prev(true);
        }
    }

    public static GameObject Build()
    {
        var screen = UIKit.AnimatedScreen(ScreenNames.Shop);
        var root = screen.GameObject;
        var body = screen.Body!.Transform;
        var shop = root.AddComponent<UIShop>();

        UIKit.Title(body, "Title", "SKINS", new Vector2(0, 700), new Vector2(620, 140), 110);
        shop.backHome = UIKit.IconButton(body, ButtonNames.ShopHome, KitIcons.Home, UIKit.PlainFace, UIKit.TopLeft,
            new Vector2(UIKit.SafeSide + 65, -(UIKit.SafeTop + 65)), 130, () => { }).button;
        var amount = UIKit.CoinStrip(body, "Coins", UIKit.TopRight, new Vector2(-UIKit.SafeSide, -(UIKit.SafeTop + 65)), new Vector2(340, 100), new Vector2(1, 0.5f));
        shop.money = amount;
        shop.coinObj = amount.Transform.Parent?.Find("Coin")?.GameObject;

        var face = UIKit.Card(body, "Card", new Vector2(0, 150), new Vector2(980, 980));
        var pagesArea = UIKit.Node(face.Transform, "Pages");
        pagesArea.Stretch(6, 6, 6, 6);
        pagesArea.GameObject.AddComponent<RectMask>();
        // The pages turn with a swipe as well as with the arrows: an invisible backing takes presses between the
        // tiles, and a press that starts on a tile becomes the swipe's once it travels.
        pagesArea.GameObject.AddComponent<Image>().Color = Color.Clear;
        pagesArea.GameObject.AddComponent<PageSwipe>().Shop = shop;
        var page0 = UIKit.Node(pagesArea.Transform, "Page0");
        var page1 = UIKit.Node(pagesArea.Transform, "Page1");
        shop.containerSkin = new RectTransform?[] { page0, page1 };
        var caption = UIKit.Fit(UIKit.Label(page1.Transform, "Caption", "Progress rewards", 54, UIKit.Gold, outline: 4f)
            .At(UIKit.Center, new Vector2(0, 300), new Vector2(760, 80)));
        _ = caption;
        UIKit.Fit(UIKit.Label(page1.Transform, "Hint", "Win levels to fill the bar and earn one", 38, Color.White, outline: 3f)
            .At(UIKit.Center, new Vector2(0, -190), new Vector2(820, 60)));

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

        shop.pages = new Image?[]
        {
            UIKit.Picture(face.Transform, "Dot0", EconomySprites.DotOn, Color.White).At(UIKit.Center, new Vector2(-34, -405), new Vector2(36, 36)),
            UIKit.Picture(face.Transform, "Dot1", EconomySprites.DotOff, Color.White).At(UIKit.Center, new Vector2(34, -405), new Vector2(36, 36)),
        };
        shop.pagesSpr = new Sprite?[] { EconomySprites.DotOff, EconomySprites.DotOn };
        var prevKit = UIKit.IconButton(face.Transform, ButtonNames.ShopPrevious, KitIcons.Arrow, UIKit.Blue, UIKit.Center, new Vector2(-330, -405), 100, () => { });
        prevKit.icon!.RectTransform.Rotation = 180f;
        shop.prev = prevKit.button;
        shop.next = UIKit.IconButton(face.Transform, ButtonNames.ShopNext, KitIcons.Arrow, UIKit.Blue, UIKit.Center, new Vector2(330, -405), 100, () => { }).button;

        var purchasing = UIKit.Fit(UIKit.Label(body, "Purchasing", "Picking your skin...", 52, UIKit.Gold, outline: 5f)
            .At(UIKit.Center, new Vector2(0, -395), new Vector2(800, 70)));
        purchasing.GameObject.SetActive(false);
        shop.purchasing = purchasing.GameObject;

        var buy = UIKit.Pill(body, ButtonNames.BuySkin, CoinAmount.Text("4000"), PillStyle.Go, new Vector2(0, -525), new Vector2(600, UIKit.MainHeight), () => { });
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

        var video = UIKit.Pill(body, ButtonNames.GetCoins, CoinAmount.Gain("2500"), PillStyle.Video, new Vector2(0, -705), new Vector2(560, 130), () => { });
        shop.changeBtn = video.button;

        var flight = UIKit.Node(body, "FlyCoins");
        flight.Place(UIKit.Center, UIKit.Center, new Vector2(0, -705), new Vector2(10, 10));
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

        BuildReveal(shop, face.Transform);

        var badge = UIKit.Badge(buy.Transform, new Vector2(280, 60), 52);
        badge.GameObject.SetActive(false);
        shop.notif = badge.GameObject;
        return root;
    }

    // Over the card once a purchase is stored: rays, a burst ring, the skin large and its name.
    private static void BuildReveal(UIShop shop, Transform card)
    {
        var reveal = UIKit.Panel(card, "Reveal", new Color(0.07f, 0.08f, 0.2f, 0.97f), UIKit.CardRadius);
        reveal.RectTransform.Stretch(0, 0, 0, 0);
        // Taps reach the tiles below; a tile tapped or a page turned ends the reveal.
        reveal.RaycastTarget = false;
        shop.revealGroup = reveal.GameObject.AddComponent<CanvasGroup>();
        shop.revealRays = UIKit.Rays(reveal.Transform, new Vector2(0, 10), 900).RectTransform;
        shop.revealBurst = UIKit.Picture(reveal.Transform, "Burst", SpriteLibrary.Ring(256, 0.1f), Color.White)
            .At(UIKit.Center, new Vector2(0, 10), new Vector2(520, 520));
        shop.revealPicture = UIKit.Picture(reveal.Transform, "Skin", null, Color.White).At(UIKit.Center, new Vector2(0, 10), new Vector2(440, 440));
        shop.revealPicture.PreserveAspect = true;
        UIKit.Title(reveal.Transform, "Title", "NEW SKIN!", new Vector2(0, 360), new Vector2(800, 140), 110);
        shop.revealName = UIKit.Fit(UIKit.Label(reveal.Transform, "Name", "", 70, Color.White, outline: 6f)
            .At(UIKit.Center, new Vector2(0, -330), new Vector2(820, 100)));
        reveal.GameObject.SetActive(false);
        shop.reveal = reveal.GameObject;
    }

    private static (GameObject Button, Image Icon, GameObject Tick) SkinTile(Transform parent, int id, Vector2 position)
    {
        var tile = UIKit.Picture(parent, ButtonNames.Skin(id), EconomySprites.LockedTile, Color.White).At(UIKit.Center, position, CellSize);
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
        UIKit.Picture(tile.Transform, "Inner", SpriteLibrary.Glow(), new Color(0.7f, 0.8f, 1f, 0.22f)).At(UIKit.Center, new Vector2(0, 8), new Vector2(250, 250));
        var icon = UIKit.Picture(tile.Transform, "Icon", null, Color.White).At(UIKit.Center, new Vector2(0, 8), new Vector2(226, 226));
        icon.PreserveAspect = true;
        var lockIcon = UIKit.Picture(tile.Transform, "Lock", KitIcons.Lock, Color.White).At(UIKit.Center, new Vector2(88, -104), new Vector2(72, 72));
        sb.locked = lockIcon.GameObject;
        var tick = UIKit.Picture(tile.Transform, "Equipped", SpriteLibrary.Circle(), UIKit.Green).At(UIKit.Center, new Vector2(96, 116), new Vector2(70, 70));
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
        anim.UnscaledTime = true;
        float y = ball.AnchoredPosition.Y;
        anim.AddState("Wait", _ => Tweens.Sequence()
            .Append(ball.TweenAnchorPosY(y, 0.15f))
            .AppendInterval(id % FirstPageCount * 0.25f), next: IdleState);
        anim.AddState(IdleState, _ => Tweens.Sequence()
            .Append(ball.TweenAnchorPosY(y + BobHeight, BobSeconds).SetEase(Ease.InOutSine))
            .Append(ball.TweenAnchorPosY(y, BobSeconds).SetEase(Ease.InOutSine)), loop: true);
        anim.DefaultState = "Wait";
    }

    partial void OnBackground(int id, int kind)
    {
        if (id < 0 || id >= _equippedMarks.Length || _equippedMarks[id] is not { } mark) return;
        bool on = kind == 1;
        if (on == mark.ActiveSelf) return;
        if (on) Anim.AnimationObjectManager.Growth(mark.Transform, Vector3.One, 0.12f, false);
        else mark.SetActive(false);
    }
}
