using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Platform;

/// <summary>A backend whose clock moves only when told to, a fixed frame at a time: the same input gives
/// the same frames however long each takes to run or draw.</summary>
public interface IVirtualClock
{
    /// <summary>Virtual seconds each frame takes.</summary>
    double FrameSeconds { get; }
    /// <summary>Moves the clock on; the host reads it on its next tick.</summary>
    void Advance(double seconds);
}

/// <summary>Runs a host whose backend is an <see cref="IVirtualClock"/> frame by frame.</summary>
public static class VirtualClock
{
    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="maxSeconds"/> of the virtual
    /// clock have passed; whether it holds. It is asked once before each frame and once after the last.</summary>
    public static bool RunUntil(EngineHost host, Func<bool> done, double maxSeconds)
    {
        var clock = Of(host);
        double end = host.Backend.Now() + maxSeconds;
        while (host.Backend.Now() < end)
        {
            if (done()) return true;
            clock.Advance(clock.FrameSeconds);
            host.Tick();
        }
        return done();
    }

    /// <summary>Runs exactly this many frames.</summary>
    public static void RunFrames(EngineHost host, int frames)
    {
        var clock = Of(host);
        for (int i = 0; i < frames; i++)
        {
            clock.Advance(clock.FrameSeconds);
            host.Tick();
        }
    }

    private static IVirtualClock Of(EngineHost host) => host.Backend as IVirtualClock
        ?? throw new InvalidOperationException($"The host's backend ({host.Backend.GetType().Name}) runs on the real clock; only a virtual clock can be stepped.");
}
