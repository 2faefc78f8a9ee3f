using Quintora.Engine.Scene;
using Quintora.Engine.Widgets;

namespace Quintora.Merge;

/// <summary>A fixed slot of the merge board: its position, the tile it holds and its background.</summary>
public sealed class BoardItem : Component
{
    Board? _board;

    /// <summary>(row, column), set once when the grid is built.</summary>
    public (int x, int y) Index { get; private set; }

    /// <summary>The cell's background, shown at first and hidden whenever the board deals again.</summary>
    public Image? Back { get; set; }

    /// <summary>The tile in the cell, or null.</summary>
    public Item? Item
    {
        get => _board?.Grid?[Index];
        set
        {
            if (_board?.Grid is { } grid) grid[Index] = value;
        }
    }

    internal void Place(Board board, (int x, int y) index)
    {
        _board = board;
        Index = index;
    }
}
