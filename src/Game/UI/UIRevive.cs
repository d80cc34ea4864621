using System.Collections;
using System.Globalization;
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Services;

namespace MergeRoll.Game.UI;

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

    // A hidden offer must not decline on its own later, in the middle of whatever came next.
    protected override void OnDisable()
    {
        if (fill != null) Tweens.Kill(fill);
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
        ClickFeedback.Play();
        var ads = AdsManager.Instance;
        ClickFeedback.Log("revive");
        ads?.SendAnalytics("rv_attempt", "rv_place", "revive");
        if (ads == null || !ads.IsRewardedVideoReady())
        {
            // The ring keeps draining: the offer still ends on time.
            StartConnectionCheck();
            return;
        }
        // The ring stops and can no longer end the screen while the video decides.
        if (fill != null) Tweens.Kill(fill);
        ads.ShowRewardedVideo(ReviveSuccess, Continue, RV_PLACE.REVIVE);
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
        ClickFeedback.Play("cancel_revive");
        if (fill != null) Tweens.Kill(fill);
        UIManager.Instance?.UIState(UISTATE.LOSE, 0);
    }

    private void StartConnectionCheck()
    {
        _checkConnection = NoVideoPopup.Show(this, _checkConnection, adsNotReady, checkConnection);
    }


    // Layout -------------------------------------------------------------------------------------------

    /// <summary>The "Revive" screen.</summary>
    public static GameObject Build()
    {
        var screen = UIKit.AnimatedScreen(ScreenNames.Revive);
        var root = screen.GameObject;
        var t = screen.Body!.Transform;
        var ui = root.AddComponent<UIRevive>();

        var title = UIKit.Label(t, "Title", "SECOND CHANCE?", 96, UIKit.Gold, outline: 9f)
            .At(UIKit.Center, new Vector2(0, 560), new Vector2(960, 140));
        title.AutoSize = true;
        title.MinFontSize = 48;

        // The countdown: a white-rimmed navy disc, a dark track ring and the blue ring draining over it.
        var centre = new Vector2(0, 150);
        UIKit.Picture(t, "Rim", SpriteLibrary.Circle(256), Color.White).At(UIKit.Center, centre, new Vector2(560, 560));
        UIKit.Picture(t, "Disc", SpriteLibrary.Circle(256), UIKit.Navy).At(UIKit.Center, centre, new Vector2(536, 536));
        UIKit.Picture(t, "Track", SpriteLibrary.Ring(256, 0.16f), UIKit.NavyDeep).At(UIKit.Center, centre, new Vector2(480, 480));
        var ring = UIKit.Picture(t, "Fill", SpriteLibrary.Ring(256, 0.16f), UIKit.Blue).At(UIKit.Center, centre, new Vector2(480, 480));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillClockwise = true;
        ring.FillAmount = 1f;
        ui.fill = ring;
        ui.countdown = UIKit.Label(t, "Countdown", "3", 230, Color.White, outline: 10f).At(UIKit.Center, centre + new Vector2(0, 10), new Vector2(300, 260));

        ui.revive = UIKit.Pill(t, ButtonNames.Revive, "REVIVE", PillStyle.Video, new Vector2(0, -330), new Vector2(640, 170), ui.Revive, fontSize: 80).button;
        ui.cont = UIKit.Pill(t, ButtonNames.NoThanks, "NO THANKS", PillStyle.Plain, new Vector2(0, -530), new Vector2(420, 110), ui.Continue, fontSize: 48).button;
        NoVideoPopup.Build(t, new Vector2(0, -180), out var notReady, out var check);
        ui.adsNotReady = notReady;
        ui.checkConnection = check;
        return root;
    }
}
