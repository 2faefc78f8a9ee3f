using Quintora.Core;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;
using Quintora.Engine.Tweening;
using Quintora.Engine.Widgets;

namespace Quintora.Screens.PopUps;

/// <summary>
/// A faded overlay: shown, it takes the pointer and fades in; hidden, it fades out and lets the pointer
/// through again. While it shows it holds the keys, so nothing under it hears them.
/// </summary>
public abstract class UIPopUp : Component
{
    public const float FadeSeconds = 0.25f;

    protected readonly SignalBus _signalBus;
    // Pooled fades with ends made once, so showing and hiding the pop-up allocates nothing.
    TweenHandle _fade;
    readonly Action _shown, _hidden;
    object? _keysBefore;
    bool _holdsKeys;

    protected UIPopUp(SignalBus signalBus)
    {
        _signalBus = signalBus;
        _shown = () => UIManager?.UnblockClicks();
        _hidden = () =>
        {
            Group.ReceivesInput = false;
            UIManager?.UnblockClicks();
        };
    }

    /// <summary>The overlay's opacity and input.</summary>
    public FadeGroup? _canvasGroup { get; set; }

    public UIManager? UIManager { get; set; }

    /// <summary>From <see cref="Show"/> to <see cref="Hide"/>.</summary>
    public bool IsShown { get; private set; }

    protected FadeGroup Group => _canvasGroup ?? throw new InvalidOperationException($"{Owner.Name} has no fade group");

    protected override void Awake()
    {
        var group = Group;
        group.Alpha = 0f;
        group.ReceivesInput = false;
    }

    protected override void OnDestroy() => ReleaseKeys();

    public virtual void Initialize() { }

    public virtual void Show()
    {
        if (GameController.IsDebugMode) Debugging.Log("Show popup - " + Owner.Name);
        IsShown = true;
        var group = Group;
        group.ReceivesInput = true;
        HoldKeys();
        _fade.Kill();
        _fade = Engine.Tweens.Fade(group, 1f, FadeSeconds).OnComplete(_shown);
    }

    public virtual void Hide()
    {
        if (GameController.IsDebugMode) Debugging.Log("Hide popup - " + Owner.Name);
        IsShown = false;
        ReleaseKeys();
        _fade.Kill();
        _fade = Engine.Tweens.Fade(Group, 0f, FadeSeconds).OnComplete(_hidden);
    }

    /// <summary>True for the frame's key presses that reach this pop-up.</summary>
    protected bool WasPressed(Engine.Input.Key key)
    {
        if (!IsShown || !Engine.Keys.WasPressedFor(this, key)) return false;
        Engine.Keys.Consume(key);
        return true;
    }

    void HoldKeys()
    {
        if (_holdsKeys) return;
        _holdsKeys = true;
        _keysBefore = Engine.Keys.Captor;
        Engine.Keys.Captor = this;
    }

    void ReleaseKeys()
    {
        if (!_holdsKeys) return;
        _holdsKeys = false;
        var keys = Engine.Keys;
        if (ReferenceEquals(keys.Captor, this)) keys.Captor = _keysBefore;
        _keysBefore = null;
    }
}
