using Quintora.Block;
using static Quintora.Tests.Block.Pictures;

namespace Quintora.Tests.Block;

public class BlockGridTests
{
    static BlockGrid Board(string picture) => Grid(picture.Split('|'));

    [Theory]
    // The raw single cell at the top right corner: the empty rest of its 5 × 5 matrix may lie outside.
    [InlineData(1, true, 8, 8, false)]
    [InlineData(10, true, 8, 8, true)]
    [InlineData(10, false, 8, 7, false)]
    [InlineData(10, false, 8, 8, true)]
    [InlineData(10, false, -1, 0, true)]
    // Far outside: answered at once.
    [InlineData(2, false, -3, 0, true)]
    [InlineData(2, false, 10, 0, true)]
    public void An_offset_is_blocked_when_a_filled_cell_falls_outside(int figure, bool raw, int px, int py, bool blocked)
    {
        var f = FigureHelper.AllFigures[figure - 1];
        var matrix = raw ? RawMatrix(figure) : f.GetMatrix;
        Assert.Equal(blocked, new BlockGrid().CheckGridItems(px, py, matrix, 0, null));
    }

    static byte[,] RawMatrix(int figure) => figure == 1 ? FigureHelper.figure1 : FigureHelper.figure10;

    [Fact]
    public void A_blocked_test_still_keeps_the_free_cells_it_covers()
    {
        var grid = Board(".........|.........|.........|.........|.........|.........|.........|.........|#........");
        var selection = new Selection();
        // The domino upright at (0, 0): its lower cell is taken, the upper one kept with the colour.
        Assert.True(grid.CheckGridItems(0, 0, Figure("# / #"), 3, selection));
        Assert.Equal(1, selection.Count);
        Assert.Equal((0, 1, 0, 1), selection[0]);
        Assert.Equal(3, grid.ColorId(0, 1));
        Assert.True(selection.TryGet(0, 1, out var cell) && cell == (0, 1));
        Assert.False(selection.TryGet(0, 0, out _));
    }

    [Fact]
    public void On_an_empty_board_everything_fits_on_a_full_one_nothing()
    {
        var fits = new List<GameFigure>();
        new BlockGrid().CheckGameFigure(FigureHelper.AllFigures, fits);
        Assert.Equal(20, fits.Count);
        Grid(Full).CheckGameFigure(FigureHelper.AllFigures, fits);
        Assert.Empty(fits);
    }

    [Theory]
    // One free cell: only the single cell.
    [InlineData("#########|#########|#########|#########|####.####|#########|#########|#########|#########", "1")]
    // An upright gap of three: the single cell, the domino and the bar of three, each upright only.
    [InlineData("#########|#########|#########|####.####|####.####|####.####|#########|#########|#########", "1 9 10")]
    // An L-shaped hole of three at the bottom right corner: the small corners in some turn too.
    [InlineData(".########|#########|#########|#########|#########|#########|#########|#######.#|#######..", "1 10 11 12")]
    public void Fits_anywhere_tries_every_turn_at_every_free_cell(string board, string expected)
    {
        var fits = new List<GameFigure>();
        Board(board).CheckGameFigure(FigureHelper.AllFigures, fits);
        Assert.Equal(expected, string.Join(" ", fits.Select(f => FigureHelper.AllFigures.ToList().IndexOf(f) + 1)));
    }

    [Fact]
    public void Fits_anywhere_agrees_with_trying_every_offset_on_random_boards()
    {
        var random = new Random(17);
        var fits = new List<GameFigure>();
        for (var round = 0; round < 300; round++)
        {
            var grid = new BlockGrid();
            var taken = random.NextDouble();
            for (var x = 0; x < 9; x++)
                for (var y = 0; y < 9; y++) grid.SetFree(x, y, random.NextDouble() >= taken);
            grid.CheckGameFigure(FigureHelper.AllFigures, fits);
            var expected = FigureHelper.AllFigures.Where(f => f.GetAllRotates().Any(r =>
                Enumerable.Range(-5, 15).Any(px => Enumerable.Range(-5, 15).Any(py => !grid.CheckGridItems(px, py, r.GetMatrix, 0, null)))));
            Assert.Equal(expected, fits);
        }
    }

