using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;

namespace MergeRoll.Game.Tests.Flow;

/// <summary>A bare stage for flow tests: a player ball at the origin, a finish line 100 ahead and two
/// revive points, with nothing on the track that could end a run on its own.</summary>
internal static class TestStage
{
    public const float FinishZ = 100f;
    public static readonly Vector3[] RevivePoints = { new(3, 0.5f, 20), new(-2, 1.5f, 60) };

    /// <summary>Serves this stage for every stage number, so tests never depend on the shipped stages.</summary>
    public static void RegisterAll(EngineHost host)
    {
        for (int n = 1; n <= Const.TOTAL_LEVEL; n++)
        {
            int number = n;
            host.Resources.RegisterTemplate(Const.STAGE_PATH + n, () => Build(number));
        }
    }

    public static GameObject Build(int number)
    {
        var root = new GameObject("TestStage" + number);
        var lc = root.AddComponent<LevelController>();

        var player = Child(root, "Player", Vector3.Zero);
        player.Tag = Tags.Player;
        player.AddComponent<Rigidbody>().Constraints = AllowedMotion.None;
        player.AddComponent<SphereCollider>();
        player.AddComponent<MergeBall>();
        player.AddComponent<PlayerMovement>();

        lc.finish = Child(root, "Finish", new Vector3(0, 0, FinishZ)).Transform;
        foreach (var p in RevivePoints) lc.revivePoint.Add(Child(root, "Revive", p).Transform);
        return root;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        return go;
    }
}
