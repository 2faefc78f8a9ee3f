namespace Quintora.Block;

/// <summary>
/// A cell of the tutorial's board. Only a target cell (<see cref="IsBusy"/> false) takes a figure; it keeps
/// its landing shadow while a figure is dragged about. Its removal plays only while the tutorial runs.
/// </summary>
public sealed class TutorialGameGridItem : GameGridItemScript
{
    /// <summary>Not a target cell: no figure goes onto it.</summary>
    public bool IsBusy { get; set; } = true;

    public TutorialController? _tutorialController { get; set; }

    public override void ClearHint()
    {
        if (IsBusy) base.ClearHint();
        else SetMark(false);
    }

    public override void Delete()
    {
        if (_tutorialController is { IsActive: true }) base.Delete();
    }
}
