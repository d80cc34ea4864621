/*
 * Runs the engine host on a headless backend to check its platform services: pointer and back-key
 * edges, vibration, the static Screen and Application settings, and the virtual clock. Tests feed
 * input or settings to the backend or the static classes, advance frames by hand, then read the
 * result from the host or through the static side. No real time passes in the clock tests, because
 * running a frame is what moves the clock on. Input has to be supplied before the frame that
 * should see it.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;

namespace MergeRoll.Engine.Tests.Platform;

public class InputTests
{
    [Fact]
    public void PointerEdgesLastOneFrameAndHeldSpansThem()
    {
        using var t = new TestHost();
        var at = new Vector2(100, 200);
        // Queued actions are played one per frame, so these three calls make a press, a drag and a
        // release in successive frames. The fourth frame finds the queue empty and must show no
        // edges.
        t.Backend.Enqueue(b => b.SetPointer(at, true));
        t.Backend.Enqueue(b => b.SetPointer(at + new Vector2(30, 0), true));
        t.Backend.Enqueue(b => b.SetPointer(at + new Vector2(30, 0), false));
        var frames = new List<(bool Down, bool Held, bool Up, Vector2 Pos)>();
        for (int i = 0; i < 4; i++)
        {
            t.Frame();
            frames.Add((Input.GetMouseButtonDown(), Input.GetMouseButton(), Input.GetMouseButtonUp(), Input.MousePosition));
        }
        Assert.Equal((true, true, false, at), frames[0]);
        Assert.Equal((false, true, false, at + new Vector2(30, 0)), frames[1]);
        Assert.Equal((false, false, true, at + new Vector2(30, 0)), frames[2]);
        Assert.Equal((false, false, false), (frames[3].Down, frames[3].Held, frames[3].Up));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PressAndReleaseWithinOneFrameAreBothSeen(bool heldBefore)
    {
        using var t = new TestHost();
        var at = new Vector2(40, 60);
        t.Backend.SetPointer(at, heldBefore);
        // Two frames let the edge of the first press pass, so that the edges checked later come
        // from the lift and new touch alone.
        t.Frame();
        t.Frame();
        if (heldBefore) { t.Backend.SetPointer(at, false); t.Backend.SetPointer(at, true); } // lifted and touched again
        else t.Backend.Click(at);
        t.Frame();
        var input = t.Host.Input;
        // Both edges show in either case. ReleasedBeforePress tells them apart: true for a lift
        // followed by a new touch, which ends held, and false for a click, which ends released.
        Assert.Equal((true, true, heldBefore, heldBefore), (input.PointerDown, input.PointerUp, input.PointerHeld, input.ReleasedBeforePress));
        t.Frame();
        Assert.Equal((false, false, heldBefore), (input.PointerDown, input.PointerUp, input.PointerHeld));
    }

    [Fact]
    public void TapAndBackKeyAreSeenForExactlyOneFrame()
    {
        using var t = new TestHost();
        // A queued tap spreads over two frames, the press in the first and the release in the
        // second, unlike Click, which puts both into one.
        t.Backend.EnqueueTap(new Vector2(5, 5));
        t.Frame();
        Assert.True(t.Host.Input.PointerDown);
        t.Frame();
        Assert.True(t.Host.Input.PointerUp);

        t.Backend.PressBack();
        t.Frame();
        Assert.True(Input.GetBackKeyDown());
        t.Frame();
        Assert.False(Input.GetBackKeyDown());
    }
}

public class VibrationTests
{
    [Fact]
    public void PulsesAreRecordedAndNudgeTheViewBriefly()
    {
        using var t = new TestHost();
        var v = t.Host.Vibration;
        t.Frame();
        v.Vibrate(50);
        v.Vibrate(0);
        // The zero-length pulse leaves no record.
        Assert.Equal(new[] { 50 }, v.Pulses);
        bool moved = false;
        // Three short frames cover 12.5 ms in all. The results are ORed because the offset may be
        // zero in some of them.
        for (int i = 0; i < 3; i++) { t.Frame(1 / 240.0); moved |= v.Offset != 0f; }
        Assert.True(moved);
        t.Frames(10);
        Assert.Equal(0f, v.Offset);
    }

    [Fact]
    public void SwitchedOffVibrationRecordsNothingAndNudgeOffKeepsTheViewStill()
    {
        using var t = new TestHost();
        var v = t.Host.Vibration;
        v.Enabled = false;
        v.Vibrate(100);
        Assert.Empty(v.Pulses);

        v.Enabled = true;
        v.Nudge = false;
        v.Vibrate(100);
        // The earlier call left nothing behind, so the one entry is from this pulse: recording
        // doesn't depend on Nudge.
        Assert.Single(v.Pulses);
        for (int i = 0; i < 3; i++) { t.Frame(1 / 240.0); Assert.Equal(0f, v.Offset); }
    }
}

public class PlatformServiceTests
{
    [Fact]
    public void ScreenAndApplicationReflectTheHost()
    {
        var backend = new HeadlessBackend(1080, 1920);
        // A fresh GUID keeps the path from clashing with that of another run.
        var dir = Path.Combine(Path.GetTempPath(), "mr-data-" + Guid.NewGuid().ToString("N"));
        using var host = new EngineHost(backend, new HostOptions { Seed = 5, LogToConsole = false, Offline = true, DataDir = dir });
        Assert.Equal(1080, Screen.Width);
        Assert.Equal(1920, Screen.Height);
        Assert.False(Application.InternetReachable);
        Assert.True(Application.IsHeadless);
        Assert.Equal(dir, Application.DataPath);
        // Setting the static property must reach the host, which is read back directly on the next
        // line.
        Application.TargetFrameRate = 30;
        Assert.Equal(30, host.TargetFrameRate);
        Screen.ResolutionScale = 0.5f;
        Assert.Equal(0.5f, host.ResolutionScale);
        Assert.Equal(5, host.Seed);
        // Equal first draws show that the host seeds its generator with 5 and that nothing has
        // drawn from it during start-up.
        Assert.Equal(new Random(5).Next(), host.Random.Next());
    }

    [Fact]
    public void RunUntilStopsWhenThePredicateHoldsOnTheVirtualClock()
    {
        using var t = new TestHost();
        Assert.True(HeadlessBackend.RunUntil(t.Host, () => t.Host.Time.GameTime >= 1.0, 5));
        Assert.InRange(t.Backend.Now(), 1.0, 1.05);
        // The limit counts from this call, not from zero: about 1.0 on the clock plus 0.5 gives
        // the range below.
        Assert.False(HeadlessBackend.RunUntil(t.Host, () => false, 0.5));
        Assert.InRange(t.Backend.Now(), 1.5, 1.56);
        HeadlessBackend.RunFrames(t.Host, 7);
        // A frame advances the clock by 1/60 s, so time times 60 gives the frame count; rounding
        // absorbs floating-point drift.
        Assert.Equal(Math.Round(t.Backend.Now() * 60), t.Host.Time.FrameCount);
    }

    [Theory]
    [InlineData(1, 0)]   // holds at once: no frame runs
    [InlineData(10, 9)]
    [InlineData(int.MaxValue, 30)] // never: the frames that reach the time limit, then once more
    public void RunUntilAsksOnceBeforeEachFrameAndOnceAfterTheLast(int holdsAtAsk, int framesRun)
    {
        // A condition with side effects (a tool that saves a shot when it holds) must see each frame once.
        using var t = new TestHost();
        int asks = 0;
        // The condition counts its own calls. With 10 it holds at the tenth ask, after nine
        // frames; with int.MaxValue it never holds, and 30 frames make 31 asks.
        long frame = t.Host.Time.FrameCount;
        // Frames run until the clock reaches the limit: 29.5 frames' time takes 30.
        VirtualClock.RunUntil(t.Host, () => ++asks >= holdsAtAsk, 29.5 / 60);
        Assert.Equal(framesRun, t.Host.Time.FrameCount - frame);
        Assert.Equal(framesRun + 1, asks);
    }
}
