/*
 * Turns the command line into one object of checked settings, or into an exception whose message
 * is meant for the user. Parse walks the arguments once from left to right, and two local
 * functions decide whether an option takes a value and where it comes from. Number, time shift and
 * size values go through the private helpers below, and the other values are checked in their own
 * case. Program.Run calls Parse before anything else can fail, prints Usage with the message when
 * it throws, and reads the properties from then on. Their setters are private, so settings stay
 * fixed once Parse returns.
 */
using System.Globalization;

namespace MergeRoll.App;

/// <summary>The command line of the game.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// Parse does not stop here: the remaining arguments are still checked, so --help followed by
    /// an unknown option ends in the error and not in the plain help.
    /// </summary>
    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null sets no limit. With Seconds set as well, the run ends at whichever limit the main loop
    /// reaches first.
    /// </summary>
    public int? Frames { get; private set; }
    /// <summary>
    /// Counted on the backend's clock from the start of the main loop, not from the start of the
    /// process. Null sets no limit.
    /// </summary>
    public double? Seconds { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Null makes Program use the default data folder. Parse refuses only a blank value; a path the
    /// system rejects is reported later, when Program creates the folder.
    /// </summary>
    public string? DataDir { get; private set; }
    public bool Offline { get; private set; }
    public int? Seed { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>The built-in player tours every screen instead of just playing.</summary>
    public bool Tour { get; private set; }
    /// <summary>Shows the developer buttons (the settings card's jump to level 51).</summary>
    public bool Dev { get; private set; }
    /// <summary>
    /// When set, Program builds the showcase scene and does not call GameBoot.Start, and it
    /// attaches no session statistics.
    /// </summary>
    public bool Showcase { get; private set; }
    /// <summary>
    /// Parse checks only that the text is not blank, since both an address and a file name are
    /// allowed here.
    /// </summary>
    public string? RemoteConfig { get; private set; }
    public string? AnalyticsCollector { get; private set; }
    /// <summary>The ad simulator's behaviour ("ready", "never", "failing", "slow"); null reads the data folder's setting.</summary>
    public string? Ads { get; private set; }
    /// <summary>
    /// Zero when the option is absent, so no separate null state is needed for "not shifted".
    /// </summary>
    public TimeSpan ClockShift { get; private set; }
    /// <summary>Render quality for this run: 0 automatic, or 100, 75, 50 percent; null keeps the stored setting.</summary>
    public int? Quality { get; private set; }
    /// <summary>The window's size for this run only (not stored); null restores the stored size.</summary>
    public (int Width, int Height)? Window { get; private set; }
    /// <summary>A file that gets one line per frame (time, frame, update, physics and draw milliseconds).</summary>
    public string? FrameLog { get; private set; }
    /// <summary>Frames as fast as the machine draws them, instead of 60 a second in step with the display.</summary>
    public bool Uncapped { get; private set; }

    /// <summary>The smallest window the game opens (the view's smallest readable size).</summary>
    public const int MinWindowWidth = 90, MinWindowHeight = 160;

    /// <summary>
    /// Printed to standard output for --help and to standard error after a bad command line. It is
    /// plain text, not built from the cases in Parse, so a new option or a changed default or range
    /// must be entered here by hand.
    /// </summary>
    public const string Usage = """
        Usage: MergeRoll [options]

          --help              Show this help and exit.
          --headless          Run without a window, on a virtual clock, as fast as the machine allows.
          --frames N          Quit after N frames.
          --seconds S         Quit after S seconds of the game's clock (real seconds in a window,
                              virtual seconds with --headless).
          --screenshot FILE   Save the last frame as PNG before quitting (needs a window).
          --data-dir DIR      Where the save data, the logs and the analytics log go
                              (default: the user's data folder).
          --offline           Report no internet connection to the game (F9 in the window
                              switches the connection while playing).
          --ads MODE          How the built-in ad simulator behaves: ready (every ad shows),
                              never (nothing loads), failing (ads load but fail to show),
                              slow (every load takes a while). Default: the data folder's
                              ad-simulator.json, else ready.
          --seed N            Fixed random seed.
          --autoplay          A built-in player steers, taps and plays runs.
          --autoplay tour     The same player reaches every screen and button over a session
                              (losses, revives, videos, shop, daily, settings, pause).
          --dev               Show the developer buttons: a jump to level 51 on the settings card
                              (the tour turns this on).
          --showcase          Show the engine showcase scene instead of the game.
          --remote-config SRC Fetch the remote configuration from SRC, an http(s) address or a
                              JSON file (default: "remote_config" in DIR/services.json).
          --analytics-collector URL
                              Post the analytics log to URL in the background (default:
                              "analytics_collector" in DIR/services.json).
          --clock-shift T     Move the game's calendar clock by T (hours, or with a unit:
                              30m, 25h, 2d; negative goes back), e.g. to try tomorrow's
                              daily reward or the 48-hour reset.
          --quality Q         3D resolution for this run: auto (measure the frame rate and scale
                              between 40 and 100 %), 100, 75 or 50 (default: the stored setting).
          --window WxH        Open the window at W x H pixels for this run, e.g. 720x1280 (not
                              stored; without it the window opens where it was last closed).
          --frame-log FILE    Write one line per frame to FILE: time (s), frame, update, physics
                              and draw (ms).
          --uncapped          Draw frames as fast as the machine can, not 60 a second in step
                              with the display: with --frame-log, what a frame really costs.

        With no options the game plays in a window. In the window:
          drag, Left/Right, A/D       steer (a gamepad: left stick or d-pad)
          Tab, Shift+Tab, arrows      move the focus over a screen's buttons (gamepad: d-pad, stick)
          Enter, Space                press the focused button; stop the speed bar (gamepad: A)
          Escape                      back; during a run it pauses (gamepad: B)
          P                           pause a run (gamepad: Start)
          F3                          frame rate
          F9                          switch the internet connection off and on
          F11                         full screen
        """;

    /// <summary>Parses the arguments; throws <see cref="AppOptionsException"/> with a message for the user.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        // A repeated option overwrites the value from its earlier use, so the last one counts.
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits "--name=value" at the first equals sign only, so "--screenshot=a=b.png" gives
            // the value "a=b.png". The test for more than 2 needs at least one character between
            // the dashes and the sign: "--=x" stays whole and ends as an unknown argument. The
            // short "-h" is not split either.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }

            // Fetches the value of the current option and may move the loop's index, so a case
            // must call it exactly once. From here on, arg is the bare option name, which the
            // messages use.
            string Value()
            {
                // An inline value is taken as it stands, even when it is empty or starts with two
                // dashes. The cases must therefore cope with an empty string, as "--data-dir="
                // produces.
                if (inline != null) return inline;
                // A following argument that starts with two dashes counts as the next option, so
                // "--seed --offline" reports a missing value. One dash is allowed, which lets
                // "--clock-shift -30m" and "--seed -5" through.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new AppOptionsException($"{arg} needs a value.");
                // Steps over the value, so that the loop does not read it as an option of its own.
                return args[++i];
            }

            // Guards the plain switches: "--offline=no" is an error rather than being read as
            // switched on.
            void NoValue()
            {
                if (inline != null) throw new AppOptionsException($"{arg} takes no value.");
            }

            switch (arg)
            {
                case "--help": case "-h": NoValue(); o.Help = true; break;
                case "--headless": NoValue(); o.Headless = true; break;
                case "--offline": NoValue(); o.Offline = true; break;
                case "--autoplay":
                {
                    o.Autoplay = true;
                    // The mode is optional, so Value() does not fit here. The next argument is
                    // consumed only when it is exactly "tour": "--autoplay fast" leaves "fast" to
                    // be refused as an unknown argument in the next round, while "--autoplay=fast"
                    // fails at the mode check below.
                    string? mode = inline ?? (i + 1 < args.Count && args[i + 1] == "tour" ? args[++i] : null);
                    if (mode == null) break;
                    if (mode != "tour") throw new AppOptionsException($"{arg} knows only the mode 'tour', not '{mode}'.");
                    // Tour is set only together with Autoplay, so it implies the built-in player.
                    o.Tour = true;
                    break;
                }
                case "--showcase": NoValue(); o.Showcase = true; break;
                case "--dev": NoValue(); o.Dev = true; break;
                case "--uncapped": NoValue(); o.Uncapped = true; break;
                case "--frames":
                    o.Frames = ParseInt(arg, Value(), min: 1);
                    break;
                case "--seed":
                    // The lowest int as minimum switches the range check off, so negative seeds
                    // are accepted.
                    o.Seed = ParseInt(arg, Value(), min: int.MinValue);
                    break;
                case "--seconds":
                {
                    var v = Value();
                    // The float style takes exponents, so "1e3" is 1000 seconds. It also parses
                    // "NaN" and "Infinity", which would make the main loop's time limit
                    // unreachable, hence the finite test.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s <= 0)
                        throw new AppOptionsException($"{arg} needs a positive number of seconds, not '{v}'.");
                    o.Seconds = s;
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new AppOptionsException($"{arg} needs a file name ending in .png, not '{v}'.");
                    o.Screenshot = v;
                    break;
                }
                case "--ads":
                {
                    var v = Value();
                    // Parsed here only to refuse a bad mode early. The text itself is kept, and
                    // Program parses it again when it fills the game's options.
                    if (MergeRoll.Game.Services.AdSimulatorSettings.ParseMode(v) == null)
                        throw new AppOptionsException($"{arg} needs one of ready, never, failing or slow, not '{v}'.");
                    o.Ads = v;
                    break;
                }
                case "--clock-shift":
                    o.ClockShift = ParseShift(arg, Value());
                    break;
                case "--quality":
                {
                    var v = Value();
                    // Zero stands for automatic, which differs from null: null leaves the stored
                    // setting in force, while 0 overrides it for this run.
                    o.Quality = v.ToLowerInvariant() switch
                    {
                        "auto" => 0,
                        "100" => 100,
                        "75" => 75,
                        "50" => 50,
                        _ => throw new AppOptionsException($"{arg} needs auto, 100, 75 or 50, not '{v}'."),
                    };
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) throw new AppOptionsException($"{arg} needs a folder.");
                    o.DataDir = v;
                    break;
                }
                case "--remote-config":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) throw new AppOptionsException($"{arg} needs an http(s) address or a file.");
                    o.RemoteConfig = v;
                    break;
                }
                case "--analytics-collector":
                {
                    var v = Value();
                    // Requires an absolute address, and the scheme test then turns away other
                    // absolute forms such as file addresses. The text is stored as typed, not as
                    // the parsed Uri.
                    if (!Uri.TryCreate(v, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
                        throw new AppOptionsException($"{arg} needs an http(s) address, not '{v}'.");
                    o.AnalyticsCollector = v;
                    break;
                }
                case "--window":
                    o.Window = ParseSize(arg, Value());
                    break;
                case "--frame-log":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) throw new AppOptionsException($"{arg} needs a file.");
                    o.FrameLog = v;
                    break;
                }
                default:
                    // Quotes args[i] and not arg, so that the user sees the argument whole, with
                    // any "=value" that was cut off above.
                    throw new AppOptionsException($"Unknown argument '{args[i]}'.");
            }
        }
        // Checked after the loop because the two options may come in either order.
        if (o.Window != null && o.Headless) throw new AppOptionsException("--window sets the window's size, and --headless has no window.");
        return o;
    }

    /// <summary>
    /// Reads a signed decimal number with an optional one-letter unit, in either case, and hours
    /// when there is none. "2d" gives 2 * 24 = 48 hours, "-30m" gives -30 / 60 = -0.5 hours, and
    /// "48.5" stays 48.5 hours.
    /// </summary>
    private static TimeSpan ParseShift(string name, string value)
    {
        string v = value.Trim();
        char unit = v.Length > 0 && char.IsLetter(v[^1]) ? char.ToLowerInvariant(v[^1]) : 'h';
        // The '0' stands in for the last character of an empty value, so v[^1] is not read there.
        // The empty number then fails to parse and gives the normal message, as does a lone "h".
        string number = char.IsLetter(v.Length > 0 ? v[^1] : '0') ? v[..^1] : v;
        // An unknown letter becomes NaN, which the next test turns into the error message.
        double hoursPerUnit = unit switch { 'd' => 24, 'h' => 1, 'm' => 1 / 60.0, _ => double.NaN };
        // The styles leave out exponents and inner spaces, so "1e3" and "25 h" are refused. The
        // limit is 100 years of 365 days, or 876000 hours, in both directions, which also keeps
        // FromHours from overflowing.
        if (double.IsNaN(hoursPerUnit) || !double.TryParse(number, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var n)
            || !double.IsFinite(n) || Math.Abs(n * hoursPerUnit) > 24 * 365 * 100)
            throw new AppOptionsException($"{name} needs a time such as 25h, 2d, -30m or 48.5 (hours), not '{value}'.");
        return TimeSpan.FromHours(n * hoursPerUnit);
    }

    /// <summary>
    /// Accepts "720x1280" with spaces around the parts and with x, X or the multiplication sign
    /// between them. Both sides must lie within the minimum and WindowPlacement.MaxSide, ends
    /// included: "80x1280" fails because 80 is below 90.
    /// </summary>
    private static (int, int) ParseSize(string name, string value)
    {
        // At most five digits a side keeps the numbers far below the int limit. The anchors refuse
        // extra text before or after the size.
        var m = System.Text.RegularExpressions.Regex.Match(value, @"^\s*(\d{1,5})\s*[xX×]\s*(\d{1,5})\s*$");
        int w = 0, h = 0;
        if (!m.Success || !int.TryParse(m.Groups[1].Value, CultureInfo.InvariantCulture, out w) || !int.TryParse(m.Groups[2].Value, CultureInfo.InvariantCulture, out h)
            || w < MinWindowWidth || h < MinWindowHeight || w > MergeRoll.Engine.Platform.WindowPlacement.MaxSide || h > MergeRoll.Engine.Platform.WindowPlacement.MaxSide)
            throw new AppOptionsException($"{name} needs a size in pixels such as 720x1280, from {MinWindowWidth}x{MinWindowHeight} to {MergeRoll.Engine.Platform.WindowPlacement.MaxSide}x{MergeRoll.Engine.Platform.WindowPlacement.MaxSide}, not '{value}'.");
        return (w, h);
    }

    /// <summary>
    /// Parses a whole number in invariant form, with a sign but no spaces or thousands separators.
    /// A number too large for an int fails like any other bad text.
    /// </summary>
    private static int ParseInt(string name, string value, int min)
    {
        // The message names the lower bound only for a minimum of 1. A caller with another minimum
        // needs its own wording, or the user is not told the bound.
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new AppOptionsException(min == 1 ? $"{name} needs a whole number of at least 1, not '{value}'." : $"{name} needs a whole number, not '{value}'.");
        return n;
    }
}

/// <summary>A command line the game cannot run with.</summary>
public sealed class AppOptionsException(string message) : Exception(message);
