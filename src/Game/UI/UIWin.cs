using System.Collections;
using System.Globalization;
using System.Numerics;
using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>The screen of a won run: the run's coins, a needle swinging over a ×2 / ×3 / ×4 dial, a video
/// button that multiplies the coins by the value under the needle at the tap, and a plain continue.
/// Either way the coins fly into the balance and the game moves on to the next level.</summary>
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
    private int _temp;
    private int _tempTotalCoin;
    public RectTransform?[] getCoin = Array.Empty<RectTransform?>();
    public GameObject? coinObj;

    private int _shownMultiplier;

    /// <summary>The payout in flight, if any (tests and the built-in player watch it).</summary>
    public UICoinFly? Payout { get; private set; }

    private static GameManager? GM => GameManager.Instance;

    protected override void Awake()
    {
        _anim = GetComponent<Animator>();
        watchAds?.OnClick.AddListener(WatchAds);
        cont?.OnClick.AddListener(Continue);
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

    protected override void Update()
    {
        var gm = GM;
        if (gm == null || rewardText == null) return;
        int m = CurrentMultiplier;
        if (m == _shownMultiplier) return;
        _shownMultiplier = m;
        rewardText.Value = Coins(SuffixFormat.FormatWithSuffix(gm.TempMoney * m));
    }

    public void WatchAds()
    {
        var gm = GM;
        if (gm == null) return;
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
        // The video service lands with the advertising work; until then the offer reads as not ready.
        StartConnectionCheck();
    }

    /// <summary>The video's success: the run's coins times <paramref name="m"/>, the m fixed at the tap.</summary>
    public void Multiply(int m)
    {
        var gm = GM;
        if (gm == null) return;
        var ads = AdsManager.Instance;
        ads?.SendAnalytics("rv_rewarded", "rv_reward", "multiply");
        int total = m * gm.TempMoney;
        _temp = total / UICoinFly.CoinCount;
        _tempTotalCoin = gm.Money + total;
        if (reward != null) reward.Value = Coins(total.ToString(CultureInfo.InvariantCulture));
        ads?.SendAnalytics("multiply_reward", new[]
        {
            AdsManager.Pair("multiply_type", "x" + m.ToString(CultureInfo.InvariantCulture)),
            AdsManager.Pair("multiply_result", total.ToString(CultureInfo.InvariantCulture)),
        });
        if (gm.IsChallengeDrawn(1, 0) || gm.IsChallengeDrawn(1, 1))
        {
            gm.dQuestCurrent[1] += total;
            gm.SaveDQuestCurrent();
        }
        GetMoneyAnimation();
        Chronos.WaitOnSecond(NextLevel, 1.5f);
    }

    public void Continue()
    {
        var gm = GM;
        if (gm == null) return;
        AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
        EngineHost.Current.Vibration.Vibrate(25);
        AdsManager.Instance?.SendAnalytics("button_click", "button_name", "continue_win");
        _temp = gm.TempMoney / UICoinFly.CoinCount;
        _tempTotalCoin = gm.Money + gm.TempMoney;
        if (gm.IsChallengeDrawn(1, 0) || gm.IsChallengeDrawn(1, 1))
        {
            gm.dQuestCurrent[1] += gm.TempMoney;
            gm.SaveDQuestCurrent();
            if (gm.dQuestCurrent[1] >= gm.dQuestRequirement[1])
            {
                if (!gm.IsQuestComplete) UIManager.Instance?.challengeDone?.SetActive(true);
                gm.IsQuestComplete = true;
            }
        }
        if (reward != null) reward.Value = Coins(SuffixFormat.FormatWithSuffix(gm.TempMoney));
        GetMoneyAnimation();
        Chronos.WaitOnRealtimeSecond(NextLevel, 1.5f);
    }

    /// <summary>The coin flight into the balance; the input blocker stays up until the next screen change.</summary>
    public void GetMoneyAnimation()
    {
        UIManager.Instance?.RaycastTarget(true);
        Payout = UICoinFly.Play(getCoin, coinObj, _temp, _tempTotalCoin, playerCoin);
    }

    private void NextLevel()
    {
        // The transition screens land with the interface flow; until then the level goes up here.
        GM?.AddLatestLevel();
    }

    private void StartConnectionCheck()
    {
        if (_checkConnection != null) StopCoroutine(_checkConnection);
        _checkConnection = StartCoroutine(_CheckConnection());
    }

    private IEnumerator _CheckConnection()
    {
        checkConnection?.SetActive(true);
        adsNotReady?.SetActive(true);
        yield return new WaitForSeconds(3f);
        checkConnection?.SetActive(false);
        adsNotReady?.SetActive(false);
    }

    private static string Coins(string amount) => "<sprite=19> " + amount;
}
