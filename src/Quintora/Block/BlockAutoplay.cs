using System.Numerics;
using Quintora.Core.Signals;
using Quintora.Engine.Input;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;
using Quintora.Merge;
using Quintora.Persistence;
using Quintora.Screens.EndTurn;
using Quintora.Screens.PopUps;
using Quintora.Screens.Home;

namespace Quintora.Block;

/// <summary>
/// A simple player for soak runs of the block board: picks a figure and a place (mostly the one that clears
/// most, sometimes any that fits), turns the figure by taps and drags it there, all as pointer samples the
/// host takes in place of the mouse's; goes through game overs to the next game. After every move it checks
/// the board's rules and quits on a broken one. A first run's tutorial is played the same way, its three
/// levels to the final page and its start button.
/// </summary>
public sealed class BlockAutoplayer : Component
{
    const int DragFrames = 12;
    // A player's pause between acting and looking again.
    const double ThinkSeconds = 0.05;

    readonly SignalBus _signalBus;

    public BlockAutoplayer(SignalBus signalBus)
    {
        _signalBus = signalBus;
        _reviveNowAndThen = () => Engine.Random.Range(0, 2) == 0;
    }
    readonly bool[,] _before = new bool[BlockGrid.Size, BlockGrid.Size];
    // What the saves read back into, kept: the checks after every move allocate nothing.
    readonly BlockGrid _savedGrid = new();
    readonly List<(byte[,] Matrix, byte ColorId)> _savedTray = new(8);
    SceneObject? _ads;
    // Half the game overs that offer a revive take it.
    readonly Func<bool> _reviveNowAndThen;
    double _nextAction;
    int _scoreBefore;
    bool _moving, _checkSaves;

    public AutoplayRun? Run { get; set; }
    public GameGridScript? Grid { get; set; }
    public FiguresControllerScript? Figures { get; set; }
    public HomePanelScript? Home { get; set; }
    public EndTurnScript? EndTurn { get; set; }
    // Handed over as the scene is built: looking them up in play would test every component's type.
    public UIInterstitialPopUp? Break { get; set; }
    public UIRewardPopUp? Reward { get; set; }
    /// <summary>Where the tutorial runs, when one does.</summary>
    public Screens.UIManager? UIManager { get; set; }

    protected override void Start()
    {
        if (Run is null) return;
        Run.Games = 1;
        Run.TurnWord = "moves";
        _signalBus.Subscribe<PlaceFigureToGrid>(CheckMove);
        _signalBus.Subscribe<RestartGame>(OnRestart);
    }

    protected override void OnDestroy()
    {
        _signalBus.TryUnsubscribe<PlaceFigureToGrid>(CheckMove);
        _signalBus.TryUnsubscribe<RestartGame>(OnRestart);
    }

    void OnRestart() => Run!.Games += 1;

    protected override void Update()
    {
        if (Run is not { Failure: null }) return;
        if (UIManager?.BlockTutorial is { IsActive: true } tutorial)
        {
            PlayTutorial(tutorial);
            return;
        }
        if (Grid?.CreatedItems is null || Figures is null) return;
        if (AutoplayScreens.CloseAd(Scene, ref _ads) || AutoplayScreens.HandlePopUps(Break, Reward)) return;
        var input = Engine.Input;
        if (input.FedCount > 0 || input.IsPressed) return;
        var now = Engine.Clock.Time;
        if (now < _nextAction) return;
        if (AutoplayScreens.PressPageButton(EndTurn, Home, _reviveNowAndThen))
        {
            _nextAction = now + ThinkSeconds;
            return;
        }
        if (!Settings.IsCanPlay || EndTurn is { IsShown: true } || Figures.IsDestroing || Grid.IsWaveRunning || Figures.IsDragging) return;
        if (_moving)
        {
            // The last drag ended without a placement (it should not): look again.
            _moving = false;
        }
        if (_checkSaves)
        {
            _checkSaves = false;
            if (Broken(SavesBroken())) return;
        }
        if (PlanMove() is not { } plan) return;
        Play(plan);
        _nextAction = now + ThinkSeconds;
    }

