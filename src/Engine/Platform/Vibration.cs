using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Platform;

/// <summary>Vibration pulses. A desktop has no motor, so a pulse nudges the view briefly (when Nudge is
/// on) and is recorded for tests.</summary>
public sealed class Vibration
{
    private readonly EngineHost _host;
    private readonly List<int> _pulses = new();
    private float _remaining, _strength;

    internal Vibration(EngineHost host) { _host = host; }

    /// <summary>Global on/off switch (the settings screen drives it).</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>Whether pulses shake the view on the desktop.</summary>
    public bool Nudge { get; set; } = true;
    public IReadOnlyList<int> Pulses => _pulses;

    /// <summary>Current view offset in reference pixels, for the renderer.</summary>
    public float Offset => _remaining <= 0 || !Nudge ? 0f : MathF.Sin((float)_host.Time.RealTime * 90f) * _strength * (_remaining / 0.1f);

    public void Vibrate(int milliseconds)
    {
        if (!Enabled || milliseconds <= 0) return;
        _pulses.Add(milliseconds);
        if (_pulses.Count > 1000) _pulses.RemoveRange(0, 500);
        _remaining = Math.Max(_remaining, Math.Min(milliseconds / 1000f, 0.15f));
        _strength = Math.Clamp(milliseconds / 10f, 2f, 10f);
    }

    internal void Update(float realDelta) { if (_remaining > 0) _remaining = Math.Max(0, _remaining - realDelta); }
}
