/*
 * Checks where a grid group puts its children: the fill order for a start corner and axis, and the
 * alignment of the filled block. A test builds a scene with Grid, sets the constraint, runs one
 * frame so that layout happens, and compares a text picture of the cells. Picture has the pitch of
 * Grid's cell size and spacing built in, so the two must change together.
 */
using static Quintora.Tests.Engine.Widgets.WidgetScene;

namespace Quintora.Tests.Engine.Widgets;

public class GridLayoutGroupTests
{
    /// <summary>
    /// The children start at differing offsets and sizes (30 to 34 wide for five), so one that the
    /// group failed to place or size would show. Their names are their indices and Picture reads
    /// one character of each, so keep to ten children or fewer.
    /// </summary>
    static (Quintora.Engine.Hosting.HeadlessHost, SceneObject, GridLayoutGroup) Grid(float width, float height, int children)
    {
        var (host, root) = Create();
        var panel = root.CreateChild("Grid");
        panel.SizeDelta = new Vector2(width, height);
        var grid = panel.AddComponent<GridLayoutGroup>();
        (grid.CellSize, grid.Spacing) = (new Vector2(100, 100), new Vector2(10, 20));
        for (var i = 0; i < children; i++) Box(panel, i.ToString(), new Vector2(i * 7, 0), new Vector2(30 + i, 40));
        return (host, panel, grid);
    }

    /// <summary>The cells as rows of child names, '.' for an empty cell, rows joined by '|'.</summary>
    static string Picture(SceneObject panel, float left, float top)
    {
        // The pitch is cell plus spacing: 100 + 10 across and 100 + 20 down. The cast drops the
        // remainder, so a child at left 115 with an origin of 5 lands in column 1.
        var cells = panel.Children.Select(c => (Name: c.Name, Placed: Placed(c)))
            .Select(c => (c.Name, Column: (int)((c.Placed.Left - left) / 110), Row: (int)((c.Placed.Top - top) / 120)))
            .ToList();
        var rows = new List<string>();
        for (var r = 0; r <= cells.Max(c => c.Row); r++)
        {
            var line = new char[cells.Max(c => c.Column) + 1];
            Array.Fill(line, '.');
            foreach (var c in cells.Where(c => c.Row == r)) line[c.Column] = c.Name[0];
            rows.Add(new string(line));
        }
        return string.Join('|', rows);
    }

    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, GridCorner.UpperLeft, LayoutAxis.Horizontal, "01|23|4.")]
    [InlineData(GridConstraint.FixedColumnCount, GridCorner.UpperRight, LayoutAxis.Horizontal, "10|32|.4")]
    [InlineData(GridConstraint.FixedColumnCount, GridCorner.LowerLeft, LayoutAxis.Horizontal, "4.|23|01")]
    [InlineData(GridConstraint.FixedColumnCount, GridCorner.LowerRight, LayoutAxis.Horizontal, ".4|32|10")]
    [InlineData(GridConstraint.FixedColumnCount, GridCorner.UpperLeft, LayoutAxis.Vertical, "03|14|2.")]
    [InlineData(GridConstraint.FixedRowCount, GridCorner.UpperLeft, LayoutAxis.Horizontal, "012|34.")]
    [InlineData(GridConstraint.Flexible, GridCorner.UpperLeft, LayoutAxis.Horizontal, "01|23|4.")]
    public void Cells_fill_from_the_start_corner_along_the_start_axis(
        GridConstraint constraint, GridCorner corner, LayoutAxis axis, string expected)
    {
        // 250 wide: with padding, two columns fit, so the flexible grid matches the two fixed columns.
        var (host, panel, grid) = Grid(250, 1000, 5);
        (grid.Constraint, grid.ConstraintCount, grid.StartCorner, grid.StartAxis) = (constraint, 2, corner, axis);
        // 250 less 5 on either side leaves 240: two columns take 210, a third would need 320.
        grid.Padding = new Padding(5, 5, 7, 0);

        host.RunFrame();

        Assert.Equal(expected, Picture(panel, 5, 7));
        Assert.All(panel.Children, c => Assert.Equal((100f, 100f), (Placed(c).Width, Placed(c).Height)));
    }

    [Fact]
    public void The_block_of_used_cells_is_aligned_in_the_group()
    {
        var (host, panel, grid) = Grid(1000, 500, 5);
        (grid.Constraint, grid.ConstraintCount, grid.ChildAlignment) = (GridConstraint.FixedColumnCount, 3, ChildAlignment.MiddleCenter);

        host.RunFrame();

        // Three columns and two rows: 320 × 220, centred in 1000 × 500.
        Assert.Equal("012|34.", Picture(panel, 340, 140));
        // The picture hides an offset smaller than the pitch, so the exact corner is checked too:
        // (1000 - 320) / 2 and (500 - 220) / 2.
        Assert.Equal((340f, 140f), (Placed(panel.Find("0")!).Left, Placed(panel.Find("0")!).Top));
    }
}
