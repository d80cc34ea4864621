/*
 * Builds a playable stage in one constructor call: the host comes first, then the content, camera,
 * game manager and finally the level from its JSON. The finished parts stay in readonly fields for
 * a caller to step and draw. The window is borrowed, so disposing ends the host and leaves the
 * backend to its owner. Fog and gravity go through static members, so they are not held by the
 * instance.
 */
using System.Numerics;
using MergeRoll.Engine.Tests.Rendering;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Gameplay.Stages;

namespace MergeRoll.Engine.Tests.Gameplay;

/// <summary>A stage from its file with the game's content, a camera and a game manager, on its own host on a
/// virtual clock in the window: enough to look at the track without booting the screens.</summary>
internal sealed class TrackWorldView : IDisposable
{
    public readonly RaylibBackend Window;
    public readonly VirtualClockWindow Clock;
    public readonly EngineHost Host;
    public readonly LevelController Lc;
    public readonly Camera Cam;
    public readonly GameManager Gm;

    public TrackWorldView(RaylibBackend window, string stage)
    {
        Window = window;
        var w = Clock = new VirtualClockWindow(window);
        var host = Host = new EngineHost(w, new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true });
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Prefabs", "Stages", stage + ".json"));
        GameplayContent.Register(host.Resources);
        var camera = new GameObject("Main Camera") { Tag = Camera.MainTag };
        Cam = camera.AddComponent<Camera>();
        Cam.FieldOfView = 60f;
        Cam.BackgroundColor = new Color(0.56f, 0.78f, 0.98f);
        RenderSettings.FogColor = Cam.BackgroundColor;
        RenderSettings.FogDensity = 0.012f;
        Gm = new GameObject("GameManager").AddComponent<GameManager>();
        Gm.cam = Cam;
        GameplayContent.Dress(Gm);
        MergeRoll.Engine.Physics.Physics.Gravity = new Vector3(0, -20, 0);
        // A stage that cannot be built comes back as null, and the collected errors become the
        // exception's message.
        var built = StageLoader.FromJson(json, "Prefabs/Stages/Look", out var errors)
            ?? throw new InvalidOperationException(string.Join("\n", errors));
        var root = built.Instantiate();
        // One frame runs on the new objects before the level controller is fetched, given to the
        // manager and initialised, in that order.
        w.Step(host);
        Lc = root.GetComponent<LevelController>()!;
        Gm.levelController = Lc;
        Lc.Init();
    }

    public void Dispose() => Host.Dispose();
}
