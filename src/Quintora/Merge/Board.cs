using System.Collections;
using System.Numerics;
using Quintora.Ads;
using Quintora.Analytics;
using Quintora.Core;
using Quintora.Core.Signals;
using Quintora.Engine.Input;
using Quintora.Engine.Layout;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;
using Quintora.Engine.Text;
using Quintora.Engine.Timing;
using Quintora.Engine.Tweening;
using Quintora.Engine.Widgets;
using Quintora.Persistence;
using Quintora.Screens.GamePanel;

namespace Quintora.Merge;

/// <summary>
/// The merge board: the grid of cells and tiles, the turn, gravity and refill, the end check, the hint,
/// the highest tile and the score. Goals, saving, restart and the end of a game are in the other parts
/// of this class. There is one board; it publishes itself as <see cref="runtime"/> when it wakes.
/// <para>
/// Lifecycle: on waking it deals or restores a game, reads the remote goal ladder and subscribes to
/// RestartGame and BackToMainMenu; at start (once the services are initialised) to StartGame. It saves
/// the game whenever the application loses focus or is paused.
/// </para>
/// </summary>
public sealed partial class Board : Component, IApplicationEvents
{
    /// <summary>The pause between the steps of a turn.</summary>
    public const float waitTime = 0.2f;
    /// <summary>A tile's share of its cell.</summary>
    public const float blockScale = 0.9f;

    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    readonly SignalBus _signalBus;
    readonly AdsManager _adsManager;
    readonly AnalyticsManager _analyticsManager;
    readonly GoalLadder _ladder = new();
    readonly List<Item> _turnItems = [];
    readonly List<Item> _search = [];
    // Tiles taken off the board, hidden, for the next refill to reuse.
    readonly Stack<Item> _spareTiles = new();
    readonly Action<Item, (int x, int y)> _fell;
    EventSystem? _eventSystem;
    // When the hint comes on, while its timer runs: a time kept here instead of a routine, so restarting
    // it after every move allocates nothing.
    double? _hintAt;

    public Board(SignalBus signalBus, AdsManager adsManager, AnalyticsManager analyticsManager)
    {
        _signalBus = signalBus;
        _adsManager = adsManager;
        _analyticsManager = analyticsManager;
        _fell = (tile, to) => tile.MoveTo(Nodes![to.x, to.y]);
        _hideHand = HideHandView;
        _fireRestart = FireRestart;
        _writeGrid = WriteGrid;
        _writeFinished = WriteFinishedMove;
        _mergeTurn = new MergeTurn(this);
        _hintOncePlaying = new WaitThen(HintOnPlay);
        _gameOver = new GameOverAnimation(this);
        // The board's routines run in handles made with it, so the first move, game over or hint makes none.
        (_moveRoutine, _switchProcessing, _hintRoutine, _gameOverRoutine) = (ReserveRoutine(), ReserveRoutine(), ReserveRoutine(), ReserveRoutine());
        _swapTurn = new BoosterTurn(this);
        _bombTurn = new BoosterTurn(this);
        FallTutorialData = [.. TutorialFalls];
    }

    /// <summary>The one board, for the tiles, the booster panel and the tutorial.</summary>
    public static Board? runtime { get; private set; }

    // ---- settings (the scene may replace them) ----

    /// <summary>(rows, columns).</summary>
    public (int x, int y) BoardSize { get; set; } = (6, 6);
    /// <summary>New tiles draw their colour type from 0 to this − 1.</summary>
    public int MaxColors { get; set; } = 4;
    public float WaitHelpTime { get; set; } = 3f;
    /// <summary>The time a whole merge group takes to fold in.</summary>
    public float DestroyAnimTime { get; set; } = 0.5f;

    /// <summary>The body colour of each colour type.</summary>
    public Color[] ColorTypes { get; set; } =
    [
        new(0, 0, 1), new(1, 0, 0), new(1, 0.9216f, 0.0157f), new(1, 0, 1), new(0, 1, 1), new(0, 1, 0),
    ];

    /// <summary>The body picture of each colour type.</summary>
    public Sprite?[] SpriteColor { get; set; } = [];
    /// <summary>The hint picture of each colour type.</summary>
    public Sprite?[] SpriteHelpers { get; set; } = [];

