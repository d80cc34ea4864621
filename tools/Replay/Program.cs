using System.Diagnostics;
using System.Globalization;
using MergeRoll.Tools.Replay;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;
using MergeRoll.Game.Bot;

// The floor to measure the game's frame against. In the real window (under a display, e.g.
//   xvfb-run -a -s '-screen 0 1280x1024x24' dotnet run -c Release --project tools/Replay -- bench
// ) the game plays a finish run-out (40 copies at time scale 12) and a mid-run stretch of stage 1; every
// fifth frame is recorded (each mesh draw, transform and material value, every quad of the shadows, labels,
// trails, particles and UI) and replayed with plain library calls, with the game's own shader and with a plain
// Lambert one, and once more with the game's shader but a call per object where the game made one instanced call
// of many (what instancing saves). The four frames in between are the game's own. Each is timed as a block of four frames in a row,
// up to their last pixel (glFinish), so the window's pipelined present counts as it plays. Medians and ratios
// are printed, and with several qualities also the processor time of the same blocks over all threads (the
// software rasteriser's work, which a loaded machine stretches less than it stretches the frame); all runs are in
// one process, interleaved.
//   bench [--runs N] [--scene finish|mid] [--threads] [--serial] [--no-draw] [--copies N] [--quality Q] [--window WxH]
//                         measure (default 5 runs of each scene, after a run of each that is not counted; --threads lets physics use the cores;
//                         --serial shows each frame at the end of its own, as on a GPU; --no-draw
//                         leaves drawing out, to see the rest of the frame alone; --copies sets the number on
//                         the finishing ball, 40 by default, or takes turns with a list (20,40,160), each against the first; --quality 75 or 50 draws the 3D view smaller, as the
//                         settings' row does; --window sets the window's size, 540x960 by default)
//   shot --out DIR [--scene finish|mid] [--quality Q] [--window WxH]  save one frame as the game drew it and as both replays drew it
//   parts [--runs N] [--scene finish|mid] [--quality Q,...] [--window WxH]
//                         what each part of a frame costs: one recorded frame per quality, replayed with the game's
//                         shader whole and with the 3D, the stretch, the UI or all three left out, taking turns (20 runs
//                         by default); medians of the wall time and of the processor time over all threads
//   boot [--runs N]       time to the first frame and to the first interactive menu frame, against a bare
//                         window's first frame (each run a fresh process; the game's runs use the start-up
//                         record of the one before, as a returning player's game does, after a first that makes it)
var inv = CultureInfo.InvariantCulture;
// Frames in a timed block.
const int Block = 4;
string mode = args.Length > 0 ? args[0] : "bench";
int runs = 5;
string outDir = "replay-shots";
string shotScene = args.Length > 0 && args[0] == "bench" ? "both" : "finish";
for (int i = 1; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--runs") runs = int.Parse(args[i + 1], inv);
    else if (args[i] == "--out") outDir = args[i + 1];
    else if (args[i] == "--scene") shotScene = args[i + 1];
    else if (args[i] == "--copies") Scenes.CopyCounts = args[i + 1].Split(',').Select(n => int.Parse(n, inv)).ToArray();
    else if (args[i] == "--quality") Scenes.Qualities = args[i + 1].Split(',').Select(q => int.Parse(q, inv)).ToArray();
    else if (args[i] == "--window")
    {
        var wh = args[i + 1].Split('x');
        Scenes.WindowSize = (int.Parse(wh[0], inv), int.Parse(wh[1], inv));
    }
}
if (Scenes.CopyCounts.Length == 0 || Scenes.CopyCounts.Any(n => n < 1)) { Console.Error.WriteLine("replay: --copies needs a number of copies, or a list of them (40,160)"); return 2; }
Scenes.Copies = Scenes.CopyCounts[0];
if (Scenes.Qualities.Length == 0 || Scenes.Qualities.Any(q => q is not (100 or 75 or 50))) { Console.Error.WriteLine("replay: --quality needs 100, 75 or 50, or a list of them (100,75,50)"); return 2; }
Scenes.Quality = Scenes.Qualities[0];

