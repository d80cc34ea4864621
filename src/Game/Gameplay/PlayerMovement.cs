using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay.Effects;
using MergeRoll.Game.Gameplay.Looks;
using MergeRoll.Game.Gameplay.Stages;

namespace MergeRoll.Game.Gameplay;

/// <summary>The player's ball: sideways drags (or the steering keys and a gamepad's stick, see
/// <see cref="KeySteering"/>) become a sideways force, the number sets the forward
/// speed, trigger zones give coins and launches, and the finish line bursts the ball into copies.</summary>
public class PlayerMovement : Component
{
    /// <summary>Force per pixel of finger movement in a frame. The pixels are the canvas's reference
    /// pixels (1080 across), so a drag over the same share of the screen steers the same at every
    /// window size, as on the phone the feel was tuned for.</summary>
    public const float SteerFactor = -20f;
    /// <summary>The most finger movement, in reference pixels, that the force of one physics step follows:
    /// with the ball's mass of 1 that is a sideways speed of 20 units/s, 0.4 units a step, less than a
    /// wall and a ball together, so the ball stops at the wall instead of passing through it.</summary>
    public const float MaxDragPerStep = 50f;
    public const float LaunchForce = 800f;
    public const int CoinValue = 50;

    /// <summary>The body's locks: free, side-locked, position-locked, frozen.</summary>
    public const AllowedMotion Free = AllowedMotion.All;
    public const AllowedMotion SideLocked = AllowedMotion.All & ~AllowedMotion.PositionX;
    public const AllowedMotion PositionLocked = AllowedMotion.Rotation;
    public const AllowedMotion Frozen = AllowedMotion.None;

    public MergeBall? mergeBall;
    public Rigidbody? rb;
    public float speed = 5f;
    private float _startPos;
    private float _deltaPos;
    public bool isFinish;
    public bool isRotating;
    private bool _isDrag;
    public string failReason = "";
    private bool _isDuplicate;
    private TrackBounds? _bounds;
    private bool _boundsLooked;
    private float _stepDrag;
    private readonly KeySteering _keys = new();
    private bool _keysEnding;

    /// <summary>Seconds from leaving the track to the revive or lose screen.</summary>
    public const float FallOutDelay = 1f;

    public bool IsDrag => _isDrag;
    public float DeltaPos => _deltaPos;
    public bool IsDuplicate => _isDuplicate;

    protected override void Start()
    {
        mergeBall = GetComponent<MergeBall>();
        rb = GetComponent<Rigidbody>();
    }

    /// <summary>The step consumes the steering force gathered since the last one.</summary>
    protected override void FixedUpdate() => _stepDrag = 0f;

    protected override void Update()
    {
        if (isRotating) Transform.Rotation = MathUtil.Euler(0f, 1f, 0f) * Transform.Rotation;
        var gm = GameManager.Instance;
        if (gm == null || !gm.IsGameplay) return;
        if (isFinish) return;
        if (LeftTheTrack()) { FallOut(); return; }

        var input = Input.Current;
        // Presses and releases are events: both may fall within one frame, in either order.
        bool releasedFirst = input.ReleasedBeforePress;
        if (releasedFirst) EndDrag();
        if (input.PointerDown)
        {
            // A touch that lands on a button is a tap on the interface, not a drag.
            if (!UiInput.IsPointerOverUi)
            {
                _isDrag = true;
                _startPos = ReferenceX(input.PointerPosition.X);
                if (rb != null) rb.Constraints = Free;
            }
        }
        else if (input.PointerHeld && _isDrag)
        {
            float x = ReferenceX(input.PointerPosition.X);
            _deltaPos = _startPos - x;
            _startPos = x;
        }
        if (input.PointerUp && !releasedFirst) EndDrag();
        SteerByKeys(input);

        if (rb == null) return;
        var v = rb.Velocity;
        rb.Velocity = new Vector3(0f, v.Y, speed);
        // Forces wait for the next physics step, and a frame without one hands its force on to the next
        // frame's: what one step receives is capped, or a hard flick would carry the ball through a side
        // wall within that step.
        float drag = Math.Clamp(_stepDrag + _deltaPos, -MaxDragPerStep, MaxDragPerStep) - _stepDrag;
        _stepDrag += drag;
        rb.AddForce(new Vector3(SteerFactor * drag, 0f, 0f), ForceMode.Force);
    }

