/*
 * Plays the tutorial in a hosted game by taps, drags, button presses and keys, and compares the
 * board, hint, hand, analytics events and saved settings with fixed tables. A test starts a first
 * run or a saved game, waits with UntilLevel for a level to be ready, and then acts through
 * PlayLevel or DropAt. That wait matters: the next level is there only after the wave of the one
 * before has ended. The small accessors look their object up at the moment of the call, so they
 * follow the tutorial from level to level. Tests that leave the tutorial for the first game finish
 * in AssertPlayableGame.
 */
using Quintora.Block;
using Quintora.Screens.Help;

namespace Quintora.Tests.Block;

/// <summary>The block board's tutorial: its three levels, the hand, skip, the final page, and the replay.</summary>
[Collection("Game")]
public class BlockTutorialTests
{
    /// <summary>
    /// One row of nine free cells, in the notation of Rows.
    /// </summary>
    const string E = ".........";
    /// <summary>
    /// Only the bottom row is filled, with its gap in column 4, so a single cell dropped at (4, 0)
    /// completes it.
    /// </summary>
    static readonly string[] RowGap = [E, E, E, E, E, E, E, E, "####.####"];

    // Each level's board as the player first sees it: '#' taken, 'o' a target (a shadow), '.' free.
    static readonly string[][] LevelBoards =
    [
        [E, E, E, E, "####o####", E, E, E, E],
        ["....#....", "....#....", "....#....", "....o....", "....o....", "....o....", "....#....", "....#....", "....#...."],
        ["......#..", "......#..", "......#..", "......#..", "......#..", "......#..", "######ooo", "......o##", "......o##"],
    ];

    // Each level's figure, and where its lower left cell goes.
    static readonly (string Figure, int X, int Y)[] LevelDrops = [("#", 4, 4), ("# / # / #", 4, 3), ("### / #.. / #..", 6, 0)];

    /// <summary>
    /// Doesn't wait for play to begin, because with the tutorial not done its page comes first and
    /// no game starts until it is left.
    /// </summary>
    static BlockGame FirstRun() => BlockGame.Start(untilPlaying: false, tutorialDone: false);

    static TutorialController Tutorial(BlockGame game) => game.Host.Scene.FindComponent<TutorialController>()!;
    static TutorialGridController Board(BlockGame game) => Tutorial(game).Grid!;
    /// <summary>
    /// The figure of the current level, the tray's first. Call it again after a level change, since
    /// a reference kept from before is the earlier level's figure.
    /// </summary>
    static TutorialFigure Figure(BlockGame game) => (TutorialFigure)Tutorial(game).Figures!.CreatedFigures[0];
    static SceneObject Wrapper(BlockGame game) => game.Host.Scene.Find("GameWrapper")!;

    /// <summary>
    /// Pictures the board as nine strings, top row first, to compare with LevelBoards. A taken cell
    /// is one that isn't free; among the free ones IsBusy tells a plain cell from a target, so the
    /// order of the two checks matters.
    /// </summary>
    static string[] Rows(BlockGame game)
    {
        var board = Board(game);
        return [.. Enumerable.Range(0, 9).Select(r => string.Concat(Enumerable.Range(0, 9).Select(x =>
        {
            // Cells count y from the bottom: r = 0 reads y = 8 and r = 8 reads y = 0. Level 2's
            // "######ooo" is the string at index 6, hence y = 2.
            var cell = (TutorialGameGridItem)board.Cell(x, 8 - r);
            return !cell.IsFree ? '#' : cell.IsBusy ? '.' : 'o';
        })))];
    }

    /// <summary>
    /// Gives the names of the logged events in their order, leaving out log lines without an
    /// "event" property. With another analytics service than the recording one the list is empty,
    /// so a Contains check fails, while a check on an unchanged count would pass.
    /// </summary>
    static List<string> Events(BlockGame game) =>
        game.Fixture.Service<AnalyticsServices>().AppAnalytics is RecordingAnalyticsService recording
            ? [.. recording.Log.Lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
                .Where(e => e.TryGetProperty("event", out _)).Select(e => e.GetProperty("event").GetString()!)]
            : [];

