using MergeRoll.Engine.Core;

namespace MergeRoll.Game.Gameplay.Looks;

/// <summary>Turns its object about the world's vertical axis at a steady rate (coins on the track).</summary>
public class Spinner : Component
{
    public float degreesPerSecond = 120f;

    protected override void Update() =>
        Transform.Rotation = MathUtil.Euler(0f, degreesPerSecond * Time.DeltaTime, 0f) * Transform.Rotation;
}
