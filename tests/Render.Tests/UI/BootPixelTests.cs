using MergeRoll.Engine.Tests.Rendering;
using MergeRoll.Game;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Game.UI;

namespace MergeRoll.Engine.Tests.UI;

/// <summary>A start as the window shows it: the first frame the game puts on screen is the loading screen,
/// not the bare sky the scene draws before its first screen is up.</summary>
[Collection(WindowCollection.Name)]
public sealed class BootPixelTests(WindowFixture window)
{
    [WindowFact]
    public void TheFirstFrameShownIsTheLoadingScreen()
    {
        string data = Path.Combine(Path.GetTempPath(), "mergeroll-boot-" + Guid.NewGuid().ToString("N"));
        try
        {
            window.Invoke(() =>
            {
                var backend = window.Backend;
                bool pipelined = backend.Pipelined;
                // Shown in the frame that drew it, so the frame drawn again below is the one that was shown.
                backend.Pipelined = false;
                try
                {
                    var w = new VirtualClockWindow(backend);
                    using var host = new EngineHost(w, new HostOptions { Seed = 1, LogToConsole = false, DataDir = data });
                    GameBoot.Start(host);
                    // A frame the test before left waiting is not this game's.
                    backend.FinishFrame();
                    long before = backend.FramesShown;
                    int ticks = 0;
                    while (backend.FramesShown == before && ticks < 120) { w.Step(host); ticks++; }
                    Assert.True(backend.FramesShown > before, "the game showed no frame in two seconds");
                    var frame = backend.CaptureFrame();
                    frame.SavePng(Path.Combine(WindowFixture.ScreenshotDir, "boot-first-frame.png"));

                    var loading = UIManager.Instance!.loadingScreen;
                    Assert.True(loading is { ActiveSelf: true }, $"the first frame shown (tick {ticks}) was drawn before the loading screen was up");
                    // The loading screen's night-blue sky (pixel rows run from the top), against the world's pale day sky.
                    var top = frame.GetPixel(8, 8);
                    Assert.True(top.B < 0.45f && top.R < 0.2f, $"top corner {top} is not the loading screen's sky");
                    var bottom = frame.GetPixel(8, frame.Height - 8);
                    Assert.True(bottom.B < 0.75f && bottom.R < 0.35f, $"bottom corner {bottom} is not the loading screen's sky");
                }
                finally { backend.Pipelined = pipelined; }
            });
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
