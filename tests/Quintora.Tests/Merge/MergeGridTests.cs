namespace Quintora.Tests.Merge;

public class MergeGridTests
{
    sealed class Tile(ColorType color, int number) : IMergeTile<Tile>
    {
        public ColorType ColorType { get; } = color;
        public int Number { get; } = number;
        public (int x, int y) Index { get; set; }
        public Tile? Root { get; set; }
        public bool isDestroy { get; set; }
    }

    // Colour digits per row, '.' for an empty cell; numbers count along the cells in reading order.
    static MergeGrid<Tile> Grid(params string[] rows)
    {
        var grid = new MergeGrid<Tile>(rows.Length, rows[0].Length);
        var n = 1;
        for (var r = 0; r < rows.Length; r++)
            for (var c = 0; c < rows[r].Length; c++)
                if (rows[r][c] != '.') grid[r, c] = new Tile((ColorType)(rows[r][c] - '0'), n++) { Index = (r, c) };
        return grid;
    }

    static string Group(MergeGrid<Tile> grid, int row, int column)
    {
        var group = new List<Tile>();
        grid.FindMerges(grid[row, column]!, group);
        return string.Join(" ", group.Select(t => $"{t.Index.x}{t.Index.y}"));
    }

    [Theory]
    // Only colour types count: equal numbers of another colour never join, any numbers of the same colour do.
    [InlineData(new[] { "01", "10" }, 0, 0, "00")]
    [InlineData(new[] { "00", "11" }, 0, 0, "00 01")]
    // Diagonal neighbours are not connected.
    [InlineData(new[] { "010", "101", "010" }, 1, 1, "11")]
    // Depth first, neighbours left, right, up, down: from the top it goes left, then right and down the far column.
    [InlineData(new[] { "000", "110", "100" }, 0, 1, "01 00 02 12 22 21")]
    [InlineData(new[] { "000", "110", "100" }, 2, 1, "21 22 12 02 01 00")]
    // A region is found whole from any of its tiles, around empty cells.
    [InlineData(new[] { "0.0", "000" }, 0, 0, "00 10 11 12 02")]
    public void A_merge_group_is_the_connected_region_of_one_colour_type_in_discovery_order(string[] rows, int row, int column, string expected)
    {
        Assert.Equal(expected, Group(Grid(rows), row, column));
    }

    [Fact]
    public void Each_tile_of_a_group_is_reached_from_one_found_before_it()
    {
        var grid = Grid("000", "110", "100");
        var group = new List<Tile>();
        grid.FindMerges(grid[0, 1]!, group);

        Assert.Null(group[0].Root);
        for (var i = 1; i < group.Count; i++) Assert.Contains(group[i].Root!, group.Take(i));
        Assert.Same(grid[0, 2], grid[1, 2]!.Root);
    }

    [Theory]
    // No two orthogonal neighbours share a colour type: over, from any start row.
    [InlineData(new[] { "0101", "1010", "0101" }, null)]
    [InlineData(new[] { "012", "120", "201" }, null)]
    // One matching pair anywhere keeps the game going and is the hint, whatever row the search starts at.
    [InlineData(new[] { "0101", "1010", "2223" }, "20 21 22")]
    [InlineData(new[] { "0101", "1010", "0122" }, "22 23")]
    // An empty cell is no group, and no neighbour either.
    [InlineData(new[] { "0.0", "101" }, null)]
    public void The_end_check_gives_the_same_verdict_from_every_start_row(string[] rows, string? hint)
    {
        var grid = Grid(rows);
        for (var start = 0; start < grid.Rows; start++)
        {
            var group = new List<Tile>();
            var found = grid.TryFindMove(start, group);
            Assert.Equal(hint is not null, found);
            if (hint is not null) Assert.Equal(hint, string.Join(" ", group.Select(t => $"{t.Index.x}{t.Index.y}").Order()));
        }
    }

    [Fact]
    public void The_start_row_chooses_which_group_becomes_the_hint()
    {
        var grid = Grid("00", "12", "33");

        var group = new List<Tile>();
        Assert.True(grid.TryFindMove(0, group));
        Assert.Equal(ColorType.color1, group[0].ColorType);
        Assert.True(grid.TryFindMove(1, group));
        Assert.Equal(ColorType.color4, group[0].ColorType);
    }

    [Fact]
    public void Gravity_drops_every_tile_as_far_as_it_goes_and_leaves_vanishing_ones()
    {
        var grid = Grid("01", "2.", "..", "3.");
        var top = grid[0, 0]!;
        var vanishing = grid[0, 1]!;
        vanishing.isDestroy = true;
        var moves = new List<string>();

        grid.MoveDown((t, to) => moves.Add($"{t.Number}>{to.x}{to.y}"));

        Assert.Null(grid[0, 0]);
        Assert.Same(top, grid[1, 0]);
        Assert.Equal((1, 0), top.Index);
        Assert.Equal(3, grid[2, 0]!.Number);
        Assert.Same(vanishing, grid[0, 1]);
        // Bottom row first, so every tile lands on a settled column in one pass.
        Assert.Equal(["3>20", "1>10"], moves);
        Assert.Null(grid.GetFarDown((3, 0)));
        Assert.Equal((3, 1), grid.GetFarDown((0, 1)));
    }
}
