using System.Collections;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;

namespace MergeRoll.Game.Services;

/// <summary>The built-in advertising service: interstitials as a full-window card that can be closed after
/// a countdown, rewarded videos as a card with a progress bar that pays only when watched to the end, and
/// a banner strip at the bottom. It draws on a canvas of its own above the game's. Its events arrive from
/// routines, never inside the call that caused them, the way a real service answers. While a full-window
/// card shows, the game's clock stands still as a phone's app does behind an ad; the cards count on real
/// time, so headless they play out on the virtual clock.</summary>
public sealed class AdSimulator : Component, IAdService
{
    /// <summary>The placement the service reports for a paid video (the game's placement goes into analytics only).</summary>
    public const string DefaultPlacement = "DefaultRewardedVideo";

    private AdSimulatorSettings _settings = new();
    private bool _interstitialLoaded, _interstitialLoading;
    private bool _videoLoaded;
    private Routine? _videoLoad;
    private bool _bannerLoaded, _bannerLoading, _bannerVisible;
    private Routine? _card;
    private bool _closeRequested;
    private float _savedTimeScale = 1f;

    private Transform? _layer;
    private GameObject? _banner;
    private GameObject? _cardObject;
    private Image? _progress;
    private Text? _countdown;
    private Button? _close;

    public string? AppKey { get; private set; }

    public AdSimulatorSettings Settings => _settings;

    /// <summary>The behaviour; switching it takes effect for the next load or show (availability at once).</summary>
    public AdSimulatorMode Mode
    {
        get => _settings.Mode;
        set
        {
            if (_settings.Mode == value) return;
            _settings.Mode = value;
            if (AppKey != null) ReloadVideo();
        }
    }

    /// <summary>What shows now: nothing, an interstitial or a rewarded video.</summary>
    public AdCardKind Showing { get; private set; }

    /// <summary>True while the banner strip is on screen.</summary>
    public bool BannerVisible => _banner != null && _banner.ActiveSelf;

    /// <summary>The card's close button, once it can be pressed (the built-in player and tests press it).</summary>
    public Button? CloseButton => _close != null && _close.GameObject.ActiveSelf ? _close : null;

    /// <summary>Seconds left on the card: the interstitial's countdown or the video's remaining length.</summary>
    public float SecondsLeft { get; private set; }

    public static AdSimulator Create(AdSimulatorSettings settings)
    {
        var go = new GameObject("AdSimulator");
        var canvas = go.AddComponent<Canvas>();
        // Above every screen of the game, including its pop-ups.
        canvas.SortingOrder = 1000;
        go.AddComponent<GraphicRaycaster>();
        var sim = go.AddComponent<AdSimulator>();
        sim._settings = settings;
        sim._layer = go.Transform;
        return sim;
    }

    public void Init(string appKey)
    {
        AppKey = appKey;
        MDL.Log($"Ad simulator ready ({_settings.Mode.ToString().ToLowerInvariant()}).");
        ReloadVideo();
    }

    // ---- interstitial ----

    public bool IsInterstitialReady() => _interstitialLoaded && Showing == AdCardKind.None;

    public void LoadInterstitial()
    {
        if (_interstitialLoaded || _interstitialLoading) return;
        _interstitialLoading = true;
        StartCoroutine(LoadInterstitialBody());
    }

    private IEnumerator LoadInterstitialBody()
    {
        yield return LoadWait();
        _interstitialLoading = false;
        if (Mode == AdSimulatorMode.Never || !Online)
        {
            Events.RaiseInterstitialAdLoadFailed(Online ? NoFill : NoNetwork);
            yield break;
        }
        _interstitialLoaded = true;
        Events.RaiseInterstitialAdReady();
    }

    public void ShowInterstitial()
    {
        if (!_interstitialLoaded || Showing != AdCardKind.None || Mode == AdSimulatorMode.Failing)
        {
            _interstitialLoaded = false;
            var error = Mode == AdSimulatorMode.Failing ? ShowFailure : NotLoaded;
            Later(() => Events.RaiseInterstitialAdShowFailed(error));
            return;
        }
        _interstitialLoaded = false;
        Showing = AdCardKind.Interstitial;
        _card = StartCoroutine(InterstitialBody());
    }

    private IEnumerator InterstitialBody()
    {
        // The card comes up a frame later, as a real service's does, so the screen that asked has settled
        // its own clock first and the card stops the clock the screen runs on.
        yield return null;
        OpenCard(AdCards.Interstitial(_layer!, OnCardClicked, RequestClose, out _countdown, out _close));
        Events.RaiseInterstitialAdOpened();
        Events.RaiseInterstitialAdShowSucceeded();
        SecondsLeft = _settings.InterstitialSeconds;
        while (SecondsLeft > 0f)
        {
            if (_countdown != null) _countdown.Value = Math.Ceiling(SecondsLeft).ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return null;
            SecondsLeft -= Time.UnscaledDeltaTime;
        }
        SecondsLeft = 0f;
        _countdown?.GameObject.SetActive(false);
        _close?.GameObject.SetActive(true);
        _closeRequested = false;
        while (!_closeRequested) yield return null;
        CloseCard();
        Events.RaiseInterstitialAdClosed();
    }

    private void OnCardClicked()
    {
        if (Showing == AdCardKind.Interstitial) Events.RaiseInterstitialAdClicked();
        else if (Showing == AdCardKind.RewardedVideo) Events.RaiseRewardedVideoAdClicked(DefaultPlacement);
    }

    // ---- rewarded video ----

    /// <summary>Videos stream, so none is available offline even when one is loaded.</summary>
    public bool IsRewardedVideoAvailable() => _videoLoaded && Online && Showing == AdCardKind.None;

