using Quintora.Core.Signals;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;
using Quintora.Engine.Widgets;

namespace Quintora.Screens.EndTurn;

/// <summary>
/// What the page shows between the end of the turn and the game-over panel (its own pause, then any
/// advertisement): a card that says the game is over, with dots that keep moving, so the board behind it
/// never looks frozen. It goes when the game-over panel comes, or a new game starts. The page's waits
/// are its own; this only fills them.
/// </summary>
public sealed class UIGameEnding : Component
{
    const float FadeSeconds = 0.25f, DotStep = 0.35f;

    readonly SignalBus _signalBus;
    readonly Action _onEndTurn, _onOver;
    double _shownAt;
    bool _shown;

    public UIGameEnding(SignalBus signalBus)
    {
        _signalBus = signalBus;
        _onEndTurn = () => SetShown(true);
        _onOver = () => SetShown(false);
    }

    public FadeGroup? Group { get; set; }
    /// <summary>Lit one after another.</summary>
    public Image[] Dots { get; set; } = [];

    public bool IsShown => _shown;

    protected override void Awake()
    {
        if (Group is not null) Group.Alpha = 0;
        _signalBus.Subscribe<EndTurnSignal>(_onEndTurn);
        _signalBus.Subscribe<GameOverSignal>(_onOver);
        _signalBus.Subscribe<StartGame>(_onOver);
    }

    protected override void OnDestroy()
    {
        _signalBus.TryUnsubscribe<EndTurnSignal>(_onEndTurn);
        _signalBus.TryUnsubscribe<GameOverSignal>(_onOver);
        _signalBus.TryUnsubscribe<StartGame>(_onOver);
    }

    void SetShown(bool on)
    {
        // Only the page that takes the end of the turn shows it, as the page itself does.
        if (on && !Owner.ActiveInHierarchy) return;
        _shown = on;
        _shownAt = Engine.Clock.Time;
    }

    // Fades and dots worked out from the clock: nothing is allocated while it runs.
    protected override void Update()
    {
        if (Group is not { } group) return;
        var step = (float)(Engine.Clock.Time - _shownAt) / FadeSeconds;
        group.Alpha = _shown ? MathF.Min(1, MathF.Max(group.Alpha, step)) : MathF.Max(0, MathF.Min(group.Alpha, 1 - step));
        if (!_shown) return;
        var lit = (int)((Engine.Clock.Time - _shownAt) / DotStep) % Math.Max(1, Dots.Length);
        for (var i = 0; i < Dots.Length; i++) Dots[i].Alpha = i == lit ? 1f : 0.35f;
    }
}
