using System.Numerics;
using MergeRoll.Engine.Audio;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Tools.Replay;

/// <summary>The real window on a virtual 60 Hz clock, uncapped: every frame is 1/60 s of game input however long
/// it takes to draw, so runs are the same every time; drawing is skipped until <see cref="Draw"/> is set (set-up
/// runs fast).</summary>
internal sealed class BenchWindow : IBackend
{
    private readonly RaylibBackend _window;
    private double _now;

    public BenchWindow(int width = 540, int height = 960) =>
        _window = new(width, height, "Merge Roll replay", vsync: false, antialiasing: Antialiasing.Off);

    public RaylibBackend Window => _window;
    public bool Draw { get; set; }

    public void Advance() => _now += 1.0 / 60.0;
    public void Attach(EngineHost host) => _window.Attach(host);
    public double Now() => _now;
    public InputSnapshot PollInput() { _window.PollInput(); return default; }
    public Vector2 ScreenSize => _window.ScreenSize;
    public bool IsHeadless => false;
    public bool CloseRequested => false;
    // The window's own sound device, as the game has it (on a machine without sound it plays nothing).
    public IAudioDevice Audio => _window.Audio;

    public void Render(EngineHost host)
    {
        if (!Draw) return;
        // The game asks for 60 frames a second; a cap would measure the wait.
        host.TargetFrameRate = 0;
        _window.Render(host);
    }

    public bool SaveScreenshot(string path) => _window.SaveScreenshot(path);
    // Each measured game is a host of its own on the one window; the host's dispose must not close it.
    public void Dispose() { }
    public void Close() => _window.Dispose();
}

/// <summary>Waits for the GPU (or the software rasteriser's threads) to finish the frame, so a frame's time
/// includes its pixels.</summary>
internal static class Gl
{
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    public static extern void Finish();
}
