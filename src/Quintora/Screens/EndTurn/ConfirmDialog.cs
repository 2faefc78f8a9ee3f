using Quintora.Engine.Input;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Tweening;
using Quintora.Engine.Widgets;

namespace Quintora.Screens.EndTurn;

/// <summary>
/// The confirm dialog a phone would show natively, as an in-game modal: a title, a message, a confirm and
/// a decline button on a card over the dimmed screen. While it shows, nothing below it takes the pointer or
/// hears a key. Confirm (or Enter) answers yes; decline, Esc or a tap beside the card answer no. Each
/// question is answered exactly once.
/// </summary>
public sealed class ConfirmDialog : Component
{
    /// <summary>Above the game's pages and panels, below the ad network's cards.</summary>
    public const int SortingOrder = 1000;
    public const float AppearSeconds = 0.18f;
    const float CardStartScale = 0.92f;

    Action<bool>? _answer;
    // Pooled: asking makes no tweens.
    TweenHandle _fade, _pop;
    // Made with the dialog rather than when it first wakes in play.
    readonly Action _confirm, _decline;

    public ConfirmDialog()
    {
        _confirm = OnConfirm;
        _decline = OnDecline;
    }

    public FadeGroup Group { get; set; } = null!;
    public SceneObject Card { get; set; } = null!;
    public Label TitleText { get; set; } = null!;
    public Label MessageText { get; set; } = null!;
    public Button ConfirmButton { get; set; } = null!;
    public Label ConfirmText { get; set; } = null!;
    public Button DeclineButton { get; set; } = null!;
    public Label DeclineText { get; set; } = null!;
    /// <summary>The dimmed screen around the card; a tap on it declines.</summary>
    public Button Backdrop { get; set; } = null!;

    /// <summary>True from <see cref="Show"/> until the question is answered.</summary>
    public bool IsShowing => _answer is not null;

    protected override void Awake()
    {
        ConfirmButton.OnClick.AddListener(_confirm);
        DeclineButton.OnClick.AddListener(_decline);
        Backdrop.OnClick.AddListener(_decline);
        Owner.SetActive(false);
    }

    protected override void OnDestroy()
    {
        ConfirmButton.OnClick.RemoveListener(_confirm);
        DeclineButton.OnClick.RemoveListener(_decline);
        Backdrop.OnClick.RemoveListener(_decline);
        ReleaseKeys();
    }

    /// <summary>
    /// Asks a question; <paramref name="onAnswer"/> hears true for confirm and false for anything else. A
    /// question still open is answered no first, so no caller is left waiting.
    /// </summary>
    public void Show(string title, string message, string confirm, string decline, Action<bool> onAnswer)
    {
        Answer(false);
        TitleText.Text = title;
        MessageText.Text = message;
        ConfirmText.Text = confirm;
        DeclineText.Text = decline;
        _answer = onAnswer;

        Owner.SetActive(true);
        _fade.Kill();
        _pop.Kill();
        Group.Alpha = 0f;
        var tweens = Engine.Tweens;
        _fade = tweens.Fade(Group, 1f, AppearSeconds).SetEase(Ease.OutQuad);
        Card.LocalScale = new System.Numerics.Vector2(CardStartScale);
        _pop = tweens.Scale(Card, new System.Numerics.Vector2(1f), AppearSeconds).SetEase(Ease.OutBack);
        Engine.Keys.Captor = this;
    }

    protected override void Update()
    {
        if (!IsShowing) return;
        var keys = Engine.Keys;
        if (keys.WasPressedFor(this, Key.Escape))
        {
            keys.Consume(Key.Escape);
            Answer(false);
        }
        else if (keys.WasPressedFor(this, Key.Enter))
        {
            keys.Consume(Key.Enter);
            Answer(true);
        }
    }

    void OnConfirm() => Answer(true);

    void OnDecline() => Answer(false);

    void Answer(bool yes)
    {
        if (_answer is not { } answer) return;
        _answer = null;
        _fade.Kill();
        _pop.Kill();
        ReleaseKeys();
        Owner.SetActive(false);
        answer(yes);
    }

    void ReleaseKeys()
    {
        var keys = Engine.Keys;
        if (ReferenceEquals(keys.Captor, this)) keys.Captor = null;
    }
}