    public void ShowRewardedVideo()
    {
        if (!_videoLoaded || !Online || Showing != AdCardKind.None || Mode == AdSimulatorMode.Failing)
        {
            var error = Mode == AdSimulatorMode.Failing ? ShowFailure : Online ? NotLoaded : NoNetwork;
            Later(() => Events.RaiseRewardedVideoAdShowFailed(error));
            return;
        }
        Showing = AdCardKind.RewardedVideo;
        SetVideoLoaded(false);
        _card = StartCoroutine(VideoBody());
    }

    private IEnumerator VideoBody()
    {
        _closeRequested = false;
        yield return null;
        OpenCard(AdCards.RewardedVideo(_layer!, OnCardClicked, RequestClose, out _progress, out _countdown, out _close));
        Events.RaiseRewardedVideoAdOpened();
        Events.RaiseRewardedVideoAdStarted();
        float length = Math.Max(0.01f, _settings.VideoSeconds);
        float watched = 0f;
        while (watched < length && !_closeRequested)
        {
            SecondsLeft = length - watched;
            if (_progress != null) _progress.FillAmount = watched / length;
            if (_countdown != null) _countdown.Value = "Reward in " + Math.Ceiling(SecondsLeft).ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
            yield return null;
            watched += Time.UnscaledDeltaTime;
        }
        SecondsLeft = 0f;
        bool paid = !_closeRequested;
        CloseCard();
        if (paid)
        {
            Events.RaiseRewardedVideoAdEnded();
            Events.RaiseRewardedVideoAdRewarded(DefaultPlacement);
        }
        Events.RaiseRewardedVideoAdClosed();
        ReloadVideo();
    }

    private void ReloadVideo()
    {
        StopCoroutine(_videoLoad);
        _videoLoad = null;
        switch (Mode)
        {
            case AdSimulatorMode.Never: SetVideoLoaded(false); break;
            case AdSimulatorMode.Slow:
                SetVideoLoaded(false);
                if (GameObject.ActiveInHierarchy) _videoLoad = StartCoroutine(SlowVideoLoad());
                break;
            default: SetVideoLoaded(true); break;
        }
    }

    private IEnumerator SlowVideoLoad()
    {
        yield return new WaitForSecondsRealtime(_settings.LoadSeconds);
        _videoLoad = null;
        SetVideoLoaded(true);
    }

    private void SetVideoLoaded(bool loaded)
    {
        if (_videoLoaded == loaded) return;
        _videoLoaded = loaded;
        Later(() => Events.RaiseRewardedVideoAvailabilityChanged(loaded));
    }

    // ---- banner ----

    public void LoadBanner()
    {
        _bannerVisible = true;
        if (_bannerLoaded) { ApplyBanner(); return; }
        if (_bannerLoading) return;
        _bannerLoading = true;
        StartCoroutine(LoadBannerBody());
    }

    private IEnumerator LoadBannerBody()
    {
        yield return LoadWait();
        _bannerLoading = false;
        if (Mode is AdSimulatorMode.Never or AdSimulatorMode.Failing || !Online)
        {
            Events.RaiseBannerAdLoadFailed(!Online ? NoNetwork : Mode == AdSimulatorMode.Never ? NoFill : ShowFailure);
            yield break;
        }
        _bannerLoaded = true;
        _banner ??= AdCards.Banner(_layer!, () => Events.RaiseBannerAdClicked());
        ApplyBanner();
        Events.RaiseBannerAdLoaded();
    }

    /// <summary>A banner that failed to load (offline, no fill) is asked for again, as a real service retries.</summary>
    public void DisplayBanner()
    {
        if (!_bannerLoaded) { LoadBanner(); return; }
        _bannerVisible = true;
        ApplyBanner();
    }

    public void HideBanner() { _bannerVisible = false; ApplyBanner(); }

    private void ApplyBanner() => _banner?.SetActive(_bannerLoaded && _bannerVisible);

    // ---- cards ----

    protected override void Update()
    {
        // The back key closes an interstitial once it may be closed; a video plays on (the close button is the way out).
        if (Showing == AdCardKind.Interstitial && CloseButton != null && Input.GetBackKeyDown()) RequestClose();
    }

    /// <summary>Asks the card to close: an interstitial once its countdown has run, a video at once (without the reward).</summary>
    public void RequestClose() => _closeRequested = true;

    private void OpenCard(GameObject card)
    {
        _cardObject = card;
        _savedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    private void CloseCard()
    {
        if (_cardObject != null) Destroy(_cardObject);
        _cardObject = null;
        _progress = null;
        _countdown = null;
        _close = null;
        _card = null;
        Showing = AdCardKind.None;
        // Give the clock back unless something set it while the card was up.
        if (Time.TimeScale == 0f) Time.TimeScale = _savedTimeScale;
    }

    protected override void OnDisable()
    {
        if (_cardObject != null) CloseCard();
        _interstitialLoading = false;
        _bannerLoading = false;
        _videoLoad = null;
    }

    private IEnumerator LoadWait()
    {
        if (Mode == AdSimulatorMode.Slow) yield return new WaitForSecondsRealtime(_settings.LoadSeconds);
        else yield return null;
    }

    private static bool Online => Application.InternetReachable;

    private void Later(Action raise)
    {
        if (GameObject.ActiveInHierarchy) StartCoroutine(LaterBody(raise));
    }

    private static IEnumerator LaterBody(Action raise)
    {
        yield return null;
        raise();
    }

    private static readonly AdError NoFill = new(509, "No ad to show (simulator: never ready)");
    private static readonly AdError ShowFailure = new(521, "The ad could not be shown (simulator: failing to show)");
    private static readonly AdError NoNetwork = new(520, "No internet connection");
    private static readonly AdError NotLoaded = new(508, "No ad is loaded");

    public AdServiceEvents Events { get; } = new();
}
