/*
 * Checks what the store holds when a merge game is closed, killed, paused or finished, and what
 * the next start makes of it. The usual path is to start a MergeGame on a store with a prepared
 * board, play or interrupt a move, then start a second MergeGame on the same store without a
 * board, so that it has only what the first one left there. Some tests use a SQLite file, closed
 * by its using block before it is opened again; others keep an in-memory store and read its keys
 * directly. Score runs ahead during a move, while SaveScore belongs to the stored grid.
 */
namespace Quintora.Tests.Merge;

[Collection("Game")]
public sealed class SavingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the database of
    /// another.
    /// </summary>
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Each call opens the same file, which is how a second store in a test stands for the next
    /// process. What the store passes to the callback is dropped.
    /// </summary>
    SqlitePreferenceStore OpenStore() => new(_temp["prefs.db"], _ => { });

    /// <summary>
    /// The bottom row holds three separate pairs, at columns 0-1, 2-3 and 4-5; the rows above
    /// alternate 2 and 3, so nothing matches there at the start.
    /// </summary>
    static readonly string[] OnePair = ["232323", "323232", "232323", "323232", "232323", "001100"];
    /// <summary>
    /// The pairs of the bottom row add up to 12 + 9 = 21, 2 + 3 = 5 and 1 + 1 = 2, so only the
    /// first one raises the highest number, which starts at 12.
    /// </summary>
    static readonly string[] OnePairNumbers = ["1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "12 9 2 3 1 1"];

    [Fact]
    public void A_game_sent_to_the_background_and_killed_comes_back_as_it_was()
    {
        string[] colours, numbers;
        int steps, reported, highest;
        ColorType highestColor;
        using (var store = OpenStore())
        {
            var game = MergeGame.Start(store, OnePair, OnePairNumbers, max: (5, 0), score: 12);
            game.Play(5, 0);
            // The second merge gives 2 + 3 = 5, below the 21 of the first, so it adds a step
            // without touching the highest number or the goal.
            game.Play(5, 2);
            (colours, numbers) = (game.Colours(), game.Numbers());
            (steps, reported, highest) = (game.Board.stepCount, game.Board.curLogGoal, game.Board.MaxItem!.Number);
            highestColor = game.Board.MaxItem.ColorType;

            // Minimised, then the process dies without another frame.
            game.Host.Backend.Minimized = true;
            // The game gets this one frame to notice that it is minimised and to save; the store
            // is closed right after it.
            game.Host.RunFrame();
        }

        using (var store = OpenStore())
        {
            // No colours are passed: with them, Start would write its own grid and score over the
            // ones to be checked.
            var game = MergeGame.Start(store);
            Assert.Equal(colours, game.Colours());
            Assert.Equal(numbers, game.Numbers());
            Assert.Equal(2, game.Board.stepCount);
            Assert.Equal(steps, game.Board.stepCount);
            // 10 was reported when the game was first restored, 20 when it reached 21.
            Assert.Equal(2, reported);
            Assert.Equal(reported, game.Board.curLogGoal);
            Assert.Equal(21, highest);
            Assert.Equal(highest, game.Board.MaxItem!.Number);
            Assert.Equal(highestColor, game.Board.MaxItem.ColorType);
            Assert.Equal("21", game.Board.MaxItem.NumberView!.Text);
            Assert.Equal("50", game.Board.GoalState!.Text);
        }
    }

    /// <summary>
    /// The largest int is 2147483647. The first pair sums to 4000000000, which would wrap to
    /// -294967296 in plain int arithmetic; the second starts at the limit; the third reaches it
    /// exactly, 1073741823 + 1073741824, and so needs no capping.
    /// </summary>
    [Theory]
    [InlineData("2000000000 2000000000", 2147483647)]
    [InlineData("2147483647 1", 2147483647)]
    [InlineData("1073741823 1073741824", 2147483647)]
    public void A_merge_past_the_largest_number_holds_at_it_and_the_game_comes_back_after_a_restart(string pair, int merged)
    {
        // The array is static and shared by the tests, so the row is replaced in a copy. A shallow
        // copy is enough, since strings cannot change.
        var numbers = (string[])OnePairNumbers.Clone();
        numbers[5] = $"{pair} 2 3 1 1";
        var big = int.Parse(pair.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        using (var store = OpenStore())
        {
            var game = MergeGame.Start(store, OnePair, numbers, max: (5, 0), score: big);
            game.Play(5, 0);
            Assert.Equal(merged, game.Tile(5, 0).Number);
            Assert.Equal(merged, Settings.Score);
            Assert.Equal(merged, Settings.BestScore);
            game.Host.Backend.Minimized = true;
            game.Host.RunFrame();
        }
        using (var store = OpenStore())
        {
            var game = MergeGame.Start(store);
            Assert.Equal(merged, game.Tile(5, 0).Number);
            Assert.Equal(merged, game.Board.MaxItem!.Number);
            // Start falls back to a fresh deal with this warning when it cannot read the grid, so
            // its absence shows that the capped number was accepted on loading.
            Assert.DoesNotContain(game.Log, line => line.Contains("cannot be restored"));
        }
    }

    [Fact]
    public void Every_finished_move_is_stored_in_one_transaction_and_a_move_cut_short_restores_the_one_before()
    {
        var store = new InMemoryPreferenceStore();
        var game = MergeGame.Start(store, OnePair, OnePairNumbers, max: (5, 0), score: 12);
        // Start may already have written to the store, so transactions are counted from here and
        // not from zero.
        var before = store.Transactions;

        // This merge gives 5, less than the flagged 12, so the score stays 12 and only the step
        // count and the grid move on.
        game.Play(5, 2);

        // The grid, its counters and its score went in together, once.
        Assert.Equal(before + 1, store.Transactions);
        Assert.Equal(game.Board.GetGridData(), store.GetString("SaveGrid"));
        Assert.Equal((12, 12, 1), (store.GetInt("Score"), store.GetInt("SaveScore"), store.GetInt("StepCount")));
        var finished = (store.GetString("SaveGrid"), game.Colours(), game.Numbers());

        // The next move scores (12 + 9), then the process dies before the move ends.
        game.Tap(5, 0);
        // Stops inside the turn: the new score is already in the store, while UILock shows that
        // the turn has not ended.
        game.Host.RunUntil(() => store.GetInt("Score") == 21, 5);
        Assert.True(game.Board.UILock);

        // The first game is simply left without another frame, as if its process were gone, and
        // the second one reads the store exactly as it stood in the middle of the move.
        var again = MergeGame.Start(store);
        Assert.Equal(finished.Item2, again.Colours());
        Assert.Equal(finished.Item3, again.Numbers());
        Assert.Equal(finished.Item1, store.GetString("SaveGrid"));
        // Score in the store had reached 21, so getting 12 shows that the restored game goes back
        // to the score of the last finished move together with its grid.
        Assert.Equal(12, Settings.Score);
        Assert.Equal(12, again.Board.MaxItem!.Number);
    }

    [Theory]
    [InlineData("merge")]
    [InlineData("bomb")]
    [InlineData("swap")]
    [InlineData("restart")]
    public void Each_kind_of_move_ends_with_the_board_stored_as_shown(string move)
    {
        var store = new InMemoryPreferenceStore();
        var game = MergeGame.Start(store, OnePair, OnePairNumbers, max: (5, 0), score: 12);
        // Taken after the start, so that the later comparison proves a write by the move itself.
        var before = store.Transactions;
        switch (move)
        {
            case "merge":
                game.Play(5, 2);
                break;
            case "bomb":
                // The key arms the bomb and the tap that follows spends it. The game starts with
                // one of each booster, hence the count of 0 afterwards.
                game.Host.PressKey(Key.B);
                game.Play(0, 0);
                Assert.Equal(0, Settings.BoombBoosterCount);
                break;
            case "swap":
                game.Host.PressKey(Key.S);
                game.Tap(0, 0);
                game.Tap(0, 1);
                // A swap needs two taps, and both flags must be clear before the board is
                // compared; Play waits for UILock alone.
                game.Host.RunUntil(() => !game.Board.IsSwitchProcessing && !game.Board.UILock, 2);
                Assert.Equal(0, Settings.SwitchBoosterCount);
                break;
            case "restart":
                game.Board.FireRestart();
                game.Host.RunFrame();
                break;
        }

        Assert.False(Settings.IsGameOver);
        Assert.True(store.Transactions > before);
        Assert.Equal(game.Board.GetGridData(), store.GetString("SaveGrid"));
        // Whatever the move did to the running score, the saved one must match it once the move is
        // over, or a restart would pair the grid with another score.
        Assert.Equal(Settings.Score, store.GetInt("SaveScore"));
    }

    [Fact]
    public void The_saved_text_is_compact_json_of_the_cells_with_the_highest_one_flagged()
    {
        var game = MergeGame.Start(colours: ["110101", "101010", "010101", "101010", "010101", "201010"],
            numbers: ["1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "7 1 1 1 1 1"], max: (5, 0), score: 7);

        game.Board.SaveGrid();

        var text = Settings.SaveGrid;
        // In the text isFree is 1 for a cell with a tile and 0 for an empty one, as the single
        // empty cell at the end of the test shows. colorId is the colour digit of the board, and
        // isMax is 1 on the flagged tile alone.
        Assert.StartsWith("""[[{"isFree":1,"colorId":1,"number":1,"isMax":0},{"isFree":1,"colorId":1,"number":1,"isMax":0},""", text);
        Assert.EndsWith("""[{"isFree":1,"colorId":2,"number":7,"isMax":1},{"isFree":1,"colorId":0,"number":1,"isMax":0},{"isFree":1,"colorId":1,"number":1,"isMax":0},{"isFree":1,"colorId":0,"number":1,"isMax":0},{"isFree":1,"colorId":1,"number":1,"isMax":0},{"isFree":1,"colorId":0,"number":1,"isMax":0}]]""", text);
        Assert.DoesNotContain(" ", text);
        // Split gives one piece more than there are matches, so 37 pieces mean 36 cells, which is
        // 6 rows of 6.
        Assert.Equal(36, text.Split("isFree").Length - 1);
        Assert.Equal("""[[{"isFree":0,"colorId":0,"number":0,"isMax":0}]]""", BoardData.Serialize(new[,] { { BoardData.Empty() } }));
    }

    [Fact]
    public void The_flag_follows_the_highest_number_when_its_tile_falls()
    {
        // The 40 sits on a pair; merging the pair drops it one row, away from where the display took it from.
        var game = MergeGame.Start(colours: ["232323", "323232", "232323", "323232", "232323", "000323"],
            numbers: ["1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "40 1 1 1 1 1", "1 1 1 1 1 1"], max: (4, 0), score: 40);
        game.Play(5, 1);
        Assert.Equal(40, game.Tile(5, 0).Number);
        // MaxItem still has the index (4, 0) from before the fall, although the 40 now lies at (5,
        // 0). A save that placed the flag by this index would mark the wrong cell.
        Assert.Equal((4, 0), game.Board.MaxItem!.Index);

        game.Board.SaveGrid();

        Assert.True(BoardData.TryParse(Settings.SaveGrid, 6, 6, out var saved, out _));
        // Walks the 36 cells by one number: i = 30 gives row 30 / 6 = 5 and column 30 % 6 = 0.
        var flagged = Enumerable.Range(0, 36).Where(i => saved[i / 6, i % 6].isMax == 1).Select(i => (i / 6, i % 6));
        Assert.Equal([(5, 0)], flagged);
    }

    /// <summary>
    /// The texts fail in different ways: the first is not JSON, the second is a well-formed grid of
    /// one cell instead of 6 by 6, and the third has a colour 9, cells without values and rows
    /// without cells.
    /// </summary>
    [Theory]
    [InlineData("not a grid")]
    [InlineData("""[[{"isFree":1,"colorId":0,"number":1,"isMax":0}]]""")]
    [InlineData("""[[{"isFree":1,"colorId":9,"number":1,"isMax":0},{},{},{},{},{}],[],[],[],[],[]]""")]
    public void A_saved_text_that_is_not_a_grid_of_the_board_starts_a_fresh_game_with_a_warning(string saved)
    {
        // prepare runs after Start has stored its own grid, so the bad text replaces a good one
        // while the score of 30 stays. The fresh game must drop that score as well.
        var game = MergeGame.Start(colours: OnePair, score: 30, prepare: s => s.SetString("SaveGrid", saved));

        Assert.Contains(game.Log, l => l.StartsWith("Warning: The saved merge game cannot be restored"));
        Assert.True(game.Board.Grid!.IsFull);
        Assert.Equal(1, game.Board.MaxItem!.Number);
        Assert.Equal(0, Settings.Score);
        Assert.All(game.Numbers(), row => Assert.Equal("1 1 1 1 1 1", row));
    }

    [Fact]
    public void After_a_reload_the_highest_number_survives_its_tile_and_a_grid_saved_with_holes_is_filled_as_after_a_move()
    {
        // An older build saved in the middle of a turn: the highest tile (40) had just been folded away, two cells were empty.
        var game = MergeGame.Start(colours: ["232323", "323232", "232323", "323232", "23.323", "00.232"], score: 40);

        Assert.Contains(game.Log, l => l.StartsWith("Warning: The saved merge game had empty cells"));
        Assert.Equal(40, game.Board.MaxItem!.Number);
        Assert.Equal("50", game.Board.GoalState!.Text);
        Assert.True(game.Board.Grid!.IsFull);
        // The column fell two cells and two tiles of the goal's number came in on top.
        Assert.Equal("2323", string.Concat(game.Colours().Skip(2).Select(row => row[2])));
        Assert.Equal(["2", "2"], game.Numbers().Take(2).Select(row => row.Split(' ')[2]));

        // The merge makes 1 + 1 = 2, far below 40, so the remembered highest number must outlast a
        // normal turn too.
        game.Play(5, 0);

        Assert.True(game.Board.Grid.IsFull);
        Assert.Equal(40, Settings.Score);
        Assert.Equal(40, game.Board.MaxItem.Number);
    }

    [Theory]
    [InlineData("merge", "quit")]
    [InlineData("merge", "pause")]
    [InlineData("bomb", "quit")]
    [InlineData("bomb", "pause")]
    [InlineData("swap", "quit")]
    [InlineData("swap", "pause")]
    public void A_quit_or_pause_in_the_middle_of_a_move_stores_the_game_the_move_started_from(string move, string how)
    {
        var store = new InMemoryPreferenceStore();
        var game = MergeGame.Start(store, OnePair, OnePairNumbers, max: (5, 0), score: 12);
        // Taken before the move starts; this is the state that the store must hold after the
        // interruption.
        var (colours, numbers, grid) = (game.Colours(), game.Numbers(), game.Board.GetGridData());
        switch (move)
        {
            case "merge":
                game.Tap(5, 0);
                // The score has moved on (12 + 9) and the folded tile's cell is empty.
                game.Host.RunUntil(() => Settings.Score == 21, 5);
                break;
            case "bomb":
                game.Host.PressKey(Key.B);
                game.Tap(0, 0);
                game.Host.RunFrames(3);
                break;
            case "swap":
                game.Host.PressKey(Key.S);
                game.Tap(0, 0);
                game.Tap(0, 1);
                game.Host.RunFrames(3);
                break;
        }
        // Guards the test itself: if the move were already over, the store would rightly hold its
        // result and the checks below would mean nothing.
        Assert.True(game.Board.IsMoveInFlight);

        if (how == "quit") game.Host.Quit();
        else
        {
            game.Host.Backend.Minimized = true;
            game.Host.RunFrame();
        }

        Assert.Equal(grid, store.GetString("SaveGrid"));
        // Step count 0 and one of each booster: the move is not counted, and the booster it was
        // using is stored as unspent, in line with the grid from before it.
        Assert.Equal((12, 0, 1, 1), (store.GetInt("SaveScore"), store.GetInt("StepCount"),
            store.GetInt("BoombBoosterCount"), store.GetInt("SwitchBoosterCount")));

        if (how == "quit")
        {
            var again = MergeGame.Start(store);
            Assert.Equal(colours, again.Colours());
            Assert.Equal(numbers, again.Numbers());
            Assert.Equal(12, Settings.Score);
            Assert.Equal(12, again.Board.MaxItem!.Number);
            Assert.Equal((1, 1), (Settings.BoombBoosterCount, Settings.SwitchBoosterCount));
            return;
        }

        // The bomb stored back is not there to spend again meanwhile.
        if (move == "bomb")
        {
            // The store says 1 again, but the running game has already used the bomb, so the key
            // must not arm a second one.
            game.Host.PressKey(Key.B);
            Assert.Equal(Booster.None, game.Board.ActiveBooster);
        }

        // Back from the pause the move plays out, and its end stores it with what it spent, once.
        game.Host.Backend.Minimized = false;
        game.Host.RunUntil(() => !game.Board.IsMoveInFlight && !game.Board.UILock, 5);
        game.Host.RunFrame();
        Assert.Equal(game.Board.GetGridData(), store.GetString("SaveGrid"));
        Assert.True(game.Board.Grid!.IsFull);
        Assert.Equal(Settings.Score, store.GetInt("SaveScore"));
        // A merge spends no booster, the bomb takes its own count from 1 to 0, and the swap does
        // the same with its count.
        Assert.Equal(move switch { "merge" => (1, 1), "bomb" => (0, 1), _ => (1, 0) },
            (Settings.BoombBoosterCount, Settings.SwitchBoosterCount));
    }

    [Theory]
    // Quit during GAME OVER, revives left: the last board stays behind the panel with its score.
    [InlineData("quit", 2, "NewGame", "Current: 7", true)]
    // Killed there before the board was stored again: nothing to show beside the score, so it goes.
    [InlineData("kill", 2, "Start", null, false)]
    // No revive left: a fresh deal, the label as the layout has it.
    [InlineData("quit", 0, "Start", "", false)]
    public void A_game_cut_off_in_its_game_over_shows_on_the_home_panel_with_the_board_it_ended_on(string how, int revives,
        string buttons, string? current, bool lastBoard)
    {
        // A checkerboard of two colours: no tile has a neighbour of its own colour, so the game is
        // over as soon as play begins.
        string[] NoMove = ["010101", "101010", "010101", "101010", "010101", "101010"];
        var store = new InMemoryPreferenceStore();
        // untilPlaying is false because this board ends at once, and the test waits for the game
        // over instead. All tiles are 1, so a highest number of 7 after the restart can only come
        // from the score.
        var game = MergeGame.Start(store, NoMove, score: 7, untilPlaying: false, prepare: s => s.SetInt("ResidueRevive", revives));
        game.PressHome();
        game.Host.RunUntil(() => Settings.IsGameOver, 4);
        game.Host.RunFrames(10);
        Assert.Equal(7, Settings.Score);
        // In the "kill" case nothing is called here, so the store keeps what the game over itself
        // had written.
        if (how == "quit") game.Host.Quit();

        var again = MergeGame.Start(store, untilPlaying: false);
        again.Host.RunUntil(() => again.Home.IsShown, 2);
        // Joins the names of the buttons that are active, so the comparison also fails if a second
        // one is showing.
        Assert.Equal(buttons, string.Join(" ", new[] { ("Start", again.Home._buttonStart), ("Continue", again.Home._buttonContinue),
            ("NewGame", again.Home._buttonNewGame) }.Where(b => b.Item2!.Owner.ActiveSelf).Select(b => b.Item1)));
        var label = again.Home._scoreText!;
        // A null in the case data means that the label is hidden; any text means that it is shown
        // with exactly that text.
        Assert.Equal(current is not null, label.Owner.ActiveSelf);
        if (current is not null) Assert.Equal(current, label.Text);
        Assert.Equal(lastBoard, NoMove.SequenceEqual(again.Colours()));
        Assert.Equal(lastBoard ? 7 : 1, again.Board.MaxItem!.Number);
        if (!lastBoard) return;

        // A new game from there deals afresh.
        again.PressHome();
        again.Host.RunUntil(() => Settings.IsCanPlay, 5);
        Assert.False(NoMove.SequenceEqual(again.Colours()));
        Assert.Equal(0, Settings.Score);
    }

    [Fact]
    public void A_game_that_ended_is_not_continued_the_next_start_deals_a_fresh_one_from_score_0()
    {
        string[] NoMove = ["010101", "101010", "010101", "101010", "010101", "101010"];
        using (var store = OpenStore())
        {
            var game = MergeGame.Start(store, NoMove, score: 7, untilPlaying: false);
            game.PressHome();
            game.Host.RunUntil(() => game.EndTurn.IsShown, 4);
            Assert.True(Settings.IsGameOver);
            Assert.Equal("", Settings.SaveGrid);
            // The next loss of focus writes the finished board again.
            game.Host.Backend.Focused = false;
            game.Host.RunFrame();
            // The stored board is now back although the game is over, so the next start cannot go
            // by the presence of a grid and has to respect the game over.
            Assert.NotEqual("", Settings.SaveGrid);
        }

        using (var store = OpenStore())
        {
            var game = MergeGame.Start(store);
            Assert.NotEqual(NoMove, game.Colours());
            Assert.Equal(0, Settings.Score);
            Assert.False(Settings.IsGameOver);
            Assert.Equal(1, game.Board.MaxItem!.Number);
            // A group needs at least two tiles, so this shows that the fresh deal has a move to
            // play.
            Assert.True(game.Board.findMerges.Count >= 2);
        }
    }

    // A saved grid as the game writes it, and texts that differ from that: the board's kept cells take only the
    // first in place; every text reads as the full reader reads it, with the same grid or the same reason.
    public static TheoryData<string, bool> SavedTexts
    {
        get
        {
            // Built by the same serializer the game saves with, so the first entry is the exact
            // written form and the others each change one thing in it.
            var written = MergeGame.SavedGrid(OnePair, OnePairNumbers, (5, 0));
            return new()
            {
                { written, true },
                { written.Replace(",", ", ", StringComparison.Ordinal), false },
                { written.Replace("\"colorId\":2", "\"colorId\":9", StringComparison.Ordinal), false },
                { written.Replace("\"number\":12", "\"number\":0", StringComparison.Ordinal), false },
                { written.Replace("\"number\":12", "\"number\":012", StringComparison.Ordinal), false },
                { written[..written.LastIndexOf(",[", StringComparison.Ordinal)] + "]", false },
                { written + " ", false },
            };
        }
    }

    [Theory]
    [MemberData(nameof(SavedTexts))]
    public void A_saved_grid_reads_into_the_kept_cells_only_as_the_game_writes_it(string text, bool inPlace)
    {
        var kept = new BoardData[6, 6];
        for (var r = 0; r < 6; r++)
            for (var c = 0; c < 6; c++) kept[r, c] = BoardData.Empty();
        // The reading without kept cells sets the standard for both the verdict and the reason.
        var read = BoardData.TryParse(text, 6, 6, out var full, out var problem);
        // A first run into the kept cells, so that one-time costs such as compiling the method are
        // not counted in the measured run.
        BoardData.TryParse(text, 6, 6, out _, out _, kept);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var readInto = BoardData.TryParse(text, 6, 6, out var into, out var problemInto, kept);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((read, problem), (readInto, problemInto));
        // In place means that the very array passed in is returned; any other text must come back
        // in a different array or none.
        Assert.Equal(inPlace, ReferenceEquals(into, kept));
        if (inPlace) Assert.Equal(0, bytes);
        if (read) Assert.Equal(BoardData.Serialize(full), BoardData.Serialize(into));
    }
}
