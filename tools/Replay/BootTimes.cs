/*
 * Runs the tool's own executable again as short-lived children and compares medians of the seconds
 * they report. Measure sets up a shared folder for the start-up record and hands over to
 * MeasureRuns, which calls RunChild for one process at a time. The child enters through Child, and
 * its only channel back is standard output: a line that begins with "T ", holding one number for a
 * bare window and three for the game. VirtualBoot runs in the parent after the children and gives
 * the boot's waits without the work.
 */
using System.Diagnostics;
using System.Globalization;
using MergeRoll.Game;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Storage;
using MergeRoll.Game.UI;
using RL = Raylib_cs;

namespace MergeRoll.Tools.Replay;

/// <summary>Start-up times from the process's start, each run a fresh process: a bare window's first frame, and
/// the game's first frame and first interactive menu frame (real clock, as a player starts it).</summary>
internal static class BootTimes
{
    // Where the game's runs keep their start-up record, as the game keeps it in its data folder.
    private const string ProfileFolderVariable = "MERGEROLL_BOOT_PROFILES";

    public static int Measure(int runs)
    {
        var profiles = Directory.CreateTempSubdirectory("mr-boot-profile-").FullName;
        // Set on this process before any child starts, because the children inherit it and Child
        // reads it from there.
        Environment.SetEnvironmentVariable(ProfileFolderVariable, profiles);
        try { return MeasureRuns(runs); }
        finally { try { Directory.Delete(profiles, true); } catch (IOException) { } }
    }

