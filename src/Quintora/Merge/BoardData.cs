using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quintora.Merge;

/// <summary>
/// One cell of a saved grid. The saved text is the compact JSON of the grid, rows from the top, each
/// cell as {"isFree":1,"colorId":2,"number":7,"isMax":0}; the field order is part of the format.
/// </summary>
public sealed class BoardData
{
    /// <summary>1 when the cell holds a tile (the name notwithstanding), 0 when it is empty.</summary>
    [JsonPropertyOrder(0)] public byte isFree { get; set; }
    [JsonPropertyOrder(1)] public byte colorId { get; set; }
    [JsonPropertyOrder(2)] public int number { get; set; }
    /// <summary>1 on the cell whose tile is the game's highest.</summary>
    [JsonPropertyOrder(3)] public byte isMax { get; set; }

    public static BoardData Tile(ColorType color, int number, bool isMax = false) =>
        new() { isFree = 1, colorId = (byte)color, number = number, isMax = isMax ? (byte)1 : (byte)0 };

    public static BoardData Empty() => new();

    static bool s_prepared;

    /// <summary>
    /// Writes a one-cell grid once, when a board is dealt: the serializer's metadata and buffers (tens of
    /// kilobytes) are made then, not in the first move's save.
    /// </summary>
    public static void PrepareSerializer()
    {
        if (s_prepared) return;
        s_prepared = true;
        Serialize(new[,] { { Empty() } });
    }

    /// <summary>The saved-grid text of <paramref name="grid"/> (rows × columns).</summary>
    public static string Serialize(BoardData[,] grid)
    {
        var rows = new BoardData[grid.GetLength(0)][];
        for (var r = 0; r < rows.Length; r++)
        {
            rows[r] = new BoardData[grid.GetLength(1)];
            for (var c = 0; c < rows[r].Length; c++) rows[r][c] = grid[r, c];
        }
        return JsonSerializer.Serialize(rows, MergeJson.Default.BoardDataArrayArray);
    }

    /// <summary>
    /// Reads a saved grid of exactly <paramref name="rows"/> × <paramref name="columns"/> cells. False, with
    /// the reason, for a text that is not such a grid or holds a cell no board could have.
    /// </summary>
    public static bool TryParse(string text, int rows, int columns, out BoardData[,] grid, out string problem)
    {
        grid = new BoardData[0, 0];
        BoardData[][]? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize(text, MergeJson.Default.BoardDataArrayArray);
        }
        catch (JsonException e)
        {
            problem = $"it is not a saved grid ({e.Message})";
            return false;
        }
        if (parsed is null || parsed.Length != rows)
        {
            problem = $"it has {parsed?.Length ?? 0} rows, the board {rows}";
            return false;
        }
        var result = new BoardData[rows, columns];
        for (var r = 0; r < rows; r++)
        {
            var row = parsed[r];
            if (row is null || row.Length != columns)
            {
                problem = $"row {r} has {row?.Length ?? 0} cells, the board {columns}";
                return false;
            }
            for (var c = 0; c < columns; c++)
            {
                var cell = row[c];
                if (cell is null || cell.isFree > 1 || cell.isMax > 1 || cell.colorId > (byte)ColorType.none ||
                    (cell.isFree == 1 && cell.number < 1))
                {
                    problem = $"cell ({r}, {c}) is not a cell a board can hold";
                    return false;
                }
                result[r, c] = cell;
            }
        }
        grid = result;
        problem = "";
        return true;
    }
}

[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(BoardData[][]))]
internal sealed partial class MergeJson : JsonSerializerContext;
