/*
 * Plays the block game as a player would and checks score, board, tray and pop-up afterwards. Each
 * test starts its own game from pictures of the board and the tray, then drops, holds or taps
 * figures, or fires a signal by hand. Time moves on when the host is told to run frames or
 * seconds, so a check made right after a drop sees the rules' answer, and one made after a run
 * sees the animation's. Signals are caught by subscribing on the game's bus before the move. Rows
 * are listed from the top, so the last string is row 0, and x counts from the left.
 */
using System.Numerics;
using Quintora.Block;
using Quintora.Screens;
using Quintora.Core.Signals;
using Quintora.Persistence;

namespace Quintora.Tests.Block;

/// <summary>
/// Settings, ThemesManager and VibrationManager are reached through statics, so these tests must
/// not run beside others that use them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Game")]
public class BlockPlayTests
{
    const string E = ".........";
    /// <summary>
    /// Row 0 lacks its cell at x = 4, so a single cell dropped at (4, 0) completes that row and
    /// nothing else.
    /// </summary>
    static readonly string[] RowGap = [E, E, E, E, E, E, E, E, "####.####"];

    [Fact]
    public void A_single_cell_into_a_rows_gap_scores_1_then_9_and_the_row_clears_in_a_wave()
    {
        // Three figures are given so that two remain after the drop, which the last check counts.
        var game = BlockGame.Start(grid: RowGap, tray: ["#", "#", "# / #"]);
        var combos = new List<ShowComboSignal>();
        var finished = 0;
        game.Bus.Subscribe<ShowComboSignal>(combos.Add);
        game.Bus.Subscribe<FinishDestroyGridItem>(() => finished++);

        // Read before the drop, while all three figures are there, to show that the tray holds
        // them in the order given.
        Assert.Equal("# | # | # / #", string.Join(" | ", game.Tray.CreatedFigures.Select(f => Pictures.Picture(f.Matrix))));
        game.DropAt(0, 4, 0);

        // One point for the placed cell, then a combo of 1 × 9 cleared cells: 1 + 9 = 10.
        Assert.Equal(BlockGame.Score + 10, Settings.Score);
        Assert.Equal(1, Assert.Single(combos).Combo);
        Assert.Equal(9, combos[0].Score);
        // Free for the rules at once, the cells vanish in rings from the drop over (4 + 4) × 0.04 s.
        Assert.Equal(Pictures.Empty, game.Rows());
        // The board reads as empty above while the wave still runs: the rules free the cells first
        // and the pictures follow.
        Assert.True(game.Grid.IsWaveRunning);
        // One group alone is no combo, so the upper text stays empty and just the points show.
        Assert.Equal("", game.Combo._comboText.Text);
        Assert.Equal("+9", game.Combo._scoreText.Text);
        // The last ring is due at 0.32 s. At 0.3 s the wave must still be unfinished, and at 0.4 s
        // it must have reported its end once.
        game.Host.RunFor(0.3);
        Assert.Equal(0, finished);
        game.Host.RunFor(0.1);
        Assert.Equal(1, finished);
        // The last cells start to vanish when the wave ends, so they get time to finish before the
        // check that none is still deleting.
        game.Host.RunFor(0.3);
        Assert.All(game.Grid.CreatedItems!.Cast<GameGridItemScript>(), c => Assert.False(c.IsDeleting));
        Assert.Equal(2, game.Tray.CreatedFigures.Count);
    }

