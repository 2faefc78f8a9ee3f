using System.Numerics;
using Quintora.Core;
using Quintora.Core.Signals;
using Quintora.Device.Vibration;
using Quintora.Engine.Layout;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;
using Quintora.Engine.Widgets;
using Quintora.Persistence;
using Quintora.Screens;

namespace Quintora.Block;

/// <summary>
/// The block board: the 9 × 9 cells over the rules of <see cref="BlockGrid"/>, the drop preview (landing
/// shadow and the blocks a drop would clear), placing, scoring and the clearing wave that spreads in rings
/// from the drop, square clears, and saving. The grid is read from the store when the board wakes and its
/// cells are made before the first frame, once the themes are loaded.
/// </summary>
public partial class GameGridScript : Component
{
    readonly SignalBus _signalBus;
    readonly LifecycleManager _lifecycle;
    readonly GameController _gameController;
    readonly ThemesManager _themes;
    readonly Action<bool> _onPause;
    readonly Action _onRestart, _onEndTurn, _onBackToMenu;
    readonly Action<ChangeThemeSignal> _onTheme;
    readonly Func<Theme> _theme;
    readonly StartDestroyGridItem _startDestroy = new();
    readonly FinishDestroyGridItem _finishDestroy = new();

    readonly Selection _selectedItems = new();
    readonly List<(int x, int y)> _hintRemoveBlocks = new(81);
    readonly RemoveGroups _groups = new();
    readonly List<(int x, int y)> _positions = new(25);
    readonly List<(int x, int y)> _placed = new(25);
    readonly CellTicker _ticker = new();
    GameGridItemScript[,]? _createdItems;
    // The cells' table, made with their objects; the board's first start in play only fills it.
    GameGridItemScript[,]? _cellTable;
    readonly Action _boom;

    public GameGridScript(SignalBus signalBus, LifecycleManager lifecycle, GameController gameController, ThemesManager themes)
    {
        _signalBus = signalBus;
        _lifecycle = lifecycle;
        _gameController = gameController;
        _themes = themes;
        _onPause = OnApplicationPause;
        _onRestart = RestartGameHandler;
        _onEndTurn = EndTurnHandler;
        _onBackToMenu = BackToMainMenuHandler;
        _writeCleared = WriteCleared;
        _onTheme = ChangeThemeHandler;
        _theme = () => _themes.CurrentTheme;
        _boom = boom;
    }

    /// <summary>
    /// Pooled tweens made ready with the board: the tray's figures (growth, return, turn and the cells' tints)
    /// and the pop-up's fades at their busiest, with room, so a move in play never makes the pool grow.
    /// </summary>
    public const int PooledTweens = 96;

    // ---- scene values ----

    public (int x, int y) _gridSize { get; set; } = (BlockGrid.Size, BlockGrid.Size);
    /// <summary>Seconds of the clearing wave per unit of distance from its centre.</summary>
    public float _speedDestroy { get; set; } = 0.8f;
    /// <summary>Gap between neighbouring cells, in the cell root's units.</summary>
    public float Spacing { get; set; } = 8f;

    /// <summary>The rectangle that holds the cells: 9 pitches wide and high, pivot at its centre.</summary>
    public SceneObject? _rootItems { get; set; }
    /// <summary>Builds one cell (a <see cref="GameGridItemScript"/> with its images).</summary>
    public Template? _baseItem { get; set; }
    public Image? _backgroundImage { get; set; }
    public AspectRatioFitter? _backgroundAspectRatio { get; set; }
    public Button? _boomButton { get; set; }

    // ---- state ----

    /// <summary>The rules' view of the board.</summary>
    public BlockGrid Rules { get; } = new();

    public GameGridItemScript[,]? CreatedItems => _createdItems;

    /// <summary>Every cell the current preview would clear, flattened in order.</summary>
    public IReadOnlyList<(int x, int y)> HintRemoveBlocks => _hintRemoveBlocks;

