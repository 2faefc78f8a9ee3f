using Quintora.Engine.Scene;

namespace Quintora.Engine.Widgets;

/// <summary>
/// Makes its toggles exclusive: at most one is on. With <see cref="AllowSwitchOff"/> false (the
/// default) the one that is on cannot be turned off by the player; the group never turns a toggle on
/// by itself. Toggles join through <see cref="Toggle.Group"/>, in that order.
/// </summary>
public sealed class ToggleGroup : Component
{
    CopyOnWriteArray<Toggle> _toggles;

    public bool AllowSwitchOff { get; set; }

    /// <summary>The group's toggles, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles.Items.ToArray();

    public bool AnyTogglesOn
    {
        get
        {
            foreach (var t in _toggles.Items)
                if (t.IsOn) return true;
            return false;
        }
    }

    /// <summary>The toggles that are on (one at most, unless states were set while outside the group).</summary>
    public IEnumerable<Toggle> ActiveToggles
    {
        get
        {
            foreach (var t in _toggles.Items.ToArray())
                if (t.IsOn) yield return t;
        }
    }

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? FirstActiveToggle
    {
        get
        {
            foreach (var t in _toggles.Items)
                if (t.IsOn) return t;
            return null;
        }
    }

    /// <summary>Turns every toggle off, whether or not switching off is allowed.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in _toggles.Items) t.SetFromGroup(false, notify);
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal bool AnyOtherOn(Toggle toggle)
    {
        foreach (var t in _toggles.Items)
            if (t != toggle && t.IsOn) return true;
        return false;
    }

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        foreach (var t in _toggles.Items)
            if (t != on) t.SetFromGroup(false, notify);
    }

    protected override void OnDestroy()
    {
        foreach (var t in _toggles.Items) t.LeaveDestroyedGroup();
        _toggles.Clear();
    }
}
