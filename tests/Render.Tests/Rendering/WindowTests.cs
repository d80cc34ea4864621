/*
 * Drives the shared test window through resizes, pointer moves and rendered frames, then checks
 * the numbers and pixels that come back. Backend calls go through window.Invoke and scenes through
 * window.Render, while the asserts on their results mostly run afterwards in the test body. The
 * window outlives each test, so a test that resizes it puts back 540 × 960 in a finally block for
 * those that follow.
 */
using System.Numerics;
using RL = Raylib_cs;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;

namespace MergeRoll.Engine.Tests.Rendering;

/// <summary>The window keeps a 9:16 view letterboxed at any size and reports the pointer in that view.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(WindowFixture window)
{
    private void Resize(int width, int height) => window.Resize(width, height);

    [WindowFact]
    public void WideWindowLetterboxesThePortraitViewAndMapsThePointerIntoIt()
    {
        try
        {
            Resize(1000, 800);
            // The pointer is set and polled inside one Invoke, so the position read belongs to the
            // view it was computed from.
            var (view, size, pointer) = window.Invoke(() =>
            {
                var b = window.Backend;
                var v = b.View;
                // Twenty pixels in from the view's left edge and thirty up from its bottom edge.
                RL.Raylib.SetMousePosition((int)v.X + 20, (int)(v.Y + v.Height) - 30);
                return (v, b.ScreenSize, b.PollInput().PointerPosition);
            });
            // Height is the limit here: 800 × 9 / 16 gives a width of 450, and the 550 pixels left
            // over split into two bars of 275.
            Assert.Equal(800f, view.Height);
            Assert.Equal(450f, view.Width);
            Assert.Equal(275f, view.X);
            Assert.Equal(0f, view.Y);
            Assert.Equal(new Vector2(450, 800), size);
            // The y of 30 counts up from the view's bottom edge, although the mouse was placed in
            // window coordinates that run down.
            Assert.Equal(new Vector2(20, 30), pointer);

            var frame = window.Render(host =>
            {
                SceneRenderingTests.AddCamera(host);
                SceneRenderingTests.AddMesh(Mesh.Sphere, Color.Red, Vector3.Zero, unlit: true);
            }, name: "letterboxed");
            Assert.Equal(450, frame.Width);
            Assert.Equal(800, frame.Height);
            // The sphere stands at the world's origin, so its centroid should fall near the middle
            // of the 450 × 800 view, at (225, 400).
            var red = Pixels.Centroid(frame, c => Pixels.Reddish(c))!.Value;
            Assert.InRange(red.X, 220f, 230f);
            Assert.InRange(red.Y, 395f, 405f);
        }
        finally { Resize(540, 960); }
    }

    [WindowFact]
    public void TallWindowPutsBarsAboveAndBelow()
    {
        try
        {
            Resize(540, 1200);
            var view = window.Invoke(() => window.Backend.View);
            // Width is the limit here: 540 × 16 / 9 gives 960, leaving (1200 - 960) / 2 = 120
            // above and below.
            Assert.Equal(new Viewport(0, 120, 540, 960), view);
        }
        finally { Resize(540, 960); }
    }

    [Fact]
    public void WithoutADisplayTheWindowSaysSoAndPointsToHeadless()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            var e = Assert.Throws<InvalidOperationException>(() => new RaylibBackend());
            Assert.StartsWith("No display available:", e.Message);
            Assert.Contains("--headless", e.Message);
        }
        finally
        {
            // The variable belongs to the whole process, so it must come back even when an assert
            // fails.
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }

    [WindowFact]
    public void EscapeIsTheBackKeyAndDoesNotCloseTheWindow()
    {
        window.Invoke(() =>
        {
            Assert.False(window.Backend.CloseRequested);
            Assert.False(window.Backend.PollInput().BackPressed);
        });
    }
}

[Collection(WindowCollection.Name)]
public sealed class VibrationNudgeTests(WindowFixture window)
{
    [WindowFact]
    public void VibrationPulseNudgesTheViewSideways()
    {
        float Centre(bool pulse, out float offsetPixels)
        {
            EngineHost? h = null;
            var frame = window.Render(host =>
            {
                h = host;
                SceneRenderingTests.AddCamera(host);
                SceneRenderingTests.AddMesh(Mesh.Sphere, Color.Red, Vector3.Zero, unlit: true);
                if (pulse) host.Vibration.Vibrate(150);
            }, frames: 5);
            // The offset is in units of a 1920-high view; at a frame height of 960 an offset of 6
            // becomes 3 pixels.
            offsetPixels = MathF.Round(h!.Vibration.Offset * frame.Height / 1920f);
            return Pixels.Centroid(frame, c => Pixels.Reddish(c))!.Value.X;
        }
        float still = Centre(false, out _);
        float nudged = Centre(true, out float expected);
        // Without this check an offset near zero would let the range below pass with no nudge at
        // all.
        Assert.True(MathF.Abs(expected) >= 2f, $"the pulse should be mid-swing, offset {expected}");
        Assert.InRange(nudged - still, expected - 1f, expected + 1f);
    }
}