    /// <summary>The free cells under the figure being tested.</summary>
    public Selection SelectedItems => _selectedItems;

    /// <summary>True between the start and the finish of a clearing wave.</summary>
    public bool IsWaveRunning => _waveRunning;

    /// <summary>The cells the last placed figure took.</summary>
    public IReadOnlyList<(int x, int y)> LastPlaced => _placed;

    /// <summary>Cleared cells and combo of the last move that completed something (for checks and the autoplayer).</summary>
    public (int Placed, int Combo, int Cleared) LastMove { get; private set; }

    // ---- lifecycle ----

    protected override void Awake()
    {
        if (_rootItems is null || _baseItem is null) throw new InvalidOperationException("the block board needs its cell root and cell template");
        LoadGrid();
        _signalBus.Subscribe<RestartGame>(_onRestart);
        _signalBus.Subscribe<EndTurnSignal>(_onEndTurn);
        _signalBus.Subscribe<BackToMainMenu>(_onBackToMenu);
        _signalBus.Subscribe(_onTheme);
        _lifecycle.AddPauseListener(_onPause);
        _boomButton?.OnClick.AddListener(_boom);
    }

    // Before the first frame, once the themes are loaded.
    protected override void Start() => CreateItems();

    protected override void OnDestroy()
    {
        _signalBus.TryUnsubscribe<RestartGame>(_onRestart);
        _signalBus.TryUnsubscribe<EndTurnSignal>(_onEndTurn);
        _signalBus.TryUnsubscribe<BackToMainMenu>(_onBackToMenu);
        _signalBus.TryUnsubscribe(_onTheme);
        _lifecycle.RemovePauseListener(_onPause);
        _boomButton?.OnClick.RemoveListener(_boom);
    }

    /// <summary>
    /// The saved grid, unless the game it belongs to ended with no revive left (then the score goes too).
    /// A text that is not this board's save gives an empty board, with a warning.
    /// </summary>
    void LoadGrid()
    {
        if (Settings.IsGameOver && Settings.ResidueRevive <= 0)
        {
            Rules.Clear();
            Settings.Score = 0;
            return;
        }
        if (Rules.LoadGridData(Settings.SaveGrid, out var problem))
        {
            // A move cut short by a killed process leaves its score out, as the board it goes with does.
            if (Settings.SaveGrid.Length > 0 && !Settings.IsGameOver) GameSave.RestoreScore();
            return;
        }
        Engine.Log.Warning($"The saved block grid cannot be restored: {problem}. The board starts empty.");
        Settings.SaveGrid = string.Empty;
        Settings.Score = 0;
    }

    /// <summary>Cell size in the cell root's units (a pitch: cell plus its share of the gap).</summary>
    public Vector2 GetPointSize()
    {
        var size = _rootItems!.Size;
        return new Vector2(size.X / _gridSize.x, size.Y / _gridSize.y);
    }

    SceneObject[]? _preparedCells;

    /// <summary>Makes the 81 cell objects ahead (the scene does, as it is built); <see cref="CreateItems"/> then places them.</summary>
    public void PrepareCells()
    {
        if (_preparedCells is not null) return;
        _preparedCells = new SceneObject[BlockGrid.Size * BlockGrid.Size];
        _cellTable = new GameGridItemScript[BlockGrid.Size, BlockGrid.Size];
        for (var x = 0; x < BlockGrid.Size; x++)
            for (var y = 0; y < BlockGrid.Size; y++)
                _preparedCells[x * BlockGrid.Size + y] = Scene.Instantiate(_baseItem!, _rootItems, $"Cell {x} {y}");
    }

