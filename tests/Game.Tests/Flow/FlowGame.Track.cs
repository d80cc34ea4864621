using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Gameplay.Effects;
using MergeRoll.Game.Gameplay.Stages;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Flow;

// A booted game on a fixture stage: the stage, its player and balls, and the run's pointer.
internal sealed partial class FlowGame
{
    /// <summary>The level controller and the stage a game made with <see cref="OnStage"/> booted with.</summary>
    public LevelController Lc { get; private set; } = null!;
    public GameObject Stage { get; private set; } = null!;

    /// <summary>A first start booted on one fixture stage, loaded the way the stage load does it: gravity 20 down,
    /// the stage under its parent, the level controller initialised after one physics step.</summary>
    public static FlowGame OnStage(string stageJson, int upgradeLevel = 1, int skin = 0, int width = 540, int height = 960, GameOptions? options = null)
    {
        var template = StageLoader.FromJson(stageJson, "Prefabs/Stages/Stage1", out var errors)
            ?? throw new InvalidOperationException(string.Join("\n", errors));
        // The fixture stage stands in for stage 1, so the game boots and loads it the real way.
        var g = new FlowGame(host => host.Resources.Register(Const.STAGE_PATH + "1", () => template), firstStart: true, width: width, height: height, options: options);
        g.GM.upgradeLevel = upgradeLevel;
        Assert.True(GameBoot.WaitForMenu(g.Host, 10), "the game did not boot");
        if (skin != 0)
        {
            g.GM.SkinUsed = skin;
            g.GM.levelController!.ChangeCharacter(skin);
        }
        g.Lc = g.GM.levelController!;
        g.Stage = g.Lc.GameObject;
        g.RunFrames(1);
        return g;
    }

    public PlayerMovement Player => Lc.playerMove!;
    public MergeBall PlayerBall => Lc.playerMove!.mergeBall!;

    public MergeBall Ball(int i) => Stage.Transform.Find("Balls/Ball" + i)!.GameObject.GetComponent<MergeBall>()!;

    /// <summary>Starts the run the way the menu does: through the run gate into INGAME.</summary>
    public void Play()
    {
        UI.SetActiveTutorial(false);
        Assert.True(RunUntil(() => UI.currState == UISTATE.INGAME && !UI.IsChanging, 2), "the run did not start");
    }

    /// <summary>Whether the run's outcome has led to its screen.</summary>
    public bool Ended => UI.currState is UISTATE.WIN or UISTATE.LOSE or UISTATE.REVIVE;

    /// <summary>Names of the effects standing in the scene now (the particle service puts them at the root).</summary>
    public IEnumerable<string> Particles => Host.Scene.Roots.Where(r => Effects.Names.Contains(r.Name)).Select(r => r.Name);

    public GameObject? StageChild(string path) => Stage.Transform.Find(path)?.GameObject;

    /// <summary>Holds the pointer down at x and drags it by dx pixels over the next frames.</summary>
    public void Drag(float fromX, float dx, int frames)
    {
        float y = Backend.ScreenSize.Y * 0.4f;
        Backend.SetPointer(new Vector2(fromX, y), true);
        RunFrames(1);
        for (int i = 1; i <= frames; i++)
        {
            Backend.SetPointer(new Vector2(fromX + dx * i / frames, y), true);
            RunFrames(1);
        }
    }

    public void Release()
    {
        Backend.SetPointer(Backend.ScreenSize / 2, false);
        RunFrames(1);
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
