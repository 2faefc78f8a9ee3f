namespace Quintora.Block;

/// <summary>
/// The block board's rules over a 9 × 9 grid in nine 3 × 3 squares, x from the left and y from the bottom
/// (the figure matrices' axes): fit tests, the completed rows, columns and squares, and the move's score.
/// A cell under the drop preview (<see cref="IsMaybe"/>) counts as filled for the line tests. Knows nothing
/// of drawing; nothing here allocates after construction.
/// </summary>
public sealed class BlockGrid
{
    public const int Size = 9;

    readonly bool[,] _free = new bool[Size, Size];
    readonly bool[,] _maybe = new bool[Size, Size];
    readonly byte[,] _colorId = new byte[Size, Size];
    readonly bool[,] _taken = new bool[Size, Size];
    readonly bool[,] _occupied = new bool[Size, Size];

    public BlockGrid() => Clear();

    public bool IsFree(int x, int y) => _free[x, y];
    public void SetFree(int x, int y, bool free) => _free[x, y] = free;
    public bool IsMaybe(int x, int y) => _maybe[x, y];
    public void SetMaybe(int x, int y, bool maybe) => _maybe[x, y] = maybe;
    public byte ColorId(int x, int y) => _colorId[x, y];
    public void SetColorId(int x, int y, byte colorId) => _colorId[x, y] = colorId;

    public static bool Contains(int x, int y) => x >= 0 && y >= 0 && x < Size && y < Size;

    /// <summary>Square s = x div 3 + 3 × (y div 3): 0 lower left, 8 upper right.</summary>
    public static int SquareOf(int x, int y) => x / 3 + 3 * (y / 3);

    /// <summary>Squares 1, 3, 5 and 7 take the second background shade, so the squares alternate.</summary>
    public static byte GridType(int x, int y) => (byte)(SquareOf(x, y) % 2);

    /// <summary>Every cell free, no preview, colour 0.</summary>
    public void Clear()
    {
        for (var x = 0; x < Size; x++)
            for (var y = 0; y < Size; y++)
                (_free[x, y], _maybe[x, y], _colorId[x, y]) = (true, false, 0);
    }

    public int FreeCount()
    {
        var n = 0;
        foreach (var f in _free) if (f) n++;
        return n;
    }

    // ---- fit tests ----

    /// <summary>
    /// Whether <paramref name="matrix"/> placed at grid offset (px, py) is blocked: some cell equal to 1 falls
    /// outside the grid or on an occupied cell. With a selection, every free cell it covers takes
    /// <paramref name="colorId"/> and is kept, even when the answer is blocked.
    /// </summary>
    public bool CheckGridItems(int px, int py, byte[,] matrix, byte colorId, Selection? selection)
    {
        var (w, h) = matrix.GetSize();
        if (px < -w || py < -h || px > Size || py > Size) return true;
        var blocked = false;
        for (var i = 0; i < w; i++)
            for (var j = 0; j < h; j++)
            {
                if (matrix[i, j] != 1) continue;
                var (x, y) = (px + i, py + j);
                if (!Contains(x, y) || !_free[x, y])
                {
                    blocked = true;
                    continue;
                }
                if (selection is null) continue;
                _colorId[x, y] = colorId;
                selection.Add(i, j, x, y);
            }
        return blocked;
    }

    /// <summary>Some filled cell of <paramref name="matrix"/> at offset (px, py) lies on the grid.</summary>
    public static bool Touches(int px, int py, byte[,] matrix)
    {
        var (w, h) = matrix.GetSize();
        for (var i = 0; i < w; i++)
            for (var j = 0; j < h; j++)
                if (matrix[i, j] == 1 && Contains(px + i, py + j)) return true;
        return false;
    }

    /// <summary>
    /// Some turn fits somewhere: each turn's filled cells as a bit mask (bit x + 9y) tried at every offset that
    /// keeps them on the grid against the mask of the taken cells. The tray is judged after every move, so
    /// this runs a few times a move over every turn of every tray figure.
    /// </summary>
    public bool checkGameFigure(GameFigure[] rotations) => Fits(rotations, TakenMask());