    /// <summary>Keys and the stick steer as a finger moving by the same pixels would; a drag, while it lasts,
    /// has the ball to itself.</summary>
    private void SteerByKeys(Input input)
    {
        if (_isDrag)
        {
            _keys.Reset();
            _keysEnding = false;
            return;
        }
        bool was = _keys.Active;
        float moved = _keys.Step(input.Steer, Time.DeltaTime);
        if (_keys.Active)
        {
            if (!was && !_keysEnding && rb != null) rb.Constraints = Free;
            _keysEnding = false;
            // A finger moving right shrinks the delta (start minus now).
            _deltaPos = -moved;
        }
        else if (was || _keysEnding)
        {
            // The side locks once a physics step has taken the last push, so a tap within one frame still nudges.
            _deltaPos = 0f;
            _keysEnding = _stepDrag != 0f;
            if (!_keysEnding) EndDrag();
        }
    }

    /// <summary>Reference pixels per screen pixel across.</summary>
    public static float ReferencePerPixel => Screen.Width > 0 ? Canvas.ReferenceResolution.X / Screen.Width : 1f;

    private static float ReferenceX(float screenX) => screenX * ReferencePerPixel;

    private void EndDrag()
    {
        _isDrag = false;
        _deltaPos = 0f;
        if (rb != null) rb.Constraints = SideLocked;
    }

    private bool LeftTheTrack()
    {
        // Looked up once: a stage built without bounds (a test's) has none to keep.
        if (!_boundsLooked)
        {
            _bounds = GetComponentInParent<LevelController>()?.GetComponentInChildren<TrackBounds>();
            _boundsLooked = true;
        }
        return _bounds != null && !_bounds.Contains(Transform.Position);
    }