    [Fact]
    public void A_row_and_its_square_clear_as_a_combo_of_2_shown_over_COMBO()
    {
        // The cell at (8, 0) completes row 0 and the lower right square. The row takes 9 cells,
        // the square has 6 left, and 15 × 2 gives the 30 points.
        var game = BlockGame.Start(grid: [E, E, E, E, E, E, "......###", "......###", "########."], tray: ["#", "#", "#"]);
        game.DropAt(0, 8, 0);

        Assert.Equal(BlockGame.Score + 1 + 30, Settings.Score);
        // Cells placed, combo and cells cleared, in that order.
        Assert.Equal((1, 2, 15), game.Grid.LastMove);
        Assert.Equal(ComboTextScript.ComboMarkup(2), game.Combo._comboText.Text);
        Assert.Contains("2x", game.Combo._comboText.Text);
        Assert.EndsWith("\nCOMBO!", game.Combo._comboText.Text);
        Assert.Equal("+30", game.Combo._scoreText.Text);
        // It grows in and fades away by 1.7 s, then rests hidden and empty.
        game.Host.RunFor(1.0);
        // Taken between growing in and fading out, when the pop-up is fully opaque; the next run
        // ends at 1.75 s, just past its end.
        Assert.Equal(1f, game.Combo._canvasGroup.Alpha, 0.02f);
        game.Host.RunFor(0.75);
        Assert.Equal(0f, game.Combo._canvasGroup.Alpha);
        Assert.Equal("", game.Combo._scoreText.Text);
        // The text must return to its resting place, since a clear with a combo of 1 moves it over
        // the board.
        Assert.Equal(ComboTextScript.ScoreRest, game.Combo._scoreText.Owner.AnchoredPosition);
    }

    const string Right = "........#";

    /// <summary>
    /// Board, figure, the offset it is dropped at, then the cell where the points are expected.
    /// </summary>
    public static TheoryData<string[], string, int, int, int, int> Centres => new()
    {
        { RowGap, "#", 4, 0, 4, 0 },
        // The column's group starts at its bottom, far from the drop: the points show at the drop's first cell.
        { [E, E, E, Right, Right, Right, Right, Right, Right], "# / # / #", 8, 6, 8, 6 },
        // Two rows, each begun at its left end: the first of the dropped cells that the clear takes.
        { [E, E, E, E, E, E, E, "#######.#", "#######.#"], "# / #", 7, 0, 7, 0 },
    };

    [Theory]
    [MemberData(nameof(Centres))]
    public void The_points_of_a_clear_show_at_its_centre_the_first_dropped_cell_the_clear_takes(string[] grid, string figure, int x, int y, int cx, int cy)
    {
        // The second figure keeps the tray from running empty when the first is placed.
        var game = BlockGame.Start(grid: grid, tray: [figure, "#"]);
        var combos = new List<ShowComboSignal>();
        game.Bus.Subscribe<ShowComboSignal>(combos.Add);

        game.DropAt(0, x, y);

        var shown = Assert.Single(combos);
        var centre = game.Grid.CellPosition(cx, cy);
        Assert.Equal(centre, shown.Center);
        // Checked for a single group alone; the case with two rows has a combo of 2 and skips this
        // line.
        if (shown.Combo == 1) Assert.Equal(centre, game.Combo._scoreText.Owner.Position);
        // The wave starts there: the centre goes first, a frame after the drop.
        game.Host.RunFrames(1);
        Assert.True(game.Grid.Cell(cx, cy).IsDeleting);
    }

    [Fact]
    public void A_release_past_the_last_movement_clears_around_where_the_figure_lands_not_around_a_corner()
    {
        // Guards against reusing what was worked out for the last place shown: the clear and its
        // centre must come from the place of release.
        var game = BlockGame.Start(grid: RowGap, tray: ["#", "#", "#"]);
        var combos = new List<ShowComboSignal>();
        game.Bus.Subscribe<ShowComboSignal>(combos.Add);
        // Shown over a place that clears nothing, let go over the row's gap in one step.
        game.HoldOver(0, 2, 5);
        // Nothing is marked at (2, 5), so a clear that relied on these marks would find no cells
        // at all.
        Assert.Empty(game.Grid.HintRemoveBlocks);
        game.Release(0, 4, 0);

        Assert.Equal(Pictures.Empty, game.Rows());
        var centre = game.Grid.CellPosition(4, 0);
        Assert.Equal(centre, Assert.Single(combos).Center);
        Assert.Equal(centre, game.Combo._scoreText.Owner.Position);
        game.Host.RunFrames(1);
        // After one frame just the centre has begun; its neighbours at x = 3 and x = 5 lie one
        // ring out and wait 0.04 s.
        Assert.Equal([false, true, false], new[] { 3, 4, 5 }.Select(x => game.Grid.Cell(x, 0).IsDeleting).ToArray());
    }

