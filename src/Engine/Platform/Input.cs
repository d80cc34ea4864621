using System.Numerics;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Platform;

/// <summary>Pointer, keys and gamepad for one frame. Pointer positions are screen pixels, origin bottom-left
/// (y up), as the game's canvas math expects.</summary>
public sealed class Input
{
    private readonly IBackend _backend;
    private InputSnapshot _now, _prev;

    internal Input(IBackend backend) { _backend = backend; }

    /// <summary>Replaces the device's input frame by frame (a built-in player drives the same pointer a
    /// person uses). Gets the device snapshot, returns the one the game sees.</summary>
    public Func<InputSnapshot, InputSnapshot>? Driver { get; set; }

    internal void Poll()
    {
        _prev = _now;
        _now = _backend.PollInput();
        if (Driver != null) _now = Driver(_now);
    }

    /// <summary>The pointer went down in this frame (it may already be up again: see <see cref="PointerUp"/>).</summary>
    public bool PointerDown => _now.Presses > 0 || (_now.PointerHeld && !_prev.PointerHeld);
    public bool PointerHeld => _now.PointerHeld;
    /// <summary>The pointer went up in this frame. With <see cref="PointerDown"/> in the same frame, a
    /// quick click (pressed, then released; not held now) or a quick re-touch (the earlier press released,
    /// then a new one; held now, see <see cref="ReleasedBeforePress"/>).</summary>
    public bool PointerUp => _now.Releases > 0 || (!_now.PointerHeld && _prev.PointerHeld);
    /// <summary>Both happened in this frame and the release came first: it ended the earlier press.</summary>
    public bool ReleasedBeforePress => PointerDown && PointerUp && _now.PointerHeld;
    public Vector2 PointerPosition => _now.PointerPosition;
    public bool BackPressed => _now.BackPressed;
    public bool FullscreenToggle => _now.FullscreenToggle;
    public bool PausePressed => _now.PausePressed;
    /// <summary>The window lost the focus in this frame.</summary>
    public bool FocusLost => _now.Unfocused && !_prev.Unfocused;
    public bool NetworkToggle => _now.NetworkToggle;
    /// <inheritdoc cref="InputSnapshot.Steer"/>
    public float Steer => _now.Steer;
    /// <inheritdoc cref="InputSnapshot.FocusMove"/>
    public int FocusMove => _now.FocusMove;
    /// <inheritdoc cref="InputSnapshot.SubmitPressed"/>
    public bool SubmitPressed => _now.SubmitPressed;

    /// <summary>Static access for game code.</summary>
    public static Input Current => EngineHost.Current.Input;
    public static bool GetMouseButtonDown() => Current.PointerDown;
    public static bool GetMouseButton() => Current.PointerHeld;
    public static bool GetMouseButtonUp() => Current.PointerUp;
    public static Vector2 MousePosition => Current.PointerPosition;
    public static bool GetBackKeyDown() => Current.BackPressed;
}
