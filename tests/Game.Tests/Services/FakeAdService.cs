using MergeRoll.Game.Services;

namespace MergeRoll.Game.Tests.Services;

/// <summary>An advertising service the test drives by hand: readiness is set, calls are counted, events raised at will.</summary>
internal sealed class FakeAdService : IAdService
{
    public bool InterstitialReady = true;
    public bool VideoAvailable = true;
    public readonly List<string> Calls = new();

    public void Init(string appKey) => Calls.Add("init:" + appKey);
    public bool IsInterstitialReady() => InterstitialReady;
    public void LoadInterstitial() => Calls.Add("load_interstitial");
    public void ShowInterstitial() => Calls.Add("show_interstitial");
    public bool IsRewardedVideoAvailable() => VideoAvailable;
    public void ShowRewardedVideo() => Calls.Add("show_video");
    public void LoadBanner() => Calls.Add("load_banner");
    public void DisplayBanner() => Calls.Add("display_banner");
    public void HideBanner() => Calls.Add("hide_banner");

    public void Rewarded() => RewardedVideoAdRewardedEvent?.Invoke("DefaultRewardedVideo");
    public void VideoShowFailed(string text) => RewardedVideoAdShowFailedEvent?.Invoke(new AdError(1, text));
    public void VideoClosed() => RewardedVideoAdClosedEvent?.Invoke();
    public void InterstitialLoadFailed(string text) => InterstitialAdLoadFailedEvent?.Invoke(new AdError(2, text));
    public void InterstitialShowFailed(string text) => InterstitialAdShowFailedEvent?.Invoke(new AdError(3, text));
    public void InterstitialClosed() => InterstitialAdClosedEvent?.Invoke();

    /// <summary>Raises every event that must do nothing.</summary>
    public void RaiseTheQuietOnes()
    {
        RewardedVideoAdOpenedEvent?.Invoke();
        RewardedVideoAdClickedEvent?.Invoke("p");
        RewardedVideoAdClosedEvent?.Invoke();
        RewardedVideoAvailabilityChangedEvent?.Invoke(true);
        RewardedVideoAdStartedEvent?.Invoke();
        RewardedVideoAdEndedEvent?.Invoke();
        InterstitialAdReadyEvent?.Invoke();
        InterstitialAdShowSucceededEvent?.Invoke();
        InterstitialAdClickedEvent?.Invoke();
        InterstitialAdOpenedEvent?.Invoke();
        BannerAdLoadedEvent?.Invoke();
        BannerAdLoadFailedEvent?.Invoke(new AdError(4, "x"));
        BannerAdClickedEvent?.Invoke();
        BannerAdScreenPresentedEvent?.Invoke();
        BannerAdScreenDismissedEvent?.Invoke();
        BannerAdLeftApplicationEvent?.Invoke();
    }

    /// <summary>How many handlers are bound, over all 21 events.</summary>
    public int BoundHandlers() => new Delegate?[]
    {
        RewardedVideoAdOpenedEvent, RewardedVideoAdClickedEvent, RewardedVideoAdClosedEvent, RewardedVideoAvailabilityChangedEvent,
        RewardedVideoAdStartedEvent, RewardedVideoAdEndedEvent, RewardedVideoAdRewardedEvent, RewardedVideoAdShowFailedEvent,
        InterstitialAdReadyEvent, InterstitialAdLoadFailedEvent, InterstitialAdShowSucceededEvent, InterstitialAdShowFailedEvent,
        InterstitialAdClickedEvent, InterstitialAdOpenedEvent, InterstitialAdClosedEvent, BannerAdLoadedEvent, BannerAdLoadFailedEvent,
        BannerAdClickedEvent, BannerAdScreenPresentedEvent, BannerAdScreenDismissedEvent, BannerAdLeftApplicationEvent,
    }.Count(d => d != null && d.GetInvocationList().Length == 1);

    public event Action? RewardedVideoAdOpenedEvent;
    public event Action<string>? RewardedVideoAdClickedEvent;
    public event Action? RewardedVideoAdClosedEvent;
    public event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    public event Action? RewardedVideoAdStartedEvent;
    public event Action? RewardedVideoAdEndedEvent;
    public event Action<string>? RewardedVideoAdRewardedEvent;
    public event Action<AdError>? RewardedVideoAdShowFailedEvent;
    public event Action? InterstitialAdReadyEvent;
    public event Action<AdError>? InterstitialAdLoadFailedEvent;
    public event Action? InterstitialAdShowSucceededEvent;
    public event Action<AdError>? InterstitialAdShowFailedEvent;
    public event Action? InterstitialAdClickedEvent;
    public event Action? InterstitialAdOpenedEvent;
    public event Action? InterstitialAdClosedEvent;
    public event Action? BannerAdLoadedEvent;
    public event Action<AdError>? BannerAdLoadFailedEvent;
    public event Action? BannerAdClickedEvent;
    public event Action? BannerAdScreenPresentedEvent;
    public event Action? BannerAdScreenDismissedEvent;
    public event Action? BannerAdLeftApplicationEvent;
}
