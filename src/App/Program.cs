using System.Runtime.InteropServices;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Storage;

namespace MergeRoll.App;

/// <summary>The executable: command line, data folder, log, store, backend, main loop.</summary>
public static class Program
{
    public const string LogFileName = "merge-roll.log";
    public const string StoreFileName = "save.db";
    public const string WindowTitle = "Merge Roll";
    /// <summary>The data folder's name under the user's local application data, where every earlier version kept it.</summary>
    public const string DataFolderName = "MergeRoll";
    /// <summary>Exit code of a copy started on a data folder that a running game already uses.</summary>
    public const int AlreadyRunningExitCode = 3;
    /// <summary>Exit code when none of the game's stages loads (a damaged installation).</summary>
    public const int NoStageExitCode = 4;

    public static int Main(string[] args)
    {
        // Before the window and its software GL allocate anything.
        NativeHeap.Configure();
        return Run(args, Console.Out, Console.Error);
    }

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        AppOptions o;
        try { o = AppOptions.Parse(args); }
        catch (AppOptionsException e)
        {
            stderr.WriteLine($"merge-roll: {e.Message}");
            stderr.WriteLine();
            stderr.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (o.Help) { stdout.WriteLine(AppOptions.Usage); return 0; }

        string dataFolder = o.DataDir ?? Application.DefaultDataDir(DataFolderName);
        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(dataFolder);
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"merge-roll: cannot use the data folder '{dataFolder}': {e.Message}");
            return 1;
        }

        // Two games on one folder would overwrite each other's progress and log.
        using var instance = InstanceLock.TryAcquire(dataDir);
        if (instance == null)
        {
            stderr.WriteLine($"merge-roll: the game is already running with the data folder '{dataDir}'.");
            stderr.WriteLine("Close that copy first, or start this one with another --data-dir.");
            return AlreadyRunningExitCode;
        }
        if (instance.Blocked)
        {
            stderr.WriteLine($"merge-roll: cannot use the data folder '{dataDir}': it cannot be locked against a second copy of the game ({instance.Problem}).");
            stderr.WriteLine("Remove that folder, or start the game with another --data-dir.");
            return 1;
        }

        // Opened before the window, so a file that cannot be written is said at once rather than after a run.
        FileStream? frameLog = null;
        if (o.FrameLog != null)
        {
            try { frameLog = FrameMeter.CreateLogFile(o.FrameLog); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine($"merge-roll: cannot write the frame log '{o.FrameLog}': {e.Message}");
                return 1;
            }
        }
        using var frameLogFile = frameLog;

        // A window's start compiles on other cores what the last start compiled on this one.
        if (!o.Headless) StartupProfile.Begin(dataDir);
        // The database engine loads on another core while the window opens.
        KeyValueStore.WarmUpInBackground();
        IBackend backend;
        string? windowWarning = null;
        if (o.Headless) backend = new HeadlessBackend();
        else if (!WindowBackend.TryCreate(o, dataDir, out backend!, out var why, out windowWarning))
        {
            stderr.WriteLine($"merge-roll: {why}");
            stderr.WriteLine("Run with --headless to play without a window.");
            return 1;
        }

        var host = new EngineHost(backend, new HostOptions { Seed = o.Seed, Offline = o.Offline, DataDir = dataDir, DataFolderName = DataFolderName, LogToConsole = true });
        // A window is the player's own machine, so its network state counts; headless is a virtual device.
        if (!o.Headless) host.Reachability.Probe = Reachability.MachineHasNetwork;
        using var cancel = new CancelOnInterrupt();
        string? quitReason = null;
        host.Quitting += reason => quitReason = reason;
        try
        {
            host.Log.OpenFile(Path.Combine(dataDir, LogFileName));
            host.Log.Info($"Merge Roll starting: {(o.Headless ? "headless" : "window")}, data in {dataDir}, seed {host.Seed}.");
            if (!instance.Held) host.Log.Warning($"The data folder cannot be locked against a second copy of the game ({instance.Problem}).");
            if (windowWarning != null) host.Log.Warning(windowWarning);
            if (backend is RaylibBackend window) host.Log.Info(WindowBackend.Describe(window));
            if (frameLog != null) host.FrameMeter.LogTo(frameLog, frameLog.Name);
            KeyValueStore.OpenDefault(host);
            var stats = o.Showcase ? null : MergeRoll.Game.Core.SessionStats.Attach();
            if (o.Showcase) ShowcaseScene.Build(host, o);
            else MergeRoll.Game.GameBoot.Start(host, new MergeRoll.Game.GameOptions { AdsMode = MergeRoll.Game.Services.AdSimulatorSettings.ParseMode(o.Ads), Autoplay = o.Autoplay, Tour = o.Tour, Developer = o.Dev, Quality = o.Quality, FrameRate = o.Uncapped ? 0 : MergeRoll.Game.GameOptions.DefaultFrameRate, ClockShift = o.ClockShift, RemoteConfig = o.RemoteConfig, AnalyticsCollector = o.AnalyticsCollector });
            RunLoop(host, o, cancel);
            SaveScreenshot(host, o);
            string? unsaved = ReportUnsaved(host);
            if (o.Headless && stats != null) host.Log.Info(stats.Summary(wall.Elapsed) + (unsaved == null ? "" : " " + unsaved));
        }
        finally
        {
            host.Dispose();
        }
        return quitReason == MergeRoll.Game.Core.GameManager.NoStageQuitReason ? NoStageExitCode : 0;
    }

    private static void RunLoop(EngineHost host, AppOptions o, CancelOnInterrupt cancel)
    {
        var headless = host.Backend as HeadlessBackend;
        double start = host.Backend.Now();
        long frames = 0;
        while (!host.QuitRequested && !host.Backend.CloseRequested && !cancel.Requested)
        {
            headless?.Advance(headless.FrameSeconds);
            host.Tick();
            frames++;
            if (o.Frames is { } n && frames >= n) break;
            if (o.Seconds is { } s && host.Backend.Now() - start >= s - 1e-9) break;
        }
        if (cancel.Requested) host.Log.Info($"Interrupted ({cancel.By}); saving and closing.");
    }

    /// <summary>A disk that could not take the session's progress is said at the end, where the player looks, and
    /// not only in the warning at its start (on a full disk the log file may be lost too, so this goes to the
    /// console as well). Returns a short form for the summary line, or null when everything is saved.</summary>
    private static string? ReportUnsaved(EngineHost host)
    {
        var store = host.Store;
        if (store == null || store.Flush()) return null;
        var keys = store.UnsavedKeys();
        if (keys.Count == 0) return null;
        string since = store.UnsavedSince is { } t ? " since " + t.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) : "";
        string why = store.SaveProblem ?? "the file cannot be written";
        string names = string.Join(", ", keys.Take(8)) + (keys.Count > 8 ? $" and {keys.Count - 8} more" : "");
        host.Log.Error($"Progress NOT saved: what this session did{since} could not be written to '{store.FilePath}' ({why}) and is lost "
            + $"now that the game closes ({keys.Count} stored value(s): {names}). Make room on that disk or make the folder writable before playing again.");
        return $"Progress NOT saved{since}: '{store.FilePath}' could not be written ({why}).";
    }

    private static void SaveScreenshot(EngineHost host, AppOptions o)
    {
        if (o.Screenshot == null) return;
        if (host.Backend.IsHeadless)
        {
            host.Log.Warning($"Nothing is drawn with --headless, so no screenshot was saved to '{o.Screenshot}'.");
            return;
        }
        try
        {
            var full = Path.GetFullPath(o.Screenshot);
            // A full path that ends in .png has a parent folder, which the null-forgiving mark
            // relies on.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (host.Backend.SaveScreenshot(full)) host.Log.Info($"Screenshot saved to {full}.");
            else host.Log.Warning($"The screenshot could not be saved to '{full}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A failed screenshot is only logged; the exit code stays the same.
            host.Log.Warning($"The screenshot could not be saved to '{o.Screenshot}': {e.Message}");
        }
    }

    /// <summary>Ctrl+C, SIGTERM (a service stop, a shutdown) and SIGHUP (a logout, a closed terminal) end the loop
    /// cleanly so the store is flushed and the log closed. A second one ends the process at once.</summary>
    private sealed class CancelOnInterrupt : IDisposable
    {
        private volatile bool _requested;
        private readonly PosixSignalRegistration[] _signals;
        public bool Requested => _requested;
        /// <summary>What asked to close, for the log.</summary>
        public string By { get; private set; } = "";
        public CancelOnInterrupt()
        {
            Console.CancelKeyPress += OnCancel;
            _signals = new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP }.Select(s => PosixSignalRegistration.Create(s, OnSignal)).ToArray();
        }
        private void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            if (_requested) return;
            e.Cancel = true;
            Request("Ctrl+C");
        }
        private void OnSignal(PosixSignalContext context)
        {
            if (_requested) return;
            context.Cancel = true;
            Request(context.Signal.ToString());
        }
        private void Request(string by) { By = by; _requested = true; }
        public void Dispose()
        {
            Console.CancelKeyPress -= OnCancel;
            foreach (var s in _signals) s.Dispose();
        }
    }
}
