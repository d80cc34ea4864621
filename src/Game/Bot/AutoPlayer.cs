using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Engine.Platform;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Bot;

/// <summary>The built-in player. It plays through the same pointer a person uses: it holds a drag and
/// slides it sideways to steer towards balls with its own number and away from spikes and water, taps
/// the speed bar when the needle is upright, and clicks on through whatever screen follows a result.
/// Used for demos, soak runs, benchmarks and the test that every stage can be won.</summary>
public sealed partial class AutoPlayer : Component
{
    // Steering limits: how fast the bot asks the ball to slide sideways, and how hard it corrects.
    private const float MaxLateralSpeed = 9f;
    private const float Correction = 7f;
    private const float Margin = 0.3f;
    private const float TrackHalfWidth = 4f;
    private const float ClickPause = 0.6f;

    private InputSnapshot _next;
    private bool _held;
    private float _pointerX;
    private float _lastBallX;
    private bool _haveLastBallX;
    private float _gain = float.NaN;
    private float _lastCommand;
    private double _nextClickAt;
    private int _releaseFrames;
    private LevelController? _cachedLevel;
    private readonly List<Hazard> _hazards = new();
    private readonly List<Vector3> _pads = new();
    private readonly List<Vector4> _others = new(); // balls with other numbers: x, y, z, radius
    private float _goalZ = float.MaxValue;
    // Scene scans walk every object of the scene; once a frame for the balls, once a stage for the boxes
    // (the stage builds every spike, water, chest and pad box when it loads, and none is added later).
    private MergeBall[] _balls = Array.Empty<MergeBall>();
    private readonly List<BoxCollider> _stageBoxes = new();
    private LevelController? _boxesLevel;

    /// <summary>Taps and clicks made, for logs and tests.</summary>
    public int Clicks { get; private set; }

    /// <summary>Where the bot last wanted the ball, for debugging overlays and tests.</summary>
    public float TargetX { get; private set; }

    /// <summary>Why the bot chose its last target: "goal", "pad", "clear" or "hold".</summary>
    public string Reason { get; private set; } = "";

    internal IEnumerable<string> DescribeHazards() => _hazards.Select(h => $"{(h.IsWater ? "water" : "spike/chest")} x[{h.MinX:0.0},{h.MaxX:0.0}] z[{h.MinZ:0.0},{h.MaxZ:0.0}] top {h.TopY:0.0}");

    private readonly record struct Hazard(float MinX, float MaxX, float MinZ, float MaxZ, float TopY, bool IsWater);

    protected override void Awake()
    {
        var host = EngineHost.Current;
        host.Input.Driver = Drive;
        _next.PointerPosition = host.Backend.ScreenSize * new Vector2(0.5f, 0.35f);
    }

    protected override void OnDestroy()
    {
        var host = EngineHost.CurrentOrNull;
        if (host != null && host.Input.Driver == Drive) host.Input.Driver = null;
    }

    private InputSnapshot Drive(InputSnapshot device)
    {
        var s = _next;
        // The keyboard stays the person's: Escape and fullscreen still work in a demo.
        s.BackPressed = device.BackPressed || _backNext;
        _backNext = false;
        s.FullscreenToggle = device.FullscreenToggle;
        s.PausePressed = device.PausePressed;
        s.Unfocused = device.Unfocused;
        if (SteerByKeys) DriveKeys(ref s);
        return s;
    }

    // Decides the pointer for the next frame, after everything of this frame has run.
    protected override void LateUpdate()
    {
        var gm = GameManager.Instance;
        var screen = EngineHost.Current.Backend.ScreenSize;
        if (gm == null) { Release(); return; }

        NoteScreens();
        // A tour step in the middle of a tap owns the pointer.
        if (_scripted) return;
        if (WatchAd()) return;

        var pm = gm.levelController?.playerMove;
        if (gm.IsGameplay && pm != null && pm.GameObject.ActiveInHierarchy && !pm.isFinish && Time.TimeScale > 0f)
        {
            if (Intent == RunIntent.Lose) SteerToLose(pm, screen);
            else if (SteerByKeys) SteerWithKeys(pm);
            else Steer(gm, pm, screen);
            return;
        }
        _haveLastBallX = false;
        StopKeys();

        if (TryTapSpeedBar()) return;

        // Past the finish line the copies roll on their own; nothing to do but wait for the result.
        var ui = UIManager.Instance;
        if (ui == null || ui.IsChanging || (ui.currState == UISTATE.INGAME && pm != null && pm.isFinish)) { Release(); return; }

        // On tour the steps press the buttons; only the upgrade tutorial, which allows nothing else, is
        // followed whatever step plays.
        if (TourMode)
        {
            if (_held) { Release(); return; }
            if (ui.uiMenu is { IsUpgradeTutorialShown: true } && Reachable(ButtonNames.Upgrade) is { } up && EngineHost.Current.Time.RealTime >= _nextClickAt)
                Click(up, EngineHost.Current.Time.RealTime);
            return;
        }
        ClickThrough(screen);
    }

    private void Press(Vector2 at)
    {
        _held = true;
        _pointerX = at.X;
        _next.PointerHeld = true;
        _next.PointerPosition = at;
    }

    private void Release()
    {
        _held = false;
        _next.PointerHeld = false;
    }

    private Scene Scene() => GameObject.Scene ?? EngineHost.Current.Scene;
}
