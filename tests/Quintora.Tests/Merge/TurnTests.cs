namespace Quintora.Tests.Merge;

[Collection("Game")]
public class TurnTests
{
    // Rows 0-4 hold no two equal neighbours; the bottom row starts with three tiles of colour type 0.
    static readonly string[] ThreeInTheBottomRow = ["123123", "231231", "312312", "123123", "231231", "000312"];
    static readonly string[] TwoOneThree = ["1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "2 1 3 1 1 1"];

    [Fact]
    public void A_group_folds_into_the_tapped_tile_last_found_first_each_over_its_share_of_half_a_second()
    {
        var game = MergeGame.Start(colours: ThreeInTheBottomRow, numbers: TwoOneThree);
        var tapped = game.Tile(5, 0);
        var middle = game.Tile(5, 1);
        var last = game.Tile(5, 2);
        var above = new[] { 1, 2 }.SelectMany(c => Enumerable.Range(0, 5).Select(r => (r, c, Tile: game.Tile(r, c)))).ToList();

        game.Tap(5, 0);
        var start = game.Host.Clock.Time;
        // Three tiles share 0.5 s: the last one found goes first, towards the tile that found it.
        game.Host.RunFor(0.5 / 3 - 0.05);
        Assert.False(last.IsRemoved);
        Assert.True(last.isDestroy);
        Assert.False(middle.isDestroy);
        Assert.True(last.Owner.Position.X < game.Board.Nodes![5, 2].Owner.Position.X);
        Assert.Equal(2, tapped.Number);

        game.Host.RunUntil(() => last.IsRemoved);
        Assert.False(last.Owner.ActiveInHierarchy);
        Assert.InRange(game.Host.Clock.Time - start, 0.5 / 3 - 0.02, 0.5 / 3 + 0.02);
        Assert.Equal(5, tapped.Number);
        Assert.True(middle.isDestroy);
        Assert.False(middle.IsRemoved);
        // As the last tile starts to fold in, a copy of the tapped tile's body grows to 1.05 and fades out over 1 s.
        var pulse = tapped.Owner.Find("Pulse")!;
        var pulseStart = game.Host.Clock.Time;

        game.Host.RunUntil(() => middle.IsRemoved);
        Assert.InRange(game.Host.Clock.Time - start, 1.0 / 3 - 0.02, 1.0 / 3 + 0.02);
        game.Host.RunUntil(() => tapped.Number == 6, 0.1);

        game.Host.RunFor(pulseStart + 0.5 - game.Host.Clock.Time);
        Assert.InRange(pulse.LocalScale.X, 1.01f, 1.05f);
        Assert.InRange(pulse.GetComponent<Quintora.Engine.Widgets.Image>()!.Alpha, 0.05f, 0.6f);
        game.Host.RunUntil(() => tapped.Owner.Find("Pulse") is not { ActiveSelf: true }, 1);
        Assert.InRange(game.Host.Clock.Time - pulseStart, 0.95, 1.05);

        game.Host.RunUntil(() => !game.Board.UILock);
        Assert.Equal(1, game.Board.stepCount);
        Assert.Equal(6, game.Board.MaxItem!.Number);
        Assert.Equal(6, Settings.Score);
        // The merged number stays in the tapped cell; the tiles above the emptied cells fell one row each
        // and the top of those columns was refilled with new tiles of number 1.
        Assert.Same(tapped, game.Tile(5, 0));
        foreach (var (r, c, tile) in above)
        {
            Assert.Same(tile, game.Tile(r + 1, c));
            Assert.Equal((r + 1, c), tile.Index);
            Assert.Same(game.Board.Nodes![r + 1, c].Owner, tile.Owner.Parent);
        }
        Assert.DoesNotContain(game.Tile(0, 1), above.Select(a => a.Tile));
        Assert.DoesNotContain(game.Tile(0, 2), above.Select(a => a.Tile));
        Assert.Equal(["1", "1", "1", "1", "1", "1"], game.Numbers()[0].Split(' '));
        Assert.Equal(["6", "1", "1", "1", "1", "1"], game.Numbers()[5].Split(' '));
    }

    [Theory]
    [InlineData("the board's routines stopped", 0.3)]
    [InlineData("the board switched off and on", 0.3)]
    [InlineData("the board's routines stopped", 0.6)]
    public void A_turn_stopped_midway_lets_the_next_tap_play(string how, double after)
    {
        var game = MergeGame.Start(colours: ThreeInTheBottomRow);
        var selected = 0;
        game.Board.OnItemSelect += _ => selected++;
        game.Tap(5, 0);
        // Into the fold (0.3 s) or the pause before the tiles fall (0.6 s).
        game.Host.RunFor(after);
        Assert.True(game.Board.UILock);

        if (how == "the board's routines stopped") game.Board.StopAllRoutines();
        else
        {
            game.Board.Owner.SetActive(false);
            game.Board.Owner.SetActive(true);
        }

        Assert.False(game.Board.UILock);
        game.Tap(0, 0);
        Assert.Equal(2, selected);
    }
}
