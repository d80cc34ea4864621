using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;
using RL = Raylib_cs;

namespace MergeRoll.Engine.Tests.Rendering;

/// <summary>One real window for the whole test run, under a virtual display that the fixture starts
/// when DISPLAY is unset. The graphics context belongs to one thread, so every window call runs on the
/// fixture's own thread; tests hand it work through <see cref="Render"/> or <see cref="Invoke{T}"/>.
/// Join with [Collection(WindowCollection.Name)].</summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private Process? _xvfb;
    private RaylibBackend? _backend;
    private readonly string? _error;

    public WindowFixture()
    {
        try { EnsureDisplay(); }
        catch (Exception e) { _error = e.Message; }
        _thread = new Thread(Loop) { IsBackground = true, Name = "Window" };
        _thread.Start();
        if (_error == null)
        {
            try { Invoke(() => _backend = new RaylibBackend(540, 960, "Merge Roll tests", vsync: false)); }
            catch (Exception e) { _error = e.Message; }
        }
    }

    /// <summary>Folder where named captures are written as PNG, for looking at what a test saw.</summary>
    public static string ScreenshotDir => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>Builds a scene in a fresh host on the window, runs <paramref name="frames"/> frames on a
    /// virtual clock and returns the portrait view's pixels (saved under <see cref="ScreenshotDir"/> when
    /// named); with <paramref name="wholeWindow"/> the whole window's, letterbox bars included.</summary>
    public Texture Render(Action<EngineHost> build, int frames = 3, string? name = null, double frameSeconds = 1.0 / 60.0, bool wholeWindow = false)
    {
        return Invoke(() =>
        {
            var backend = _backend ?? throw new InvalidOperationException("No window: " + _error);
            var window = new VirtualClockWindow(backend, frameSeconds);
            using var host = new EngineHost(window, new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true });
            build(host);
            window.Step(host, frames);
            var frame = wholeWindow ? backend.CaptureWindow() : backend.CaptureFrame();
            if (name != null) frame.SavePng(Path.Combine(ScreenshotDir, name + ".png"));
            return frame;
        });
    }

    /// <summary>Sets the window's size and waits until the window system has applied it.</summary>
    public void Resize(int width, int height) => Invoke(() =>
    {
        RL.Raylib.SetWindowSize(width, height);
        // The new size arrives with the window system's events.
        for (int i = 0; i < 200 && (RL.Raylib.GetScreenWidth() != width || RL.Raylib.GetScreenHeight() != height); i++)
        {
            Thread.Sleep(5);
            RL.Raylib.PollInputEvents();
        }
        Assert.Equal(width, RL.Raylib.GetScreenWidth());
        Assert.Equal(height, RL.Raylib.GetScreenHeight());
    });

    /// <summary>Runs <paramref name="work"/> on the window thread (the window is open there).</summary>
    public T Invoke<T>(Func<T> work)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { result = work(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }

    public void Invoke(Action work) => Invoke(() => { work(); return 0; });

    /// <summary>The open window, for calls made inside <see cref="Invoke{T}"/>.</summary>
    public RaylibBackend Backend => _backend ?? throw new InvalidOperationException("No window: " + _error);

    private void Loop()
    {
        foreach (var action in _work.GetConsumingEnumerable()) action();
    }

    private void EnsureDisplay()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        // A small shell holds Xvfb and stops it when our end of its input closes, so the server goes
        // away with the test process even when that process is killed. Without -noreset the server
        // resets each time its last client leaves (as the connection checks below do), and a window
        // opened during that reset cannot connect: the window library then takes the process down.
        const string script = "command -v Xvfb >/dev/null || exit 127; Xvfb -displayfd 1 -ac -noreset -screen 0 1280x1024x24 -nolisten tcp 2>/dev/null & x=$!; read _; kill $x; wait $x";
        var start = new ProcessStartInfo("sh", new[] { "-c", script })
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        try { _xvfb = Process.Start(start); }
        catch (Exception e) { throw new InvalidOperationException($"DISPLAY is unset and Xvfb could not be started ({e.Message}); install xvfb or set DISPLAY.", e); }
        if (_xvfb == null) throw new InvalidOperationException("Xvfb did not start.");
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        // Xvfb picks a free display number and prints it once it accepts clients.
        var line = _xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(line) || !int.TryParse(line.Trim(), out int display))
            throw new InvalidOperationException(_xvfb.HasExited && _xvfb.ExitCode == 127
                ? "DISPLAY is unset and Xvfb is not installed; install xvfb or set DISPLAY."
                : "Xvfb did not report a display number.");
        var value = ":" + display;
        Environment.SetEnvironmentVariable("DISPLAY", value);
        // The native window code reads the process environment, not .NET's copy of it.
        setenv("DISPLAY", value, 1);
        // The window library crashes the process (rather than failing) when it cannot connect, so make
        // sure the new server takes connections steadily before the window is opened.
        XInitThreads(); // before any other Xlib call, as the window library expects
        int steady = 0;
        for (int i = 0; i < 200 && steady < 3; i++)
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d != IntPtr.Zero) { XCloseDisplay(d); steady++; }
            else steady = 0;
            Thread.Sleep(10);
        }
        if (steady < 3) throw new InvalidOperationException($"Xvfb on {value} does not accept connections.");
    }

    public void Dispose()
    {

        try { if (_backend != null) Invoke(() => _backend.Dispose()); }
        finally
        {
            _work.CompleteAdding();
            _thread.Join(TimeSpan.FromSeconds(10));
            if (_xvfb is { HasExited: false })
            {
                _xvfb.StandardInput.Close();
                if (!_xvfb.WaitForExit(5000)) _xvfb.Kill(entireProcessTree: true);
            }
            _xvfb?.Dispose();
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libX11.so.6")]
    private static extern int XInitThreads();

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}

/// <summary>Loads the GL library when the test assembly loads, before tests running side by side pull in
/// other native libraries. A window opened late in a busy test process now and then came up without GL
/// functions and crashed the process; loading GL first has kept that from happening.</summary>
internal static class EarlyGl
{
#pragma warning disable CA2255 // a test assembly's own set-up, not a library's
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Load()
    {
        RaylibBackend.LoadGl(out _);
    }
}