    /// <summary>
    /// Cells cleared, combo, then the two expected texts. The points are the product, as in 25 × 3
    /// = 75.
    /// </summary>
    public static TheoryData<int, int, string, string> PopUps => new()
    {
        { 9, 1, "", "+9" },
        { 25, 3, "<size=120><font=\"Montserrat SDF\" material=\"Montserrat SDF - Outline Light\">3x</font></size>\nCOMBO!", "+75" },
        { 17, 2, "<size=120><font=\"Montserrat SDF\" material=\"Montserrat SDF - Outline Light\">2x</font></size>\nCOMBO!", "+34" },
    };

    [Theory]
    [MemberData(nameof(PopUps))]
    public void The_pop_up_shows_combo_times_cleared_and_from_a_combo_of_2_the_combo_over_COMBO(int cleared, int combo, string comboText, string points)
    {
        var game = BlockGame.Start(grid: RowGap, tray: ["#"]);
        // Fired by hand, without a move, so the pop-up is tested on numbers that the board does
        // not have to produce.
        game.Bus.Fire(new ShowComboSignal(cleared, combo, game.Grid.CellPosition(4, 4)));
        Assert.Equal((comboText, points), (game.Combo._comboText.Text, game.Combo._scoreText.Text));
    }

    [Fact]
    public void A_held_figure_shows_its_shadow_and_marks_what_it_would_clear_then_drops_there()
    {
        var game = BlockGame.Start(grid: RowGap, tray: ["#", "#", "#"]);
        game.HoldOver(0, 4, 0);
        var grid = game.Grid;
        var figure = game.Figure(0);

        Assert.True(figure.IsHeld);
        // A resting figure is drawn at RestScale; in the hand it grows to full size so that its
        // cells match the board's.
        Assert.Equal(Vector2.One, figure.Owner.LocalScale);
        Assert.True(grid.Cell(4, 0).IsMaybe);
        // The whole row counts, including the gap itself, which the held cell covers but has not
        // yet taken.
        Assert.Equal(9, grid.HintRemoveBlocks.Count);
        // Lit in the figure's colour and marked: the mark is the cue that is not a colour.
        for (var x = 0; x < 9; x++) Assert.True(grid.Cell(x, 0).IsMarked, $"cell {x} is not marked");
        Assert.False(grid.Cell(4, 1).IsMarked);
        Assert.Equal(Theme.figureActiveColors[0], grid.Cell(0, 0).TargetColor);
        // The gap is marked like the rest of the row, but the shadow's colour takes precedence
        // over the figure's there.
        Assert.Equal(Theme.gridShadowColor, grid.Cell(4, 0).TargetColor);

        // Moved off the gap, the shadow and the marks follow.
        game.Host.Backend.QueuePointer(new(game.Host.ScreenPointOfCanvas(game.CentreOver(figure.Matrix, 4, 3) - new Vector2(0, figure._YMouse)), true));
        // The held figure floats _YMouse above the pointer, so the pointer goes that far below the
        // point where the figure's centre should be.
        game.Host.RunFrames(2);
        Assert.False(grid.Cell(4, 0).IsMaybe);
        Assert.True(grid.Cell(4, 3).IsMaybe);
        Assert.Empty(grid.HintRemoveBlocks);
        Assert.False(grid.Cell(0, 0).IsMarked);

        game.Release(0, 4, 0);
        // The detour costs nothing: 1 for the cell and 9 for the row, as with a direct drop.
        Assert.Equal(BlockGame.Score + 10, Settings.Score);
        Assert.Equal(2, game.Tray.CreatedFigures.Count);
    }

    /// <summary>
    /// Looked up again at each use rather than stored, so it belongs to the running game; use it
    /// after BlockGame.Start, as Instance is taken to be set.
    /// </summary>
    static Theme Theme => ThemesManager.Instance!.CurrentTheme;

