namespace MergeRoll.Game.Services;

/// <summary>What the game needs of an advertising mediation service. Events arrive on the main thread,
/// between frames. The built-in <see cref="AdSimulator"/> implements it; a real service can replace it.</summary>
public interface IAdService
{
    void Init(string appKey);

    bool IsInterstitialReady();
    void LoadInterstitial();
    void ShowInterstitial();

    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();

    /// <summary>A full-width banner at the bottom of the screen, shown once loaded.</summary>
    void LoadBanner();
    void DisplayBanner();
    void HideBanner();

    /// <summary>What the service reports; the game binds to these.</summary>
    AdServiceEvents Events { get; }
}