    /// <summary>Makes the 81 cells, column x from the left and row y from the bottom, in the rules' state.</summary>
    public void CreateItems()
    {
        var root = _rootItems!;
        var pitch = GetPointSize();
        var size = root.Size;
        PrepareCells();
        _createdItems = _cellTable!;
        for (var x = 0; x < BlockGrid.Size; x++)
            for (var y = 0; y < BlockGrid.Size; y++)
            {
                var node = _preparedCells![x * BlockGrid.Size + y];
                node.AnchoredPosition = new Vector2(-size.X / 2 + (x + 0.5f) * pitch.X, -size.Y / 2 + (y + 0.5f) * pitch.Y);
                node.SizeDelta = pitch - new Vector2(Spacing);
                var cell = node.GetComponent<GameGridItemScript>() ?? throw new InvalidOperationException("a cell template makes a GameGridItemScript");
                cell.Initialize(Rules, _theme, x, y, _ticker);
                cell.ShowNow();
                _createdItems[x, y] = cell;
            }
        if (_backgroundImage is not null) _backgroundImage.Enabled = true;
        if (_backgroundAspectRatio is not null) _backgroundAspectRatio.Enabled = false;
    }

    /// <summary>The cell at (x, y).</summary>
    public GameGridItemScript Cell(int x, int y) => _createdItems![x, y];

    /// <summary>Where cell (x, y)'s centre is, in canvas units.</summary>
    public Vector2 CellPosition(int x, int y) => Cell(x, y).Owner.Position;

    // ---- fit tests and the preview ----

    /// <summary>The grid offset at which a figure whose centre is at <paramref name="world"/> lands (halves to even).</summary>
    public (int x, int y) FigureOffset(Vector2 world, byte[,] matrix)
    {
        var local = Vector2.Transform(world, _rootItems!.WorldToLocal);
        var size = _rootItems.Size;
        var pitch = GetPointSize();
        var (w, h) = matrix.GetSize();
        var px = (int)MathF.Round((local.X + size.X / 2) / pitch.X - w / 2f, MidpointRounding.ToEven);
        var py = (int)MathF.Round((local.Y + size.Y / 2) / pitch.Y - h / 2f, MidpointRounding.ToEven);
        return (px, py);
    }

    /// <summary>A figure whose centre is at <paramref name="world"/> has a cell over the board.</summary>
    public bool Touches(Vector2 world, byte[,] matrix)
    {
        var (px, py) = FigureOffset(world, matrix);
        return BlockGrid.Touches(px, py, matrix);
    }

    /// <summary>The fit at a figure position: blocked or not; the free covered cells go into the selection.</summary>
    public bool CheckGridItems(Vector2 figurePosition, byte[,] matrix, byte colorId, Selection selection)
    {
        var (px, py) = FigureOffset(figurePosition, matrix);
        return CheckGridItems(px, py, matrix, colorId, selection);
    }

    public bool CheckGridItems(int px, int py, byte[,] matrix, byte colorId, Selection? selection) =>
        Rules.CheckGridItems(px, py, matrix, colorId, selection) | Refuses(px, py, matrix);

    /// <summary>A board of its own may refuse a placement the rules allow (the tutorial takes only its target cells).</summary>
    protected virtual bool Refuses(int px, int py, byte[,] matrix) => false;

    /// <summary>Some turn of the figure fits somewhere.</summary>
    public bool checkGameFigure(GameFigure[] rotations) => Rules.checkGameFigure(rotations);

    public void CheckGameFigure(IReadOnlyList<GameFigure> figures, List<GameFigure> fits) => Rules.CheckGameFigure(figures, fits);

    /// <summary>
    /// The drop preview on every drag movement: the landing shadow on the cells the figure would take and
    /// the blocks it would clear lit in its colour and marked. Returns whether the figure is blocked there.
    /// </summary>
    public bool CheckGameFigure(Vector2 figurePosition, byte[,] matrix, byte colorId)
    {
        ClearPreview();
        return DrawPreview(CheckGridItems(figurePosition, matrix, colorId, _selectedItems), colorId);
    }