    [Fact]
    public void A_drop_that_does_not_fit_slides_back_to_the_tray_at_half_size()
    {
        // Row 0 is full, so the two cells at (3, 0) and (4, 0) are both taken. The row stays where
        // it is, because a refused drop places nothing and so clears nothing.
        var game = BlockGame.Start(grid: [E, E, E, E, E, E, E, E, "#########"], tray: ["##", "#", "#"]);
        var rows = game.Rows();
        game.DropAt(0, 3, 0);

        Assert.Equal(rows, game.Rows());
        Assert.Equal(BlockGame.Score, Settings.Score);
        Assert.Equal(3, game.Tray.CreatedFigures.Count);
        // The slide back takes time, so scale and position are read after it has ended.
        game.Host.RunFor(0.3);
        var figure = game.Figure(0);
        Assert.False(figure.IsHeld);
        Assert.Equal(new Vector2(FigureScript.RestScale), figure.Owner.LocalScale);
        // Holding moves this pivot away from its resting point; zero shows that the lift has been
        // undone.
        Assert.Equal(Vector2.Zero, figure._pivotCursor.LocalPosition);
        Assert.All(game.Grid.CreatedItems!.Cast<GameGridItemScript>(), c => Assert.False(c.IsMaybe || c.IsMarked));
    }

    [Fact]
    public void A_tap_turns_a_figure_a_quarter_clockwise_and_four_taps_bring_it_back()
    {
        var game = BlockGame.Start(grid: RowGap, tray: ["#. / #. / ##", "#", "#"]);
        var figure = game.Figure(0);
        game.Host.Tap(figure.Owner);
        game.Host.RunFor(0.3);

        // The foot of the L, at the lower right, ends up at the lower left, and the upright
        // becomes the top row. A turn the other way would give "..# / ###".
        Assert.Equal("### / #..", Pictures.Picture(figure.Matrix));
        Assert.Equal(-90, figure.CurrentAngle);
        // The matrix and CurrentAngle change for the rules, while this rotation is what is drawn;
        // both must arrive at the same quarter turn.
        Assert.Equal(-90f, figure._rootImages.LocalRotation, 0.01f);
        // The picture agrees with the matrix: every drawn cell sits over a filled cell of the turned shape.
        var centres = figure.Images.Select(i => i.Owner.Position).ToList();
        var box = figure._rootImages;
        // The root box is four cells wide, so a quarter of its width, times the scale inherited
        // from its parents, is one drawn cell.
        var cell = box.Size.X / 4 * figure.Owner.LossyScale.X;
        var (w, h) = figure.Matrix.GetSize();
        // The lower left corner of the turned shape, which is centred on the box: for 3 × 2 cells
        // it lies 1.5 cells left of the centre and 1 below.
        var corner = box.Position - new Vector2(w, h) * cell / 2;
        foreach (var c in centres)
        {
            // Whole cells from that corner give the matrix index, x first and y upwards. A centre
            // 1.5 cells right and 1.5 up is [1, 1], which is filled; one at [1, 0] would land on
            // an empty cell and fail.
            var (i, j) = ((int)MathF.Floor((c.X - corner.X) / cell), (int)MathF.Floor((c.Y - corner.Y) / cell));
            Assert.Equal(1, figure.Matrix[i, j]);
        }

        // One turn is already done, so three more make the full circle. Each gets 0.3 s to finish,
        // and the angle must come back as 0, not -360.
        for (var k = 0; k < 3; k++)
        {
            game.Host.Tap(figure.Owner);
            game.Host.RunFor(0.3);
        }
        Assert.Equal("#. / #. / ##", Pictures.Picture(figure.Matrix));
        Assert.Equal(0, figure.CurrentAngle);
        Assert.Equal(0f, figure._rootImages.LocalRotation, 0.01f);
    }