    /// <summary>Drags the tutorial's figure so that its lower left cell lands on (x, y) and lets go.</summary>
    static void DropAt(BlockGame game, int x, int y)
    {
        var figure = Figure(game);
        // The pointer is aimed _YMouse below the point where the figure's centre has to be, which
        // makes up for the height at which a dragged figure is held above it.
        game.Host.Drag(figure.Owner, BlockGame.CentreOver(Board(game), figure.Matrix, x, y) - new Vector2(0, figure._YMouse), 20);
    }

    /// <summary>
    /// Waits for three things together: the level number has moved on, the wave has ended and the
    /// hand is up. The hand comes last, after its own delay, so the level is fully laid out when
    /// this returns.
    /// </summary>
    static void UntilLevel(BlockGame game, int level) =>
        game.Host.RunUntil(() => Board(game)._currentLevel == level && !Board(game).IsWaveRunning && Tutorial(game).IsHandShown, 5);

    /// <summary>Plays level 1 by taps: one turn upright, then the drop.</summary>
    static void PlayLevel(BlockGame game, int level)
    {
        // Level 1's three arrives lying and refuses to be dragged until it has been turned.
        if (level == 1)
        {
            game.Host.Tap(Figure(game).Owner);
            // The turn has to be done before DropAt, which works out its aim from the figure's
            // current matrix.
            game.Host.RunFrames(2);
        }
        DropAt(game, LevelDrops[level].X, LevelDrops[level].Y);
    }

    /// <summary>Plays the first <paramref name="levels"/> levels as a player would.</summary>
    static void PlayLevels(BlockGame game, int levels)
    {
        // Returns right after the last drop, while that level's wave may still be running, so
        // callers wait for whatever they need next.
        for (var level = 0; level < levels; level++)
        {
            UntilLevel(game, level);
            PlayLevel(game, level);
        }
    }

    /// <summary>After a skip or the final page's start: the first real game, its tray ready to play.</summary>
    static void AssertPlayableGame(BlockGame game)
    {
        // Play being allowed, the panel being in play and the tray holding its three figures are
        // waited for together, so the drop below can't come before the tray is dealt.
        game.Host.RunUntil(() => Settings.IsCanPlay && game.GamePanel.IsInPlay && game.Tray.CreatedFigures.Count == 3, 10);
        Assert.True(game.Tray.AnyFits);
        var tutorial = game.Host.Scene.FindComponent<TutorialController>()!;
        Assert.False(tutorial.IsActive);
        // The page sleeps, kept for a replay.
        game.Host.RunFor(2);
        Assert.False(tutorial.Owner.ActiveInHierarchy);
        Assert.Same(tutorial, game.Host.Scene.FindComponent<TutorialController>());
        // And the tray plays: the first figure goes down on the empty board.
        var cells = GameFigure.CellCount(game.Figure(0).Matrix);
        // The cells were counted before this drop because the figure leaves the tray with it, and
        // index 0 then no longer means the same figure.
        game.DropAt(0, 0, 0);
        game.UntilSettled();
        // Holds for an empty board where the drop completes nothing: a figure of 4 cells leaves 77
        // free.
        Assert.Equal(81 - cells, game.Grid.Rules.FreeCount());
        Assert.Equal(2, game.Tray.CreatedFigures.Count);
    }

