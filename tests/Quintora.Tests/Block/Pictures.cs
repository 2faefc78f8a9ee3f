using Quintora.Block;

namespace Quintora.Tests.Block;

/// <summary>Figures and grids as `#`/`.` pictures, top row first, as the player sees them.</summary>
static class Pictures
{
    /// <summary>"#. / ##" → the matrix, x outer and y from the bottom.</summary>
    public static byte[,] Figure(string picture)
    {
        var rows = picture.Split('/', StringSplitOptions.TrimEntries);
        var m = new byte[rows[0].Length, rows.Length];
        for (var r = 0; r < rows.Length; r++)
            for (var i = 0; i < rows[r].Length; i++)
                m[i, rows.Length - 1 - r] = rows[r][i] == '#' ? (byte)1 : (byte)0;
        return m;
    }

    public static string Picture(byte[,] m)
    {
        var (w, h) = m.GetSize();
        var rows = new List<string>();
        for (var j = h - 1; j >= 0; j--)
        {
            var row = "";
            for (var i = 0; i < w; i++) row += m[i, j] != 0 ? '#' : '.';
            rows.Add(row);
        }
        return string.Join(" / ", rows);
    }

    /// <summary>Nine rows of nine, top row (y = 8) first; '#' occupied.</summary>
    public static BlockGrid Grid(params string[] rows)
    {
        var grid = new BlockGrid();
        for (var r = 0; r < BlockGrid.Size; r++)
            for (var x = 0; x < BlockGrid.Size; x++)
                grid.SetFree(x, BlockGrid.Size - 1 - r, rows[r][x] != '#');
        return grid;
    }

    public static string[] Rows(BlockGrid grid)
    {
        var rows = new string[BlockGrid.Size];
        for (var r = 0; r < BlockGrid.Size; r++)
        {
            var row = "";
            for (var x = 0; x < BlockGrid.Size; x++) row += grid.IsFree(x, BlockGrid.Size - 1 - r) ? '.' : '#';
            rows[r] = row;
        }
        return rows;
    }

    public static readonly string[] Empty = [.. Enumerable.Repeat(".........", 9)];
    public static readonly string[] Full = [.. Enumerable.Repeat("#########", 9)];
}

/// <summary>A random source that answers from a script (then repeats its last answer), clamped to the range asked.</summary>
sealed class ScriptedRandom(params int[] answers) : Quintora.Engine.Timing.IRandom
{
    int _next;
    public List<(int Min, int Max)> Asked { get; } = [];

    public int Range(int minInclusive, int maxExclusive)
    {
        Asked.Add((minInclusive, maxExclusive));
        var v = answers.Length == 0 ? minInclusive : answers[Math.Min(_next++, answers.Length - 1)];
        return Math.Clamp(v, minInclusive, Math.Max(minInclusive, maxExclusive - 1));
    }

    public float Range(float minInclusive, float maxInclusive) => minInclusive;
    public float Value => 0;
}
