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

    static System.Text.StringBuilder Text() => (_text ??= new System.Text.StringBuilder(4096)).Clear();

    /// <summary>Makes the writer's buffer on the calling thread (the game's, as the board is built), so the first save in play costs what the next do.</summary>
    public static void Prepare() => Text();

    /// <summary>Empty text when every cell is free, else the 9 × 9 grid, x outer, y from the bottom.</summary>
    public static string SerializeGrid(bool[,] occupied, byte[,] colorIds)
    {
        var text = Text();
        return WriteGrid(text, occupied, colorIds) ? text.ToString() : "";
    }

    /// <summary>Whether <paramref name="saved"/> is the text <see cref="SerializeGrid"/> writes for these cells, made into no string.</summary>
    public static bool IsGridText(string saved, bool[,] occupied, byte[,] colorIds)
    {
        var text = Text();
        return WriteGrid(text, occupied, colorIds) ? text.Equals(saved.AsSpan()) : saved.Length == 0;
    }

    // False, with nothing written, when every cell is free.
    static bool WriteGrid(System.Text.StringBuilder text, bool[,] occupied, byte[,] colorIds)
    {
        var any = false;
        foreach (var o in occupied) any |= o;
        if (!any) return false;
        text.Append('[');
        for (var x = 0; x < Size; x++)
        {
            text.Append(x == 0 ? "[" : ",[");
            for (var y = 0; y < Size; y++)
                text.Append(y == 0 ? "{\"isFree\":" : ",{\"isFree\":").Append(occupied[x, y] ? '1' : '0')
                    .Append(",\"colorId\":").Append(colorIds[x, y]).Append('}');
            text.Append(']');
        }
        text.Append(']');
        return true;
    }

    /// <summary>
    /// Reads a saved grid. Empty text is an empty board. False, with the reason, for a text that is not a
    /// 9 × 9 grid of this board (another board's save included); the out arrays then hold an empty board.
    /// </summary>
    public static bool TryParseGrid(string text, out bool[,] occupied, out byte[,] colorIds, out string problem)
    {
        occupied = new bool[Size, Size];
        colorIds = new byte[Size, Size];
        return TryParseGrid(text, occupied, colorIds, out problem);
    }

    /// <summary>
    /// <see cref="TryParseGrid(string, out bool[,], out byte[,], out string)"/> into the caller's 9 × 9 arrays. Text
    /// as this board writes it is read straight off its characters, allocating nothing; any other text goes
    /// through the JSON reader, which accepts or refuses it as it always did.
    /// </summary>
    public static bool TryParseGrid(string text, bool[,] occupied, byte[,] colorIds, out string problem)
    {
        Array.Clear(occupied);
        Array.Clear(colorIds);
        problem = "";
        if (string.IsNullOrEmpty(text) || ReadWrittenGrid(text, occupied, colorIds)) return true;
        Array.Clear(occupied);
        Array.Clear(colorIds);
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

    // The text exactly as WriteGrid writes it: no spaces, the members in order, plain numbers in range.
    static bool ReadWrittenGrid(string text, bool[,] occupied, byte[,] colorIds)
    {
        var t = new Cursor(text);
        if (!t.Take('[')) return false;
        for (var x = 0; x < Size; x++)
        {
            if (x > 0 && !t.Take(',') || !t.Take('[')) return false;
            for (var y = 0; y < Size; y++)
            {
                if (y > 0 && !t.Take(',') || !t.Take("{\"isFree\":") || !t.Number(out var o) || o > 1
                    || !t.Take(",\"colorId\":") || !t.Number(out var c) || c > 255 || !t.Take('}')) return false;
                occupied[x, y] = o == 1;
                colorIds[x, y] = (byte)c;
            }
            if (!t.Take(']')) return false;
        }
        return t.Take(']') && t.AtEnd;
    }

    // Reads the written form of the saves over a string's characters.
    ref struct Cursor(string text)
    {
        readonly ReadOnlySpan<char> _text = text;
        int _at;

        public readonly bool AtEnd => _at == _text.Length;

        public bool Take(char c)
        {
            if (_at >= _text.Length || _text[_at] != c) return false;
            _at++;
            return true;
        }

        public bool Take(string s)
        {
            if (!_text[_at..].StartsWith(s, StringComparison.Ordinal)) return false;
            _at += s.Length;
            return true;
        }

        // A JSON integer from 0 to 999 without a leading zero, as the writer writes a byte.
        public bool Number(out int value)
        {
            value = 0;
            var start = _at;
            while (_at < _text.Length && _text[_at] is >= '0' and <= '9' && _at - start < 3) value = value * 10 + (_text[_at++] - '0');
            var n = _at - start;
            return n > 0 && !(n > 1 && _text[start] == '0') && !(_at < _text.Length && _text[_at] is >= '0' and <= '9');
        }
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
        var text = Text();
        WriteTray(text, figures);
        return text.ToString();
    }

    /// <summary>Whether <paramref name="saved"/> is the text <see cref="SerializeTray"/> writes for these figures, made into no string.</summary>
    public static bool IsTrayText(string saved, IReadOnlyList<(byte[,] Matrix, byte ColorId)> figures)
    {
        var text = Text();
        WriteTray(text, figures);
        return text.Equals(saved.AsSpan());
    }

    static void WriteTray(System.Text.StringBuilder text, IReadOnlyList<(byte[,] Matrix, byte ColorId)> figures)
    {
        text.Append('[');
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
        text.Append(']');
    }

    /// <summary>
    /// Reads a saved tray; empty text is no tray (an empty list). False, with the reason, for a text that is
    /// not a tray of figures of at most 5 × 5 cells of 0 and 1 with at least one filled.
    /// </summary>
    public static bool TryParseTray(string text, out List<(byte[,] Matrix, byte ColorId)> figures, out string problem)
    {
        figures = [];
        return TryParseTray(text, figures, out problem);
    }

    /// <summary>
    /// <see cref="TryParseTray(string, out List{ValueTuple{byte[,], byte}}, out string)"/> into the caller's list.
    /// Text as the tray writes it is read straight off its characters, and a shape of the catalogue comes back
    /// as the catalogue's own matrix (matrices are never changed), so reading a saved tray of catalogue
    /// figures allocates nothing; any other text goes through the JSON reader as it always did.
    /// </summary>
    public static bool TryParseTray(string text, List<(byte[,] Matrix, byte ColorId)> figures, out string problem)
    {
        figures.Clear();
        problem = "";
        if (string.IsNullOrEmpty(text) || ReadWrittenTray(text, figures)) return true;
        figures.Clear();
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

    // The text exactly as WriteTray writes it, every figure 1 to 5 rows of 1 to 5 cells of 0 or 1, one filled.
    static bool ReadWrittenTray(string text, List<(byte[,] Matrix, byte ColorId)> figures)
    {
        Span<byte> cells = stackalloc byte[25];
        var t = new Cursor(text);
        if (!t.Take('[')) return false;
        if (t.Take(']')) return t.AtEnd;
        do
        {
            if (!t.Take("{\"figure\":[")) return false;
            int rows = 0, columns = 0;
            var filled = false;
            do
            {
                if (rows == 5 || !t.Take('[')) return false;
                var n = 0;
                do
                {
                    if (n == 5 || !t.Number(out var v) || v > 1) return false;
                    cells[rows * 5 + n++] = (byte)v;
                    filled |= v == 1;
                } while (t.Take(','));
                if (!t.Take(']') || rows > 0 && n != columns) return false;
                columns = n;
                rows++;
            } while (t.Take(','));
            if (!filled || !t.Take("],\"colorId\":") || !t.Number(out var colorId) || colorId > 255 || !t.Take('}')) return false;
            figures.Add((Shape(cells, rows, columns), (byte)colorId));
        } while (t.Take(','));
        return t.Take(']') && t.AtEnd;
    }

    // The catalogue's matrix when the shape is one of its figures, else a new one.
    static byte[,] Shape(ReadOnlySpan<byte> cells, int rows, int columns)
    {
        var all = FigureHelper.AllFigures;
        for (var k = 0; k < all.Count; k++)
            if (Same(all[k].GetMatrix, cells, rows, columns)) return all[k].GetMatrix;
        var m = new byte[rows, columns];
        for (var i = 0; i < rows; i++)
            for (var j = 0; j < columns; j++) m[i, j] = cells[i * 5 + j];
        return m;
    }

    static bool Same(byte[,] m, ReadOnlySpan<byte> cells, int rows, int columns)
    {
        if (m.GetLength(0) != rows || m.GetLength(1) != columns) return false;
        for (var i = 0; i < rows; i++)
            for (var j = 0; j < columns; j++)
                if (m[i, j] != cells[i * 5 + j]) return false;
        return true;
    }
}

[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(GridItemData[][]))]
[JsonSerializable(typeof(FigureData[]))]
[JsonSerializable(typeof(List<ComplexityFigure>))]
internal sealed partial class BlockJson : JsonSerializerContext;
