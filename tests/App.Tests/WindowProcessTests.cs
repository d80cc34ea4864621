/*
 * Starts the game with dotnet on the fixture's virtual X screen and judges it by its log, its
 * stored window placement, its screenshots and its exit code. The tests share one LargeScreen,
 * which owns the Xvfb process and an X connection, while each has its own data directory.
 * StartGame launches a game that the test then steers: wait for a log line, find the window by
 * title, send it requests, wait for the exit. RunGame serves runs that end by themselves after
 * their --seconds. LogLine, LogTail and PngSize read what a run left behind.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Platform;

namespace MergeRoll.App.Tests;

/// <summary>The real game in a process of its own, in a window on a virtual screen of 2000 × 2000 that the
/// fixture starts (large enough for a 1080 × 1920 window); the test moves, resizes and closes that window the
/// way a desktop would, and types into it, through the X server.</summary>
public sealed class WindowProcessTests : IClassFixture<WindowProcessTests.LargeScreen>, IDisposable
{
    private readonly LargeScreen _screen;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mr-window-" + Guid.NewGuid().ToString("N"));
    private string PlaceFile => Path.Combine(_dir, WindowPlacement.FileName);
    private string Shot => Path.Combine(_dir, "shot.png");

    public WindowProcessTests(LargeScreen screen)
    {
        _screen = screen;
        Directory.CreateDirectory(_dir);
    }

    /// <summary>
    /// StartGame adds each process here, so that Dispose can end those a failed test left behind.
    /// </summary>
    private readonly List<Process> _games = new();

    public void Dispose()
    {
        // A game left running by a failed test would take the next test's keys and clicks.
        foreach (var game in _games)
        {
            // Kill and HasExited can throw InvalidOperationException when there is no process left
            // to act on; the cleanup then goes on to the next game. The games end before the
            // directory is deleted, as they write to it.
            try { if (!game.HasExited) { game.Kill(true); game.WaitForExit(10_000); } }
            catch (InvalidOperationException) { }
            game.Dispose();
        }
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Two runs on one data directory: the first is moved, resized and closed, the second must open
    /// where the first was left. The default place follows from the screen: (2000 - 540) / 2 = 730
    /// and (2000 - 960) / 2 = 520.
    /// </summary>
    [WindowFact(ownXvfb: true)]
    public void AWindowClosedAt700By1000AtAPlaceOpensThereAgain()
    {
        var first = StartGame("--seconds", "300");
        // The default: 540 x 960 in the middle of the screen.
        Assert.Contains("Window: 540 × 960 at (730, 520); its place is stored when it closes.", WaitForLogLine(first, "Window: "));
        var window = _screen.FindWindow(Program.WindowTitle);
        _screen.MoveResize(window, 150, 90, 700, 1000);
        _screen.Close(window);
        Assert.True(first.WaitForExit(60_000), "the game did not close with its window; its log ends:\n" + LogTail());
        Assert.Equal(0, first.ExitCode);
        Assert.Equal(new WindowPlacement(150, 90, 700, 1000, false), WindowPlacement.Load(PlaceFile, out _, out _));

        // LogLine returns the first match in the log, so the first run's line has to be gone
        // before the second run's is looked for.
        File.Delete(Path.Combine(_dir, Program.LogFileName));
        RunGame("--seconds", "1", "--screenshot", Shot);
        Assert.Contains("Window: 700 × 1000 at (150, 90); its place is stored when it closes.", LogLine("Window: "));
        // At a height of 1000 a 9:16 view is 1000 × 9 / 16 = 562.5 wide, expected here as 562,
        // which leaves bars at the sides of the 700 wide window.
        Assert.Equal((562, 1000), PngSize(Shot)); // the 9:16 view, letterboxed in the window
        Assert.Equal(new WindowPlacement(150, 90, 700, 1000, false), WindowPlacement.Load(PlaceFile, out _, out _));
    }

    /// <summary>
    /// Each row gives the stored JSON, the start of the log line, the height of the screenshot and
    /// the JSON expected afterwards. In the first row 700 × 1000 is centred at ((2000 - 700) / 2,
    /// (2000 - 1000) / 2) = (650, 500). In the last the height is cut from 30000 to 2000 and the
    /// width stays 1200; a 9:16 view 2000 high is 1125 wide, so it fits and the screenshot is 2000
    /// high.
    /// </summary>
    [WindowTheory(ownXvfb: true)]
    // A place on no monitor any more opens centred, at its size.
    [InlineData("{\"x\": 5000, \"y\": -3000, \"width\": 700, \"height\": 1000, \"fullScreen\": false}",
        "Window: 700 × 1000 at (650, 500)", 1000, "{\"x\": 650, \"y\": 500, \"width\": 700, \"height\": 1000, \"fullScreen\": false}")]
    // Full screen comes back full screen, and keeps the place it returns to.
    [InlineData("{\"x\": 150, \"y\": 90, \"width\": 700, \"height\": 1000, \"fullScreen\": true}",
        "Window: 700 × 1000 at (150, 90), full screen", 2000, "{\"x\": 150, \"y\": 90, \"width\": 700, \"height\": 1000, \"fullScreen\": true}")]
    // Larger than the screen (by far: it must not open at that size first): fitted to it.
    [InlineData("{\"x\": 0, \"y\": 0, \"width\": 1200, \"height\": 30000, \"fullScreen\": false}",
        "Window: 1200 × 2000 at (0, 0)", 2000, "{\"x\": 0, \"y\": 0, \"width\": 1200, \"height\": 2000, \"fullScreen\": false}")]
    public void AStoredPlaceIsFittedToTheScreenAsItIsNow(string stored, string opened, int viewHeight, string storedAfter)
    {
        File.WriteAllText(PlaceFile, stored);
        RunGame("--seconds", "1", "--screenshot", Shot);
        // The semicolon closes the match: a window that wrongly opened full screen would have ',
        // full screen' before it and fail the first and last rows.
        Assert.Contains(opened + ";", LogLine("Window: "));
        Assert.Equal(viewHeight, PngSize(Shot).Height);
        // Compared as text, so the order of the keys and the spacing count too; Trim drops only
        // the white space at the ends.
        Assert.Equal(storedAfter, File.ReadAllText(PlaceFile).Trim());
    }

    [WindowFact(ownXvfb: true)]
    public void AStoredPlaceThatCannotBeReadIsAWarningTheDefaultAndKeptAside()
    {
        // JSON that breaks off in the middle, as after an interrupted write.
        File.WriteAllText(PlaceFile, "{\"x\": 150, \"y\": ");
        RunGame("--seconds", "1");
        var log = File.ReadAllText(Path.Combine(_dir, Program.LogFileName));
        Assert.Contains($"[warn] Window settings '{PlaceFile}' are not usable", log);
        Assert.Contains("Window: 540 × 960 at (730, 520)", log);
        // Exactly one file set aside, found by wildcard since its name has a varying end, and it
        // must still hold the broken text unchanged. The place file itself then holds the default
        // that the window opened at.
        var aside = Assert.Single(Directory.GetFiles(_dir, WindowPlacement.FileName + ".corrupt-*"));
        Assert.Equal("{\"x\": 150, \"y\": ", File.ReadAllText(aside));
        Assert.Equal(new WindowPlacement(730, 520, 540, 960, false), WindowPlacement.Load(PlaceFile, out _, out _));
    }

    [WindowFact(ownXvfb: true)]
    public void ASizeForOneRunOpensExactlyAtItAndIsNotStored()
    {
        // The text ends with a newline and is compared below without trimming, so a rewrite that
        // changed even that would fail. The window is centred at ((2000 - 720) / 2, (2000 - 1280)
        // / 2) = (640, 360), and as 720 × 1280 is itself 9:16, the screenshot has the window's
        // full size.
        var stored = "{\"x\": 150, \"y\": 90, \"width\": 700, \"height\": 1000, \"fullScreen\": false}\n";
        File.WriteAllText(PlaceFile, stored);
        RunGame("--window", "720x1280", "--seconds", "1", "--screenshot", Shot);
        Assert.Contains("Window: 720 × 1280 at (640, 360); its place is for this run.", LogLine("Window: "));
        Assert.Equal((720, 1280), PngSize(Shot));
        Assert.Equal(stored, File.ReadAllText(PlaceFile));
    }

    [WindowFact(ownXvfb: true)]
    public void F3SwitchesTheFrameRateReadoutOnAndOffAlsoWithATapShorterThanAFrame()
    {
        var game = StartGame("--seconds", "300");
        WaitForLogLine(game, "Window: ");
        var window = _screen.FindWindow(Program.WindowTitle);
        _screen.PressKey(window, LargeScreen.F3);
        // Waiting for the line before the next tap shows that the first one took effect by itself.
        // The two messages differ, so the second wait cannot be met by the first tap's line,
        // although the log is read from its start each time.
        WaitForLogLine(game, "Frame-rate readout on.");
        _screen.PressKey(window, LargeScreen.F3);
        WaitForLogLine(game, "Frame-rate readout off.");
        _screen.Close(window);
        Assert.True(game.WaitForExit(60_000), "the game did not close with its window; its log ends:\n" + LogTail());
    }

    /// <summary>
    /// Starts the game on the virtual screen with this test's data directory and a fixed seed, then
    /// the caller's arguments, and returns without waiting for its window.
    /// </summary>
    private Process StartGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(Program).Assembly.Location, "--data-dir", _dir, "--seed", "1" }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _screen.Display;
        var p = Process.Start(psi)!;
        _games.Add(p);
        // The output is read and dropped: with both streams redirected, a pipe nobody reads would
        // fill up and block the game.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// For runs that end by their own time limit. A run still going after 120 s is killed with its
    /// children and fails with the log's end; any exit code but 0 fails too.
    /// </summary>
    private void RunGame(params string[] args)
    {
        var p = StartGame(args);
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not end; its log ends:\n" + LogTail()); }
        Assert.Equal(0, p.ExitCode);
    }

    private string LogLine(string start) =>
        File.ReadAllLines(Path.Combine(_dir, Program.LogFileName)).FirstOrDefault(l => l.Contains(start, StringComparison.Ordinal))
        ?? throw new Xunit.Sdk.XunitException($"no log line with '{start}'");

    /// <summary>
    /// Reads the log again from its start every 50 ms, for up to 60 s, until a line contains the
    /// text, and returns that line. The file is opened for shared reading and writing because the
    /// game is still adding to it. A game that has ended fails the test at once instead of using up
    /// the wait.
    /// </summary>
    private string WaitForLogLine(Process game, string start)
    {
        var log = Path.Combine(_dir, Program.LogFileName);
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            Assert.False(game.HasExited, "the game ended before its window was up");
            if (File.Exists(log))
            {
                using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                while (reader.ReadLine() is { } line) if (line.Contains(start, StringComparison.Ordinal)) return line;
            }
            Thread.Sleep(50);
        }
        game.Kill(true);
        throw new TimeoutException($"no log line with '{start}'; the log ends:\n" + LogTail());
    }

    /// <summary>
    /// The last 15 pieces between newlines, for failure messages. A log that ends with a newline
    /// has an empty last piece, so 14 lines of text are shown then.
    /// </summary>
    private string LogTail()
    {
        var log = Path.Combine(_dir, Program.LogFileName);
        if (!File.Exists(log)) return "(no log)";
        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return string.Join("\n", reader.ReadToEnd().Split('\n').TakeLast(15));
    }

    /// <summary>
    /// A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
    /// type. The width is therefore at byte 16 and the height at byte 20, both big-endian: 00 00 02
    /// 32 is 562.
    /// </summary>
    private static (int Width, int Height) PngSize(string path)
    {
        var head = File.ReadAllBytes(path).AsSpan(16, 8);
        return (BinaryPrimitives.ReadInt32BigEndian(head), BinaryPrimitives.ReadInt32BigEndian(head[4..]));
    }

    /// <summary>A virtual X screen of 2000 × 2000 for the test's games, with a connection of the test's own to it.</summary>
    public sealed class LargeScreen : IDisposable
    {
        private readonly Process _xvfb;
        private readonly IntPtr _x;
        public string Display { get; }

        /// <summary>
        /// Xvfb picks a free display number and, through -displayfd 1, writes it to standard output
        /// once it is up, so reading that line is also the wait for the server. No line comes when
        /// the script ends early, and exit code 127 then tells a missing Xvfb from other failures.
        /// The number 99 would become ':99', used for this connection and for the games' DISPLAY.
        /// </summary>
        public LargeScreen()
        {
            // The shell stops Xvfb when our end of its input closes, so the server goes with the test process.
            const string script = "command -v Xvfb >/dev/null || exit 127; Xvfb -displayfd 1 -ac -noreset -screen 0 2000x2000x24 -nolisten tcp 2>/dev/null & x=$!; read _; kill $x; wait $x";
            var start = new ProcessStartInfo("sh", new[] { "-c", script })
            {
                RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            _xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
            var line = _xvfb.StandardOutput.ReadLine();
            if (string.IsNullOrWhiteSpace(line) || !int.TryParse(line.Trim(), out int display))
                throw new InvalidOperationException(_xvfb.HasExited && _xvfb.ExitCode == 127
                    ? "The window tests need Xvfb, which is not installed (install xvfb)."
                    : "Xvfb did not report a display number.");
            Display = ":" + display;
            _x = XOpenDisplay(Display);
            if (_x == IntPtr.Zero) throw new InvalidOperationException($"Cannot connect to the virtual screen {Display}.");
        }

        /// <summary>The top-level window with this title (the screen has no window manager, so it is the root's child).</summary>
        public ulong FindWindow(string title)
        {
            // The window may not exist yet, so the root's children are listed anew every 50 ms for
            // up to 30 s.
            var waited = Stopwatch.StartNew();
            while (waited.Elapsed < TimeSpan.FromSeconds(30))
            {
                XQueryTree(_x, XDefaultRootWindow(_x), out _, out _, out var children, out uint count);
                try
                {
                    for (int i = 0; i < count; i++)
                    {
                        // Window ids are C longs, 8 bytes each on 64-bit Linux, so child i lies at
                        // offset i * 8.
                        ulong w = (ulong)Marshal.ReadInt64(children, i * 8);
                        if (XFetchName(_x, w, out var name) != 0 && name != IntPtr.Zero)
                        {
                            // The name is copied into a managed string and compared before XFree
                            // releases it; Xlib allocated it, as it did the list of children.
                            bool match = Marshal.PtrToStringAnsi(name) == title;
                            XFree(name);
                            if (match) return w;
                        }
                    }
                }
                finally { if (children != IntPtr.Zero) XFree(children); }
                Thread.Sleep(50);
            }
            throw new TimeoutException($"no window '{title}' on {Display}");
        }

        public void MoveResize(ulong window, int x, int y, int width, int height)
        {
            XMoveResizeWindow(_x, window, x, y, (uint)width, (uint)height);
            // Xlib queues requests; XSync sends them and waits until the server has processed
            // them, so the new size is in force before a following Close.
            XSync(_x, false);
        }

        /// <summary>Asks the window to close, as a window manager's close button does.</summary>
        public void Close(ulong window)
        {
            // The message asks the game to close by itself, so it goes through its own shutdown
            // and can store its place, which killing the process would prevent. With an event mask
            // of 0 the server delivers it to the client that created the window.
            var ev = new ClientMessage
            {
                Type = 33, // ClientMessage
                Window = window,
                MessageType = XInternAtom(_x, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = (long)XInternAtom(_x, "WM_DELETE_WINDOW", false),
            };
            XSendEvent(_x, window, false, 0, ref ev);
            XSync(_x, false);
        }

        public const ulong F3 = 0xFFC0; // its key symbol

        /// <summary>A key press and release sent to the window at once, as a quick tap: both reach the game between
        /// two of its frames.</summary>
        public void PressKey(ulong window, ulong keySymbol)
        {
            // X events carry the keyboard's key code, not the symbol, so the symbol is translated
            // first. One structure serves both events with only the type changed; the masks 1 and
            // 2 select key presses and key releases.
            var ev = new KeyEvent
            {
                Window = window,
                Root = XDefaultRootWindow(_x),
                SameScreen = 1,
                KeyCode = XKeysymToKeycode(_x, keySymbol),
            };
            foreach (int type in new[] { 2, 3 }) // KeyPress, KeyRelease
            {
                ev.Type = type;
                XSendKeyEvent(_x, window, false, type == 2 ? 1L : 2L, ref ev);
            }
            XSync(_x, false);
        }

        /// <summary>
        /// Closing the shell's input ends its read, after which it kills Xvfb and waits for it. If
        /// that takes over 5 s the whole process tree is killed, since Xvfb is a child of the
        /// shell.
        /// </summary>
        public void Dispose()
        {
            if (_x != IntPtr.Zero) XCloseDisplay(_x);
            if (!_xvfb.HasExited)
            {
                _xvfb.StandardInput.Close();
                if (!_xvfb.WaitForExit(5000)) _xvfb.Kill(entireProcessTree: true);
            }
            _xvfb.Dispose();
        }

        // The client-message member of the X event union, which is 24 longs in all.
        [StructLayout(LayoutKind.Explicit, Size = 192)]
        private struct ClientMessage
        {
            /// <summary>
            /// The offsets follow Xlib's layout on 64-bit Linux: the fields skipped between Type
            /// and Window are the serial number, the send flag and the display pointer. The full
            /// 192 bytes are kept because Xlib expects a whole event behind the pointer.
            /// </summary>
            [FieldOffset(0)] public int Type;
            [FieldOffset(32)] public ulong Window;
            [FieldOffset(40)] public ulong MessageType;
            [FieldOffset(48)] public int Format;
            [FieldOffset(56)] public long Data0;
        }

        // The key member of the X event union.
        [StructLayout(LayoutKind.Explicit, Size = 192)]
        private struct KeyEvent
        {
            [FieldOffset(0)] public int Type;
            [FieldOffset(32)] public ulong Window;
            [FieldOffset(40)] public ulong Root;
            /// <summary>
            /// Between Root and this lie the subwindow, the time, four coordinates and the modifier
            /// state, all left at zero.
            /// </summary>
            [FieldOffset(84)] public uint KeyCode;
            [FieldOffset(88)] public int SameScreen;
        }

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
        [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keySymbol);
        /// <summary>
        /// The same native function as XSendEvent below, declared a second time so that it takes a
        /// KeyEvent by reference.
        /// </summary>
        [DllImport("libX11.so.6", EntryPoint = "XSendEvent")] private static extern int XSendKeyEvent(IntPtr display, ulong window, bool propagate, long mask, ref KeyEvent ev);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern ulong XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
        [DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
        [DllImport("libX11.so.6")] private static extern int XMoveResizeWindow(IntPtr display, ulong window, int x, int y, uint width, uint height);
        [DllImport("libX11.so.6")] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, ref ClientMessage ev);
        [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, bool discard);
    }
}
