/*
 * Checks single tiles (taps, locks, hints, removal, colour) and then that a resting board, its
 * hint and fruitless taps allocate no managed memory. The allocation tests bring the board to a
 * known state first, read the thread's byte counter, run frames through the host and read the
 * counter again before asserting more.
 */
namespace Quintora.Tests.Merge;

[Collection("Game")]
public class TileTests
{
    /// <summary>
    /// The checkerboard above has no equal neighbours, so the groups are the three pairs in the
    /// bottom row.
    /// </summary>
    static readonly string[] OnePair = ["232323", "323232", "232323", "323232", "232323", "001100"];

    [Fact]
    public void An_unselectable_tile_ignores_taps_and_a_locked_tile_shows_no_hint()
    {
        var game = MergeGame.Start(colours: OnePair);
        var tile = game.Tile(5, 0);

        // (5, 0) has an equal neighbour and would merge, so only this flag can stop the turn.
        tile.isSelectable = false;
        game.Tap(5, 0);
        Assert.False(game.Board.UILock);
        Assert.Equal(0, game.Board.stepCount);

        tile.SetBoosterMode(0, true);
        Assert.True(tile.IsLock);
        tile.SetSelectItem(true);
        Assert.False(tile.IsHintShown);
        tile.SetBoosterMode(0, false);
        // Leaving booster mode makes the tile selectable even though it was not before the mode
        // began.
        Assert.True(tile.isSelectable);
        tile.SetSelectItem(true);
        Assert.True(tile.IsHintShown);
    }

    [Fact]
    public void Removal_at_zero_is_immediate_and_a_vanishing_tile_stays_out_of_gravity()
    {
        var game = MergeGame.Start(colours: OnePair);
        var gone = game.Tile(0, 0);
        gone.DestroyItem(0);
        Assert.True(gone.IsRemoved);
        Assert.False(gone.Owner.ActiveInHierarchy);

        var vanishing = game.Tile(1, 0);
        vanishing.DestroyItem(0.5f);
        // A move ordered during the 0.5 s vanishing must be ignored: the tile keeps its parent at
        // (1, 0) while it shrinks.
        vanishing.MoveTo(game.Board.Nodes![3, 0]);
        Assert.Same(game.Board.Nodes[1, 0].Owner, vanishing.Owner.Parent);
        game.Host.RunFor(0.25);
        Assert.InRange(vanishing.Owner.LocalScale.X, 0.01f, 0.99f);
        game.Host.RunFor(0.3);
        Assert.True(vanishing.IsRemoved);
        Assert.False(vanishing.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void A_tile_without_a_hint_picture_only_records_its_colour_type()
    {
        var game = MergeGame.Start(colours: OnePair);
        var tile = game.Tile(2, 2);
        var color = tile.Background!.Color;
        // Without the helper the setter has no picture to update, so the background must keep its
        // old colour although the type changes from 2.
        tile.Helper = null;

        tile.ColorType = ColorType.color1;

        Assert.Equal(ColorType.color1, tile.ColorType);
        Assert.Equal(color, tile.Background.Color);
    }

    [Fact]
    public void A_board_at_rest_with_its_hint_pulsing_allocates_nothing_per_frame()
    {
        var game = MergeGame.Start(colours: OnePair);
        game.Host.RunFor(4.5);
        Assert.True(game.Board.findMerges.All(t => t.IsHintShown));

        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.RunFrames(120);
        // Dividing by 120.0 keeps fractions; whole-number division would turn anything under 120
        // bytes into 0.
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120.0;

        Assert.Equal(0, perFrame);
    }

    [Fact]
    public void The_hint_coming_on_at_rest_allocates_nothing()
    {
        var game = MergeGame.Start(colours: OnePair);
        game.Host.RunFor(1);
        Assert.DoesNotContain(game.Board.findMerges, t => t.IsHintShown);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Together with the first second this reaches 4.5 s, so the hint's switching on falls
        // inside the count.
        game.Host.RunFor(3.5);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(game.Board.findMerges.All(t => t.IsHintShown));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Taps_on_tiles_without_a_group_allocate_nothing()
    {
        var game = MergeGame.Start(colours: OnePair);
        game.Host.RunFor(4.5);
        // One tap before the count takes any first-use allocations out of the measurement.
        game.Tap(0, 0);
        (int, int)[] lone = [(0, 0), (1, 3), (4, 5), (2, 2)];

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var (row, column) in lone) game.Tap(row, column);
        // These frames stay inside the count so that work a tap leaves for later is measured too.
        game.Host.RunFrames(30);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, game.Board.stepCount);
        Assert.False(game.Board.UILock);
    }
}
