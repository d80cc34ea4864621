using System.Diagnostics;
using System.Globalization;
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Services;

public class RemoteConfigTests
{
    private static readonly string[] LoaderLines =
    {
        "Remote config ready!", "Fetching data...", "Fetch canceled.", "Fetch encountered an error.", "Fetch completed successfully!",
        "Latest Fetch call still pending.", "Fetch throttled until ", "Fetch failed for unknown reason", "Remote data loaded and ready (last fetch time ",
    };

    // A loaded test run can hold a loopback answer up for seconds; only the timeout case asks for a short one.
    private static FlowGame Game(string source, double timeoutSeconds = 20, Action<EngineHost>? beforeBoot = null) =>
        new(beforeBoot, options: new GameOptions { RemoteConfig = source, RemoteConfigTimeout = TimeSpan.FromSeconds(timeoutSeconds) });

    /// <summary>Runs frames (on the virtual clock) until the condition holds; the fetch itself takes real time.</summary>
    internal static void RunUntilReal(FlowGame g, Func<bool> done, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"{what} did not happen within {seconds} s");
            HeadlessBackend.RunFrames(g.Host, 1);
            Thread.Sleep(1);
        }
    }

    private static bool FetchEnded(FlowGame g) =>
        g.Host.Log.Contains("Remote data loaded and ready") || g.Host.Log.Contains("Remote configuration not loaded") || g.Host.Log.Contains("Latest Fetch call still pending.");

    /// <summary>The loader's own lines, in order, each cut to its fixed part.</summary>
    private static List<string> Steps(FlowGame g) => g.Host.Log.Recent
        .Select(r => LoaderLines.FirstOrDefault(l => r.Text.StartsWith(l, StringComparison.Ordinal)))
        .Where(l => l != null).Select(l => l!).ToList();

    private static void AssertInAppValues(FlowGame g, string skinOrder = "136254")
    {
        Assert.True(g.Remote.speedBar);
        Assert.Equal(1, g.Remote.interstitialPlayCount);
        Assert.Equal(15, g.Remote.interstitialTimeInterval);
        Assert.True(g.Remote.bannerEnable);
        Assert.True(g.Remote.reviveEnable);
        Assert.Equal(skinOrder, g.GM.skinOrder);
    }

    [Fact]
    public void AGoodFetchSetsAllSixValuesAndLogsTheStepsInOrder()
    {
        using var server = TestHttpServer.Answering(200, """
            {"speed_bar": false, "interstitial_playCount": 3, "interstitial_timeInterval": 40,
             "banner_enabled": false, "revive_enabled": false, "skin_order": "164253", "unknown_key": [1]}
            """);
        using var g = Game(server.Url);
        g.Booted();
        RunUntilReal(g, () => FetchEnded(g), "the fetch");

        Assert.False(g.Remote.speedBar);
        Assert.Equal(3, g.Remote.interstitialPlayCount);
        Assert.Equal(40, g.Remote.interstitialTimeInterval);
        Assert.False(g.Remote.bannerEnable);
        Assert.False(g.Remote.reviveEnable);
        Assert.Equal("164253", g.GM.skinOrder);
        Assert.Equal(new[] { "Remote config ready!", "Fetching data...", "Fetch completed successfully!", "Remote data loaded and ready (last fetch time " }, Steps(g));
        var loaded = g.Host.Log.Recent.Single(r => r.Text.StartsWith("Remote data loaded", StringComparison.Ordinal)).Text;
        var time = loaded["Remote data loaded and ready (last fetch time ".Length..^2];
        Assert.True(DateTime.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.None, out var when), loaded);
        Assert.InRange(when, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(1));
        Assert.DoesNotContain(g.Host.Log.Recent, r => r.Level is LogLevel.Warning or LogLevel.Error && r.Text.Contains("Remote", StringComparison.Ordinal));
        Assert.True(g.Remote.DoneInit);
        Assert.Equal(RemoteDependencyStatus.Available, g.Remote.DependencyStatus);
    }

    [Fact]
    public void OfflineTheGamePlaysOnTheInitialValues()
    {
        // Nothing listens on the port: the connection is refused.
        using var g = Game($"http://127.0.0.1:{TestHttpServer.FreePort()}/config");
        g.GM.skinOrder = "145236"; // the designer's order stays when no fetch succeeds
        g.Booted();
        RunUntilReal(g, () => FetchEnded(g), "the failed fetch");

        Assert.Equal(new[] { "Remote config ready!", "Fetching data...", "Fetch encountered an error.", "Fetch failed for unknown reason" }, Steps(g));
        AssertInAppValues(g, skinOrder: "145236");
        g.StartRun();
        g.GM.FinishGame(true, 0);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.WIN), "an offline run did not reach the win screen");
    }

    [Fact]
    public void AGameToldItIsOfflineDoesNotAskTheServer()
    {
        using var server = TestHttpServer.Answering(200, "{\"speed_bar\": false}");
        using var g = Game(server.Url, beforeBoot: h => h.Options.Offline = true);
        g.Booted();
        RunUntilReal(g, () => FetchEnded(g), "the failed fetch");
        Assert.Equal(new[] { "Remote config ready!", "Fetching data...", "Fetch encountered an error.", "Fetch failed for unknown reason" }, Steps(g));
        Assert.Equal(0, server.Requests);
        AssertInAppValues(g);
        Assert.Single(g.Host.Log.Recent, r => r.Level == LogLevel.Info && r.Text.Contains("no internet connection", StringComparison.Ordinal));
    }

    [Fact]
    public void A_429s_hold_outlives_the_launch_for_its_own_server_and_is_bounded()
    {
        using var server = TestHttpServer.Answering(429, "{}", r => r.AddHeader("Retry-After", "3600"));
        var dir = FlowGame.NewDataDir();
        Directory.CreateDirectory(dir);
        var hold = Path.Combine(dir, ThrottleHold.FileName);
        DateTime Launch(string? holdText = null)
        {
            if (holdText != null) File.WriteAllText(hold, holdText);
            using var g = new FlowGame(dataDir: dir, options: new GameOptions { RemoteConfig = server.Url });
            g.Booted();
            RunUntilReal(g, () => FetchEnded(g), "the fetch");
            var line = g.Host.Log.Recent.Single(r => r.Text.StartsWith("Fetch throttled until ", StringComparison.Ordinal)).Text;
            return DateTime.Parse(line["Fetch throttled until ".Length..], CultureInfo.InvariantCulture);
        }
        try
        {
            var first = Launch();
            Assert.Equal(1, server.Requests);
            Assert.InRange(first, DateTime.UtcNow.AddMinutes(59), DateTime.UtcNow.AddMinutes(61));

            // The next launch within the hour leaves the server alone.
            Assert.InRange(Launch(), first.AddSeconds(-1), first);
            Assert.Equal(1, server.Requests);

            // A hold stored for ever (a wrong clock, an edited file) holds a day at most, and the file says so from then on.
            var cut = Launch("{\"source\": \"" + server.Url + "\", \"until\": \"9999-12-31T23:59:59Z\"}");
            Assert.Equal(1, server.Requests);
            Assert.InRange(cut, DateTime.UtcNow.AddHours(23.9), DateTime.UtcNow.AddHours(24));
            Assert.Contains(cut.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture), File.ReadAllText(hold));

            // Another server's hold is not this one's; a damaged file is moved aside, named, and holds nothing.
            Launch("{\"source\": \"http://elsewhere.test/\", \"until\": \"9999-12-31T23:59:59Z\"}");
            Assert.Equal(2, server.Requests);
            using (var g = new FlowGame(dataDir: dir, options: new GameOptions { RemoteConfig = server.Url }, beforeBoot: _ => File.WriteAllText(hold, "{ torn")))
            {
                g.Booted();
                RunUntilReal(g, () => FetchEnded(g), "the fetch");
                Assert.Equal(3, server.Requests);
                Assert.Single(g.Host.Log.Recent, r => r.Level == LogLevel.Warning && r.Text.Contains($"'{hold}' is not one", StringComparison.Ordinal) && r.Text.Contains(".unreadable", StringComparison.Ordinal));
            }
            Assert.Equal("{ torn", File.ReadAllText(hold + ".unreadable"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("slow")]
    [InlineData("500")]
    [InlineData("not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"speed_bar\"")]
    [InlineData("")]
    [InlineData("{\"speed_bar\": false")]
    public void AFailedFetchIsAnErrorAndKeepsEveryValue(string answer)
    {
        using var server = new TestHttpServer(async ctx =>
        {
            if (answer == "slow") { await Task.Delay(3000); await TestHttpServer.Reply(ctx, 200, "{\"speed_bar\": false}"); }
            else if (answer == "500") await TestHttpServer.Reply(ctx, 500, "{\"speed_bar\": false}");
            else await TestHttpServer.Reply(ctx, 200, answer);
        });
        using var g = Game(server.Url, timeoutSeconds: 0.3);
        g.Booted();
        RunUntilReal(g, () => FetchEnded(g), "the failed fetch");

        Assert.Equal(new[] { "Remote config ready!", "Fetching data...", "Fetch encountered an error.", "Fetch failed for unknown reason" }, Steps(g));
        AssertInAppValues(g);
        // Not merely debug detail: whoever runs the server sees it.
        Assert.Single(g.Host.Log.Recent, r => r.Level == LogLevel.Warning && r.Text.StartsWith("Remote configuration not loaded: ", StringComparison.Ordinal));
    }

    [Fact]
    public void TooManyRequestsIsThrottledUntilTheRetryTimeAndTheServerIsLeftAlone()
    {
        using var server = TestHttpServer.Answering(429, "{}", r => r.AddHeader("Retry-After", "120"));
        using var g = Game(server.Url);
        g.Booted();
        RunUntilReal(g, () => FetchEnded(g), "the throttled fetch");

        Assert.Equal(new[] { "Remote config ready!", "Fetching data...", "Fetch encountered an error.", "Fetch throttled until " }, Steps(g));
        var line = g.Host.Log.Recent.Single(r => r.Text.StartsWith("Fetch throttled until ", StringComparison.Ordinal)).Text;
        var until = DateTime.Parse(line["Fetch throttled until ".Length..], CultureInfo.InvariantCulture);
        Assert.InRange(until, DateTime.UtcNow.AddSeconds(100), DateTime.UtcNow.AddSeconds(125));
        AssertInAppValues(g);
        // A server asking to wait is no fault: said plainly, not warned about.
        Assert.Single(g.Host.Log.Recent, r => r.Level == LogLevel.Info && r.Text.StartsWith("Remote configuration not loaded: ", StringComparison.Ordinal));

        // A fetch before the retry time fails at once, without asking the server again.
        var again = g.Remote.FetchDataAsync();
        RunUntilReal(g, () => again.IsCompleted, "the second fetch");
        Assert.Equal(2, g.Host.Log.Recent.Count(r => r.Text.StartsWith("Fetch throttled until ", StringComparison.Ordinal)));
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void BadValuesAreRefusedOneByOneAndTheGoodOnesApply()
    {
        using var server = TestHttpServer.Answering(200, """
            {"speed_bar": "false", "interstitial_playCount": 4294967311, "interstitial_timeInterval": 1.5,
             "banner_enabled": 0, "revive_enabled": false, "skin_order": 136254}
            """);
        using var g = Game(server.Url);
        g.Booted();
        RunUntilReal(g, () => FetchEnded(g), "the fetch");

        Assert.True(g.Remote.speedBar);                  // a text, not a boolean
        Assert.Equal(15, g.Remote.interstitialPlayCount); // 2^32 + 15 keeps its low 32 bits
        Assert.Equal(15, g.Remote.interstitialTimeInterval); // not a whole number
        Assert.True(g.Remote.bannerEnable);              // a number, not a boolean
        Assert.False(g.Remote.reviveEnable);             // a good value among bad ones still applies
        Assert.Equal("136254", g.GM.skinOrder);
        var warnings = g.Host.Log.Recent.Where(r => r.Level == LogLevel.Warning).Select(r => r.Text).ToList();
        foreach (var key in new[] { "speed_bar", "interstitial_timeInterval", "banner_enabled", "skin_order" })
            Assert.Single(warnings, w => w.Contains($"\"{key}\" refused", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("\"interstitial_playCount\" = 4294967311 does not fit in 32 bits", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new byte[] { 0x22, 0xC3, 0x28, 0x31, 0x22 })]             // "\xC3(1": a lead byte without its follower
    [InlineData(new byte[] { 0x22, 0x31, 0x33, 0xFF, 0xFE, 0x22 })]       // bytes no UTF-8 text holds
    [InlineData(new byte[] { 0x22, 0x5C, 0x75, 0x44, 0x38, 0x30, 0x30, 0x22 })] // "\uD800": half a character
    public void A_text_value_that_is_not_valid_UTF8_is_refused_and_the_other_keys_apply(byte[] skinOrder)
    {
        var dir = FlowGame.NewDataDir();
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "tuning.json");
            // A key of such bytes comes first: it is none of the game's and spoils nothing.
            File.WriteAllBytes(file, new byte[] { 0x7B, 0x22, 0xFF, 0x22, 0x3A, 0x31, 0x2C }.Concat(System.Text.Encoding.ASCII.GetBytes("\"revive_enabled\": false, \"skin_order\": "))
                .Concat(skinOrder).Concat(System.Text.Encoding.ASCII.GetBytes(", \"interstitial_playCount\": 6}")).ToArray());
            using var g = new FlowGame(dataDir: dir, options: new GameOptions { RemoteConfig = file });
            g.Booted();
            RunUntilReal(g, () => FetchEnded(g), "the fetch from the file");
            g.RunFor(1);

            Assert.False(g.Remote.reviveEnable);
            Assert.Equal(6, g.Remote.interstitialPlayCount);
            Assert.Equal("136254", g.GM.skinOrder);
            Assert.Single(g.Host.Log.Recent, r => r.Level == LogLevel.Warning && r.Text.StartsWith("Remote value \"skin_order\" refused: text", StringComparison.Ordinal));
            Assert.DoesNotContain(g.Host.Log.Recent, r => r.Level == LogLevel.Error);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("0", 0)]                      // every results screen is an opportunity
    [InlineData("4294967311", 15)]            // 2^32 + 15
    [InlineData("4294967296", 0)]             // 2^32
    [InlineData("1e2", 100)]                  // a whole number written with an exponent
    [InlineData("-5", 1)]                     // negative: the previous value stays
    [InlineData("2147483648", 1)]             // 2^31: its low 32 bits are negative
    [InlineData("9223372036854775808", 1)]    // past 64 bits
    [InlineData("null", 1)]
    [InlineData("\"3\"", 1)]
    public void APacingValueKeepsItsLow32BitsAndNeverGoesNegative(string json, int expected)
    {
        using var server = TestHttpServer.Answering(200, $"{{\"interstitial_playCount\": {json}}}");
        using var g = Game(server.Url);
        g.Booted();
        RunUntilReal(g, () => FetchEnded(g), "the fetch");
        Assert.Equal(expected, g.Remote.interstitialPlayCount);
        Assert.Equal(15, g.Remote.interstitialTimeInterval); // not sent: the registered default
    }

    [Theory]
    [InlineData("\"164253\"", "164253")]
    [InlineData(null, "136254")]           // missing: the registered default replaces the designer's order
    [InlineData("\"163254\"", "163254")]
    [InlineData("\"613254\"", "145236")]   // must start with skin 1, owned from the start
    [InlineData("\"113254\"", "145236")]   // a skin twice
    [InlineData("\"13625\"", "145236")]
    [InlineData("\"1362547\"", "145236")]
    [InlineData("\"136257\"", "145236")]
    [InlineData("\"13625x\"", "145236")]
    [InlineData("\"\"", "145236")]
    [InlineData("[1,3,6,2,5,4]", "145236")]
    public void TheSkinOrderMustBeSixDifferentSkinsStartingWithTheFirst(string? json, string expected)
    {
        using var server = TestHttpServer.Answering(200, json == null ? "{\"speed_bar\": true}" : $"{{\"skin_order\": {json}}}");
        using var g = Game(server.Url);
        g.GM.skinOrder = "145236";
        g.Booted();
        RunUntilReal(g, () => FetchEnded(g), "the fetch");
        Assert.Equal(expected, g.GM.skinOrder);
    }

    [Fact]
    public void AFetchThatCompletesMidRunTakesEffectAtTheNextReadingMoment()
    {
        var answer = new TaskCompletionSource();
        using var server = new TestHttpServer(async ctx =>
        {
            await answer.Task;
            await TestHttpServer.Reply(ctx, 200, "{\"revive_enabled\": false}");
        });
        using var g = Game(server.Url);
        g.Booted();
        g.StartRun();
        Assert.True(g.Remote.reviveEnable);
        Assert.False(FetchEnded(g));

        answer.SetResult();
        RunUntilReal(g, () => FetchEnded(g), "the fetch");
        Assert.True(g.GM.IsGameplay, "the fetch interrupted the run");
        // The next lost run reads the new value: straight to the lose screen, no revive offered.
        g.GM.FinishGame(false, 0);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.LOSE), "the loss did not go straight to the lose screen");
        Assert.Equal(1, g.Count("level_fail"));
    }

    [Fact]
    public void WithoutASourceTheGameSaysSoOnceAndKeepsItsValues()
    {
        using var g = new FlowGame();
        g.Booted();
        g.RunFor(5);
        Assert.Single(g.Host.Log.Recent, r => r.Text.StartsWith("No remote configuration source is set", StringComparison.Ordinal));
        Assert.Empty(Steps(g));
        AssertInAppValues(g);
    }

    [Fact]
    public void TheDataFolderSettingNamesAFileAndTheCommandLineWins()
    {
        var dir = FlowGame.NewDataDir();
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "tuning.json"), "{\"interstitial_playCount\": 5}");
            File.WriteAllText(Path.Combine(dir, "other.json"), "{\"interstitial_playCount\": 7}");
            File.WriteAllText(Path.Combine(dir, ServiceSetup.SettingsFileName), "{\"remote_config\": \"tuning.json\"}");
            using (var g = new FlowGame(dataDir: dir))
            {
                g.Booted();
                RunUntilReal(g, () => FetchEnded(g), "the fetch from the file");
                Assert.Equal(5, g.Remote.interstitialPlayCount);
            }
            using (var g = new FlowGame(dataDir: dir, options: new GameOptions { RemoteConfig = Path.Combine(dir, "other.json") }))
            {
                g.Booted();
                RunUntilReal(g, () => FetchEnded(g), "the fetch from the file");
                Assert.Equal(7, g.Remote.interstitialPlayCount);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("{\"remote_config\": 5}", "is not a text", "No remote configuration source is set")]
    [InlineData("{\"remote_config\": \"ftp://example.test/c.json\"}", "is not an http(s) address or a file", "The remote configuration source given is not usable")]
    [InlineData("{\"remote_config\": \"http://ops:s3cret@[::1\"}", "'http://[::1' from \"remote_config\"", "The remote configuration source given is not usable")]
    [InlineData("not json", "cannot be read", "No remote configuration source is set")]
    [InlineData("[]", "is not a JSON object of settings", "No remote configuration source is set")]
    public void ABadSettingIsOneWarningAndTheInAppValues(string settings, string warning, string sourceLine)
    {
        var dir = FlowGame.NewDataDir();
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, ServiceSetup.SettingsFileName), settings);
            using var g = new FlowGame(dataDir: dir);
            g.Booted();
            Assert.Single(g.Host.Log.Recent, r => r.Level == LogLevel.Warning && r.Text.Contains(warning, StringComparison.Ordinal));
            Assert.Single(g.Host.Log.Recent, r => r.Text.StartsWith(sourceLine, StringComparison.Ordinal));
            Assert.DoesNotContain(g.Host.Log.Recent, r => r.Text.Contains("s3cret", StringComparison.Ordinal));
            AssertInAppValues(g);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ATokenForAPlainAddressOffTheMachineKeepsTheEventsLocalAndIsNeverLogged()
    {
        var dir = FlowGame.NewDataDir();
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, ServiceSetup.SettingsFileName),
                "{\"analytics_collector\": \"http://collect.example.test/v1/events\", \"analytics_token\": \"s3cret-ingest-token\"}");
            using var g = new FlowGame(dataDir: dir);
            g.Booted();
            Assert.Single(g.Host.Log.Recent, r => r.Level == LogLevel.Warning && r.Text.Contains("only over https or to a loopback address", StringComparison.Ordinal));
            Assert.DoesNotContain(g.Host.Log.Recent, r => r.Text.StartsWith("Analytics are sent to", StringComparison.Ordinal));
            Assert.DoesNotContain(g.Host.Log.Recent, r => r.Text.Contains("s3cret-ingest-token", StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void AnAddressIsLoggedWithoutItsCredentials()
    {
        Assert.Equal("https://cfg.example.test/v1/config.json", ServiceSetup.Shown("https://ops:s3cret@cfg.example.test/v1/config.json?key=abc"));
        // Too malformed to parse, and still no credentials or query.
        Assert.Equal("http://[::1/config", ServiceSetup.Shown("http://ops:s3cret@[::1/config?key=abc"));
        Assert.Equal("a?b://c", ServiceSetup.Shown("a?b://c"));
    }
}

public class RemoteConfigDependencyTests
{
    /// <summary>A service whose dependency checks answer what the test says, one task per check.</summary>
    private sealed class ScriptedService : IRemoteConfigService
    {
        public readonly List<TaskCompletionSource<RemoteDependencyStatus>> Checks = new();
        public int Defaults, Fetches;
        public Task<RemoteDependencyStatus> CheckAndFixDependenciesAsync()
        {
            var t = new TaskCompletionSource<RemoteDependencyStatus>();
            lock (Checks) Checks.Add(t);
            return t.Task;
        }
        public void EnsureDefaultApp() { }
        public Task SetDefaultsAsync(IReadOnlyList<KeyValuePair<string, object>> defaults) { Defaults++; return Task.CompletedTask; }
        public Task FetchAsync(TimeSpan cacheExpiration) { Fetches++; return Task.CompletedTask; }
        public RemoteConfigInfo Info => new(RemoteFetchStatus.Success, RemoteFailureReason.Other, DateTime.MinValue, DateTime.UtcNow, "scripted");
        public Task ActivateAsync() => Task.CompletedTask;
        public RemoteConfigValue GetValue(string key) => key == "interstitial_playCount" ? RemoteConfigValue.Default(4) : RemoteConfigValue.Missing;
    }

    [Fact]
    public void UnavailableDependenciesAreAnErrorLineAndAreCheckedAgainEverySecond()
    {
        using var g = new FlowGame();
        var service = new ScriptedService();
        g.Remote.Service = service;
        g.RunFor(0.1);
        service.Checks[0].SetResult(RemoteDependencyStatus.UnavailableOther);
        RemoteConfigTests.RunUntilReal(g, () => g.Remote.DependencyStatus == RemoteDependencyStatus.UnavailableOther && g.Host.Log.Contains("dependencies"), "the failed check");
        g.RunFor(1.0);
        Assert.Single(g.Host.Log.Recent, r => r.Level == LogLevel.Error && r.Text.Contains("UnavailableOther", StringComparison.Ordinal));
        Assert.True(service.Checks.Count >= 2, "the check was not repeated a second later");
        Assert.Equal(0, service.Defaults);

        service.Checks[^1].SetResult(RemoteDependencyStatus.Available);
        RemoteConfigTests.RunUntilReal(g, () => g.Remote.interstitialPlayCount == 4, "the initialisation and fetch");
        int checks = service.Checks.Count;
        g.RunFor(2.5);
        Assert.Equal(checks, service.Checks.Count); // no more checks once initialised
        Assert.Equal((1, 1), (service.Defaults, service.Fetches));
        Assert.Equal(4, g.Remote.interstitialPlayCount);
    }

    [Fact]
    public void ACheckSlowerThanASecondIsOverlappedAndBothAvailableAnswersInitialise()
    {
        using var g = new FlowGame();
        var service = new ScriptedService();
        g.Remote.Service = service;
        g.RunFor(1.2);
        Assert.Equal(2, service.Checks.Count);
        service.Checks[0].SetResult(RemoteDependencyStatus.Available);
        service.Checks[1].SetResult(RemoteDependencyStatus.Available);
        RemoteConfigTests.RunUntilReal(g, () => service.Fetches == 2 && g.Remote.interstitialPlayCount == 4, "the second initialisation");
        Assert.Equal((2, 2), (service.Defaults, service.Fetches));
        Assert.Equal(4, g.Remote.interstitialPlayCount);
    }
}
