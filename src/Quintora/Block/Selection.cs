namespace Quintora.Block;

/// <summary>
/// The free grid cells under a figure being tested, keyed by the figure's own matrix position (i, j).
/// Fixed capacity (a figure has at most 5 × 5 cells), so the preview on every pointer move allocates nothing.
/// </summary>
public sealed class Selection
{
    public const int Capacity = 25;
    readonly (int i, int j, int x, int y)[] _entries = new (int, int, int, int)[Capacity];

    public int Count { get; private set; }

    public (int i, int j, int x, int y) this[int index] => _entries[index];

    public void Clear() => Count = 0;

    public void Add(int i, int j, int x, int y)
    {
        if (Count < Capacity) _entries[Count++] = (i, j, x, y);
    }

    /// <summary>The grid cell kept under matrix position (i, j), if any.</summary>
    public bool TryGet(int i, int j, out (int x, int y) cell)
    {
        for (var k = 0; k < Count; k++)
            if (_entries[k].i == i && _entries[k].j == j)
            {
                cell = (_entries[k].x, _entries[k].y);
                return true;
            }
        cell = default;
        return false;
    }
}

/// <summary>
/// The rows, columns and squares a move completes: every group's cells in one flat list, in order, and
/// each group's length. Reused from move to move.
/// </summary>
public sealed class RemoveGroups
{
    public List<(int x, int y)> Cells { get; } = new(81);
    public List<int> Lengths { get; } = new(27);

    /// <summary>The number of groups: the move's combo.</summary>
    public int Count => Lengths.Count;

    public void Clear()
    {
        Cells.Clear();
        Lengths.Clear();
    }
}
