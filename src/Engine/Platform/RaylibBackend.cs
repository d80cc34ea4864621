using System.Numerics;
using MergeRoll.Engine.Audio;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;
using RL = Raylib_cs;

namespace MergeRoll.Engine.Platform;

/// <summary>The desktop window: a resizable portrait view (9:16 by default) letterboxed in the window,
/// the real clock, mouse and touch as the pointer, the game's keys and a gamepad (see <see cref="KeyMapper"/>), Escape as back, F11 for full screen, F3 for the frame-rate
/// readout, and the 3D scene plus the UI canvas drawn every frame. One per process (the graphics library has one window).</summary>
public sealed unsafe partial class RaylibBackend : IBackend
{
    private static int _open;

    private readonly float _aspect;
    private readonly SceneRenderer _scene;
    private EngineHost? _host;
    private int _fps = int.MinValue;
    private bool _disposed;
    private Texture? _capture;
    private bool _captureNext;
    private bool _captureWindow;
    private RaylibAudioDevice? _audio;
    private OffscreenView? _offscreen;

    /// <summary>Opens the window. Throws <see cref="InvalidOperationException"/> with a message that
    /// starts "No display available:" when there is no display to open it on. The view keeps
    /// <paramref name="aspect"/> (width over height; 0 takes the window's own) however the window is shaped.
    /// With <paramref name="restore"/> the window opens hidden at the given size, is moved to that place (see
    /// <see cref="Place"/>) and only then shown, so it neither jumps nor opens at a size the desktop cannot hold.</summary>
    public RaylibBackend(int width = 540, int height = 960, string title = "", bool vsync = true, Antialiasing antialiasing = Antialiasing.Auto,
        float aspect = 0f, WindowPlacement? restore = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The window needs a positive size.");
        // The bundled window library talks to X11 (XWayland on a Wayland desktop).
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("No display available: DISPLAY is not set (an X11 or XWayland display is needed). Use --headless, or run under a virtual display (xvfb-run).");
        IntPtr probe = IntPtr.Zero;
        if (OperatingSystem.IsLinux() && !CanOpenX11Display(out probe, out var why))
            throw new InvalidOperationException($"No display available: {why}. Use --headless, or run under a virtual display (xvfb-run).");
        try
        {
            if (OperatingSystem.IsLinux() && !LoadGl(out var glError))
                throw new InvalidOperationException($"No display available: the OpenGL library could not be loaded ({glError}). Use --headless.");
            if (Interlocked.CompareExchange(ref _open, 1, 0) != 0)
                throw new InvalidOperationException("A window is already open in this process.");
            _aspect = aspect > 0f ? aspect : width / (float)height;
            // Finding the font files asks fontconfig, a process of its own, and rasterising the glyphs takes
            // tens of milliseconds a size: both run on other cores while the window opens and the game is built.
            Fonts.PrepareInBackground();
            try
            {
                RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
                RL.Raylib.SetTraceLogCallback(&NativeLog);
                // Multisampling is fixed when the window is made, so guess the renderer first: without a GPU
                // device node Mesa draws in software, where four samples a pixel cost several frames' worth.
                bool msaa = antialiasing == Antialiasing.On || (antialiasing == Antialiasing.Auto && !LikelySoftwareGl());
                Open(width, height, title, vsync, msaa, hidden: restore != null);
                Renderer = ReadRenderer();
                Antialiased = msaa && !(antialiasing == Antialiasing.Auto && IsSoftware(Renderer));
                Pipelined = IsSoftware(Renderer);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                _open = 0;
                throw new InvalidOperationException($"No display available: the graphics library could not be loaded ({e.Message}). Use --headless.", e);
            }
            catch (InvalidOperationException)
            {
                _open = 0;
                throw;
            }
        }
        finally { CloseProbe(probe); }
        // Claim the UI's GPU work for this thread at once, before any other thread can see a ready window.
        UiGpu.BeginFrame();
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        _noButtonEvents = PointerButtonEvents.Install();
        _minWidth = Math.Max(90, width / 6);
        _minHeight = Math.Max(160, height / 6);
        RL.Raylib.SetWindowMinSize(_minWidth, _minHeight);
        if (restore is { } stored)
        {
            Place(stored with { FullScreen = false });
            RL.Raylib.ClearWindowState(RL.ConfigFlags.HiddenWindow);
            if (stored.FullScreen) Place(stored);
        }
        try
        {
            _scene = new SceneRenderer();
        }
        catch
        {
            RL.Raylib.CloseWindow();
            _open = 0;
            throw;
        }
        // Show a frame at once, as a bare window would, instead of whatever the window holds until the game's
        // first frame is drawn.
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(SceneRenderer.ToRl(LetterboxColor));
        Present();
    }

