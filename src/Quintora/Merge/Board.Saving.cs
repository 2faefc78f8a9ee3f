using Quintora.Core;
using Quintora.Persistence;

namespace Quintora.Merge;

// A new game, the saved game and its restore.
public sealed partial class Board
{
    /// <summary>
    /// Deals a new game, or restores the saved one: counters and goals reset, the highest tile back to 1,
    /// then a random board, the saved grid, or on a first run the tutorial's fixed board without the boosters.
    /// </summary>
    public void InitializeGame()
    {
        BoardData.PrepareSerializer();
        stepCount = 0;
        _ladder.Reset(_ladder.GameGoals);
        HideHandViews();
        MaxItem!.Initialize((0, 0), ColorType.color2, 1);
        InitializeBoard();

        if (Settings.TutorialCompleted)
        {
            var loaded = Settings.SaveGrid.Length > 0 && (!Settings.IsGameOver || ShowsFinishedGame()) && LoadGrid();
            // A finished game's score is shown only beside its board: without it, it goes as the end of the game would have taken it.
            if (!loaded && Settings.IsGameOver && ShowsFinishedGame()) Settings.Score = 0;
            if (!loaded) FillBoard();
            SetGoals(MaxItem.Number);
            if (loaded && !Grid!.IsFull)
            {
                // Saved with empty cells (an older build saved in the middle of a move): they fill as after a move.
                Engine.Log.Warning("The saved merge game had empty cells; they are filled as after a move.");
                MoveDown();
                FillBoard();
            }
            OnBoardInitialize?.Invoke();
            return;
        }

        _ladder.Goals = _ladder.AfterTutorialGoals;
        // A replay of the tutorial drops the same tiles as the first run.
        FallTutorialData.Clear();
        FallTutorialData.AddRange(TutorialFalls);
        SetGridFromData(TutorialMergeController.TutorialData);
        OnBoardInitialize?.Invoke();
        // The tutorial shows the boosters again when it closes.
        BoosterPanel?.Owner.SetActive(false);
    }

    // A game that has ended but may still be revived keeps its score on the home panel, so the board
    // behind the panel is that game's last board, not a new deal. One that may not, or whose end was
    // reported, deals afresh.
    static bool ShowsFinishedGame() => Settings.Score > 0 && Settings.ResidueRevive > 0;

    /// <summary>
    /// Writes the game to the store: the grid, the step count and the report index, with the score, in
    /// one transaction. Called at every pause and loss of focus and at the end of every finished move.
    /// While a move is still playing out, what is stored is the game as that move found it: a grid with
    /// the move's gaps in it, or a score from before it, is never stored.
    /// </summary>
    public void SaveGrid()
    {
        if (Nodes is null) return;
        if (_moveInFlight && _finished is not null) GameSave.Store(_writeFinished, _finishedScore);
        else GameSave.Store(_writeGrid);
        Debugging.Log("Grid saved!");
    }

    // Made with the board, so a save makes no delegate.
    readonly Action _writeGrid, _writeFinished;

    void WriteGrid()
    {
        Settings.StepCount = stepCount;
        Settings.LogGoal = _ladder.curLogGoal;
        Settings.SaveGrid = GetGridData();
    }

    // ---- the last finished move, kept while the next one plays out ----

    BoardData[,]? _finished;
    int _finishedScore, _finishedSteps, _finishedLogGoal, _finishedBombs, _finishedSwaps;
    bool _moveInFlight;
    // Stocks a move has spent but that a pause in the middle of it stored back as they were before it.
    (int Bombs, int Swaps)? _spentStocks;

    /// <summary>Whether a move has started and not yet had all its effect.</summary>
    public bool IsMoveInFlight => _moveInFlight;

    /// <summary>True while a pause has stored back a stock that the move in flight has spent: the stored stock is not the live one.</summary>
    public bool IsStockHeldBack => _spentStocks is not null;

    // Made with the grid, so a move allocates nothing to keep the board it started from.
    void MakeFinishedCells(int rows, int columns)
    {
        _finished = new BoardData[rows, columns];
        for (var row = 0; row < rows; row++)
            for (var column = 0; column < columns; column++)
                _finished[row, column] = BoardData.Empty();
    }

    // Copies the settled board and its counters into the cells made with the grid.
    void KeepFinishedMove()
    {
        var grid = Grid!;
        if (_finished is null) MakeFinishedCells(grid.Rows, grid.Columns);
        for (var row = 0; row < grid.Rows; row++)
        {
            for (var column = 0; column < grid.Columns; column++)
            {
                var cell = _finished![row, column];
                var tile = grid[row, column];
                cell.isFree = tile is null ? (byte)0 : (byte)1;
                cell.colorId = tile is null ? (byte)0 : (byte)tile.ColorType;
                cell.number = tile?.Number ?? 0;
                cell.isMax = 0;
            }
        }
        if (MaxCell() is { } max) _finished![max.x, max.y].isMax = 1;
        _finishedScore = Settings.Score;
        _finishedSteps = stepCount;
        _finishedLogGoal = _ladder.curLogGoal;
        _finishedBombs = Settings.BoombBoosterCount;
        _finishedSwaps = Settings.SwitchBoosterCount;
        _moveInFlight = true;
    }

