using System.Numerics;
using Quintora.Core.Signals;
using Quintora.Engine.Signals;

namespace Quintora.Block;

/// <summary>The tutorial's pop-up: only the combo (no points), and only while the tutorial runs.</summary>
public sealed class TutorialComboTextScript : ComboTextScript
{
    readonly Action _reset;

    public TutorialComboTextScript(SignalBus signalBus) : base(signalBus) => _reset = Reset;

    public TutorialController? _tutorialController { get; set; }

    /// <summary>The combo of the last pop-up shown.</summary>
    public int ShownCombo { get; private set; }

    public override void ShowScore(ShowComboSignal signal)
    {
        if (_tutorialController is not { IsActive: true } || !Owner.ActiveInHierarchy) return;
        StopShowing();
        Reset();
        _scoreText.Text = "";
        ShownCombo = signal.Combo;
        if (signal.Combo > 1)
        {
            Owner.LocalScale = new Vector2(0.3f);
            ShowCombo(_comboText, signal.Combo);
        }
        Play(signal.Combo > 1 ? Owner : null, _reset);
    }

    /// <summary>Nothing showing, as before the first pop-up.</summary>
    public void Hide()
    {
        StopShowing();
        Reset();
        _scoreText.Text = "";
        ShownCombo = 0;
    }

    void Reset()
    {
        Owner.LocalScale = Vector2.One;
        _canvasGroup.Alpha = 0;
        _comboText.Text = "";
    }
}