    [Fact]
    public void A_first_run_covers_the_screen_with_level_0_and_starts_no_game_under_it()
    {
        var game = FirstRun();
        var starts = 0;
        // Subscribed once the first run is up, so it counts the games started from here on, and
        // none may start while the page is shown.
        game.Bus.Subscribe<StartGame>(() => starts++);
        var tutorial = Tutorial(game);
        Assert.True(tutorial.IsActive);
        Assert.False(Wrapper(game).ActiveSelf);
        Assert.Equal(LevelBoards[0], Rows(game));
        Assert.Equal("#", Pictures.Picture(Figure(game).Matrix));
        Assert.Equal(TutorialController.hintMessages[0], tutorial.HintText);

        // The hand comes 0.3 s later and drags from the tray to the gap, over and over.
        game.Host.RunFor(TutorialFiguresController.HandDelay + 0.05);
        // The extra 0.05 s puts the check just past the delay rather than on its edge.
        Assert.Equal("Drag", tutorial.HandGesture);
        Assert.Equal(Board(game).CellPosition(4, 4), tutorial.HandPath.To);
        Assert.Equal(Figure(game).Owner.Position, tutorial.HandPath.From);
        var triggers = new List<string?>();
        for (var i = 0; i < 200; i++)
        {
            game.Host.RunFrame();
            // Notes a trigger only when it differs from the last one, so many frames in the same
            // state make a single entry and the list shows the order of the changes.
            if (triggers.Count == 0 || triggers[^1] != tutorial._handAnimator!.Trigger) triggers.Add(tutorial._handAnimator!.Trigger);
        }
        Assert.Equal(["OnDown", "OnUp", "OnDown", "OnUp"], triggers.Take(4));
        // The hand's loop costs no allocation a frame.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The 200 frames above have already brought the loop into its second round, so anything
        // made only once doesn't count here. The counter covers the current thread alone, and the
        // frames run on it.
        game.Host.RunFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        game.Host.RunFor(3);
        // Seconds later there is still neither a game nor a completed tutorial: the page waits for
        // the player however long its hand loops.
        Assert.Equal(0, starts);
        Assert.False(Settings.TutorialCompleted);
        Assert.Contains("app_tutorial_start", Events(game));
    }

    [Fact]
    public void The_three_levels_lead_through_the_smile_to_the_final_page_whose_start_begins_the_first_game()
    {
        var game = FirstRun();
        var tutorial = Tutorial(game);
        for (var level = 0; level < 3; level++)
        {
            UntilLevel(game, level);
            Assert.Equal(LevelBoards[level], Rows(game));
            // LevelDrops holds the shape that fits, which for level 1 is the upright three, while
            // the figure is dealt lying.
            Assert.Equal(level == 1 ? "###" : LevelDrops[level].Figure, Pictures.Picture(Figure(game).Matrix));
            PlayLevel(game, level);
        }
        // Level 2's corner completes row 2, column 6 and square 2 at once.
        Assert.Equal(3, Board(game).LastMove.Combo);
        // Gives the combo text time to appear; it is read while the wave of the last drop is still
        // fresh.
        game.Host.RunFor(0.2);
        var combo = game.Host.Scene.FindComponent<TutorialComboTextScript>()!;
        Assert.Equal(3, combo.ShownCombo);
        Assert.Contains("3x", combo._comboText.Text);
        // The tutorial keeps no score, so the combo shows its multiplier with the score part left
        // blank.
        Assert.Equal("", combo._scoreText.Text);

        game.Host.RunUntil(() => Board(game).IsSmiling, 5);
        game.Host.RunUntil(() => tutorial.IsFinalPage, 5);
        // Takes the colour from one of the eyes and asks the same of every other cell of the face;
        // which colour it has to be is checked by the test that times the drawing.
        var smile = Board(game).Cell(3, 6).TargetColor;
        Assert.All(TutorialGridController.SmileEyes.Concat(TutorialGridController.SmileMouth),
            p => Assert.Equal(smile, Board(game).Cell(p.x, p.y).TargetColor));
        Assert.True(Settings.TutorialCompleted);
        Assert.Contains("app_tutorial_completed", Events(game));
        Assert.False(tutorial._skipButton!.Owner.ActiveSelf);
        Assert.True(tutorial._startButton!.Owner.ActiveSelf && tutorial._titleText!.Owner.ActiveSelf);
        // The board shrinks and moves over FinalPageSeconds, so its scale and place are final only
        // after that.
        game.Host.RunFor(TutorialController.FinalPageSeconds + 0.05);
        Assert.Equal(new Vector2(0.5f), tutorial._gamePanel!.LocalScale);
        Assert.Equal(-150, tutorial._gamePanel.AnchoredPosition.Y, 2);

        Assert.True(PlayerPress.PressButton(tutorial._startButton));
        // Checked with no frame run in between: the press itself brings the game's objects back.
        Assert.True(Wrapper(game).ActiveSelf);
        AssertPlayableGame(game);
    }

