/*
 * Checks the analytics events that the ads manager writes through the local log, by reading the
 * file back from disk. A test builds a manager on a headless host with its own data folder, sends
 * events and parses the lines into names and parameters. Two tests put a log of their own in
 * place, one without a folder and one whose folder cannot be written. Disposal removes the host
 * and the folder.
 */
using System.Text.Json;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Game.Services;

namespace MergeRoll.Game.Tests.Flow;

public class AnalyticsLogTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so each test gets a folder of its own
    /// and never reads another's events.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergeroll-analytics-" + Guid.NewGuid().ToString("N"));
    private EngineHost? _host;

    /// <summary>
    /// The GameObject is handed no host, so the host has to be created first. It is kept in the
    /// field for the log assertions and for Dispose.
    /// </summary>
    private AdsManager NewAds(bool offline = false)
    {
        _host = new EngineHost(new HeadlessBackend(), new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true, DataDir = _dir, Offline = offline });
        return new GameObject("Ads").AddComponent<AdsManager>();
    }

    /// <summary>
    /// Each line must parse as a complete JSON object with a readable time, so every test that
    /// calls this checks the format too. The parameters are copied to an array before the return,
    /// because the document they come from is disposed there.
    /// </summary>
    private List<(string Name, string[][] Params)> Lines() => File.ReadAllLines(Path.Combine(_dir, LocalAnalyticsLog.FileName)).Select(l =>
    {
        using var doc = JsonDocument.Parse(l);
        Assert.True(DateTime.TryParse(doc.RootElement.GetProperty("time").GetString(), out _));
        var ps = doc.RootElement.GetProperty("params").EnumerateObject().Select(p => new[] { p.Name, p.Value.GetString()! }).ToArray();
        return (doc.RootElement.GetProperty("event").GetString()!, ps);
    }).ToList();

    [Fact]
    public void EveryFormWritesOneLineWithTheConnectionStatusLast()
    {
        var ads = NewAds();
        var given = new List<KeyValuePair<string, string>> { AdsManager.Pair("level", "7"), AdsManager.Pair("skin_int", "3") };
        ads.SendAnalytics("level_end", given);
        ads.SendAnalytics("button_click", "button_name", "start");
        ads.SendAnalytics("daily_challenge_completed");
        ads.SendAnalyticsDirect("fs_load_request");

        // The caller's list must still hold its own two entries: the connection status is added to
        // the written event, not to the list passed in.
        Assert.Equal(2, given.Count);
        var lines = Lines();
        Assert.Equal(new[] { "level_end", "button_click", "daily_challenge_completed", "fs_load_request" }, lines.Select(l => l.Name));
        Assert.Equal(new[] { new[] { "level", "7" }, new[] { "skin_int", "3" }, new[] { "connection_status", "online" } }, lines[0].Params);
        Assert.Equal(new[] { new[] { "button_name", "start" }, new[] { "connection_status", "online" } }, lines[1].Params);
        Assert.Equal(new[] { new[] { "connection_status", "online" } }, lines[2].Params);
        Assert.Empty(lines[3].Params);
        // Plain UTF-8: the file starts with the first event's opening brace, not a byte-order mark.
        Assert.Equal((byte)'{', File.ReadAllBytes(Path.Combine(_dir, LocalAnalyticsLog.FileName))[0]);
    }

    [Fact]
    public void WithoutADataFolderEventsStayInMemory()
    {
        var log = new LocalAnalyticsLog(null);
        log.LogEvent("level_start", new[] { AdsManager.Pair("level", "1") });
        Assert.Null(log.FilePath);
        Assert.Single(log.KeptLines);
        Assert.Contains("\"level_start\"", log.KeptLines[0]);
    }

    [Fact]
    public void OfflineEventsSayOffline()
    {
        NewAds(offline: true).SendAnalytics("revive", "level", "2");
        Assert.Equal("offline", Lines().Single().Params.Last()[1]);
    }

    [Fact]
    public void AFolderThatCannotBeWrittenCostsTheLogNotTheGame()
    {
        Directory.CreateDirectory(_dir);
        // A file where the folder should be: every write fails.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "");
        var ads = NewAds();
        // Replaces the log with one whose folder path is a file. Two events are sent, yet exactly
        // one warning may appear: a failing log reports once and does not throw into the game.
        ads.Analytics = new LocalAnalyticsLog(blocked);
        ads.SendAnalytics("level_start");
        ads.SendAnalytics("level_start");
        Assert.Single(_host!.Log.Recent, r => r.Level == LogLevel.Warning && r.Text.Contains("Analytics log"));
    }

    [Fact]
    public void TextIsEscapedSoEveryEventStaysOneLine()
    {
        NewAds().SendAnalytics("fs_load_fail", "fail_error", "bad \"quote\"\nnew line");
        // A raw line break would split the event in two for ReadAllLines, and neither half would
        // parse. Getting the same text back shows that quote and break were escaped.
        Assert.Equal("bad \"quote\"\nnew line", Lines().Single().Params[0][1]);
    }

    /// <summary>
    /// A test that never wrote a file has no folder to delete; the DirectoryNotFoundException this
    /// raises is an IOException and is swallowed.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
