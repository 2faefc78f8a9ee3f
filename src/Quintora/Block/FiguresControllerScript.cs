using System.Numerics;
using Quintora.Core;
using Quintora.Core.Signals;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;
using Quintora.Persistence;
using Quintora.Screens;
using Quintora.Screens.PopUps;

namespace Quintora.Block;

/// <summary>
/// The tray under the block board: draws a new tray by the tier the score has reached when the last figure
/// went down (after any clearing wave), marks after every move which figures fit, and ends the turn when
/// none does. A restored tray is judged as a new one. The tray is saved with the grid after every move, so
/// the store always holds the live tray.
/// </summary>
public class FiguresControllerScript : Component, IFiguresActivity
{
    /// <summary>
    /// From a start whose tray cannot be played to the end of the turn: the start's own listeners settle
    /// first, and the board has grown into play (so its input goes off after the growth turned it on).
    /// </summary>
    public const float EndTurnDelay = Screens.GamePanel.GamePanelScript.AnimateBordSeconds + Screens.GamePanel.GamePanelScript.AnimateBordWait + 0.2f;

    readonly SignalBus _signalBus;
    readonly ThemesManager _themes;
    readonly DelayActionsManager _delayActions;
    readonly LifecycleManager _lifecycle;
    readonly GameController _gameController;
    readonly Action _onStart, _onRestart, _onBackToMenu, _onStartDestroy, _onFinishDestroy;
    readonly Action<PlaceFigureToGrid> _onPlace;
    readonly Action<ChangeThemeSignal> _onTheme;
    readonly Action<bool> _onPause;
    readonly Action _writeMove;
    readonly List<FigureScript> _createdFigures = new(8);
    // Figure views off the tray, kept for the next tray: a tray made in play makes no objects.
    readonly Queue<FigureScript> _spare = new(8);
    readonly List<GameFigure> _tray = new(8);
    readonly List<GameFigure> _fits = new(8);
    readonly List<(byte[,] Matrix, byte ColorId)> _saved = new(8);
    readonly List<(byte[,] Matrix, byte ColorId)> _restored = new(8);
    List<ComplexityFigure> _complexityFigures = [];
    FigureSupply? _supply;
    // Every new tray is a new generation; a late end of turn for an older one is dropped.
    int _generation;
    int _endTurnGeneration;
    DelayHandle _endTurnSoon;
    readonly Action _endTurnIfStuck;

    public FiguresControllerScript(SignalBus signalBus, ThemesManager themes, DelayActionsManager delayActions,
        LifecycleManager lifecycle, GameController gameController)
    {
        _signalBus = signalBus;
        _themes = themes;
        _delayActions = delayActions;
        _lifecycle = lifecycle;
        _gameController = gameController;
        _onStart = () => { if (Owner.ActiveInHierarchy) CreateFigures(_countFigures); };
        _onRestart = () => { if (Owner.ActiveInHierarchy) ClearCreatedFigures(); };
        _onBackToMenu = BackToMainMenuHandler;
        _onStartDestroy = () => { if (Owner.ActiveInHierarchy) IsDestroing = true; };
        _onFinishDestroy = FinishDestroyHandler;
        _endTurnIfStuck = EndTurnIfStuck;
        _onPlace = PlaceFigureToGridHandler;
        _onTheme = ChangeThemeHandler;
        _onPause = OnApplicationPause;
        _writeMove = WriteMove;
        DelayActionsManager.Prepare(EndTurnDelay);
    }

    // ---- scene values ----

    /// <summary>Figures in a new tray.</summary>
    public int _countFigures { get; set; } = 1;
    /// <summary>Builds a tray figure (a <see cref="FigureScript"/> with its parts).</summary>
    public Template? _baseGameFigure { get; set; }
    /// <summary>The tray: the figures' parent.</summary>
    public SceneObject? _layoutGroup { get; set; }
    public GameGridScript? _gameGrid { get; set; }
    /// <summary>Distance between the centres of neighbouring tray places.</summary>
    public float SlotWidth { get; set; } = DefaultSlotWidth;

    public const float DefaultSlotWidth = 333f;

    /// <summary>One tray place: the slot width by the tray's height, in canvas units.</summary>
    public Vector2 SlotSize => new(SlotWidth, _layoutGroup?.SizeDelta.Y ?? 0);

