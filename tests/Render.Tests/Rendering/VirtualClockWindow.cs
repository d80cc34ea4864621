using System.Numerics;
using MergeRoll.Engine.Audio;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;

namespace MergeRoll.Engine.Tests.Rendering;

/// <summary>Lends the fixture's window to one game host on a virtual clock, so frames repeat exactly;
/// disposing it leaves the window open for the next test.</summary>
internal sealed class VirtualClockWindow(RaylibBackend window, double frameSeconds = 1.0 / 60.0) : IBackend
{
    private double _now;
    public void Advance() => _now += frameSeconds;

    /// <summary>Runs the host this many frames of the virtual clock.</summary>
    public void Step(EngineHost host, int frames = 1)
    {
        for (int i = 0; i < frames; i++) { Advance(); host.Tick(); }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="maxFrames"/> have run; whether it holds.</summary>
    public bool RunUntil(EngineHost host, Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !done(); i++) { Advance(); host.Tick(); }
        return done();
    }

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
    public InputSnapshot PollInput() => window.PollInput();
    public Vector2 ScreenSize => window.ScreenSize;
    public bool IsHeadless => false;
    public bool CloseRequested => false;
    public IAudioDevice Audio => window.Audio;
    /// <summary>Whether frames are drawn; off, the game runs on without the window's slow part.</summary>
    public bool Drawing { get; set; } = true;
    public void Render(EngineHost host) { if (Drawing) window.Render(host); }
    public bool SaveScreenshot(string path) => window.SaveScreenshot(path);
    public void Dispose() { }
}
