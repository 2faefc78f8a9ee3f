/*
 * Pins the block figure catalogue and the matrix operations beneath it: turning, trimming, bounds
 * and comparison. Expected shapes are pictures with the top row first, while a matrix is indexed x
 * first with y counted from the bottom; Figure and Picture convert between the two. Several tests
 * pick catalogue figures by position, so the order of AllFigures is part of what they check.
 */
using Quintora.Block;
using static Quintora.Tests.Block.Pictures;

namespace Quintora.Tests.Block;

public class FigureTests
{
    [Theory]
    [InlineData(1, 0, "#", 1)]
    [InlineData(2, 1, "## / ##", 1)]
    [InlineData(3, 2, "#. / #. / ##", 4)]
    [InlineData(4, 2, "## / #. / #.", 4)]
    [InlineData(5, 2, "#. / ## / #.", 4)]
    [InlineData(6, 2, "####", 2)]
    [InlineData(7, 2, ".# / ## / #.", 2)]
    [InlineData(8, 2, "#. / ## / .#", 2)]
    [InlineData(9, 1, "# / # / #", 2)]
    [InlineData(10, 1, "# / #", 2)]
    [InlineData(11, 1, "#. / ##", 4)]
    [InlineData(12, 1, "## / #.", 4)]
    [InlineData(13, 3, "#. / ## / ##", 4)]
    [InlineData(14, 3, "## / ## / #.", 4)]
    [InlineData(15, 3, "## / #. / ##", 4)]
    [InlineData(16, 3, ".#. / ### / .#.", 1)]
    [InlineData(17, 3, "#.. / #.. / ###", 4)]
    [InlineData(18, 3, "### / #.. / #..", 4)]
    [InlineData(19, 3, "# / # / # / # / #", 2)]
    [InlineData(20, 3, "#.. / ### / #..", 4)]
    public void The_catalogue_gives_each_figure_its_shape_class_and_distinct_turns(int number, int complexity, string picture, int turns)
    {
        // The rows run from 1 to 20 and the count is checked too, so a figure added to the
        // catalogue needs a row here.
        var figure = FigureHelper.AllFigures[number - 1];
        Assert.Equal(20, FigureHelper.AllFigures.Count);
        Assert.Equal(complexity, figure.Complexity);
        Assert.Equal(picture, Picture(figure.GetMatrix));
        var rotations = figure.GetAllRotates();
        Assert.Equal(turns, rotations.Length);
        // The first turn is the figure as it stands; every turn carries the class and trims to itself.
        Assert.True(rotations[0].GetMatrix.Compare(figure.GetMatrix));
        Assert.All(rotations, r => Assert.Equal(complexity, r.Complexity));
        // Comparing each pair once proves the turns distinct. The bar #### looks the same after a
        // half turn, so it has 2 turns, not 4.
        for (var a = 0; a < rotations.Length; a++)
            for (var b = a + 1; b < rotations.Length; b++)
                Assert.False(rotations[a].GetMatrix.Compare(rotations[b].GetMatrix));
        // Asking twice yields the same array, so a caller that wrote to it would change what later
        // callers get.
        Assert.Same(rotations, figure.GetAllRotates());
    }

    [Fact]
    public void Trimmed_bars_keep_their_direction_and_an_empty_matrix_trims_to_nothing()
    {
        Assert.Equal((4, 1), FigureHelper.AllFigures[5].GetMatrix.GetSize());
        Assert.Equal((1, 5), FigureHelper.AllFigures[18].GetMatrix.GetSize());
        Assert.Equal((0, 0), new GameFigure(new byte[5, 5], 0).GetMatrix.GetSize());
        Assert.Equal((0, 0), new GameFigure(new byte[3, 2], 0).GetAllRotates()[0].GetMatrix.GetSize());
    }

    [Theory]
    // A quarter turn is clockwise on screen; four give back the start.
    [InlineData("#. / #. / ##", "### / #..")]
    [InlineData("### / #..", "## / .# / .#")]
    [InlineData("####", "# / # / # / #")]
    [InlineData(".# / ## / #.", "##. / .##")]
    public void A_quarter_turn_turns_the_picture_clockwise(string before, string after)
    {
        var m = Figure(before);
        var turned = m.RotateMatrixCounterClockwise();
        Assert.Equal(after, Picture(turned));
        // Turning must leave its input as it was.
        Assert.Equal(before, Picture(m));
        Assert.True(m.Compare(turned.RotateMatrixCounterClockwise().RotateMatrixCounterClockwise().RotateMatrixCounterClockwise()));
    }

    [Fact]
    public void Figure3s_stored_cells_turn_as_given()
    {
        var turned = FigureHelper.AllFigures[2].GetMatrix.RotateMatrixCounterClockwise();
        // The expected cells are a literal array, so an axis mistake made alike in Figure and
        // Picture could not hide here.
        Assert.Equal(new byte[,] { { 1, 1 }, { 0, 1 }, { 0, 1 } }, turned);
    }

    [Theory]
    // The anchor (both = true) is the lowest filled cell of the leftmost column.
    [InlineData(".#. / ### / .#.", true, 0, 1, 1, 2)]
    [InlineData("#. / ## / .#", true, 0, 1, 0, 1)]
    [InlineData("#. / ## / .#", false, 0, 0, 1, 2)]
    [InlineData("## / #.", true, 0, 0, 1, 1)]
    // Both-mode maximum moves only to a cell beyond on both axes.
    [InlineData("#.. / ### / #..", true, 0, 0, 1, 1)]
    [InlineData("#.. / ### / #..", false, 0, 0, 2, 2)]
    [InlineData("... / ...", true, 3, 2, -1, -1)]
    [InlineData("... / ...", false, 3, 2, -1, -1)]
    public void Bounds_in_both_modes(string picture, bool both, int minX, int minY, int maxX, int maxY)
    {
        var m = Figure(picture);
        // For #. / ## / .# the left column is filled at y = 1 and 2, so both-mode gives (0, 1), a
        // filled cell. Otherwise each axis is taken alone, giving (0, 0), which is not filled.
        // With nothing filled the minimum is the matrix size.
        Assert.Equal((minX, minY), m.GetMinPoint(both));
        // An empty matrix gives (-1, -1), below its minimum, which tells it from a filled one.
        Assert.Equal((maxX, maxY), m.GetMaxPoint(both));
    }

    [Fact]
    public void Compare_needs_the_same_shape_not_just_the_same_values_in_memory()
    {
        // Both hold 1, 0, 1, 0, 1, 1 in memory order, one as 2 by 3 and the other as 3 by 2.
        var a = new byte[,] { { 1, 0, 1 }, { 0, 1, 1 } };
        var b = new byte[,] { { 1, 0 }, { 1, 0 }, { 1, 1 } };
        Assert.False(a.Compare(b));
        Assert.True(a.Compare((byte[,])a.Clone()));
        Assert.False(a.Compare(new byte[] { 1, 0, 1, 0, 1, 1 }));
    }

    [Fact]
    public void Figures_by_class()
    {
        Assert.Equal([FigureHelper.AllFigures[0]], FigureHelper.GetGameFigures(0));
        Assert.Empty(FigureHelper.GetGameFigures(4));
        // 1 + 5 + 6 + 8 is 20, so classes 0 to 3 account for the whole catalogue.
        Assert.Equal([1, 5, 6, 8], [.. Enumerable.Range(0, 4).Select(c => FigureHelper.GetGameFigures(c).Length)]);
    }
}
