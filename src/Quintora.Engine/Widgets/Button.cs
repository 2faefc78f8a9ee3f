using System.Numerics;
using Quintora.Engine.Input;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;

namespace Quintora.Engine.Widgets;

/// <summary>
/// A pressable widget: a tap that starts and ends on it invokes <see cref="OnClick"/>, and so does
/// <see cref="Press"/> (the game maps keys to buttons). A click needs the button interactable, active
/// and enabled; a press that is dragged off and released elsewhere is no click.
/// <para>
/// While the button is active and enabled, its <see cref="TargetGraphic"/> shows its own colour times
/// the state's colour (normal, pressed, disabled). Game code may still set the graphic's colour at any
/// time: that colour becomes the base the state colour multiplies (see <see cref="GraphicTint"/>). The
/// tint is brought up to date whenever the state changes and at the button's update, so a colour set
/// later in a frame (by a tween) shows untinted in that frame. A disabled button leaves the graphic at
/// its base colour.
/// </para>
/// </summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    readonly GraphicTint _tint = new();
    bool _targetChosen;
    bool _interactable = true;
    bool _pressed;
    bool _scaled;
    Vector2 _restScale;
    Color _normalColor = Color.White;
    Color _pressedColor = new(0.78f, 0.78f, 0.78f);
    Color _disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    public UiEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) EndPress();
            RefreshTint();
        }
    }

    /// <summary>Whether the pointer went down on the button and has not come up yet.</summary>
    public bool IsPressed => _pressed;

    /// <summary>
    /// The graphic tinted by state. Left unset, it is the first graphic on the button's own object;
    /// set it to null for no tint.
    /// </summary>
    public Graphic? TargetGraphic
    {
        get => ResolveTarget();
        set
        {
            _targetChosen = true;
            _tint.SetTarget(value);
            RefreshTint();
        }
    }

    /// <summary>The target graphic's colour without the state tint.</summary>
    public Color BaseColor => _tint.BaseColor;

    public Color NormalColor { get => _normalColor; set { _normalColor = value; RefreshTint(); } }
    public Color PressedColor { get => _pressedColor; set { _pressedColor = value; RefreshTint(); } }
    public Color DisabledColor { get => _disabledColor; set { _disabledColor = value; RefreshTint(); } }

    /// <summary>The object's scale while pressed, relative to its scale at the press (1 = no feedback; 0.95 is a gentle push).</summary>
    public float PressedScale { get; set; } = 1f;

    /// <summary>Acts as a click, under the same conditions.</summary>
    public void Press()
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!_interactable) return;
        _pressed = true;
        if (PressedScale != 1f && !_scaled)
        {
            _restScale = Owner.LocalScale;
            Owner.LocalScale = _restScale * PressedScale;
            _scaled = true;
        }
        RefreshTint();
    }

    public void OnPointerUp(PointerEventData e)
    {
        EndPress();
        RefreshTint();
    }

    public void OnPointerClick(PointerEventData e) => Press();

    protected override void OnEnable() => RefreshTint();

    protected override void Update() => RefreshTint();

    protected override void OnDisable()
    {
        EndPress();
        _tint.Restore();
    }

    protected override void OnDestroy() => _tint.Restore();

    void EndPress()
    {
        _pressed = false;
        if (!_scaled) return;
        _scaled = false;
        if (OwnerOrNull is { IsDestroyed: false } o) o.LocalScale = _restScale;
    }

    Color StateColor => !_interactable ? _disabledColor : _pressed ? _pressedColor : _normalColor;

    void RefreshTint()
    {
        if (!IsActiveAndEnabled) return;
        ResolveTarget();
        _tint.Apply(StateColor);
    }

    Graphic? ResolveTarget()
    {
        if (!_targetChosen && _tint.Target is null && OwnerOrNull is { } o) _tint.SetTarget((Graphic?)o.FirstOf(WalkedKind.Graphic));
        return _tint.Target;
    }
}
