using RL = Raylib_cs;

using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Platform;

// Before the window exists: whether X11 and GL can be reached at all, which renderer GL is, and where the
// graphics library's own log lines go.
public sealed unsafe partial class RaylibBackend
{
    private static void Open(int width, int height, string title, bool vsync, bool msaa, bool hidden)
    {
        var flags = RL.ConfigFlags.ResizableWindow;
        if (hidden) flags |= RL.ConfigFlags.HiddenWindow;
        if (msaa) flags |= RL.ConfigFlags.Msaa4xHint;
        if (vsync) flags |= RL.ConfigFlags.VSyncHint;
        RL.Raylib.SetConfigFlags(flags);
        RL.Raylib.InitWindow(width, height, title);
        if (!RL.Raylib.IsWindowReady())
            throw new InvalidOperationException("No display available: the window could not be opened (no X server, or no OpenGL 3.3). Use --headless.");
    }

    private static bool LikelySoftwareGl()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        try { return !Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri").Length == 0; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);

    private static string ReadRenderer()
    {
        if (!OperatingSystem.IsLinux()) return "";
        try { return System.Runtime.InteropServices.Marshal.PtrToStringAnsi(Gl.glGetString(GlRenderer)) ?? ""; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    private const uint GlRenderer = 0x1F01;

    private static class Gl
    {
        [System.Runtime.InteropServices.DllImport("libGL.so.1")]
        public static extern IntPtr glGetString(uint name);
        [System.Runtime.InteropServices.DllImport("libGL.so.1")]
        public static extern void glFlush();
        [System.Runtime.InteropServices.DllImport("libGL.so.1")]
        public static extern void glClear(uint mask);
        public const uint ColorBufferBit = 0x4000;
    }

    private static EngineHost? _logHost;

    /// <summary>The graphics library's warnings go to the attached host's log (stderr before one is).</summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void NativeLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "Graphics: " + RL.Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            var path = Environment.GetEnvironmentVariable("MERGEROLL_NATIVE_LOG");
            if (!string.IsNullOrEmpty(path)) File.AppendAllText(path, message + Environment.NewLine);
            // The audio device writes its own line about a missing device; the library's account is detail.
            var logLevel = message.StartsWith("Graphics: AUDIO:", StringComparison.Ordinal) ? LogLevel.Debug : LogLevel.Warning;
            if (_logHost != null) _logHost.Log.Write(logLevel, message);
            else Console.Error.WriteLine("[warn] " + message);
        }
        catch (Exception) { /* a log line must never take the window down */ }
    }

    /// <summary>Loads the system's GL library, as the window code would, so a failure is a message
    /// instead of a crash inside the window code. Best called early in a process that loads many native
    /// libraries (a late load in a busy test process once left the window without GL functions).</summary>
    public static bool LoadGl(out string error)
    {
        error = "";
        if (!OperatingSystem.IsLinux()) return true;
        try { System.Runtime.InteropServices.NativeLibrary.Load("libGL.so.1"); return true; }
        catch (DllNotFoundException e) { error = e.Message; return false; }
        catch (BadImageFormatException e) { error = e.Message; return false; }
    }

    /// <summary>The native window code crashes the process when the X server cannot be reached, so ask
    /// the X library first. The connection stays open (in <paramref name="probe"/>) until the window is
    /// up: an X server started without -noreset (xvfb-run's default) resets when its last client leaves,
    /// and a window opened during that reset fails to connect.</summary>
    private static bool CanOpenX11Display(out IntPtr probe, out string why)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        probe = IntPtr.Zero;
        try
        {
            // The window library makes Xlib thread-safe when it starts; that only holds if it comes
            // before any other Xlib call in the process, so do it first here too.
            X11.XInitThreads();
            probe = X11.XOpenDisplay(IntPtr.Zero);
            if (probe == IntPtr.Zero) { why = $"cannot connect to the X display '{name}'"; return false; }
            why = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = $"the X11 library is not installed ({e.Message})";
            return false;
        }
    }

    private static void CloseProbe(IntPtr probe)
    {
        if (probe != IntPtr.Zero) X11.XCloseDisplay(probe);
    }

    private static class X11
    {
        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern int XInitThreads();
        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern IntPtr XOpenDisplay(IntPtr name);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern int XCloseDisplay(IntPtr display);
    }
}
