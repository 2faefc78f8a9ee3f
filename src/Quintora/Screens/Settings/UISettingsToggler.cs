using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Tweening;
using Quintora.Engine.Widgets;

namespace Quintora.Screens.Settings;

/// <summary>
/// The settings' on/off switch: a two-page slider whose page 0 is on and page 1 off. A tap on its button
/// asks for the other state; a drag of the knob may end on either page. Each change of page is a change of
/// state, handed to the callback; the background takes the state's colour.
/// </summary>
public sealed class UISettingsToggler : Component
{
    const int OnPage = 0, OffPage = 1;

    Action<bool>? _callback;
    bool _isActive;
    bool _listening;
    // Pooled: recolouring as the menu opens or the switch flips makes nothing.
    TweenHandle _colorTween;

    public Image? Background { get; set; }
    public Button? Button { get; set; }
    public UIScrollSnap? ScrollSnap { get; set; }
    public Color ActiveColor { get; set; } = Color.White;
    public Color DeactiveColor { get; set; } = Color.White;

    /// <summary>The switch's state as the player last set it (or as it was initialised).</summary>
    public bool IsActive => _isActive;

    /// <summary>
    /// Starts the switch in <paramref name="active"/>; <paramref name="callback"/> then hears every change. A switch
    /// without its slider or button is left as it is.
    /// </summary>
    public void Initialize(bool active, Action<bool> callback)
    {
        if (ScrollSnap is null || Button is null) return;
        _isActive = active;
        _callback = callback;
        ScrollSnap.SetPageWithoutNotify(active ? OnPage : OffPage);
        SetStatus(_isActive);
        if (_listening) return;
        _listening = true;
        Button.OnClick.AddListener(OnButtonClick);
        ScrollSnap.OnPageChanged.AddListener(OnPageChanged);
    }

    /// <summary>Moves the slider to the page of <paramref name="status"/>; the state follows the page.</summary>
    public void SetStatus(bool status) => ScrollSnap?.GoToPage(status ? OnPage : OffPage);

    /// <summary>Recolours the background for the state, as quickly as the slider moves.</summary>
    public void UpdateBackgroundColor()
    {
        if (Background is not { IsDestroyed: false } background) return;
        _colorTween.Kill();
        var seconds = (ScrollSnap?.TransitionSpeed ?? 0f) * Engine.Clock.DeltaTime;
        _colorTween = Engine.Tweens.Tint(background, _isActive ? ActiveColor : DeactiveColor, seconds);
    }

    /// <summary>Takes the switch off the screen: its row goes with it.</summary>
    public void Disable() => (Owner.Parent ?? Owner).SetActive(false);

    protected override void OnDestroy()
    {
        if (!_listening) return;
        Button?.OnClick.RemoveListener(OnButtonClick);
        ScrollSnap?.OnPageChanged.RemoveListener(OnPageChanged);
    }

    void OnButtonClick() => SetStatus(!_isActive);

    void OnPageChanged(int page)
    {
        // The state is the page's: a two-page slider only ever changes to the other page.
        _isActive = page == OnPage;
        _callback?.Invoke(_isActive);
        UpdateBackgroundColor();
    }
}
