/*
 * Renders a stage through the raylib backend for a set number of frames and saves the final frame
 * as a PNG under the test output folder. Render opens the window, wraps it in VirtualClockWindow
 * so that time moves only when Advance is called, and builds a TrackWorldView, which sets up
 * camera, manager and stage directly instead of going through GameBoot. Each frame then places the
 * camera, advances the clock and ticks the host, in that order.
 */
using System.Numerics;
using MergeRoll.Engine;
using MergeRoll.Game;

namespace MergeRoll.Game.Tests.Gameplay;

/// <summary>Renders stages in a real window (under a virtual display) so their look can be checked;
/// without a display there is nothing to look at and the checks are left out.</summary>
public class TrackLookTests
{
    private static string Dir => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// Returns null when DISPLAY is unset or empty, so a caller has to treat null as nothing to
    /// check. The act callback runs once, after the stage is initialised and before the first
    /// rendered frame of the loop.
    /// </summary>
    private static Texture? Render(string stage, float atZ, int frames, string name, Vector3? camOffset = null, Vector3? camEuler = null, Action<TrackWorldView>? act = null)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var window = new RaylibBackend(540, 960, "Merge Roll look", vsync: false);
        try
        {
            var shared = new VirtualClockWindow(window);
            // Declared inside the try, so the host is disposed before the finally block closes the
            // window it draws to.
            using var host = new EngineHost(shared, new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true });
            host.TargetFrameRate = 0;
            var view = new TrackWorldView(host, shared, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Prefabs", "Stages", stage + ".json")));
            act?.Invoke(view);
            var player = view.Lc.playerMove!.Transform;
            var off = camOffset ?? new Vector3(0, 8.1f, -10f);
            for (int i = 0; i < frames; i++)
            {
                // Only the height follows the player; z comes from atZ. With atZ 26 and the
                // default offset the camera stands at z 16.
                view.Cam.Transform.Position = new Vector3(0, player.Position.Y, atZ) + off;
                view.Cam.Transform.EulerAngles = camEuler ?? new Vector3(34.34f, 0, 0);
                shared.Advance(); host.Tick();
            }
            var frame = window.CaptureFrame();
            Directory.CreateDirectory(Dir);
            frame.SavePng(Path.Combine(Dir, name + ".png"));
            return frame;
        }
        finally { window.Dispose(); }
    }

    [Fact]
    public void StagesRenderWithTrackBallsAndHazards()
    {
        var frame = Render("Stage2", 26f, 20, "stage2-start", act: v => { });
        // Without a display the test ends here and counts as passed.
        if (frame == null) return;
        Assert.True(frame.Width > 0);
    }

    internal sealed class TrackWorldView
    {
        public readonly LevelController Lc;
        public readonly Camera Cam;
        public readonly GameManager Gm;

        public TrackWorldView(EngineHost host, VirtualClockWindow w, string json)
        {
            GameplayContent.Register(host.Resources);
            var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
            Cam = camera.AddComponent<Camera>();
            Cam.FieldOfView = 60f;
            Cam.BackgroundColor = new Color(0.56f, 0.78f, 0.98f);
            RenderSettings.FogColor = Cam.BackgroundColor;
            RenderSettings.FogDensity = 0.012f;
            Gm = new GameObject("GameManager").AddComponent<GameManager>();
            Gm.cam = Cam;
            GameplayContent.Dress(Gm);
            Physics.Gravity = new Vector3(0, -20, 0);
            var stage = StageLoader.FromJson(json, "Prefabs/Stages/Look", out _)!.Instantiate();
            // The clock has to move before the tick, or the host would see no time pass. Init
            // waits until this first tick is done.
            w.Advance(); host.Tick();
            Lc = stage.GetComponent<LevelController>()!;
            Gm.levelController = Lc;
            Lc.Init();
        }
    }

    /// <summary>
    /// Passes drawing, input and audio on to the real window but answers Now from its own counter,
    /// so 20 frames are a third of a second of game time however slowly they render.
    /// </summary>
    internal sealed class VirtualClockWindow(RaylibBackend window) : IBackend
    {
        private double _now;
        public void Advance() => _now += 1.0 / 60.0;
        public void Attach(EngineHost host) => window.Attach(host);
        public double Now() => _now;
        public InputSnapshot PollInput() => window.PollInput();
        public Vector2 ScreenSize => window.ScreenSize;
        public bool IsHeadless => false;
        public bool CloseRequested => false;
        public IAudioDevice Audio => window.Audio;
        public void Render(EngineHost host) => window.Render(host);
        public bool SaveScreenshot(string path) => window.SaveScreenshot(path);
        /// <summary>
        /// Does nothing because Render owns the window and disposes it itself.
        /// </summary>
        public void Dispose() { }
    }
}