    // The tutorial as a player follows it: the lying three is tapped upright, every figure is dragged to
    // where the board takes it, and the final page's start is pressed once its board has settled.
    void PlayTutorial(TutorialController tutorial)
    {
        var input = Engine.Input;
        if (input.FedCount > 0 || input.IsPressed) return;
        var now = Engine.Clock.Time;
        if (now < _nextAction || tutorial.Grid is not { } grid || tutorial.Figures is not { } tray) return;
        var canvas = Scene.Canvas;
        if (tutorial.IsFinalPage)
        {
            if (tutorial._startButton is not { } start || !tutorial.IsFinalPageSettled) return;
            var at = canvas.CanvasToScreenPoint(Vector2.Transform(start.Owner.LocalRect.Center, start.Owner.LocalToWorld));
            input.Feed(new PointerSample(at, true));
            input.Feed(new PointerSample(at, false));
            _nextAction = now + 1;
            return;
        }
        if (grid.IsWaveRunning || grid.IsSmiling || tray.IsDestroing || tray.CreatedFigures is not [TutorialFigure figure, ..]) return;
        var from = canvas.CanvasToScreenPoint(Vector2.Transform(figure.Owner.LocalRect.Center, figure.Owner.LocalToWorld));
        _nextAction = now + 0.5;
        if (figure._blockDrag)
        {
            input.Feed(new PointerSample(from, true));
            input.Feed(new PointerSample(from, false));
            return;
        }
        var m = figure.Matrix;
        var (w, h) = m.GetSize();
        for (var x = 0; x <= BlockGrid.Size - w; x++)
            for (var y = 0; y <= BlockGrid.Size - h; y++)
            {
                if (grid.CheckGridItems(x, y, m, 0, null)) continue;
                var to = canvas.CanvasToScreenPoint(CentreOver(grid, m, x, y) - new Vector2(0, figure._YMouse));
                input.Feed(new PointerSample(from, true));
                for (var i = 1; i <= DragFrames; i++) input.Feed(new PointerSample(Vector2.Lerp(from, to, i / (float)DragFrames), true));
                input.Feed(new PointerSample(to, false));
                _nextAction = now + 1;
                return;
            }
    }

    readonly record struct Plan(FigureScript Figure, int Turns, int X, int Y);

    // Every figure that fits, in every turn, at every place: the one clearing most, a random one now and then.
    // The board and the shapes are bit masks here (bit x + 9y), so weighing a few hundred places costs little.
    Plan? PlanMove()
    {
        var random = Engine.Random;
        var tray = Figures!.CreatedFigures;
        var rules = Grid!.Rules;
        Plan? best = null;
        var bestValue = -1;
        var any = random.Range(0, 4) == 0;
        UInt128 occupied = 0;
        for (var i = 0; i < BlockGrid.Size; i++)
            for (var j = 0; j < BlockGrid.Size; j++)
                if (!rules.IsFree(i, j)) occupied |= Bit(i, j);
        for (var f = 0; f < tray.Count; f++)
        {
            var figure = tray[f];
            if (!figure.IsGood || figure.IsBlocked) continue;
            var m = figure.Matrix;
            var distinct = figure.GameFigure.GetAllRotates().Length;
            for (var turns = 0; turns < distinct; turns++)
            {
                var (w, h) = m.GetSize();
                UInt128 shape = 0;
                for (var i = 0; i < w; i++)
                    for (var j = 0; j < h; j++)
                        if (m[i, j] == 1) shape |= Bit(i, j);
                for (var x = 0; x <= BlockGrid.Size - w; x++)
                    for (var y = 0; y <= BlockGrid.Size - h; y++)
                    {
                        var placed = shape << (x + BlockGrid.Size * y);
                        if ((placed & occupied) != 0) continue;
                        var value = any ? random.Range(0, 1000) : Cleared(occupied | placed, placed) * 1000 + random.Range(0, 1000);
                        if (value <= bestValue) continue;
                        bestValue = value;
                        best = new Plan(figure, turns, x, y);
                    }
                m = figure.MatrixAfter(turns + 1);
            }
        }
        return best;
    }

    static UInt128 Bit(int x, int y) => UInt128.One << (x + BlockGrid.Size * y);

    // The 9 columns, 9 rows and 9 squares as masks, made with the player rather than at its first move.
    readonly UInt128[] _lines = MakeLines();

    static UInt128[] MakeLines()
    {
        var lines = new UInt128[3 * BlockGrid.Size];
        for (var a = 0; a < BlockGrid.Size; a++)
            for (var b = 0; b < BlockGrid.Size; b++)
            {
                lines[a] |= Bit(a, b);
                lines[BlockGrid.Size + a] |= Bit(b, a);
                lines[2 * BlockGrid.Size + BlockGrid.SquareOf(a, b)] |= Bit(a, b);
            }
        return lines;
    }

    // Cells a placement would clear: every full column, row or square through a placed cell, counted once.
    int Cleared(UInt128 filled, UInt128 placed)
    {
        UInt128 cleared = 0;
        foreach (var line in _lines)
            if ((line & placed) != 0 && (filled & line) == line) cleared |= line;
        return (int)UInt128.PopCount(cleared);
    }

    // Taps to turn, then a drag from the figure to where its centre lands over (x, y), as pointer samples.
    void Play(Plan plan)
    {
        var figure = plan.Figure;
        var input = Engine.Input;
        var canvas = Scene.Canvas;
        var from = canvas.CanvasToScreenPoint(Vector2.Transform(figure.Owner.LocalRect.Center, figure.Owner.LocalToWorld));
        for (var t = 0; t < plan.Turns; t++)
        {
            input.Feed(new PointerSample(from, true));
            input.Feed(new PointerSample(from, false));
        }
        var matrix = figure.MatrixAfter(plan.Turns);
        var target = CentreOver(Grid!, matrix, plan.X, plan.Y) - new Vector2(0, figure._YMouse);
        var to = canvas.CanvasToScreenPoint(target);
        input.Feed(new PointerSample(from, true));
        for (var i = 1; i <= DragFrames; i++) input.Feed(new PointerSample(Vector2.Lerp(from, to, i / (float)DragFrames), true));
        input.Feed(new PointerSample(to, false));

        var rules = Grid!.Rules;
        for (var i = 0; i < BlockGrid.Size; i++)
            for (var j = 0; j < BlockGrid.Size; j++) _before[i, j] = !rules.IsFree(i, j);
        _scoreBefore = Settings.Score;
        _moving = true;
    }

