using BenchmarkDotNet.Attributes;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Game.Services;

namespace MergeRoll.Bench;

/// <summary>What one analytics event costs the game's thread: the line is formatted and written to the
/// file before the call returns (so a kill loses nothing), with or without a collector waiting on it.</summary>
[MemoryDiagnoser, MedianColumn]
public class AnalyticsLogBench
{
    private string _dir = "";
    private EngineHost _host = null!;
    private LocalAnalyticsLog _log = null!;
    private AnalyticsCollector? _collector;
    private static readonly KeyValuePair<string, string>[] Params =
    {
        new("level", "7"), new("skin_int", "3"), new("connection_status", "online"),
    };

    [Params(false, true)]
    public bool WithCollector { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("analyticsbench-").FullName;
        _host = new EngineHost(new HeadlessBackend(), new HostOptions { Seed = 1, LogToConsole = false, DataDir = _dir });
        _log = new LocalAnalyticsLog(_dir);
        if (!WithCollector) return;
        // Nothing listens there: the sender backs off and the log only wakes it.
        _collector = new AnalyticsCollector(_dir, new Uri("http://127.0.0.1:9/events"), minBackoff: TimeSpan.FromSeconds(30));
        _log.Written += _collector.Wake;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _collector?.Dispose();
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public void LogOneEvent()
    {
        _host.MakeCurrent();
        _log.LogEvent("level_end", Params);
    }
}
