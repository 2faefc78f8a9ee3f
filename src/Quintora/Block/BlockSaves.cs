using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quintora.Block;

/// <summary>One cell of a saved block grid: {"isFree":1,"colorId":2}; the member order is part of the format.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class GridItemData
{
    /// <summary>1 when the cell is OCCUPIED (the name notwithstanding), 0 when free.</summary>
    [JsonPropertyOrder(0)] public int isFree { get; set; }
    [JsonPropertyOrder(1)] public int colorId { get; set; }
}

/// <summary>One saved tray figure: its trimmed matrix in catalogue orientation (x outer) and its colour.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class FigureData
{
    [JsonPropertyOrder(0)] public int[][] figure { get; set; } = [];
    [JsonPropertyOrder(1)] public int colorId { get; set; }
}

/// <summary>The saved-grid and saved-tray texts: written compact, read strictly.</summary>
public static class BlockSaves
{
    public const int Size = 9;

    // The texts are written by hand into one reused buffer: a save is made after every move, and the general
    // serializer's object graph cost more than the rest of the move. The output is the serializer's, byte for byte.
    [ThreadStatic] static System.Text.StringBuilder? _text;

    static System.Text.StringBuilder Text() => (_text ??= new System.Text.StringBuilder(2048)).Clear();

    /// <summary>Empty text when every cell is free, else the 9 × 9 grid, x outer, y from the bottom.</summary>
    public static string SerializeGrid(bool[,] occupied, byte[,] colorIds)
    {
        var any = false;
        foreach (var o in occupied) any |= o;
        if (!any) return "";
        var text = Text().Append('[');
        for (var x = 0; x < Size; x++)
        {
            text.Append(x == 0 ? "[" : ",[");
            for (var y = 0; y < Size; y++)
                text.Append(y == 0 ? "{\"isFree\":" : ",{\"isFree\":").Append(occupied[x, y] ? '1' : '0')
                    .Append(",\"colorId\":").Append(colorIds[x, y]).Append('}');
            text.Append(']');
        }
        return text.Append(']').ToString();
    }

    /// <summary>
    /// Reads a saved grid. Empty text is an empty board. False, with the reason, for a text that is not a
    /// 9 × 9 grid of this board (another board's save included); the out arrays then hold an empty board.
    /// </summary>
    public static bool TryParseGrid(string text, out bool[,] occupied, out byte[,] colorIds, out string problem)
    {
        occupied = new bool[Size, Size];
        colorIds = new byte[Size, Size];
        problem = "";
        if (string.IsNullOrEmpty(text)) return true;
        GridItemData[][]? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize(text, BlockJson.Default.GridItemDataArrayArray);
        }
        catch (JsonException e)
        {
            problem = $"it is not a saved block grid ({e.Message})";
            return false;
        }
        if (parsed is null || parsed.Length != Size)
        {
            problem = $"it has {parsed?.Length ?? 0} columns, the board {Size}";
            return false;
        }
        for (var x = 0; x < Size; x++)
        {
            if (parsed[x] is not { Length: Size } column)
            {
                problem = $"column {x} does not have {Size} cells";
                return Empty(occupied, colorIds);
            }
            for (var y = 0; y < Size; y++)
            {
                if (column[y] is not { isFree: 0 or 1, colorId: >= 0 and <= 255 } cell)
                {
                    problem = $"cell ({x}, {y}) is not a cell the board can hold";
                    return Empty(occupied, colorIds);
                }
                occupied[x, y] = cell.isFree == 1;
                colorIds[x, y] = (byte)cell.colorId;
            }
        }
        return true;
    }

    static bool Empty(bool[,] occupied, byte[,] colorIds)
    {
        Array.Clear(occupied);
        Array.Clear(colorIds);
        return false;
    }

    /// <summary>The saved-tray text of <paramref name="figures"/>: [{"figure":[[1]],"colorId":4},…].</summary>
    public static string SerializeTray(IReadOnlyList<(byte[,] Matrix, byte ColorId)> figures)
    {
        var text = Text().Append('[');
        for (var f = 0; f < figures.Count; f++)
        {
            var (m, colorId) = figures[f];
            text.Append(f == 0 ? "{\"figure\":[" : ",{\"figure\":[");
            for (var i = 0; i < m.GetLength(0); i++)
            {
                text.Append(i == 0 ? "[" : ",[");
                for (var j = 0; j < m.GetLength(1); j++)
                {
                    if (j > 0) text.Append(',');
                    text.Append(m[i, j]);
                }
                text.Append(']');
            }
            text.Append("],\"colorId\":").Append(colorId).Append('}');
        }
        return text.Append(']').ToString();
    }

    /// <summary>
    /// Reads a saved tray; empty text is no tray (an empty list). False, with the reason, for a text that is
    /// not a tray of figures of at most 5 × 5 cells of 0 and 1 with at least one filled.
    /// </summary>
    public static bool TryParseTray(string text, out List<(byte[,] Matrix, byte ColorId)> figures, out string problem)
    {
        figures = [];
        problem = "";
        if (string.IsNullOrEmpty(text)) return true;
        FigureData[]? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize(text, BlockJson.Default.FigureDataArray);
        }
        catch (JsonException e)
        {
            problem = $"it is not a saved tray ({e.Message})";
            return false;
        }
        if (parsed is null)
        {
            problem = "it is not a saved tray";
            return false;
        }
        foreach (var entry in parsed)
        {
            if (entry?.figure is not { Length: >= 1 and <= 5 } rows || rows[0] is not { Length: >= 1 and <= 5 }
                || entry.colorId is < 0 or > 255)
            {
                problem = "a figure is not one the tray can hold";
                figures.Clear();
                return false;
            }
            var m = new byte[rows.Length, rows[0].Length];
            var filled = false;
            for (var i = 0; i < rows.Length; i++)
            {
                if (rows[i] is not { } row || row.Length != rows[0].Length)
                {
                    problem = "a figure's rows differ in length";
                    figures.Clear();
                    return false;
                }
                for (var j = 0; j < row.Length; j++)
                {
                    if (row[j] is not (0 or 1))
                    {
                        problem = "a figure holds a cell other than 0 or 1";
                        figures.Clear();
                        return false;
                    }
                    m[i, j] = (byte)row[j];
                    filled |= row[j] == 1;
                }
            }
            if (!filled)
            {
                problem = "a figure has no cell";
                figures.Clear();
                return false;
            }
            figures.Add((m, (byte)entry.colorId));
        }
        return true;
    }
}

[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(GridItemData[][]))]
[JsonSerializable(typeof(FigureData[]))]
[JsonSerializable(typeof(List<ComplexityFigure>))]
internal sealed partial class BlockJson : JsonSerializerContext;
