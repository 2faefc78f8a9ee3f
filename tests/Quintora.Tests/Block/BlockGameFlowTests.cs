/*
 * Plays the block board headless through BlockGame and checks whole flows: saving and restoring,
 * trays, clearing waves, game over and revive, leaving, pausing, themes and the keyboard. A test
 * puts a grid and a tray in a preference store, drives the game by pointer, keys or signals, and
 * compares the live board with what Settings holds. Boards are written as nine rows, top row
 * first, while cells are addressed as (x, y) from the lower left corner. Starting a second game on
 * the same store plays the part of a new process. Settings is static and shows the game started
 * last, so values of an earlier game must be read before the next one starts.
 */
using Quintora.Block;
using Quintora.Core.Signals;
using Quintora.Engine.Input;
using Quintora.Persistence;
using Quintora.Platform.Storage;
using Quintora.Screens;
using Quintora.Core;

namespace Quintora.Tests.Block;

[Collection("Game")]
public class BlockGameFlowTests
{
    const string E = ".........", F = "#########";
    /// <summary>
    /// Only (4, 0) is missing from the bottom row, so a single cell dropped there completes it and
    /// starts a clearing wave; a single cell dropped on a higher row clears nothing.
    /// </summary>
    static readonly string[] RowGap = [E, E, E, E, E, E, E, E, "####.####"];
    /// <summary>
    /// Looked up at each use, so it follows a theme change.
    /// </summary>
    static Theme Theme => ThemesManager.Instance!.CurrentTheme;

    [Fact]
    public void Every_move_saves_grid_and_tray_together_and_they_read_back_as_the_live_board()
    {
        var game = BlockGame.Start(grid: RowGap, tray: ["#", "# / #", "#. / ##"]);
        // A tap turns the figure: "# / #" becomes "##" on the screen. The drop that follows is the
        // move that saves.
        game.Host.Tap(game.Figure(1).Owner);
        game.DropAt(2, 0, 3);

        // The text is read into a separate grid, so the comparison covers the save format and not
        // just the live object.
        var saved = new BlockGrid();
        Assert.True(saved.LoadGridData(Settings.SaveGrid, out _));
        Assert.Equal(game.Rows(), Pictures.Rows(saved));
        Assert.True(BlockSaves.TryParseTray(Settings.SaveFigures, out var tray, out _));
        // The turned figure is saved in its catalogue orientation.
        Assert.Equal(["#", "# / #"], tray.Select(f => Pictures.Picture(f.Matrix)));
        Assert.Equal("##", Pictures.Picture(game.Figure(1).Matrix));

        // A pause and a return leave the stored tray as it is: it is the live one.
        game.Host.Backend.Minimized = true;
        game.Host.RunFrames(3);
        game.Host.Backend.Minimized = false;
        game.Host.RunFrames(3);
        Assert.True(BlockSaves.TryParseTray(Settings.SaveFigures, out tray, out _));
        Assert.Equal(2, tray.Count);
    }

    [Fact]
    public void A_restored_game_comes_back_with_its_board_its_tray_in_catalogue_turns_and_its_score()
    {
        var store = new InMemoryPreferenceStore();
        var first = BlockGame.Start(grid: RowGap, tray: ["#", "#. / ##", "# / #"], store: store);
        // Turned before the move that saves, so the second game can show that the turn is not
        // kept: the figure comes back as "#. / ##".
        first.Host.Tap(first.Figure(1).Owner);
        first.DropAt(0, 0, 5);
        first.UntilSettled();
        var rows = first.Rows();
        var score = Settings.Score;

        // With no grid or tray given, Start leaves those keys alone, and this game reads what the
        // first one saved.
        var second = BlockGame.Start(store: store);
        Assert.Equal(rows, second.Rows());
        Assert.Equal(score, Settings.Score);
        Assert.Equal(["#. / ##", "# / #"], second.Tray.CreatedFigures.Select(f => Pictures.Picture(f.Matrix)));
        Assert.All(second.Tray.CreatedFigures, f => Assert.Equal(1, f.GameFigure.Complexity));
    }

