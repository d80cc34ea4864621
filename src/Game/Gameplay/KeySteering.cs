namespace MergeRoll.Game.Gameplay;

/// <summary>Turns a held steering key or a stick's deflection into the sideways finger movement the ball's
/// steering takes, in reference pixels per frame. The speed ramps up over a short while, so a tap nudges
/// the ball and a hold sweeps it across; turning the other way starts the ramp again.</summary>
public sealed class KeySteering
{
    /// <summary>Reference pixels a second at full speed: about 8 units a second, the lane's width.</summary>
    public const float FullSpeed = 1500f;
    /// <summary>Seconds from the first frame of a hold to full speed.</summary>
    public const float RampSeconds = 0.2f;
    /// <summary>The share of full speed the first frame of a hold moves at.</summary>
    public const float StartShare = 0.25f;

    private float _held;
    private float _direction;

    /// <summary>Whether a key or the stick steers this frame.</summary>
    public bool Active => _direction != 0f;

    /// <summary>The movement for a frame of <paramref name="dt"/> game seconds with the axis at
    /// <paramref name="axis"/> (-1 left .. 1 right); positive is to the right.</summary>
    public float Step(float axis, float dt)
    {
        if (axis == 0f) { Reset(); return 0f; }
        if (MathF.Sign(axis) != MathF.Sign(_direction)) _held = 0f;
        _direction = axis;
        _held += dt;
        float share = StartShare + (1f - StartShare) * MathF.Min(1f, _held / RampSeconds);
        return axis * FullSpeed * share * dt;
    }

    public void Reset()
    {
        _held = 0f;
        _direction = 0f;
    }
}
