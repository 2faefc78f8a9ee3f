using Quintora.Engine.Input;
using Quintora.Engine.Scene;

namespace Quintora.Engine.Widgets;

/// <summary>
/// An on/off widget: a click (or <see cref="Press"/>) flips it. In a <see cref="ToggleGroup"/>,
/// turning it on turns the group's others off, and while the group does not allow switching off, the
/// toggle that is on stays on: neither a click nor setting <see cref="IsOn"/> to false turns off the
/// group's last toggle (<see cref="ToggleGroup.SetAllTogglesOff"/> does).
/// </summary>
public class Toggle : Component, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup? _group;
    Graphic? _checkmark;

    /// <summary>Raised with the new state whenever it changes, unless changed without notification.</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>
    /// The group this toggle belongs to. Joining while on turns the group's others off; groups hold
    /// their rule whether or not their objects are active.
    /// </summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value is { IsDestroyed: false } ? value : null;
            if (_group is null) return;
            _group.Register(this);
            if (_isOn) _group.TurnOthersOff(this, notify: true);
        }
    }

    /// <summary>
    /// A graphic enabled only while the toggle is on: a graphic of its own (on a child), not the one
    /// the toggle is hit through, or the toggle could not be clicked on again once off.
    /// </summary>
    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            ShowCheckmark();
        }
    }

    /// <summary>Acts as a click: flips the toggle, if it is interactable, active and enabled.</summary>
    public void Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }

    public void OnPointerClick(PointerEventData e) => Press();

    protected override void OnDestroy() => Group = null;

    void Set(bool value, bool notify)
    {
        if (value == _isOn) return;
        if (!value && _group is { AllowSwitchOff: false } g && !g.AnyOtherOn(this)) return;
        _isOn = value;
        ShowCheckmark();
        // The others go off first, so every listener sees the group with exactly this one on.
        if (value) _group?.TurnOthersOff(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <summary>Sets the state as the group asks, without the group's rule.</summary>
    internal void SetFromGroup(bool value, bool notify)
    {
        if (value == _isOn) return;
        _isOn = value;
        ShowCheckmark();
        if (notify) OnValueChanged.Invoke(value);
    }

    internal void LeaveDestroyedGroup() => _group = null;

    void ShowCheckmark()
    {
        if (_checkmark is { IsDestroyed: false } c) c.Enabled = _isOn;
    }
}
