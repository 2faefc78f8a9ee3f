namespace Quintora.Screens.PopUps;

/// <summary>
/// What the advertising break asks the board before it interrupts: whether a figure is being dragged or
/// cells are being cleared. The block board's tray answers it; the merge board has no tray, and only a
/// turn in progress keeps it busy.
/// </summary>
public interface IFiguresActivity
{
    bool IsDragging { get; }
    bool IsDestroing { get; }
}
