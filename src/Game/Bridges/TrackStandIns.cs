// STAND-INS, to be deleted: the flow controller and the stage pieces need each other, so one side has
// to land first. These carry only what the flow code calls, with the stage behaviour it relies on.
// The real LevelController, PlayerMovement, MergeBall, CountBall, Spike, Water and GameplayContent
// replace this whole file (the compiler reports the duplicates the moment they arrive).
using System.Numerics;
using MergeRoll.Engine;

namespace MergeRoll.Game;

public class LevelController : Component
{
    public PlayerMovement? playerMove;
    public Transform? finish;
    public List<Transform> revivePoint = new();
    public List<MergeBall> mergeBalls = new();
    public CountBall? countBall;

    public void Init()
    {
        playerMove = GetComponentInChildren<PlayerMovement>();
        countBall = GetComponentInChildren<CountBall>();
        if (GameManager.Instance is { } gm) gm.Player = playerMove?.Transform;
        mergeBalls = GetComponentsInChildren<MergeBall>().ToList();
    }

    public void UnfreezeBall()
    {
        foreach (var ball in mergeBalls)
            if (ball.GetComponent<Rigidbody>() is { } rb) rb.Constraints = AllowedMotion.All;
    }

    public Transform NearestRevivePoint()
    {
        var self = playerMove?.Transform ?? Transform;
        Transform? best = null;
        float bestDist = float.PositiveInfinity;
        foreach (var r in revivePoint)
        {
            float d = Vector3.DistanceSquared(r.Position, self.Position);
            if (d < bestDist) { bestDist = d; best = r; }
        }
        return best ?? self;
    }

    public void EnableTrail() { }
}

public class PlayerMovement : Component
{
    public MergeBall? mergeBall;
    public Rigidbody? rb;
    public bool isFinish;
    public void ResetPlayer() { }
}

public class MergeBall : Component { public int currText; }
public class CountBall : Component { }
public class Spike : Component { }
public class Water : Component { }

public static class GameplayContent
{
    public static void Register(ResourceManager resources) { }
    public static void Dress(GameManager gm) { }
}
