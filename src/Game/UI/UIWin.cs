using System.Globalization;
using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Game.UI;

/// <summary>The screen of a won run: the run's coins, a needle swinging over a ×2 / ×3 / ×4 dial, a video
/// button that multiplies the coins by the value under the needle at the tap, and a plain continue.
/// Either way the win is stored at once (coins, next level, challenge progress, one write), the coins fly
/// into the balance label and the game moves on to the next level.</summary>
public partial class UIWin : Component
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
            if (reward != null) reward.Value = CoinAmount.Text(SuffixFormat.FormatWithSuffix(gm.TempMoney));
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
        rewardText.Value = CoinAmount.Text(SuffixFormat.FormatWithSuffix(gm.TempMoney * m));
        if (watchAdsLabel != null) watchAdsLabel.Value = "CLAIM \u00d7" + m.ToString(CultureInfo.InvariantCulture);
    }

    public void WatchAds()
    {
        var gm = GM;
        if (gm == null || !gm.WinToCollect) return;
        ClickFeedback.Play();
        int m = CurrentMultiplier;
        var ads = AdsManager.Instance;
        string type = "x" + m.ToString(CultureInfo.InvariantCulture);
        ClickFeedback.Log("claim_" + type);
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
        if (reward != null) reward.Value = CoinAmount.Text(total.ToString(CultureInfo.InvariantCulture));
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
        ClickFeedback.Play("continue_win");
        if (reward != null) reward.Value = CoinAmount.Text(SuffixFormat.FormatWithSuffix(gm.TempMoney));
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


}