    // ---- state ----

    /// <summary>True while a clearing wave runs: no dragging and no new tray meanwhile.</summary>
    public bool IsDestroing { get; set; }

    /// <summary>True while the player drags a tray figure.</summary>
    public bool IsDragging { get; set; }

    public IReadOnlyList<FigureScript> CreatedFigures => _createdFigures;

    public IReadOnlyList<ComplexityFigure> ComplexityFigures => _complexityFigures;

    /// <summary>Whether some figure on the tray can be placed.</summary>
    public bool AnyFits
    {
        get
        {
            foreach (var f in _createdFigures)
                if (f.IsGood) return true;
            return false;
        }
    }

    /// <summary>The most cells a catalogue figure has: every spare view is given that many cell objects ahead.</summary>
    public const int MostCells = 5;

    /// <summary>Makes <paramref name="count"/> spare figure views ahead of play (the scene does, as it is built), each with its cell objects, all hidden.</summary>
    public void PrepareFigures(int count)
    {
        for (var i = _spare.Count + _createdFigures.Count; i < count; i++) _spare.Enqueue(MakeFigure());
    }

    FigureScript MakeFigure()
    {
        var node = Scene.Instantiate(_baseGameFigure!, _layoutGroup, "Figure");
        var view = node.GetComponent<FigureScript>() ?? throw new InvalidOperationException("a figure template makes a FigureScript");
        view.PrepareCells(MostCells);
        node.SetActive(false);
        return view;
    }

    protected override void Start() => PrepareFigures(_countFigures);

    /// <summary>
    /// Reads the tier table and makes the figure supply: the scene does as it is built, and the board's wake
    /// reads the table again only if its text has changed since, so a game screen first woken in play parses nothing.
    /// </summary>
    public void PrepareSupply()
    {
        var text = RemoteValues.GetText(GameConfig.COMPLEXITY);
        if (_complexityText is null || !string.Equals(text, _complexityText, StringComparison.Ordinal))
        {
            _complexityFigures = ComplexityFigure.ParseTable(text);
            _complexityText = text;
        }
        _supply ??= new FigureSupply(Engine.Random);
    }

    string? _complexityText;

    protected override void Awake()
    {
        PrepareSupply();
        _signalBus.Subscribe<StartGame>(_onStart);
        _signalBus.Subscribe<RestartGame>(_onRestart);
        _signalBus.Subscribe<BackToMainMenu>(_onBackToMenu);
        _signalBus.Subscribe(_onPlace);
        _signalBus.Subscribe<StartDestroyGridItem>(_onStartDestroy);
        _signalBus.Subscribe<FinishDestroyGridItem>(_onFinishDestroy);
        _signalBus.Subscribe(_onTheme);
        _lifecycle.AddPauseListener(_onPause);
    }

    protected override void OnDestroy()
    {
        _signalBus.TryUnsubscribe<StartGame>(_onStart);
        _signalBus.TryUnsubscribe<RestartGame>(_onRestart);
        _signalBus.TryUnsubscribe<BackToMainMenu>(_onBackToMenu);
        _signalBus.TryUnsubscribe(_onPlace);
        _signalBus.TryUnsubscribe<StartDestroyGridItem>(_onStartDestroy);
        _signalBus.TryUnsubscribe<FinishDestroyGridItem>(_onFinishDestroy);
        _signalBus.TryUnsubscribe(_onTheme);
        _lifecycle.RemovePauseListener(_onPause);
    }

    // ---- making a tray ----

    /// <summary>The saved tray when there is one, else a new tray; either way judged at once.</summary>
    public void CreateFigures(int count) => CreateFigures(count, restore: true);

    // A refill right after the last figure went down draws a new tray: the store still holds the tray that
    // figure was on, and bringing that back gave the player the same figure again.
    void CreateFigures(int count, bool restore)
    {
        var grid = _gameGrid ?? throw new InvalidOperationException("the tray needs its board");
        ClearCreatedFigures();
        IsDestroing = grid.IsWaveRunning;
        if (!(restore && RestoreFigures(grid)) && !NewFigures(grid)) return;
        SetFigures();
        SaveMove();
        if (!AnyFits) EndTurnSoon();
    }

