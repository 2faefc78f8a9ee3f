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
public class ComboTextScript : Component
{
    public const float GrowSeconds = 1f, FadeOutAt = 1.3f, FadeOutSeconds = 0.4f;
    public const string ComboFont = "Montserrat SDF";
    public const string ComboMaterial = "Montserrat SDF - Outline Light";
    public static readonly Vector2 ScoreRest = new(0, -105);

    readonly SignalBus _signalBus;
    // The pop-up's three tweens, pooled: a clear shows it without allocating.
    TweenHandle _grow, _fadeIn, _fadeOut;
    // The pop-up's end and its signal, made with the board rather than when it first wakes or clears.
    readonly Action _reset;
    readonly Action<ShowComboSignal> _onCombo;

    public ComboTextScript(SignalBus signalBus)
    {
        _signalBus = signalBus;
        _reset = Reset;
        _onCombo = ShowScore;
    }

    Action ResetAction => _reset;

    public FadeGroup _canvasGroup { get; set; } = null!;
    public Label _scoreText { get; set; } = null!;
    public Label _comboText { get; set; } = null!;

    const string ComboHead = "<size=120><font=\"" + ComboFont + "\" material=\"" + ComboMaterial + "\">";
    const string ComboTail = "x</font></size>\nCOMBO!";

    /// <summary>The combo line's markup: the number and x at size 120 in the outlined font, then COMBO!.</summary>
    public static string ComboMarkup(int combo) => ComboHead + combo.ToString(CultureInfo.InvariantCulture) + ComboTail;

    /// <summary>Shows <see cref="ComboMarkup"/> on <paramref name="label"/>, written into the label's own buffer.</summary>
    public static void ShowCombo(Label label, int combo)
    {
        Span<char> text = stackalloc char[ComboHead.Length + 11 + ComboTail.Length];
        ComboHead.AsSpan().CopyTo(text);
        combo.TryFormat(text[ComboHead.Length..], out var n, default, CultureInfo.InvariantCulture);
        ComboTail.AsSpan().CopyTo(text[(ComboHead.Length + n)..]);
        label.SetText(text[..(ComboHead.Length + n + ComboTail.Length)]);
    }

    /// <summary>"+" and the points, written into the label's own buffer.</summary>
    public static void ShowPoints(Label label, int points)
    {
        Span<char> text = stackalloc char[12];
        text[0] = '+';
        points.TryFormat(text[1..], out var n, default, CultureInfo.InvariantCulture);
        label.SetText(text[..(n + 1)]);
    }

    protected override void Awake()
    {
        _canvasGroup.Alpha = 0;
        _canvasGroup.ReceivesInput = false;
        _signalBus.Subscribe(_onCombo);
    }

    protected override void OnDestroy() => _signalBus.TryUnsubscribe(_onCombo);

    public virtual void ShowScore(ShowComboSignal signal)
    {
        if (!Owner.ActiveInHierarchy) return;
        StopShowing();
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
            ShowCombo(_comboText, signal.Combo);
            grows = Owner;
        }
        ShowPoints(_scoreText, signal.Score * signal.Combo);
        Play(grows, ResetAction);
    }

    /// <summary>The pop-up's growth (of <paramref name="grows"/>, when given), fade in and fade out, then <paramref name="done"/>.</summary>
    protected void Play(SceneObject? grows, Action done)
    {
        var tweens = Engine.Tweens;
        if (grows is not null) _grow = tweens.Scale(grows, Vector2.One, GrowSeconds);
        _fadeIn = tweens.Fade(_canvasGroup, 1f, GrowSeconds);
        _fadeOut = tweens.Fade(_canvasGroup, 0f, FadeOutSeconds).SetDelay(FadeOutAt).OnComplete(done);
    }

    /// <summary>Stops the pop-up's tweens where they are.</summary>
    protected void StopShowing()
    {
        _grow.Kill();
        _fadeIn.Kill();
        _fadeOut.Kill();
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
