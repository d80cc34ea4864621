/*
 * Keeps a set of toggles exclusive: setting Toggle.Group adds a member here, and a toggle that
 * turns on calls NotifyOn, which turns the others off through Toggle.Set.
 */
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.UI;

/// <summary>Keeps at most one of its toggles on; without AllowSwitchOff the one that is on stays on
/// until another is turned on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn() => _toggles.Exists(t => t.IsOn);

    public Toggle? ActiveToggle => _toggles.Find(t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        // Toggle.Set refuses to turn off the last toggle that is on while AllowSwitchOff is false,
        // so it is raised for the loop and put back even if a listener throws.
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try { foreach (var t in _toggles.ToArray()) t.Set(false, notify); }
        finally { AllowSwitchOff = allow; }
    }

    internal void Add(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal bool AnyOtherOn(Toggle t) => _toggles.Exists(o => o != t && o.IsOn);

    internal void NotifyOn(Toggle on, bool notify)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try { foreach (var t in _toggles.ToArray()) if (t != on) t.Set(false, notify); }
        finally { AllowSwitchOff = allow; }
    }
}
