/*
 * Plays turns on a six by six board through MergeGame and checks what a rise of the highest number
 * sets off: score signals, goal label, reward, analytics events and the ladder of goals. Each test
 * lays out colours and numbers so that one tap merges a known pair, then reads the board, the bus
 * and Settings. Settings is static state, so the class belongs to the "Game" collection, whose
 * tests xUnit does not run in parallel with each other.
 */
namespace Quintora.Tests.Merge;

[Collection("Game")]
public class ScoreAndGoalTests
{
    // Rows 0-4 a checkerboard of colour types 2 and 3; the bottom row three pairs of 0, 1 and 0.
    static readonly string[] ThreePairs = ["232323", "323232", "232323", "323232", "232323", "001100"];

    /// <summary>
    /// Only the top-left cell and the bottom row vary; the other cells hold 1. The bottom needs six
    /// values to match the six colour columns.
    /// </summary>
    static string[] Numbers(int maxAtTopLeft, params int[] bottom) =>
        [$"{maxAtTopLeft} 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", string.Join(' ', bottom)];

    [Theory]
    // 19 + 4 makes 23: the maximum rises by 4, the goal moves from 20 to 50, and the tiles of the same
    // turn's refill already carry 2.
    [InlineData(19, 19, 4, 4, 23, "50", 2)]
    // 1 + 1 under a maximum of 30: the score signal still fires, with 0.
    [InlineData(30, 1, 1, 0, 30, "50", 2)]
    // At or above the last goal the label stays at 20000 and new tiles at 9.
    [InlineData(19999, 19999, 1, 1, 20000, "20000", 9)]
    public void A_merging_turn_keeps_the_score_at_the_highest_number_and_numbers_the_refill_by_the_goal(
        int max, int tapped, int other, int delta, int highest, string goal, int newTiles)
    {
        // The starting maximum is either the tapped tile itself or a lone tile at (0, 0) outside
        // the merge. For 30, 1, 1 the 30 sits top left, so the merged 2 leaves the maximum alone.
        var maxAt = tapped == max ? (5, 0) : (0, 0);
        var numbers = Numbers(tapped == max ? 1 : max, tapped, other, 1, 1, 1, 1);
        var game = MergeGame.Start(colours: ThreePairs, numbers: numbers, max: maxAt, score: max);
        var deltas = new List<int>();
        var bests = new List<int>();
        game.Bus.Subscribe<UpdateScoreSignal>(s => deltas.Add(s.Score));
        game.Bus.Subscribe<UpdateBestScoreSignal>(s => bests.Add(s.BestScore));

        game.Play(5, 0);

        Assert.Equal([delta], deltas);
        Assert.Equal(highest, game.Board.MaxItem!.Number);
        Assert.Equal(highest, Settings.Score);
        Assert.Equal(highest, Settings.BestScore);
        Assert.Equal([highest], bests);
        Assert.Equal(goal, game.Board.GoalState!.Text);
        // The pair folds into (5, 0), which empties (5, 1); column 1 drops one row, so (0, 1) is a
        // tile of this turn's refill.
        Assert.Equal(newTiles, game.Tile(0, 1).Number);
    }

    [Fact]
    public void Passing_a_goal_punches_the_goal_display_and_shows_the_reward_for_two_seconds_then_fades_it()
    {
        var game = MergeGame.Start(colours: ThreePairs, numbers: Numbers(1, 19, 4, 1, 1, 1, 1), max: (5, 0), score: 19);
        var goal = game.Board.GoalViewRoot!;
        var reward = game.Board.HandViews!;
        Assert.Equal("20", game.Board.GoalState!.Text);

        game.Tap(5, 0);
        game.Host.RunUntil(() => reward.Owner.ActiveSelf, 2);
        var shown = game.Host.Clock.Time;
        game.Host.RunFor(0.1);
        Assert.NotEqual(Vector2.One, goal.LocalScale);
        Assert.Equal(1f, reward.Alpha);
        // Play goes on meanwhile: the reward stays clear of the board.
        var (over, board) = (CanvasRect(reward.Owner), CanvasRect(game.Board.Owner));
        Assert.True(over.Y >= board.YMax || over.YMax <= board.Y, $"the reward {over} covers the board {board}");

        // The reward has now been up for about 1.95 s and is still opaque; 0.35 s later, at about
        // 2.3 s, it is partway through a fade that ends near 2.6 s.
        game.Host.RunFor(1.85);
        Assert.Equal(1f, reward.Alpha);
        Assert.Equal(Vector2.One, goal.LocalScale);
        game.Host.RunFor(0.35);
        Assert.InRange(reward.Alpha, 0.05f, 0.95f);
        game.Host.RunUntil(() => !reward.Owner.ActiveSelf, 1);
        Assert.InRange(game.Host.Clock.Time - shown, 2.55, 2.65);
    }

    [Fact]
    public void Thresholds_are_reported_once_each_one_per_rise_of_the_maximum()
    {
        // 9 + 26 jumps over 10, 20 and 30; the next two rises report what is left, one at a time.
        var game = MergeGame.Start(colours: ThreePairs, numbers: Numbers(9, 9, 26, 30, 6, 30, 7), max: (0, 0), score: 9);
        // The tiles are held from before the first turn and tapped by their own nodes. Their
        // merges make 30 + 6 = 36 and 30 + 7 = 37, each one above the maximum before it, which
        // starts at 35 after the first merge.
        var bottom = new[] { game.Tile(5, 2), game.Tile(5, 4) };

        game.Play(5, 0);
        Assert.Equal(["app_get_10"], game.Events().Where(e => e.StartsWith("app_get_")));
        game.Host.Tap(bottom[0].Owner);
        game.Host.RunUntil(() => !game.Board.UILock);
        game.Host.Tap(bottom[1].Owner);
        game.Host.RunUntil(() => !game.Board.UILock);

        Assert.Equal(["app_get_10", "app_get_20", "app_get_30"], game.Events().Where(e => e.StartsWith("app_get_")));
        Assert.Equal(3, game.Board.curLogGoal);
        Assert.Equal(37, Settings.Score);
    }

    [Fact]
    public void A_remote_goal_row_replaces_both_ladders_from_the_next_new_game()
    {
        var store = new InMemoryPreferenceStore();
        // As a run before this one would have left the remote values.
        foreach (var (key, value) in new GameConfig().@params) store.SetString(key, value);
        // Written after the loop so that no default stored under the same key can replace it.
        store.SetString(GameConfig.GOALS_ROW, "10,30");
        store.SetString("RemoteConfig", "1");
        var game = MergeGame.Start(store);

        Assert.Equal([5, 10, 30], game.Board.AfterTutorialGoals);
        Assert.Equal([10, 30], game.Board.GameGoals);
        Assert.Equal(GoalLadder.DefaultAfterTutorialGoals, game.Board.Goals);

        // A restart picks the ladder by Settings.TutorialCompleted: while it is false the goals
        // start with the extra 5, and once it is true they are the row alone.
        game.Board.FireRestart();
        Assert.Equal([5, 10, 30], game.Board.Goals);
        Settings.TutorialCompleted = true;
        game.Board.FireRestart();
        Assert.Equal([10, 30], game.Board.Goals);
        Assert.Equal("10", game.Board.GoalState!.Text);
    }

    /// <summary>
    /// Maps two opposite corners to world space and orders them with Min and Abs, so a flipped axis
    /// still gives a positive size. Two corners bound the node only while it is not rotated.
    /// </summary>
    static Rect CanvasRect(Quintora.Engine.Scene.SceneObject node)
    {
        var r = node.LocalRect;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), node.LocalToWorld);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), node.LocalToWorld);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
