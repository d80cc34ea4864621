using System.Numerics;
using MergeRoll.Engine.Audio;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;

namespace MergeRoll.Tools.Shots;

/// <summary>The real window on a virtual clock: every frame is exactly 1/60 s however slowly the
/// virtual display draws, so a shot taken "when the speed bar shows" lands on the same frame every
/// time. Frames are drawn only when asked for (drawing is the slow part under a software renderer);
/// the game runs silent.</summary>
public sealed class SteppedWindow : IBackend
{
    private readonly RaylibBackend _window = new(540, 960, "Merge Roll shots", vsync: false);
    private readonly RecordingAudioDevice _audio = new();
    private double _now;

    public double FrameSeconds { get; set; } = 1.0 / 60.0;
    /// <summary>Draw every frame (for watching); otherwise only the frames that are saved.</summary>
    public bool DrawEveryFrame { get; set; }

    public void Advance() => _now += FrameSeconds;

    /// <summary>Plays frames until <paramref name="until"/> holds or <paramref name="maxSeconds"/> of the host's clock
    /// have passed; true if it held.</summary>
    public bool RunUntil(EngineHost host, Func<bool> until, double maxSeconds)
    {
        double end = host.Time.RealTime + maxSeconds;
        while (host.Time.RealTime < end)
        {
            Advance();
            host.Tick();
            if (until()) return true;
        }
        return false;
    }
    public void Attach(EngineHost host) => _window.Attach(host);
    public double Now() => _now;
    public InputSnapshot PollInput() { _window.PollInput(); return default; }
    public Vector2 ScreenSize => _window.ScreenSize;
    public bool IsHeadless => false;
    public bool CloseRequested => false;
    public IAudioDevice Audio => _audio;
    public void Render(EngineHost host) { if (DrawEveryFrame) _window.Render(host); }
    public bool SaveScreenshot(string path) => _window.SaveScreenshot(path);
    public void Dispose() => _window.Dispose();
}