    // Free cells in a checkerboard: no two touch, so the domino fits nowhere and the single cell anywhere.
    static readonly string[] Checkers =
        [".#.#.#.#.", "#.#.#.#.#", ".#.#.#.#.", "#.#.#.#.#", ".#.#.#.#.", "#.#.#.#.#", ".#.#.#.#.", "#.#.#.#.#", ".#.#.#.#."];

    /// <summary>
    /// A name for the failure message, the board, and whether the turn should end.
    /// </summary>
    public static TheoryData<string, string[], bool> MovesThatMayEndTheTurn => new()
    {
        // The cell goes into a hole and clears nothing: the domino left on the tray fits nowhere.
        { "nothing clears", Checkers, true },
        // The cell completes the bottom row; the row it frees takes the domino, so the game goes on.
        { "the bottom row clears", [.. Checkers[..8], "####.####"], false },
    };

    [Theory]
    [MemberData(nameof(MovesThatMayEndTheTurn))]
    public void After_a_move_the_turn_ends_only_when_no_figure_left_fits_the_board_as_the_clear_left_it(string move, string[] grid, bool ends)
    {
        var game = BlockGame.Start(grid: grid, tray: ["#", "##"]);
        var endings = 0;
        game.Bus.Subscribe<EndTurnSignal>(() => endings++);
        // On both boards the domino fits nowhere at first, so in the second case it has to be
        // judged again after the clear to become playable.
        Assert.Equal([true, false], game.Tray.CreatedFigures.Select(f => f.IsGood).ToArray());

        game.DropAt(0, 4, 0);
        // Both the end of the turn and the new judgement are read once the clear has run its
        // course.
        game.UntilSettled();

        var domino = Assert.Single(game.Tray.CreatedFigures);
        Assert.True((ends ? 1 : 0) == endings, $"{move}: {endings} ends of turn");
        Assert.Equal((!ends, ends), (domino.IsGood, domino.IsBlocked));
        // The end of the turn must lead on to the game over display; otherwise the panel must
        // still be in play.
        if (ends) game.Host.RunUntil(() => game.EndTurn.IsGameOverShown, 5);
        else Assert.True(game.GamePanel.IsInPlay);
    }

