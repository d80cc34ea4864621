using System.Globalization;
using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>The screen of a lost run: a consolation of 50 coins, paid with the coin flight when the
/// player leaves by continue (back to the menu, same level) or retry (straight into the same level).</summary>
public class UILose : Component
{
    public const int Consolation = 50;

    private Animator? _anim;
    public Text? reward;
    public Text? playerCoin;
    public Button?[] watchAds = Array.Empty<Button?>();
    public Button? cont;
    public Button? retry;
    private int _temp;
    private int _tempTotalCoin;
    public RectTransform?[] getCoin = Array.Empty<RectTransform?>();
    public GameObject? coinObj;

    /// <summary>The payout in flight, if any.</summary>
    public UICoinFly? Payout { get; private set; }

    private static GameManager? GM => GameManager.Instance;

    protected override void Awake()
    {
        _anim = GetComponent<Animator>();
        cont?.OnClick.AddListener(Continue);
        retry?.OnClick.AddListener(Retry);
    }

    public void EnableUI()
    {
        var gm = GM;
        var audio = AudioManager.Instance;
        audio?.PlaySFX(SFX.LOSE);
        audio?.PlayBGM(BGM.WATER, false);
        audio?.PlayBGM(false);
        Payout = null;
        if (gm == null) return;

        gm.TempMoney = Consolation;
        if (reward != null) reward.Value = "<sprite=19> " + SuffixFormat.FormatWithSuffix(gm.TempMoney);
        if (playerCoin != null) playerCoin.Value = gm.Money.ToString(CultureInfo.InvariantCulture);

        if (!Application.InternetReachable && gm.noConnectionBlock)
            UIManager.Instance?.noConnection?.SetActive(true);

        // The second challenge counts the consolation as soon as the screen opens.
        if (gm.IsChallengeDrawn(1, 0) || gm.IsChallengeDrawn(1, 1))
        {
            gm.dQuestCurrent[1] += Consolation;
            gm.SaveDQuestCurrent();
            if (gm.dQuestCurrent[1] >= gm.dQuestRequirement[1])
            {
                if (!gm.IsQuestComplete) UIManager.Instance?.challengeDone?.SetActive(true);
                gm.IsQuestComplete = true;
            }
        }
    }

    public void Continue() => Leave("continue_lose", retryLevel: false);

    public void Retry() => Leave("retry", retryLevel: true);

    private void Leave(string button, bool retryLevel)
    {
        var gm = GM;
        if (gm == null) return;
        AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
        EngineHost.Current.Vibration.Vibrate(25);
        _temp = gm.TempMoney / UICoinFly.CoinCount;
        _tempTotalCoin = gm.Money + gm.TempMoney;
        AdsManager.Instance?.SendAnalytics("button_click", "button_name", button);
        if (reward != null) reward.Value = "<sprite=19> " + gm.TempMoney.ToString(CultureInfo.InvariantCulture);
        GetMoneyAnimation();
        Chronos.WaitOnRealtimeSecond(() => MoveOn(retryLevel), 1f);
    }

    /// <summary>The coin flight into the balance; the blocker stays up until the next screen change.</summary>
    public void GetMoneyAnimation()
    {
        UIManager.Instance?.Raycast?.SetActive(true);
        Payout = UICoinFly.Play(getCoin, coinObj, _temp, _tempTotalCoin, playerCoin);
    }

    private void MoveOn(bool retryLevel)
    {
        // The transitions land with the interface flow; the stored level stays as it is on both ways.
        _ = retryLevel;
    }
}
