/*
 * Checks that the analytics summary comes out the same from the game's log file and from the
 * collector's SQLite store, and that the HTML report built from a summary escapes event values and
 * embeds its charts. Both tests start from the lines TwoDays makes, write them to a log in a
 * temporary folder and read them back with AnalyticsSummary.Of. xUnit builds a new instance for
 * each test, so each has its own folder, which Dispose deletes.
 */
using System.Text.RegularExpressions;
using MergeRoll.Collector;
using MergeRoll.Tools.LogSummary;
using MergeRoll.Game.Services;

namespace MergeRoll.Game.Tests.Services;

public sealed class ReportPageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mergeroll-report-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static readonly DateTime Monday = new(2027, 1, 4, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Pairs up a flat list, so "level", "1", "skin_int", "1" becomes two pairs. The length is
    /// halved by integer division, so a last key without a value is dropped.
    /// </summary>
    private static KeyValuePair<string, string>[] P(params string[] kv) =>
        Enumerable.Range(0, kv.Length / 2).Select(i => new KeyValuePair<string, string>(kv[2 * i], kv[2 * i + 1])).ToArray();

    /// <summary>Two days of two sessions, each line as the game logs it.</summary>
    private static List<string> TwoDays()
    {
        var lines = new List<string>();
        long seq = 0;
        // Arguments are evaluated left to right, so ++seq runs before seq is passed and the first
        // line gets id1 with number 1. The count runs on across sessions: s2 starts at 6.
        void E(string session, DateTime at, string name, params string[] kv) =>
            lines.Add(LocalAnalyticsLog.FormatLine($"id{++seq}", session, seq, name, P(kv.Append("connection_status").Append("online").ToArray()), at));
        E("s1", Monday, "level_start", "level", "1", "skin_int", "1");
        E("s1", Monday.AddMinutes(2), "level_end", "level", "1", "skin_int", "1");
        E("s1", Monday.AddMinutes(3), "claim_daily_login", "day", "1");
        E("s1", Monday.AddMinutes(4), "rv_rewarded", "rv_reward", "upgrade");
        E("s1", Monday.AddMinutes(12), "button_click", "button_name", "upgrade");
        E("s2", Monday.AddDays(1), "claim_daily_login", "day", "2");
        E("s2", Monday.AddDays(1).AddMinutes(1), "get_skin", "skin_int", "3");
        E("s2", Monday.AddDays(1).AddMinutes(5), "rv_rewarded", "rv_reward", "get_coins");
        return lines;
    }

    [Fact]
    public async Task TheCollectorsStoreSummarisesLikeTheLogItTookPerDayAndPerSession()
    {
        var lines = TwoDays();
        File.WriteAllLines(Path.Combine(_dir, LocalAnalyticsLog.FileName), lines);
        var fromLog = AnalyticsSummary.Of(_dir);

        var storeDir = Path.Combine(_dir, "collector");
        // The store is disposed before StoreReader opens its database file.
        using (var store = new SqliteEventStore(storeDir))
            await store.WriteAsync(lines.Select(l => EventLine.Check(l).Event!).ToList(), Array.Empty<SetAsideLine>(), default);
        var fromStore = new AnalyticsSummary();
        StoreReader.ReadSqlite(Path.Combine(storeDir, SqliteEventStore.FileName), fromStore);

        Assert.Equal(fromLog.ToString(), fromStore.ToString());
        foreach (var s in new[] { fromLog, fromStore })
        {
            // Keys are compared in order, so Days must list the earlier day first; First and Last
            // below rely on that.
            Assert.Equal(new[] { DateOnly.FromDateTime(Monday), DateOnly.FromDateTime(Monday.AddDays(1)) }, s.Days.Keys);
            var (mon, tue) = (s.Days.Values.First(), s.Days.Values.Last());
            // Monday's two upgrades are the video rewarded with "upgrade" and the click on the
            // "upgrade" button.
            Assert.Equal((5, 1, 0, 2, 1), (mon.Events, mon.RewardsClaimed, mon.SkinsGot, mon.UpgradesBought, mon.LadderClaims));
            Assert.Equal((3, 1, 1, 0, 1), (tue.Events, tue.RewardsClaimed, tue.SkinsGot, tue.UpgradesBought, tue.LadderClaims));
            Assert.Equal(1, tue.Videos["get_coins"]);
            Assert.Equal(TimeSpan.FromMinutes(12), s.SessionSpans["s1"].Last - s.SessionSpans["s1"].First);
        }
    }

    [Fact]
    public void EveryValueFromAnEventIsEscapedAndEveryChartIsAnEmbeddedPicture()
    {
        var lines = TwoDays();
        lines.Add(LocalAnalyticsLog.FormatLine("evil", "<b>s</b>", 99, "rv_attempt", P("rv_place", "<script>alert(1)</script>"), Monday));
        lines.Add(LocalAnalyticsLog.FormatLine("evil2", "s3", 100, "rv_rewarded", P("rv_reward", "\"><img src=x onerror=alert(2)>"), Monday));
        File.WriteAllLines(Path.Combine(_dir, LocalAnalyticsLog.FileName), lines);
        var html = ReportPage.Render(AnalyticsSummary.Of(_dir), "log <in> a folder");

        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<img src=x", html);
        Assert.Contains("&quot;&gt;&lt;img src=x onerror=alert(2)&gt;", html);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html);
        Assert.Contains("log &lt;in&gt; a folder", html);
        var images = Regex.Matches(html, "<img alt=\"([^\"]+)\"[^>]* src=\"data:image/png;base64,([^\"]+)\">");
        // Equal counts mean that each image tag in the page has alt text and inline PNG data. The
        // tag from the event is not counted, as its opening bracket is escaped.
        Assert.Equal(Regex.Matches(html, "<img").Count, images.Count);
        Assert.Contains(images, m => m.Groups[1].Value.StartsWith("Funnel", StringComparison.Ordinal));
        Assert.Contains(images, m => m.Groups[1].Value.StartsWith("Ad opportunities", StringComparison.Ordinal));
        Assert.Contains(images, m => m.Groups[1].Value.StartsWith("Daily login", StringComparison.Ordinal));
        // A PNG opens with these four bytes, so this looks at the decoded data and not just the
        // type named in the URI.
        foreach (Match m in images)
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, Convert.FromBase64String(m.Groups[2].Value)[..4]);
    }
}