    // Each level's taken cells by colour index, top row first; '.' a free cell.
    static readonly string[][] LevelColours =
    [
        [E, E, E, E, "3210.0123", E, E, E, E],
        ["....2....", "....1....", "....0....", E, E, E, "....0....", "....1....", "....2...."],
        ["......5..", "......4..", "......3..", "......2..", "......1..", "......0..", "543210...", ".......11", ".......12"],
    ];

    /// <summary>
    /// Indexed by level, but level 1 uses two of them: its own while the three lies, and entry 0
    /// while it stands.
    /// </summary>
    static readonly string[] HintTexts =
    [
        "Drag to <color=#00a2e7>remove</color> the line",
        "Tap to <color=#00a2e7>turn</color> the shape",
        "Remove <color=#00a2e7>squares</color> and do <color=#00a2e7>combo</color>",
    ];

    [Fact]
    public void Each_level_shows_its_hint_and_its_blocks_in_their_colours()
    {
        // The colourful theme, whose six fill colours show the levels' colour indices as they are.
        var game = BlockGame.Start(untilPlaying: false, tutorialDone: false, prepare: s => s.SetInt("CurrentThemeId", 2));
        // Guards the premise of the test: LevelColours uses indices 0 to 5, and a theme with fewer
        // fill colours couldn't show them one to one.
        Assert.Equal(6, ThemesManager.Instance!.CurrentTheme.gridFillColors.Count);
        for (var level = 0; level < 3; level++)
        {
            UntilLevel(game, level);
            var board = Board(game);
            var fills = ThemesManager.Instance!.CurrentTheme.gridFillColors;
            string[] colours = [.. Enumerable.Range(0, 9).Select(r => string.Concat(Enumerable.Range(0, 9).Select(x =>
            {
                var cell = board.Cell(x, 8 - r);
                if (cell.IsFree) return '.';
                // Compares the colour the cell is heading for, not the one on screen, so a fade
                // still under way doesn't matter.
                Assert.Equal(fills[cell.ColorId], cell.TargetColor);
                return (char)('0' + cell.ColorId);
            })))];
            Assert.Equal(LevelColours[level], colours);
            // Level 1 asks for the turn; once the three stands, for the drag; laid down again, for the turn.
            Assert.Equal(HintTexts[level], Tutorial(game).HintText);
            // Two taps, upright and then lying again. The even number leaves the figure as it was
            // dealt, which PlayLevel needs, since it makes one turn of its own before the drop.
            if (level == 1)
                foreach (var hint in new[] { 0, 1 })
                {
                    game.Host.Tap(Figure(game).Owner);
                    game.Host.RunFrames(2);
                    Assert.Equal(HintTexts[hint], Tutorial(game).HintText);
                }
            PlayLevel(game, level);
        }
    }

    /// <summary>
    /// The ratios of the three rows are 1024 / 1280 = 0.8, 1920 / 1080 = 1.78 and 2400 / 1080 =
    /// 2.22, one for each range. A new row has to stay clear of the limits 1.7 and 1.8 to belong
    /// plainly to one of them.
    /// </summary>
    [Theory]
    // Screen height / width below 1.7, between 1.7 and 1.8, above 1.8.
    [InlineData(1280, 1024, 0.9f, -150, 0.5f)]
    [InlineData(1080, 1920, 1f, -180, 0.5f)]
    [InlineData(1080, 2400, 1f, -400, 0.6f)]
    public void The_board_and_the_hint_take_their_places_by_the_screens_shape_and_the_final_page_shrinks_the_board(
        int width, int height, float boardScale, float hintY, float finalScale)
    {
        var game = BlockGame.Start(untilPlaying: false, tutorialDone: false, screen: new Vector2(width, height));
        UntilLevel(game, 0);
        var tutorial = Tutorial(game);
        Assert.Equal(new Vector2(boardScale), tutorial._gamePanel!.LocalScale);
        // Below the top bar that this screen keeps over the page.
        Assert.Equal(hintY - TutorialController.HintBelowTopBar, tutorial._hintText!.Owner.AnchoredPosition.Y, 2);
        // Called straight from level 0, as only the layout of the page is looked at here and the
        // levels needn't be played.
        tutorial.ShowFinalPage();
        game.Host.RunFor(TutorialController.FinalPageSeconds + 0.05);
        Assert.Equal(new Vector2(finalScale), tutorial._gamePanel.LocalScale);
    }

