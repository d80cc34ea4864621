using System.Collections;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Game.Core;

namespace MergeRoll.Game.Services;

/// <summary>The game's gateway to the outside services: the advertising service (interstitials paced by
/// two remote values and a one-second timer, the bottom banner, rewarded videos whose outcome runs the
/// requesting screen's success or failure action), the social service, and analytics, which every event
/// of the game goes through, stamped with the device's connection status.</summary>
public class AdsManager : SceneSingleton<AdsManager>
{
    public RemoteConfigLoader? remoteConfig;
    private Action? onSuccessRewarded;
    private Action? onFailedRewarded;
    public string iosKey = "";
    public string androidKey = "local-simulator";
    private float timer;
    private int countInterstitial;

    /// <summary>How the built-in simulator behaves when no other service is set; null reads the data folder's setting.</summary>
    public AdSimulatorMode? simulatorMode;

    private IAnalyticsService? _analytics;
    private IAdService? _service;
    private ISocialService? _social;
    private bool _started;

    /// <summary>Where events go; by default the local log in the data folder.</summary>
    public IAnalyticsService Analytics
    {
        get => _analytics ??= new LocalAnalyticsLog(EngineHost.Current.Options.DataDir);
        set => _analytics = value;
    }

    /// <summary>The advertising service; by default the built-in simulator, made at start.</summary>
    public IAdService? Service => _service;

    /// <summary>The simulator, when it is the service in use.</summary>
    public AdSimulator? Simulator => _service as AdSimulator;

    public ISocialService Social => _social ??= new LocalSocialService();

    /// <summary>Seconds counted by the pacing timer (since start, the last interstitial or the last paid video).</summary>
    internal float PacingTimer => timer;

    /// <summary>Results screens since the last interstitial.</summary>
    internal int InterstitialCount => countInterstitial;

    /// <summary>Puts another advertising service in place (before start, or to swap one out): it is
    /// initialised and its events are bound to this manager's handlers.</summary>
    public void UseService(IAdService service)
    {
        if (_service != null) Unbind(_service);
        _service = service;
        if (!_started) return;
        _service.Init(androidKey);
        Bind(_service);
    }

    protected override void Awake()
    {
        if (Social.IsInitialized)
        {
            Social.ActivateApp();
            return;
        }
        Social.Init(InitCallback, OnHideGame);
    }

    protected override void Start()
    {
        _started = true;
        if (_service == null)
        {
            var settings = AdSimulatorSettings.Load(EngineHost.Current.Options.DataDir);
            if (simulatorMode is { } mode) settings.Mode = mode;
            _service = AdSimulator.Create(settings);
        }
        _service.Init(androidKey);
        Bind(_service);
        StartCoroutine(TimerLoop());
    }

    // One wait for the life of the game: the timer ticks through every frame of play, so it builds nothing. A period,
    // not a plain wait: the pacing counts whole seconds, and a plain wait would drop each frame's overshoot.
    private static readonly WaitForPeriod OneSecond = new(1f);

    private IEnumerator TimerLoop()
    {
        while (true)
        {
            Timer();
            yield return OneSecond;
        }
    }

    private void Timer() => timer += 1f;

    private void InitCallback()
    {
        if (Social.IsInitialized) Social.ActivateApp();
        else MDL.Log("The social service failed to initialise.");
    }

