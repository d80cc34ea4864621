using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Gameplay.Effects;

namespace MergeRoll.Game.Core;

/// <summary>The stage's directory, on the root of every stage: finds the balls and the counter when the
/// stage is loaded, holds the finish line and the revive points, and acts on all balls at once.</summary>
public class LevelController : Component
{
    public PlayerMovement? playerMove;
    public Transform? finish;
    public List<Transform> finishHoles = new();
    public List<Transform> revivePoint = new();
    public Collider? finishCol;
    /// <summary>The floors the finish's copies roll down together (platform, ramp, floor before the holes) and the
    /// cart's floor they come to rest on.</summary>
    public List<Collider> finishFloors = new();
    public List<MergeBall> mergeBalls = new();
    public CountBall? countBall;
    /// <summary>The copies released at the finish line; empty until then.</summary>
    public DuplicateBall?[] duplicateBall = Array.Empty<DuplicateBall?>();

    /// <summary>Called once by the stage load after the stage was created.</summary>
    public void Init()
    {
        playerMove = GetComponentInChildren<PlayerMovement>();
        countBall = GetComponentInChildren<CountBall>();
        var gm = GameManager.Instance;
        if (gm != null) gm.Player = playerMove?.Transform;
        mergeBalls = GetComponentsInChildren<MergeBall>().ToList();
        ChangeCharacter(gm?.SkinUsed ?? 0);
        // The run's own effects, built now under the loading cover rather than when the first coins are picked up
        // and balls merge: a pickup's effect lives 1.5 s, and a row of coins starts a new one every few tenths.
        var effects = ParticleManager.Instance;
        effects?.Prewarm(EffectNames.CoinCollect, CoinEffectsAtOnce);
        effects?.Prewarm(EffectNames.Merge, MergeEffectsAtOnce);
        effects?.Prewarm(EffectNames.Launch, 1);
        effects?.Prewarm(EffectNames.Land, 1);
    }

    /// <summary>The effects a run starts most: a coin picked up, two balls merged (and each copy counted).</summary>
    public const int CoinEffectsAtOnce = 6, MergeEffectsAtOnce = 4;

    /// <summary>Dresses every ball in the skin.</summary>
    public void ChangeCharacter(int skinID)
    {
        foreach (var ball in mergeBalls)
            if (ball != null && !ball.IsDestroyed && !ball.GameObject.IsDestroyed) ball.ChangeSkin(skinID);
    }

    /// <summary>Re-bases every ball's number on the stored upgrade level.</summary>
    public void UpgradeCharacter()
    {
        foreach (var ball in mergeBalls)
            if (ball != null && !ball.IsDestroyed) ball.UpgradeCharacter();
    }

    /// <summary>Releases every ball to move and turn under physics.</summary>
    public void UnfreezeBall()
    {
        foreach (var ball in mergeBalls)
        {
            if (ball == null || ball.IsDestroyed) continue;
            var rb = ball.rb ?? ball.GetComponent<Rigidbody>();
            if (rb != null) rb.Constraints = AllowedMotion.All;
        }
    }

    /// <summary>The revive point closest to the player's ball; the earliest wins a tie. With no revive
    /// points the player's own node.</summary>
    public Transform NearestRevivePoint()
    {
        var self = playerMove?.Transform ?? Transform;
        var p = self.Position;
        Transform? best = null;
        float bestDist = float.PositiveInfinity;
        foreach (var r in revivePoint)
        {
            if (r == null || r.GameObject.IsDestroyed) continue;
            float d = System.Numerics.Vector3.DistanceSquared(r.Position, p);
            if (d < bestDist) { bestDist = d; best = r; }
        }
        return best ?? self;
    }

    /// <summary>Shows the trail of every copy ball.</summary>
    public void EnableTrail()
    {
        foreach (var d in duplicateBall)
            if (d != null && !d.IsDestroyed && d.trail != null) d.trail.GameObject.SetActive(true);
    }
}
