/*
 * Fills the coin label once at start from the current multiplier and count, then turns the figure
 * towards the camera each frame; CountBall rewrites the label as the count grows.
 */
using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Game.Core;

namespace MergeRoll.Game.Gameplay;

/// <summary>The floating coin figure over a finish counter; always turned to the camera.</summary>
public class CoinReward : Component
{
    public Animator? anim;
    public Label3D? coinReward;

    protected override void Start()
    {
        anim = GetComponentInChildren<Animator>();
        var gm = GameManager.Instance;
        if (coinReward != null && gm != null)
            coinReward.Text = CountBall.CoinText(CountBall.CoinAmount(gm.Multiplier, gm.CountBall));
    }

    protected override void Update()
    {
        var cam = GameManager.Instance?.cam;
        if (cam == null) return;
        var target = cam.Transform.Position;
        var dir = target - Transform.Position;
        // Skips a camera less than 0.0001 units away, where normalizing the near-zero offset would
        // give no usable direction.
        if (dir.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }
}
