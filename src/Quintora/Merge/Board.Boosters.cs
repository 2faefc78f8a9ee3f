using System.Collections;
using Quintora.Engine.Timing;
using Quintora.Engine.Tweening;

namespace Quintora.Merge;

// The boosters' turns: the swap of two neighbouring tiles and the bomb that removes one tile.
public sealed partial class Board
{
    Routine? _switchProcessing;

    /// <summary>Whether a swap's tiles are sliding: the swap holds no turn lock meanwhile.</summary>
    public bool IsSwitchProcessing => _switchProcessing is { IsRunning: true };

    /// <summary>
    /// The swap of the panel's pair: the tiles slide into each other's cells and change places in the grid
    /// at once; the stock is spent, then the board only looks again for a move. Nothing merges.
    /// </summary>
    public IEnumerator ProcessingSwitch() => (_swapTurn.IsRunning ? new BoosterTurn(this) : _swapTurn).Swap();

    // Into its new cell, where the slide has left it; a new game dealt meanwhile has removed it.
    void Settle(Item tile)
    {
        if (tile.IsRemoved || tile.isDestroy || Grid![tile.Index] != tile) return;
        Engine.Tweens.Kill(tile.Owner, complete: true);
        tile.MoveTo(Nodes![tile.Index.x, tile.Index.y]);
    }

    /// <summary>The bomb: the tapped tile shrinks away whatever its number, the tiles above fall, new ones drop in. It scores nothing.</summary>
    public IEnumerator ProcessingBomb(Item tile) => (_bombTurn.IsRunning ? new BoosterTurn(this) : _bombTurn).Bomb(tile);

    readonly BoosterTurn _swapTurn, _bombTurn;

    /// <summary>
    /// A booster's turn, kept by the board and run again every use, so a booster makes no iterators: the swap
    /// slides its pair and settles them, the bomb removes its tile and the board refills; both end as a
    /// merge turn does. The lock comes off at the end, or when the routine is stopped midway.
    /// </summary>
    sealed class BoosterTurn(Board owner) : BoardTurn(owner)
    {
        enum Step { Slide, Settle, Blast, Refilling, Ended }

        Step _step = Step.Ended;
        Item? _first, _second;

        public override bool IsRunning => _step != Step.Ended;

        protected override void Clear()
        {
            _step = Step.Ended;
            _first = _second = null;
        }

        public BoosterTurn Swap()
        {
            (_step, _first, _second, Current) = (Step.Slide, null, null, null);
            return this;
        }

        public BoosterTurn Bomb(Item tile)
        {
            (_step, _first, _second, Current) = (Step.Blast, tile, null, null);
            return this;
        }

        public override bool MoveNext()
        {
            switch (_step)
            {
                case Step.Slide:
                {
                    var panel = board.BoosterPanel!;
                    if (panel.switchItem1 is not { } first || panel.switchItem2 is not { } second) return End();
                    var grid = board.Grid!;
                    var (from, to) = (first.Index, second.Index);
                    first.MoveTo(board.Nodes![to.x, to.y].Owner.Position, board.DestroyAnimTime);
                    second.MoveTo(board.Nodes[from.x, from.y].Owner.Position, board.DestroyAnimTime);
                    grid[to] = first;
                    grid[from] = second;
                    first.Index = to;
                    second.Index = from;
                    (_first, _second) = (first, second);
                    _step = Step.Settle;
                    return Yield(Wait.Seconds(board.DestroyAnimTime));
                }
                case Step.Settle:
                    board.Settle(_first!);
                    board.Settle(_second!);
                    board.BoosterPanel!.UseCurrent();
                    return Finish();
                case Step.Blast:
                {
                    if (board.ActiveBooster != Booster.Bomb)
                    {
                        board.OnItemSelectEnded?.Invoke();
                        return End();
                    }
                    var tile = _first!;
                    board.BoosterPanel!.UseCurrent();
                    var index = tile.Index;
                    board.BlastView?.Play(tile.Owner.Position);
                    tile.DestroyItem(board.DestroyAnimTime);
                    board.Grid![index] = null;
                    _step = Step.Refilling;
                    return FallAfterWait();
                }
                case Step.Refilling:
                    return Refilling();
                default:
                    return false;
            }
        }
    }
}
