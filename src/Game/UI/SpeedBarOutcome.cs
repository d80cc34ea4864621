namespace MergeRoll.Game.UI;

/// <summary>What a stop of the speed-bar needle gives the finish run-out: the game-clock factor, the
/// camera's travel time to the counter, the coin-figure multiplier and whether the copies get trails
/// and the boost sound.</summary>
public readonly record struct SpeedBarOutcome(float TimeScale, float CameraSpeed, int Multiplier)
{
    public bool Boost => TimeScale > 8f;

    public static readonly SpeedBarOutcome Fast = new(10f, 6f, 2);
    public static readonly SpeedBarOutcome Slow = new(7f, 8f, 1);
    public static readonly SpeedBarOutcome Best = new(12f, 5f, 3);

    /// <summary>The needle's reading in degrees [0, 360): small values lean one way, values just below
    /// 360 the other. The bands are open, so a reading on an edge falls through to the best row.</summary>
    public static SpeedBarOutcome ForAngle(float a)
    {
        if ((a > 8.7f && a < 26.7f) || (a > 334f && a < 350f)) return Fast;
        if ((a > 26.7f && a < 45f) || (a > 315f && a < 334f)) return Slow;
        return Best;
    }
}
