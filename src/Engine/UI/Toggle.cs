namespace MergeRoll.Engine.UI;

/// <summary>An on/off switch. A click flips it; in a group, turning one on turns the others off.
/// The checkmark graphic is shown only while on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The checkmark (or knob, or highlight) shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    /// <summary>Changes the state without calling listeners (for restoring saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Remove(this);
            _group = value;
            if (_group == null) return;
            _group.Add(this);
            if (_isOn) _group.NotifyOn(this, true);
        }
    }

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // A group without switch-off keeps its last toggle on.
        if (!value && _group != null && !_group.AllowSwitchOff && !_group.AnyOtherOn(this)) return;
        _isOn = value;
        UpdateVisuals();
        if (value && _group != null) _group.NotifyOn(this, notify);
        if (notify) Invoke(value);
    }

    private void Invoke(bool value)
    {
        var host = GameObject?.Scene?.Host;
        if (host != null) host.Guard(this, () => OnValueChanged.Invoke(value));
        else OnValueChanged.Invoke(value);
    }

    internal override void UpdateVisuals()
    {
        if (Graphic != null && Graphic.Enabled != _isOn) Graphic.Enabled = _isOn;
    }

    public override void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable()) return;
        IsOn = !_isOn;
    }

    protected internal override void OnDestroy() => _group?.Remove(this);
}
