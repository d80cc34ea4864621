namespace MergeRoll.Game.UI;

/// <summary>An amount of coins as a label shows it: the coin drawn inline, a space, the amount.</summary>
public static class CoinAmount
{
    /// <summary>The coin's slot in the labels' inline sprite table (registered at boot).</summary>
    public const int SpriteIndex = 19;

    private const string Prefix = "<sprite=19> ";
    private const string GainPrefix = Prefix + "+";

    public static string Text(string amount) => Prefix + amount;

    /// <summary>Coins gained, "+N": one string built, as the finish's counter and the rolling figure set it every frame.</summary>
    public static string Gain(string amount) => GainPrefix + amount;
}