    void WriteFinishedMove()
    {
        Settings.StepCount = _finishedSteps;
        Settings.LogGoal = _finishedLogGoal;
        Settings.SaveGrid = BoardData.Serialize(_finished!);
        // A booster spent at the start of the move goes back with the board it was spent on, until the
        // move ends and spends it again.
        var spent = _spentStocks ?? (Settings.BoombBoosterCount, Settings.SwitchBoosterCount);
        if (spent == (_finishedBombs, _finishedSwaps)) return;
        _spentStocks = spent;
        Settings.BoombBoosterCount = _finishedBombs;
        Settings.SwitchBoosterCount = _finishedSwaps;
    }

    // The move has had all its effect: what it spent is spent.
    void EndMove()
    {
        _moveInFlight = false;
        if (_spentStocks is not { } spent) return;
        _spentStocks = null;
        Settings.BoombBoosterCount = spent.Bombs;
        Settings.SwitchBoosterCount = spent.Swaps;
    }

    // The move was stopped before its end: it never happened, so a stock a pause stored back stays so.
    void StopMove()
    {
        _moveInFlight = false;
        _spentStocks = null;
    }

    /// <summary>The saved-grid text of the board as it is now, empty cells included.</summary>
    public string GetGridData()
    {
        var grid = Grid!;
        var data = new BoardData[grid.Rows, grid.Columns];
        for (var row = 0; row < grid.Rows; row++)
            for (var column = 0; column < grid.Columns; column++)
                data[row, column] = grid[row, column] is { } tile ? BoardData.Tile(tile.ColorType, tile.Number) : BoardData.Empty();
        if (MaxCell() is { } max) data[max.x, max.y].isMax = 1;
        return BoardData.Serialize(data);
    }

    // The flagged cell is the one holding the game's highest number: where the display last took it from
    // if it is still there, else the first that holds it. The tile that reached it may have fallen since.
    (int x, int y)? MaxCell()
    {
        var grid = Grid!;
        var max = MaxItem!;
        var at = max.Index;
        if (grid.Contains(at.x, at.y) && grid[at] is { } there && there.Number == max.Number) return at;
        for (var row = 0; row < grid.Rows; row++)
            for (var column = 0; column < grid.Columns; column++)
                if (grid[row, column] is { } tile && tile.Number == max.Number) return (row, column);
        return grid.Contains(at.x, at.y) && grid[at] is not null ? at : null;
    }

    /// <summary>
    /// Restores the saved game. A text that is not a saved grid of this board's size is dropped with a
    /// warning (false: the caller deals a new game).
    /// </summary>
    public bool LoadGrid()
    {
        var (rows, columns) = (Grid!.Rows, Grid.Columns);
        if (!BoardData.TryParse(Settings.SaveGrid, rows, columns, out var grid, out var problem, _loaded))
        {
            Engine.Log.Warning($"The saved merge game cannot be restored: {problem}. A new game starts.");
            Settings.SaveGrid = string.Empty;
            Settings.Score = 0;
            return false;
        }
        _ladder.curLogGoal = Settings.LogGoal;
        stepCount = Settings.StepCount;
        GameSave.RestoreScore();
        SetGridFromData(grid);
        // The score holds the game's highest number even when the tile that reached it is gone,
        // so the display never shows less after a reload.
        if (MaxItem!.Number < Settings.Score) MaxItem.Number = Settings.Score;
        return true;
    }

    // The saved grid is read into these cells, made with the board, so bringing a game back (after a replayed
    // tutorial) makes nothing.
    BoardData[,]? _loaded;

    /// <summary>Puts tiles where <paramref name="grid"/> has them; the flagged one becomes the highest tile. No gravity, no refill.</summary>
    public void SetGridFromData(BoardData[,] grid)
    {
        var board = Grid!;
        for (var row = 0; row < board.Rows; row++)
        {
            for (var column = 0; column < board.Columns; column++)
            {
                if (row >= grid.GetLength(0) || column >= grid.GetLength(1)) continue;
                var cell = grid[row, column];
                if (cell is null || cell.isFree == 0) continue;
                var tile = CreateItem(Nodes![row, column], (ColorType)cell.colorId, cell.number);
                if (cell.isMax == 1) SetMaxItem(tile);
            }
        }
    }
}