    private void OnHideGame(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;

    // ---- rewarded videos ----

    /// <summary>The advertising service's answer to whether a rewarded video can be shown now.</summary>
    public bool IsRewardedVideoReady() => _service?.IsRewardedVideoAvailable() ?? false;

    /// <summary>Stores the two actions (dropping whatever was stored) and shows a video if one is ready; the
    /// service's later rewarded or show-failed event runs exactly one of them. Closing the video without the
    /// reward runs neither.</summary>
    public void ShowRewardedVideo(Action? onSuccess, Action? onFailed, RV_PLACE id)
    {
        onSuccessRewarded = onSuccess;
        onFailedRewarded = onFailed;
        if (!IsRewardedVideoReady()) return;
        var place = PlacementText(id);
        if (place != null) SendAnalytics("rv_show", "rv_place", place);
        _service!.ShowRewardedVideo();
    }

    /// <summary>The placement text "rv_show" logs, or null for a value outside the enumeration.</summary>
    public static string? PlacementText(RV_PLACE id) => id switch
    {
        RV_PLACE.UPGRADE => "upgrade",
        RV_PLACE.REVIVE => "revive",
        RV_PLACE.GET_COIN => "get_coin",
        RV_PLACE.MULTIPLY => "multiply",
        RV_PLACE.PRESTIGE => "prestige",
        RV_PLACE.GET_SKIN => "get_skin",
        _ => null,
    };

    // ---- interstitials ----

    public void LoadInterstitial()
    {
        _service?.LoadInterstitial();
        SendAnalyticsDirect("fs_load_request");
    }

    /// <summary>An interstitial opportunity (a results screen): shown when at least P screens and T seconds
    /// of game time have passed since the last one (or the last paid video).</summary>
    public void ShowInterstitial(bool win)
    {
        int playCount = remoteConfig?.interstitialPlayCount ?? 1;
        int interval = remoteConfig?.interstitialTimeInterval ?? 15;
        countInterstitial++;
        if (countInterstitial < playCount) return;
        if (timer < interval) return;
        var place = win ? "level_end" : "level_fail";
        SendAnalytics("fs_attempt", "fs_place", place);
        if (_service == null || !_service.IsInterstitialReady())
        {
            LoadInterstitial();
            return;
        }
        SendAnalytics("fs_show", "fs_place", place);
        _service.ShowInterstitial();
        timer = 0f;
        countInterstitial = 0;
    }

    // ---- banner ----

    private bool BannerOn => remoteConfig?.bannerEnable ?? true;

    public void LoadBanner() { if (BannerOn) _service?.LoadBanner(); }
    public void ShowBanner() { if (BannerOn) _service?.DisplayBanner(); }
    /// <summary>Not gated: a banner loaded before a late fetch switched banners off must still go.</summary>
    public void HideBanner() => _service?.HideBanner();

    // ---- the advertising service's events ----

    private void Bind(IAdService service)
    {
        var s = service.Events;
        s.RewardedVideoAdOpenedEvent += RewardedVideoAdOpenedEvent;
        s.RewardedVideoAdClickedEvent += RewardedVideoAdClickedEvent;
        s.RewardedVideoAdClosedEvent += RewardedVideoAdClosedEvent;
        s.RewardedVideoAvailabilityChangedEvent += RewardedVideoAvailabilityChangedEvent;
        s.RewardedVideoAdStartedEvent += RewardedVideoAdStartedEvent;
        s.RewardedVideoAdEndedEvent += RewardedVideoAdEndedEvent;
        s.RewardedVideoAdRewardedEvent += RewardedVideoAdRewardedEvent;
        s.RewardedVideoAdShowFailedEvent += RewardedVideoAdShowFailedEvent;
        s.InterstitialAdReadyEvent += InterstitialAdReadyEvent;
        s.InterstitialAdLoadFailedEvent += InterstitialAdLoadFailedEvent;
        s.InterstitialAdShowSucceededEvent += InterstitialAdShowSucceededEvent;
        s.InterstitialAdShowFailedEvent += InterstitialAdShowFailedEvent;
        s.InterstitialAdClickedEvent += InterstitialAdClickedEvent;
        s.InterstitialAdOpenedEvent += InterstitialAdOpenedEvent;
        s.InterstitialAdClosedEvent += InterstitialAdClosedEvent;
        s.BannerAdLoadedEvent += BannerAdLoadedEvent;
        s.BannerAdLoadFailedEvent += BannerAdLoadFailedEvent;
        s.BannerAdClickedEvent += BannerAdClickedEvent;
        s.BannerAdScreenPresentedEvent += BannerAdScreenPresentedEvent;
        s.BannerAdScreenDismissedEvent += BannerAdScreenDismissedEvent;
        s.BannerAdLeftApplicationEvent += BannerAdLeftApplicationEvent;
    }

    private void Unbind(IAdService service)
    {
        var s = service.Events;
        s.RewardedVideoAdOpenedEvent -= RewardedVideoAdOpenedEvent;
        s.RewardedVideoAdClickedEvent -= RewardedVideoAdClickedEvent;
        s.RewardedVideoAdClosedEvent -= RewardedVideoAdClosedEvent;
        s.RewardedVideoAvailabilityChangedEvent -= RewardedVideoAvailabilityChangedEvent;
        s.RewardedVideoAdStartedEvent -= RewardedVideoAdStartedEvent;
        s.RewardedVideoAdEndedEvent -= RewardedVideoAdEndedEvent;
        s.RewardedVideoAdRewardedEvent -= RewardedVideoAdRewardedEvent;
        s.RewardedVideoAdShowFailedEvent -= RewardedVideoAdShowFailedEvent;
        s.InterstitialAdReadyEvent -= InterstitialAdReadyEvent;
        s.InterstitialAdLoadFailedEvent -= InterstitialAdLoadFailedEvent;
        s.InterstitialAdShowSucceededEvent -= InterstitialAdShowSucceededEvent;
        s.InterstitialAdShowFailedEvent -= InterstitialAdShowFailedEvent;
        s.InterstitialAdClickedEvent -= InterstitialAdClickedEvent;
        s.InterstitialAdOpenedEvent -= InterstitialAdOpenedEvent;
        s.InterstitialAdClosedEvent -= InterstitialAdClosedEvent;
        s.BannerAdLoadedEvent -= BannerAdLoadedEvent;
        s.BannerAdLoadFailedEvent -= BannerAdLoadFailedEvent;
        s.BannerAdClickedEvent -= BannerAdClickedEvent;
        s.BannerAdScreenPresentedEvent -= BannerAdScreenPresentedEvent;
        s.BannerAdScreenDismissedEvent -= BannerAdScreenDismissedEvent;
        s.BannerAdLeftApplicationEvent -= BannerAdLeftApplicationEvent;
    }

    private void RewardedVideoAdOpenedEvent() { }
    private void RewardedVideoAdClickedEvent(string placement) { }
    private void RewardedVideoAdClosedEvent() { }
    private void RewardedVideoAvailabilityChangedEvent(bool available) { }
    private void RewardedVideoAdStartedEvent() { }
    private void RewardedVideoAdEndedEvent() { }

    private void RewardedVideoAdRewardedEvent(string placement)
    {
        var success = onSuccessRewarded;
        if (success == null) return;
        timer = 0f;
        onFailedRewarded = null;
        success();
        // The action may have asked for the next video; only clear what this outcome ran.
        if (onSuccessRewarded == success) onSuccessRewarded = null;
    }

    private void RewardedVideoAdShowFailedEvent(AdError error)
    {
        SendAnalytics("rv_show_fail", "fail_error", error.ToString());
        // A failed show can never pay out later, so the success action goes even when there is no failure action.
        onSuccessRewarded = null;
        var failed = onFailedRewarded;
        if (failed == null) return;
        failed();
        if (onFailedRewarded == failed) onFailedRewarded = null;
    }

    private void InterstitialAdReadyEvent() { }
    private void InterstitialAdLoadFailedEvent(AdError error) => SendAnalytics("fs_load_fail", "fail_error", error.ToString());
    private void InterstitialAdShowSucceededEvent() { }
    private void InterstitialAdShowFailedEvent(AdError error) => SendAnalytics("fs_show_fail", "fail_error", error.ToString());
    private void InterstitialAdClickedEvent() { }
    private void InterstitialAdOpenedEvent() { }
    private void InterstitialAdClosedEvent() => LoadInterstitial();

    private void BannerAdLoadedEvent() { }
    private void BannerAdLoadFailedEvent(AdError error) { }
    private void BannerAdClickedEvent() { }
    private void BannerAdScreenPresentedEvent() { }
    private void BannerAdScreenDismissedEvent() { }
    private void BannerAdLeftApplicationEvent() { }

    // ---- analytics ----

    public void SendAnalytics(string name, string id, string content) =>
        Analytics.LogEvent(name, new[] { Pair(id, content), Status() });

    public void SendAnalytics(string name) => Analytics.LogEvent(name, new[] { Status() });

    /// <summary>The caller's list is copied, never changed.</summary>
    public void SendAnalytics(string name, IReadOnlyList<KeyValuePair<string, string>> param)
    {
        var list = new List<KeyValuePair<string, string>>(param.Count + 1);
        list.AddRange(param);
        list.Add(Status());
        Analytics.LogEvent(name, list);
    }

    /// <summary>An event without parameters, not even the connection status (first open, load requests).</summary>
    public void SendAnalyticsDirect(string name) => Analytics.LogEvent(name, Array.Empty<KeyValuePair<string, string>>());

    private static string ConnectionStatus() => Application.InternetReachable ? "online" : "offline";

    private static KeyValuePair<string, string> Status() => Pair("connection_status", ConnectionStatus());

    public static KeyValuePair<string, string> Pair(string name, string value) => new(name, value);
}