    /// <summary>The number colour of each colour type; white where there is none.</summary>
    public Color[] NumberColors { get; set; } = [];

    public Color DisableColor { get; set; } = Grey;
    /// <summary>The number colour on a body dimmed at game over.</summary>
    public Color DisableNumberColor { get; set; } = Color.White;
    public Color BoosterColor { get; set; } = Grey;
    public Color BoosterBackColor { get; set; } = Grey;

    // ---- the view (set by the scene) ----

    /// <summary>The grid layout that places the cells, with the cell size.</summary>
    public GridLayoutGroup? LayoutGroup { get; set; }
    public Template? CellTemplate { get; set; }
    public Template? ItemTemplate { get; set; }

    /// <summary>The bomb's blast over the tile it removes; the view only.</summary>
    public BlastEffect? BlastView { get; set; }

    /// <summary>The highest-tile display: a tile outside the grid.</summary>
    public Item? MaxItem { get; set; }
    public SceneObject? MaxViewRoot { get; set; }

    // ---- state ----

    /// <summary>True while a turn runs; taps are refused meanwhile.</summary>
    public bool UILock { get; private set; }

    /// <summary>True from the first tap after the board was created; the displays punch only then.</summary>
    public bool isGameActivate { get; private set; }

    /// <summary>Turns that merged something in this game.</summary>
    public int stepCount { get; private set; }

    /// <summary>The hint group: the group of two or more that the last end check found.</summary>
    public List<Item> findMerges { get; } = [];

    static readonly (ColorType Color, int Number)[] TutorialFalls =
        [(ColorType.color3, 1), (ColorType.color4, 1), (ColorType.color1, 1), (ColorType.color3, 2)];

    /// <summary>Tiles the first-run board drops in before random ones, taken from the front.</summary>
    public List<(ColorType Color, int Number)> FallTutorialData { get; }

    public BoardItem[,]? Nodes { get; private set; }

    /// <summary>The rules' view of the cells.</summary>
    public MergeGrid<Item>? Grid { get; private set; }

    /// <summary>The booster buttons under the board (set by the scene).</summary>
    public BoosterPanel? BoosterPanel { get; set; }

    /// <summary>The booster the panel has active.</summary>
    public Booster ActiveBooster => BoosterPanel?.CurBooster ?? Booster.None;

    /// <summary>Whether the hint timer is running.</summary>
    public bool IsHintPending => _hintAt is not null;

    public event Action? OnBoardInitialize;
    public event Action<Item>? OnItemSelect;
    public event Action? OnItemSelectEnded;

    // ---- lifecycle ----

    /// <summary>Pooled tweens made ready when the board wakes.</summary>
    public const int PooledTweens = 256;

    // More tiles than the largest board has.
    const int MaxGroup = 100;

    protected override void Awake()
    {
        if (MaxItem is null || ItemTemplate is null || CellTemplate is null || LayoutGroup is null)
            throw new InvalidOperationException("the board needs its grid layout, its templates and the highest-tile display");
        runtime = this;
        // A turn's folds, falls and drops over the whole board, with the pulses and punches, at their busiest:
        // no move makes the tween pool grow.
        Engine.Tweens.Reserve(PooledTweens);
        InitializeGame();
        // A fold waits its time shared out over the group's tiles: the wait for every group size a board
        // can hold is made now.
        for (var n = 1; n <= MaxGroup; n++) _ = Wait.Seconds(DestroyAnimTime / n);
        // The game-over letters the tiles show, made ready for drawing.
        foreach (var (_, _, letter) in GameOverLetters) _ = Quintora.Engine.Rendering.Utf8Text.Of(letter);
        InitializeGoals();
        _eventSystem = Engine.Input;
        _signalBus.Subscribe<RestartGame>(RestartGameHandler);
        _signalBus.Subscribe<BackToMainMenu>(OnBackToMenu);
    }

    // Subscribed once the services are initialised, so the game controller has settled the game's state first.
    protected override void Start() => _signalBus.Subscribe<StartGame>(OnStartGame);