    private static int MeasureRuns(int runs)
    {
        // A returning player's start: the first game run only records what a start compiles.
        RunChild("game");
        var bare = new List<double>();
        var first = new List<double>();
        var menu = new List<double>();
        var window = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            // Even runs go bare then game, odd runs game then bare, so a machine that slows down
            // or warms up does not favour one kind.
            foreach (var kind in r % 2 == 0 ? new[] { "bare", "game" } : new[] { "game", "bare" })
            {
                var line = RunChild(kind);
                var parts = line.Split(' ');
                if (kind == "bare") bare.Add(double.Parse(parts[0], CultureInfo.InvariantCulture));
                else
                {
                    // The order is that of the child's last print: "0.8123 1.9345 0.4210" means
                    // first frame, menu, window opened.
                    first.Add(double.Parse(parts[0], CultureInfo.InvariantCulture));
                    menu.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
                    window.Add(double.Parse(parts[2], CultureInfo.InvariantCulture));
                }
            }
        }
        var inv = CultureInfo.InvariantCulture;
        // Each median is taken by itself, so the four figures need not come from the same run.
        Console.WriteLine(string.Format(inv, "bare window first frame {0:0.000} s; the game's window first frame {1:0.000} s, the game's first frame {2:0.000} s, first interactive menu frame {3:0.000} s (medians of {4}, each with the start-up record of the run before)",
            Median(bare), Median(window), Median(first), Median(menu), runs));
        Console.WriteLine(string.Format(inv, "the boot's own waits: {0:0.000} s to the first interactive menu frame on a virtual 60 Hz clock, where work takes no time",
            VirtualBoot()));
        return 0;
    }

    /// <summary>Seconds of a virtual 60 Hz clock from the first frame to the first interactive menu frame:
    /// what the boot's waits (physics steps per load, timed pauses, the menu's opening) come to by themselves.</summary>
    private static double VirtualBoot()
    {
        var data = Directory.CreateTempSubdirectory("mr-boot-").FullName;
        try
        {
            var backend = new HeadlessBackend();
            using var host = new EngineHost(backend, new HostOptions { LogToConsole = false, DataDir = data, Seed = 1 });
            KeyValueStore.OpenDefault(host);
            GameBoot.Start(host);
            host.Tick();
            // Read after the first tick, so that frame is not part of the result.
            double start = backend.Now();
            if (!GameBoot.WaitForMenu(host, 60)) throw new TimeoutException("no menu within a virtual minute");
            return backend.Now() - start;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Success is judged by the "T " line, not by the exit code: a child that throws prints none,
    /// and its whole output goes into the exception here.
    /// </summary>
    private static string RunChild(string kind)
    {
        var psi = SelfProcess.With(["boot-child", kind]);
        psi.RedirectStandardOutput = true;
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // The last match counts, so the BOOT_DETAIL lines are passed over; a new detail line must
        // not begin with "T ".
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("T ", StringComparison.Ordinal));
        if (line == null) throw new InvalidOperationException($"boot child '{kind}' printed no times: {output}");
        return line[2..].Trim();
    }

    /// <summary>
    /// Wall-clock time, which includes loading the process and starting the runtime before any of
    /// this code runs.
    /// </summary>
    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    /// <summary>
    /// Any kind but "bare" starts the game.
    /// </summary>
    public static int Child(string kind)
    {
        if (kind == "bare")
        {
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
            RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow);
            RL.Raylib.InitWindow(540, 960, "bare");
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(RL.Color.Black);
            RL.Raylib.EndDrawing();
            // Taken once EndDrawing has returned and before the window closes, so shutting down is
            // not counted.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "T {0:0.0000}", SinceStart()));
            RL.Raylib.CloseWindow();
            return 0;
        }
        // The game's data is new in each child; only the start-up record carries over between
        // runs.
        var data = Directory.CreateTempSubdirectory("mr-boot-").FullName;
        try
        {
            double main = SinceStart();
            // As the game's window starts: with the record of the previous start (the first run makes it).
            if (Environment.GetEnvironmentVariable(ProfileFolderVariable) is { Length: > 0 } profiles) StartupProfile.Begin(profiles);
            // As the game starts.
            NativeHeap.Configure();
            KeyValueStore.WarmUpInBackground();
            var window = new RaylibBackend(title: "Boot times", vsync: false);
            double opened = SinceStart();
            // Disposed as the try block ends, before the finally deletes the data folder it uses.
            using var host = new EngineHost(window, new HostOptions { LogToConsole = false, DataDir = data });
            host.MeasurePhases = Environment.GetEnvironmentVariable("BOOT_DETAIL") == "1";
            double hostMade = SinceStart();
            KeyValueStore.OpenDefault(host);
            double storeOpen = SinceStart();
            GameBoot.Start(host);
            double started = SinceStart();
            if (Environment.GetEnvironmentVariable("BOOT_DETAIL") == "1") Console.WriteLine($"host {hostMade - opened:0.000} store {storeOpen - hostMade:0.000} game {started - storeOpen:0.000}");
            // Negative means no frame has been finished yet.
            double firstFrame = -1;
            var slow = new List<string>();
            while (true)
            {
                double f0 = SinceStart();
                host.Tick();
                bool menu = GameBoot.AtMenu();
                // Timed once on the screen: a pipelined frame is shown at the start of the next.
                if (firstFrame < 0 || menu) window.FinishFrame();
                double ft = SinceStart() - f0;
                // Frames over 50 ms, three frames at 60 Hz, are listed as number:seconds(phases),
                // e.g. 12:0.073(...).
                if (ft > 0.05 && Environment.GetEnvironmentVariable("BOOT_DETAIL") == "1") slow.Add(string.Format(CultureInfo.InvariantCulture, "{0}:{1:0.000}({2})", host.Time.FrameCount, ft, host.LastFrame));
                if (firstFrame < 0) firstFrame = SinceStart();
                if (menu) break;
                // Counted from the process's start, not the loop's, and checked after the menu
                // test, so a menu reached late still counts.
                if (SinceStart() > 60) throw new TimeoutException("no menu within a minute");
            }
            if (Environment.GetEnvironmentVariable("BOOT_DETAIL") == "1")
                Console.WriteLine("slow frames " + string.Join(" ", slow));
            if (Environment.GetEnvironmentVariable("BOOT_DETAIL") == "1")
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "main {0:0.000} window {1:0.000} game built {2:0.000} first frame {3:0.000} frames {4}", main, opened, started, firstFrame, host.Time.FrameCount));
            // The menu time is read while this line is formatted, so work placed between the loop
            // and here adds to it.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "T {0:0.0000} {1:0.0000} {2:0.0000}", firstFrame, SinceStart(), opened));
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
        return 0;
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's order alone. Three values give a[1]; four give the mean
    /// of a[1] and a[2], so 1, 2, 3, 4 gives 2.5. The list must hold at least one value, hence at
    /// least one run.
    /// </summary>
    private static double Median(List<double> v)
    {
        var a = v.ToArray();
        Array.Sort(a);
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }
}
