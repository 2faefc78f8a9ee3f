using Quintora.Block;
using Quintora.Core.Signals;
using Quintora.Persistence;

namespace Quintora.Tests.Block;

[Collection("Game")]
public class BlockPlayTests
{
    const string E = ".........";
    static readonly string[] RowGap = [E, E, E, E, E, E, E, E, "####.####"];

    [Fact]
    public void A_single_cell_into_a_rows_gap_scores_1_then_9_and_the_row_clears_in_a_wave()
    {
        var game = BlockGame.Start(grid: RowGap, tray: ["#", "#", "# / #"]);
        var combos = new List<ShowComboSignal>();
        var finished = 0;
        game.Bus.Subscribe<ShowComboSignal>(combos.Add);
        game.Bus.Subscribe<FinishDestroyGridItem>(() => finished++);

        Assert.Equal("# | # | # / #", string.Join(" | ", game.Tray.CreatedFigures.Select(f => Pictures.Picture(f.Matrix))));
        game.DropAt(0, 4, 0);

        Assert.Equal(BlockGame.Score + 10, Settings.Score);
        Assert.Equal(1, Assert.Single(combos).Combo);
        Assert.Equal(9, combos[0].Score);
        // Free for the rules at once, the cells vanish in rings from the drop over (4 + 4) × 0.04 s.
        Assert.Equal(Pictures.Empty, game.Rows());
        Assert.True(game.Grid.IsWaveRunning);
        Assert.Equal("", game.Combo._comboText.Text);
        Assert.Equal("+9", game.Combo._scoreText.Text);
        game.Host.RunFor(0.3);
        Assert.Equal(0, finished);
        game.Host.RunFor(0.1);
        Assert.Equal(1, finished);
        game.Host.RunFor(0.3);
        Assert.All(game.Grid.CreatedItems!.Cast<GameGridItemScript>(), c => Assert.False(c.IsDeleting));
        Assert.Equal(2, game.Tray.CreatedFigures.Count);
    }
}