    [Fact]
    public void On_level_2_the_hand_drags_the_corners_top_left_cell_to_the_top_left_target()
    {
        var game = FirstRun();
        PlayLevels(game, 2);
        UntilLevel(game, 2);
        var tutorial = Tutorial(game);
        var cells = Figure(game).Images.Select(i => i.Owner.Position).ToArray();
        // Leftmost column first, then the highest cell in it, as y grows upwards. For the corner
        // with its lower left cell at (6, 0) that cell belongs at (6, 2), the target expected
        // below.
        var topLeft = cells.OrderBy(p => p.X).ThenByDescending(p => p.Y).First();
        Assert.Equal(("Drag", topLeft, Board(game).CellPosition(6, 2)), (tutorial.HandGesture, tutorial.HandPath.From, tutorial.HandPath.To));
    }

    [Fact]
    public void The_smile_draws_two_eyes_then_two_more_then_the_mouth_cell_by_cell_in_the_first_colour_before_the_final_page()
    {
        var game = FirstRun();
        PlayLevels(game, 3);
        // Negative means not seen yet, here and for the cells and the final page below, since a
        // real time may be 0.
        var finished = -1.0;
        // Subscribed after the last drop, so the waves of levels 0 and 1 can't set it. The times
        // below are measured from this signal.
        game.Bus.Subscribe<FinishDestroyGridItem>(() => finished = game.Host.Engine.Clock.Time);
        game.Host.RunUntil(() => finished >= 0, 5);
        var board = Board(game);
        var tutorial = Tutorial(game);
        // A cell counts as drawn once its target colour is this one. That works because level 2's
        // combo of row, column and square takes away every block, leaving nothing on the board
        // that could already have it.
        var colour = ThemesManager.Instance!.CurrentTheme.figureActiveColors[0];
        (int x, int y)[] cells = [.. TutorialGridController.SmileEyes, .. TutorialGridController.SmileMouth];
        var drawnAt = cells.Select(_ => -1.0).ToArray();
        var finalPageAt = -1.0;
        // Gives up 3 s after the wave, so a final page that never comes fails the checks below
        // instead of looping for ever.
        while (finalPageAt < 0 && game.Host.Engine.Clock.Time < finished + 3)
        {
            game.Host.RunFrames(1);
            var now = game.Host.Engine.Clock.Time - finished;
            // Keeps the first frame in which each cell has the colour. Times are therefore only as
            // fine as a frame, which the tolerance of 0.04 s allows for.
            for (var k = 0; k < cells.Length; k++)
                if (drawnAt[k] < 0 && board.Cell(cells[k].x, cells[k].y).TargetColor == colour) drawnAt[k] = now;
            if (tutorial.IsFinalPage) finalPageAt = now;
        }
        // 0.3 s, then 0.1 s, then 0.3 s, then 0.1 s between the mouth's cells, and 0.3 s more.
        double[] expected = [0.3, 0.3, 0.4, 0.4, 0.7, 0.8, 0.9, 1.0, 1.1, 1.2, 1.3];
        Assert.All(Enumerable.Range(0, cells.Length), k => Assert.True(Math.Abs(drawnAt[k] - expected[k]) < 0.04,
            $"cell {cells[k]} at {drawnAt[k]:0.000} s, not {expected[k]} s"));
        // The last mouth cell is due at 1.3 s, and 0.3 s more make 1.6 s.
        Assert.Equal(1.6, finalPageAt, 0.04);
        Assert.Equal([(3, 6), (5, 6), (3, 5), (5, 5)], TutorialGridController.SmileEyes);
        Assert.Equal([(1, 3), (2, 2), (3, 1), (4, 1), (5, 1), (6, 2), (7, 3)], TutorialGridController.SmileMouth);
    }

