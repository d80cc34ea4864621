using System.Numerics;

namespace MergeRoll.Engine;

/// <summary>Pointer and back key for one frame. Pointer positions are screen pixels, origin bottom-left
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

    public bool PointerDown => _now.PointerHeld && !_prev.PointerHeld;
    public bool PointerHeld => _now.PointerHeld;
    public bool PointerUp => !_now.PointerHeld && _prev.PointerHeld;
    public Vector2 PointerPosition => _now.PointerPosition;
    public bool BackPressed => _now.BackPressed;
    public bool FullscreenToggle => _now.FullscreenToggle;
    public bool NetworkToggle => _now.NetworkToggle;

    /// <summary>Static access for game code.</summary>
    public static Input Current => EngineHost.Current.Input;
    public static bool GetMouseButtonDown() => Current.PointerDown;
    public static bool GetMouseButton() => Current.PointerHeld;
    public static bool GetMouseButtonUp() => Current.PointerUp;
    public static Vector2 MousePosition => Current.PointerPosition;
    public static bool GetBackKeyDown() => Current.BackPressed;
}
