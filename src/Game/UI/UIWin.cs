using System.Collections;
using System.Globalization;
using System.Numerics;
using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>The screen of a won run: the run's coins, a needle swinging over a ×2 / ×3 / ×4 dial, a video
/// button that multiplies the coins by the value under the needle at the tap, and a plain continue.
/// Either way the win is stored at once (coins, next level, challenge progress, one write), the coins fly
/// into the balance label and the game moves on to the next level.</summary>
public class UIWin : Component
{
    public const float SwingDegrees = 90f;
    public const float SwingTime = 1f;

    private Animator? _anim;
    public Text? reward;
    public Text? playerCoin;
    public Text? level;
    public Text? rewardText;
    public Button? watchAds;
    public Button? cont;
    public Transform? needle;
    public GameObject? adsNotReady;
    public GameObject? checkConnection;
    private Routine? _checkConnection;
    public RectTransform?[] getCoin = Array.Empty<RectTransform?>();
    public GameObject? coinObj;
    /// <summary>The title over the card ("LEVEL N CLEAR!") and the video button's caption.</summary>
    public Text? title;
    public Text? watchAdsLabel;

    private int _shownMultiplier;
    private int _shownMoney;

    /// <summary>The payout in flight, if any (tests and the built-in player watch it).</summary>
    public UICoinFly? Payout { get; private set; }

    private static GameManager? GM => GameManager.Instance;

    protected override void Awake()
    {
        _anim = GetComponent<Animator>();
    }

    /// <summary>The multiplier under a needle reading (degrees in [0, 360), 0 upright, positive to the
    /// left). The bands are open, so a reading exactly on an edge falls through to ×4.</summary>
    public static int MultiplierFor(float x)
    {
        if ((x > 65f && x < 90f) || (x > 270f && x < 297f)) return 3;
        if ((x > 18f && x < 65f) || (x > 297f && x < 344f)) return 2;
        return 4;
    }

    /// <summary>The needle's reading in world space, degrees in [0, 360).</summary>
    public float NeedleAngle => needle == null ? 0f : MathUtil.Wrap360(needle.EulerAngles.Z);

    public int CurrentMultiplier => MultiplierFor(NeedleAngle);

    protected override void OnDisable()
    {
        if (needle != null) Tweens.Kill(needle);
    }

    public void EnableUI()
    {
        var gm = GM;
        var audio = AudioManager.Instance;
        audio?.PlaySFX(SFX.WIN);
        audio?.PlayBGM(BGM.WATER, false);
        audio?.PlayBGM(false);

        if (gm != null)
        {
            if (reward != null) reward.Value = Coins(SuffixFormat.FormatWithSuffix(gm.TempMoney));
            if (playerCoin != null) playerCoin.Value = gm.Money.ToString(CultureInfo.InvariantCulture);
            if (level != null) level.Value = gm.Level.ToString(CultureInfo.InvariantCulture);
            if (title != null) title.Value = "LEVEL " + gm.Level.ToString(CultureInfo.InvariantCulture) + " CLEAR!";
        }
        Payout = null;
        _shownMultiplier = 0;
        Chronos.WaitOnSecond(InAppReview, 0.3f);

        if (needle != null)
        {
            Tweens.Kill(needle);
            needle.EulerAngles = new Vector3(0, 0, SwingDegrees);
            needle.TweenLocalRotate(new Vector3(0, 0, SwingDegrees), new Vector3(0, 0, -SwingDegrees), SwingTime)
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopType.Yoyo);
        }

        adsNotReady?.SetActive(false);
        checkConnection?.SetActive(false);

