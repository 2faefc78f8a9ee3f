namespace Quintora.Tests.Merge;

[Collection("Game")]
public sealed class SavingTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    SqlitePreferenceStore OpenStore() => new(_temp["prefs.db"], _ => { });

    static readonly string[] OnePair = ["232323", "323232", "232323", "323232", "232323", "001100"];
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
            game.Play(5, 2);
            (colours, numbers) = (game.Colours(), game.Numbers());
            (steps, reported, highest) = (game.Board.stepCount, game.Board.curLogGoal, game.Board.MaxItem!.Number);
            highestColor = game.Board.MaxItem.ColorType;

            // Minimised, then the process dies without another frame.
            game.Host.Backend.Minimized = true;
            game.Host.RunFrame();
        }

        using (var store = OpenStore())
        {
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

    [Theory]
    [InlineData("2000000000 2000000000", 2147483647)]
    [InlineData("2147483647 1", 2147483647)]
    [InlineData("1073741823 1073741824", 2147483647)]
    public void A_merge_past_the_largest_number_holds_at_it_and_the_game_comes_back_after_a_restart(string pair, int merged)
    {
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
            Assert.DoesNotContain(game.Log, line => line.Contains("cannot be restored"));
        }
    }

    [Fact]
    public void Every_finished_move_is_stored_in_one_transaction_and_a_move_cut_short_restores_the_one_before()
    {
        var store = new InMemoryPreferenceStore();
        var game = MergeGame.Start(store, OnePair, OnePairNumbers, max: (5, 0), score: 12);
        var before = store.Transactions;

        game.Play(5, 2);

        // The grid, its counters and its score went in together, once.
        Assert.Equal(before + 1, store.Transactions);
        Assert.Equal(game.Board.GetGridData(), store.GetString("SaveGrid"));
        Assert.Equal((12, 12, 1), (store.GetInt("Score"), store.GetInt("SaveScore"), store.GetInt("StepCount")));
        var finished = (store.GetString("SaveGrid"), game.Colours(), game.Numbers());

        // The next move scores (12 + 9), then the process dies before the move ends.
        game.Tap(5, 0);
        game.Host.RunUntil(() => store.GetInt("Score") == 21, 5);
        Assert.True(game.Board.UILock);

        var again = MergeGame.Start(store);
        Assert.Equal(finished.Item2, again.Colours());
        Assert.Equal(finished.Item3, again.Numbers());
        Assert.Equal(finished.Item1, store.GetString("SaveGrid"));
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
        var before = store.Transactions;
        switch (move)
        {
            case "merge":
                game.Play(5, 2);
                break;
            case "bomb":
                game.Host.PressKey(Key.B);
                game.Play(0, 0);
                Assert.Equal(0, Settings.BoombBoosterCount);
                break;
            case "swap":
                game.Host.PressKey(Key.S);
                game.Tap(0, 0);
                game.Tap(0, 1);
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
        Assert.Equal(Settings.Score, store.GetInt("SaveScore"));
    }

    [Fact]
    public void The_saved_text_is_compact_json_of_the_cells_with_the_highest_one_flagged()
    {
        var game = MergeGame.Start(colours: ["110101", "101010", "010101", "101010", "010101", "20101."],
            numbers: ["1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "7 1 1 1 1 1"], max: (5, 0), score: 7);

        game.Board.SaveGrid();

        var text = Settings.SaveGrid;
        Assert.StartsWith("""[[{"isFree":1,"colorId":1,"number":1,"isMax":0},{"isFree":1,"colorId":1,"number":1,"isMax":0},""", text);
        Assert.EndsWith("""[{"isFree":1,"colorId":2,"number":7,"isMax":1},{"isFree":1,"colorId":0,"number":1,"isMax":0},{"isFree":1,"colorId":1,"number":1,"isMax":0},{"isFree":1,"colorId":0,"number":1,"isMax":0},{"isFree":1,"colorId":1,"number":1,"isMax":0},{"isFree":0,"colorId":0,"number":0,"isMax":0}]]""", text);
        Assert.DoesNotContain(" ", text);
        Assert.Equal(36, text.Split("isFree").Length - 1);
    }

    [Fact]
    public void The_flag_follows_the_highest_number_when_its_tile_falls()
    {
        // The 40 sits on a pair; merging the pair drops it one row, away from where the display took it from.
        var game = MergeGame.Start(colours: ["232323", "323232", "232323", "323232", "232323", "000323"],
            numbers: ["1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "40 1 1 1 1 1", "1 1 1 1 1 1"], max: (4, 0), score: 40);
        game.Play(5, 1);
        Assert.Equal(40, game.Tile(5, 0).Number);
        Assert.Equal((4, 0), game.Board.MaxItem!.Index);

        game.Board.SaveGrid();

        Assert.True(BoardData.TryParse(Settings.SaveGrid, 6, 6, out var saved, out _));
        var flagged = Enumerable.Range(0, 36).Where(i => saved[i / 6, i % 6].isMax == 1).Select(i => (i / 6, i % 6));
        Assert.Equal([(5, 0)], flagged);
    }

    [Theory]
    [InlineData("not a grid")]
    [InlineData("""[[{"isFree":1,"colorId":0,"number":1,"isMax":0}]]""")]
    [InlineData("""[[{"isFree":1,"colorId":9,"number":1,"isMax":0},{},{},{},{},{}],[],[],[],[],[]]""")]
    public void A_saved_text_that_is_not_a_grid_of_the_board_starts_a_fresh_game_with_a_warning(string saved)
    {
        var game = MergeGame.Start(colours: OnePair, score: 30, prepare: s => s.SetString("SaveGrid", saved));

        Assert.Contains(game.Log, l => l.StartsWith("Warning: The saved merge game cannot be restored"));
        Assert.True(game.Board.Grid!.IsFull);
        Assert.Equal(1, game.Board.MaxItem!.Number);
        Assert.Equal(0, Settings.Score);
        Assert.All(game.Numbers(), row => Assert.Equal("1 1 1 1 1 1", row));
    }

    [Fact]
    public void After_a_reload_the_highest_number_survives_its_tile_and_a_grid_with_holes_plays_on()
    {
        // Saved in the middle of a turn: the highest tile (40) has just been folded away, two cells are empty.
        var game = MergeGame.Start(colours: ["232323", "323232", "232323", "323232", "23.323", "00.232"], score: 40);

        Assert.Equal(40, game.Board.MaxItem!.Number);
        Assert.Equal("50", game.Board.GoalState!.Text);
        Assert.Null(game.Board.GetItem(4, 2));
        Assert.False(game.Board.Grid!.IsFull);
        Assert.Equal(2, game.Board.findMerges.Count);

        game.Play(5, 0);

        Assert.True(game.Board.Grid.IsFull);
        Assert.Equal(40, Settings.Score);
        Assert.Equal(40, game.Board.MaxItem.Number);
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
            Assert.NotEqual("", Settings.SaveGrid);
        }

        using (var store = OpenStore())
        {
            var game = MergeGame.Start(store);
            Assert.NotEqual(NoMove, game.Colours());
            Assert.Equal(0, Settings.Score);
            Assert.False(Settings.IsGameOver);
            Assert.Equal(1, game.Board.MaxItem!.Number);
            Assert.True(game.Board.findMerges.Count >= 2);
        }
    }
}
