using System.Numerics;
using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>A built-in player for demos and soak runs. It drives the same pointer a person uses: taps
/// through the screens, drags to steer towards balls of its own number and away from spikes and water,
/// and taps the speed bar when the needle is near the middle.</summary>
public class Autoplayer : Component
{
    /// <summary>Canvas units of drag per frame for each unit of sideways error.</summary>
    public float steerGain = 6f;
    public float lookAhead = 22f;

    private bool _held;
    private Vector2 _pointer;
    private int _tapFrames;
    private float _cooldown;

    protected override void OnEnable() => EngineHost.Current.Input.Driver = Drive;

    protected override void OnDisable()
    {
        var input = EngineHost.CurrentOrNull?.Input;
        if (input != null && input.Driver == Drive) input.Driver = null;
    }

    private InputSnapshot Drive(InputSnapshot device)
    {
        device.PointerHeld = _held;
        device.PointerPosition = _pointer;
        return device;
    }

    private static Vector2 Screen(Vector2 canvas) => UiInput.CanvasToView(canvas);

    protected override void Update()
    {
        if (_cooldown > 0) _cooldown -= Time.UnscaledDeltaTime;
        // A tap is one frame down, then up.
        if (_tapFrames > 0)
        {
            _tapFrames--;
            _held = _tapFrames > 0;
            return;
        }

        var ui = UIManager.Instance;
        var gm = GameManager.Instance;
        if (ui == null || gm == null || ui.IsChanging) { _held = false; return; }

        if (ui.Temporary is { IsShown: true } && _cooldown <= 0)
        {
            Tap(new Vector2(UiInput.CanvasSize.X / 2f, UiInput.CanvasSize.Y * 0.45f));
            _cooldown = 0.8f;
            return;
        }

        var hud = ui.uiGameplay;
        if (hud != null && hud.IsTimer)
        {
            float a = hud.NeedleAngle;
            float lean = a > 180 ? a - 360 : a;
            if (_held) _held = false;
            else if (MathF.Abs(lean) < 4f) Tap(new Vector2(UiInput.CanvasSize.X / 2f, UiInput.CanvasSize.Y * 0.25f));
            return;
        }

        var player = gm.levelController?.playerMove;
        if (!gm.IsGameplay || player == null || player.isFinish) { _held = false; return; }
        Steer(player);
    }

    private void Tap(Vector2 canvas)
    {
        _pointer = Screen(canvas);
        _held = true;
        _tapFrames = 2;
    }

    private void Steer(PlayerMovement player)
    {
        var p = player.Transform.Position;
        float target = TargetX(player, p);
        float vx = player.rb?.Velocity.X ?? 0f;
        float move = steerGain * (target - p.X) - 1.5f * vx;
        if (!_held)
        {
            _held = true;
            _pointer = Screen(new Vector2(UiInput.CanvasSize.X / 2f, UiInput.CanvasSize.Y * 0.2f));
            return;
        }
        var canvas = UiInput.PointerCanvasPosition;
        float x = Math.Clamp(canvas.X + move, 40f, UiInput.CanvasSize.X - 40f);
        // Re-centre the finger when it reaches an edge: lift it and put it down again next frame.
        if (x <= 40f || x >= UiInput.CanvasSize.X - 40f) { _held = false; return; }
        _pointer = Screen(new Vector2(x, canvas.Y));
    }

    /// <summary>The nearest ball ahead with the player's number, else a lane clear of hazards.</summary>
    private static float TargetX(PlayerMovement player, Vector3 p)
    {
        int number = player.mergeBall?.currText ?? -1;
        float best = float.PositiveInfinity, target = 0f;
        foreach (var ball in FindObjectsOfType<MergeBall>())
        {
            if (ball.GameObject == player.GameObject || ball.currText != number) continue;
            float dz = ball.Transform.Position.Z - p.Z;
            if (dz < 1f || dz > 22f || dz >= best) continue;
            best = dz;
            target = ball.Transform.Position.X;
        }
        foreach (var hazard in Hazards())
        {
            var h = hazard.Position;
            float dz = h.Z - p.Z;
            if (dz < -1f || dz > 12f || MathF.Abs(h.X - target) > 1.6f) continue;
            target = h.X > 0 ? h.X - 2.2f : h.X + 2.2f;
        }
        return target;
    }

    private static IEnumerable<Transform> Hazards()
    {
        foreach (var s in FindObjectsOfType<Spike>()) yield return s.Transform;
        foreach (var w in FindObjectsOfType<Water>()) yield return w.Transform;
    }
}
