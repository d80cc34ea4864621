/*
 * Checks the bool and double helpers built on Prefs, which keep a bool as an integer and a double
 * as text. Values are written through one side and read through the other, so that the stored form
 * is pinned along with the result.
 */
using MergeRoll.Engine.Storage;
using MergeRoll.Game.Core;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Core;

public sealed class PrefsExtTests
{
    [Fact]
    public void Bools_are_the_integers_one_and_zero_and_only_one_reads_true()
    {
        using var h = FlowGame.Bare();
        Assert.False(PrefsExt.GetBool("absent"));
        Assert.True(PrefsExt.GetBool("absent", true));
        PrefsExt.SetBool("on", true);
        PrefsExt.SetBool("off", false);
        Assert.Equal((1, 0), (Prefs.GetInt("on"), Prefs.GetInt("off")));
        Assert.True(PrefsExt.GetBool("on"));
        Assert.False(PrefsExt.GetBool("off", true));
        // The default stands in only for an absent key. A stored 2 is present but is not 1, so it
        // reads false even with a default of true.
        Prefs.SetInt("two", 2);
        Assert.False(PrefsExt.GetBool("two"));
        Assert.False(PrefsExt.GetBool("two", true));
        Assert.True(MDL.GetBool("on"));
        MDL.SetBool("m", true);
        Assert.Equal(1, Prefs.GetInt("m"));
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(1.0 / 3.0)]
    [InlineData(double.MaxValue)]
    [InlineData(double.Epsilon)]
    [InlineData(-123456789.125)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NaN)]
    public void Doubles_round_trip_exactly(double value)
    {
        using var h = FlowGame.Bare();
        PrefsExt.SetDouble("d", value);
        Assert.Equal(value, PrefsExt.GetDouble("d", 42));
        // Comparing the 64 bits also settles NaN, which ordinary comparison treats as a special
        // case.
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(PrefsExt.GetDouble("d")));
    }

    [Fact]
    public void Absent_empty_and_malformed_double_texts()
    {
        using var h = FlowGame.Bare();
        Assert.Equal(2.5, PrefsExt.GetDouble("absent", 2.5));
        Assert.Equal(0, PrefsExt.GetDouble("absent"));
        // An empty text reads as 0 despite the default of 9, whereas the malformed one below gives
        // the default.
        Prefs.SetString("empty", "");
        Assert.Equal(0, PrefsExt.GetDouble("empty", 9));
        Prefs.SetString("bad", "1,5e");
        Assert.Equal(9, PrefsExt.GetDouble("bad", 9));
        PrefsExt.SetDouble("text", 0.1);
        Assert.Equal("0.1", Prefs.GetString("text"));
    }
}
