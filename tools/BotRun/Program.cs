using MergeRoll.Game.Bot;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.UI;

// Plays stages headless with the built-in player and prints a table: the difficulty curve.
// Usage: dotnet run -c Release --project tools/BotRun [-- FIRST [LAST]]
if (args.Length > 1 && args[0] == "trace")
{
    // trace N: the ball's path, one line every 10 frames, for tuning stages and the bot.
    int frame = 0;
    var r = StageRun.Play(int.Parse(args[1]), onFrame: h =>
    {
        var lcx = GameManager.Instance?.levelController;
        if (Environment.GetEnvironmentVariable("TRACE_COPIES") == "1" && lcx?.duplicateBall is { Length: > 0 } copies && frame++ % 60 == 0)
        {
            Console.WriteLine($"t={h.Time.GameTime:0.0} ts={MergeRoll.Engine.Core.Time.TimeScale} counted={GameManager.Instance!.CountBall}/{GameManager.Instance.TotalBall}");
            foreach (var c in copies) if (c != null) Console.WriteLine($"   {c.Transform.Position:F1} tag={c.Tag} active={c.GameObject.ActiveInHierarchy}");
            return;
        }
        var pm = GameManager.Instance?.levelController?.playerMove;
        var bot = h.Scene.FindObjectOfType<AutoPlayer>();
        if (pm == null || frame++ % 10 != 0) return;
        var p = pm.Transform.Position;
        if (Environment.GetEnvironmentVariable("TRACE_BALLS") == "1")
            foreach (var mb in h.Scene.FindObjectsOfType<MergeBall>())
                if (MathF.Abs(mb.Transform.Position.Z - pm.Transform.Position.Z) < 8f)
                    Console.WriteLine($"   ball {mb.Name} n={mb.currText + 1} at {mb.Transform.Position:F2} tag={mb.Tag} player={mb == pm.mergeBall}");
        if (Environment.GetEnvironmentVariable("TRACE_HAZARDS") == "1" && frame < 400) foreach (var d in bot!.DescribeHazards()) Console.WriteLine("   " + d);
        Console.WriteLine($"t={h.Time.GameTime:0.00} pos=({p.X:0.00},{p.Y:0.00},{p.Z:0.00}) v={pm.rb?.Velocity.Y:0.0} n={pm.mergeBall?.currText + 1} target={bot?.TargetX:0.00} {bot?.Reason} drag={pm.IsDrag}");
    });
    Console.WriteLine(r);
    return 0;
}
if (args.Length > 0 && args[0] == "finish")
{
    // finish [UPGRADES [STAGES [SEEDS]]] (comma lists): stages played at upgrade levels, each finish timed from the
    // burst to the result screen; every copy should reach the counter by itself.
    int[] List(int i, string fallback) => (args.Length > i ? args[i] : fallback).Split(',').Select(int.Parse).ToArray();
    var cases = (from up in List(1, "1,20,48,62,100") from st in List(2, "5,20,38,45") from sd in List(3, "1") select (St: st, Up: up, Seed: sd)).ToList();
    var rows = new string[cases.Count];
    Parallel.For(0, cases.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
    {
        var (st, up, sd) = cases[i];
        double burst = -1, lastIn = -1, result = -1;
        int lastResort = 0;
        var r = StageRun.Play(st, seed: sd, upgradeLevel: up, onFrame: h =>
        {
            var gm = GameManager.Instance!;
            var lc = gm.levelController;
            if (lc?.duplicateBall is not { Length: > 0 }) return;
            if (burst < 0) burst = h.Time.RealTime;
            if (lastIn < 0 && gm.CountBall >= gm.TotalBall) lastIn = h.Time.RealTime - burst;
            if (result < 0 && UIManager.Instance!.currState == UISTATE.WIN) result = h.Time.RealTime - burst;
            lastResort = lc.countBall?.LastResortCount ?? 0;
        });
        rows[i] = $"| {st} | {up} | {sd} | {r.FinalNumber} | {(r.Won ? "win" : r.Outcome + " (" + r.FailReason + ")")} | {lastResort} | {lastIn:0.0} | {result:0.0} |";
    });
    Console.WriteLine("| stage | upgrade | seed | copies | outcome | counted by last resort | last copy in (s) | burst to result (s) |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|");
    foreach (var row in rows) Console.WriteLine(row);
    return 0;
}
if (args.Length > 0 && args[0] == "runout")
{
    // runout [COPIES [SEEDS]] (comma lists): the finish run-out of stage 1 played to the last count, one row per
    // run: the frames in which copies were counted and where the copies lay ten frames in, each as a short hash,
    // so two builds (or two runs of one build) can be compared line by line.
    int[] List(int i, string fallback) => (args.Length > i ? args[i] : fallback).Split(',').Select(int.Parse).ToArray();
    var cases = (from n in List(1, "40") from sd in List(2, "1,2,3,4,5,6,7,8") select (Copies: n, Seed: sd)).ToList();
    var rows = new string[cases.Count];
    Parallel.For(0, cases.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        rows[i] = RunOutRow(cases[i].Copies, cases[i].Seed));
    Console.WriteLine("| copies | seed | counted | by last resort | frames to the last count | count frames hash | positions at frame 10 hash |");
    Console.WriteLine("|---|---|---|---|---|---|---|");
    foreach (var row in rows) Console.WriteLine(row);
    return 0;
}
if (args.Length > 0 && args[0] == "runout-time")
{
    // runout-time [COPIES [ROUNDS]]: how long the headless frames of the run-out's roll take, one thread, in this
    // process: a run of each number of copies first, not counted (so the code is fully compiled, as it is after a
    // minute of play), then ROUNDS rounds taking turns. Per run the median of the first 14 frames of the roll (as the
    // window's bench measures) and the physics' share; then the medians of the runs with their ranges.
    var counts = (args.Length > 1 ? args[1] : "40,160").Split(',').Select(int.Parse).ToArray();
    int rounds = args.Length > 2 ? int.Parse(args[2]) : 5;
    var frame = counts.ToDictionary(n => n, _ => new List<double>());
    var physics = counts.ToDictionary(n => n, _ => new List<double>());
    for (int r = -1; r < rounds; r++)
        for (int i = 0; i < counts.Length; i++)
        {
            int n = counts[(Math.Max(r, 0) + i) % counts.Length];
            var (f, p) = RunOutTimes(n, seed: 1 + Math.Max(r, 0));
            if (r < 0) continue;
            frame[n].Add(f);
            physics[n].Add(p);
        }
    static double Median(List<double> v) { var a = v.OrderBy(x => x).ToArray(); return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2; }
    Console.WriteLine($"load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}; {rounds} rounds");
    Console.WriteLine($"| copies | frame ms, median (range) | physics ms, median (range) | frame / frame at {counts[0]} copies, median of the rounds (range) |");
    Console.WriteLine("|---:|---|---|---|");
    foreach (int n in counts)
    {
        var ratios = frame[n].Zip(frame[counts[0]], (a, b) => a / b).ToList();
        Console.WriteLine($"| {n} | {Median(frame[n]):0.00} ({frame[n].Min():0.00}-{frame[n].Max():0.00}) | {Median(physics[n]):0.00} ({physics[n].Min():0.00}-{physics[n].Max():0.00}) | {Median(ratios):0.00} ({ratios.Min():0.00}-{ratios.Max():0.00}) |");
    }
    return 0;
}
if (args.Length > 1 && args[0] == "repeat")
{
    // repeat N: the same stage many times side by side, to catch runs that physics makes differ.
    int stageN = int.Parse(args[1]);
    var reps = new StageRunResult[16];
    Parallel.For(0, reps.Length, i => reps[i] = StageRun.Play(stageN, maxSeconds: 120));
    foreach (var r in reps) Console.WriteLine(r);
    return reps.All(r => r.Won) ? 0 : 1;
}
int first = args.Length > 0 ? int.Parse(args[0]) : 1;
int last = args.Length > 1 ? int.Parse(args[1]) : (args.Length > 0 ? first : Const.TOTAL_LEVEL);
var results = new StageRunResult[last - first + 1];
Parallel.For(first, last + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
    n => results[n - first] = StageRun.Play(n, seed: int.TryParse(Environment.GetEnvironmentVariable("SEED"), out var sd) ? sd : 1));