    /// <summary>
    /// The drag tried on the lying three is aimed as if it already stood upright over the targets,
    /// so the board stays unchanged because the drag is refused and not because the aim was off.
    /// </summary>
    [Fact]
    public void The_lying_three_must_stand_first_a_long_press_does_nothing_and_a_further_tap_lays_it_down()
    {
        var game = FirstRun();
        var tutorial = Tutorial(game);
        PlayLevel(game, 0);
        UntilLevel(game, 1);
        var figure = Figure(game);
        Assert.Equal(TutorialController.hintMessages[1], tutorial.HintText);
        Assert.Equal("Tap", tutorial.HandGesture);

        // A drag takes nothing to the board, and a long press does not pick it up.
        game.Host.Drag(figure.Owner, BlockGame.CentreOver(Board(game), Pictures.Figure("#/#/#"), 4, 3) - new Vector2(0, figure._YMouse), 20);
        game.Host.RunFor(0.5);
        Assert.Equal(LevelBoards[1], Rows(game));
        Assert.Equal("###", Pictures.Picture(figure.Matrix));
        // Only the press is queued here; the pointer stays down until the release further on, so
        // the time between is one long press.
        game.Host.Backend.QueuePointer(new(game.Host.ScreenPointOf(figure.Owner), true));
        game.Host.RunFor(0.6);
        Assert.False(figure.IsHeld);
        Assert.False(figure.IsLongPressed);

        // Let go, it was a tap: upright, message 0, the hand drags to (4, 4).
        game.Host.Backend.QueuePointer(new(game.Host.ScreenPointOf(figure.Owner), false));
        game.Host.RunFrames(2);
        Assert.Equal("# / # / #", Pictures.Picture(figure.Matrix));
        // The turn lifts the block on dragging, and the next turn sets it again: the flag follows
        // the way the figure lies.
        Assert.False(figure._blockDrag);
        Assert.Equal(TutorialController.hintMessages[0], tutorial.HintText);
        Assert.Equal(("Drag", Board(game).CellPosition(4, 4)), (tutorial.HandGesture, tutorial.HandPath.To));

        // A further tap: lying again, message 1, the tap hand, no drag.
        game.Host.Tap(figure.Owner);
        game.Host.RunFrames(2);
        Assert.Equal("###", Pictures.Picture(figure.Matrix));
        Assert.True(figure._blockDrag);
        Assert.Equal((TutorialController.hintMessages[1], "Tap"), (tutorial.HintText, tutorial.HandGesture));

        // Taps on the other levels do not turn.
        game.Host.Tap(figure.Owner);
        // This tap still falls on level 1 and stands the three up again for its drop. The one that
        // must not turn anything comes after level 2 is up.
        game.Host.RunFrames(2);
        DropAt(game, 4, 3);
        UntilLevel(game, 2);
        game.Host.Tap(Figure(game).Owner);
        game.Host.RunFrames(2);
        Assert.Equal("### / #.. / #..", Pictures.Picture(Figure(game).Matrix));
    }

