using System.Collections;
using Quintora.Analytics;
using Quintora.Core;
using Quintora.Core.Signals;
using Quintora.Engine.Timing;
using Quintora.Persistence;

namespace Quintora.Merge;

// Restart, the way back to the menu, and the end of a game with GAME OVER spelled on the tiles.
public sealed partial class Board
{
    // Eight tiles in the middle rows spell the words, rows and columns from the top left.
    static readonly (int Row, int Column, string Letter)[] GameOverLetters =
    [
        (2, 1, "G"), (2, 2, "A"), (2, 3, "M"), (2, 4, "E"),
        (3, 1, "O"), (3, 2, "V"), (3, 3, "E"), (3, 4, "R"),
    ];

    /// <summary>How long GAME OVER stays on the tiles, with input off.</summary>
    public const float GameOverSeconds = 2f;

    /// <summary>The restart control: ignored during a turn and during the first-run tutorial; otherwise an ad by "continue_ads", then the restart.</summary>
    public void RestartGame()
    {
        if (UILock || !Settings.TutorialCompleted) return;
        StopHelpers();
        _analyticsManager.tap_restart_game();
        var mode = RemoteValues.GetInt(GameConfig.CONTINUE_ADS);
        if (mode == 0) _adsManager.ShowInterstitial(_fireRestart);
        else if (mode == 1 && _adsManager.IsExistReward) _adsManager.ShowVideoIfAvailable(_fireRestart, null);
        else FireRestart();
    }

    // Made with the board: a restart hands the ads no new delegate.
    readonly Action _fireRestart;

    public void FireRestart()
    {
        _signalBus.Fire(new RestartGame());
        _analyticsManager.app_game_started(AnalyticsManager.StartGamePlacement.game);
    }

    /// <summary>On RestartGame: a new board unless this one has not been played yet; then the end check.</summary>
    public void RestartGameHandler()
    {
        if (Settings.IsGameOver || Settings.Score != 0 || Settings.SaveGrid.Length == 0)
        {
            Settings.IsGameOver = false;
            Settings.SaveGrid = string.Empty;
            InitializeGame();
        }
        Settings.IsCanPlay = true;
        Debugging.Log("Restart game");
        if (ProcessingChechEndGame()) ShowEndView();
        else
        {
            // The new board is a finished move: a kill now restores it, not the game before.
            SaveGrid();
            RestartHelpers();
        }
    }

    public void OnBackToMenu()
    {
        Settings.IsCanPlay = false;
        StopHelpers();
    }

    // Play starts (a continued game too): a board that holds no move ends at once, otherwise its hint
    // group is found, so a restored or freshly dealt board never waits for a move that does not exist.
    // The hint waits until the player may play (the home panel fades out first).
    void OnStartGame()
    {
        if (UILock || Grid is null || !Settings.TutorialCompleted || Settings.IsGameOver) return;
        if (ProcessingChechEndGame()) ShowEndView();
        else if (_hintRoutine is not { IsRunning: true })
        {
            // One wait for play is enough: a start while it waits shows the same hints.
            var hint = _hintOncePlaying;
            hint.Begin(Playing);
            _hintRoutine = StartRoutine(hint, _hintRoutine);
        }
    }

    // Waits for play, then the hints start again; kept with the board, so a start allocates nothing.
    readonly WaitThen _hintOncePlaying;
    static readonly Wait Playing = Wait.Until(static () => Settings.IsCanPlay);
    Routine? _hintRoutine;

    void HintOnPlay()
    {
        if (!UILock && !Settings.IsGameOver) RestartHelpers();
    }

    /// <summary>Ends the game: the save is cleared, GAME OVER shows for two seconds, then EndTurnSignal.</summary>
    public void ShowEndView()
    {
        HideHandViews();
        Settings.IsCanPlay = false;
        StopHelpers();
        // A turn that got here finishes the step it is in, and its lock comes off as it stops.
        StopAllRoutines();
        Settings.SaveGrid = string.Empty;
        Settings.IsGameOver = true;
        var ending = _gameOver;
        ending.Begin();
        _gameOverRoutine = StartRoutine(ending, _gameOverRoutine);
    }

    // Made with the board and run again every game over.
    readonly GameOverAnimation _gameOver;
    Routine? _gameOverRoutine;

    readonly bool[] _lettered = new bool[GameOverLetters.Length];

    /// <summary>GAME OVER on the tiles with input off, the wait, then the numbers back and EndTurnSignal; run again each game over.</summary>
    sealed class GameOverAnimation(Board board) : IEnumerator
    {
        readonly Wait _showing = Wait.Seconds(GameOverSeconds);
        Quintora.Engine.Input.EventSystem? _input;
        bool _waited;

        public object? Current { get; private set; }

        public void Begin() => (_waited, Current, _input) = (false, null, null);

        public bool MoveNext()
        {
            var grid = board.Grid!;
            var lettered = board._lettered;
            if (!_waited)
            {
                var input = _input = board._eventSystem ?? board.Engine.Input;
                input.Enabled = false;
                // Which tiles show a letter: they get their numbers back after.
                for (var i = 0; i < GameOverLetters.Length; i++)
                {
                    var (row, column, letter) = GameOverLetters[i];
                    lettered[i] = false;
                    if (grid.GetItem(row, column) is not { NumberView: { } label } tile) continue;
                    lettered[i] = true;
                    label.Text = letter;
                    tile.isSelectable = false;
                }
                foreach (var tile in board.Tiles())
                    if (tile.isSelectable) tile.SetGameOverState(1, true);
                _waited = true;
                Current = _showing;
                return true;
            }

            Current = null;
            // Ended already: nothing runs twice.
            if (_input is not { } held) return false;
            _input = null;
            for (var i = 0; i < GameOverLetters.Length; i++)
            {
                var (row, column, _) = GameOverLetters[i];
                if (lettered[i] && grid.GetItem(row, column) is { NumberView: { } label } tile) label.SetNumber(tile.Number);
            }
            foreach (var tile in board.Tiles())
                if (tile.isSelectable) tile.SetGameOverState(1, false);
            held.Enabled = true;
            board._signalBus.Fire(new EndTurnSignal());
            return false;
        }

        public void Reset() => Begin();
    }

    /// <summary>The tiles on the board, row by row; a foreach over it allocates nothing.</summary>
    public TileWalk Tiles() => new(Grid);

    /// <summary>The tiles of a grid, row by row.</summary>
    public readonly struct TileWalk(MergeGrid<Item>? grid) : IEnumerable<Item>
    {
        public Enumerator GetEnumerator() => new(grid);
        IEnumerator<Item> IEnumerable<Item>.GetEnumerator() => GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public struct Enumerator(MergeGrid<Item>? grid) : IEnumerator<Item>
        {
            int _cell = -1;

            public Item Current { get; private set; } = null!;
            readonly object System.Collections.IEnumerator.Current => Current;

            public bool MoveNext()
            {
                if (grid is null) return false;
                var cells = grid.Rows * grid.Columns;
                while (++_cell < cells)
                {
                    if (grid[_cell / grid.Columns, _cell % grid.Columns] is not { } tile) continue;
                    Current = tile;
                    return true;
                }
                return false;
            }

            public void Reset() => _cell = -1;
            public readonly void Dispose() { }
        }
    }
}
