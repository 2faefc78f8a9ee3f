using System.Numerics;
using Quintora.Core;
using Quintora.Engine.Input;
using Quintora.Screens;

namespace Quintora.Block;

/// <summary>
/// The tutorial's tray figure. On level 1 the lying three must be turned upright before it can be taken:
/// until then it cannot be held, long-pressed or dragged, and each tap turns it and moves the hand on. Taps
/// on the other levels do not turn. A drop off the targets, or a figure let go, brings the hand back 2 s later.
/// </summary>
public sealed class TutorialFigure : FigureScript
{
    public const float HandAgainSeconds = 2f;

    readonly Action _showHand;

    public TutorialFigure(ThemesManager themes, LifecycleManager lifecycle) : base(themes, lifecycle) => _showHand = ShowHand;

    public TutorialController? _tutorialController { get; set; }
    public TutorialFiguresController? _tutorialFiguresController { get; set; }

    /// <summary>The figure may not be picked up or dragged.</summary>
    public bool _blockDrag { get; private set; }

    int Level => _tutorialFiguresController?._currentLevel ?? 0;

    /// <summary>Standing upright: a quarter or three quarters turned from the lying start.</summary>
    public bool IsUpright => CurrentAngle is -90 or -270;

    /// <summary>Set up once the tray has made it.</summary>
    public void OnMade()
    {
        _blockDrag = Level == 1;
    }

    /// <summary>Drawn cell <paramref name="index"/> of the figure, in canvas units.</summary>
    public Vector2 GetFigurePart(int index) => Images[index].Owner.Position;

    /// <summary>Level 1's hand: a drag to the gap once upright, else a tap to turn.</summary>
    public void ShowHand()
    {
        if (_tutorialController is not { } tutorial) return;
        tutorial.CancelHandCalls();
        tutorial.StopHandTweens();
        var slot = Owner.Position;
        if (IsUpright)
        {
            tutorial.SetMessage(0);
            tutorial.MoveHand(slot, _gameGrid!.CellPosition(4, 4));
            _blockDrag = false;
        }
        else
        {
            tutorial.SetMessage(1);
            tutorial.ShowTap(slot);
            _blockDrag = true;
        }
    }

    GameGridScript? _gameGrid => _tutorialFiguresController?._gameGrid;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (Level == 1 && !IsUpright) OnPointerUp(e);
    }

    public override void ChooseFigure()
    {
        if (_blockDrag) return;
        StopHand();
        base.ChooseFigure();
    }

    public override void OnPointerClick(PointerEventData e)
    {
        if (IsDraggable || IsLongPressed) return;
        CancelPress();
        if (Level == 1) Turn();
    }

    /// <summary>A turn only on level 1, and the hand follows it; a turn that lays it down again lets go of it.</summary>
    public override void Turn()
    {
        if (Level != 1) return;
        base.Turn();
        ShowHand();
        if (_blockDrag && IsHeld) PutBack();
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        if (_blockDrag || !IsGood) return;
        StopHand();
        base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (!_blockDrag) base.OnDrag(e);
    }

    public override void Lift(Vector2 world)
    {
        if (_blockDrag) return;
        StopHand();
        base.Lift(world);
    }

    public override void PutBack()
    {
        base.PutBack();
        if (_tutorialController is not { IsActive: true } tutorial) return;
        if (Level == 1) tutorial.ShowHandLater(_showHand, HandAgainSeconds);
        else if (_tutorialFiguresController is { } tray) tutorial.ShowHandLater(tray.ShowHandAction, HandAgainSeconds);
    }

    void StopHand()
    {
        _tutorialController?.CancelHandCalls();
        _tutorialController?.StopHandTweens();
    }
}