    bool NewFigures(GameGridScript grid)
    {
        var tier = ComplexityFigure.TierFor(_complexityFigures, Settings.Score);
        if (!_supply!.NewTray(grid.Rules, tier, _countFigures, _tray))
        {
            // Not a single cell is free: the turn is over and no tray is made.
            EndTurnSoon();
            return false;
        }
        var good = _supply.Good;
        var colours = _themes.CurrentTheme.figureActiveColors.Count;
        foreach (var figure in _tray)
        {
            var colorId = (byte)Engine.Random.Range(0, Math.Max(1, colours));
            AddFigure(grid, figure, colorId, Contains(good, figure));
        }
        return true;
    }

    // A saved tray comes back in catalogue orientation, every figure of class 1. An empty one ("[]", the last
    // figure went down during a wave) or one that cannot be read gives a new tray.
    bool RestoreFigures(GameGridScript grid)
    {
        var text = Settings.SaveFigures;
        if (string.IsNullOrEmpty(text)) return false;
        var saved = _restored;
        if (!BlockSaves.TryParseTray(text, saved, out var problem))
        {
            Engine.Log.Warning($"The saved tray cannot be restored: {problem}. A new tray is drawn.");
            return false;
        }
        if (saved.Count == 0) return false;
        _tray.Clear();
        foreach (var (matrix, _) in saved) _tray.Add(FigureHelper.Restored(matrix));
        grid.CheckGameFigure(_tray, _fits);
        for (var i = 0; i < saved.Count; i++) AddFigure(grid, _tray[i], saved[i].ColorId, Contains(_fits, _tray[i]));
        return true;
    }

    // By reference, as the list's own Remove allocated on the way through the default comparer.
    int IndexOf(FigureScript figure)
    {
        for (var i = 0; i < _createdFigures.Count; i++)
            if (ReferenceEquals(_createdFigures[i], figure)) return i;
        return -1;
    }