    [Fact]
    public void An_empty_saved_tray_draws_a_new_one_and_a_saved_tray_that_fits_nowhere_ends_the_turn()
    {
        var fresh = BlockGame.Start(grid: RowGap, prepare: s => s.SetString("SaveFigures", "[]"));
        Assert.Equal(3, fresh.Tray.CreatedFigures.Count);
        Assert.True(fresh.Tray.AnyFits);

        var ends = 0;
        // The only free cell is (4, 4), so neither two-cell figure fits in any turn. Play is
        // started by hand below so that the handler is in place before the turn can end.
        var stuck = BlockGame.Start(grid: [F, F, F, F, "####.####", F, F, F, F], tray: ["##", "# / #"], untilPlaying: false);
        stuck.Bus.Subscribe<EndTurnSignal>(() => ends++);
        stuck.Play();
        stuck.Host.RunFor(FiguresControllerScript.EndTurnDelay + 0.1);
        Assert.Equal(1, ends);
        Assert.All(stuck.Tray.CreatedFigures, f => Assert.True(f.IsBlocked));
        stuck.Host.RunUntil(() => stuck.EndTurn.IsGameOverShown, 5);
        // The board does not take input again behind the game-over page.
        Assert.False(stuck.GamePanel.IsInPlay);
    }

    [Fact]
    public void A_restart_after_a_game_over_empties_the_board_at_once_and_plays_a_new_game_from_0()
    {
        var game = BlockGame.Start(grid: [F, F, F, F, "####.####", F, F, F, F], tray: ["##", "# / #"], score: 240,
            prepare: s => s.SetInt("IsRated", 1));
        game.Host.RunUntil(() => game.EndTurn.IsGameOverShown, 8);
        var waves = 0;
        game.Bus.Subscribe<StartDestroyGridItem>(() => waves++);
        game.Bus.Subscribe<FinishDestroyGridItem>(() => waves++);
        // The wait below ends as soon as the signal has been seen, so the board is looked at
        // before later frames could empty it some other way.
        var restarted = false;
        game.Bus.Subscribe<RestartGame>(() => restarted = true);

        game.Host.Tap(game.EndTurn.View.RestartButton.Owner);
        game.Host.RunUntil(() => restarted, 5);
        // At once, with no clearing wave.
        Assert.Equal(Pictures.Empty, game.Rows());
        game.Host.RunUntil(() => game.GamePanel.IsInPlay && game.Tray.CreatedFigures.Count == 3, 5);

        Assert.Equal(0, waves);
        Assert.Equal((0, false), (Settings.Score, Settings.IsGameOver));
        Assert.All(game.Tray.CreatedFigures, f => Assert.True(f.IsGood && !f.IsBlocked));
        Assert.All(game.Grid.CreatedItems!.Cast<GameGridItemScript>(), c => Assert.Equal(Quintora.Engine.Rendering.Color.Clear, c.TargetColor));
        // And the new game plays and is saved as it goes.
        var cells = GameFigure.CellCount(game.Figure(0).Matrix);
        // The cell count was taken before this drop, since index 0 names another figure
        // afterwards. From a score of 0, each placed cell earns one point.
        game.DropAt(0, 0, 0);
        game.UntilSettled();
        Assert.Equal(cells, Settings.Score);
        Assert.True(game.Grid.Rules.IsGridData(Settings.SaveGrid) && game.Tray.IsFiguresData(Settings.SaveFigures));
    }

    [Fact]
    public void The_last_figure_placed_during_a_wave_brings_a_new_tray_only_once_the_wave_is_over()
    {
        var game = BlockGame.Start(grid: RowGap, tray: ["#"]);
        // The tray's only figure also completes the bottom row, so an empty tray and a running
        // wave exist together.
        game.DropAt(0, 4, 0);
        Assert.True(game.Tray.IsDestroing);
        Assert.Empty(game.Tray.CreatedFigures);
        // Saved as an empty tray until then: a kill now would draw a new tray on the cleared board.
        Assert.Equal("[]", Settings.SaveFigures);

        game.UntilSettled();
        Assert.Equal(3, game.Tray.CreatedFigures.Count);
        // The -1 makes an unreadable tray fail as a wrong count instead of passing unnoticed.
        Assert.Equal(3, BlockSaves.TryParseTray(Settings.SaveFigures, out var tray, out _) ? tray.Count : -1);
    }

