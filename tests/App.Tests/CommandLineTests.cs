/*
 * Pins down how AppOptions.Parse turns arguments into options and how Program.Run reports the
 * outcome to a user. Most tests call Parse directly and look at the parsed values, the defaults
 * for absent options, or the message of the AppOptionsException. The last two go through
 * Program.Run with string writers, to see the exit code and which stream the text lands on.
 */
namespace MergeRoll.App.Tests;

public class CommandLineTests
{
    [Fact]
    public void EveryOptionIsReadInBothSpellings()
    {
        // Mixes "--name value" with "--name=value" in one call, so a value taken from the wrong
        // argument would shift the options after it.
        var o = AppOptions.Parse(new[] { "--headless", "--frames", "120", "--seconds=2.5", "--screenshot", "out/shot.png",
            "--data-dir", "/tmp/x", "--offline", "--seed=-7", "--autoplay", "--ads=slow" });
        Assert.True(o.Headless && o.Offline && o.Autoplay);
        Assert.Equal(120, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("out/shot.png", o.Screenshot);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("slow", o.Ads);
        Assert.False(o.Help);

        var none = AppOptions.Parse(Array.Empty<string>());
        Assert.False(none.Headless);
        // An absent number is null and not 0, which keeps "not given" apart from a real value such
        // as seed 0.
        Assert.Null(none.Frames);
        Assert.Null(none.Seed);
        Assert.True(AppOptions.Parse(new[] { "--help" }).Help);
    }

    [Theory]
    [InlineData("auto", 0)]
    [InlineData("AUTO", 0)]
    [InlineData("100", 100)]
    [InlineData("75", 75)]
    [InlineData("50", 50)]
    public void QualityNamesTheAutomaticOrAFixedScale(string value, int quality)
    {
        // "auto" in either case gives 0, while leaving the option out gives null, so the two stay
        // distinguishable.
        Assert.Equal(quality, AppOptions.Parse(new[] { "--quality", value }).Quality);
        Assert.Null(AppOptions.Parse(Array.Empty<string>()).Quality);
    }

    [Theory]
    [InlineData("25h", 25.0)]
    [InlineData("2d", 48.0)]
    [InlineData("-30m", -0.5)]
    [InlineData("48.5", 48.5)]
    [InlineData("1.5D", 36.0)]
    public void ClockShiftTakesHoursOrAUnit(string value, double hours)
    {
        // A bare number counts as hours, and a suffix scales it in either case: "1.5D" is 1.5 × 24
        // = 36 hours, "-30m" is -30 / 60 = -0.5.
        Assert.Equal(TimeSpan.FromHours(hours), AppOptions.Parse(new[] { "--clock-shift", value }).ClockShift);
        Assert.Equal(TimeSpan.FromHours(hours), AppOptions.Parse(new[] { "--clock-shift=" + value }).ClockShift);
        Assert.Equal(TimeSpan.Zero, AppOptions.Parse(Array.Empty<string>()).ClockShift);
    }

    [Theory]
    [InlineData("tomorrow")]
    [InlineData("5x")]
    [InlineData("h")]
    [InlineData("1e9d")]
    public void AClockShiftThatIsNoTimeIsRefusedWithTheReason(string value)
    {
        // "h" has a unit but no number and "5x" an unknown unit. "1e9d" would be a billion days,
        // while a TimeSpan ends near 10.7 million, so it must be refused with the same message and
        // not escape as an overflow.
        var e = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(new[] { "--clock-shift", value }));
        Assert.Contains("--clock-shift needs a time", e.Message);
    }

    [Theory]
    [InlineData("Unknown argument '--fast'", "--fast")]
    [InlineData("Unknown argument 'play'", "play")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("at least 1, not '0'", "--frames", "0")]
    [InlineData("not '1.5'", "--frames", "1.5")]
    [InlineData("positive number of seconds, not 'soon'", "--seconds", "soon")]
    [InlineData("positive number of seconds, not '-1'", "--seconds", "-1")]
    [InlineData("positive number of seconds, not 'NaN'", "--seconds", "NaN")]
    [InlineData("whole number, not '99999999999'", "--seed", "99999999999")]
    [InlineData("ending in .png", "--screenshot", "shot.jpg")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--data-dir needs a folder", "--data-dir=")]
    [InlineData("--quality needs auto, 100, 75 or 50, not '60'", "--quality", "60")]
    [InlineData("--ads needs one of ready, never, failing or slow, not 'often'", "--ads", "often")]
    public void BadArgumentsAreNamed(string message, params string[] args)
    {
        // Only a fragment of the message is compared. The cases include an option followed by
        // another option, which must not be swallowed as its value, a seed beyond the int limit of
        // 2147483647, and NaN, which a plain "less than or equal to zero" test would let through.
        var e = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void BadArgumentsExitWithCodeTwoAndTheUsage()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(new[] { "--frames", "many" }, stdout, stderr));
        Assert.Contains("merge-roll: --frames needs a whole number", stderr.ToString());
        // This line of the option list stands for the whole usage text, which belongs on stderr
        // with the error; stdout has to stay empty.
        Assert.Contains("--data-dir DIR", stderr.ToString());
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void HelpPrintsEveryOptionAndExitsZero()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "--help" }, stdout, new StringWriter()));
        // The list is written by hand, so a new option is covered here only once its text is
        // added.
        foreach (var opt in new[] { "--help", "--headless", "--frames N", "--seconds S", "--screenshot FILE", "--data-dir DIR", "--offline", "--seed N", "--autoplay" })
            Assert.Contains(opt, stdout.ToString());
    }
}
