/*
 * Pins down how AppOptions.Parse turns arguments into options and how Program.Run reports the
 * outcome. The parsing tests feed argument arrays straight to Parse and check either the resulting
 * properties or the message of the AppOptionsException. The last two tests go through Program.Run
 * with string writers in place of the console, to check the exit code and which stream gets the
 * text. Message checks look for fragments, so the wording around them may change but the quoted
 * parts may not.
 */
namespace MergeRoll.App.Tests;

public class CommandLineTests
{
    [Fact]
    public void EveryOptionIsReadInBothSpellings()
    {
        // Mixes "--name value" with "--name=value" in one call, so a parser that consumed one
        // argument too many or too few would upset the options after it.
        var o = AppOptions.Parse(new[] { "--headless", "--frames", "120", "--seconds=2.5", "--screenshot", "out/shot.png",
            "--data-dir", "/tmp/x", "--offline", "--seed=-7", "--autoplay", "--ads=slow", "--dev", "--uncapped" });
        Assert.True(o.Headless && o.Offline && o.Autoplay && o.Dev && o.Uncapped);
        Assert.Equal(120, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("out/shot.png", o.Screenshot);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("slow", o.Ads);
        Assert.False(o.Help);

        // Without arguments the switches are false and the numbers null, which keeps "not given"
        // apart from a given value such as seed 0.
        var none = AppOptions.Parse(Array.Empty<string>());
        Assert.False(none.Headless);
        Assert.Null(none.Frames);
        Assert.Null(none.Seed);
        Assert.False(none.Dev);
        Assert.False(none.Uncapped);
        Assert.True(AppOptions.Parse(new[] { "--help" }).Help);
    }

    /// <summary>
    /// Automatic is stored as 0, in any letter case, while a missing option stays null, so code
    /// that reads Quality must tell 0 from null.
    /// </summary>
    [Theory]
    [InlineData("auto", 0)]
    [InlineData("AUTO", 0)]
    [InlineData("100", 100)]
    [InlineData("75", 75)]
    [InlineData("50", 50)]
    public void QualityNamesTheAutomaticOrAFixedScale(string value, int quality)
    {
        Assert.Equal(quality, AppOptions.Parse(new[] { "--quality", value }).Quality);
        Assert.Null(AppOptions.Parse(Array.Empty<string>()).Quality);
    }

    /// <summary>
    /// The separator may be x, X or the multiplication sign, and spaces around the numbers are
    /// ignored. 90x160 is the smallest size allowed, so that row guards the lower limit as
    /// inclusive.
    /// </summary>
    [Theory]
    [InlineData("720x1280", 720, 1280)]
    [InlineData("1080X1920", 1080, 1920)]
    [InlineData(" 700 × 1000 ", 700, 1000)]
    [InlineData("90x160", 90, 160)]
    public void WindowTakesAWidthAndAHeight(string value, int width, int height)
    {
        Assert.Equal((width, height), AppOptions.Parse(new[] { "--window", value }).Window);
        Assert.Equal((width, height), AppOptions.Parse(new[] { "--window=" + value }).Window);
        Assert.Null(AppOptions.Parse(Array.Empty<string>()).Window);
    }

    /// <summary>
    /// A bare number means hours, and the unit's case doesn't matter: 2d is 2 × 24 = 48 hours, 1.5D
    /// is 36 and -30m is -0.5. The negative row also shows that a value with a single leading dash
    /// is accepted as a separate argument.
    /// </summary>
    [Theory]
    [InlineData("25h", 25.0)]
    [InlineData("2d", 48.0)]
    [InlineData("-30m", -0.5)]
    [InlineData("48.5", 48.5)]
    [InlineData("1.5D", 36.0)]
    public void ClockShiftTakesHoursOrAUnit(string value, double hours)
    {
        Assert.Equal(TimeSpan.FromHours(hours), AppOptions.Parse(new[] { "--clock-shift", value }).ClockShift);
        Assert.Equal(TimeSpan.FromHours(hours), AppOptions.Parse(new[] { "--clock-shift=" + value }).ClockShift);
        Assert.Equal(TimeSpan.Zero, AppOptions.Parse(Array.Empty<string>()).ClockShift);
    }

    /// <summary>
    /// The rows are a word, an unknown unit, a unit without a number, and a billion days, which is
    /// far beyond the roughly 10.7 million days a TimeSpan can hold. Assert.Throws wants the exact
    /// type, so an OverflowException or FormatException escaping from Parse would fail here.
    /// </summary>
    [Theory]
    [InlineData("tomorrow")]
    [InlineData("5x")]
    [InlineData("h")]
    [InlineData("1e9d")]
    public void AClockShiftThatIsNoTimeIsRefusedWithTheReason(string value)
    {
        var e = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(new[] { "--clock-shift", value }));
        Assert.Contains("--clock-shift needs a time", e.Message);
    }

    /// <summary>
    /// The first string of each row is the expected fragment and the rest become the argument
    /// array. "--frames" followed by "--headless" counts as a missing value, whereas "-1" after
    /// "--seconds" is taken as the value and then refused for its range. 99999999999 doesn't fit an
    /// int. 80x1280 and 720x99999 fall just outside the limits of 90 and 32768 on one side only,
    /// and the row with both --window and --headless has valid options that exclude each other.
    /// </summary>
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
    [InlineData("--window needs a size in pixels such as 720x1280, from 90x160 to 32768x32768, not '720'", "--window", "720")]
    [InlineData("not '720x'", "--window", "720x")]
    [InlineData("not '-720x1280'", "--window=-720x1280")]
    [InlineData("not '720x1280x3'", "--window", "720x1280x3")]
    [InlineData("not '80x1280'", "--window", "80x1280")]
    [InlineData("not '720x99999'", "--window", "720x99999")]
    [InlineData("not 'big'", "--window", "big")]
    [InlineData("--window needs a value", "--window")]
    [InlineData("--window sets the window's size, and --headless has no window", "--window", "720x1280", "--headless")]
    [InlineData("--frame-log needs a file", "--frame-log=")]
    public void BadArgumentsAreNamed(string message, params string[] args)
    {
        var e = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("merge-roll: --frames needs a whole number", "--frames", "many")]
    [InlineData("merge-roll: --window needs a size in pixels", "--window", "720by1280")]
    public void BadArgumentsExitWithCodeTwoAndTheUsage(string message, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Run turns the parse error into exit code 2 instead of letting it escape. Error and usage
        // both go to stderr, and stdout stays empty so that a script reading it gets no stray
        // text.
        Assert.Equal(2, Program.Run(args, stdout, stderr));
        Assert.Contains(message, stderr.ToString());
        Assert.Contains("--data-dir DIR", stderr.ToString());
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void HelpPrintsEveryOptionAndExitsZero()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "--help" }, stdout, new StringWriter()));
        // Help that was asked for goes to stdout, unlike the usage after an error. The list is
        // kept by hand and covers keys and gamepad buttons too, so a renamed placeholder or
        // control has to be changed here as well.
        foreach (var opt in new[] { "--help", "--headless", "--frames N", "--seconds S", "--screenshot FILE", "--data-dir DIR", "--offline", "--seed N", "--autoplay",
            "--window WxH", "--frame-log FILE", "Left/Right, A/D", "left stick or d-pad", "Tab, Shift+Tab, arrows", "Enter, Space", "gamepad: A",
            "Escape", "gamepad: B", "gamepad: Start", "F3", "F9", "F11" })
            Assert.Contains(opt, stdout.ToString());
    }
}
