/*
 * Checks how trays of figures are drawn, how a score selects its difficulty tier, and how the
 * board and tray are written to text and read back. Draws come from a scripted source when an
 * exact answer matters and from a run of seeds when a rule must hold whatever is drawn. The
 * scripted tests depend on the order in which FigureSupply asks for numbers. The save tests cover
 * the round trip, other spellings of the same data, and refused text, which must leave an empty
 * result.
 */
using Quintora.Block;
using static Quintora.Tests.Block.Pictures;

namespace Quintora.Tests.Block;

public class SupplyAndSavesTests
{
    /// <summary>
    /// The arguments are the score, the limits for classes 0 to 3, Prior, and last the bad chance,
    /// which is 0 here so that no misfit is added on purpose.
    /// </summary>
    static readonly ComplexityFigure FirstTier = new(0, 10, 60, 90, 100, 1, 0);
    /// <summary>
    /// Nine rows, top first, split at the bars by Board. The free cell is x = 4, y = 4, and only
    /// the single-cell figure fits it.
    /// </summary>
    const string OneFreeCell = "#########|#########|#########|#########|####.####|#########|#########|#########|#########";

    static BlockGrid Board(string picture) => Grid(picture.Split('|'));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(59, 1)]
    [InlineData(60, 2)]
    [InlineData(89, 2)]
    [InlineData(90, 3)]
    [InlineData(100, 3)]
    public void A_draw_of_0_to_100_falls_into_the_tiers_ranges(int r, int complexity)
    {
        var random = new ScriptedRandom(r);
        // A limit belongs to the class above it: 9 is under 10 and gives class 0, while 10 gives
        // class 1.
        Assert.Equal(complexity, new FigureSupply(random).GetComplexityFigure(FirstTier));
        // One draw is made, and its upper bound is exclusive, so 101 is needed for 100 to come up.
        Assert.Equal((0, 101), random.Asked.Single());
    }

    [Fact]
    public void One_free_cell_draws_the_single_cell_and_a_full_board_no_tray()
    {
        var tray = new List<GameFigure>();
        // Whatever class the draw asks for, the fitting candidates step down to the single cell.
        foreach (var r in new[] { 0, 50, 100 })
        {
            // A scripted 100 asks for class 3 and is then clamped to the last index of whatever
            // list is drawn from, so it stays valid with one candidate.
            Assert.True(new FigureSupply(new ScriptedRandom(r)).NewTray(Board(OneFreeCell), FirstTier, 1, tray));
            // The list is reused between passes, so Single also shows that NewTray replaces the
            // old contents.
            Assert.Same(FigureHelper.AllFigures[0], tray.Single());
        }
        Assert.False(new FigureSupply(new ScriptedRandom(0)).NewTray(Grid(Full), FirstTier, 3, tray));
        // A failed draw empties the list too, rather than leaving the figure from the last pass.
        Assert.Empty(tray);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public void The_bad_chance_adds_a_figure_that_fits_nowhere_never_or_always(int bad)
    {
        var tier = new ComplexityFigure(0, 10, 60, 90, 100, 1, bad);
        var tray = new List<GameFigure>();
        var grid = Board(OneFreeCell);
        // Many seeds are tried because one lucky draw could satisfy either rule.
        for (var seed = 0; seed < 40; seed++)
        {
            var supply = new FigureSupply(new Quintora.Engine.Timing.SeededRandom(seed));
            Assert.True(supply.NewTray(grid, tier, 2, tray));
            Assert.Equal(2, tray.Count);
            // A figure counts as a misfit only when none of its turns fits the board.
            var misfits = tray.Count(f => !grid.checkGameFigure(f.GetAllRotates()));
            if (bad == 100) Assert.Equal(1, misfits);
            // With no bad figure, the second one is a fill from the whole catalogue: it fits only if it is the single cell.
            else Assert.Contains(FigureHelper.AllFigures[0], tray);
        }
    }

    [Theory]
    // The chance is a draw of 0..99 below Bad.
    [InlineData(20, 19, true)]
    [InlineData(20, 20, false)]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, false)]
    [InlineData(99, 98, true)]
    [InlineData(99, 99, false)]
    public void Between_0_and_100_the_bad_chance_is_a_draw_of_0_to_99_below_it(int bad, int draw, bool appended)
    {
        // Draws: the class (0), the fitting figure (the single cell), the chance, then 0 for the rest, so a
        // bad figure is the first that fits nowhere (the square) and a fill is the single cell again.
        var random = new ScriptedRandom(0, 0, draw, 0);
        var tray = new List<GameFigure>();
        Assert.True(new FigureSupply(random).NewTray(Board(OneFreeCell), new ComplexityFigure(0, 10, 60, 90, 100, 1, bad), 2, tray));
        // The chance must be the third number asked for. If the draws changed order, the scripted
        // answers would go to the wrong questions.
        Assert.Equal((0, 100), random.Asked[2]);
        var expected = appended ? FigureHelper.AllFigures[1] : FigureHelper.AllFigures[0];
        // Sorting by class keeps the tray's own order out of the check: the single cell is class 0
        // and the square class 1. Without a bad figure the same catalogue instance appears twice.
        Assert.Equal([FigureHelper.AllFigures[0], expected], tray.OrderBy(f => f.Complexity));
    }

    [Fact]
    public void Trays_of_one_with_a_bad_figure_hold_either_and_always_the_asked_count()
    {
        // With the chance at 100 there is a fitting and a bad figure for a tray of one, so either
        // may end up in the single place.
        var tier = new ComplexityFigure(0, 10, 60, 90, 100, 1, 100);
        var grid = Board(OneFreeCell);
        var tray = new List<GameFigure>();
        var seen = new HashSet<bool>();
        for (var seed = 0; seed < 40; seed++)
        {
            Assert.True(new FigureSupply(new Quintora.Engine.Timing.SeededRandom(seed)).NewTray(grid, tier, 1, tray));
            seen.Add(grid.checkGameFigure(Assert.Single(tray).GetAllRotates()));
        }
        // Both true and false must have turned up, so neither kind takes the place every time.
        Assert.Equal(2, seen.Count);
        for (var seed = 0; seed < 10; seed++)
        {
            new FigureSupply(new Quintora.Engine.Timing.SeededRandom(seed)).NewTray(new BlockGrid(), FirstTier, 3, tray);
            Assert.Equal(3, tray.Count);
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(199, 0)]
    [InlineData(200, 200)]
    [InlineData(5000, 2000)]
    public void The_tier_is_the_last_one_reached(int score, int tierScore)
    {
        var table = ComplexityFigure.ParseTable(Quintora.Persistence.GameConfig.DefaultComplexity);
        Assert.Equal(6, table.Count);
        // The tier chosen is the highest whose score is not above the player's: 199 stays at 0,
        // 200 moves to 200, and 5000 stays at the last tier, 2000.
        Assert.Equal(tierScore, ComplexityFigure.TierFor(table, score).Score);
    }

    [Fact]
    public void A_tier_table_reads_absent_members_as_0_and_a_broken_one_gives_the_defaults()
    {
        // Three and Prior are left out of the text on purpose, to be read as 0.
        var table = ComplexityFigure.ParseTable("""[{"Score":100,"Zero":5,"One":40,"Two":80,"Bad":20}]""");
        var tier = Assert.Single(table);
        Assert.Equal((100, 5, 40, 80, 0, 0, 20), (tier.Score, tier.Zero, tier.One, tier.Two, tier.Three, tier.Prior, tier.Bad));
        // Nothing reached yet: the first tier applies.
        Assert.Same(tier, ComplexityFigure.TierFor(table, 0));
        // Even the valid but empty list gives the defaults, so TierFor still has a tier to return.
        foreach (var broken in new[] { "", "[]", "{\"Score\":1}", "[1,2]", "nonsense" })
            Assert.Equal(6, ComplexityFigure.ParseTable(broken).Count);
    }

    [Fact]
    public void The_saved_grid_is_x_outer_from_the_bottom_and_reads_back()
    {
        var grid = new BlockGrid();
        // An untouched board is saved as empty text, not as 81 free cells.
        Assert.Equal("", grid.GetGridData());
        grid.SetFree(0, 0, false);
        grid.SetColorId(0, 0, 2);
        grid.SetFree(8, 3, false);
        var text = grid.GetGridData();
        // The saved isFree runs opposite to its name: 1 means occupied. The second object is x =
        // 0, y = 1, the next cell up in the same column.
        Assert.StartsWith("""[[{"isFree":1,"colorId":2},{"isFree":0,"colorId":0},""", text);
        // Written by hand, it is what the JSON serializer writes for the same cells.
        var cells = Enumerable.Range(0, 9).Select(x => Enumerable.Range(0, 9)
            .Select(y => new GridItemData { isFree = grid.IsFree(x, y) ? 0 : 1, colorId = grid.ColorId(x, y) }).ToArray()).ToArray();
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(cells, new System.Text.Json.JsonSerializerOptions { TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver() }), text);

        var back = new BlockGrid();
        Assert.True(back.LoadGridData(text, out _));
        Assert.Equal(Rows(grid), Rows(back));
        Assert.Equal(2, back.ColorId(0, 0));
        // Empty text is a valid save and must clear the cells loaded just before.
        Assert.True(back.LoadGridData("", out _));
        Assert.Equal(Empty, Rows(back));
    }

    [Fact]
    public void Saves_in_the_written_form_read_back_without_allocating_and_other_spellings_read_the_same()
    {
        var grid = new BlockGrid();
        grid.SetFree(0, 0, false);
        grid.SetColorId(0, 0, 2);
        grid.SetFree(8, 3, false);
        grid.SetColorId(8, 3, 12);
        var text = grid.GetGridData();
        var trayText = BlockSaves.SerializeTray([(FigureHelper.AllFigures[4].GetMatrix, 3), (FigureHelper.AllFigures[18].GetMatrix, 0)]);
        var back = new BlockGrid();
        var tray = new List<(byte[,] Matrix, byte ColorId)>();
        // This first read also warms up the code and grows the list, so that one-time allocations
        // fall outside the measured stretch.
        Assert.True(back.LoadGridData(text, out _) && BlockSaves.TryParseTray(trayText, tray, out _));

        var before = GC.GetAllocatedBytesForCurrentThread();
        // The single & runs both reads whatever the first returns. Assertions wait until the
        // allocation count has been taken, since they could allocate themselves.
        var read = back.LoadGridData(text, out _) & BlockSaves.TryParseTray(trayText, tray, out _);
        var same = back.IsGridData(text) & BlockSaves.IsTrayText(trayText, tray);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(read && same);
        Assert.Equal(Rows(grid), Rows(back));
        Assert.Equal(12, back.ColorId(8, 3));
        // The matrix read back is the catalogue's own instance, so writing to it would alter the
        // figure everywhere.
        Assert.Same(FigureHelper.AllFigures[18].GetMatrix, tray[1].Matrix);
        // Colour 1 is the start of 12, so the comparison must take in the whole number.
        Assert.False(back.IsGridData(text.Replace("\"colorId\":12", "\"colorId\":1")));

        // Spaces and another member order go through the JSON reader and come to the same.
        foreach (var other in new[] { text.Replace(",", ", "), text.Replace("{\"isFree\":1,\"colorId\":2}", "{\"colorId\":2,\"isFree\":1}") })
        {
            var spelled = new BlockGrid();
            Assert.True(spelled.LoadGridData(other, out _));
            Assert.Equal(Rows(grid), Rows(spelled));
            Assert.Equal((2, 12), (spelled.ColorId(0, 0), spelled.ColorId(8, 3)));
        }
        // The space between the brackets departs from the written form, so this text takes the
        // JSON route. Only equal cells are asked for afterwards, not the catalogue instance.
        Assert.True(BlockSaves.TryParseTray(trayText.Replace("[[", "[ [").Replace("{\"figure\":[[1]],\"colorId\":4}", ""), tray, out _));
        Assert.True(tray[0].Matrix.Compare(FigureHelper.AllFigures[4].GetMatrix));
    }

    [Theory]
    // The merge board's save under the same key, a short grid, a cell out of range, no JSON at all.
    [InlineData("""[[{"isFree":1,"colorId":2,"number":4,"isMax":0}]]""")]
    [InlineData("""[[{"isFree":1,"colorId":2}]]""")]
    [InlineData("nonsense")]
    public void A_saved_grid_of_another_shape_or_board_is_an_empty_board(string text)
    {
        // Starting from a nearly full board shows that a refused load clears the old cells.
        var grid = Board(OneFreeCell);
        Assert.False(grid.LoadGridData(text, out var problem));
        Assert.NotEmpty(problem);
        Assert.Equal(Empty, Rows(grid));
    }

    [Fact]
    public void A_saved_grid_cell_beyond_0_and_1_is_refused()
    {
        var grid = new BlockGrid();
        grid.SetFree(4, 4, false);
        // Only the occupied cell at (4, 4) is written with 1, so it alone becomes 7 and the grid's
        // shape stays valid.
        var text = grid.GetGridData().Replace("""{"isFree":1""", """{"isFree":7""");
        Assert.False(new BlockGrid().LoadGridData(text, out _));
    }

    [Fact]
    public void The_saved_tray_is_the_trimmed_matrices_with_their_colours()
    {
        var text = BlockSaves.SerializeTray([(FigureHelper.AllFigures[0].GetMatrix, 4), (FigureHelper.AllFigures[9].GetMatrix, 0)]);
        // Figure 10 is one wide and two tall, so it is saved as one column of two cells, [[1,1]].
        Assert.Equal("""[{"figure":[[1]],"colorId":4},{"figure":[[1,1]],"colorId":0}]""", text);
        Assert.True(BlockSaves.TryParseTray(text, out var figures, out _));
        Assert.Equal(2, figures.Count);
        Assert.True(figures[1].Matrix.Compare(FigureHelper.AllFigures[9].GetMatrix));
        Assert.Equal(4, figures[0].ColorId);
        // An empty tray is a valid save, unlike the refused texts, which also give no figures.
        Assert.True(BlockSaves.TryParseTray("[]", out figures, out _));
        Assert.Empty(figures);
    }

    /// <summary>
    /// In order: a cell that is neither 0 nor 1, no filled cell, columns of unequal length, a
    /// colour too big for a byte, no columns, an unknown member, and an object in place of the
    /// list.
    /// </summary>
    [Theory]
    [InlineData("""[{"figure":[[2]],"colorId":1}]""")]
    [InlineData("""[{"figure":[[0]],"colorId":1}]""")]
    [InlineData("""[{"figure":[[1],[1,1]],"colorId":1}]""")]
    [InlineData("""[{"figure":[[1]],"colorId":300}]""")]
    [InlineData("""[{"figure":[],"colorId":1}]""")]
    [InlineData("""[{"figure":[[1]],"colorId":1,"extra":0}]""")]
    [InlineData("{}")]
    public void A_saved_tray_that_no_tray_could_hold_is_refused(string text)
    {
        Assert.False(BlockSaves.TryParseTray(text, out var figures, out var problem));
        Assert.Empty(figures);
        Assert.NotEmpty(problem);
    }
}
