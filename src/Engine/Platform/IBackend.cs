using System.Numerics;
using MergeRoll.Engine.Audio;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Platform;

/// <summary>The platform under the engine: window or none, clock, input, drawing, audio device.</summary>
public interface IBackend : IDisposable
{
    /// <summary>Called once by the host it serves.</summary>
    void Attach(EngineHost host);
    /// <summary>Seconds since start on this backend's clock (real or virtual).</summary>
    double Now();
    /// <summary>Current pointer state and keys, sampled once per frame.</summary>
    InputSnapshot PollInput();
    /// <summary>Window (or virtual screen) size in pixels.</summary>
    Vector2 ScreenSize { get; }
    bool IsHeadless { get; }
    /// <summary>True when the user closed the window.</summary>
    bool CloseRequested { get; }
    IAudioDevice Audio { get; }
    /// <summary>Draws the frame; headless draws nothing.</summary>
    void Render(EngineHost host);
    /// <summary>Saves the last drawn frame as PNG; false where nothing is drawn.</summary>
    bool SaveScreenshot(string path);
}

public struct InputSnapshot
{
    /// <summary>The pointer's state at the end of the frame.</summary>
    public bool PointerHeld;
    /// <summary>Presses and releases since the previous snapshot, so a press and release that both fall
    /// within one frame still count. A backend that only knows the state leaves them 0.</summary>
    public int Presses, Releases;
    public Vector2 PointerPosition;
    public bool BackPressed;
    public bool FullscreenToggle;
    /// <summary>The pause key (P) went down.</summary>
    public bool PausePressed;
    /// <summary>The window does not have the keyboard focus.</summary>
    public bool Unfocused;
    /// <summary>The key that switches the connection by hand (F9 in the window).</summary>
    public bool NetworkToggle;
    /// <summary>Sideways steering from the keys or a gamepad, -1 (left) to 1 (right); 0 when none is held.</summary>
    public float Steer;
    /// <summary>Focus moves this frame: +1 a button on in reading order, -1 one back, summed.</summary>
    public int FocusMove;
    /// <summary>Enter, Space or the gamepad's A went down: presses the focused button or stops the speed bar.</summary>
    public bool SubmitPressed;
}