    [Fact]
    public void The_last_figure_placed_with_nothing_to_clear_brings_a_new_tray_not_the_saved_one_back()
    {
        var game = BlockGame.Start(grid: RowGap, tray: ["#"]);
        // Row 3 is empty, so this starts no wave. Had the saved tray been read back, the tray
        // would hold 1 figure and not 3.
        game.DropAt(0, 2, 3);
        game.UntilSettled();
        Assert.False(game.Grid.Rules.IsFree(2, 3));
        Assert.Equal(3, game.Tray.CreatedFigures.Count);
        Assert.Equal(3, BlockSaves.TryParseTray(Settings.SaveFigures, out var tray, out _) ? tray.Count : -1);
    }

    [Fact]
    public void Leaving_for_the_menu_during_a_wave_finishes_it_saves_and_starts_nothing()
    {
        var game = BlockGame.Start(grid: RowGap, tray: ["#", "#", "#"]);
        var starts = 0;
        // Subscribed once play is already under way, so a start counted here can only come from
        // leaving for the menu or from the signal fired below.
        game.Bus.Subscribe<StartGame>(() => starts++);
        game.DropAt(0, 4, 0);
        Assert.True(game.Grid.IsWaveRunning);

        game.Host.PressKey(Key.Escape);
        Assert.False(game.Grid.IsWaveRunning);
        Assert.All(game.Grid.CreatedItems!.Cast<GameGridItemScript>(), c => Assert.False(c.IsDeleting));
        Assert.Equal("", Settings.SaveGrid);
        game.Host.RunFor(2);

        // Nor does a wave's finish under the menu (a revive's clear, say) start play without a tap.
        game.Bus.Fire(new FinishDestroyGridItem());
        game.Host.RunFor(1);
        Assert.Equal(0, starts);
        Assert.False(Settings.IsCanPlay);
        Assert.True(game.Home.IsShown);
        Assert.True(BlockSaves.TryParseTray(Settings.SaveFigures, out var tray, out _));
        Assert.Equal(2, tray.Count);
    }

    [Fact]
    public void Leaving_for_the_menu_while_holding_a_figure_leaves_no_shadow_or_marks_on_the_board()
    {
        var game = BlockGame.Start(grid: RowGap, tray: ["#", "#", "#"]);
        game.HoldOver(0, 4, 0);
        Assert.True(game.Grid.Cell(4, 0).IsMaybe);
        // Worked out while the figure is still held, so that the release after Escape comes at the
        // very point where the pointer was.
        var held = game.Host.ScreenPointOfCanvas(game.CentreOver(game.Figure(0).Matrix, 4, 0) - new System.Numerics.Vector2(0, game.Figure(0)._YMouse));

        game.Host.PressKey(Key.Escape);
        // The button comes up only after the game has left for the menu; this late release must
        // not place the figure.
        game.Host.Backend.QueuePointer(new(held, false));
        game.Host.RunFor(1);
        AssertClean();
        Assert.True(game.Home.IsShown);

        // Checked again in play, since marks could also come back with the board. The bottom row
        // still has its gap, so the figure was never placed.
        game.Play();
        AssertClean();
        Assert.Equal(3, game.Tray.CreatedFigures.Count);
        Assert.Equal("####.####", game.Rows()[^1]);

        void AssertClean()
        {
            Assert.Empty(game.Grid.HintRemoveBlocks);
            Assert.All(game.Grid.CreatedItems!.Cast<GameGridItemScript>(), c => Assert.False(c.IsMaybe || c.IsMarked));
        }
    }

    [Theory]
    [InlineData("wave", "quit")]
    [InlineData("wave", "pause")]
    [InlineData("drag", "quit")]
    [InlineData("drag", "pause")]
    public void A_quit_or_pause_during_a_wave_or_a_drag_stores_the_last_finished_move(string during, string how)
    {
        var store = new InMemoryPreferenceStore();
        var game = BlockGame.Start(grid: RowGap, tray: ["#", "#", "#"], store: store);
        // In the first case the figure is placed but its row is still clearing; in the second the
        // pointer is still down and nothing is placed yet.
        if (during == "wave")
        {
            game.DropAt(0, 4, 0);
            Assert.True(game.Grid.IsWaveRunning);
        }
        else game.HoldOver(0, 4, 0);

        if (how == "quit") game.Host.Quit();
        else
        {
            game.Host.Backend.Minimized = true;
            game.Host.RunFrame();
        }

        // A held figure drops where it is held as the pause comes, so both store the same finished move: the
        // row gone with its points (1 for the cell, 9 for the row) and the tray without the figure.
        var again = BlockGame.Start(store: store);
        Assert.Equal(Pictures.Empty, again.Rows());
        Assert.Equal(BlockGame.Score + 10, Settings.Score);
        Assert.Equal(2, again.Tray.CreatedFigures.Count);
        Assert.All(again.Grid.CreatedItems!.Cast<GameGridItemScript>(), c => Assert.False(c.IsDeleting));
    }