// The set-up plays a minute of the game in a few seconds, which keeps the runtime compiling new code the whole
// time, so the hot code would still be in its first, quick tier when the frames are measured; a player reaches
// the finish after a minute of real play, long after it has been fully compiled. Measuring runs in a child
// that tiers code up as soon as it is hot.
if (mode == "bench" && Environment.GetEnvironmentVariable("DOTNET_TC_CallCountingDelayMs") == null)
{
    var psi = SelfProcess.With(args);
    psi.Environment["DOTNET_TC_CallCountingDelayMs"] = "0";
    using var child = Process.Start(psi)!;
    child.WaitForExit();
    return child.ExitCode;
}

switch (mode)
{
    case "bench": return Bench(runs, shotScene == "both" ? new[] { "finish", "mid" } : new[] { shotScene }, args.Contains("--threads"), !args.Contains("--no-draw"), args.Contains("--serial"));
    case "shot": return Shot(outDir, shotScene);
    case "parts": return Parts(args.Contains("--runs") ? runs : 20, shotScene);
    case "boot": return BootTimes.Measure(runs);
    case "boot-child": return BootTimes.Child(args.Length > 1 ? args[1] : "game");
    default:
        Console.Error.WriteLine("replay: bench [--runs N] | shot --out DIR | parts [--runs N] | boot [--runs N]");
        return 2;
}

// Each measured game is a host of its own on the one window, on a virtual 60 Hz clock: every frame is 1/60 s of
// game input however long it takes to draw, so runs are the same every time.
static RaylibBackend OpenWindow() =>
    new(Scenes.WindowSize.W, Scenes.WindowSize.H, "Merge Roll replay", vsync: false, antialiasing: Antialiasing.Off);

static int Bench(int runs, string[] scenes, bool parallel, bool draw, bool serial)
{
    using var window = OpenWindow();
    if (serial) window.Pipelined = false;
    return BenchOn(new VirtualClockWindow(window) { RealInput = false }, runs, scenes, parallel, draw);
}

