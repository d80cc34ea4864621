using MergeRoll.Engine.Platform;
using MergeRoll.Game.Gameplay;

namespace MergeRoll.Game.Bot;

/// <summary>The built-in player on the keyboard: it steers with the arrow keys and taps the speed bar with
/// Space, through the same key mapping the window uses.</summary>
public sealed partial class AutoPlayer
{
    // Close enough: a step of the ramp's slowest speed is about this wide.
    private const float KeyDeadZone = 0.06f;

    private readonly KeyMapper _keyMapper = new();
    private int _keysHeld, _keysPressed;
    private float _lastKeyBallX = float.NaN;

    /// <summary>Steers with the keys instead of dragging the pointer.</summary>
    public bool SteerByKeys { get; set; }

    /// <summary>The keys of the next frame into the snapshot the game sees.</summary>
    private void DriveKeys(ref InputSnapshot s)
    {
        _keyMapper.Apply(ref s, _keysPressed, _keysHeld, false, PadButtons.None, PadButtons.None, default);
        _keysPressed = 0;
    }

    private void SteerWithKeys(PlayerMovement pm)
    {
        if (_held) Release();
        var pos = pm.Transform.Position;
        CollectHazards(pm);
        float target = ChooseLane(pm, pos, BallRadius(pm), MathF.Max(pm.speed, 1f));
        TargetX = target;
        float err = target - pos.X;
        // The ball stops when the key is let go: let go once the last frame's slide would carry it past.
        float slide = float.IsNaN(_lastKeyBallX) ? 0f : MathF.Abs(pos.X - _lastKeyBallX);
        _lastKeyBallX = pos.X;
        float near = MathF.Max(KeyDeadZone, slide * 0.5f);
        HoldSteerKey(err > near ? Key.Right : err < -near ? Key.Left : null);
    }

    private void HoldSteerKey(Key? key)
    {
        int want = key is { } k ? KeyMapper.Bit(k) : 0;
        _keysPressed |= want & ~_keysHeld;
        _keysHeld = want;
    }

    /// <summary>Space, for the speed bar.</summary>
    private void TapSubmitKey()
    {
        _keysPressed |= KeyMapper.Bit(Key.Space);
        Clicks++;
    }

    private void StopKeys()
    {
        _keysHeld = 0;
        _lastKeyBallX = float.NaN;
    }
}
