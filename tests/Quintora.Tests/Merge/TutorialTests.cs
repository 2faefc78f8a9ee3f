namespace Quintora.Tests.Merge;

/// <summary>The merge board's first run: the tutorial's guided taps, free play, skip and start, and its close.</summary>
[Collection("Game")]
public class TutorialTests
{
    // The board after the two guided taps, colour types by row.
    static readonly string[] AfterGuidedTaps = ["223320", "322200", "011031", "220101", "312310", "102102"];

    /// <summary>A fresh first run from its first frame, analytics ready.</summary>
    static MergeGame FirstRun(IPreferenceStore? store = null, bool adsOn = false)
    {
        var game = MergeGame.Start(store, adsOff: !adsOn, untilPlaying: false);
        game.Host.RunUntil(() => game.Events().Contains("app_tutorial_start"), 5);
        return game;
    }

    // The tutorial on screen; its page sleeps between showings.
    static TutorialMergeController? Tutorial(MergeGame game) =>
        game.Host.Scene.FindComponent<TutorialMergeController>() is { IsShown: true } tutorial ? tutorial : null;

    static TutorialMergeController Running(MergeGame game) => Tutorial(game) ?? throw new InvalidOperationException("no tutorial");

    static SceneObject Hand(MergeGame game) => Running(game)._handTransform!;

    static int Count(MergeGame game, string name) => game.Events().Count(e => e == name);