static int BenchOn(VirtualClockWindow backend, int runs, string[] scenes, bool parallel, bool draw)
{
    using var replayer = new Replayer();
    Console.WriteLine($"renderer: {backend.Window.Renderer}; {(backend.Window.Pipelined ? "pipelined" : "serial")} present; view {backend.Window.View.Width} x {backend.Window.View.Height} at quality {string.Join(", ", Scenes.Qualities)}");
    var results = new Dictionary<string, Samples>();
    // A run of each scene first, not counted: a player reaches the finish after a minute of play, when the
    // runtime has long since compiled the hot code fully, while the set-up here gets there in a few seconds.
    var qualities = Scenes.Qualities;
    var copyCounts = Scenes.CopyCounts;
    // The finish at each number of copies is a scene of its own.
    var kinds = scenes.SelectMany(sc => sc == "finish" ? copyCounts.Select(n => (Scene: sc, Copies: n)).ToArray() : new[] { (Scene: sc, Copies: 0) }).ToArray();
    string Label((string Scene, int Copies) k) => k.Scene == "finish" && copyCounts.Length > 1 ? $"finish {k.Copies}" : k.Scene;
    foreach (var kind in kinds)
    {
        Scenes.Copies = kind.Copies;
        Measure(backend, replayer, kind.Scene, seed: 100, frames: FramesOf(kind), new Samples(), parallel, draw);
    }
    // Interleave the scenes (and the qualities, starting with a different one each run) so all see the same load
    // on the machine.
    for (int r = 0; r < runs; r++)
        for (int i = 0; i < kinds.Length; i++)
        {
            var kind = kinds[(r + i) % kinds.Length];
            Scenes.Copies = kind.Copies;
            for (int j = 0; j < qualities.Length; j++)
            {
                Scenes.Quality = qualities[(r + j) % qualities.Length];
                string key = qualities.Length > 1 ? $"{Label(kind)} {Scenes.Quality} %" : Label(kind);
                if (!results.TryGetValue(key, out var s)) results[key] = s = new Samples();
                Measure(backend, replayer, kind.Scene, seed: 1 + r, frames: FramesOf(kind), s, parallel, draw);
            }
        }
    var inv = CultureInfo.InvariantCulture;
    Console.WriteLine();
    Console.WriteLine("| frame | game whole ms | game drawing ms | game not drawing ms | replay, game shader ms | replay, Lambert ms | replay, game shader, a call per object ms | game / replay (game shader) | game / replay (Lambert) | per-object / instanced replay | mesh calls | mesh objects | triangles | alloc per frame, median / mean | of which drawing, mean |");
    Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
    foreach (var (scene, s) in results)
    {
        double game = Median(s.Game), lit = Median(s.ReplayLit), lambert = Median(s.ReplayLambert), perObject = Median(s.ReplayPerObject);
        Console.WriteLine(string.Format(inv, "| {0} | {1:0.00} | {2:0.00} | {3:0.00} | {4:0.00} | {5:0.00} | {6:0.00} | {7:0.00} | {8:0.00} | {9:0.00} | {10:0} | {11:0} | {12:0} | {13:0} / {14:0} B | {15:0} B |",
            scene, game * 1e3, Median(s.Render) * 1e3, Median(s.NotDrawing) * 1e3, lit * 1e3, lambert * 1e3, perObject * 1e3, game / lit, game / lambert, perObject / lit,
            Median(s.Meshes), Median(s.Objects), Median(s.Triangles), Median(s.Bytes), s.Bytes.Count == 0 ? double.NaN : s.Bytes.Average(), s.DrawingBytes.Count == 0 ? double.NaN : s.DrawingBytes.Average()));
    }
    Console.WriteLine();
    Console.WriteLine("ranges (min–max) of the game's frame and the replays, ms:");
    foreach (var (scene, s) in results)
        Console.WriteLine(string.Format(inv, "  {0}: game {1}, game shader {2}, Lambert {3}, a call per object {4}", scene, Range(s.Game), Range(s.ReplayLit), Range(s.ReplayLambert), Range(s.ReplayPerObject)));
    Console.WriteLine();
    Console.WriteLine("| frame | input ms | starts ms | fixed hooks and events ms | physics ms | update ms | flush ms |");
    Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
    foreach (var (scene, s) in results)
        Console.WriteLine("| " + scene + " | " + string.Join(" | ", Enumerable.Range(0, 6).Select(i => Median(s.Phases.Select(p => p[i]).ToList()).ToString("0.00", inv))) + " |");
    if (qualities.Length > 1)
    {
        // Each run's medians against the same run's at the first quality given: the runs of a row took turns.
        Console.WriteLine();
        Console.WriteLine($"| frame | game whole ms | game / game at {qualities[0]} %, median of the runs (range) | processor ms, all threads | processor / processor at {qualities[0]} % (range) |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        foreach (var scene in kinds.Select(Label))
            foreach (int q in qualities)
            {
                var s = results[$"{scene} {q} %"];
                var baseline = results[$"{scene} {qualities[0]} %"];
                var ratios = Enumerable.Range(0, runs).Select(r => Median(s.GameByRun[r]) / Median(baseline.GameByRun[r])).ToList();
                var cpuRatios = Enumerable.Range(0, runs).Select(r => Median(s.CpuByRun[r]) / Median(baseline.CpuByRun[r])).ToList();
                Console.WriteLine(string.Format(inv, "| {0} {1} % | {2:0.00} | {3:0.00} ({4:0.00}-{5:0.00}) | {6:0.00} | {7:0.00} ({8:0.00}-{9:0.00}) |", scene, q, Median(s.Game) * 1e3, Median(ratios), ratios.Min(), ratios.Max(),
                    Median(s.CpuByRun.SelectMany(c => c).ToList()) * 1e3, Median(cpuRatios), cpuRatios.Min(), cpuRatios.Max()));
            }
    }
    if (copyCounts.Length > 1)
    {
        // Each run's medians against the same run's at the first number of copies given, at each quality.
        Console.WriteLine();
        Console.WriteLine($"| frame | game whole ms | game not drawing ms | game / game at {copyCounts[0]} copies, median of the runs (range) | not drawing / not drawing at {copyCounts[0]} copies |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        foreach (int q in qualities)
            foreach (int n in copyCounts)
            {
                string suffix = qualities.Length > 1 ? $" {q} %" : "";
                var s = results[$"finish {n}{suffix}"];
                var baseline = results[$"finish {copyCounts[0]}{suffix}"];
                var ratios = Enumerable.Range(0, runs).Select(r => Median(s.GameByRun[r]) / Median(baseline.GameByRun[r])).ToList();
                var nd = Enumerable.Range(0, runs).Select(r => Median(s.NotDrawingByRun[r]) / Median(baseline.NotDrawingByRun[r])).ToList();
                Console.WriteLine(string.Format(inv, "| finish {0}{1} | {2:0.00} | {3:0.00} | {4:0.00} ({5:0.00}-{6:0.00}) | {7:0.00} ({8:0.00}-{9:0.00}) |", n, suffix,
                    Median(s.Game) * 1e3, Median(s.NotDrawing) * 1e3, Median(ratios), ratios.Min(), ratios.Max(), Median(nd), nd.Min(), nd.Max()));
            }
    }
    Console.WriteLine($"({runs} runs of each scene; {string.Join(", ", results.Select(r => $"{r.Value.Game.Count} {r.Key}"))} game frames)");
    return 0;
}

static void Measure(VirtualClockWindow backend, Replayer replayer, string scene, int seed, int frames, Samples s, bool parallel, bool draw)
{
    string data = Directory.CreateTempSubdirectory("mr-replay-").FullName;
    try
    {
        using var host = new EngineHost(backend, new HostOptions { Seed = seed, LogToConsole = false, DataDir = data });
        host.MeasurePhases = true;
        host.Physics.Parallel = parallel;
        backend.Drawing = false;
        if (scene == "finish") Scenes.Finish(host); else Scenes.MidRun(host, backend);
        Console.Error.WriteLine($"  {scene} run, seed {seed}: measuring {frames} frames");
        // The built-in player has done its part (started the run, stopped the speed bar); its own bookkeeping
        // is not the game's frame, so it sits out the measured frames.
        if (host.Scene.FindObjectOfType<AutoPlayer>() is { } bot) bot.Enabled = false;
        backend.Drawing = draw;
        // Warm the drawing path (shaders, uploads) before timing.
        backend.Step(host, 3);
        var rec = new FrameRecording();
        var byRun = new List<double>();
        s.GameByRun.Add(byRun);
        var notDrawingByRun = new List<double>();
        s.NotDrawingByRun.Add(notDrawingByRun);
        var cpuByRun = new List<double>();
        s.CpuByRun.Add(cpuByRun);
        using var self = Process.GetCurrentProcess();
        var block = new FramePhases[Block];
        var bytes = new long[Block];
        // Blocks of consecutive frames, timed whole and divided: a frame's pixels may still be filling while the
        // next frame's game work runs (the window's pipelined present), which a single frame timed to its
        // glFinish would not show. Each block of the game's frames is followed by one recorded frame and blocks
        // of both replays of it, drawn the same way: one after another, then glFinish. The finish's 14 frames hold
        // two blocks: on some seeds the run-out is over by the fifteenth.
        for (int k = 0; k + Block < frames; k += Block + 1)
        {
            self.Refresh();
            var cpu0 = self.TotalProcessorTime;
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Block; i++)
            {
                backend.Advance(backend.FrameSeconds);
                long before = GC.GetAllocatedBytesForCurrentThread(), drawing = backend.DrawnBytes;
                host.Tick();
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                s.DrawingBytes.Add(backend.DrawnBytes - drawing);
                block[i] = host.LastFrame;
            }
            backend.Window.FinishFrame();
            Gl.Finish();
            double whole = Stopwatch.GetElapsedTime(t0).TotalSeconds / Block;
            self.Refresh();
            cpuByRun.Add((self.TotalProcessorTime - cpu0).TotalSeconds / Block);
            foreach (var b in bytes) s.Bytes.Add(b);
            double notDrawing = 0;
            foreach (var ph in block)
            {
                var phases = new[] { ph.Input, ph.Starts, ph.FixedHooks, ph.Physics, ph.Update, ph.Flush }.Select(FramePhases.Ms).ToArray();
                s.Phases.Add(phases);
                notDrawing += phases.Sum() / 1e3;
            }
            s.Game.Add(whole);
            byRun.Add(whole);
            s.NotDrawing.Add(notDrawing / Block);
            notDrawingByRun.Add(notDrawing / Block);
            s.Render.Add(whole - notDrawing / Block);

            backend.Advance(backend.FrameSeconds);
            FrameRecording.Current = rec;
            try { host.Tick(); }
            finally { FrameRecording.Current = null; }
            backend.Window.FinishFrame();
            Gl.Finish();
            s.Meshes.Add(rec.Meshes.Count);
            s.Objects.Add(rec.MeshObjectCount);
            s.Triangles.Add(rec.TriangleCount);
            // Rotate which replay goes first.
            int first = k / (Block + 1);
            for (int j = 0; j < 3; j++)
            {
                int which = (first + j) % 3; // 0 game shader, 1 Lambert, 2 game shader a call per object
                long r0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < Block; i++) replayer.Draw(rec, lambert: which == 1, perObject: which == 2);
                Gl.Finish();
                (which switch { 0 => s.ReplayLit, 1 => s.ReplayLambert, _ => s.ReplayPerObject }).Add(Stopwatch.GetElapsedTime(r0).TotalSeconds / Block);
            }
        }
        if (scene == "finish") Scenes.CheckStillRolling(host);
    }
    finally { try { Directory.Delete(data, true); } catch (IOException) { } }
}

