/*
 * Carries an advertising service's outcomes to its listeners without either side knowing the
 * other's type. Each AdSimulator holds its own instance, raises from its routines, and AdsManager
 * adds its handlers in Bind and removes the same ones in Unbind when the service is swapped. A
 * raise runs the handlers synchronously, so game code such as a reward action finishes before the
 * service's routine goes on. A new event needs its Raise method, its place in HandlerCounts and a
 * line in both Bind and Unbind.
 */
namespace MergeRoll.Game.Services;

/// <summary>The events of an advertising service, declared once for every service: the service raises them
/// with the Raise methods (an event can only be invoked by the class that declares it), the game binds to
/// the events. They arrive on the main thread, between frames.</summary>
public sealed class AdServiceEvents
{
    public event Action? RewardedVideoAdOpenedEvent;
    public event Action<string>? RewardedVideoAdClickedEvent;
    public event Action? RewardedVideoAdClosedEvent;
    /// <summary>
    /// The simulator raises this a frame after its loaded flag changes, not on repeats. True does
    /// not promise a showable video: IsRewardedVideoAvailable also checks the connection and that
    /// no card is up.
    /// </summary>
    public event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    public event Action? RewardedVideoAdStartedEvent;
    public event Action? RewardedVideoAdEndedEvent;
    /// <summary>
    /// The string is the service's own placement, "DefaultRewardedVideo" from the simulator, not
    /// the RV_PLACE the game asked with.
    /// </summary>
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

    /// <summary>
    /// With no handler bound the delegate is null and the raise does nothing. An exception from one
    /// handler skips those bound after it and surfaces in the caller.
    /// </summary>
    public void RaiseRewardedVideoAdOpened() => RewardedVideoAdOpenedEvent?.Invoke();
    public void RaiseRewardedVideoAdClicked(string placement) => RewardedVideoAdClickedEvent?.Invoke(placement);
    public void RaiseRewardedVideoAdClosed() => RewardedVideoAdClosedEvent?.Invoke();
    public void RaiseRewardedVideoAvailabilityChanged(bool available) => RewardedVideoAvailabilityChangedEvent?.Invoke(available);
    public void RaiseRewardedVideoAdStarted() => RewardedVideoAdStartedEvent?.Invoke();
    public void RaiseRewardedVideoAdEnded() => RewardedVideoAdEndedEvent?.Invoke();
    /// <summary>
    /// The simulator raises this between ended and closed, after restoring the clock. A five-second
    /// video closed at three seconds raises closed alone, so no reward action runs.
    /// </summary>
    public void RaiseRewardedVideoAdRewarded(string placement) => RewardedVideoAdRewardedEvent?.Invoke(placement);
    /// <summary>
    /// AdsManager drops the stored success action here, then runs the failure action if there is
    /// one.
    /// </summary>
    public void RaiseRewardedVideoAdShowFailed(AdError error) => RewardedVideoAdShowFailedEvent?.Invoke(error);
    public void RaiseInterstitialAdReady() => InterstitialAdReadyEvent?.Invoke();
    public void RaiseInterstitialAdLoadFailed(AdError error) => InterstitialAdLoadFailedEvent?.Invoke(error);
    public void RaiseInterstitialAdShowSucceeded() => InterstitialAdShowSucceededEvent?.Invoke();
    public void RaiseInterstitialAdShowFailed(AdError error) => InterstitialAdShowFailedEvent?.Invoke(error);
    public void RaiseInterstitialAdClicked() => InterstitialAdClickedEvent?.Invoke();
    public void RaiseInterstitialAdOpened() => InterstitialAdOpenedEvent?.Invoke();
    /// <summary>
    /// AdsManager answers by requesting the next interstitial, so the service must have cleared its
    /// loaded and showing state first.
    /// </summary>
    public void RaiseInterstitialAdClosed() => InterstitialAdClosedEvent?.Invoke();
    public void RaiseBannerAdLoaded() => BannerAdLoadedEvent?.Invoke();
    /// <summary>
    /// From the simulator, being offline takes precedence over the mode: error 520 is reported even
    /// when the mode is Never.
    /// </summary>
    public void RaiseBannerAdLoadFailed(AdError error) => BannerAdLoadFailedEvent?.Invoke(error);
    public void RaiseBannerAdClicked() => BannerAdClickedEvent?.Invoke();
    public void RaiseBannerAdScreenPresented() => BannerAdScreenPresentedEvent?.Invoke();
    public void RaiseBannerAdScreenDismissed() => BannerAdScreenDismissedEvent?.Invoke();
    public void RaiseBannerAdLeftApplication() => BannerAdLeftApplicationEvent?.Invoke();

    /// <summary>How many handlers each event has bound, in declaration order: a listener binds each once
    /// and unbinds each when it lets the service go.</summary>
    public int[] HandlerCounts() => new Delegate?[]
    {
        RewardedVideoAdOpenedEvent, RewardedVideoAdClickedEvent, RewardedVideoAdClosedEvent, RewardedVideoAvailabilityChangedEvent,
        RewardedVideoAdStartedEvent, RewardedVideoAdEndedEvent, RewardedVideoAdRewardedEvent, RewardedVideoAdShowFailedEvent,
        InterstitialAdReadyEvent, InterstitialAdLoadFailedEvent, InterstitialAdShowSucceededEvent, InterstitialAdShowFailedEvent,
        InterstitialAdClickedEvent, InterstitialAdOpenedEvent, InterstitialAdClosedEvent, BannerAdLoadedEvent,
        BannerAdLoadFailedEvent, BannerAdClickedEvent, BannerAdScreenPresentedEvent, BannerAdScreenDismissedEvent,
        BannerAdLeftApplicationEvent,
    }.Select(d => d?.GetInvocationList().Length ?? 0).ToArray();
}