    [Fact]
    public void A_game_that_ended_with_no_revive_left_is_not_restored_and_its_score_goes()
    {
        // The prepare step runs after Start has written its own keys, so these values replace the
        // "0" stored for IsGameOver along with the grid. The stored score of 100 is expected to
        // fall to 0.
        var game = BlockGame.Start(grid: RowGap, untilPlaying: false, prepare: s =>
        {
            s.SetString("IsGameOver", "1");
            s.SetInt("ResidueRevive", 0);
        });
        Assert.Equal(Pictures.Empty, game.Rows());
        Assert.Equal(0, Settings.Score);
    }

    [Fact]
    public void A_saved_grid_in_another_boards_format_gives_an_empty_board_with_a_warning()
    {
        var game = BlockGame.Start(untilPlaying: false, prepare: s =>
        {
            s.SetString("IsGameOver", "0");
            // A real save of the merge board, so the text is well formed for that board and wrong
            // only for this one.
            s.SetString("SaveGrid", Quintora.Tests.Merge.MergeGame.SavedGrid(["0101", "1010", "0101", "1010"]));
        });
        Assert.Equal(Pictures.Empty, game.Rows());
        Assert.Contains(game.Log, l => l.Contains("saved block grid cannot be restored"));
    }

    [Fact]
    public void The_end_of_a_game_greys_the_blocks_over_a_second()
    {
        var game = BlockGame.Start(grid: [F, F, F, F, "####.####", F, F, F, F], tray: ["#", "##"]);
        // Fired by hand because the single cell still fits at (4, 4), so this game would not end
        // by itself.
        game.Bus.Fire(new EndTurnSignal());
        game.Host.RunFor(0.5);
        var cell = game.Grid.Cell(0, 0);
        Assert.NotEqual(Theme.gridDeactiveFigureColor, cell.Color);
        // Comes to 1.1 seconds in all, just past the fade, whereas the check at 0.5 caught the
        // colour still on its way. The free cell at (4, 4) takes the empty-cell colour instead.
        game.Host.RunFor(0.6);
        Assert.Equal(Theme.gridDeactiveFigureColor, cell.Color);
        Assert.Equal(Theme.gridDeactiveColor1, game.Grid.Cell(4, 4).Owner.GetComponent<Quintora.Engine.Widgets.Image>()!.Color);
    }

    [Fact]
    public void A_theme_change_reaches_cells_and_figures_at_once()
    {
        var game = BlockGame.Start(grid: RowGap, tray: ["#", "##", "# / #"]);
        var themes = ThemesManager.Instance!;
        themes.ChangeTheme(2);
        game.Host.RunFor(0.5);

        var theme = themes.AllThemes[2];
        Assert.Equal("Themes/bg-block-rad-8", theme.gridSpriteUrl);
        Assert.Same(theme.gridSprite, game.Grid.Cell(0, 0)._image.Sprite);
        Assert.Same(theme.figureSprite, game.Figure(0).Images[0].Sprite);
        var occupied = game.Grid.Cell(0, 0);
        // Colours are looked up by the block's own ColorId, so the test holds whichever colour the
        // saved grid gave it.
        Assert.Equal(theme.gridFillColors[occupied.ColorId], occupied.Color);
        Assert.Equal(theme.figureActiveColors[game.Figure(1).ColorId], game.Figure(1).Images[0].Color);
    }