    public static TheoryData<string, string, int, int, int, int, string> Moves => new()
    {
        // A single cell into a row's only gap: 1 placed, then one row of 9.
        { ".........|.........|.........|.........|.........|.........|.........|.........|####.####", "#", 4, 0, 1, 9, "9" },
        // A row and the square holding it: 9 then the square's 6 left, combo 2 → 30.
        { ".........|.........|.........|.........|.........|.........|......###|......###|########.", "#", 8, 0, 2, 15, "9 6" },
        // Crossing row and column at the placed cell: 9 and 8, combo 2 → 34.
        { "....#....|....#....|....#....|....#....|....#....|....#....|....#....|....#....|####.####", "#", 4, 0, 2, 17, "9 8" },
        // A bar of three finishing its column, three rows and a square: each group holds only what is left.
        { "........#|........#|........#|........#|........#|........#|########.|########.|########.", "# / # / #", 8, 0, 5, 33, "9 8 4 6 6" },
        // Nothing complete.
        { ".........|.........|.........|.........|.........|.........|.........|.........|###.....#", "#", 4, 0, 0, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_placement_completes_columns_rows_and_squares_each_cell_counted_once(
        string board, string figure, int px, int py, int combo, int cleared, string lengths)
    {
        var grid = Board(board);
        var selection = new Selection();
        var placed = new List<(int x, int y)>();
        var groups = new RemoveGroups();
        var matrix = Figure(figure);
        Assert.True(grid.PlaceFigure(px, py, matrix, 2, selection, placed));
        Assert.Equal(GameFigure.CellCount(matrix), placed.Count);
        grid.GetRemovePoints(placed, groups);
        Assert.Equal(combo, groups.Count);
        Assert.Equal(cleared, groups.Cells.Count);
        Assert.Equal(cleared, groups.Cells.Distinct().Count());
        Assert.Equal(lengths, string.Join(" ", groups.Lengths));
        Assert.Equal(combo * cleared, BlockGrid.ComboScore(groups));
        Assert.All(placed, p => Assert.Equal(2, grid.ColorId(p.x, p.y)));
    }

    [Fact]
    public void A_full_row_whose_cells_earlier_groups_took_adds_no_group()
    {
        var grid = Board(".........|.........|.........|.........|.........|.........|#########|#########|#########");
        var groups = new RemoveGroups();
        grid.GetRemovePoints([(1, 1), (4, 1), (7, 1), (1, 0)], groups);
        // Row 1, then the three squares' other cells; row 0 comes last and finds nothing left.
        Assert.Equal("9 6 6 6", string.Join(" ", groups.Lengths));
        Assert.Equal(27, groups.Cells.Count);
    }

    [Fact]
    public void A_cell_under_the_preview_counts_as_filled_for_lines()
    {
        var grid = Board(".........|.........|.........|.........|.........|.........|.........|.........|####.####");
        Assert.False(grid.CheckRow(0));
        grid.SetMaybe(4, 0, true);
        Assert.True(grid.CheckRow(0));
        Assert.False(grid.CheckColumn(4));
        Assert.False(grid.CheckSquare(4, 0));
    }

    [Theory]
    [InlineData(".........|.........|.........|.........|.........|.........|.........|.........|.........", 0, 0)]
    // Ties go to the lowest square.
    [InlineData(".........|.........|.........|.........|.........|.........|#..#.....|.........|.........", 0, 2)]
    [InlineData("........#|.......##|.........|.........|.........|.........|.........|.........|#........", 8, 1)]
    public void The_fullest_and_the_emptiest_square(string board, int fullest, int emptiest)
    {
        var grid = Board(board);
        Assert.Equal(fullest, grid.FullestSquare());
        Assert.Equal(emptiest, grid.EmptiestSquare());
    }

    [Fact]
    public void Squares_alternate_their_shade_and_are_numbered_from_the_lower_left()
    {
        Assert.Equal(0, BlockGrid.SquareOf(0, 0));
        Assert.Equal(2, BlockGrid.SquareOf(8, 0));
        Assert.Equal(6, BlockGrid.SquareOf(0, 8));
        Assert.Equal(8, BlockGrid.SquareOf(8, 8));
        Assert.Equal("010101010", string.Concat(Enumerable.Range(0, 9).Select(s => BlockGrid.GridType(s % 3 * 3, s / 3 * 3))));
    }
}
