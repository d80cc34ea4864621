using System.Globalization;
using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Services;

namespace MergeRoll.Game.UI;

/// <summary>The main menu over the loaded stage: balance and level, the play button (through the run gate),
/// the ball upgrade for coins at a stepped price or for a video, and the settings, shop and daily buttons
/// with their badges. The first menu with enough coins for an upgrade teaches the upgrade: a dim overlay
/// with only the upgrade button raised above it, until the first upgrade is bought.</summary>
public class UIMenu : Component
{
    private Animator? _anim;
    public Text? money;
    public Text? level;
    public Text? level1;
    public Text? upgradeCharacter;
    public Text? price;
    public Text? prestigeLvl;
    public Button? settings;
    public Button? play;
    public Button? shop;
    public Button? upgrade;
    public Button? daily;
    public Button? rvUpgrade;
    public GameObject? tutorial;
    public GameObject? notifShop;
    public GameObject? notifDaily;
    public GameObject? adsNotReady;
    public GameObject? checkConnection;
    private Routine? _checkConnection;
    private Canvas? _upgradeCanvas;
    private GraphicRaycaster? _upgradeRaycast;

    private static GameManager? GM => GameManager.Instance;
    private static AdsManager? Ads => AdsManager.Instance;

    /// <summary>The upgrade tutorial's overlay is up.</summary>
    public bool IsUpgradeTutorialShown => tutorial is { ActiveSelf: true };

    protected override void Awake()
    {
        _anim = GetComponent<Animator>();
        settings?.OnClick.AddListener(Setting);
        play?.OnClick.AddListener(Play);
        upgrade?.OnClick.AddListener(Upgrade);
        shop?.OnClick.AddListener(Shop);
        daily?.OnClick.AddListener(Daily);
        rvUpgrade?.OnClick.AddListener(RVUpgrade);
    }

    /// <summary>The price of the next upgrade: (200 L + 200) times a factor that steps every five levels.</summary>
    public static int UpgradePrice(int upgradeLevel)
    {
        int l = Math.Max(0, upgradeLevel);
        int f = (int)(1 + 1.5 * (l / 5));
        long p = (200L * l + 200) * f;
        return p > int.MaxValue ? int.MaxValue : (int)p;
    }

    public int UpgradePrice() => UpgradePrice(GM?.UpgradeLevel ?? 0);

    public void EnableUI()
    {
        var gm = GM;
        if (gm == null) return;
        string lv = "Level " + gm.Level.ToString(CultureInfo.InvariantCulture);
        ShowMoney(gm.Money);
        if (level != null) level.Value = lv;
        if (level1 != null) level1.Value = lv;
        if (upgradeCharacter != null) upgradeCharacter.Value = (gm.UpgradeLevel + 1).ToString(CultureInfo.InvariantCulture);
        if (price != null) price.Value = CoinAmount.Text(SuffixFormat.FormatWithSuffix(UpgradePrice()));
        AudioManager.Instance?.PlayBGM(BGM.WATER, true);
        notifShop?.SetActive(gm.TotalSkin <= 4 && gm.Money >= 2000 * gm.TotalSkin + 4000);
        DailyChallengeData();
        if (notifDaily != null && !notifDaily.ActiveInHierarchy)
        {
            // A login reward waiting keeps it lit as well; the daily timer would only light it again a second later.
            bool waiting = UIManager.Instance?.uiDaily?.CanClaimReward ?? false;
            for (int i = 0; i < 3 && i < gm.dQuestCompletion.Count && i < gm.dQuestClaim.Count; i++)
                waiting |= gm.dQuestCompletion[i] && !gm.dQuestClaim[i];
            notifDaily.SetActive(waiting);
        }
        if (gm.UpgradeTutorial && gm.Money >= UpgradePrice() && tutorial != null && !tutorial.ActiveSelf) ShowUpgradeTutorial();
    }

    private static void DailyChallengeData() => UIManager.Instance?.uiDaily?.SetChallengeData(true);

    public void AnimationDone() { if (_anim != null) _anim.Enabled = false; }

    public void Play()
    {
        ClickFeedback.Play();
        UIManager.Instance?.SetActiveTutorial(true);
        if (GM != null) Ads?.SendAnalytics("level_start", GM.LevelParams());
        ClickFeedback.Log("start");
    }

    public void Upgrade()
    {
        var gm = GM;
        if (gm == null || gm.Money < UpgradePrice()) return;
        ClickFeedback.Play(SFX.UPGRADE);
        // The price and the level it buys: one write.
        int price = UpgradePrice(), before = gm.Money;
        gm.Grant(() =>
        {
            gm.Money = GameManager.SaturatingAdd(gm.Money, -price);
            gm.UpgradeLevel = GameManager.SaturatingAdd(gm.UpgradeLevel, 1);
        });
        ClickFeedback.Log("upgrade");
        if (gm.UpgradeTutorial)
        {
            gm.UpgradeTutorial = false;
            if (_upgradeRaycast != null) { Destroy(_upgradeRaycast); _upgradeRaycast = null; }
            if (_upgradeCanvas != null) { Destroy(_upgradeCanvas); _upgradeCanvas = null; }
            tutorial?.SetActive(false);
        }
        EnableUI();
        CountMoney(before, gm.Money);
        gm.levelController?.UpgradeCharacter();
    }