    // The keys the window reads, in the bit order of _keysPressed.
    private static readonly RL.KeyboardKey[] WindowKeys =
        { RL.KeyboardKey.Escape, RL.KeyboardKey.F11, RL.KeyboardKey.P, RL.KeyboardKey.F9, RL.KeyboardKey.F3 };
    private const int EscapeKey = 0, FullScreenKey = 1, PauseKey = 2, NetworkKey = 3, ReadoutKey = 4;
    private int _keysPressed;
    private bool _closeAsked;

    // The game's keys as the window names them, with the key each stands for (both Enter keys are Enter).
    private static readonly (RL.KeyboardKey Window, Key Game)[] GameKeys =
    {
        (RL.KeyboardKey.Left, Key.Left), (RL.KeyboardKey.Right, Key.Right), (RL.KeyboardKey.Up, Key.Up), (RL.KeyboardKey.Down, Key.Down),
        (RL.KeyboardKey.A, Key.A), (RL.KeyboardKey.D, Key.D), (RL.KeyboardKey.Tab, Key.Tab),
        (RL.KeyboardKey.Enter, Key.Enter), (RL.KeyboardKey.KpEnter, Key.Enter), (RL.KeyboardKey.Space, Key.Space),
    };
    private int _gameKeysPressed;
    private readonly KeyMapper _keyMapper = new();

    /// <summary>Shows the drawn frame. Showing also reads the window's events, and the library keeps a close request
    /// and its queue of key presses only until the next read: a frame that shows twice (a waiting frame, then a
    /// covering screen's own) would lose what came in between, so both are kept here until the frame takes them.
    /// Presses are read from the queue rather than the key's state, so a tap whose press and release fall between
    /// two reads (a long frame) still counts.</summary>
    private void Present()
    {
        RL.Raylib.EndDrawing();
        FramesShown++;
        TakeEvents();
    }

    private void TakeEvents()
    {
        if (RL.Raylib.WindowShouldClose()) _closeAsked = true;
        for (int key; (key = RL.Raylib.GetKeyPressed()) != 0;)
        {
            for (int i = 0; i < WindowKeys.Length; i++)
                if ((int)WindowKeys[i] == key) _keysPressed |= 1 << i;
            foreach (var (window, game) in GameKeys)
                if ((int)window == key) _gameKeysPressed |= KeyMapper.Bit(game);
        }
    }

    /// <summary>Frames shown since the window opened (its own first, bare frame included).</summary>
    public long FramesShown { get; private set; }

