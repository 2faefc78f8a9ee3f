using System.Numerics;

namespace Quintora.Engine.Layout;

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

public enum GridConstraint
{
    /// <summary>As many cells per line as fit in the group.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>
/// Lays its children out in cells of <see cref="CellSize"/> (every child takes the cell's size).
/// Cells fill from <see cref="StartCorner"/>, along <see cref="StartAxis"/> first: horizontal fills a
/// row, then the next row away from the corner. The block of cells in use sits where
/// <see cref="LayoutGroup.ChildAlignment"/> says.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    Vector2 _cellSize = new(100, 100);
    Vector2 _spacing;
    GridCorner _startCorner;
    LayoutAxis _startAxis;
    GridConstraint _constraint;
    int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set => SetLayoutValue(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => SetLayoutValue(ref _spacing, value); }
    public GridCorner StartCorner { get => _startCorner; set => SetLayoutValue(ref _startCorner, value); }
    public LayoutAxis StartAxis { get => _startAxis; set => SetLayoutValue(ref _startAxis, value); }
    public GridConstraint Constraint { get => _constraint; set => SetLayoutValue(ref _constraint, value); }

    /// <summary>The columns (or rows) of a fixed constraint; at least 1.</summary>
    public int ConstraintCount { get => _constraintCount; set => SetLayoutValue(ref _constraintCount, value); }

    private protected override void Arrange()
    {
        CollectItems();
        var count = _items.Count;
        if (count == 0) return;

        var size = Owner.Size;
        var room = new Vector2(size.X - Padding.Horizontal, size.Y - Padding.Vertical);
        var (columns, rows) = Lines(count, room);
        var byRows = StartAxis == LayoutAxis.Horizontal;
        var perLine = byRows ? columns : rows;
        var usedColumns = byRows ? Math.Min(columns, count) : CeilDiv(count, rows);
        var usedRows = byRows ? CeilDiv(count, columns) : Math.Min(rows, count);

        var cell = CellSize;
        var step = cell + Spacing;
        var block = new Vector2(usedColumns * step.X - Spacing.X, usedRows * step.Y - Spacing.Y);
        var left = Padding.Left + (room.X - block.X) * ChildAlignment.Fraction(0);
        var top = Padding.Top + (room.Y - block.Y) * ChildAlignment.Fraction(1);
        var fromRight = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var fromBottom = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;

        for (var i = 0; i < count; i++)
        {
            int inLine = i % perLine, line = i / perLine;
            var column = byRows ? inLine : line;
            var row = byRows ? line : inLine;
            if (fromRight) column = usedColumns - 1 - column;
            if (fromBottom) row = usedRows - 1 - row;
            Place(_items[i], left + column * step.X, top + row * step.Y, cell.X, cell.Y);
        }
    }

    (int Columns, int Rows) Lines(int count, Vector2 room)
    {
        var fixedCount = Math.Max(1, ConstraintCount);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: return (fixedCount, CeilDiv(count, fixedCount));
            case GridConstraint.FixedRowCount: return (CeilDiv(count, fixedCount), fixedCount);
        }
        if (StartAxis == LayoutAxis.Horizontal)
        {
            var columns = Fit(room.X, CellSize.X, Spacing.X, count);
            return (columns, CeilDiv(count, columns));
        }
        var rows = Fit(room.Y, CellSize.Y, Spacing.Y, count);
        return (CeilDiv(count, rows), rows);
    }

    /// <summary>How many cells fit in <paramref name="room"/>; always at least one.</summary>
    static int Fit(float room, float cell, float spacing, int count)
    {
        var step = cell + spacing;
        if (step <= 0) return Math.Max(1, count);
        return Math.Max(1, (int)MathF.Floor((room + spacing) / step + 0.001f));
    }

    static int CeilDiv(int a, int b) => (a + b - 1) / b;

    private protected override float ContentSize(int axis, bool preferred)
    {
        CollectItems();
        var count = _items.Count;
        var fixedCount = Math.Max(1, ConstraintCount);
        int lines;
        if (axis == 0)
        {
            lines = Constraint switch
            {
                GridConstraint.FixedColumnCount => fixedCount,
                GridConstraint.FixedRowCount => CeilDiv(count, fixedCount),
                // A flexible grid would like to be square, and can be a single column.
                _ => preferred ? (int)MathF.Ceiling(MathF.Sqrt(count)) : Math.Min(1, count),
            };
        }
        else
        {
            lines = Constraint switch
            {
                GridConstraint.FixedColumnCount => CeilDiv(count, fixedCount),
                GridConstraint.FixedRowCount => fixedCount,
                // Rows follow from the columns that fit in the width the group has now.
                _ => count == 0 ? 0 : CeilDiv(count, Fit(Owner.Size.X - Padding.Horizontal, CellSize.X, Spacing.X, count)),
            };
        }
        var cell = axis == 0 ? CellSize.X : CellSize.Y;
        var spacing = axis == 0 ? Spacing.X : Spacing.Y;
        return Padding.Total(axis) + (lines == 0 ? 0 : lines * cell + (lines - 1) * spacing);
    }
}