        if (!Application.InternetReachable && gm is { noConnectionBlock: true })
            UIManager.Instance?.noConnection?.SetActive(true);
    }

    // A store-review request would go here; this build asks for none.
    private static void InAppReview() { }

    // After the frame's tweens, so the label matches the needle as it is drawn.
    protected override void LateUpdate()
    {
        var gm = GM;
        if (gm == null || rewardText == null) return;
        int m = CurrentMultiplier;
        if (m == _shownMultiplier && gm.TempMoney == _shownMoney) return;
        _shownMultiplier = m;
        _shownMoney = gm.TempMoney;
        rewardText.Value = Coins(SuffixFormat.FormatWithSuffix(gm.TempMoney * m));
        if (watchAdsLabel != null) watchAdsLabel.Value = "CLAIM \u00d7" + m.ToString(CultureInfo.InvariantCulture);
    }

    public void WatchAds()
    {
        var gm = GM;
        if (gm == null || !gm.WinToCollect) return;
        AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
        EngineHost.Current.Vibration.Vibrate(25);
        int m = CurrentMultiplier;
        var ads = AdsManager.Instance;
        string type = "x" + m.ToString(CultureInfo.InvariantCulture);
        ads?.SendAnalytics("button_click", "button_name", "claim_" + type);
        ads?.SendAnalytics("multiply_click", new[]
        {
            AdsManager.Pair("multiply_type", type),
            AdsManager.Pair("multiply_before", gm.TempMoney.ToString(CultureInfo.InvariantCulture)),
        });
        ads?.SendAnalytics("rv_attempt", "rv_place", "multiply");
        if (ads != null && ads.IsRewardedVideoReady())
        {
            // The needle stops where it is; the video pays the m of the tap, whatever it reads later.
            if (needle != null) Tweens.Kill(needle);
            ads.ShowRewardedVideo(() => Multiply(m), Continue, RV_PLACE.MULTIPLY);
        }
        else StartConnectionCheck();
    }

    /// <summary>The video's success: the run's coins times <paramref name="m"/>, the m fixed at the tap.</summary>
    public void Multiply(int m)
    {
        var gm = GM;
        if (gm == null || !gm.WinToCollect) return;
        var ads = AdsManager.Instance;
        ads?.SendAnalytics("rv_rewarded", "rv_reward", "multiply");
        long total = (long)m * gm.TempMoney;
        if (reward != null) reward.Value = Coins(total.ToString(CultureInfo.InvariantCulture));
        ads?.SendAnalytics("multiply_reward", new[]
        {
            AdsManager.Pair("multiply_type", "x" + m.ToString(CultureInfo.InvariantCulture)),
            AdsManager.Pair("multiply_result", total.ToString(CultureInfo.InvariantCulture)),
        });
        Collect(gm, total);
        Chronos.WaitOnSecond(NextLevel, 1.5f);
    }

    public void Continue()
    {
        var gm = GM;
        if (gm == null || !gm.WinToCollect) return;
        AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
        EngineHost.Current.Vibration.Vibrate(25);
        AdsManager.Instance?.SendAnalytics("button_click", "button_name", "continue_win");
        if (reward != null) reward.Value = Coins(SuffixFormat.FormatWithSuffix(gm.TempMoney));
        Collect(gm, gm.TempMoney);
        Chronos.WaitOnRealtimeSecond(NextLevel, 1.5f);
    }

    // The win is stored before a coin flies; the flight only counts the label up to the stored balance.
    private void Collect(GameManager gm, long coins)
    {
        int from = gm.Money;
        gm.GrantWin(coins);
        GetMoneyAnimation(from);
    }

    /// <summary>The coin flight into the balance; the input blocker stays up until the next screen change.</summary>
    public void GetMoneyAnimation(int from)
    {
        UIManager.Instance?.RaycastTarget(true);
        Payout = UICoinFly.Play(getCoin, coinObj, from, GM?.Money ?? from, playerCoin);
    }

    private void NextLevel()
    {
        var gm = GM;
        var ui = UIManager.Instance;
        if (gm == null || ui == null) return;
        // The level was raised with the win's coins. While a reward skin is still to be earned, the progress
        // screen follows (behind the fade).
        if (GoesToProgressSkin(gm, ui))
        {
            if (ui.Transition != null && ui.uiTransition != null)
            {
                ui.Transition.SetActive(true);
                ui.uiTransition.StartTransition(UISTATE.PROGRESS_SKIN);
            }
            else ui.UIState(UISTATE.PROGRESS_SKIN, 0);
            return;
        }
        ui.StartTransition(0f, true);
    }

    /// <summary>Whether a won run goes on to the skin progress screen: it exists and not every reward skin is owned.</summary>
    public static bool GoesToProgressSkin(GameManager gm, UIManager ui) =>
        ui.canvas?.GameObject.GetComponentInChildren<UIGetSkin>(true) != null && !UIGetSkin.IsFullSkin(gm.skinBought);

    private void StartConnectionCheck()
    {
        _checkConnection = NoVideoPopup.Show(this, _checkConnection, adsNotReady, checkConnection);
    }


    private static string Coins(string amount) => "<sprite=19> " + amount;

    // Layout -------------------------------------------------------------------------------------------

    /// <summary>The dial's bands, as needle angles (degrees, positive to the left) and their multiplier;
    /// the edges are those of <see cref="MultiplierFor"/>.</summary>
    public static readonly (float From, float To, int Multiplier)[] DialBands =
    {
        (-90f, -63f, 3), (-63f, -16f, 2), (-16f, 18f, 4), (18f, 65f, 2), (65f, 90f, 3),
    };

    private static readonly Color X2 = Color.FromBytes(74, 178, 255);
    private static readonly Color X3 = Color.FromBytes(178, 102, 255);
    private static readonly Color X4 = ResultLayout.Gold;

    /// <summary>The "Win" screen.</summary>
    public static GameObject Build()
    {
        var (root, t) = ResultLayout.Root("Win");
        var ui = root.AddComponent<UIWin>();

        (ui.playerCoin, ui.coinObj) = ResultLayout.Balance(t);

        var glow = UIKit.Picture(t, "Rays", SpriteLibrary.Rays(512, 14), new Color(1f, 0.86f, 0.3f, 0.22f))
            .At(UIKit.Center, new Vector2(0, 560), new Vector2(1100, 1100));
        glow.Transform.TweenLocalRotate(Vector3.Zero, new Vector3(0, 0, -360), 24f).SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true);
        ui.title = UIKit.Label(t, "Title", "LEVEL 1 CLEAR!", 104, ResultLayout.Gold, outline: 9f)
            .At(UIKit.Center, new Vector2(0, 650), new Vector2(960, 150));
        ui.title.AutoSize = true;
        ui.title.MinFontSize = 48;

        var card = ResultLayout.Card(t, new Vector2(0, 40), new Vector2(900, 940));
        // The level number rides on the card's top edge, like the head-up display's badges.
        var ring = UIKit.Picture(t, "LevelRing", SpriteLibrary.Circle(), Color.White).At(UIKit.Center, new Vector2(0, 510), new Vector2(150, 150));
        var disc = UIKit.Picture(ring.Transform, "LevelDisc", SpriteLibrary.Circle(), Color.FromBytes(255, 138, 28)).At(UIKit.Center, Vector2.Zero, new Vector2(128, 128));
        ui.level = UIKit.Label(disc.Transform, "Level", "1", 66, Color.White, outline: 4f);
        ui.level.RectTransform.Stretch(10, 0, 10, 0);
        UIKit.Fit(ui.level);

        ui.reward = ResultLayout.CoinStrip(card, "Reward", new Vector2(0, 300), new Vector2(560, 120), 84);

        BuildDial(card, ui, new Vector2(0, -150));
        ui.rewardText = ResultLayout.CoinStrip(card, "RewardText", new Vector2(0, -250), new Vector2(440, 96), 64);

        ui.watchAds = ResultLayout.Action(t, "WatchAds", "CLAIM \u00d74", PillStyle.Video, new Vector2(0, -550), new Vector2(660, 160),
            ui.WatchAds, fontSize: 70);
        ui.watchAdsLabel = ResultLayout.Caption(ui.watchAds);
        ui.cont = ResultLayout.Action(t, "Continue", "NO THANKS", PillStyle.Plain, new Vector2(0, -740), new Vector2(440, 116),
            ui.Continue, fontSize: 50);

        ui.getCoin = ResultLayout.Coins(t, new Vector2(-190, 340));
        NoVideoPopup.Build(t, new Vector2(0, -300), out var notReady, out var check);
        ui.adsNotReady = notReady;
        ui.checkConnection = check;
        return root;
    }

    private static void BuildDial(Transform parent, UIWin ui, Vector2 centre)
    {
        const float radius = 330f;
        foreach (var (from, to, m) in DialBands)
            Band(parent, centre, radius, from, to, m switch { 2 => X2, 3 => X3, _ => X4 });
        // The card's face over the middle turns the fan into a half-ring.
        UIKit.Picture(parent, "Hole", SpriteLibrary.Circle(256), ResultLayout.Navy).At(UIKit.Center, centre, new Vector2(radius * 1.12f, radius * 1.12f));
        foreach (var (from, to, m) in DialBands)
            BandLabel(parent, centre, radius * 0.78f, (from + to) / 2f, "\u00d7" + m.ToString(CultureInfo.InvariantCulture));

        var needle = UIKit.Picture(parent, "Needle", GameSprites.NeedleSprite, UIKit.Ink)
            .At(UIKit.Center, centre, new Vector2(48, 330), new Vector2(0.5f, 24f / 330f));
        UIKit.Picture(needle.Transform, "Core", GameSprites.NeedleSprite, Color.White)
            .At(new Vector2(0.5f, 24f / 330f), Vector2.Zero, new Vector2(30, 316), new Vector2(0.5f, 18f / 316f));
        ui.needle = needle.Transform;
        UIKit.Picture(parent, "Cap", SpriteLibrary.Circle(), Color.FromBytes(255, 138, 28)).At(UIKit.Center, centre, new Vector2(64, 64));
    }

    /// <summary>A band of the dial between two needle angles (degrees, positive turning left).</summary>
    private static void Band(Transform parent, Vector2 centre, float radius, float from, float to, Color color)
    {
        var img = UIKit.Picture(parent, "Band", SpriteLibrary.Circle(256), color).At(UIKit.Center, centre, new Vector2(radius * 2, radius * 2));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = 2;
        img.FillClockwise = false;
        img.FillAmount = (to - from) / 360f;
        img.RectTransform.Rotation = from;
    }

    private static void BandLabel(Transform parent, Vector2 centre, float r, float angle, string text)
    {
        float a = angle * MathUtil.Deg2Rad;
        var pos = centre + new Vector2(-MathF.Sin(a), MathF.Cos(a)) * r;
        UIKit.Label(parent, "BandLabel", text, 46, Color.White, outline: 5f).At(UIKit.Center, pos, new Vector2(110, 64));
    }
}