    [Fact]
    public void A_keyboard_ghost_over_taken_cells_is_crossed_and_Enter_there_shakes_it_and_says_it_does_not_fit()
    {
        // Column 4 is taken from the bottom to the middle, where a picked figure first shows.
        const string C = "....#....";
        var game = BlockGame.Start(grid: [E, E, E, E, C, C, C, C, C], tray: ["#", "#", "#"]);
        var rows = game.Rows();
        game.Host.PressKey(Key.D1);
        var held = game.Keyboard.Held!;
        Assert.Equal((4, 4), game.Keyboard.Offset);
        Assert.True(held.ShowsNoFit);
        Assert.False(game.Grid.Cell(4, 4).IsMaybe);

        // The resting place is kept to measure the shake against: a quarter of the way through,
        // the figure must be off it, and after a full ShakeSeconds more exactly back on it.
        var rest = held._pivotCursor.Position;
        game.Host.PressKey(Key.Enter);
        Assert.Same(held, game.Keyboard.Held);
        Assert.Equal(rows, game.Rows());
        Assert.True(game.Keyboard.ShowsNotice);
        game.Host.RunFor(BlockKeyboard.ShakeSeconds / 4);
        Assert.NotEqual(rest.X, held._pivotCursor.Position.X);
        game.Host.RunFor(BlockKeyboard.ShakeSeconds);
        Assert.Equal(rest, held._pivotCursor.Position);
        game.Host.RunFor(BlockKeyboard.NoticeSeconds);
        Assert.False(game.Keyboard.ShowsNotice);

        // One cell to the left it fits: no cross, the shadow, and Enter puts it down.
        game.Host.PressKey(Key.Left);
        Assert.False(held.ShowsNoFit);
        Assert.True(game.Grid.Cell(3, 4).IsMaybe);
        game.Host.PressKey(Key.Enter);
        Assert.False(game.Grid.Rules.IsFree(3, 4));
        Assert.Null(game.Keyboard.Held);
    }

    [Fact]
    public void Keyboard_moves_over_taken_cells_and_refused_drops_allocate_nothing()
    {
        const string C = "....#....";
        var game = BlockGame.Start(grid: [E, E, E, E, C, C, C, C, C], tray: ["#", "#", "#"]);
        game.Host.PressKey(Key.D1);
        // Each round ends where it began: Enter is refused at (4, 4), Left moves to the free cell
        // (3, 4) and Right goes back. That lets it be repeated, passing through both the cross and
        // the shadow.
        void Round()
        {
            game.Host.PressKey(Key.Enter);
            game.Host.RunFor(BlockKeyboard.NoticeSeconds);
            game.Host.PressKey(Key.Left);
            game.Host.PressKey(Key.Right);
        }
        // Every look once first, so the count starts from a warm board.
        Round();
        // Counts the bytes allocated by this thread alone, which is the one that runs the frames
        // here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Still over the taken cell, so the refused drops really were refused and the rounds
        // measured what they were meant to.
        Assert.True(game.Keyboard.Held!.ShowsNoFit);
    }

    [Fact]
    public void The_keyboard_picks_moves_turns_and_drops_a_figure_and_Esc_puts_it_back()
    {
        var game = BlockGame.Start(grid: RowGap, tray: ["#", "##", "# / #"]);
        game.Host.PressKey(Key.D2);
        var held = Assert.IsType<FigureScript>(game.Keyboard.Held);
        Assert.Same(game.Figure(1), held);
        // A figure two cells wide first shows with its left cell at x = 3, as (9 - 2) / 2 rounds
        // down to 3; a single cell starts at 4.
        Assert.True(game.Grid.Cell(3, 4).IsMaybe);
        // With a figure in hand, Escape only puts it back: play goes on and the shadow goes.
        // Without one, it leaves for the menu.
        game.Host.PressKey(Key.Escape);
        Assert.Null(game.Keyboard.Held);
        Assert.True(Settings.IsCanPlay);
        Assert.False(game.Grid.Cell(3, 4).IsMaybe);

        game.Host.PressKey(Key.Tab);
        Assert.Same(game.Figure(0), game.Keyboard.Held);
        game.Host.PressKey(Key.D2);
        game.Host.PressKey(Key.T);
        Assert.Equal("# / #", Pictures.Picture(held.Matrix));
        // Held at the edge, the ghost stays on the grid.
        for (var i = 0; i < 6; i++) game.Host.PressKey(Key.Down);
        // Six steps down are more than the way from the middle to the bottom, so y stops at 0;
        // this step brings the upright figure over the gap.
        game.Host.PressKey(Key.Right);
        Assert.Equal((4, 0), game.Keyboard.Offset);
        Assert.Equal(9, game.Grid.HintRemoveBlocks.Count);
        game.Host.PressKey(Key.Enter);

        // 100 to start with, 2 for the cells placed and 9 for the row, so 111. The upper cell at
        // (4, 1) is outside the cleared row and stays.
        Assert.Equal(BlockGame.Score + 2 + 9, Settings.Score);
        Assert.False(game.Grid.Rules.IsFree(4, 1));
        Assert.Equal(2, game.Tray.CreatedFigures.Count);
    }