    /// <summary>The game's keys and the first gamepad into the snapshot.</summary>
    private void ReadGameKeys(ref InputSnapshot s)
    {
        int held = 0;
        foreach (var (window, game) in GameKeys)
            if (RL.Raylib.IsKeyDown(window)) held |= KeyMapper.Bit(game);
        bool shift = RL.Raylib.IsKeyDown(RL.KeyboardKey.LeftShift) || RL.Raylib.IsKeyDown(RL.KeyboardKey.RightShift);
        PadButtons padPressed = PadButtons.None, padHeld = PadButtons.None;
        var stick = Vector2.Zero;
        if (RL.Raylib.IsGamepadAvailable(0))
        {
            foreach (var (button, mapped) in PadMap)
            {
                if (RL.Raylib.IsGamepadButtonPressed(0, button)) padPressed |= mapped;
                if (RL.Raylib.IsGamepadButtonDown(0, button)) padHeld |= mapped;
            }
            stick = new Vector2(RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftX), RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftY));
        }
        _keyMapper.Apply(ref s, _gameKeysPressed, held, shift, padPressed, padHeld, stick);
        _gameKeysPressed = 0;
    }

    private static readonly (RL.GamepadButton Button, PadButtons Mapped)[] PadMap =
    {
        (RL.GamepadButton.RightFaceDown, PadButtons.A), (RL.GamepadButton.RightFaceRight, PadButtons.B), (RL.GamepadButton.MiddleRight, PadButtons.Start),
        (RL.GamepadButton.LeftFaceLeft, PadButtons.Left), (RL.GamepadButton.LeftFaceRight, PadButtons.Right),
        (RL.GamepadButton.LeftFaceUp, PadButtons.Up), (RL.GamepadButton.LeftFaceDown, PadButtons.Down),
    };

    private bool TakeKey(int key)
    {
        bool pressed = (_keysPressed & (1 << key)) != 0;
        _keysPressed &= ~(1 << key);
        return pressed;
    }

    /// <summary>Name of the GL renderer (for example "llvmpipe ..." for software GL); empty when unknown.</summary>
    public string Renderer { get; } = "";
    /// <summary>Whether the live view has multisampled edges (under Auto not on software GL, where it
    /// costs several times the frame). Screenshots are smoothed either way.</summary>
    public bool Antialiased { get; }

    /// <summary>Whether a frame is shown at the start of the next one instead of at the end of its own. Software GL
    /// fills the pixels on worker threads after the draws are handed over, and the swap waits for them; shown a frame
    /// later, the next frame's game work runs while they fill instead of the game's thread waiting. The price is a
    /// frame of added latency, so it is on by default only on software GL (a GPU driver queues frames by itself).</summary>
    public bool Pipelined { get; set; }

    /// <summary>A drawn frame waits to be shown (see <see cref="Pipelined"/>).</summary>
    public bool FramePending { get; private set; }

    /// <summary>Shows a frame left waiting by <see cref="Pipelined"/> drawing (and polls input, as every shown frame
    /// does); nothing when none waits. Call before drawing into the window by other means.</summary>
    public void FinishFrame()
    {
        if (!FramePending) return;
        FramePending = false;
        Present();
    }

    public bool IsHeadless => false;
    /// <summary>The sound output, opened on first use so its warnings reach the attached host's log;
    /// silent (with a warning) when no audio device can be opened.</summary>
    public IAudioDevice Audio => _audio ??= new RaylibAudioDevice(_host?.Log);
    public bool CloseRequested => !_disposed && _closeAsked;

    /// <summary>Bars around the portrait view.</summary>
    public Color LetterboxColor { get; set; } = new(0.04f, 0.04f, 0.06f);

    /// <summary>Re-binding to a later host is allowed, so one window can serve several hosts in turn.</summary>
    public void Attach(EngineHost host)
    {
        _host = host; _logHost = host; _fps = int.MinValue;
        _warmedMeshes = _warmedLabels = -1; _warmedFrame = -1000; _hiddenFrames = 0;
        if (_noButtonEvents != null) host.Log.Debug($"Pointer: presses are read once a frame ({_noButtonEvents}); a click within one frame may be missed.");
    }

    /// <summary>Where the window is now (while full screen: the place it returns to).</summary>
    public WindowPlacement Placement => IsFullScreen ? _windowed with { FullScreen = true } : LivePlacement();

    private static bool IsFullScreen => RL.Raylib.IsWindowState(RL.ConfigFlags.BorderlessWindowMode);

    private static WindowPlacement LivePlacement()
    {
        var at = RL.Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight(), false);
    }

    // The windowed place from before full screen, to store while full screen.
    private WindowPlacement _windowed;

    /// <summary>The desktop's monitors in desktop pixels, the window's own first.</summary>
    public static List<(int X, int Y, int Width, int Height)> Monitors()
    {
        var list = new List<(int, int, int, int)>();
        int own = RL.Raylib.GetCurrentMonitor(), count = RL.Raylib.GetMonitorCount();
        for (int i = -1; i < count; i++)
        {
            int m = i < 0 ? own : i;
            if ((i >= 0 && m == own) || m < 0 || m >= count) continue;
            var at = RL.Raylib.GetMonitorPosition(m);
            int w = RL.Raylib.GetMonitorWidth(m), h = RL.Raylib.GetMonitorHeight(m);
            if (w > 0 && h > 0) list.Add(((int)at.X, (int)at.Y, w, h));
        }
        return list;
    }

    /// <summary>Moves the window to a stored place, fitted to the desktop as it is now (see
    /// <see cref="WindowPlacement.FitTo"/>), and makes it full screen if it was; returns the place it got.</summary>
    public WindowPlacement Place(WindowPlacement stored)
    {
        var fitted = stored.FitTo(Monitors(), _minWidth, _minHeight);
        if (fitted.Width != RL.Raylib.GetScreenWidth() || fitted.Height != RL.Raylib.GetScreenHeight())
            RL.Raylib.SetWindowSize(fitted.Width, fitted.Height);
        RL.Raylib.SetWindowPosition(fitted.X, fitted.Y);
        _windowed = LivePlacement();
        if (fitted.FullScreen && !IsFullScreen) RL.Raylib.ToggleBorderlessWindowed();
        return Placement;
    }

    /// <summary>Where the window's place is written when it closes (null: nowhere, as for a size given for one run).</summary>
    public string? PlacementFile { get; set; }

    private void SavePlacement()
    {
        if (PlacementFile == null) return;
        // A minimised window's place is the icon's, not the window's: keep the one stored before.
        if (RL.Raylib.IsWindowMinimized()) { _host?.Log.Debug("Window closed while minimised; its stored place is kept."); return; }
        try { Placement.Save(PlacementFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _host?.Log.Warning($"The window's place could not be saved to '{PlacementFile}' ({e.Message}); it opens at the last saved place next time.");
        }
    }

    private readonly int _minWidth, _minHeight;

    // Why the pointer's presses and releases cannot be read as events (null when they can).
    private readonly string? _noButtonEvents;

    public double Now() => RL.Raylib.GetTime();

    /// <summary>The portrait view in window pixels from the top-left.</summary>
    public Viewport View
    {
        get
        {
            float ww = RL.Raylib.GetScreenWidth(), wh = RL.Raylib.GetScreenHeight();
            float vw, vh;
            if (ww / Math.Max(wh, 1f) > _aspect) { vh = wh; vw = MathF.Round(wh * _aspect); }
            else { vw = ww; vh = MathF.Round(ww / _aspect); }
            return new Viewport(MathF.Floor((ww - vw) / 2f), MathF.Floor((wh - vh) / 2f), vw, vh);
        }
    }

    public Vector2 ScreenSize { get { var v = View; return new Vector2(v.Width, v.Height); } }

    public InputSnapshot PollInput()
    {
        var v = View;
        bool mouse = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left);
        bool touch = RL.Raylib.GetTouchPointCount() > 0;
        var p = !mouse && touch ? RL.Raylib.GetTouchPosition(0) : RL.Raylib.GetMousePosition();
        bool toggle = TakeKey(FullScreenKey);
        if (toggle)
        {
            if (!IsFullScreen) _windowed = LivePlacement();
            RL.Raylib.ToggleBorderlessWindowed();
        }
        if (TakeKey(ReadoutKey) && _host != null)
        {
            var meter = _host.FrameMeter;
            meter.OverlayVisible = !meter.OverlayVisible;
            _host.Log.Debug(meter.OverlayVisible ? "Frame-rate readout on." : "Frame-rate readout off.");
        }
        var (presses, releases) = PointerButtonEvents.Take();
        var snapshot = new InputSnapshot
        {
            PointerHeld = mouse || touch,
            Presses = presses,
            Releases = releases,
            // View pixels, origin bottom-left, y up.
            PointerPosition = new Vector2(p.X - v.X, v.Y + v.Height - p.Y),
            BackPressed = TakeKey(EscapeKey),
            FullscreenToggle = toggle,
            PausePressed = TakeKey(PauseKey),
            Unfocused = !RL.Raylib.IsWindowFocused(),
            NetworkToggle = TakeKey(NetworkKey),
        };
        ReadGameKeys(ref snapshot);
        return snapshot;
    }

    public void Render(EngineHost host)
    {
        if (_disposed) return;
        FinishFrame();
        if (host.TargetFrameRate != _fps)
        {
            _fps = host.TargetFrameRate;
            RL.Raylib.SetTargetFPS(Math.Max(0, _fps));
        }
        if (host.HoldFrames && !_captureNext)
        {
            // Nothing drawn or shown, but the window stays responsive and the loop keeps its pace.
            RL.Raylib.PollInputEvents();
            TakeEvents();
            if (_fps > 0) RL.Raylib.WaitTime(1.0 / _fps);
            return;
        }
        var view = View;
        int vx = (int)view.X, vy = (int)view.Y, vw = (int)view.Width, vh = (int)view.Height;

        UiGpu.BeginFrame();
        // A minimised window has no area to draw into, and a screen that covers the view hides the 3D behind it.
        var ui = UiSystem.For(host);
        ui.Build();
        bool covered = ui.CoversView;
        var camera = vw > 0 && vh > 0 && !covered ? RenderWorld.For(host).MainCamera : null;
        if (FrameRecording.Current is { } rec)
        {
            rec.Clear();
            rec.Letterbox = SceneRenderer.ToRl(LetterboxColor);
            rec.Background = SceneRenderer.ToRl(camera?.BackgroundColor ?? Color.Black);
            rec.ViewX = vx; rec.ViewY = vy; rec.ViewWidth = vw; rec.ViewHeight = vh;
        }
        // A vibration pulse nudges the 3D view sideways (offset is in 1920-line reference pixels).
        int shake = camera == null ? 0 : (int)MathF.Round(host.Vibration.Offset * vh / 1920f);
        // Below full scale the 3D view is drawn smaller off-screen and stretched; captures without
        // multisampling at full scale are drawn at twice the size and scaled down, for smooth edges.
        float scale = Math.Clamp(host.ResolutionScale, 0.1f, 1f);
        float factor = scale < 0.999f ? scale : _captureNext && !Antialiased ? 2f : 1f;
        bool offscreen = camera != null && factor != 1f;
        // The off-screen view is drawn before anything goes to the window: on software GL a change of target hands
        // what was drawn so far to the rasteriser as a pass of its own, so a window clear issued first would be
        // filled on its own and the window's frame split in two.
        if (offscreen) (_offscreen ??= new OffscreenView()).Render(_scene, host, camera!, vw, vh, factor);
        // A capture's double-size target is not kept for the next one: at full scale nothing else draws off-screen.
        else if (_offscreen != null && scale >= 0.999f && !_captureNext) { _offscreen.Dispose(); _offscreen = null; }
        RL.Raylib.BeginDrawing();
        // An off-screen view has a depth buffer of its own and nothing else on the window tests depth, so the window's
        // is left alone: on software GL clearing it is a pass over every pixel (the depth shares its words with the
        // stencil, which a depth clear must keep). A stretched view that covers the whole window and sits still
        // leaves no pixel of the window to clear at all; on software GL that clear cost a stretched frame 7-10 % of
        // its processor time.
        bool covering = offscreen && shake == 0 && vx == 0 && vy == 0
            && vw == RL.Raylib.GetRenderWidth() && vh == RL.Raylib.GetRenderHeight();
        if (!covering) Clear(LetterboxColor, depth: !offscreen);
        RL.Raylib.BeginScissorMode(vx, vy, vw, vh);
        // The stretched image covers the view without blending unless a pulse shifts it; a clear under it would be a
        // pass over every pixel of the view for nothing (a scissored clear is drawn, not a fast clear, on software GL).
        if (!offscreen || shake != 0) Clear(camera?.BackgroundColor ?? Color.Black, depth: !offscreen);
        if (camera != null)
        {
            if (offscreen) _offscreen!.Present(vx + shake, vy, vw, vh);
            else _scene.Draw(host, camera, vx + shake, vy, vw, vh, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
        }
        RL.Raylib.EndScissorMode();
        _hiddenFrames = covered ? _hiddenFrames + 1 : 0;
        // Not in the frame that first draws the covering screen, which has first uses of its own.
        if (_hiddenFrames > 2 && vw > 0 && vh > 0) { WarmUpHiddenView(host, vx, vy, vw, vh); WarmUpUpcoming(host, vx, vy, vw, vh); }
        CanvasRenderer.Draw(host, view, built: true);
        if (host.FrameMeter.OverlayVisible && vw > 0 && vh > 0) DrawFrameReadout(host, vx, vy, vh);
        if (_captureNext)
        {
            _capture = _captureWindow ? ReadView(0, 0, RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight()) : ReadView(vx, vy, vw, vh);
            _captureNext = false;
        }
        // A covering screen (loading, a scene being built) has cheap pixels and often a long frame after it: it is
        // shown at once, so the loading screen comes up as soon as it is drawn.
        if (Pipelined && !covered)
        {
            // Hand the draws to the rasteriser now; the swap (at the next frame's start) waits for the pixels.
            RL.Rlgl.DrawRenderBatchActive();
            Gl.glFlush();
            FramePending = true;
        }
        else Present();
        // A line a minute in the log file: which cache a long session fills.
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (System.Diagnostics.Stopwatch.GetElapsedTime(_lastCensus, now).TotalSeconds >= 60) { _lastCensus = now; host.Log.Debug(Census().ToString()); }
        // At a window's low rate of allocation the runtime's budget for young objects (tens of megabytes) takes
        // minutes to fill, and every page of it stays resident meanwhile; a young collection every ten seconds
        // keeps it to what those seconds allocated (about a millisecond, measured under a loaded machine).
        if (System.Diagnostics.Stopwatch.GetElapsedTime(_lastYoungCollection, now).TotalSeconds >= 10)
        {
            _lastYoungCollection = now;
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        }
    }

    private static void Clear(Color color, bool depth)
    {
        var c = SceneRenderer.ToRl(color);
        if (depth) { RL.Raylib.ClearBackground(c); return; }
        RL.Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Gl.glClear(Gl.ColorBufferBit);
    }

    /// <summary>The frame-rate readout in the view's top-left corner, in the library's own font over a dark box.</summary>
    private static void DrawFrameReadout(EngineHost host, int vx, int vy, int vh)
    {
        var text = host.FrameMeter.OverlayText(host.Time.RealTime, host.ResolutionScale);
        int size = Math.Max(10, vh / 48), pad = Math.Max(2, size / 3);
        fixed (byte* t = text)
        {
            int width = RL.Raylib.MeasureText((sbyte*)t, size);
            // Three lines, two pixels apart (the library's line spacing).
            int height = size * 3 + 2 * 2;
            RL.Raylib.DrawRectangle(vx, vy, width + pad * 2, height + pad * 2, new RL.Color(0, 0, 0, 170));
            RL.Raylib.DrawText((sbyte*)t, vx + pad, vy + pad, size, new RL.Color(255, 255, 255, 255));
        }
    }

    private long _lastCensus = System.Diagnostics.Stopwatch.GetTimestamp(), _lastYoungCollection = System.Diagnostics.Stopwatch.GetTimestamp();
    private int _warmedMeshes = -1, _warmedLabels = -1, _hiddenFrames;
    private long _warmedFrame = -1000;

    /// <summary>While a screen hides the 3D view (loading, a scene being built), draws the view into a single pixel
    /// under the screen whenever new things have joined it: software GL compiles a shader the first time it draws
    /// with it (a tenth of a second each) and meshes and glyphs go up on first use, so that work is done out of
    /// sight instead of as a stall in the first frame that shows the world.</summary>
    private void WarmUpHiddenView(EngineHost host, int vx, int vy, int vw, int vh)
    {
        var world = RenderWorld.For(host);
        var camera = world.MainCamera;
        if (camera == null || (world.Meshes.Count == _warmedMeshes && world.Labels.Count == _warmedLabels)) return;
        // While a scene is being assembled its count changes every frame; a few frames apart is soon enough.
        if (host.Time.FrameCount - _warmedFrame < 10) return;
        _warmedMeshes = world.Meshes.Count;
        _warmedLabels = world.Labels.Count;
        _warmedFrame = host.Time.FrameCount;
        // The screens not shown yet go up too: built behind the loading screen, their pictures would otherwise go up
        // one by one over the first minutes of play, as each screen is first opened.
        foreach (var image in host.Scene.FindObjectsOfType<Image>(includeInactive: true)) image.Sprite?.Texture.Gpu();
        // Out of sight, and not part of what the frame shows.
        var recording = FrameRecording.Current;
        FrameRecording.Current = null;
        try
        {
            RL.Raylib.BeginScissorMode(vx, vy, 1, 1);
            _scene.Draw(host, camera, vx, vy, vw, vh, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
            RL.Raylib.EndScissorMode();
        }
        finally { FrameRecording.Current = recording; }
    }

    /// <summary>Draws the materials the game handed over for later (see <see cref="RenderPreload"/>) into a pixel under
    /// the screen that hides the view, up to the first one that compiles anything: a compile takes up to a tenth of
    /// a second on software GL, so one a frame keeps the loading screen's frames short and its waits as they were.</summary>
    private void WarmUpUpcoming(EngineHost host, int vx, int vy, int vw, int vh)
    {
        var world = RenderWorld.For(host);
        var camera = world.MainCamera;
        if (camera == null || world.Upcoming.Count == 0) return;
        var recording = FrameRecording.Current;
        FrameRecording.Current = null;
        try
        {
            RL.Raylib.BeginScissorMode(vx, vy, 1, 1);
            int taken = 0;
            while (taken < world.Upcoming.Count)
                if (_scene.WarmUp(host, camera, world.Upcoming[taken++], vx, vy, vw, vh, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight())) break;
            world.Upcoming.RemoveRange(0, taken);
            // The compiler's scratch is free now: back to the system with it, still out of sight.
            if (world.Upcoming.Count == 0)
            {
                NativeHeap.Trim();
                host.Log.Debug($"Materials for later drawn out of sight by frame {host.Time.FrameCount}.");
            }
            RL.Raylib.EndScissorMode();
        }
        finally { FrameRecording.Current = recording; }
    }

    /// <summary>What the window's caches hold now (call on the window's thread).</summary>
    public CacheCensus Census()
    {
        var entries = new List<CacheCensus.Entry>();
        var (atlases, ahead) = Fonts.Census();
        entries.Add(atlases);
        entries.Add(ahead);
        entries.Add(UiGpu.Census());
        _scene.Census(entries);
        entries.Add(new CacheCensus.Entry("render targets", _offscreen is { Bytes: > 0 } ? 1 : 0, _offscreen?.Bytes ?? 0));
        entries.Add(_audio?.Census() ?? new CacheCensus.Entry("sound buffers", 0, 0));
        return new CacheCensus(entries);
    }

    /// <summary>Draws the current frame again and returns the portrait view's pixels (edges smoothed by
    /// drawing the 3D view at twice the size when the window has no multisampling).</summary>
    public Texture CaptureFrame()
    {
        if (_host == null) throw new InvalidOperationException("No host attached to the window.");
        _captureNext = true;
        Render(_host);
        var t = _capture!;
        _capture = null;
        return t;
    }

    /// <summary>Draws the current frame again and returns the whole window's pixels, letterbox bars included.</summary>
    internal Texture CaptureWindow()
    {
        _captureWindow = true;
        try { return CaptureFrame(); }
        finally { _captureWindow = false; }
    }

    /// <summary>Saves the portrait view of the last frame (drawn again) as PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        if (_disposed || _host == null) return false;
        try { CaptureFrame().SavePng(path); return true; }
        catch (Exception e) { _host.Log.Warning($"Screenshot '{path}' failed: {e.Message}"); return false; }
    }

    private static Texture ReadView(int vx, int vy, int vw, int vh)
    {
        RL.Rlgl.DrawRenderBatchActive();
        var img = RL.Raylib.LoadImageFromScreen();
        try
        {
            // The framebuffer can be larger than the window on high-density screens.
            float sx = img.Width / (float)Math.Max(1, RL.Raylib.GetScreenWidth()), sy = img.Height / (float)Math.Max(1, RL.Raylib.GetScreenHeight());
            var crop = new RL.Rectangle(vx * sx, vy * sy, Math.Max(1, vw * sx), Math.Max(1, vh * sy));
            RL.Raylib.ImageCrop(ref img, crop);
            if (img.Format != RL.PixelFormat.UncompressedR8G8B8A8) RL.Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
            var t = new Texture(img.Width, img.Height) { Name = "Frame", Mipmaps = false };
            new ReadOnlySpan<byte>(img.Data, t.Rgba.Length).CopyTo(t.Rgba);
            // The window has no use for alpha; keep captures opaque like the screen.
            for (int i = 3; i < t.Rgba.Length; i += 4) t.Rgba[i] = 255;
            return t;
        }
        finally { RL.Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        FinishFrame();
        SavePlacement();
        _disposed = true;
        _audio?.Dispose();
        _offscreen?.Dispose();
        _scene.Dispose();
        UiGpu.ReleaseAll();
        PointerButtonEvents.Uninstall();
        RL.Raylib.CloseWindow();
        _logHost = null;
        _open = 0;
    }
}