    /// <summary>The preview at a grid offset (the keyboard's ghost).</summary>
    public bool CheckGameFigure(int px, int py, byte[,] matrix, byte colorId)
    {
        ClearPreview();
        return DrawPreview(CheckGridItems(px, py, matrix, colorId, _selectedItems), colorId);
    }

    bool DrawPreview(bool blocked, byte colorId)
    {
        if (!blocked)
        {
            DrawHint();
            DrawHintRemoveBlock(colorId);
        }
        return blocked;
    }

    /// <summary>No landing shadow and no marked blocks: the figure is no longer held over the board.</summary>
    public void ClearPreview()
    {
        ClearHints();
        ClearHintRemoveBlock();
    }

    public void ClearHints()
    {
        if (_createdItems is null) return;
        for (var k = 0; k < _selectedItems.Count; k++)
        {
            var (_, _, x, y) = _selectedItems[k];
            var cell = _createdItems[x, y];
            cell.IsMaybe = false;
            cell.ClearHint();
        }
        _selectedItems.Clear();
    }

    public void ClearHintRemoveBlock()
    {
        if (_createdItems is null) return;
        foreach (var (x, y) in _hintRemoveBlocks)
        {
            var cell = _createdItems[x, y];
            if (!cell.IsFree) cell.ClearHint();
        }
        _hintRemoveBlocks.Clear();
    }

    void DrawHint()
    {
        if (_createdItems is null) return;
        for (var k = 0; k < _selectedItems.Count; k++)
        {
            var (_, _, x, y) = _selectedItems[k];
            var cell = _createdItems[x, y];
            if (!cell.IsFree) continue;
            cell.UseHint();
            cell.IsMaybe = true;
        }
    }

    void DrawHintRemoveBlock(byte colorId)
    {
        _positions.Clear();
        for (var k = 0; k < _selectedItems.Count; k++) _positions.Add((_selectedItems[k].x, _selectedItems[k].y));
        Rules.GetRemovePoints(_positions, _groups);
        _hintRemoveBlocks.Clear();
        _hintRemoveBlocks.AddRange(_groups.Cells);
        if (_createdItems is null) return;
        foreach (var (x, y) in _hintRemoveBlocks)
        {
            var cell = _createdItems[x, y];
            if (!cell.IsFree) cell.UseHintRemove(colorId);
            // The shadow's own cells in a line that goes are marked too, so the whole line reads as going.
            else cell.MarkRemove();
        }
    }

    // ---- the drop ----

    /// <summary>
    /// Places the figure where its centre is, when it fits: its cells are taken, the move is scored and any
    /// completed lines clear; the tray hears of it through PlaceFigureToGrid. False when it does not fit.
    /// </summary>
    public bool PlaceFigure(FigureScript figure, Vector2 figurePosition, byte[,] matrix)
    {
        var (px, py) = FigureOffset(figurePosition, matrix);
        return PlaceFigure(figure, px, py, matrix);
    }

    public bool PlaceFigure(FigureScript figure, int px, int py, byte[,] matrix)
    {
        ClearHints();
        var colorId = figure.ColorId;
        if (Refuses(px, py, matrix) || !Rules.PlaceFigure(px, py, matrix, colorId, _selectedItems, _placed))
        {
            ClearHintRemoveBlock();
            return false;
        }
        foreach (var (x, y) in _placed)
        {
            var cell = Cell(x, y);
            cell.CancelDelete();
            cell.ClearHint();
        }
        GridItemClick(_placed, colorId);
        // What the preview lit and the drop did not clear goes back to its own look.
        ClearHintRemoveBlock();
        _signalBus.Fire(new PlaceFigureToGrid(figure));
        VibrationManager.Vibrate(VibrationManager.VibrationType.VIBRATE);
        return true;
    }

