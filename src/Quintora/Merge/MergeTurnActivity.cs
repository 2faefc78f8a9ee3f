using Quintora.Screens.PopUps;

namespace Quintora.Merge;

/// <summary>
/// The merge board as the advertising break sees it: no figure is ever dragged, and a turn in progress
/// (its tiles folding, falling and dropping in) is the board being busy.
/// </summary>
public sealed class MergeTurnActivity(Board board) : IFiguresActivity
{
    public bool IsDragging => false;
    public bool IsDestroing => !board.IsDestroyed && board.UILock;
}
