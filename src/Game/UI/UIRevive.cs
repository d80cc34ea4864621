using System.Collections;
using System.Globalization;
using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>The one revive offer of a run: a ring drains over three seconds around the countdown; the
/// video puts the ball back on the track, declining or letting the ring run out leads to the lose screen.</summary>
public class UIRevive : Component
{
    public const int CountdownSeconds = 3;

    public Image? fill;
    public Text? countdown;
    public Button? revive;
    public Button? cont;
    private int _countdownTime;
    private Routine? _countdownText;
    public GameObject? adsNotReady;
    public GameObject? checkConnection;
    private Routine? _checkConnection;

    /// <summary>Seconds the label shows.</summary>
    public int CountdownTime => _countdownTime;

    protected override void Awake()
    {
        revive?.OnClick.AddListener(Revive);
        cont?.OnClick.AddListener(Continue);
    }

    public void EnableUI()
    {
        _countdownTime = CountdownSeconds;
        ShowCountdown();
        if (fill != null)
        {
            Tweens.Kill(fill);
            fill.FillAmount = 1f;
            fill.TweenFillAmount(0f, _countdownTime).SetEase(Ease.Linear).OnComplete(Continue);
        }
        if (_countdownText != null) StopCoroutine(_countdownText);
        _countdownText = StartCoroutine(CountdownText());
        adsNotReady?.SetActive(false);
        checkConnection?.SetActive(false);
    }

    private IEnumerator CountdownText()
    {
        while (_countdownTime > 0)
        {
            yield return new WaitForSeconds(1f);
            _countdownTime--;
            ShowCountdown();
        }
    }

    private void ShowCountdown()
    {
        if (countdown != null) countdown.Value = _countdownTime.ToString(CultureInfo.InvariantCulture);
    }

    public void Revive()
    {
        EngineHost.Current.Vibration.Vibrate(25);
        AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
        var ads = AdsManager.Instance;
        ads?.SendAnalytics("button_click", "button_name", "revive");
        ads?.SendAnalytics("rv_attempt", "rv_place", "revive");
        // The video service lands with the advertising work; until then the offer reads as not ready.
        StartConnectionCheck();
    }

    /// <summary>The video's success: log it and put the ball back on the track.</summary>
    public void ReviveSuccess()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        var ads = AdsManager.Instance;
        ads?.SendAnalytics("rv_rewarded", "rv_reward", "revive");
        ads?.SendAnalytics("revive", new[]
        {
            AdsManager.Pair("level", gm.Level.ToString(CultureInfo.InvariantCulture)),
            AdsManager.Pair("fail_reason", gm.levelController?.playerMove?.failReason ?? ""),
            AdsManager.Pair("revive_time", _countdownTime.ToString(CultureInfo.InvariantCulture)),
        });
        gm.Revive();
    }

    /// <summary>Declines the revive (also the ring's end and the video's failure).</summary>
    public void Continue()
    {
        EngineHost.Current.Vibration.Vibrate(25);
        AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
        AdsManager.Instance?.SendAnalytics("button_click", "button_name", "cancel_revive");
        if (fill != null) Tweens.Kill(fill);
        UIManager.Instance?.UIState(UISTATE.LOSE, 0);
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
}
