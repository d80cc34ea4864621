using MergeRoll.Game.Gameplay.Looks;

namespace MergeRoll.Game.Gameplay.Stages;

/// <summary>Measures shared by the stage loader and the validator: track pieces and the finish zone
/// that the loader builds after the finish line.</summary>
public static class StageLayout
{
    public const float DefaultWidth = 8f;
    public const float TrackThickness = 1f;
    public const float WallHeight = 1.2f;
    public const float WallThickness = 0.4f;
    /// <summary>Radius of a ball at scale 1.</summary>
    public const float BallRadius = 0.5f;
    /// <summary>Balls grow to this factor at most (index 25).</summary>
    public const float MaxBallScale = 1f + 0.064f * 25f;
    public const float SpikeHeight = 0.25f;
    public const float WaterHeight = 0.12f;
    public const float JumpHeight = 1.2f;
    public const float CoinLift = 1.1f;
    public const float ContinuityTolerance = 0.01f;

    // The finish zone, measured from the finish line at z = F. The ball tweens 12 units past the line
    // and bursts there, so the platform runs on, nearly flat, before the ramp takes the copies down.
    public const float FinishWidth = 10f;
    public const float PlatformLength = 11f;
    public const float RampLength = 16f;
    public const float FloorLength = 7f;
    public const float SlotLength = 3f;
    /// <summary>The finish floor and the counter's cart stand at fixed heights: the finish camera
    /// frames the counter from a fixed height, so the finish line must be near height 0.</summary>
    public const float FloorY = -6f;
    /// <summary>The platform and the finish floor fall gently towards the holes: a copy slowed in the crowd
    /// must not come to rest short of them.</summary>
    public const float PlatformDrop = 0.5f;
    public const float FloorDrop = 0.4f;
    public const float CartFloorY = -12f;
    /// <summary>How high over the cart's floor the shaft from the holes ends; the counter reaches up to it, so
    /// a copy that comes to rest on the heap under the shaft is in the counter too.</summary>
    public const float ShaftClearance = 1.9f;
    public const float MinFinishHeight = -2f;
    public const float MaxFinishHeight = 4f;
    public const int MaxHoles = 5;
    /// <summary>The narrowest hole in the finish slot: two copies side by side and a little air.</summary>
    public const float MinHoleWidth = 2f * 2f * BallRadius * BallLooks.DuplicateScale + 0.1f;

    public static float RampStart(float f) => f + PlatformLength;
    public static float FloorStart(float f) => RampStart(f) + RampLength;
    public static float SlotStart(float f) => FloorStart(f) + FloorLength;
    public static float SlotEnd(float f) => SlotStart(f) + SlotLength;
    /// <summary>Centre of the counter, under the hole slot.</summary>
    public static float CounterZ(float f) => (SlotStart(f) + SlotEnd(f)) / 2f;

    // Bounds of a stage file, several times what the shipped stages use (track up to 461 units long, 8 wide,
    // heights 0 to 20, balls up to index 21, coins up to 4 above the surface), so a typo such as an extra
    // few zeros is refused instead of built.
    /// <summary>Where the track may lie along z: a short run-up behind the start, the finish within reach.</summary>
    public const float MinTrackZ = -100f;
    public const float MaxTrackZ = 2000f;
    /// <summary>Track surface heights, up or down.</summary>
    public const float MaxTrackHeight = 100f;
    public const float MaxTrackWidth = 20f;
    /// <summary>A ball's index: numbers past it look alike, since balls stop growing there.</summary>
    public const int MaxBallIndex = MergeBall.MaxSizeIndex;
    /// <summary>Height of a piece above the surface: a launch pad throws the ball about 6 units high.</summary>
    public const float MaxSpotHeight = 10f;

    /// <summary>How far before a full-width pool a launch pad must stand so the ball can clear it.</summary>
    public const float JumpReach = 14f;
    /// <summary>A pool counts as blocking when the free lane beside it is narrower than a grown ball.</summary>
    public static float MinLane => 2f * BallRadius * 1.6f;
}
