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
    /// the reason, for a text that is not such a grid or holds a cell no board could have. With
    /// <paramref name="into"/> (a kept grid of that size, every cell made), a text as <see cref="Serialize"/>
    /// writes it is read into its cells in place, making nothing; any other text is read as before.
    /// </summary>
    public static bool TryParse(string text, int rows, int columns, out BoardData[,] grid, out string problem, BoardData[,]? into = null)
    {
        if (into is not null && into.GetLength(0) == rows && into.GetLength(1) == columns && TryReadWritten(text, into))
        {
            grid = into;
            problem = "";
            return true;
        }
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
                if (cell is null || !CanHold(cell.isFree, cell.colorId, cell.number, cell.isMax))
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

    static bool CanHold(int isFree, int colorId, int number, int isMax) =>
        isFree <= 1 && isMax <= 1 && colorId <= (byte)ColorType.none && (isFree == 0 || number >= 1);

    // The serializer's own text, field by field, into the kept cells. Anything else (spaces, another order,
    // a sign, a cell no board holds) is not read here; false leaves it to the full reader and its reasons.
    static bool TryReadWritten(string text, BoardData[,] into)
    {
        var s = text.AsSpan();
        var i = 0;
        if (!Take(s, ref i, "[")) return false;
        for (var r = 0; r < into.GetLength(0); r++)
        {
            if (r > 0 && !Take(s, ref i, ",") || !Take(s, ref i, "[")) return false;
            for (var c = 0; c < into.GetLength(1); c++)
            {
                if (c > 0 && !Take(s, ref i, ",")) return false;
                if (!Take(s, ref i, "{\"isFree\":") || !Number(s, ref i, out var isFree)
                    || !Take(s, ref i, ",\"colorId\":") || !Number(s, ref i, out var colorId)
                    || !Take(s, ref i, ",\"number\":") || !Number(s, ref i, out var number)
                    || !Take(s, ref i, ",\"isMax\":") || !Number(s, ref i, out var isMax)
                    || !Take(s, ref i, "}") || !CanHold(isFree, colorId, number, isMax)) return false;
                var cell = into[r, c] ??= new BoardData();
                cell.isFree = (byte)isFree;
                cell.colorId = (byte)colorId;
                cell.number = number;
                cell.isMax = (byte)isMax;
            }
            if (!Take(s, ref i, "]")) return false;
        }
        return Take(s, ref i, "]") && i == s.Length;
    }

    static bool Take(ReadOnlySpan<char> s, ref int i, ReadOnlySpan<char> literal)
    {
        if (!s[i..].StartsWith(literal, StringComparison.Ordinal)) return false;
        i += literal.Length;
        return true;
    }

    // A whole number as the serializer writes one: digits only, no leading zero, at most nine of them.
    static bool Number(ReadOnlySpan<char> s, ref int i, out int value)
    {
        value = 0;
        var start = i;
        while (i < s.Length && char.IsAsciiDigit(s[i]) && i - start < 9) value = value * 10 + (s[i++] - '0');
        var digits = i - start;
        return digits > 0 && (i >= s.Length || !char.IsAsciiDigit(s[i])) && (digits == 1 || s[start] != '0');
    }
}

[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(BoardData[][]))]
internal sealed partial class MergeJson : JsonSerializerContext;