    /// <summary>Scores a placement: its cells, then combo × cleared for what it completed, which clears in a wave.</summary>
    public void GridItemClick(List<(int x, int y)> placed, byte colorId)
    {
        _signalBus.Fire(new UpdateScoreSignal(placed.Count));
        Rules.GetRemovePoints(placed, _groups);
        LastMove = (placed.Count, 0, 0);
        if (_groups.Count == 0) return;
        // The first placed cell in what clears: what the preview shows for a drop where it is, and right too
        // for a release past the last movement, whose preview was of another place (it fell back to a corner).
        var center = (0, 0);
        foreach (var p in _groups.Cells)
            if (Holds(placed, p))
            {
                center = p;
                break;
            }
        var combo = _groups.Count;
        var cleared = _groups.Cells.Count;
        LastMove = (placed.Count, combo, cleared);
        _signalBus.Fire(new UpdateScoreSignal(combo * cleared));
        _signalBus.Fire(new ShowComboSignal(cleared, combo, CellPosition(center.Item1, center.Item2)));
        DoDestroyAction(_groups.Cells, center, colorId);
    }

    // Compared by hand: a list's own lookup makes the tuple's default comparer the first time, in play.
    static bool Holds(List<(int x, int y)> cells, (int x, int y) cell)
    {
        foreach (var c in cells)
            if (c == cell) return true;
        return false;
    }

    /// <summary>
    /// The revive's clear: with "revive_type" not 0 the whole board empties at once; with 0 the emptiest
    /// square clears (nothing when one is empty). The next start then draws a new tray.
    /// </summary>
    public void ClearGrid()
    {
        if (_createdItems is null) return;
        if (RemoteValues.GetInt(GameConfig.REVIVE_TYPE) != 0)
        {
            StopWave();
            foreach (var cell in _createdItems) cell.Clear();
        }
        else
        {
            ClearMinSquare();
            foreach (var cell in _createdItems) cell.ClearHint();
        }
        // The revived board is stored with its score in one transaction, as a move's is.
        GameSave.Store(_writeCleared);
    }

    readonly Action _writeCleared;

    void WriteCleared()
    {
        // The tray of the game that ended is not brought back: the revive starts with a new one.
        Settings.SaveFigures = string.Empty;
        Settings.SaveGrid = GetGridData();
        Debugging.Log("Grid saved!");
    }

    // ---- saving and signals ----

    /// <summary>Empty text for an empty board, else the saved-grid JSON.</summary>
    public string GetGridData() => Rules.GetGridData();

    public void SaveGrid()
    {
        // The store holds every move's grid already: only a board changed since (a wave finished now) is written again.
        if (!Rules.IsGridData(Settings.SaveGrid)) Settings.SaveGrid = GetGridData();
        GameRuntime.Store.Flush();
        Debugging.Log("Grid saved!");
    }

    void RestartGameHandler()
    {
        if (!Owner.ActiveInHierarchy) return;
        ClearBoard();
    }

    /// <summary>Every cell free and drawn so at once: no wave, no removal, no shadow or mark left.</summary>
    protected void ClearBoard()
    {
        if (_createdItems is null) return;
        StopWave();
        ClearHints();
        _hintRemoveBlocks.Clear();
        foreach (var cell in _createdItems) cell.Clear();
    }

    void EndTurnHandler()
    {
        if (!Owner.ActiveInHierarchy || _createdItems is null) return;
        foreach (var cell in _createdItems) cell.Enabled();
    }

    void ChangeThemeHandler(ChangeThemeSignal signal)
    {
        if (!Owner.ActiveInHierarchy || _createdItems is null) return;
        foreach (var cell in _createdItems) cell.UpdateTheme();
    }

    // Leaving for the menu finishes a running wave at once and saves; nothing starts by itself. A figure
    // held as the player left goes back with the tray, so its shadow and marks go too.
    void BackToMainMenuHandler()
    {
        FinishWaveNow();
        ClearPreview();
        if (_createdItems is not null) SaveGrid();
    }

    void OnApplicationPause(bool paused)
    {
        if (paused && _gameController.InGame && _createdItems is not null) SaveGrid();
    }
}
