using MergeRoll.Tools.LogSummary;
using MergeRoll.Game.Services;

namespace MergeRoll.Game.Tests.Services;

public sealed class LogSummaryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mergeroll-summary-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static KeyValuePair<string, string>[] P(params string[] kv) =>
        Enumerable.Range(0, kv.Length / 2).Select(i => new KeyValuePair<string, string>(kv[2 * i], kv[2 * i + 1])).ToArray();

    [Fact]
    public void CountsEventsTheLevelFunnelAndAdAttemptsAgainstShowsOnceEach()
    {
        var log = new LocalAnalyticsLog(_dir, maxFileBytes: 2000); // several files, read in order
        void E(string name, params string[] kv) => log.LogEvent(name, P(kv));
        E("quarn_first_open");
        E("level_start", "level", "1", "skin_int", "1");
        E("level_end", "level", "1", "skin_int", "1");
        E("fs_attempt", "fs_place", "level_end");
        E("fs_load_request");
        E("level_start", "level", "2", "skin_int", "1");
        E("rv_attempt", "rv_place", "revive");
        E("rv_show", "rv_place", "revive");
        E("rv_rewarded", "rv_reward", "revive");
        E("revive", "level", "2", "fail_reason", "spike", "revive_time", "3");
        E("level_fail", "level", "2", "skin_int", "1");
        E("level_start", "level", "2", "skin_int", "1");
        E("level_end", "level", "2", "skin_int", "1");
        E("fs_attempt", "fs_place", "level_end");
        E("fs_show", "fs_place", "level_end");
        E("rv_attempt", "rv_place", "get_coins");
        E("rv_show", "rv_place", "get_coin");
        var current = Path.Combine(_dir, LocalAnalyticsLog.FileName);
        // A repeat delivered twice and a torn last line, as a kill can leave them.
        var last = LocalAnalyticsLog.ReadLines(current).Last();
        File.AppendAllText(current, last + "\n" + "{\"id\":\"x\",\"ev");
        Assert.True(LocalAnalyticsLog.RotatedFiles(_dir).Count > 0);

        var s = AnalyticsSummary.Of(_dir);
        Assert.Equal(17, s.Events);
        Assert.Equal(1, s.Repeats);
        Assert.Equal(3, s.PerName["level_start"]);
        Assert.Equal((1, 1, 0, 0), (s.Levels[1].Starts, s.Levels[1].Ends, s.Levels[1].Fails, s.Levels[1].Revives));
        Assert.Equal((2, 1, 1, 1), (s.Levels[2].Starts, s.Levels[2].Ends, s.Levels[2].Fails, s.Levels[2].Revives));
        Assert.Equal((2, 1), s.Interstitials["level_end"]);
        Assert.Equal((1, 1, 1), s.Videos["revive"]);
        Assert.Equal((1, 1, 0), s.Videos["get_coins"]); // "get_coin" when shown counts with its attempt
        Assert.Equal(1, s.InterstitialLoadRequests);
        var text = s.ToString();
        Assert.Contains("17 events in 1 sessions, 1 repeats left out.", text);
        Assert.Contains("      2        2        1        1        1    50.0", text);
    }
}
