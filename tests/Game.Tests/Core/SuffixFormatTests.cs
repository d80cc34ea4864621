/*
 * Pins the text SuffixFormat gives for whole amounts and, separately, the suffix it gives for an
 * index.
 */
using MergeRoll.Game.Core;

namespace MergeRoll.Game.Tests.Core;

public sealed class SuffixFormatTests
{
    /// <summary>
    /// Extra decimals are cut, not rounded, so 999999 stays 999.99K. int.MinValue is included
    /// because its positive counterpart does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1050, "1.05K")]
    [InlineData(1234, "1.23K")]
    [InlineData(1999, "1.99K")]
    [InlineData(12000, "12K")]
    [InlineData(100000, "100K")]
    [InlineData(999999, "999.99K")]
    [InlineData(1000000, "1M")]
    [InlineData(2147483647, "2.14B")]
    [InlineData(-1500, "-1.5K")]
    [InlineData(-5, "-5")]
    [InlineData(int.MinValue, "-2.14B")]
    public void Amounts_are_cut_to_two_decimals_with_a_suffix(int num, string text) =>
        Assert.Equal(text, SuffixFormat.FormatWithSuffix(num));

    /// <summary>
    /// Single letters fill 25 indexes, 5 to 29, as k is skipped; aa to az spans 26.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(4, "T")]
    [InlineData(5, "a")]
    [InlineData(14, "j")]
    [InlineData(15, "l")]
    [InlineData(29, "z")]
    [InlineData(30, "aa")]
    [InlineData(55, "az")]
    [InlineData(56, "ba")]
    public void Suffixes_past_T_are_generated_letters_without_k(int index, string suffix) =>
        Assert.Equal(suffix, SuffixFormat.GetSuffixForNumber(index));
}
