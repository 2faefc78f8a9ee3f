using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Widgets;
using Quintora.Persistence;

namespace Quintora.Screens.Settings;

using Settings = Quintora.Persistence.Settings;

/// <summary>
/// One colour theme's toggle in the settings menu. Its toggle belongs to a group, so exactly one theme is
/// on; turning one on stores its theme, which applies it. The current theme's toggle cannot be turned off
/// by a tap, so choosing the current theme stores nothing and announces nothing.
/// </summary>
public sealed class UISettingsThemeToggle : Component
{
    bool _listening;

    /// <summary>The theme id: the toggle's place in the menu's list.</summary>
    public byte ToggleId { get; private set; }

    public Label? Title { get; set; }
    public Color ActiveTextColor { get; set; } = Color.White;
    public Color DeactiveTextColor { get; set; } = Color.White;
    public FontId? ActiveFont { get; set; }
    public FontId? DeactiveFont { get; set; }
    public Toggle? Toggle { get; set; }

    /// <summary>Sets the toggle's state first and only then listens, so the starting state stores nothing.</summary>
    public void Initialize(bool isOn, byte toggleId)
    {
        ToggleId = toggleId;
        if (Toggle is null) return;
        Toggle.IsOn = isOn;
        // The title shows its state from the start, not only after the first change.
        ShowTitle(Toggle.IsOn);
        if (_listening) return;
        _listening = true;
        Toggle.OnValueChanged.AddListener(ChangeValue);
    }

    public void ChangeValue(bool isOn)
    {
        if (isOn && Settings.CurrentThemeId != ToggleId) Settings.CurrentThemeId = ToggleId;
        ShowTitle(isOn);
    }

    protected override void OnDestroy()
    {
        if (_listening) Toggle?.OnValueChanged.RemoveListener(ChangeValue);
    }

    void ShowTitle(bool isOn)
    {
        if (Title is not { IsDestroyed: false } title) return;
        title.Color = isOn ? ActiveTextColor : DeactiveTextColor;
        if ((isOn ? ActiveFont : DeactiveFont) is { } font) title.Font = font;
    }
}
