namespace Quintora.Block;

/// <summary>
/// A figure: its cell matrix (x outer, y from the bottom), the shape cut to its bounding box and its
/// distinct quarter turns. The matrix is held, not copied, and never changes, so the caches never go stale.
/// </summary>
public sealed class GameFigure(byte[,] matrix, int complexity)
{
    readonly byte[,] _matrix = matrix;
    byte[,]? _trimMatrix;
    byte[][,]? _turns;
    GameFigure[]? allRotates;

    /// <summary>Difficulty class 0..3.</summary>
    public int Complexity { get; set; } = complexity;

    /// <summary>The shape cut to its bounding box; 0 × 0 when nothing is filled.</summary>
    public byte[,] GetMatrix => _trimMatrix ??= Trim(_matrix);

    /// <summary>The trimmed shape after <paramref name="quarters"/> counter-clockwise quarter turns (any count, taken mod 4), made once.</summary>
    public byte[,] Turned(int quarters)
    {
        var turns = _turns ??= MakeTurns();
        return turns[quarters & 3];
    }

    byte[][,] MakeTurns()
    {
        var turns = new byte[4][,];
        turns[0] = GetMatrix;
        for (var i = 1; i < 4; i++) turns[i] = turns[i - 1].RotateMatrixCounterClockwise();
        return turns;
    }

    /// <summary>Makes the turns and the distinct turns ahead of play, so a tray that uses the figure allocates nothing for them.</summary>
    public GameFigure Prepare()
    {
        Turned(0);
        foreach (var r in GetAllRotates()) r.Turned(0);
        return this;
    }

    /// <summary>One figure per distinct turn of the trimmed shape, the unturned one first.</summary>
    public GameFigure[] GetAllRotates()
    {
        if (allRotates is { Length: > 0 }) return allRotates;
        var turns = new List<byte[,]>();
        var r = GetMatrix;
        while (true)
        {
            turns.Add(r);
            r = r.RotateMatrixCounterClockwise();
            var seen = false;
            foreach (var t in turns)
                if (t.Compare(r)) { seen = true; break; }
            if (seen) break;
        }
        var result = new GameFigure[turns.Count];
        for (var i = 0; i < result.Length; i++) result[i] = new GameFigure(turns[i], Complexity);
        return allRotates = result;
    }

    static byte[,] Trim(byte[,] matrix)
    {
        var min = matrix.GetMinPoint(false);
        var max = matrix.GetMaxPoint(false);
        if (max.x - min.x < 0 || max.y - min.y < 0) return new byte[0, 0];
        var result = new byte[max.x - min.x + 1, max.y - min.y + 1];
        for (var i = min.x; i <= max.x; i++)
            for (var j = min.y; j <= max.y; j++)
                result[i - min.x, j - min.y] = matrix[i, j];
        return result;
    }

    /// <summary>Number of cells equal to 1.</summary>
    public static int CellCount(byte[,] matrix)
    {
        var count = 0;
        foreach (var b in matrix) if (b == 1) count++;
        return count;
    }
}