    [Fact]
    public void A_figure_that_fits_nowhere_is_greyed_and_ignores_taps_and_drags()
    {
        // Only an upright gap of one: the bar of two fits in no turn.
        var full = "#########";
        var game = BlockGame.Start(grid: [full, full, full, full, "####.####", full, full, full, full], tray: ["##", "#"]);
        var figure = game.Figure(0);
        Assert.False(figure.IsGood);
        Assert.True(game.Figure(1).IsGood);
        Assert.Equal(Theme.figureDeactiveColors[0], figure.Images[0].Color);
        // Not by its colour alone: its cells are crossed, as over a place where it does not fit.
        static bool[] Crossed(FigureScript f) => [.. f.Images.Select(i => i.Owner.GetComponent<FigureCellCross>()!.Shown)];
        // One flag for each drawn cell, so the bar of two gives two and the single cell one.
        Assert.Equal([true, true], Crossed(figure));
        Assert.Equal([false], Crossed(game.Figure(1)));

        // A tap that got through would turn the bar to "# / #", and a drag would leave it held or
        // at full size; the three checks below rule out both.
        game.Host.Tap(figure.Owner);
        game.DropAt(0, 4, 4);
        Assert.Equal("##", Pictures.Picture(figure.Matrix));
        Assert.False(figure.IsHeld);
        Assert.Equal(new Vector2(FigureScript.RestScale), figure.Owner.LocalScale);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_crosses_on_a_greyed_figure_stand_out_from_its_cells_in_every_theme(int theme)
    {
        var full = "#########";
        // The theme id is written to the settings through prepare, so the game comes up in that
        // theme.
        var game = BlockGame.Start(grid: [full, full, full, full, "####.####", full, full, full, full], tray: ["##", "#"],
            prepare: s => s.SetInt("CurrentThemeId", theme));
        game.Host.RunFor(0.5);
        var figure = game.Figure(0);
        Assert.False(figure.IsGood);
        // Read after the start, so that it is the background of the theme under test.
        var back = Quintora.Scenes.GameArt.Palette.Background;
        foreach (var image in figure.Images)
        {
            var cross = image.Owner.GetComponent<FigureCellCross>()!;
            Assert.True(cross.Shown);
            // The cell as drawn over the tray's background, against the cross's ink.
            var c = image.Color;
            // Mixes the cell's colour into the background by its alpha. A channel of 0.4 at alpha
            // 0.25 over 0.8 gives 0.8 - 0.4 × 0.25 = 0.7.
            var cell = new Color(back.R + (c.R - back.R) * c.A, back.G + (c.G - back.G) * c.A, back.B + (c.B - back.B) * c.A);
            // 3 to 1 is the usual accessibility minimum for graphics that carry meaning.
            Assert.True(Contrast(cell, cross.Color) >= 3, $"theme {theme}: the cross's contrast on its cell is {Contrast(cell, cross.Color):0.0}");
        }
    }

    /// <summary>
    /// The WCAG contrast ratio, from 1 for equal colours to 1.05 / 0.05 = 21 for white on black.
    /// The lighter colour goes on top, so the order of the arguments does not matter.
    /// </summary>
    static double Contrast(Color a, Color b)
    {
        // Undoes the sRGB curve, since luminance adds up in linear light: 0.5 becomes about 0.214.
        // Near black the curve is a straight line.
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        var (x, y) = (Luminance(a), Luminance(b));
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    [Fact]
    public void A_long_press_lifts_the_figure_above_the_pointer_and_releasing_puts_it_back()
    {
        var game = BlockGame.Start(grid: RowGap, tray: ["#", "#", "#"]);
        var figure = game.Figure(0);
        var at = game.Host.ScreenPointOf(figure.Owner);
        // The press is given in screen points but the figure's position is in canvas units, so the
        // same point is kept in both.
        var pointer = game.Host.Scene.Canvas.ScreenToCanvas(at);
        game.Host.Backend.QueuePointer(new(at, true));
        game.Host.RunFor(0.2);
        // 0.2 s is still too short to count as a long press; by 0.6 s the figure must have been
        // lifted, without any movement.
        Assert.False(figure.IsHeld);
        game.Host.RunFor(0.4);

        Assert.True(figure.IsHeld);
        Assert.Equal(Vector2.One, figure.Owner.LocalScale);
        // The lift follows the canvas height: 1920 / 7.68 = 250 units.
        Assert.Equal(game.Host.Scene.CanvasSize.Y / 7.68f, figure._YMouse, 0.01f);
        Assert.Equal(pointer + new Vector2(0, figure._YMouse), figure._pivotCursor.Position);

        // Released at the point of the press, with the figure still over the tray, so nothing is
        // placed and all three figures remain.
        game.Host.Backend.QueuePointer(new(at, false));
        game.Host.RunFor(0.3);
        Assert.False(figure.IsHeld);
        Assert.Equal(new Vector2(FigureScript.RestScale), figure.Owner.LocalScale);
        Assert.Equal("#", Pictures.Picture(figure.Matrix));
        Assert.Equal(3, game.Tray.CreatedFigures.Count);
    }

    [Fact]
    public void Holding_and_moving_a_figure_over_the_board_allocates_nothing_per_frame()
    {
        var game = BlockGame.Start(grid: RowGap, tray: ["#. / #. / ##", "#", "#"]);
        game.HoldOver(0, 2, 2);
        var figure = game.Figure(0);
        // Walks x through 0 to 6 and then y, starting over after 49 places. The L is 2 wide and 3
        // high, so it stays on the board throughout. The points are built beforehand to keep their
        // own memory out of the count.
        var points = Enumerable.Range(0, 120)
            .Select(i => game.Host.ScreenPointOfCanvas(game.CentreOver(figure.Matrix, i % 7, (i / 7) % 7) - new Vector2(0, figure._YMouse)))
            .ToArray();
        // Every place once first, so each look has been shown before the count starts.
        foreach (var p in points) game.Host.Backend.QueuePointer(new(p, true));
        // The 30 extra frames let whatever the last moves started run on before the measurement.
        game.Host.RunFrames(points.Length + 30);

        // Counts this thread's allocations, which works because the host runs its frames on the
        // calling thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var p in points) game.Host.Backend.QueuePointer(new(p, true));
        game.Host.RunFrames(points.Length);
        // Divided as a double, so even a single byte over the 120 frames gives more than 0.
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)points.Length;

        Assert.Equal(0, perFrame);
        // Had the figure been let go on the way, the frames counted would not have been those of a
        // held figure.
        Assert.True(figure.IsHeld);
    }

    [Fact]
    public void Judging_the_tray_after_a_move_and_taps_on_a_greyed_figure_allocate_nothing()
    {
        var full = "#########";
        var game = BlockGame.Start(grid: [full, full, full, full, "####.####", full, full, full, full], tray: ["##", "#", "#. / ##"]);
        var greyed = game.Figure(0);
        Assert.False(greyed.IsGood);
        // Runs both paths once before counting, so that work done on first use does not show up in
        // the result.
        game.Tray.OnRemoveFigures();
        game.Host.Tap(greyed.Owner);
        game.Host.RunFrames(30);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Called directly with no figure removed; it judges the same tray against the same board
        // again.
        for (var i = 0; i < 50; i++) game.Tray.OnRemoveFigures();
        for (var i = 0; i < 10; i++) game.Host.Tap(greyed.Owner);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(game.Figure(1).IsGood);
    }

    [Fact]
    public void A_tap_anywhere_on_a_figures_tray_place_reaches_it()
    {
        var game = BlockGame.Start(grid: RowGap, tray: ["##", "#", "#"]);
        var figure = game.Figure(0);
        // Beside the half-size box, still inside the figure's third of the tray.
        var aside = figure.Owner.Position + new Vector2(FiguresControllerScript.DefaultSlotWidth / 2 - 20, 0);
        game.Host.TapScreen(game.Host.ScreenPointOfCanvas(aside));
        // The turn is the proof that the tap arrived.
        Assert.Equal("# / #", Pictures.Picture(figure.Matrix));
        Assert.Equal("#", Pictures.Picture(game.Figure(1).Matrix));
    }

    [Fact]
    public void A_placement_gives_a_short_pulse_and_a_drop_that_does_not_fit_a_warning()
    {
        var game = BlockGame.Start(grid: [E, E, E, E, E, E, E, E, "#########"], tray: ["#", "#", "#"]);
        var haptics = new Quintora.Tests.Screens.EndTurn.RecordingHaptics();
        Settings.Vibration = true;
        // The manager is static, so what it holds is cleared before it is given the recorder, and
        // both happen before the first drop.
        Quintora.Device.Vibration.VibrationManager.ResetStatics();
        Quintora.Device.Vibration.VibrationManager.Initialise(haptics);

        // Row 0 is full, so this drop is refused and the figure stays at index 0. The next line
        // drops the same figure at (3, 3), where it fits, hence 120 ms first and 40 ms second.
        game.DropAt(0, 3, 0);
        game.DropAt(0, 3, 3);

        Assert.Equal([120L, 40L], haptics.Pulses.Select(p => p.Milliseconds));
    }
    [Fact]
    public void A_figure_held_where_it_does_not_fit_is_crossed_and_where_it_fits_is_see_through_over_its_shadow()
    {
        var game = BlockGame.Start(grid: RowGap, tray: ["##", "#", "#"]);
        var grid = game.Grid;
        var figure = game.Figure(0);
        // The bar would cover (2, 0) and (3, 0), both taken, so it shows as not fitting and casts
        // no shadow.
        game.HoldOver(0, 2, 0);
        Assert.True(figure.ShowsNoFit);
        Assert.All(grid.CreatedItems!.Cast<GameGridItemScript>(), c => Assert.False(c.IsMaybe));

        // Moves the held figure without letting go, then runs two frames so that the board and the
        // figure have answered.
        void MoveTo(int x, int y)
        {
            game.Host.Backend.QueuePointer(new(game.Host.ScreenPointOfCanvas(game.CentreOver(figure.Matrix, x, y) - new Vector2(0, figure._YMouse)), true));
            game.Host.RunFrames(2);
        }
        // Below the board, over the tray, it is only being carried: nothing is crossed.
        MoveTo(3, -4);
        Assert.False(figure.ShowsNoFit);
        MoveTo(3, 1);
        Assert.False(figure.ShowsNoFit);
        Assert.True(grid.Cell(3, 1).IsMaybe && grid.Cell(4, 1).IsMaybe);
        // The figure sits over the cells it would take, so it lets the shadow show through.
        Assert.InRange(figure._fade!.Alpha, 0.3f, 0.8f);

        game.Release(0, 3, 1);
        // The rules, not just the picture, must hold both cells as taken. Nothing is completed, so
        // the score rises by the 2 placed cells alone.
        Assert.False(grid.Rules.IsFree(3, 1) || grid.Rules.IsFree(4, 1));
        Assert.Equal(BlockGame.Score + 2, Settings.Score);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(489, 870)]
    [InlineData(600, 800)]
    [InlineData(1280, 720)]
    [InlineData(450, 1000)]
    [InlineData(320, 480)]
    public void Resting_tray_figures_stay_inside_their_tray_places_below_the_board_at_every_window_shape(int width, int height)
    {
        // The longest bar standing, the longest lying and a tall L test the places in both height
        // and width.
        var game = BlockGame.Start(grid: RowGap, tray: ["# / # / # / # / #", "#####", "#. / #. / #. / ##"], screen: new Vector2(width, height));
        game.Host.RunFor(0.3);
        AssertInsideSlots(game);
        // Turned, the lying bar stands up and shrinks to stay in its place.
        game.Host.Tap(game.Figure(1).Owner);
        game.Host.RunFor(0.3);
        Assert.Equal("# / # / # / # / #", Pictures.Picture(game.Figure(1).Matrix));
        AssertInsideSlots(game);
    }

    // Every drawn cell of every resting figure, in the tray's own units, lies in its place and under the board's card.
    static void AssertInsideSlots(BlockGame game)
    {
        // Everything is converted to the tray's local units, so the same limits hold whatever the
        // window's size and scale.
        var tray = game.Tray._layoutGroup!;
        var toTray = tray.WorldToLocal;
        var boardBottom = Corners(game.Grid.Owner).Select(c => Vector2.Transform(c, toTray).Y).Min();
        var slot = game.Tray.SlotSize;
        var n = game.Tray.CreatedFigures.Count;
        for (var i = 0; i < n; i++)
        {
            // The places lie side by side around the tray's middle: with three figures the centres
            // are at -1, 0 and 1 times the place's width.
            var centre = (i - (n - 1) / 2f) * slot.X;
            foreach (var image in game.Figure(i).Images)
                foreach (var corner in Corners(image.Owner).Select(c => Vector2.Transform(c, toTray)))
                {
                    Assert.InRange(corner.X, centre - slot.X / 2, centre + slot.X / 2);
                    Assert.InRange(corner.Y, -slot.Y / 2, slot.Y / 2);
                    Assert.True(corner.Y < boardBottom, $"figure {i} reaches {corner.Y} over the board's bottom {boardBottom}");
                }
        }
    }

    /// <summary>
    /// Takes the four corners one by one because a turned node's lower left is no longer its local
    /// minimum. They do not come in order around the edge; the callers test each alone or take the
    /// lowest.
    /// </summary>
    static IEnumerable<Vector2> Corners(Quintora.Engine.Scene.SceneObject node)
    {
        var r = node.LocalRect;
        var m = node.LocalToWorld;
        return [Vector2.Transform(r.Min, m), Vector2.Transform(r.Max, m), Vector2.Transform(new(r.X, r.YMax), m), Vector2.Transform(new(r.XMax, r.Y), m)];
    }
}
