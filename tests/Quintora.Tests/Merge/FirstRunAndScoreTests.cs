/*
 * Checks the merge board's opening moves and the score text. One test plays a first run's first
 * two merges up to the first goal; another calls the score formatter directly. The last fires a
 * score signal on the bus and reads the label frame by frame.
 */
namespace Quintora.Tests.Merge;

/// <summary>
/// Settings is static, so these tests share a collection: xUnit runs its classes one after another,
/// never in parallel.
/// </summary>
[Collection("Game")]
public class FirstRunAndScoreTests
{
    [Fact]
    public void A_first_run_plays_the_fixed_board_and_its_scripted_drops_reach_the_first_goal()
    {
        var game = MergeGame.Start();
        Assert.Equal(["023320", "012200", "001031", "220101", "312310", "102102"], game.Colours());
        Assert.All(game.Numbers(), row => Assert.Equal("1 1 1 1 1 1", row));
        Assert.Equal([5, 20, 50, 100, 200, 500, 1000, 2000, 5000, 20000], game.Board.Goals);

        // The colour-0 group (2, 1), (2, 0), (1, 0), (0, 0) folds into a 4; column 0 takes the drops 2, 3, 0.
        game.Play(2, 1);
        Assert.Equal(4, game.Tile(2, 1).Number);
        Assert.Equal("5", game.Board.GoalState!.Text);
        Assert.Equal(["2", "3", "0"], Enumerable.Range(0, 3).Select(r => ((int)game.Tile(r, 0).ColorType).ToString()));

        // The new 1 at (2, 0) and the 4 make the first goal: the label moves on and new tiles carry 2.
        var above = (game.Tile(0, 1), game.Tile(1, 1));
        // The merged tile carries the sum, 1 + 4 = 5, which meets the goal of 5 exactly.
        game.Play(2, 0);
        Assert.Equal(5, game.Tile(2, 0).Number);
        Assert.Equal(5, game.Board.MaxItem!.Number);
        Assert.Equal("20", game.Board.GoalState.Text);
        Assert.Equal(2, game.Board.GetGoalsInitNumber());
        // Emptying (2, 1) lets column 1 fall one row; the same tile objects must move down, not be
        // replaced by equal ones.
        Assert.Same(above.Item1, game.Tile(1, 1));
        Assert.Same(above.Item2, game.Tile(2, 1));
        Assert.Equal((2, 2), ((int)game.Tile(0, 1).ColorType, game.Tile(0, 1).Number));
        // The two merges used up the script: three drops, then one.
        Assert.Empty(game.Board.FallTutorialData);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1 000")]
    [InlineData(12345, "12 345")]
    [InlineData(1234567, "1 234 567")]
    [InlineData(123456789, "123 456 789")]
    [InlineData(int.MaxValue, "2147 483 647")]
    public void Scores_from_a_thousand_are_written_in_groups_of_three(int score, string text)
    {
        // Only the last six digits are split, so 2147483647 keeps 2147 in front. Zero needs its
        // own row because a bare # prints nothing for it.
        Assert.Equal(text, ScoreScript.ConvertScoreToString(score));
        // A template of the same shape goes through the general formatting and must agree.
        Assert.Equal(text, ScoreScript.ConvertScoreToString(score, "{0:# ### ###} "));
    }

    [Fact]
    public void The_score_label_counts_to_a_new_score_in_three_tenths_of_a_second_which_is_stored_at_once()
    {
        var game = MergeGame.Start(colours: ["232323", "323232", "232323", "323232", "232323", "001100"], score: 10,
            numbers: ["10 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1"], max: (0, 0));
        var label = game.Host.Scene.FindComponent<ScoreScript>()!;
        var text = game.Host.Scene.Find("Score")!.Find("Value")!.GetComponent<Quintora.Engine.Text.Label>()!;
        Assert.Equal("10", text.Text);

        game.Bus.Fire(new UpdateScoreSignal(30));
        Assert.Equal(40, Settings.Score);
        Assert.Equal(40, label.Score);
        // Read before any frame runs: 10 + 30/18 is about 11.7, shown as 12.
        var shown = new List<string> { text.Text };
        for (var i = 0; i < 20; i++)
        {
            game.Host.RunFrame();
            shown.Add(text.Text);
        }

        // One frame's step on the way in, then 18 frames of counting in all: the last lands on 40.
        Assert.Equal("12", shown[0]);
        // Entry 17 is the 18th step, counting entry 0; at 60 frames a second that is 0.3 s.
        Assert.Equal("40", shown[17]);
        Assert.True(shown.Take(17).All(s => s != "40"));
        Assert.Equal(shown.Select(int.Parse).Order(), shown.Select(int.Parse));
        Assert.All(shown.Skip(17), s => Assert.Equal("40", s));
    }
}
