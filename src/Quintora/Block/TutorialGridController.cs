using Quintora.Core;
using Quintora.Core.Signals;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;
using Quintora.Engine.Widgets;
using Quintora.Persistence;
using Quintora.Screens;

namespace Quintora.Block;

/// <summary>
/// The tutorial's board: each level's cells from its picture, a fit test that takes only the level's target
/// cells, its own clearing wave (only while the tutorial runs), and after the last level either the smile
/// and the final page or, when the tutorial was done before, the close. It follows no game signal, reads no
/// tier table and never saves.
/// </summary>
public sealed class TutorialGridController : GameGridScript
{
    public const int Levels = 3;

    /// <summary>
    /// The levels, top row (y = 8) first, x from the left: a digit is an occupied cell of that colour index,
    /// 'o' a free target cell, '.' a free cell.
    /// </summary>
    public static readonly string[][] _gridLevels =
    [
        [
            ".........",
            ".........",
            ".........",
            ".........",
            "3210o0123",
            ".........",
            ".........",
            ".........",
            ".........",
        ],
        [
            "....2....",
            "....1....",
            "....0....",
            "....o....",
            "....o....",
            "....o....",
            "....0....",
            "....1....",
            "....2....",
        ],
        [
            "......5..",
            "......4..",
            "......3..",
            "......2..",
            "......1..",
            "......0..",
            "543210ooo",
            "......o11",
            "......o12",
        ],
    ];

    /// <summary>The smile: eyes in two steps, then the mouth one cell at a time.</summary>
    public static readonly (int x, int y)[] SmileEyes = [(3, 6), (5, 6), (3, 5), (5, 5)];
    public static readonly (int x, int y)[] SmileMouth = [(1, 3), (2, 2), (3, 1), (4, 1), (5, 1), (6, 2), (7, 3)];

    readonly SignalBus _bus;
    readonly ThemesManager _themesManager;
    readonly Action _onFinishDestroy;
    bool _subscribed;

    public TutorialGridController(SignalBus signalBus, LifecycleManager lifecycle, GameController gameController, ThemesManager themes)
        : base(signalBus, lifecycle, gameController, themes)
    {
        _bus = signalBus;
        _themesManager = themes;
        _onFinishDestroy = FinishDestroyHandler;
    }

    public byte _currentLevel { get; private set; }
    public TutorialController? _tutorialController { get; set; }
    /// <summary>The board panel's input switch: on one frame after the board is laid out.</summary>
    public FadeGroup? _gamePanelGroup { get; set; }

    /// <summary>True while the smile is being drawn.</summary>
    public bool IsSmiling { get; private set; }

    // In place of the game board's set-up: no saved grid, no game signals.
    protected override void Awake()
    {
        if (_rootItems is null || _baseItem is null) throw new InvalidOperationException("the tutorial board needs its cell root and cell template");
        _bus.Subscribe<FinishDestroyGridItem>(_onFinishDestroy);
        _subscribed = true;
    }

    // The page lays its cells out each time it shows (ShowFirstLevel), not once at its start.
    protected override void Start() { }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>
    /// Level 0 on cells as a first showing finds them: no wave, smile or removal left from an earlier one,
    /// every cell clear and fading into the level; the board takes input a frame later.
    /// </summary>
    public void ShowFirstLevel()
    {
        IsSmiling = false;
        _currentLevel = 0;
        ClearBoard();
        Rules.Clear();
        CreateItems();
        UpdateGrid(create: true);
        if (_gamePanelGroup is not null) _gamePanelGroup.ReceivesInput = false;
        _inputFrame = Engine.Clock.FrameCount;
    }

    int _inputFrame = -1;