    protected override void OnDestroy()
    {
        _signalBus.TryUnsubscribe<RestartGame>(RestartGameHandler);
        _signalBus.TryUnsubscribe<BackToMainMenu>(OnBackToMenu);
        _signalBus.TryUnsubscribe<StartGame>(OnStartGame);
        if (runtime == this) runtime = null;
    }

    internal static void ResetStatics()
    {
        runtime = null;
        GamePanelScript.ResetStatics();
    }

    // ---- the tap and the turn ----

    /// <summary>The tap: false while a turn runs; else, by the active booster, a swap pick, the bomb or the turn.</summary>
    public bool SelectItem(Item selected)
    {
        if (UILock) return false;
        isGameActivate = true;
        UILock = true;
        OnItemSelect?.Invoke(selected);
        switch (ActiveBooster)
        {
            case Booster.Switch:
                // Picking holds no lock, so taps during the slide reach the picker, which refuses them.
                UILock = false;
                if (BoosterPanel!.SetSwitchItem(selected)) _switchProcessing = StartMove(ProcessingSwitch(), _switchProcessing);
                break;
            case Booster.Bomb:
                _moveRoutine = StartMove(ProcessingBomb(selected), _moveRoutine);
                break;
            default:
                // A tile without a group ends its tap at once, as the turn would on its first step;
                // only a merge needs a turn that runs over frames.
                Grid!.FindMerges(selected, _turnItems);
                if (_turnItems.Count < 2)
                {
                    _turnItems.Clear();
                    OnItemSelectEnded?.Invoke();
                    UILock = false;
                    break;
                }
                // The board's own merge turn, run again each move; a new one only if a turn is still in its last step.
                var turn = _mergeTurn.IsRunning ? new MergeTurn(this) : _mergeTurn;
                _moveRoutine = StartMove(turn.Begin(selected), _moveRoutine);
                break;
        }
        return true;
    }

    /// <summary>The merge group of <paramref name="tile"/>, the tile first, in discovery order.</summary>
    public List<Item> FindMerges(Item tile)
    {
        var group = new List<Item>();
        FindPathMerges(group, tile, null);
        return group;
    }

    public void FindPathMerges(List<Item> list, Item root, Item? preview) => Grid!.FindPathMerges(list, root, preview);

    // A move starts from a settled board, which is kept for a pause or quit before the move ends.
    // The last move's routine, run again for the next one (the swap keeps its own, which tells it is sliding).
    Routine StartMove(IEnumerator move, Routine? last)
    {
        KeepFinishedMove();
        return StartRoutine(move, last);
    }

    Routine? _moveRoutine;
    readonly MergeTurn _mergeTurn;

    void Unlock()
    {
        UILock = false;
        // Stopped before its end (the scene going away on a quit): what was stored for it stands.
        if (_moveInFlight) StopMove();
    }

    // How the merge turn, the bomb and the swap end: the end check, the hint and OnItemSelectEnded; the lock
    // comes off right after, as the turn ends.
    void FinishMove()
    {
        // The move has had all its effect: a finished move is stored at once (the end of a game clears the save instead).
        EndMove();
        if (ProcessingChechEndGame()) ShowEndView();
        else SaveGrid();
        RestartHelpers();
        OnItemSelectEnded?.Invoke();
    }

    /// <summary>The tile at row <paramref name="x"/>, column <paramref name="y"/>, or null off the board or in an empty cell.</summary>
    public Item? GetItem(int x, int y) => Grid?.GetItem(x, y);

    /// <summary>Gravity: every tile falls as far as it can, bottom row first.</summary>
    public void MoveDown() => Grid!.MoveDown(_fell);

    /// <summary>The lowest empty cell straight below <paramref name="index"/> before the first occupied one.</summary>
    public BoardItem? GetFarDown((int x, int y) index) => Grid!.GetFarDown(index) is { } to ? Nodes![to.x, to.y] : null;

    public void ChangePosition(BoardItem from, BoardItem to)
    {
        var tile = from.Item;
        Grid!.ChangePosition(from.Index, to.Index);
        tile?.MoveTo(to);
    }

