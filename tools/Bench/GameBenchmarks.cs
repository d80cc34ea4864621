using System.Collections.Concurrent;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Game.Bot;
using MergeRoll.Game.Core;

namespace MergeRoll.Bench;

/// <summary>The whole game headless: the built-in player boots the game and plays one stage to its
/// outcome on the virtual clock, as fast as the machine allows. The extra columns turn the wall time
/// into a speed-up over playing the same run in real time.</summary>
[MemoryDiagnoser, MedianColumn]
[Config(typeof(StageRunBench.RatioColumns))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 6, iterationCount: 15)]
public class StageRunBench
{
    [Params(1, 25, 50)]
    public int Stage;

    /// <summary>Boot, then the stage from the menu to the result screen.</summary>
    [Benchmark]
    public StageRunResult WholeStage()
    {
        var r = StageRun.Play(Stage);
        // A lost or stuck run is a different (shorter or longer) workload, not a measurement of this one.
        if (!r.Won) throw new InvalidOperationException($"The built-in player did not win stage {Stage}: {r}");
        return r;
    }

    /// <summary>The run's length, taken once per stage in the summarising process (the run is
    /// deterministic for a seed): game seconds, and frames of the virtual 60 Hz clock.</summary>
    internal static (double GameSeconds, int Frames) RunLength(int stage) => Lengths.GetOrAdd(stage, s =>
    {
        int calls = 0;
        var r = StageRun.Play(s, onFrame: _ => calls++);
        // The runner checks before every frame and once more at the end.
        return (r.GameSeconds, Math.Max(0, calls - 1));
    });

    private static readonly ConcurrentDictionary<int, (double, int)> Lengths = new();

    private sealed class RatioColumns : ManualConfig
    {
        public RatioColumns()
        {
            AddColumn(new RunColumn("Game s", "Game-clock seconds from the menu to the result (time scale included)", (g, _) => g));
            AddColumn(new RunColumn("Game s/wall s", "Game-clock seconds per wall-clock second of the median", (g, _) => g, perWall: true));
            AddColumn(new RunColumn("Clock s/wall s", "Virtual 60 Hz clock seconds (frames / 60) per wall-clock second of the median", (_, f) => f / 60.0, perWall: true));
        }
    }

    private sealed class RunColumn(string name, string legend, Func<double, int, double> value, bool perWall = false) : IColumn
    {
        public string Id => nameof(RunColumn) + "." + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => legend;
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            if (benchmarkCase.Descriptor.Type != typeof(StageRunBench)) return "-";
            int stage = Convert.ToInt32(benchmarkCase.Parameters[nameof(Stage)], CultureInfo.InvariantCulture);
            var (game, frames) = RunLength(stage);
            double v = value(game, frames);
            if (!perWall) return v.ToString("0.0", CultureInfo.InvariantCulture);
            var median = summary[benchmarkCase]?.ResultStatistics?.Median;
            return median is > 0 ? (v / (median.Value / 1e9)).ToString("0.0", CultureInfo.InvariantCulture) + "x" : "NA";
        }
    }
}

/// <summary>The finish run-out: a ball numbered 40 crosses the finish line, bursts into 40 copies, the
/// built-in player stops the speed bar on its best reading (time scale 12), and the copies roll down into
/// the counter. Measures one host frame (1/60 s of the virtual clock, 0.2 game seconds, 10 physics steps)
/// during that roll.</summary>
[MemoryDiagnoser, MedianColumn]
// The roll runs only a few frames per iteration, so its code needs many iterations to reach its final tier.
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 25, iterationCount: 25)]
public class FinishRollBench
{
    public const int Copies = 40;
    public const float RollTimeScale = StageRun.RunOutTimeScale;
    /// <summary>Frames measured per iteration, from the first frame at the run-out's time scale. The roll
    /// takes about 20 such frames with seed 1; fewer are measured so the whole sample is the roll itself.</summary>
    public const int Frames = 15;

    private HeadlessBackend _backend = null!;
    private EngineHost _host = null!;
    private GameManager _gm = null!;
    private string _dataDir = "";

    /// <summary>Physics steps of the run-out on the cores, or on the calling thread alone.</summary>
    [Params(false, true)]
    public bool Parallel;

    // The game's analytics log goes here rather than into the player's data folder.
    [GlobalSetup]
    public void MakeDataDir() => _dataDir = Directory.CreateTempSubdirectory("mergeroll-bench-").FullName;

    [GlobalCleanup]
    public void RemoveDataDir() => Directory.Delete(_dataDir, true);

    // A fresh game per iteration: the roll lasts a second of the virtual clock, far shorter than an iteration.
    [IterationSetup]
    public void Setup()
    {
        _backend = new HeadlessBackend();
        _host = new EngineHost(_backend, new HostOptions { Seed = 1, LogToConsole = false, DataDir = _dataDir });
        _host.Physics.Parallel = Parallel;
        if (!StageRun.Boot(_host)) Fail("the game did not boot");
        _gm = GameManager.Instance!;
        // The stage's balls start at the upgrade level: the player's ball is numbered 40.
        if (StageRun.StartRunOut(_host, Copies) is { } why) Fail(why);
    }

    [IterationCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public int RollFrame()
    {
        _host.MakeCurrent();
        for (int i = 0; i < Frames; i++)
        {
            _backend.Advance(1.0 / 60.0);
            _host.Tick();
        }
        // The last copy counted sets the clock back to 1: then some frames measured something else.
        if (_host.Time.TimeScale != RollTimeScale || _gm.CountBall >= _gm.TotalBall)
            Fail($"the run-out ended within {Frames} frames ({_gm.CountBall}/{_gm.TotalBall} counted)");
        return _gm.CountBall;
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void Fail(string why) => throw new InvalidOperationException("Finish run-out set-up: " + why + ".");
}