static int Parts(int runs, string scene)
{
    using var window = OpenWindow();
    return PartsOn(new VirtualClockWindow(window) { RealInput = false }, runs, scene);
}

static int PartsOn(VirtualClockWindow backend, int runs, string scene)
{
    using var replayer = new Replayer();
    var recordings = new Dictionary<int, FrameRecording>();
    foreach (int q in Scenes.Qualities)
    {
        Scenes.Quality = q;
        string data = Directory.CreateTempSubdirectory("mr-replay-").FullName;
        try
        {
            using var host = new EngineHost(backend, new HostOptions { Seed = 1, LogToConsole = false, DataDir = data });
            backend.Drawing = false;
            if (scene == "finish") Scenes.Finish(host); else Scenes.MidRun(host, backend);
            backend.Drawing = true;
            backend.Step(host, 3);
            var rec = new FrameRecording();
            backend.Advance(backend.FrameSeconds);
            FrameRecording.Current = rec;
            try { host.Tick(); }
            finally { FrameRecording.Current = null; }
            backend.Window.FinishFrame();
            recordings[q] = rec;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }
    var leaveOuts = new[] { Replayer.Parts.None, Replayer.Parts.Scene, Replayer.Parts.Stretch, Replayer.Parts.Ui, Replayer.Parts.Scene | Replayer.Parts.Stretch | Replayer.Parts.Ui };
    var wall = new Dictionary<(int, Replayer.Parts), List<double>>();
    var cpu = new Dictionary<(int, Replayer.Parts), List<double>>();
    using var self = Process.GetCurrentProcess();
    for (int r = 0; r < runs; r++)
        foreach (int q in Scenes.Qualities)
            for (int j = 0; j < leaveOuts.Length; j++)
            {
                var leave = leaveOuts[(r + j) % leaveOuts.Length];
                self.Refresh();
                var cpu0 = self.TotalProcessorTime;
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < 8; i++) replayer.Draw(recordings[q], lambert: false, leaveOut: leave);
                Gl.Finish();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / 8;
                self.Refresh();
                if (!wall.ContainsKey((q, leave))) { wall[(q, leave)] = new(); cpu[(q, leave)] = new(); }
                wall[(q, leave)].Add(ms);
                cpu[(q, leave)].Add((self.TotalProcessorTime - cpu0).TotalMilliseconds / 8);
            }
    var inv = CultureInfo.InvariantCulture;
    Console.WriteLine($"| {scene} at quality | left out | wall ms, median (range) | processor ms, all threads, median (range) |");
    Console.WriteLine("|---|---|---:|---:|");
    foreach (int q in Scenes.Qualities)
        foreach (var leave in leaveOuts)
        {
            var w = wall[(q, leave)]; var c = cpu[(q, leave)];
            string name = leave == Replayer.Parts.None ? "nothing (the whole frame)" : leave.ToString().Replace(", ", " and ").ToLowerInvariant();
            Console.WriteLine(string.Format(inv, "| {0} % | {1} | {2:0.00} ({3:0.00}-{4:0.00}) | {5:0.00} ({6:0.00}-{7:0.00}) |", q, name, Median(w), w.Min(), w.Max(), Median(c), c.Min(), c.Max()));
        }
    Console.WriteLine($"({runs} runs, {8} replays a run of each; the 3D is the scene's meshes, shadows, labels and effects, the stretch exists below full scale only)");
    return 0;
}

