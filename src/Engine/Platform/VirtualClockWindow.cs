using System.Numerics;
using MergeRoll.Engine.Audio;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Platform;

/// <summary>A real window on a virtual clock: every frame is exactly <see cref="FrameSeconds"/> of game time
/// however long it takes to draw, so a run repeats frame for frame and a shot taken at a moment lands on the
/// same frame every time. The window is lent: disposing this (as the host's dispose does) leaves it open for
/// the next host, and its owner closes it.</summary>
public sealed class VirtualClockWindow(RaylibBackend window, double frameSeconds = 1.0 / 60.0, IAudioDevice? audio = null) : IBackend, IVirtualClock
{
    private double _now;

    public RaylibBackend Window => window;
    public double FrameSeconds => frameSeconds;
    /// <summary>Whether frames are drawn; off, the game runs on without the window's slow part.</summary>
    public bool Drawing { get; set; } = true;
    /// <summary>Whether the real pointer and keys over the window reach the game; a scripted run (a replay, a
    /// shot) turns this off so that a hand on the desk cannot change it.</summary>
    public bool RealInput { get; set; } = true;
    /// <summary>Bytes the window's drawing has allocated on this thread so far: a frame's allocation splits into the
    /// drawing's and the rest's.</summary>
    public long DrawnBytes { get; private set; }

    public void Advance(double seconds) => _now += seconds;

    /// <summary>Runs the host this many frames.</summary>
    public void Step(EngineHost host, int frames = 1) => VirtualClock.RunFrames(host, frames);

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="maxSeconds"/> of the virtual
    /// clock have passed; whether it holds.</summary>
    public bool RunUntil(EngineHost host, Func<bool> done, double maxSeconds) => VirtualClock.RunUntil(host, done, maxSeconds);

    /// <summary>One drawn frame, for a shot, while <see cref="Drawing"/> is otherwise off.</summary>
    public void StepDrawn(EngineHost host)
    {
        bool was = Drawing;
        Drawing = true;
        Step(host);
        Drawing = was;
    }

    public void Attach(EngineHost host) => window.Attach(host);
    public double Now() => _now;
    public InputSnapshot PollInput()
    {
        // The window takes its own events (its keys, a resize) either way.
        var input = window.PollInput();
        return RealInput ? input : default;
    }
    public Vector2 ScreenSize => window.ScreenSize;
    public bool IsHeadless => false;
    public bool CloseRequested => false;
    /// <summary>The window's sound device unless another (a silent recording one) was given.</summary>
    public IAudioDevice Audio => audio ?? window.Audio;

    public void Render(EngineHost host)
    {
        if (!Drawing) return;
        // The clock is virtual: a frame-rate cap would only wait.
        host.TargetFrameRate = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        window.Render(host);
        DrawnBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public bool SaveScreenshot(string path) => window.SaveScreenshot(path);
    public void Dispose() { }
}