    /// <summary>The <paramref name="key"/> parameter of every <paramref name="name"/> event the app analytics received.</summary>
    static List<string> Parameters(MergeGame game, string name, string key) =>
        [.. ((RecordingAnalyticsService)game.Fixture.Service<AnalyticsServices>().AppAnalytics).Log.Lines
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("event", out var n) && n.GetString() == name)
            .Select(e => e.GetProperty("parameters").GetProperty(key).GetString()!)];

    /// <summary>How the tutorial was completed and at which step, as the once-only report has it.</summary>
    static (string Type, string Step) CompletedFirst(MergeGame game)
    {
        game.Host.RunUntil(() => Count(game, "app_tutorial_completed_first") > 0, 2);
        return (Parameters(game, "app_tutorial_completed_first", "type").Single(), Parameters(game, "app_tutorial_completed_first", "number").Single());
    }

    static bool[] Captions(TutorialMergeController tutorial) => [.. tutorial.TitleText.Select(t => t!.Owner.ActiveInHierarchy)];

    /// <summary>Which tiles take a tap, as rows of '#' and '.'.</summary>
    static string[] Selectable(MergeGame game)
    {
        var grid = game.Board.Grid!;
        return [.. Enumerable.Range(0, grid.Rows).Select(r => string.Concat(Enumerable.Range(0, grid.Columns).Select(c => grid[r, c]!.isSelectable ? '#' : '.')))];
    }

    static void PlayGuidedTaps(MergeGame game)
    {
        game.Play(2, 1);
        game.Play(2, 0);
    }

    /// <summary>Presses a tutorial button as the pointer would; false when the pointer would not reach it.</summary>
    static bool Press(Button? button) => button is not null && PlayerPress.PressButton(button);

    [Fact]
    public void The_two_guided_taps_fold_the_fixed_board_into_the_first_goal_with_the_hand_leading()
    {
        var game = FirstRun();
        var tutorial = Running(game);

        // Step 0: only (2, 1) takes a tap; the hand sits on it, with the first caption and the skip button.
        Assert.Equal(0, tutorial.currentState);
        Assert.Same(game.Tile(2, 1).Owner, Hand(game).Parent);
        Assert.True(Hand(game).ActiveInHierarchy);
        Assert.True(tutorial._handAnimator!.IsTapping);
        Assert.Equal(["......", "......", ".#....", "......", "......", "......"], Selectable(game));
        Assert.Equal([true, false, false], Captions(tutorial));
        Assert.True(tutorial.SkipBtn!.Owner.ActiveInHierarchy);
        Assert.False(tutorial.StartBtn!.Owner.ActiveInHierarchy);

        // A tap elsewhere is refused: no turn starts and the step stays.
        game.Tap(0, 0);
        Assert.False(game.Board.UILock);
        Assert.Equal(1, game.Tile(0, 0).Number);
        Assert.Equal(0, tutorial.currentState);

        // The 4 at (2, 1); column 0 refilled with 2, 3, 0 from the top; the hand moves to the new 1 at (2, 0).
        game.Play(2, 1);
        Assert.Equal(4, game.Tile(2, 1).Number);
        Assert.Equal("5", game.Board.GoalState!.Text);
        Assert.Equal([2, 3, 0], Enumerable.Range(0, 3).Select(r => (int)game.Tile(r, 0).ColorType));
        Assert.Equal(1, tutorial.currentState);
        Assert.Same(game.Tile(2, 0).Owner, Hand(game).Parent);
        Assert.True(Hand(game).ActiveInHierarchy);
        Assert.Equal(["......", "......", "#.....", "......", "......", "......"], Selectable(game));
        Assert.Equal([false, true, false], Captions(tutorial));

        // The 5 at (2, 0) reaches the first goal; the last scripted drop lands at (0, 1).
        game.Play(2, 0);
        Assert.Equal(5, game.Tile(2, 0).Number);
        Assert.Equal("20", game.Board.GoalState.Text);
        Assert.Equal((ColorType.color3, 2), (game.Tile(0, 1).ColorType, game.Tile(0, 1).Number));
        Assert.Equal(AfterGuidedTaps, game.Colours());

        // Step 2: free play, the start button in place of skip, no hand.
        Assert.Equal(2, tutorial.currentState);
        Assert.False(Hand(game).ActiveInHierarchy);
        Assert.False(tutorial._handAnimator.IsTapping);
        Assert.All(Selectable(game), row => Assert.Equal("######", row));
        Assert.Equal([false, false, true], Captions(tutorial));
        Assert.True(tutorial.StartBtn.Owner.ActiveInHierarchy);
        Assert.False(tutorial.SkipBtn.Owner.ActiveInHierarchy);
        Assert.Equal(2, Count(game, "app_tutorial_step_completed"));
        Assert.False(Settings.TutorialCompleted);
    }

    [Fact]
    public void The_hand_draws_over_every_tile_and_lets_the_pointer_through()
    {
        var game = FirstRun();
        game.Host.RunFrame();
        var calls = game.Fixture.Recorder.Calls;
        var glyph = char.ConvertFromUtf32(TutorialLayout.HandGlyph);
        var lastNumber = calls.ToList().FindLastIndex(c => c.Text == "1");
        var lastHand = calls.ToList().FindLastIndex(c => c.Text == glyph);
        Assert.True(lastHand > lastNumber, "the hand is drawn after the tiles' numbers");

        // The hand covers the guided tile's lower half and the tile under it; both still take the pointer.
        Assert.True(PlayerPress.Reaches(game.Tile(2, 1).Owner, PointerHandlers.Down));
        Assert.True(PlayerPress.Reaches(game.Tile(3, 1).Owner, PointerHandlers.Down));
    }

    [Theory]
    [InlineData("lone tap", 2, 0)]
    [InlineData("merging tap", 4, 2)]
    [InlineData("start button", -1, -1)]
    public void Free_play_ends_with_the_next_accepted_tap_at_its_turn_end_or_with_start(string how, int row, int column)
    {
        var game = FirstRun(adsOn: true);
        PlayGuidedTaps(game);
        var tutorial = Running(game);
        var hand = Hand(game);
        var closed = 0;
        game.Bus.Subscribe<TutorialClosed>(() => closed++);
        // As the board leaves it on a first run.
        game.Board.BoosterPanel!.Owner.SetActive(false);
        Assert.False(Sdk().IsBannerVisible);

        if (how == "start button") Assert.True(Press(tutorial.StartBtn));
        else
        {
            game.Tap(row, column);
            if (how == "merging tap")
            {
                // The group is still folding in: the tutorial waits for the turn to end.
                Assert.True(game.Board.UILock);
                Assert.Same(tutorial, Tutorial(game));
            }
            game.Host.RunUntil(() => !game.Board.UILock, 5);
        }

        Assert.Null(Tutorial(game));
        // The page sleeps, kept for a replay, its hand back on it and hidden rather than left on a tile.
        Assert.False(tutorial.Owner.ActiveInHierarchy);
        Assert.Same(tutorial.Owner, hand.Parent);
        Assert.False(hand.ActiveSelf);
        Assert.Equal(1, closed);
        Assert.True(Settings.TutorialCompleted);
        Assert.Equal("1", game.Store.GetString("TutorialCompleted"));
        Assert.True(game.Board.BoosterPanel.Owner.ActiveSelf);
        Assert.All(Selectable(game), r => Assert.Equal("######", r));
        Assert.Equal(how == "start button" ? ["1", "2"] : ["1", "2", "3"], Parameters(game, "app_tutorial_step_completed", "step"));
        Assert.Equal(("finished", how == "start button" ? "2" : "3"), CompletedFirst(game));
        Assert.Equal(1, Count(game, "app_tutorial_completed"));
        game.Host.RunUntil(() => Sdk().IsBannerVisible, 10);
        // The first game simply goes on, on the first-run ladder.
        Assert.Equal([5, 20, 50, 100, 200, 500, 1000, 2000, 5000, 20000], game.Board.Goals);
    }

    static SimulatedAdNetwork Sdk() => (SimulatedAdNetwork)(MopubWrapper.Instance ?? throw new InvalidOperationException("no ads")).Sdk;

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    public void Skip_switches_to_the_normal_goals_keeps_the_board_and_closes(int guidedTaps, bool byEsc)
    {
        var game = FirstRun();
        if (guidedTaps > 0) game.Play(2, 1);
        var board = game.Colours();
        var numbers = game.Numbers();

        if (byEsc) game.Host.PressKey(Quintora.Engine.Input.Key.Escape);
        else Assert.True(Press(Running(game).SkipBtn));

        Assert.Null(Tutorial(game));
        Assert.True(Settings.TutorialCompleted);
        Assert.Equal([20, 50, 100, 200, 500, 1000, 2000, 5000, 20000], game.Board.Goals);
        Assert.Equal("20", game.Board.GoalState!.Text);
        Assert.Equal(board, game.Colours());
        Assert.Equal(numbers, game.Numbers());
        Assert.All(Selectable(game), r => Assert.Equal("######", r));
        Assert.Equal(("skipped", guidedTaps.ToString(CultureInfo.InvariantCulture)), CompletedFirst(game));
        Assert.Equal(1, Count(game, "app_tutorial_completed"));
        Assert.Equal(1, Count(game, "app_tutorial_skip"));
        Assert.Equal(1, Count(game, "app_game_screen_action_first"));
        Assert.Equal(guidedTaps, Count(game, "app_tutorial_step_completed"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Skip_and_start_are_ignored_while_a_turn_runs(bool start)
    {
        var game = FirstRun();
        if (start) PlayGuidedTaps(game);
        var tutorial = Running(game);
        var button = start ? tutorial.StartBtn : tutorial.SkipBtn;

        // A merging tap: the guided one, or in free play (4, 2) with (5, 2).
        game.Tap(start ? 4 : 2, start ? 2 : 1);
        Assert.True(game.Board.UILock);
        Assert.True(Press(button));
        Assert.False(tutorial.IsDestroyed);
        Assert.False(Settings.TutorialCompleted);

        game.Host.RunUntil(() => !game.Board.UILock, 5);
        // Skip pressed in the turn left no trace: the tutorial goes on to step 1. Start's turn closes it anyway.
        Assert.Equal(!start, Tutorial(game) is not null);
        Assert.Equal(0, Count(game, "app_tutorial_skip"));
        if (!start) Assert.Equal([5, 20, 50, 100, 200, 500, 1000, 2000, 5000, 20000], game.Board.Goals);
    }

    [Fact]
    public void A_failing_close_is_logged_and_the_tutorial_still_counts_as_completed()
    {
        var game = FirstRun();
        GameController.IsDebugMode = true;
        game.Bus.Subscribe<TutorialClosed>(() => throw new InvalidOperationException("panel gone"));

        Assert.True(Press(Running(game).SkipBtn));

        Assert.Null(Tutorial(game));
        Assert.True(Settings.TutorialCompleted);
        Assert.Contains(game.Log, line => line.Contains(" Tutor close Error System.InvalidOperationException: panel gone", StringComparison.Ordinal));
        game.Host.RunUntil(() => Count(game, "app_tutorial_completed") == 1, 2);
    }

    [Fact]
    public void The_tutorial_starts_once_on_a_first_run_and_never_again()
    {
        var store = new InMemoryPreferenceStore();
        var game = FirstRun(store);
        game.Host.RunFor(2);
        Assert.Equal(1, Count(game, "app_tutorial_start"));
        Assert.True(game.Host.Scene.Find("GameWrapper")!.ActiveSelf);
        Assert.True(Press(Running(game).SkipBtn));
        game.Host.RunFor(1);

        var next = MergeGame.Start(store, untilPlaying: false);
        next.Host.RunFor(2);
        Assert.Null(Tutorial(next));
        Assert.True(next.Host.Scene.Find("GameWrapper")!.ActiveSelf);
        Assert.Equal(0, Count(next, "app_tutorial_start"));
    }

    [Fact]
    public void The_settings_menus_tutorial_button_replays_it_on_the_fixed_board_and_brings_the_saved_game_back_as_it_was()
    {
        string[] rows = ["001122", "112233", "223344", "334455", "445500", "550011"];
        // A best score below the tutorial's numbers: the replay's merges must not raise it.
        var game = MergeGame.Start(colours: rows, numbers: ["1 1 2 2 3 8", "1 1 1 1 1 1", "2 2 2 2 2 2", "1 1 1 1 1 1", "3 3 3 3 3 3", "1 1 1 1 1 1"],
            prepare: s => s.SetInt("BestScore", 2));
        var saved = (Settings.SaveGrid, Settings.Score, Settings.BestScore, Settings.StepCount);
        var events = game.Events().Count;
        var goalBefore = game.Board.GoalState!.Text;
        Assert.NotEqual("5", goalBefore);
        var menu = game.Host.Scene.FindComponent<UISettingsMenu>()!;
        menu.Show();
        game.Host.RunFor(0.5);
        Assert.True(Press(menu.TutorialButton));
        game.Host.RunFor(0.5);
        Assert.False(menu.IsShown);

        // The first run's board and guided steps; back and new game are held back meanwhile.
        var tutorial = Running(game);
        Assert.True(tutorial.IsReplay);
        Assert.Equal(TutorialRowsAtStart, game.Colours());
        var goal = game.Board.GoalState!;
        Assert.Equal("5", goal.Text);
        Assert.False(game.Host.Scene.Find("BackButton")!.ActiveSelf);
        PlayGuidedTaps(game);
        Assert.Equal(AfterGuidedTaps, game.Colours());
        // Nothing is saved over the game meanwhile: a killed process finds it as it was.
        Assert.Equal(saved.SaveGrid, Settings.SaveGrid);
        Assert.Equal(2, Settings.BestScore);
        Assert.True(Press(tutorial.StartBtn));
        game.Host.RunFor(1);

        Assert.Null(Tutorial(game));
        Assert.Equal(rows, game.Colours());
        Assert.Equal(goalBefore, goal.Text);
        Assert.Equal(saved, (Settings.SaveGrid, Settings.Score, Settings.BestScore, Settings.StepCount));
        Assert.True(Settings.TutorialCompleted);
        Assert.True(game.Host.Scene.Find("BackButton")!.ActiveSelf);
        // A replay reports nothing of its own.
        Assert.DoesNotContain(game.Events().Skip(events), e => e.Contains("tutorial") || e == "app_game_started");
        // And the game goes on: a merge is saved again.
        game.Play(0, 0);
        Assert.NotEqual(saved.SaveGrid, Settings.SaveGrid);
    }

    static readonly string[] TutorialRowsAtStart = ["023320", "012200", "001031", "220101", "312310", "102102"];

    [Fact]
    public void From_the_home_panel_the_tutorial_button_enters_the_saved_game_and_replays_the_tutorial_over_it()
    {
        string[] rows = ["001122", "112233", "223344", "334455", "445500", "550011"];
        var game = MergeGame.Start(colours: rows, untilPlaying: false);
        game.Host.RunUntil(() => game.Home.IsShown, 3);
        var saved = Settings.SaveGrid;
        var menu = game.Host.Scene.FindComponent<UISettingsMenu>()!;
        game.Host.Tap(game.Home._buttonSettings!.Owner);
        game.Host.RunUntil(() => menu.IsShown, 2);
        Assert.True(Press(menu.TutorialButton));
        game.Host.RunUntil(() => Tutorial(game) is not null, 5);
        Assert.True(Running(game).IsReplay);
        Assert.Equal(TutorialRowsAtStart, game.Colours());

        game.Host.RunFor(0.5);
        Assert.True(Press(Running(game).SkipBtn));
        game.Host.RunFor(1);
        Assert.Equal(rows, game.Colours());
        Assert.Equal(saved, Settings.SaveGrid);
        Assert.True(game.GamePanel.IsInPlay);
    }

    [Theory]
    [InlineData("during a turn")]
    [InlineData("game over page")]
    public void The_tutorial_button_replays_it_from_any_moment_of_a_game(string when)
    {
        // Every row one colour: a merge leaves moves, so a turn ends in play.
        string[] rows = ["000000", "111111", "222222", "333333", "000000", "111111"];
        var game = MergeGame.Start(colours: rows);
        var menu = game.Host.Scene.FindComponent<UISettingsMenu>()!;
        switch (when)
        {
            case "during a turn":
                game.Tap(0, 0);
                Assert.True(game.Board.UILock);
                break;
            case "game over page":
                game.Board.ShowEndView();
                game.Host.RunUntil(() => game.EndTurn.IsGameOverShown, 10);
                break;
        }
        menu.Show();
        game.Host.RunFor(UISettingsMenu.FadeSeconds);
        Assert.Equal(when == "during a turn", game.Board.UILock);
        Assert.True(Press(menu.TutorialButton));
        game.Host.RunUntil(() => Tutorial(game) is not null, 5);
        Assert.False(menu.IsShown);
        Assert.True(Running(game).IsReplay);
        Assert.False(game.Board.UILock);
        Assert.Equal(TutorialRowsAtStart, game.Colours());
        Assert.False(game.EndTurn.IsShown);
        // The game it comes back to: the turn's board saved at the turn's end, or a new game after a game over.
        var back = Settings.SaveGrid;
        var over = when != "during a turn";

        game.Host.RunFor(0.5);
        Assert.True(Press(Running(game).SkipBtn));
        game.Host.RunFor(1);
        Assert.Null(Tutorial(game));
        Assert.True(game.GamePanel.IsInPlay);
        Assert.False(Settings.IsGameOver);
        Assert.Equal(back, Settings.SaveGrid);
        if (over) Assert.Equal(0, Settings.Score);
        else Assert.NotEqual(rows, game.Colours());
    }
}