    public const float MoneyCountSeconds = 0.6f;

    // The balance is stored before this runs; the label only counts from what it showed to it.
    private void CountMoney(int from, int to)
    {
        if (money == null || from == to) return;
        var label = money;
        label.Value = from.ToString(CultureInfo.InvariantCulture);
        float t = 0;
        Tweens.To(() => t, v =>
            {
                t = v;
                label.Value = (from + (long)Math.Round((to - (long)from) * (double)v)).ToString(CultureInfo.InvariantCulture);
            }, 1f, MoneyCountSeconds)
            .SetEase(Ease.OutQuad).SetTarget(label)
            .OnComplete(() => label.Value = to.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowMoney(int value)
    {
        if (money == null) return;
        Tweens.Kill(money);
        money.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    public void RVUpgrade()
    {
        ClickFeedback.Play("rv_upgrade", SFX.UPGRADE);
        Ads?.SendAnalytics("rv_attempt", "rv_place", "upgrade");
        var ads = Ads;
        if (ads == null || !ads.IsRewardedVideoReady())
        {
            _checkConnection = NoVideoPopup.Show(this, _checkConnection, adsNotReady, checkConnection);
            return;
        }
        ads.ShowRewardedVideo(VideoUpgrade, null, RV_PLACE.UPGRADE);
    }

    private void VideoUpgrade()
    {
        var gm = GM;
        if (gm == null) return;
        Ads?.SendAnalytics("rv_rewarded", "rv_reward", "upgrade");
        gm.UpgradeLevel = GameManager.SaturatingAdd(gm.UpgradeLevel, 1);
        EnableUI();
        gm.levelController?.UpgradeCharacter();
    }


    public void Setting()
    {
        ClickFeedback.Play("setting");
        UIManager.Instance?.UIState(UISTATE.SETTINGS, 0);
    }

    public void Shop()
    {
        ClickFeedback.Play();
        GM?.camMove?.ZoomCamera(true);
        ClickFeedback.Log("shop");
        UIManager.Instance?.UIState(UISTATE.SHOP, 0);
    }

    public void Daily()
    {
        ClickFeedback.Play();
        UIManager.Instance?.UIState(UISTATE.DAILY, 0);
    }

    // Bound to no control: no player action reaches it.
    private void Prestige()
    {
        ClickFeedback.Play("prestige_menu");
        UIManager.Instance?.UIState(UISTATE.PRESTIGE, 0);
    }

    internal void PrestigeForTests() => Prestige();

    // Shows the overlay and lifts the upgrade button above it: its own canvas drawn at order 2 that takes
    // the pointer before the overlay does. Done at once, since the menu's entry calls this while the menu
    // is still hidden, where a routine waiting for a physics step would never run.
    private void ShowUpgradeTutorial()
    {
        tutorial!.SetActive(true);
        if (upgrade == null) return;
        var go = upgrade.GameObject;
        _upgradeCanvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        _upgradeCanvas.OverrideSorting = true;
        _upgradeCanvas.SortingOrder = 2;
        _upgradeRaycast = go.GetComponent<GraphicRaycaster>() ?? go.AddComponent<GraphicRaycaster>();
    }

    // Layout -------------------------------------------------------------------------------------------

    public static readonly Color TutorialDim = new(0, 0, 0, 0.45f);

    public static readonly Vector2 ToastPosition = new(160, -742), ToastSize = new(620, 124);

    /// <summary>The "MainMenu" screen.</summary>
    public static GameObject Build()
    {
        var screen = UIKit.AnimatedScreen(ScreenNames.MainMenu, dim: false);
        var root = screen.GameObject;
        var ui = root.AddComponent<UIMenu>();
        var body = screen.Body!.Transform;

        // Top bar: settings at the left, the balance at the right.
        ui.settings = UIKit.IconButton(body, ButtonNames.Settings, KitIcons.Gear, UIKit.PlainFace, UIKit.TopLeft, new Vector2(UIKit.SafeSide + 62, -UIKit.SafeTop - 62), 124, null).button;
        ui.money = UIKit.CoinStrip(body, "Coins", UIKit.TopRight, new Vector2(-UIKit.SafeSide, -UIKit.SafeTop - 14), new Vector2(340, 96), new Vector2(1, 1));

        // The level, big in the upper middle.
        ui.level = UIKit.Title(body, "Level", "Level 1", new Vector2(0, 560), new Vector2(860, 170), 150);

        // Shop and daily at the sides.
        var shop = UIKit.IconButton(body, ButtonNames.Shop, KitIcons.Shirt, UIKit.Blue, UIKit.Center, new Vector2(-400, 40), 150, null);
        Caption(shop.Transform, "SHOP");
        ui.shop = shop.button;
        ui.notifShop = shop.badge;
        var daily = UIKit.IconButton(body, ButtonNames.Daily, KitIcons.Calendar, UIKit.Orange, UIKit.Center, new Vector2(400, 40), 150, null);
        Caption(daily.Transform, "DAILY");
        ui.daily = daily.button;
        ui.notifDaily = daily.badge;

        // Play, then the two upgrades under it, all above the banner strip; play's top stays under the
        // player's ball, which the menu's camera shows just above it.
        var play = UIKit.Pill(body, ButtonNames.Start, "PLAY", PillStyle.Go, new Vector2(0, -350), new Vector2(640, 180), null, 96);
        play.label!.RectTransform.Stretch(150, 56, 60, 8);
        UIKit.Picture(play.face!.Transform, "Triangle", KitIcons.Play, Color.White).At(new Vector2(0, 0.5f), new Vector2(70, 6), new Vector2(100, 100), new Vector2(0, 0.5f));
        ui.level1 = UIKit.Fit(UIKit.Label(play.face.Transform, "Level1", "Level 1", 40, new Color(1, 1, 1, 0.9f), outline: 3f));
        ui.level1.RectTransform.Stretch(150, 14, 60, 118);
        ui.play = play.button;

        var up = UIKit.Pill(body, ButtonNames.Upgrade, "", PillStyle.Reward, new Vector2(-215, -580), new Vector2(420, 170), null);
        up.label!.GameObject.SetActive(false);
        var ball = UIKit.BallPicture(up.face!.Transform, "Ball", Vector2.Zero, 104, UIKit.Red, "");
        ball.At(new Vector2(0, 0.5f), new Vector2(26, 6), new Vector2(104, 104), new Vector2(0, 0.5f));
        ui.upgradeCharacter = UIKit.Fit(UIKit.Label(ball.Transform, "Next", "2", 52, Color.White, outline: 4f));
        UIKit.Fit(UIKit.Label(up.face.Transform, "Caption", "UPGRADE", 44, Color.White, outline: 4f)).At(new Vector2(0, 0.5f), new Vector2(140, 30), new Vector2(260, 64), new Vector2(0, 0.5f));
        ui.price = UIKit.Fit(UIKit.Label(up.face.Transform, "Price", CoinAmount.Text("200"), 46, Color.White, outline: 4f)).At(new Vector2(0, 0.5f), new Vector2(140, -28), new Vector2(260, 60), new Vector2(0, 0.5f));
        ui.upgrade = up.button;

        var rv = UIKit.Pill(body, ButtonNames.VideoUpgrade, "FREE", PillStyle.Video, new Vector2(215, -580), new Vector2(380, 170), null, 60);
        UIKit.Picture(rv.face!.Transform, "Up", KitIcons.Up, Color.White).At(new Vector2(1, 0.5f), new Vector2(-26, 4), new Vector2(56, 56), new Vector2(1, 0.5f));
        // Between the video badge (which ends 154 in) and the arrow, so the word never runs under either.
        rv.label!.RectTransform.Stretch(162, 8, 88, 4);
        ui.rvUpgrade = rv.button;

        // The "no video" toast, by the video button that asks for it: between the upgrades and the banner
        // strip, clear of the play button, the side buttons' captions and the ball.
        (ui.checkConnection, ui.adsNotReady) = UIKit.NoVideoToast(body, ToastPosition, ToastSize);

        // The upgrade tutorial: a dim over everything with a hand under the upgrade button and the prompt
        // beside the hand, clear of the ball and of play. The dim is neutral so it darkens the menu's colours
        // without turning them (a blue one turns the gold title olive).
        var tut = UIKit.Node(root.Transform, "UpgradeTutorial");
        var dim = tut.GameObject.AddComponent<Image>();
        dim.Color = TutorialDim;
        dim.RaycastTarget = true;
        var prompt = UIKit.Panel(tut.Transform, "Prompt", UIKit.NavyDeep, 40).At(UIKit.Center, new Vector2(225, -742), new Vector2(520, 124));
        UIKit.Title(prompt.Transform, "Hint", "UPGRADE YOUR BALL!", new Vector2(0, 20), new Vector2(480, 70), 52);
        // Upgrades are bought for the session only: every start begins at the designer's level.
        UIKit.Fit(UIKit.Label(prompt.Transform, "Session", "Upgrades last for this session", 34, Color.White, outline: 3f))
            .At(UIKit.Center, new Vector2(0, -34), new Vector2(480, 44));
        var hand = UIKit.Picture(tut.Transform, "Hand", KitIcons.Hand, Color.White).At(UIKit.Center, new Vector2(-120, -740), new Vector2(150, 150));
        hand.Transform.TweenLocalMoveY(-710, 0.5f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true).SetEase(Ease.InOutSine);
        tut.GameObject.SetActive(false);
        ui.tutorial = tut.GameObject;
        return root;
    }

    private static void Caption(Transform parent, string text) =>
        UIKit.Fit(UIKit.Label(parent, "Caption", text, 40, Color.White, outline: 4f)).At(UIKit.Bottom, new Vector2(0, -40), new Vector2(200, 56), UIKit.Center);
}