    /// <summary>The figures of <paramref name="figures"/>, in order, of which some turn fits, into <paramref name="fits"/>.</summary>
    public void CheckGameFigure(IReadOnlyList<GameFigure> figures, List<GameFigure> fits)
    {
        fits.Clear();
        var taken = TakenMask();
        for (var i = 0; i < figures.Count; i++)
            if (Fits(figures[i].GetAllRotates(), taken)) fits.Add(figures[i]);
    }

    UInt128 TakenMask()
    {
        UInt128 taken = 0;
        for (var x = 0; x < Size; x++)
            for (var y = 0; y < Size; y++)
                if (!_free[x, y]) taken |= UInt128.One << (x + Size * y);
        return taken;
    }

    static bool Fits(GameFigure[] rotations, UInt128 taken)
    {
        foreach (var rotation in rotations)
        {
            var matrix = rotation.GetMatrix;
            var (w, h) = matrix.GetSize();
            int minX = w, minY = h, maxX = -1, maxY = -1;
            for (var i = 0; i < w; i++)
                for (var j = 0; j < h; j++)
                    if (matrix[i, j] == 1) (minX, minY, maxX, maxY) = (Math.Min(minX, i), Math.Min(minY, j), Math.Max(maxX, i), Math.Max(maxY, j));
            // No filled cell: it goes wherever a cell is free.
            if (maxX < 0)
            {
                if (taken != AllCells) return true;
                continue;
            }
            UInt128 shape = 0;
            for (var i = minX; i <= maxX; i++)
                for (var j = minY; j <= maxY; j++)
                    if (matrix[i, j] == 1) shape |= UInt128.One << (i - minX + Size * (j - minY));
            for (var x = 0; x < Size - (maxX - minX); x++)
                for (var y = 0; y < Size - (maxY - minY); y++)
                    if ((shape << (x + Size * y) & taken) == 0) return true;
        }
        return false;
    }

    static readonly UInt128 AllCells = (UInt128.One << (Size * Size)) - 1;

    /// <summary>
    /// Places <paramref name="matrix"/> at (px, py) when it fits: its cells become occupied in
    /// <paramref name="colorId"/> and their positions are listed (x outer, y inner). The selection is left empty.
    /// </summary>
    public bool PlaceFigure(int px, int py, byte[,] matrix, byte colorId, Selection selection, List<(int x, int y)> placed)
    {
        placed.Clear();
        selection.Clear();
        var blocked = CheckGridItems(px, py, matrix, colorId, selection);
        if (!blocked)
        {
            var (w, h) = matrix.GetSize();
            for (var i = 0; i < w; i++)
                for (var j = 0; j < h; j++)
                {
                    if (!selection.TryGet(i, j, out var cell)) continue;
                    _free[cell.x, cell.y] = false;
                    _maybe[cell.x, cell.y] = false;
                    placed.Add(cell);
                }
        }
        selection.Clear();
        return !blocked;
    }

    // ---- completed lines ----

    bool Filled(int x, int y) => !_free[x, y] || _maybe[x, y];

    public bool CheckColumn(int x)
    {
        for (var y = 0; y < Size; y++) if (!Filled(x, y)) return false;
        return true;
    }

    public bool CheckRow(int y)
    {
        for (var x = 0; x < Size; x++) if (!Filled(x, y)) return false;
        return true;
    }

    /// <summary>The square holding (x, y) is full.</summary>
    public bool CheckSquare(int x, int y)
    {
        var (x0, y0) = (x / 3 * 3, y / 3 * 3);
        for (var i = x0; i < x0 + 3; i++)
            for (var j = y0; j < y0 + 3; j++)
                if (!Filled(i, j)) return false;
        return true;
    }