    void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _bus.TryUnsubscribe<FinishDestroyGridItem>(_onFinishDestroy);
    }

    /// <summary>Lays the current level out on the cells (made by the board; <paramref name="create"/> hands them the tutorial).</summary>
    public void UpdateGrid(bool create)
    {
        var rows = _gridLevels[_currentLevel];
        for (var x = 0; x < BlockGrid.Size; x++)
            for (var y = 0; y < BlockGrid.Size; y++)
            {
                var cell = (TutorialGameGridItem)Cell(x, y);
                if (create) cell._tutorialController = _tutorialController;
                cell.SetId(x, y);
                cell.GridType = BlockGrid.GridType(x, y);
                cell.IsMaybe = false;
                var c = rows[BlockGrid.Size - 1 - y][x];
                cell.IsBusy = c != 'o';
                if (c is >= '0' and <= '9')
                {
                    cell.ColorId = (byte)(c - '0');
                    cell.SetStatus(false);
                }
                else
                {
                    cell.SetStatus(true);
                    if (c == 'o') cell.UseHint();
                }
            }
    }

    /// <summary>A figure cell may go only onto a free target cell.</summary>
    protected override bool Refuses(int px, int py, byte[,] matrix)
    {
        var (w, h) = matrix.GetSize();
        for (var i = 0; i < w; i++)
            for (var j = 0; j < h; j++)
            {
                if (matrix[i, j] != 1) continue;
                var (x, y) = (px + i, py + j);
                if (!BlockGrid.Contains(x, y) || ((TutorialGameGridItem)Cell(x, y)).IsBusy) return true;
            }
        return false;
    }

    // The wave runs only while the tutorial does; the smile, once begun, plays to its end.
    protected override void Update()
    {
        if (_inputFrame >= 0 && Engine.Clock.FrameCount > _inputFrame)
        {
            _inputFrame = -1;
            if (_gamePanelGroup is not null) _gamePanelGroup.ReceivesInput = true;
        }
        if (IsSmiling) StepSmile();
        if (_tutorialController is { IsActive: true }) base.Update();
    }

    // Nothing more once the tutorial is hidden (skipped), though the page lives on for a moment.
    // Past the last level the board hears no more (its subscription goes with it: dropping it now would
    // allocate in play).
    void FinishDestroyHandler()
    {
        if (_tutorialController is not { IsActive: true } || _currentLevel >= Levels) return;
        _currentLevel++;
        if (_currentLevel < Levels)
        {
            UpdateGrid(create: false);
            _tutorialController?.SetMessage(_currentLevel);
            return;
        }
        if (Settings.TutorialCompleted) _tutorialController?.HideTutorial();
        else StartSmile();
    }

    // The smile's steps, each this long after the one before (from the frame it came in): the first two
    // eyes, the other two, then the mouth cell by cell, and the final page.
    static readonly float[] SmileWaits = [0.3f, 0.1f, 0.3f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.3f];
    int _smileStep;
    double _smileAt;
    Engine.Rendering.Color _smileColor;

    // Stepped from Update rather than a routine, so the smile makes no iterator.
    void StartSmile()
    {
        IsSmiling = true;
        _smileColor = _themesManager.CurrentTheme.figureActiveColors[0];
        _smileStep = 0;
        _smileAt = Engine.Clock.Time + SmileWaits[0];
        _smileFrame = Engine.Clock.FrameCount;
    }

    int _smileFrame;

    void StepSmile()
    {
        var clock = Engine.Clock;
        // As a wait does: never in the frame it began, and due within a hair of its time.
        if (clock.FrameCount == _smileFrame || clock.Time + 1e-6 < _smileAt) return;
        var c = _smileColor;
        var step = _smileStep;
        if (step == 0)
        {
            Cell(SmileEyes[0].x, SmileEyes[0].y).Color = c;
            Cell(SmileEyes[1].x, SmileEyes[1].y).Color = c;
        }
        else if (step == 1)
        {
            Cell(SmileEyes[2].x, SmileEyes[2].y).Color = c;
            Cell(SmileEyes[3].x, SmileEyes[3].y).Color = c;
        }
        else if (step - 2 < SmileMouth.Length) Cell(SmileMouth[step - 2].x, SmileMouth[step - 2].y).Color = c;
        if (step == SmileWaits.Length - 1)
        {
            IsSmiling = false;
            _tutorialController?.ShowFinalPage();
            return;
        }
        _smileStep = step + 1;
        _smileAt = clock.Time + SmileWaits[step + 1];
        _smileFrame = clock.FrameCount;
    }
}