    static Vector2 CentreOver(GameGridScript grid, byte[,] matrix, int x, int y)
    {
        var (w, h) = matrix.GetSize();
        var root = grid._rootItems!;
        var size = root.Size;
        var pitch = grid.GetPointSize();
        return Vector2.Transform(new Vector2(-size.X / 2 + (x + w / 2f) * pitch.X, -size.Y / 2 + (y + h / 2f) * pitch.Y), root.LocalToWorld);
    }

    // Runs as the figure goes down: the board's rules after the move.
    void CheckMove(PlaceFigureToGrid signal)
    {
        if (Run is not { Failure: null } run || !_moving) return;
        _moving = false;
        run.Turns += 1;
        var grid = Grid!;
        var rules = grid.Rules;
        // The end of the turn may have come within this move and reset the stored score; the page kept it.
        var score = EndTurn is { IsShown: true } page ? page.FinalScore : Settings.Score;
        run.BestScore = Math.Max(run.BestScore, score);
        var (placed, combo, cleared) = grid.LastMove;
        string? broken = null;
        var placedCells = grid.LastPlaced;
        for (var k = 0; k < placedCells.Count; k++)
            if (placedCells[k] is var (x, y) && _before[x, y]) broken ??= $"the figure went onto the taken cell ({x}, {y})";
        for (var i = 0; i < BlockGrid.Size && broken is null; i++)
        {
            if (rules.CheckColumn(i)) broken = $"column {i} is full after the move";
            else if (rules.CheckRow(i)) broken = $"row {i} is full after the move";
            else if (rules.CheckSquare(i % 3 * 3, i / 3 * 3)) broken = $"square {i} is full after the move";
        }
        if (broken is null && score != _scoreBefore + placed + combo * cleared)
            broken = $"the score {score} is not {_scoreBefore} + {placed} placed + {combo} × {cleared} cleared";
        var before = 0;
        foreach (var taken in _before) if (taken) before++;
        var after = BlockGrid.Size * BlockGrid.Size - rules.FreeCount();
        if (broken is null && after != before + placed - cleared)
            broken = $"{after} cells are taken, not {before} + {placed} − {cleared}";
        // The saves are looked at once the move has settled (the tray may hear of it after this check).
        _checkSaves = true;
        Broken(broken);
    }

    /// <summary>Every so many moves the saves are read back whole; between, their texts are compared.</summary>
    const int ReadBackEvery = 32;

    // The store holds the live board and tray. Texts equal to those of the board and tray now are read back
    // only now and then; texts that differ are read back to name what differs.
    string? SavesBroken()
    {
        var grid = Grid!;
        var same = grid.Rules.IsGridData(Settings.SaveGrid) && (Settings.IsGameOver || Figures!.IsFiguresData(Settings.SaveFigures));
        if (same && Run!.Turns % ReadBackEvery != 0) return null;
        return ReadBack() ?? (same ? null : "the saved game is not the one on the screen");
    }

    string? ReadBack()
    {
        var grid = Grid!;
        var saved = _savedGrid;
        if (!saved.LoadGridData(Settings.SaveGrid, out var problem)) return $"the saved grid does not read back ({problem})";
        for (var x = 0; x < BlockGrid.Size; x++)
            for (var y = 0; y < BlockGrid.Size; y++)
                if (saved.IsFree(x, y) != grid.Rules.IsFree(x, y) || !saved.IsFree(x, y) && saved.ColorId(x, y) != grid.Rules.ColorId(x, y))
                    return $"the saved grid differs at ({x}, {y})";
        if (Settings.IsGameOver) return null;
        var tray = _savedTray;
        if (!BlockSaves.TryParseTray(Settings.SaveFigures, tray, out problem)) return $"the saved tray does not read back ({problem})";
        var live = Figures!.CreatedFigures;
        if (tray.Count != live.Count) return $"the saved tray holds {tray.Count} figures, the tray {live.Count}";
        for (var i = 0; i < tray.Count; i++)
            if (!tray[i].Matrix.Compare(live[i].GameFigure.GetMatrix) || tray[i].ColorId != live[i].ColorId)
                return $"saved tray figure {i} is not the tray's";
        return null;
    }

    bool Broken(string? rule)
    {
        if (rule is null) return false;
        var run = Run!;
        run.Failure = $"autoplay: broken rule: {rule} (seed {run.Seed}, move {run.Turns})";
        Engine.Quit();
        return true;
    }
}
