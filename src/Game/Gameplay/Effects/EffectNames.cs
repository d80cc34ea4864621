namespace MergeRoll.Game.Gameplay.Effects;

/// <summary>The one-off effects by the names they are registered and played under (the confetti's spelling is
/// its resource name).</summary>
public static class EffectNames
{
    public const string CoinCollect = "Coin_Collect";
    public const string Firework = "Firework";
    public const string Merge = "Merge";
    public const string WaterSplash = "Water Splash";
    public const string FinishVfx = "Finish_VFX";
    public const string Confetti = "Conffeti";
    /// <summary>A launch pad's take-off and the landing after it.</summary>
    public const string Launch = "Launch";
    public const string Land = "Land";
}