    [Fact]
    public void The_revive_clear_by_type_all_at_once_or_the_emptiest_square_which_may_be_empty()
    {
        // Squares are three by three, counted from the lower left along the bottom. Square 0 holds
        // eight blocks and the one above it nine; the others are empty.
        var game = BlockGame.Start(grid: [E, E, E, "###......", "###......", "###......", "#.#......", "###......", "###......"], tray: ["#"]);
        var rows = game.Rows();
        game.Grid.ClearGrid();
        // "revive_type" 0 by default: square 2 is empty, so nothing goes; the next start brings a new tray.
        Assert.Equal(rows, game.Rows());
        Assert.Equal("", Settings.SaveFigures);

        // With type 1 the whole board goes in a single call and no wave is left running, so the
        // rows can be checked at once.
        Settings.RemoteGameConfig[GameConfig.REVIVE_TYPE] = "1";
        game.Grid.ClearGrid();
        Assert.Equal(Pictures.Empty, game.Rows());
        Assert.False(game.Grid.IsWaveRunning);
    }

    [Fact]
    public void The_bomb_clears_the_fullest_square_in_a_wave_and_an_empty_list_clears_nothing()
    {
        var game = BlockGame.Start(grid: [E, E, E, E, E, E, "......##.", ".....#.#.", "#....###."], tray: ["#"]);
        var starts = 0;
        game.Bus.Subscribe<StartDestroyGridItem>(() => starts++);
        game.Grid.DoDestroyAction(new List<(int x, int y)>(), (0, 0), 0);
        Assert.Equal(0, starts);

        // The rules drop the blocks at once while the wave is still to be seen, so the rows are
        // compared before any frame runs.
        game.Grid.boom();
        Assert.Equal(1, starts);
        // Square 2 holds five blocks, square 1 two, square 0 one.
        Assert.Equal([E, E, E, E, E, E, E, ".....#...", "#....#..."], game.Rows());
        game.UntilSettled();
        // The last removal may still be playing at the wave's finish; it ends a quarter second after it began.
        game.Host.RunFor(GameGridItemScript.DeleteSeconds);
        // Once its removal has played, the cell must be back to a clear colour and full scale,
        // ready to show another block.
        Assert.True(game.Grid.Cell(6, 0).IsFree);
        Assert.Equal(Quintora.Engine.Rendering.Color.Clear, game.Grid.Cell(6, 0).Color);
        Assert.Equal(1f, game.Grid.Cell(6, 0)._image.Scale);
    }

    [Fact]
    public void A_block_placed_on_a_cell_whose_removal_is_still_playing_stays()
    {
        var game = BlockGame.Start(grid: RowGap, tray: ["#", "#", "#"]);
        game.DropAt(0, 4, 0);
        // The wave is over for the rules before the far cells' removal has played out.
        game.Host.RunUntil(() => !game.Grid.IsWaveRunning, 2);
        Assert.True(game.Grid.Cell(0, 0).IsDeleting);
        // Placed directly, because a drag takes frames in which the removal could finish and the
        // overlap would be lost.
        game.Grid.PlaceFigure(game.Figure(0), 0, 0, game.Figure(0).Matrix);
        // Half a second outlasts the quarter-second removal, so one that went on under the new
        // block would have hidden or shrunk it by now.
        game.Host.RunFor(0.5);

        Assert.False(game.Grid.Rules.IsFree(0, 0));
        Assert.Equal(Theme.gridFillColors[0], game.Grid.Cell(0, 0).Color);
        Assert.Equal(1f, game.Grid.Cell(0, 0)._image.Scale);
    }

