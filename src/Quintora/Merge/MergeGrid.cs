namespace Quintora.Merge;

/// <summary>What the merge rules need of a tile.</summary>
public interface IMergeTile<TTile> where TTile : class, IMergeTile<TTile>
{
    ColorType ColorType { get; }
    /// <summary>(row from the top, column from the left) of the cell holding the tile.</summary>
    (int x, int y) Index { get; set; }
    /// <summary>The tile from which the group search reached this one.</summary>
    TTile? Root { get; set; }
    /// <summary>Vanishing: gravity leaves it where it is.</summary>
    bool isDestroy { get; }
}

/// <summary>
/// The merge board's rules over a grid of cells that hold at most one tile each: the merge group,
/// gravity and the search for a move. Row 0 is the top row; "down" is a larger row. Knows nothing of drawing.
/// </summary>
public sealed class MergeGrid<TTile> where TTile : class, IMergeTile<TTile>
{
    readonly TTile?[,] _cells;

    public MergeGrid(int rows, int columns)
    {
        if (rows < 1 || columns < 1) throw new ArgumentOutOfRangeException(nameof(rows), "a board has at least one cell");
        _cells = new TTile?[rows, columns];
    }

    public int Rows => _cells.GetLength(0);
    public int Columns => _cells.GetLength(1);

    public bool Contains(int row, int column) => row >= 0 && column >= 0 && row < Rows && column < Columns;

    public TTile? this[int row, int column]
    {
        get => _cells[row, column];
        set => _cells[row, column] = value;
    }

    public TTile? this[(int x, int y) index]
    {
        get => _cells[index.x, index.y];
        set => _cells[index.x, index.y] = value;
    }

    /// <summary>The tile at row <paramref name="x"/>, column <paramref name="y"/>; null off the board or in an empty cell.</summary>
    public TTile? GetItem(int x, int y) => Contains(x, y) ? _cells[x, y] : null;

    /// <summary>Empties every cell.</summary>
    public void Clear() => Array.Clear(_cells);

    /// <summary>
    /// The merge group of <paramref name="tile"/> into <paramref name="group"/>: the tile first, then the
    /// orthogonally connected tiles of its colour type in depth-first discovery order, each with its Root set.
    /// </summary>
    public void FindMerges(TTile tile, List<TTile> group)
    {
        group.Clear();
        FindPathMerges(group, tile, null);
    }

    /// <summary>The search behind <see cref="FindMerges"/>: neighbours left, right, up, down, in that order.</summary>
    public void FindPathMerges(List<TTile> list, TTile root, TTile? preview)
    {
        // By reference, as Contains would for a tile, without the default comparer its first use makes.
        foreach (var found in list)
            if (ReferenceEquals(found, root)) return;
        root.Root = preview;
        list.Add(root);
        var (row, column) = root.Index;
        Visit(list, root, row, column - 1);
        Visit(list, root, row, column + 1);
        Visit(list, root, row - 1, column);
        Visit(list, root, row + 1, column);
    }

    void Visit(List<TTile> list, TTile root, int row, int column)
    {
        var neighbour = GetItem(row, column);
        if (neighbour is not null && neighbour.ColorType == root.ColorType) FindPathMerges(list, neighbour, root);
    }

    /// <summary>The lowest empty cell straight below <paramref name="index"/> before the first occupied one; null when the cell below is taken or there is none.</summary>
    public (int x, int y)? GetFarDown((int x, int y) index)
    {
        (int x, int y)? found = null;
        for (var row = index.x + 1; row < Rows && _cells[row, index.y] is null; row++) found = (row, index.y);
        return found;
    }

    /// <summary>
    /// Gravity: bottom row first, each row left to right, every tile that is not vanishing drops as far as it
    /// can, so each lands on a settled column in one pass. <paramref name="moved"/> hears of every move after it is made.
    /// </summary>
    public void MoveDown(Action<TTile, (int x, int y)>? moved = null)
    {
        for (var row = Rows - 1; row >= 0; row--)
        {
            for (var column = 0; column < Columns; column++)
            {
                var tile = _cells[row, column];
                if (tile is null || tile.isDestroy) continue;
                if (GetFarDown((row, column)) is not { } to) continue;
                ChangePosition((row, column), to);
                moved?.Invoke(tile, to);
            }
        }
    }

    /// <summary>Moves the tile of cell <paramref name="from"/> into cell <paramref name="to"/> and gives it that index.</summary>
    public void ChangePosition((int x, int y) from, (int x, int y) to)
    {
        var tile = this[from];
        this[from] = null;
        this[to] = tile;
        if (tile is not null) tile.Index = to;
    }

    /// <summary>
    /// Looks for a move: rows <paramref name="startRow"/> to the last, then the rows above it going up, each
    /// left to right. The first merge group of two or more tiles ends the search and is left in
    /// <paramref name="group"/>. An empty cell is no group. The verdict is the same for any start row.
    /// </summary>
    public bool TryFindMove(int startRow, List<TTile> group)
    {
        startRow = Math.Clamp(startRow, 0, Rows - 1);
        for (var row = startRow; row < Rows; row++)
            if (TryRow(row, group)) return true;
        for (var row = startRow - 1; row >= 0; row--)
            if (TryRow(row, group)) return true;
        group.Clear();
        return false;
    }

    bool TryRow(int row, List<TTile> group)
    {
        for (var column = 0; column < Columns; column++)
        {
            if (_cells[row, column] is not { } tile) continue;
            FindMerges(tile, group);
            if (group.Count >= 2) return true;
        }
        return false;
    }

    /// <summary>Whether every cell holds a tile.</summary>
    public bool IsFull
    {
        get
        {
            foreach (var tile in _cells)
                if (tile is null) return false;
            return true;
        }
    }
}
