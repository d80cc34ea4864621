using System.Numerics;
using MergeRoll.Engine.Audio;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Platform;

/// <summary>No window: a virtual clock that advances a fixed frame per tick, scripted pointer, key and gamepad
/// input and an audio device that records what it would play.</summary>
public sealed class HeadlessBackend : IBackend, IVirtualClock
{
    private double _now;
    private InputSnapshot _input;
    private readonly Queue<Action<HeadlessBackend>> _script = new();
    private readonly KeyMapper _keys = new();
    private int _keysPressed, _keysHeld;
    private bool _shift;
    private PadButtons _padPressed, _padHeld;
    private Vector2 _stick;

    public HeadlessBackend(int width = 540, int height = 960) { ScreenSize = new Vector2(width, height); }

    /// <summary>Virtual seconds each frame takes.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;
    public Vector2 ScreenSize { get; set; }
    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public RecordingAudioDevice RecordingAudio { get; } = new();
    public IAudioDevice Audio => RecordingAudio;

    public void Attach(EngineHost host) { }

    public double Now() => _now;

    /// <summary>Advances the virtual clock; the host calls this through Tick via Now().</summary>
    public void Advance(double seconds) => _now += seconds;

    public InputSnapshot PollInput()
    {
        if (_script.Count > 0) _script.Dequeue()(this);
        var s = _input;
        _keys.Apply(ref s, _keysPressed, _keysHeld, _shift, _padPressed, _padHeld, _stick);
        _keysPressed = 0;
        _shift = false;
        _padPressed = PadButtons.None;
        _input.BackPressed = false;
        _input.PausePressed = false;
        _input.NetworkToggle = false;
        _input.Presses = _input.Releases = 0;
        return s;
    }

    /// <summary>Queues an input change applied at the start of a later frame (one per frame).</summary>
    public void Enqueue(Action<HeadlessBackend> step) => _script.Enqueue(step);

    /// <summary>Moves the pointer; a change of held counts as a press or a release.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        _input.PointerPosition = position;
        if (held && !_input.PointerHeld) _input.Presses++;
        if (!held && _input.PointerHeld) _input.Releases++;
        _input.PointerHeld = held;
    }

    /// <summary>A press and a release at the position, both before the next frame reads the input.</summary>
    public void Click(Vector2 position)
    {
        SetPointer(position, true);
        SetPointer(position, false);
    }
    public void PressBack() => _input.BackPressed = true;
    public void PressPause() => _input.PausePressed = true;
    /// <summary>Gives the virtual window the focus or takes it away.</summary>
    public void SetFocus(bool focused) => _input.Unfocused = !focused;
    /// <summary>The window's connection key (F9), pressed for one frame.</summary>
    public void PressNetworkToggle() => _input.NetworkToggle = true;

    /// <summary>Holds a key down (a press when it was up) or lets it go.</summary>
    public void HoldKey(Key key, bool held)
    {
        if (held && (_keysHeld & KeyMapper.Bit(key)) == 0) _keysPressed |= KeyMapper.Bit(key);
        _keysHeld = held ? _keysHeld | KeyMapper.Bit(key) : _keysHeld & ~KeyMapper.Bit(key);
    }

    /// <summary>A key pressed and released before the next frame reads the input; with Shift held for Shift+Tab.</summary>
    public void TapKey(Key key, bool shift = false)
    {
        _keysPressed |= KeyMapper.Bit(key);
        _shift = shift;
    }

    /// <summary>Holds gamepad buttons down (a press for those that were up) or lets them go.</summary>
    public void HoldPad(PadButtons buttons, bool held)
    {
        if (held) _padPressed |= buttons & ~_padHeld;
        _padHeld = held ? _padHeld | buttons : _padHeld & ~buttons;
    }

    /// <summary>Gamepad buttons pressed and released before the next frame reads the input.</summary>
    public void TapPad(PadButtons buttons) => _padPressed |= buttons;

    /// <summary>The gamepad's left stick, x right and y down.</summary>
    public void SetStick(Vector2 stick) => _stick = stick;

    public void Render(EngineHost host) { }
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }

    /// <summary>Runs frames until the predicate holds or the virtual time runs out; true if it held.</summary>
    public static bool RunUntil(EngineHost host, Func<bool> predicate, double maxSeconds) => VirtualClock.RunUntil(host, predicate, maxSeconds);

    public static void RunFor(EngineHost host, double seconds) => VirtualClock.RunUntil(host, () => false, seconds);

    /// <summary>Runs exactly this many frames of FrameSeconds each.</summary>
    public static void RunFrames(EngineHost host, int frames) => VirtualClock.RunFrames(host, frames);

    /// <summary>Scripts a tap: pointer down at the position in the next frame, up in the one after.</summary>
    public void EnqueueTap(Vector2 position)
    {
        Enqueue(b => b.SetPointer(position, true));
        Enqueue(b => b.SetPointer(position, false));
    }
}
