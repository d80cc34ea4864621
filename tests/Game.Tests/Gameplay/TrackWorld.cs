using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Gameplay.Effects;
using MergeRoll.Game.Gameplay.Stages;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Gameplay;

/// <summary>A headless game with one stage loaded the way the stage load does it: gravity 20 down,
/// the stage under its parent, the level controller initialised after one physics step.</summary>
internal sealed class TrackWorld : IDisposable
{
    public readonly HeadlessBackend Backend;
    public readonly EngineHost Host;
    public readonly GameManager Gm;
    public readonly LevelController Lc;
    public readonly GameObject Stage;

    public TrackWorld(string stageJson, int upgradeLevel = 1, int skin = 0, int width = 540, int height = 960)
    {
        Backend = new HeadlessBackend(width, height);
        Host = new EngineHost(Backend, new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true });
        var template = StageLoader.FromJson(stageJson, "Prefabs/Stages/Stage1", out var errors)
            ?? throw new InvalidOperationException(string.Join("\n", errors));
        // The fixture stage stands in for stage 1, so the game boots and loads it the real way.
        Host.Resources.Register(Const.STAGE_PATH + "1", () => template);
        GameBoot.Start(Host);
        Gm = GameManager.Instance!;
        Gm.upgradeLevel = upgradeLevel;
        if (!GameBoot.WaitForMenu(Host, 10))
            throw new InvalidOperationException("the game did not boot");
        if (skin != 0)
        {
            Gm.SkinUsed = skin;
            Gm.levelController!.ChangeCharacter(skin);
        }
        Lc = Gm.levelController!;
        Stage = Lc.GameObject;
        Step();
    }

    public PlayerMovement Player => Lc.playerMove!;
    public MergeBall PlayerBall => Lc.playerMove!.mergeBall!;

    public MergeBall Ball(int i) => Stage.Transform.Find("Balls/Ball" + i)!.GameObject.GetComponent<MergeBall>()!;

    /// <summary>Starts the run the way the menu does: through the run gate into INGAME.</summary>
    public void Play()
    {
        var ui = UIManager.Instance!;
        ui.SetActiveTutorial(false);
        if (!RunUntil(() => ui.currState == UISTATE.INGAME && !ui.IsChanging, 2))
            throw new InvalidOperationException("the run did not start");
    }

    public void Step()
    {
        Backend.Advance(Backend.FrameSeconds);
        Host.Tick();
    }

    public void Run(double seconds) => HeadlessBackend.RunFor(Host, seconds);
    public bool RunUntil(Func<bool> p, double seconds) => HeadlessBackend.RunUntil(Host, p, seconds);

    public void Dispose() => Host.Dispose();

    // ---- what the run reported (the one place that knows how the managers record it) ----

    /// <summary>The screen the run's outcome led to (the menu until an outcome arrives).</summary>
    public UISTATE Screen => UIManager.Instance!.currState;
    public bool Ended => Screen is UISTATE.WIN or UISTATE.LOSE or UISTATE.REVIVE;

    /// <summary>Names of the effects standing in the scene now (the particle service puts them at the root).</summary>
    public IEnumerable<string> Particles => Host.Scene.Roots.Where(r => Effects.Names.Contains(r.Name)).Select(r => r.Name);

    public GameObject? StageChild(string path) => Stage.Transform.Find(path)?.GameObject;

    /// <summary>Holds the pointer down at x and drags it by dx pixels over the next frames.</summary>
    public void Drag(float fromX, float dx, int frames)
    {
        float y = Backend.ScreenSize.Y * 0.4f;
        Backend.SetPointer(new Vector2(fromX, y), true);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Backend.SetPointer(new Vector2(fromX + dx * i / frames, y), true);
            Step();
        }
    }

    public void Release()
    {
        Backend.SetPointer(Backend.ScreenSize / 2, false);
        Step();
    }

    /// <summary>A straight flat track from z = -10 to the finish, with the given extra JSON members.</summary>
    public static string Flat(float finish, string extra, int playerIndex = 0) => $$"""
    {
      "track": [ { "z0": -10, "z1": {{finish}}, "y0": 0, "y1": 0 } ],
      "player": { "x": 0, "z": 0, "index": {{playerIndex}} },
      "finish": { "z": {{finish}} }{{(extra.Length > 0 ? "," : "")}}
      {{extra}}
    }
    """;
}
