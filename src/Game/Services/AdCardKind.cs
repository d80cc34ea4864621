namespace MergeRoll.Game.Services;

/// <summary>Which full-window card the ad simulator shows.</summary>
public enum AdCardKind { None, Interstitial, RewardedVideo }
