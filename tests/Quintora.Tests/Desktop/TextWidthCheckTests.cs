using Quintora.Desktop.Checks;

namespace Quintora.Tests.Desktop;

public class TextWidthCheckTests
{
    // Columns of a screenshot band: '.' no ink, '#' full ink, a digit that many tenths.
    [Theory]
    [InlineData("..........", 0)]
    [InlineData("..####....", 4)]
    [InlineData(".4####....", 4.4)]
    [InlineData(".2##.3##4.", 6.6)]
    [InlineData("###.......", 3)]
    [InlineData("4######", 6.4)]
    public void Ink_is_measured_from_edge_to_edge_with_the_faint_columns_beside_it_as_fractions(string picture, float width)
    {
        var columns = picture.Select(c => c switch { '.' => 0f, '#' => 1f, _ => (c - '0') / 10f }).ToArray();
        Assert.Equal(width, TextWidthCheck.InkWidth(columns), 3);
    }
}