    /// <summary>The ball left the track (off a side or through the floor): lost the way water loses it,
    /// so the revive or lose screen follows.</summary>
    private void FallOut()
    {
        MergeBall.Vibrate(50);
        failReason = "out";
        var gm = GameManager.Instance;
        if (gm != null) gm.IsGameplay = false;
        StopSteering();
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.Constraints = PositionLocked;
        }
        MDL.Log($"The ball left the track at {Transform.Position}; the run is lost.");
        gm?.FinishGame(false, FallOutDelay);
    }

    // Whatever steered the ball, finger or keys, lets go at once.
    private void StopSteering()
    {
        _isDrag = false;
        _deltaPos = 0f;
        _keys.Reset();
        _keysEnding = false;
    }

    /// <summary>Called by the revive after it moved the ball to a revive point.</summary>
    public void ResetPlayer()
    {
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.Constraints = PositionLocked;
        }
        StopSteering();
        if (mergeBall != null)
        {
            mergeBall.isSpike = false;
            mergeBall.StopSinking();
        }
    }

    /// <summary>The index of the ball's colour among the ball materials.</summary>
    public int GetCurrLetter() => (mergeBall?.currText ?? 0) % MergeBall.ColourCount;

    // Thrown by a launch pad and not yet down again: the landing gets a puff of dust.
    private bool _thrown;

    /// <summary>Where the ball touches the track.</summary>
    private Vector3 Feet() => Transform.Position - new Vector3(0f, StageLayout.BallRadius * MathF.Abs(Transform.LossyScale.Y), 0f);

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        // Down on something below, coming down fast (rolling onto the next piece of track is not a landing).
        if (_thrown && collision.Normal.Y > 0.5f && collision.RelativeVelocity.Y > 3f)
        {
            _thrown = false;
            ParticleManager.Instance?.StartParticle(EffectNames.Land, Feet(), 1f);
        }
        if (other.CompareTag(Tags.Hole))
        {
            isRotating = true;
        }
        else if (other.CompareTag(Tags.Chest))
        {
            MergeBall.Vibrate(100);
            if (rb != null) rb.Constraints = Frozen;
            var chestAnim = other.GetComponent<Animator>();
            if (chestAnim != null) chestAnim.Enabled = true;
            speed = 0f;
            GameManager.Instance?.FinishGame(true, 0f);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var zone = other.GameObject;
        if (zone.CompareTag(Tags.Finish))
        {
            FinishSequence();
        }
        else if (zone.CompareTag(Tags.Coin))
        {
            AudioManager.Instance?.PlaySFX(SFX.COIN);
            MergeBall.Vibrate(25);
            Destroy(zone);
            ParticleManager.Instance?.StartParticle(EffectNames.CoinCollect, Transform.Position, 1.5f, 1f);
            var gm = GameManager.Instance;
            if (gm != null) gm.TempMoney += CoinValue;
        }
        else if (zone.CompareTag(Tags.Jump))
        {
            AdvanceLaunchChallenge();
            AudioManager.Instance?.PlaySFX(SFX.LAUNCH_PAD);
            rb?.AddForce(new Vector3(0f, LaunchForce, 0f), ForceMode.Force);
            ParticleManager.Instance?.StartParticle(EffectNames.Launch, Feet(), 1f);
            _thrown = true;
        }
    }

    private void FinishSequence()
    {
        var gm = GameManager.Instance;
        speed = 0f;
        if (gm != null && gm.SkinUsed == 8 && mergeBall != null) mergeBall.stopAnimation = true;
        if (rb != null)
        {
            rb.Constraints = Free;
            rb.Velocity = Vector3.Zero;
        }
        if (gm != null) gm.TotalBall = (mergeBall?.currText ?? 0) + 1;
        _deltaPos = 0f;
        isFinish = true;

        Transform.TweenLocalMoveX(0f, 1f);
        Transform.TweenLocalMoveZ(Transform.Position.Z + 12f, 1f).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (rb != null)
            {
                rb.AngularVelocity = Vector3.Zero;
                rb.Velocity = Vector3.Zero;
            }
            Transform.TweenPunchPosition(new Vector3(0.1f, 0f, 0.1f), 1.5f, 10, 1f).OnComplete(Burst);
        });
    }

    /// <summary>The ball bursts into as many copies as the number it shows; only once.</summary>
    private void Burst()
    {
        if (_isDuplicate) return;
        _isDuplicate = true;
        var gm = GameManager.Instance;
        AudioManager.Instance?.PlaySFX(SFX.BURST);
        ParticleManager.Instance?.StartParticle(EffectNames.Firework, Transform.Position, gm?.speedIncreaseEnding ?? 6f, 3f);
        Transform.LocalScale = new Vector3(0.5f);
        gm?.camMove?.SnakeCurveCamera();

        int n = mergeBall?.currText ?? 0;
        var lc = gm?.levelController;
        var copies = new DuplicateBall?[n + 1];
        if (lc != null) lc.duplicateBall = copies;
        var template = gm?.duplicateBall;
        if (template == null) MDL.LogWarning("No copy-ball template: the finish burst releases nothing.");
        var random = EngineHost.Current.Random;
        var spots = BurstSpots(random, template == null ? 0 : n + 1);
        for (int i = 0; i < spots.Length; i++)
        {
            var copy = GameObject.Instantiate(template!, Transform.Position + spots[i], Quaternion.Identity, lc?.Transform);
            copies[i] = copy.GetComponent<DuplicateBall>();
            if (i == n - 1 && gm != null) gm.Player = copy.Transform;
        }
        GameObject.SetActive(false);
    }

    private static float Range(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);

    /// <summary>Closest two copies may start, centre to centre: a copy's width and a little air.</summary>
    public const float BurstGap = 2f * StageLayout.BallRadius * BallLooks.DuplicateScale + 0.05f;
    /// <summary>How far the burst may spread across the platform: its walls stand 5 from the middle.</summary>
    public const float BurstMaxHalfWidth = 4.2f;
    private const int BurstTries = 24;

    /// <summary>Where each of count copies starts, relative to the ball: drawn in a box 4 wide, 1 high and
    /// 1 deep from 2 ahead, none closer to another than <see cref="BurstGap"/>. Copies that start inside
    /// each other are flung apart by the solver, over the walls or back onto the flat where they stop short
    /// of the holes. When a spot cannot be found the box widens to the platform's walls, then deepens down
    /// the ramp.</summary>
    public static Vector3[] BurstSpots(Random random, int count)
    {
        var spots = new Vector3[count];
        float half = 2f, depth = 1f;
        for (int i = 0; i < count; i++)
        {
            for (int tries = 1; ; tries++)
            {
                var o = new Vector3(Range(random, -half, half), Range(random, 0f, 1f), Range(random, 2f, 2f + depth));
                bool clear = true;
                for (int k = 0; k < i && clear; k++) clear = Vector3.DistanceSquared(o, spots[k]) >= BurstGap * BurstGap;
                if (clear) { spots[i] = o; break; }
                if (tries % BurstTries != 0) continue;
                if (half < BurstMaxHalfWidth) half = MathF.Min(BurstMaxHalfWidth, half + BurstGap / 2f);
                else depth += BurstGap / 2f;
            }
        }
        return spots;
    }

    private static void AdvanceLaunchChallenge()
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.IsChallengeDrawn(1, 4)) gm.AdvanceDailyChallenge(1);
    }
}
