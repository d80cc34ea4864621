namespace MergeRoll.Game;

/// <summary>An amount of coins as a label shows it: the coin drawn inline, a space, the amount.</summary>
public static class CoinAmount
{
    /// <summary>The coin's slot in the labels' inline sprite table (registered at boot).</summary>
    public const int SpriteIndex = 19;

    private const string Prefix = "<sprite=19> ";

    public static string Text(string amount) => Prefix + amount;
}
