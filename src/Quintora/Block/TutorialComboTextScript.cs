using System.Numerics;
using Quintora.Core.Signals;
using Quintora.Engine.Signals;
using Quintora.Engine.Tweening;

namespace Quintora.Block;

/// <summary>The tutorial's pop-up: only the combo (no points), and only while the tutorial runs.</summary>
public sealed class TutorialComboTextScript(SignalBus signalBus) : ComboTextScript(signalBus)
{
    Sequence? _showing;

    public TutorialController? _tutorialController { get; set; }

    /// <summary>The combo of the last pop-up shown.</summary>
    public int ShownCombo { get; private set; }

    public override void ShowScore(ShowComboSignal signal)
    {
        if (_tutorialController is not { IsActive: true } || !Owner.ActiveInHierarchy) return;
        _showing?.Kill();
        Reset();
        _scoreText.Text = "";
        ShownCombo = signal.Combo;
        var tweens = Engine.Tweens;
        var sequence = tweens.Sequence();
        if (signal.Combo > 1)
        {
            Owner.LocalScale = new Vector2(0.3f);
            _comboText.Text = ComboMarkup(signal.Combo);
            sequence.Join(Owner.ScaleTo(1f, GrowSeconds));
        }
        _showing = sequence
            .Join(_canvasGroup.FadeTo(1f, GrowSeconds))
            .Insert(FadeOutAt, _canvasGroup.FadeTo(0f, FadeOutSeconds));
        _showing.SetTarget(Owner).OnComplete(Reset);
    }

    void Reset()
    {
        Owner.LocalScale = Vector2.One;
        _canvasGroup.Alpha = 0;
        _comboText.Text = "";
    }
}
