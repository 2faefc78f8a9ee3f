using Quintora.Core;
using Quintora.Core.Signals;
using Quintora.Engine.Signals;
using Quintora.Screens;

namespace Quintora.Block;

/// <summary>
/// The tutorial's tray: one figure a level (a single cell; the straight three lying; the corner), the hand
/// that shows what to do with it, and the next level's figure once the board's wave is over. It never
/// re-checks fits, ends no turn and never saves.
/// </summary>
public sealed class TutorialFiguresController : FiguresControllerScript
{
    /// <summary>Catalogue positions of the levels' figures.</summary>
    public static readonly int[] _figuresId = [0, 8, 16];

    public const float HandDelay = 0.3f;

    readonly SignalBus _bus;
    readonly ThemesManager _themesManager;
    readonly Action<PlaceFigureToGrid> _onPlace;
    readonly Action _onStartDestroy, _onFinishDestroy;
    readonly Action _showHandNow;
    bool _subscribed;

    public TutorialFiguresController(SignalBus signalBus, ThemesManager themes, DelayActionsManager delayActions,
        LifecycleManager lifecycle, GameController gameController)
        : base(signalBus, themes, delayActions, lifecycle, gameController)
    {
        _bus = signalBus;
        _themesManager = themes;
        _onPlace = PlaceFigureToGridHandler;
        _onStartDestroy = () => { if (Running) IsDestroing = true; };
        _onFinishDestroy = FinishDestroyHandler;
        _showHandNow = ShowHandNow;
        ShowHandAction = ShowHand;
    }

    public byte _currentLevel { get; private set; }

    /// <summary><see cref="ShowHand"/> as a delegate made once.</summary>
    public Action ShowHandAction { get; }
    public TutorialController? _tutorialController { get; set; }

    // In place of the game tray's set-up: no tier table, no game signals.
    protected override void Awake()
    {
        _bus.Subscribe(_onPlace);
        _bus.Subscribe<StartDestroyGridItem>(_onStartDestroy);
        _bus.Subscribe<FinishDestroyGridItem>(_onFinishDestroy);
        _subscribed = true;
    }

    protected override void Start() => PrepareFigures(1);

    /// <summary>Level 0's figure on an empty tray, as a first showing finds it, and its hand.</summary>
    public void ShowFirstLevel()
    {
        _currentLevel = 0;
        IsDestroing = false;
        CreateFigures(1);
    }

    protected override void OnDestroy() => Unsubscribe();

    void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _bus.TryUnsubscribe(_onPlace);
        _bus.TryUnsubscribe<StartDestroyGridItem>(_onStartDestroy);
        _bus.TryUnsubscribe<FinishDestroyGridItem>(_onFinishDestroy);
    }

    /// <summary>The level's figure on an empty tray, in the theme's last colour, and the hand to show it.</summary>
    public new void CreateFigures(int count)
    {
        var grid = _gameGrid ?? throw new InvalidOperationException("the tutorial tray needs its board");
        ClearCreatedFigures();
        var figure = FigureHelper.AllFigures[_figuresId[_currentLevel]];
        if (_currentLevel > 0) figure = figure.GetAllRotates()[1];
        var colorId = (byte)Math.Max(0, _themesManager.CurrentTheme.figureActiveColors.Count - 1);
        var view = (TutorialFigure)AddFigure(grid, figure, colorId, fits: true);
        view._tutorialController = _tutorialController;
        view._tutorialFiguresController = this;
        view.OnMade();
        SetFigures();
        ShowHand();
    }

    /// <summary>The hand for the level, 0.3 s from now.</summary>
    public void ShowHand()
    {
        if (_tutorialController is not { } tutorial) return;
        tutorial.StopHandTweens();
        tutorial.ShowHandLater(_showHandNow, HandDelay);
    }

    void ShowHandNow()
    {
        if (_tutorialController is not { } tutorial || CreatedFigures is not [var figure, ..]) return;
        var slot = figure.Owner.Position;
        switch (_currentLevel)
        {
            case 0:
                tutorial.MoveHand(slot, _gameGrid!.CellPosition(4, 4));
                break;
            case 1:
                tutorial.ShowTap(slot);
                break;
            default:
                tutorial.MoveHand(((TutorialFigure)figure).GetFigurePart(2), _gameGrid!.CellPosition(6, 2));
                break;
        }
    }

    // Nothing more once the tutorial is hidden (skipped), though the page lives on for a moment.
    bool Running => _tutorialController is { IsActive: true };

    void PlaceFigureToGridHandler(PlaceFigureToGrid signal)
    {
        if (!Running || _currentLevel >= TutorialGridController.Levels) return;
        _tutorialController?.CancelHandCalls();
        _tutorialController?.StopHandTweens();
        ClearCreatedFigures();
    }

    // Past the last level the tray hears no more (its subscriptions go with it: dropping them now would
    // allocate in play).
    void FinishDestroyHandler()
    {
        if (!Running || _currentLevel >= TutorialGridController.Levels) return;
        IsDestroing = false;
        _currentLevel++;
        if (_currentLevel < TutorialGridController.Levels) CreateFigures(1);
    }
}
