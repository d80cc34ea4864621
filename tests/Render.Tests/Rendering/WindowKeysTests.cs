using static MergeRoll.Engine.Tests.Rendering.FakeInput;
using RL = Raylib_cs;
using MergeRoll.WindowTests;

namespace MergeRoll.Engine.Tests.Rendering;

/// <summary>Real keys on the real window reach the frame's input as the game reads them: a Tab and an Enter tapped
/// faster than a frame still count, a held arrow steers while it is down and stops when it comes up.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowKeysTests(WindowFixture fixture)
{
    private const uint XkTab = 0xff09, XkReturn = 0xff0d, XkRight = 0xff53;

    [WindowFact]
    public void TappedAndHeldKeysReachTheInput()
    {
        int moves = 0, submits = 0, steering = 0, afterRelease = 0;
        bool released = false;
        var display = IntPtr.Zero;
        try
        {
            fixture.Render(host =>
            {
                display = XOpenDisplay(IntPtr.Zero);
                Assert.NotEqual(IntPtr.Zero, display);
                // Keys go to the window under the pointer (no window manager gives out the focus).
                var at = RL.Raylib.GetWindowPosition();
                XTestFakeMotionEvent(display, -1, (int)at.X + 200, (int)at.Y + 300, 0);
                Tap(display, XkTab);
                Tap(display, XkReturn);
                XTestFakeKeyEvent(display, XKeysymToKeycode(display, XkRight), 1, 0);
                XSync(display, 0);
                int frame = 0;
                host.Input.Driver = s =>
                {
                    frame++;
                    moves += s.FocusMove;
                    if (s.SubmitPressed) submits++;
                    if (released && s.Steer != 0f) afterRelease++;
                    if (!released && s.Steer > 0f && ++steering == 5)
                    {
                        Key(display, XkRight, false);
                        released = true;
                    }
                    // Give the X server a moment between frames, as a real frame would.
                    Thread.Sleep(5);
                    return s;
                };
            }, frames: 60);
        }
        finally
        {
            if (display != IntPtr.Zero)
            {
                if (!released) Key(display, XkRight, false);
                XCloseDisplay(display);
            }
        }
        // The Right arrow's own press counts as a focus move too (the arrows move the focus on screens).
        Assert.Equal(2, moves);
        Assert.Equal(1, submits);
        Assert.True(steering >= 5, $"the held arrow steered for {steering} frames");
        Assert.True(released);
        Assert.True(afterRelease <= 2, $"still steering {afterRelease} frames after the key came up");
    }

    private static void Tap(IntPtr display, uint keysym)
    {
        Key(display, keysym, true);
        Key(display, keysym, false);
    }

    private static void Key(IntPtr display, uint keysym, bool down)
    {
        XTestFakeKeyEvent(display, XKeysymToKeycode(display, keysym), down ? 1 : 0, 0);
        XSync(display, 0);
    }
}