    static bool Contains(IReadOnlyList<GameFigure> list, GameFigure figure)
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], figure)) return true;
        return false;
    }

    protected FigureScript AddFigure(GameGridScript grid, GameFigure figure, byte colorId, bool fits)
    {
        var view = _spare.TryDequeue(out var spare) ? spare : MakeFigure();
        var node = view.Owner;
        // Drawn over the views already on the tray, as a view made now would be.
        node.SetAsLastSibling();
        node.Name = FigureNames[Math.Min(_createdFigures.Count, FigureNames.Length - 1)];
        view.ColorId = colorId;
        view.Initialize(grid, figure, this, fits);
        node.SetActive(true);
        _createdFigures.Add(view);
        return view;
    }

    static readonly string[] FigureNames = ["Figure 1", "Figure 2", "Figure 3", "Figure 4", "Figure 5", "Figure 6", "Figure 7", "Figure 8", "Figure"];

    void Release(FigureScript view)
    {
        view.Release();
        _spare.Enqueue(view);
    }

    /// <summary>Lays the tray out: its places side by side around the middle, and every figure sized from the board.</summary>
    public void SetFigures()
    {
        var n = _createdFigures.Count;
        for (var i = 0; i < n; i++)
        {
            var figure = _createdFigures[i];
            figure.Owner.AnchoredPosition = new Vector2((i - (n - 1) / 2f) * SlotWidth, 0);
            figure.UpdateSize();
        }
    }

    /// <summary>Some turn of the figure fits somewhere on the board.</summary>
    public bool CheckFigures(GameFigure figure) => _gameGrid!.checkGameFigure(figure.GetAllRotates());

    public void ClearCreatedFigures()
    {
        _generation++;
        foreach (var figure in _createdFigures) Release(figure);
        _createdFigures.Clear();
        IsDragging = false;
    }

    // ---- after a move ----

    void PlaceFigureToGridHandler(PlaceFigureToGrid signal)
    {
        if (!Owner.ActiveInHierarchy) return;
        var saves = _saves;
        removeFigure(signal.Figure);
        // A new tray drawn for the emptied one has saved the move with it: one write a move.
        if (_saves == saves) SaveMove();
    }

    int _saves;

    /// <summary>The move as a whole: grid, tray and the score they go with, in one write to the store.</summary>
    public void SaveMove()
    {
        _saves++;
        GameSave.Store(_writeMove);
    }

    void WriteMove()
    {
        if (_gameGrid is { } grid) Settings.SaveGrid = grid.GetGridData();
        Settings.SaveFigures = GetFiguresData();
        Debugging.Log("Figures Saved!");
    }

    /// <summary>Takes a placed figure off the tray; the tray is judged now, or after the clearing wave.</summary>
    public void removeFigure(FigureScript figure)
    {
        var index = IndexOf(figure);
        if (index >= 0)
        {
            _createdFigures.RemoveAt(index);
            Release(figure);
        }
        // The store still holds the tray the figure was on: an empty tray now is refilled with a new one.
        if (!IsDestroing) OnRemoveFigures(restore: false);
    }

    /// <summary>
    /// A tray when it is empty (the saved one if the store holds one: after a wave it holds the empty tray of
    /// the move); otherwise the fit flags, and the end of the turn when nothing fits.
    /// </summary>
    public void OnRemoveFigures() => OnRemoveFigures(restore: true);

    void OnRemoveFigures(bool restore)
    {
        if (_createdFigures.Count == 0)
        {
            CreateFigures(_countFigures, restore);
            return;
        }
        foreach (var figure in _createdFigures) figure.IsGood = CheckFigures(figure.GameFigure);
        if (AnyFits) return;
        _signalBus.Fire(new EndTurnSignal());
        foreach (var figure in _createdFigures) figure.BlockFigure();
    }

    void FinishDestroyHandler()
    {
        if (!Owner.ActiveInHierarchy) return;
        OnRemoveFigures();
        IsDestroing = false;
    }

    // A start whose tray cannot be played ends a moment later, so the start's own listeners have run.
    void EndTurnSoon()
    {
        foreach (var figure in _createdFigures) figure.BlockFigure();
        // One end is on its way at a time, so the generation it was asked for can be kept in a field.
        _endTurnSoon.Cancel();
        _endTurnGeneration = _generation;
        _endTurnSoon = _delayActions.Action(_endTurnIfStuck, EndTurnDelay);
    }

    void EndTurnIfStuck()
    {
        if (!IsDestroyed && _endTurnGeneration == _generation && !AnyFits && Owner.ActiveInHierarchy && !Settings.IsGameOver)
            _signalBus.Fire(new EndTurnSignal());
    }

    // ---- saving ----

    /// <summary>The saved-tray JSON of the figures on the tray, in catalogue orientation.</summary>
    public string GetFiguresData() => BlockSaves.SerializeTray(Saved());

    /// <summary>Whether <paramref name="text"/> is the saved-tray text of the figures on the tray, compared without making one.</summary>
    public bool IsFiguresData(string text) => BlockSaves.IsTrayText(text, Saved());

    List<(byte[,] Matrix, byte ColorId)> Saved()
    {
        _saved.Clear();
        foreach (var figure in _createdFigures) _saved.Add((figure.GameFigure.GetMatrix, figure.ColorId));
        return _saved;
    }

    public void SaveFigures()
    {
        // The store holds the live tray after every move: it is written again only if it differs.
        if (!IsFiguresData(Settings.SaveFigures)) Settings.SaveFigures = GetFiguresData();
        Debugging.Log("Figures Saved!");
    }

    void BackToMainMenuHandler()
    {
        if (_gameGrid?.CreatedItems is null) return;
        IsDestroing = false;
        if (!Settings.IsGameOver) SaveFigures();
        ClearCreatedFigures();
    }

    // The store holds the live tray after every move, so coming back from a pause leaves it as it is.
    void OnApplicationPause(bool paused)
    {
        if (paused && _gameController.InGame && !Settings.IsGameOver) SaveFigures();
    }

    void ChangeThemeHandler(ChangeThemeSignal signal)
    {
        if (!Owner.ActiveInHierarchy) return;
        var count = signal.theme.figureActiveColors.Count;
        foreach (var figure in _createdFigures)
        {
            figure.ColorId = count < 2 ? (byte)0 : (byte)Engine.Random.Range(0, count);
            figure.UpdateTheme();
        }
    }
}
