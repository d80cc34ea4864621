/*
 * Compares the two ways the backend can present a frame: at once, or held back until the next
 * frame begins. The same ball is rendered in both modes and must match byte for byte, then a host
 * is stepped by hand to watch FramePending between frames. Pipelined belongs to the shared
 * backend, so it is read first and restored at the end, and the backend is reached through
 * window.Invoke.
 */
using System.Numerics;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;

namespace MergeRoll.Engine.Tests.Rendering;

/// <summary>On software GL a frame is shown at the start of the next one, so the next frame's game work runs
/// while its pixels fill; what it shows must not change, and a covering screen still shows at once.</summary>
[Collection(WindowCollection.Name)]
public sealed class PresentTests(WindowFixture window)
{
    private static void Ball(EngineHost host)
    {
        SceneRenderingTests.AddCamera(host);
        SceneRenderingTests.AddMesh(Mesh.Sphere, Color.Red, new Vector3(0.3f, 0.2f, 0f), scale: 2f);
    }

    [WindowFact]
    public void A_pipelined_frame_waits_for_the_next_and_shows_the_same_picture()
    {
        bool initial = window.Invoke(() => window.Backend.Pipelined);
        try
        {
            var renderer = window.Invoke(() => window.Backend.Renderer);
            // Either mode is accepted at the start, as long as it is on exactly when the
            // renderer's name is one of these two software rasterisers.
            Assert.Equal(renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase), initial);

            window.Invoke(() => window.Backend.Pipelined = false);
            var serial = window.Render(Ball, frames: 3);
            window.Invoke(() => window.Backend.Pipelined = true);
            var pipelined = window.Render(Ball, frames: 3);
            Assert.Equal(serial.Width, pipelined.Width);
            Assert.True(serial.Rgba.AsSpan().SequenceEqual(pipelined.Rgba), "the pictures differ");
            Assert.True(Pixels.Count(pipelined, c => Pixels.Reddish(c)) > 1000, "the ball is drawn");

            window.Invoke(() =>
            {
                var backend = window.Backend;
                var clock = new VirtualClockWindow(backend);
                // Stepping by hand lets the flag be read between one frame and the next.
                using var host = new EngineHost(clock, new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true });
                Ball(host);
                clock.Step(host);
                Assert.True(backend.FramePending, "a frame of the 3D view waits for the next");
                // This step shows the waiting frame and then leaves its own waiting, so the flag
                // is true again.
                clock.Step(host);
                Assert.True(backend.FramePending);
                // Shows the waiting frame without running another, which clears the flag.
                backend.FinishFrame();
                Assert.False(backend.FramePending);

                // A loading screen over the view is shown in its own frame.
                var canvas = new GameObject("Canvas").AddComponent<Canvas>();
                var cover = new GameObject("Cover");
                cover.Transform.SetParent(canvas.Transform, false);
                cover.AddComponent<RectTransform>().Stretch();
                cover.AddComponent<Image>().Color = Color.White;
                // Pipelining is still on here, so the cover alone makes the difference.
                clock.Step(host);
                Assert.False(backend.FramePending, "a covered frame is shown at once");
            });
        }
        finally { window.Invoke(() => window.Backend.Pipelined = initial); }
    }
}