Console.WriteLine("| stage | outcome | final number | coins | time (s) |");
Console.WriteLine("|---|---|---|---|---|");
foreach (var r in results)
    Console.WriteLine($"| {r.Stage} | {(r.Won ? "win" : r.Outcome + " (" + r.FailReason + ")")} | {r.FinalNumber} | {r.Coins} | {r.GameSeconds:0.0} |");
return results.All(r => r.Won) ? 0 : 1;

static string RunOutRow(int copies, int seed)
{
    string dir = Directory.CreateTempSubdirectory("mergeroll-runout-").FullName;
    try
    {
        var backend = new MergeRoll.Engine.Platform.HeadlessBackend();
        using var host = new MergeRoll.Engine.Core.EngineHost(backend, new MergeRoll.Engine.Core.HostOptions { Seed = seed, LogToConsole = false, DataDir = dir });
        host.Physics.Parallel = false;
        if (!StageRun.Boot(host)) return $"| {copies} | {seed} | boot failed | | | | |";
        if (StageRun.StartRunOut(host, copies) is { } why) return $"| {copies} | {seed} | {why} | | | | |";
        var gm = GameManager.Instance!;
        var lc = gm.levelController!;
        ulong countHash = 14695981039346656037UL, posHash = countHash;
        static ulong Mix(ulong h, long v) { for (int b = 0; b < 8; b++) { h ^= (byte)(v >> (8 * b)); h *= 1099511628211UL; } return h; }
        int frame = 0, last = gm.CountBall;
        while (gm.CountBall < gm.TotalBall && frame < 60 * 60)
        {
            backend.Advance(backend.FrameSeconds);
            host.Tick();
            frame++;
            if (gm.CountBall != last) { countHash = Mix(Mix(countHash, frame), gm.CountBall); last = gm.CountBall; }
            if (frame == 10)
                foreach (var c in lc.duplicateBall)
                {
                    var p = c == null ? default : c.Transform.Position;
                    posHash = Mix(Mix(Mix(posHash, BitConverter.SingleToInt32Bits(p.X)), BitConverter.SingleToInt32Bits(p.Y)), BitConverter.SingleToInt32Bits(p.Z));
                }
        }
        return $"| {copies} | {seed} | {gm.CountBall}/{gm.TotalBall} | {lc.countBall?.LastResortCount} | {frame} | {countHash % 1000000007:x} | {posHash % 1000000007:x} |";
    }
    finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
}

static (double FrameMs, double PhysicsMs) RunOutTimes(int copies, int seed)
{
    string dir = Directory.CreateTempSubdirectory("mergeroll-runout-").FullName;
    try
    {
        var backend = new MergeRoll.Engine.Platform.HeadlessBackend();
        using var host = new MergeRoll.Engine.Core.EngineHost(backend, new MergeRoll.Engine.Core.HostOptions { Seed = seed, LogToConsole = false, DataDir = dir });
        host.Physics.Parallel = false;
        if (!StageRun.Boot(host) || StageRun.StartRunOut(host, copies) is not null) throw new InvalidOperationException($"no run-out of {copies} copies");
        if (host.Scene.FindObjectOfType<AutoPlayer>() is { } bot) bot.Enabled = false;
        host.MeasurePhases = true;
        var frames = new List<double>();
        var phys = new List<double>();
        for (int i = 0; i < 14; i++)
        {
            backend.Advance(backend.FrameSeconds);
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Tick();
            frames.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            phys.Add(MergeRoll.Engine.Core.FramePhases.Ms(host.LastFrame.Physics));
        }
        frames.Sort();
        phys.Sort();
        return ((frames[6] + frames[7]) / 2, (phys[6] + phys[7]) / 2);
    }
    finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
}
