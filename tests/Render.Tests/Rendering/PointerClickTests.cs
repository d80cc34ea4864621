using static MergeRoll.Engine.Tests.Rendering.FakeInput;
using RL = Raylib_cs;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Platform;

namespace MergeRoll.Engine.Tests.Rendering;

/// <summary>A real click on the real window, pressed and released before the window reads its input
/// once: both halves reach the input, as events, where the button's state alone shows nothing.</summary>
[Collection(WindowCollection.Name)]
public sealed class PointerClickTests(WindowFixture fixture)
{
    [WindowFact]
    public void AClickWithinOneFrameReachesTheInputAsAPressAndARelease()
    {
        var seen = fixture.Invoke(() =>
        {
            var backend = fixture.Backend;
            Assert.True(PointerButtonEvents.Installed, "the window counts no button events");
            backend.PollInput();
            var at = RL.Raylib.GetWindowPosition();
            var display = XOpenDisplay(IntPtr.Zero);
            Assert.NotEqual(IntPtr.Zero, display);
            try
            {
                XTestFakeMotionEvent(display, -1, (int)at.X + 200, (int)at.Y + 300, 0);
                XTestFakeButtonEvent(display, 1, 1, 0);
                XTestFakeButtonEvent(display, 1, 0, 0);
                XSync(display, 0);
            }
            finally { XCloseDisplay(display); }
            // The window's connection gets the events a moment later; read them as a frame does, without
            // taking a snapshot in between.
            bool held = false;
            for (int i = 0; i < 50; i++)
            {
                Thread.Sleep(20);
                RL.Raylib.PollInputEvents();
                held |= RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left);
            }
            var s = backend.PollInput();
            return (s.Presses, s.Releases, s.PointerHeld, held);
        });
        Assert.Equal((1, 1, false), (seen.Presses, seen.Releases, seen.PointerHeld));
        Assert.False(seen.held, "the state alone never showed the button down");
    }
}