    [Fact]
    public void A_drop_off_the_targets_fails_and_the_hand_comes_back_2_s_later()
    {
        var game = FirstRun();
        var tutorial = Tutorial(game);
        UntilLevel(game, 0);
        // Next to the gap and on an empty cell: both refused.
        foreach (var (x, y) in new[] { (0, 0), (4, 5) })
        {
            // The first target is a free cell away from the gap and the second lies right above
            // it. Neither is marked as a target, and so the figure goes back to the tray.
            DropAt(game, x, y);
            Assert.Equal(LevelBoards[0], Rows(game));
            Assert.False(tutorial.IsHandShown);
            game.Host.RunFor(TutorialFigure.HandAgainSeconds - 0.1);
            Assert.False(tutorial.IsHandShown);
            // Together with the wait before, this comes to 0.1 s past HandAgainSeconds plus
            // HandDelay: the hand is first called again and then takes its usual delay to appear.
            game.Host.RunFor(0.2 + TutorialFiguresController.HandDelay);
            Assert.True(tutorial.IsHandShown);
        }
        // A refused drop doesn't move the tutorial on.
        Assert.Equal(0, Board(game)._currentLevel);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Skip_at_any_level_marks_the_tutorial_done_and_leads_to_a_playable_first_game(int level)
    {
        var game = FirstRun();
        for (var l = 0; l < level; l++)
        {
            UntilLevel(game, l);
            PlayLevel(game, l);
        }
        // The level has to be fully up before the skip, or the press could fall into the wave of
        // the level before.
        UntilLevel(game, level);
        var tutorial = Tutorial(game);
        Assert.True(PlayerPress.PressButton(tutorial._skipButton!));

        // At once: done, the game screen back, the tutorial gone from the screen.
        Assert.True(Settings.TutorialCompleted);
        Assert.True(Wrapper(game).ActiveSelf);
        Assert.False(tutorial.IsActive);
        Assert.False(tutorial.Owner.ActiveInHierarchy);
        var events = Events(game);
        Assert.Contains("app_tutorial_skip", events);
        Assert.Contains("app_game_screen_action_first", events);
        Assert.Contains("app_tutorial_completed", events);
        // The page lives on for a moment; the game's waves no longer move it on.
        var tray = Tutorial(game).Figures!;
        game.Bus.Fire(new FinishDestroyGridItem());
        // The board and the tray each keep a level number of their own, so both have to stay where
        // the skip left them.
        Assert.Equal((level, level), (Board(game)._currentLevel, tray._currentLevel));
        AssertPlayableGame(game);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Esc_puts_a_taken_figure_back_and_otherwise_skips_or_on_the_final_page_starts(bool finalPage)
    {
        var game = FirstRun();
        var tutorial = Tutorial(game);
        UntilLevel(game, 0);
        if (finalPage)
        {
            for (var l = 0; l < 3; l++)
            {
                UntilLevel(game, l);
                PlayLevel(game, l);
            }
            game.Host.RunUntil(() => tutorial.IsFinalPage, 8);
            game.Host.RunFor(TutorialController.FinalPageSeconds);
        }
        else
        {
            // Picks the figure up by its key, so the first Esc has something to put back and only
            // the second one leaves the page.
            game.Host.PressKey(Key.D1);
            game.Host.RunFrames(2);
            Assert.True(Figure(game).IsHeld);
            game.Host.PressKey(Key.Escape);
            game.Host.RunFrames(2);
            Assert.False(Figure(game).IsHeld);
            Assert.True(tutorial.IsActive);
        }

        game.Host.PressKey(Key.Escape);
        game.Host.RunFrames(2);
        Assert.False(tutorial.IsActive);
        Assert.True(Settings.TutorialCompleted);
        // A skip logs the completed event too, so only the skip event tells the two ways out
        // apart.
        Assert.Contains(finalPage ? "app_tutorial_completed" : "app_tutorial_skip", Events(game));
        AssertPlayableGame(game);
    }

    [Fact]
    public void The_tutorial_plays_by_keys_to_its_final_page_and_into_the_game()
    {
        var game = FirstRun();
        var tutorial = Tutorial(game);
        // Presses the keys one at a time with two frames after each, so that one has taken effect
        // before the next is sent.
        void Keys(params Key[] keys)
        {
            foreach (var key in keys)
            {
                game.Host.PressKey(key);
                game.Host.RunFrames(2);
            }
        }
        // The help card lists the tutorial's keys, and gives them back when it closes.
        UntilLevel(game, 0);
        var card = game.Host.Scene.FindComponent<UIHelpCard>()!;
        Keys(Key.F1);
        Assert.Equal((true, HelpScreen.BlockTutorial), (card.IsShown, card.Showing));
        Keys(Key.Escape);
        Assert.False(card.IsShown);
        // Picked figures start at the middle: (4, 4) for the cell and (4, 3) for the upright three.
        Keys(Key.D1, Key.Enter);
        UntilLevel(game, 1);
        // The number key is refused while the three lies, just as the drag is; T turns it, and the
        // same key then picks it up.
        Keys(Key.D1);
        Assert.False(Figure(game).IsHeld);
        Keys(Key.T, Key.D1, Key.Enter);
        UntilLevel(game, 2);
        // The corner is three cells wide and high, so in the middle its lower left cell is at (3,
        // 3). Three steps right and three down bring it to (6, 0).
        Keys(Key.D1, Key.Right, Key.Right, Key.Right, Key.Down, Key.Down, Key.Down, Key.Enter);
        game.Host.RunUntil(() => tutorial.IsFinalPage, 8);
        game.Host.RunFor(TutorialController.FinalPageSeconds);
        Keys(Key.Enter);
        Assert.False(tutorial.IsActive);
        AssertPlayableGame(game);
    }

    [Fact]
    public void The_settings_menus_tutorial_button_replays_the_tutorial_over_the_game_which_is_as_it_was_after_level_2()
    {
        var game = BlockGame.Start(grid: RowGap, tray: ["#", "# / #", "##"]);
        var rows = game.Rows();
        var (grid, tray, score) = (Settings.SaveGrid, Settings.SaveFigures, Settings.Score);
        // Counted rather than looked for, because the log may hold such events from before; the
        // replay must leave the number as it is.
        var before = Events(game).Count(e => e.Contains("tutorial") || e == "app_game_screen_action_first");
        var menu = game.Host.Scene.FindComponent<UISettingsMenu>()!;
        menu.Show();
        game.Host.RunFor(0.5);
        Assert.True(PlayerPress.PressButton(menu.TutorialButton!));
        game.Host.RunFor(0.5);
        var tutorial = Tutorial(game);
        Assert.True(tutorial.IsActive && tutorial.IsReplay);
        Assert.False(Wrapper(game).ActiveSelf);
        Assert.False(menu.IsShown);
        // A second press while it runs opens nothing more.
        Assert.False(game.Host.Scene.FindComponent<UIManager>()!.ReplayTutorial());

        PlayLevels(game, 3);
        // Closed after the last wave: no smile, no final page; the game back as it was.
        game.Host.RunUntil(() => !tutorial.IsActive, 5);
        Assert.False(tutorial.IsFinalPage);
        Assert.False(Board(game).IsSmiling);
        Assert.True(Wrapper(game).ActiveSelf);
        // A second for anything the closing page might still set off, before the board and the
        // saved game are compared.
        game.Host.RunFor(1);
        Assert.Equal(rows, game.Rows());
        Assert.Equal((grid, tray, score), (Settings.SaveGrid, Settings.SaveFigures, Settings.Score));
        Assert.Equal(before, Events(game).Count(e => e.Contains("tutorial") || e == "app_game_screen_action_first"));
        Assert.True(game.GamePanel.IsInPlay);
        game.DropAt(0, 4, 0);
        game.UntilSettled();
        // The cell at (4, 0) fills the gap, so the bottom row, index 8 here, is cleared. This
        // shows that the game takes drops and clears lines again after the replay.
        Assert.Equal(E, game.Rows()[8]);
    }

    [Fact]
    public void Replayed_from_the_home_panel_and_skipped_the_tutorial_leaves_the_panel_and_the_saved_game_as_they_were()
    {
        // A saved game with two figures left, stopped before play so that the home panel is up.
        var game = BlockGame.Start(grid: RowGap, tray: ["#", "##"], untilPlaying: false);
        game.Host.RunUntil(() => game.Home.IsShown, 3);
        var saved = (Settings.SaveGrid, Settings.SaveFigures, Settings.Score);
        var menu = game.Host.Scene.FindComponent<UISettingsMenu>()!;
        game.Host.Tap(game.Home._buttonSettings!.Owner);
        game.Host.RunUntil(() => menu.IsShown, 2);
        Assert.True(PlayerPress.PressButton(menu.TutorialButton!));
        game.Host.RunFor(0.5);
        Assert.False(Wrapper(game).ActiveSelf);

        Assert.True(PlayerPress.PressButton(Tutorial(game)._skipButton!));
        Assert.True(Wrapper(game).ActiveSelf);
        game.Host.RunFor(1);
        Assert.True(game.Home.IsShown);
        // Closing the replay must not start the game beneath the panel.
        Assert.False(Settings.IsCanPlay);
        Assert.Equal(saved, (Settings.SaveGrid, Settings.SaveFigures, Settings.Score));
        game.Play();
        // Play goes on from the save: the same two figures are in the tray, not a newly dealt
        // three.
        Assert.Equal(["#", "##"], game.Tray.CreatedFigures.Select(f => Pictures.Picture(f.Matrix)));
    }
}