    [Fact]
    public void Pausing_in_the_middle_of_a_drag_drops_the_figure_where_it_is()
    {
        var game = BlockGame.Start(grid: RowGap, tray: ["#", "#", "#"]);
        game.HoldOver(0, 4, 0);
        game.Host.Backend.Minimized = true;
        game.Host.RunFrames(2);

        Assert.Equal(BlockGame.Score + 10, Settings.Score);
        Assert.Equal(2, game.Tray.CreatedFigures.Count);
        game.Host.Backend.Minimized = false;
        // The pointer comes up after the pause has already dropped the figure. Index 0 now names
        // the next single cell, so the point is the same, and the score must stay at 110.
        game.Release(0, 4, 0);
        game.Host.RunFrames(2);
        Assert.Equal(BlockGame.Score + 10, Settings.Score);
    }

    [Fact]
    public void The_game_over_pages_debugging_share_carries_the_saved_grid_and_tray()
    {
        var game = BlockGame.Start(grid: RowGap, tray: ["#", "##"]);
        // Copies the texts to the clipboard. A matrix is written column by column, so "##", two
        // wide and one high, appears as [[1],[1]].
        game.EndTurn.Help();
        Assert.Equal("grid : " + game.Grid.GetGridData() + "  \nfigures : " + game.Tray.GetFiguresData() + " ", game.Fixture.Clipboard.Text);
        Assert.Contains("\"figure\":[[1],[1]]", game.Fixture.Clipboard.Text);
    }

    [Fact]
    public void A_switch_from_the_merge_board_opens_the_block_boards_own_saved_game()
    {
        // One store holds what the boards share and each board has its own for its game; the
        // boards argument picks between those two by name.
        InMemoryPreferenceStore shared = new(), merge = new(), block = new();
        merge.SetString("TutorialCompleted", "1");
        shared.SetString("EnabledAds", "0");
        block.SetString("TutorialCompleted", "1");
        block.SetString("IsGameOver", "0");
        block.SetString("SaveGrid", Pictures.Grid(RowGap).GetGridData());
        block.SetString("SaveFigures", BlockSaves.SerializeTray([(Pictures.Figure("#"), 0)]));
        block.SetInt("Score", 40);
        var game = new Quintora.Tests.Core.GameFixture(merge, shared: shared, boards: name => name == "merge" ? merge : block).Start();
        game.Host.RunFor(0.5);

        var choice = game.Host.Scene.FindComponent<Quintora.Screens.Home.UIBoardChoice>()!;
        // The switch builds another scene, so the old one is kept to tell when it has been
        // replaced. Components found before that belong to the old scene and are looked up again.
        var scene = game.Host.Scene;
        game.Host.Tap(choice.Options.Single(o => o.Board == BoardKind.Block).Button.Owner);
        game.Host.RunUntil(() => !ReferenceEquals(game.Host.Scene, scene), 2);
        game.Host.RunFor(0.5);

        var grid = game.Host.Scene.FindComponent<GameGridScript>()!;
        Assert.Equal(RowGap, Pictures.Rows(grid.Rules));
        Assert.Equal(40, Settings.Score);
        var home = game.Host.Scene.FindComponent<Quintora.Screens.Home.HomePanelScript>()!;
        Assert.True(Quintora.Merge.PlayerPress.PressButton(home.MainButton!));
        game.Host.RunUntil(() => Settings.IsCanPlay, 5);
        Assert.Equal("#", Pictures.Picture(game.Host.Scene.FindComponent<FiguresControllerScript>()!.CreatedFigures.Single().Matrix));
    }

    [Fact]
    public void A_move_cut_short_by_a_killed_process_comes_back_with_the_score_saved_with_its_board()
    {
        // The score label stored the move's points; the process died before the move itself was saved.
        var game = BlockGame.Start(grid: RowGap, tray: ["#"], score: 130, untilPlaying: false,
            prepare: s => s.SetInt(GameSave.SavedScoreKey, 120));
        // The score stored with the board, 120, wins over the label's 130, since the move that
        // earned the other 10 points is not on the restored board.
        Assert.Equal(120, Settings.Score);
        game.Play();
        game.DropAt(0, 0, 5);
        // One cell on an otherwise empty row adds 1 point and clears nothing, so the score saved
        // with the board goes from 120 to 121.
        Assert.Equal(121, game.Store.GetInt(GameSave.SavedScoreKey));
    }
}
