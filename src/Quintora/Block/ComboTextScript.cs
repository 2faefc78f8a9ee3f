using System.Globalization;
using System.Numerics;
using Quintora.Core.Signals;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;
using Quintora.Engine.Text;
using Quintora.Engine.Tweening;
using Quintora.Engine.Widgets;

namespace Quintora.Block;

/// <summary>
/// The points of a move that cleared something: for a combo of 1 the "+n" label grows at the clear's
/// centre; for 2 or more the whole pop-up grows with the combo over "COMBO!" in the outlined font and "+n"
/// below it. It fades in over 1 s, out from 1.3 s over 0.4 s, and is hidden between moves.
/// </summary>
public class ComboTextScript(SignalBus signalBus) : Component
{
    public const float GrowSeconds = 1f, FadeOutAt = 1.3f, FadeOutSeconds = 0.4f;
    public const string ComboFont = "Montserrat SDF";
    public const string ComboMaterial = "Montserrat SDF - Outline Light";
    public static readonly Vector2 ScoreRest = new(0, -105);

    readonly SignalBus _signalBus = signalBus;
    // The pop-up's three tweens, pooled: a clear shows it without allocating.
    TweenHandle _grow, _fadeIn, _fadeOut;
    Action? _reset;

    public FadeGroup _canvasGroup { get; set; } = null!;
    public Label _scoreText { get; set; } = null!;
    public Label _comboText { get; set; } = null!;

    /// <summary>The combo line's markup: the number and x at size 120 in the outlined font, then COMBO!.</summary>
    public static string ComboMarkup(int combo) =>
        "<size=120><font=\"" + ComboFont + "\" material=\"" + ComboMaterial + "\">" +
        combo.ToString(CultureInfo.InvariantCulture) + "x</font></size>\nCOMBO!";

    protected override void Awake()
    {
        _canvasGroup.Alpha = 0;
        _canvasGroup.ReceivesInput = false;
        _signalBus.Subscribe<ShowComboSignal>(ShowScore);
    }

    protected override void OnDestroy() => _signalBus.TryUnsubscribe<ShowComboSignal>(ShowScore);

    public virtual void ShowScore(ShowComboSignal signal)
    {
        if (!Owner.ActiveInHierarchy) return;
        _grow.Kill();
        _fadeIn.Kill();
        _fadeOut.Kill();
        Reset();
        SceneObject grows;
        if (signal.Combo < 2)
        {
            _comboText.Text = "";
            _scoreText.Owner.Position = signal.Center;
            _scoreText.Owner.LocalScale = new Vector2(0.3f);
            grows = _scoreText.Owner;
        }
        else
        {
            Owner.LocalScale = new Vector2(0.3f);
            _comboText.Text = ComboMarkup(signal.Combo);
            grows = Owner;
        }
        _scoreText.Text = "+" + (signal.Score * signal.Combo).ToString(CultureInfo.InvariantCulture);
        var tweens = Engine.Tweens;
        _grow = tweens.Scale(grows, Vector2.One, GrowSeconds);
        _fadeIn = tweens.Fade(_canvasGroup, 1f, GrowSeconds);
        _fadeOut = tweens.Fade(_canvasGroup, 0f, FadeOutSeconds).SetDelay(FadeOutAt).OnComplete(_reset ??= Reset);
    }

    void Reset()
    {
        Owner.LocalScale = Vector2.One;
        _scoreText.Owner.AnchoredPosition = ScoreRest;
        _scoreText.Owner.LocalScale = Vector2.One;
        _canvasGroup.Alpha = 0;
        _scoreText.Text = "";
        _comboText.Text = "";
    }
}
