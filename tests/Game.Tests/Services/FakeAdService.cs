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

    public void Rewarded() => Events.RaiseRewardedVideoAdRewarded("DefaultRewardedVideo");
    public void VideoShowFailed(string text) => Events.RaiseRewardedVideoAdShowFailed(new AdError(1, text));
    public void VideoClosed() => Events.RaiseRewardedVideoAdClosed();
    public void InterstitialLoadFailed(string text) => Events.RaiseInterstitialAdLoadFailed(new AdError(2, text));
    public void InterstitialShowFailed(string text) => Events.RaiseInterstitialAdShowFailed(new AdError(3, text));
    public void InterstitialClosed() => Events.RaiseInterstitialAdClosed();

    /// <summary>Raises every event that must do nothing.</summary>
    public void RaiseTheQuietOnes()
    {
        Events.RaiseRewardedVideoAdOpened();
        Events.RaiseRewardedVideoAdClicked("p");
        Events.RaiseRewardedVideoAdClosed();
        Events.RaiseRewardedVideoAvailabilityChanged(true);
        Events.RaiseRewardedVideoAdStarted();
        Events.RaiseRewardedVideoAdEnded();
        Events.RaiseInterstitialAdReady();
        Events.RaiseInterstitialAdShowSucceeded();
        Events.RaiseInterstitialAdClicked();
        Events.RaiseInterstitialAdOpened();
        Events.RaiseBannerAdLoaded();
        Events.RaiseBannerAdLoadFailed(new AdError(4, "x"));
        Events.RaiseBannerAdClicked();
        Events.RaiseBannerAdScreenPresented();
        Events.RaiseBannerAdScreenDismissed();
        Events.RaiseBannerAdLeftApplication();
    }

    /// <summary>How many of the 21 events have their one handler bound.</summary>
    public int BoundHandlers() => Events.HandlerCounts().Count(n => n == 1);

    public AdServiceEvents Events { get; } = new();
}