    /// <summary>Fills every empty cell, top row first, with a random colour type and the goal's tile number.</summary>
    public void FillBoard()
    {
        if (!Settings.TutorialCompleted)
        {
            FillTutorialBoard();
            return;
        }
        var grid = Grid!;
        for (var row = 0; row < grid.Rows; row++)
            for (var column = 0; column < grid.Columns; column++)
                if (grid[row, column] is null)
                    CreateItem(Nodes![row, column], RandomColor(), GetGoalsInitNumber());
    }

    /// <summary>The first-run refill: the scripted drops first, then random tiles as usual.</summary>
    public void FillTutorialBoard()
    {
        var grid = Grid!;
        for (var row = 0; row < grid.Rows; row++)
        {
            for (var column = 0; column < grid.Columns; column++)
            {
                if (grid[row, column] is not null) continue;
                if (FallTutorialData.Count > 0)
                {
                    var (color, number) = FallTutorialData[0];
                    FallTutorialData.RemoveAt(0);
                    CreateItem(Nodes![row, column], color, number);
                }
                else CreateItem(Nodes![row, column], RandomColor(), GetGoalsInitNumber());
            }
        }
    }

    ColorType RandomColor() => (ColorType)Engine.Random.Range(0, MaxColors);

    /// <summary>Builds the grid, or clears it for a new game on the same board.</summary>
    public void InitializeBoard()
    {
        findMerges.Clear();
        if (Nodes is { } nodes)
        {
            foreach (var cell in nodes)
            {
                cell.Item?.DestroyItem(0);
                cell.Item = null;
                if (cell.Back is { } back) back.Enabled = false;
            }
            return;
        }

        var (rows, columns) = BoardSize;
        Grid = new MergeGrid<Item>(rows, columns);
        _loaded = new BoardData[rows, columns];
        for (var row = 0; row < rows; row++)
            for (var column = 0; column < columns; column++) _loaded[row, column] = BoardData.Empty();
        MakeFinishedCells(rows, columns);
        var layout = LayoutGroup!;
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = columns;
        Nodes = new BoardItem[rows, columns];
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                var node = Scene.Instantiate(CellTemplate!, layout.Owner, $"Cell {row},{column}");
                node.LocalScale = Vector2.One;
                var cell = node.GetComponent<BoardItem>() ?? node.AddComponent<BoardItem>();
                cell.Place(this, (row, column));
                Nodes[row, column] = cell;
            }
        }
        // Placed now, so tiles have their world positions before the first frame is drawn.
        layout.ApplyLayout();
        // The tiles are made with the board: one for each cell, and one more, as a bomb's tile is still
        // shrinking when its refill comes. A game then never builds one.
        for (var i = 0; i <= rows * columns; i++) TakeBack(Scene.Instantiate(ItemTemplate!, Owner, "Item").GetComponent<Item>()!);
        // A group is at most the whole board, so the searches never grow their lists.
        _turnItems.Capacity = _search.Capacity = findMerges.Capacity = rows * columns;
    }

    /// <summary>A new tile in <paramref name="cell"/>, centred and sized to the cell.</summary>
    Item CreateItem(BoardItem cell, ColorType color, int number)
    {
        SceneObject node;
        if (_spareTiles.TryPop(out var spare))
        {
            node = spare.Owner;
            node.SetParent(cell.Owner);
            node.SetActive(true);
        }
        else node = Scene.Instantiate(ItemTemplate!, cell.Owner, "Item");
        node.Anchor = new Vector2(0.5f, 0.5f);
        node.SizeDelta = LayoutGroup!.CellSize * blockScale;
        node.AnchoredPosition = Vector2.Zero;
        node.LocalScale = Vector2.One;
        var item = node.GetComponent<Item>() ?? throw new InvalidOperationException("the tile template made no Item");
        item.Initialize(cell.Index, color, number);
        cell.Item = item;
        return item;
    }

    /// <summary>Keeps a tile that left the board, hidden, for a later refill.</summary>
    internal void TakeBack(Item tile)
    {
        var node = tile.Owner;
        node.SetActive(false);
        node.SetParent(Owner);
        _spareTiles.Push(tile);
    }

    // ---- the end check and the hint ----

    /// <summary>True when no merge group of two or more is left; otherwise the group found becomes the hint.</summary>
    public bool ProcessingChechEndGame()
    {
        var grid = Grid!;
        var start = Engine.Random.Range(0, grid.Rows);
        if (!grid.TryFindMove(start, _search)) return true;
        StopHelpers();
        findMerges.Clear();
        findMerges.AddRange(_search);
        _search.Clear();
        return false;
    }

    /// <summary>The end check; when no move is left it also ends the game.</summary>
    public bool ChechEndGame()
    {
        if (!ProcessingChechEndGame()) return false;
        ShowEndView();
        return true;
    }

    /// <summary>Starts the hint timer again, while a hint group exists and the game is being played.</summary>
    public void RestartHelpers()
    {
        if (findMerges.Count == 0 || Settings.IsGameOver || !Settings.IsCanPlay) return;
        Debugging.Log("Restart helpers");
        StopHelpers();
        _hintAt = Engine.Clock.Time + WaitHelpTime;
    }

    // The timer stops with the board, as a routine would.
    protected override void OnDisable() => _hintAt = null;

    // The hint timer, due on the first frame at or after its time, as a routine's wait would be.
    protected override void Update()
    {
        if (_hintAt is not { } at || Engine.Clock.Time + 1e-6 < at) return;
        _hintAt = null;
        // A tap does not stop the timer, so some of the group may be gone by now.
        foreach (var tile in findMerges)
            if (!tile.IsRemoved) tile.SetSelectItem(true);
    }

    /// <summary>Cancels the hint: the timer, and the pictures of the group's tiles still on the board.</summary>
    public void StopHelpers()
    {
        _hintAt = null;
        foreach (var tile in findMerges)
            if (!tile.IsRemoved && !tile.isDestroy) tile.SetSelectItem(false);
    }

    // ---- the highest tile and the score ----

    void TrySetMaxValue(Item selected)
    {
        var max = MaxItem!;
        if (max.Number < selected.Number)
        {
            if (isGameActivate) Punch(MaxViewRoot);
            SetMaxItem(selected);
        }
        AddScore(max.Number - Settings.Score);
        // A replayed tutorial's numbers are no one's best.
        if (Settings.BestScore < max.Number && !Settings.TutorialReplay)
        {
            Settings.BestScore = max.Number;
            _signalBus.Fire(new UpdateBestScoreSignal(max.Number));
        }
    }

    /// <summary>Makes <paramref name="tile"/> the highest tile: its place, number and colour type, and the goals move.</summary>
    public void SetMaxItem(Item tile)
    {
        var max = MaxItem!;
        max.Index = tile.Index;
        max.Number = tile.Number;
        SetGoals(tile.Number);
        if (tile.ColorType != max.ColorType) max.ColorType = tile.ColorType;
    }

    /// <summary>Adds <paramref name="delta"/> to the running score (0 when the maximum did not move).</summary>
    public void AddScore(int delta) => _signalBus.Fire(new UpdateScoreSignal(delta));

    /// <summary>The number new tiles carry.</summary>
    public int GetGoalsInitNumber() => _ladder.GetGoalsInitNumber();

    void Punch(SceneObject? view)
    {
        if (view is null) return;
        // A punch taking its start from a punch still running would drift; the last one wins.
        Engine.Tweens.Kill(view, complete: true);
        Engine.Tweens.PunchScale(view, new Vector2(0.3f, 0.3f), 0.5f, 2, 1);
    }

    // ---- colours and pictures, read by the tiles ----

    public Color ColorOf(ColorType type) => (int)type < ColorTypes.Length ? ColorTypes[(int)type] : DisableColor;

    public Color NumberColorOf(ColorType type) => (int)type < NumberColors.Length ? NumberColors[(int)type] : Color.White;

    public Sprite? BodySpriteOf(ColorType type) => (int)type < SpriteColor.Length ? SpriteColor[(int)type] : null;

    public Sprite? HintSpriteOf(ColorType type) => (int)type < SpriteHelpers.Length ? SpriteHelpers[(int)type] : null;

    // ---- engine notifications ----

    public void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) SaveGrid();
    }

    public void OnApplicationPause(bool paused)
    {
        if (paused) SaveGrid();
    }

    public void OnApplicationQuit() { }
}