static int Shot(string outDir, string scene)
{
    Directory.CreateDirectory(outDir);
    using var window = OpenWindow();
    return ShotOn(new VirtualClockWindow(window) { RealInput = false }, outDir, scene);
}

static int ShotOn(VirtualClockWindow backend, string outDir, string scene)
{
    using var replayer = new Replayer();
    string data = Directory.CreateTempSubdirectory("mr-replay-").FullName;
    using var host = new EngineHost(backend, new HostOptions { Seed = 1, LogToConsole = false, DataDir = data });
    if (scene == "finish") Scenes.Finish(host); else Scenes.MidRun(host, backend);
    Console.Error.WriteLine("set up");
    backend.Drawing = true;
    backend.Step(host, 3);
    var rec = new FrameRecording();
    backend.Advance(backend.FrameSeconds);
    FrameRecording.Current = rec;
    host.Tick();
    FrameRecording.Current = null;
    // The game's frame drawn again as it is (no tick in between) and both replays of the same recording.
    Console.Error.WriteLine("recorded");
    backend.Window.SaveScreenshot(Path.Combine(outDir, "game.png"));
    backend.Window.FinishFrame();
    replayer.Draw(rec, lambert: false, savePng: Path.Combine(outDir, "replay-game-shader.png"));
    replayer.Draw(rec, lambert: false, perObject: true, savePng: Path.Combine(outDir, "replay-per-object.png"));
    replayer.Draw(rec, lambert: true, savePng: Path.Combine(outDir, "replay-lambert.png"));
    Console.WriteLine($"{rec.Meshes.Count} mesh draws of {rec.MeshObjectCount} objects, {rec.QuadRuns.Count} quad runs, {rec.Vertices.Count} quad vertices, {rec.TriangleCount} triangles; shots in {outDir}");
    return 0;
}

// The finish's frames hold two blocks, or one where few copies are counted within fifteen frames.
static int FramesOf((string Scene, int Copies) kind) => kind.Scene != "finish" ? 40 : kind.Copies <= 20 ? 9 : 14;

static string Range(List<double> v) => v.Count == 0 ? "-" : string.Format(CultureInfo.InvariantCulture, "{0:0.00}–{1:0.00}", v.Min() * 1e3, v.Max() * 1e3);

static double Median(List<double> v)
{
    if (v.Count == 0) return double.NaN;
    var a = v.ToArray();
    Array.Sort(a);
    return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
}

internal sealed class Samples
{
    public readonly List<double> Game = new(), Render = new(), NotDrawing = new(), ReplayLit = new(), ReplayLambert = new(), ReplayPerObject = new(),
        Meshes = new(), Objects = new(), Triangles = new(), Bytes = new(), DrawingBytes = new();
    public readonly List<double[]> Phases = new();
    /// <summary>The game's frames of each run, in the order of the runs.</summary>
    public readonly List<List<double>> GameByRun = new(), NotDrawingByRun = new();
    /// <summary>The same frames' processor time, all of the process's threads (the software rasteriser's too).</summary>
    public readonly List<List<double>> CpuByRun = new();
}