    /// <summary>
    /// For each position in order: its full column, then its full row, then its full square, each as a group of
    /// the cells no earlier group took. Empty groups do not count, so a line already covered adds nothing.
    /// </summary>
    public void GetRemovePoints(IReadOnlyList<(int x, int y)> positions, RemoveGroups groups)
    {
        groups.Clear();
        Array.Clear(_taken);
        for (var p = 0; p < positions.Count; p++)
        {
            var (px, py) = positions[p];
            if (CheckColumn(px))
            {
                var start = groups.Cells.Count;
                for (var y = 0; y < Size; y++) Take(groups, px, y);
                Close(groups, start);
            }
            if (CheckRow(py))
            {
                var start = groups.Cells.Count;
                for (var x = 0; x < Size; x++) Take(groups, x, py);
                Close(groups, start);
            }
            if (CheckSquare(px, py))
            {
                var start = groups.Cells.Count;
                var (x0, y0) = (px / 3 * 3, py / 3 * 3);
                for (var x = x0; x < x0 + 3; x++)
                    for (var y = y0; y < y0 + 3; y++) Take(groups, x, y);
                Close(groups, start);
            }
        }
    }

    void Take(RemoveGroups groups, int x, int y)
    {
        if (_taken[x, y]) return;
        _taken[x, y] = true;
        groups.Cells.Add((x, y));
    }

    static void Close(RemoveGroups groups, int start)
    {
        var length = groups.Cells.Count - start;
        if (length > 0) groups.Lengths.Add(length);
    }

    /// <summary>What a move that completed <paramref name="groups"/> adds on top of its placed cells: combo × cleared.</summary>
    public static int ComboScore(RemoveGroups groups) => groups.Count * groups.Cells.Count;

    // ---- squares ----

    /// <summary>Occupied cells in square <paramref name="s"/>.</summary>
    public int CheckFullSquare(int s)
    {
        var (x0, y0) = (s % 3 * 3, s / 3 * 3);
        var n = 0;
        for (var x = x0; x < x0 + 3; x++)
            for (var y = y0; y < y0 + 3; y++)
                if (!_free[x, y]) n++;
        return n;
    }

    /// <summary>The square with the most occupied cells; ties go to the lowest number.</summary>
    public int FullestSquare()
    {
        var best = 0;
        for (var s = 1; s < Size; s++) if (CheckFullSquare(s) > CheckFullSquare(best)) best = s;
        return best;
    }

    /// <summary>The square with the fewest occupied cells; ties go to the lowest number.</summary>
    public int EmptiestSquare()
    {
        var best = 0;
        for (var s = 1; s < Size; s++) if (CheckFullSquare(s) < CheckFullSquare(best)) best = s;
        return best;
    }

    /// <summary>The occupied cells of square <paramref name="s"/>, x outer and y inner.</summary>
    public void SquareCells(int s, List<(int x, int y)> cells)
    {
        cells.Clear();
        var (x0, y0) = (s % 3 * 3, s / 3 * 3);
        for (var x = x0; x < x0 + 3; x++)
            for (var y = y0; y < y0 + 3; y++)
                if (!_free[x, y]) cells.Add((x, y));
    }

    // ---- saving ----

    public string GetGridData() => BlockSaves.SerializeGrid(Occupied(), _colorId);

    /// <summary>Whether <paramref name="text"/> is this board's saved-grid text, compared without making one.</summary>
    public bool IsGridData(string text) => BlockSaves.IsGridText(text, Occupied(), _colorId);

    bool[,] Occupied()
    {
        var occupied = _occupied;
        for (var x = 0; x < Size; x++)
            for (var y = 0; y < Size; y++) occupied[x, y] = !_free[x, y];
        return occupied;
    }

    readonly byte[,] _readColors = new byte[Size, Size];

    /// <summary>Takes the saved grid's cells; false (an empty board) for a text that is not this board's save.</summary>
    public bool LoadGridData(string text, out string problem)
    {
        var occupied = _occupied;
        var colorIds = _readColors;
        var ok = BlockSaves.TryParseGrid(text, occupied, colorIds, out problem);
        for (var x = 0; x < Size; x++)
            for (var y = 0; y < Size; y++)
                (_free[x, y], _maybe[x, y], _colorId[x, y]) = (!occupied[x, y], false, colorIds[x, y]);
        return ok;
    }
}
