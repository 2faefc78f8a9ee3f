namespace Quintora.Merge;

/// <summary>The first-run tutorial of the merge board; for now, the fixed board it is played on.</summary>
public sealed partial class TutorialMergeController
{
    // Colour types, rows from the top.
    static readonly string[] TutorialRows = ["023320", "012200", "001031", "220101", "312310", "102102"];

    /// <summary>The first-run board: 6 by 6 tiles of number 1 in a fixed pattern of colour types.</summary>
    public static BoardData[,] GetTutorialData()
    {
        var grid = new BoardData[TutorialRows.Length, TutorialRows[0].Length];
        for (var row = 0; row < TutorialRows.Length; row++)
            for (var column = 0; column < TutorialRows[row].Length; column++)
                grid[row, column] = BoardData.Tile((ColorType)(TutorialRows[row][column] - '0'), 1);
        return grid;
    }
}
