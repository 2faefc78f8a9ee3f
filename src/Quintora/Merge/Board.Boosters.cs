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
    public IEnumerator ProcessingSwitch()
    {
        var panel = BoosterPanel!;
        if (panel.switchItem1 is not { } first || panel.switchItem2 is not { } second) yield break;
        var grid = Grid!;
        var (from, to) = (first.Index, second.Index);
        first.MoveTo(Nodes![to.x, to.y].Owner.Position, DestroyAnimTime);
        second.MoveTo(Nodes[from.x, from.y].Owner.Position, DestroyAnimTime);
        grid[to] = first;
        grid[from] = second;
        first.Index = to;
        second.Index = from;

        yield return Wait.Seconds(DestroyAnimTime);
        Settle(first);
        Settle(second);

        panel.UseCurrent();
        yield return EndOfTurn(refill: false);
    }

    // Into its new cell, where the slide has left it; a new game dealt meanwhile has removed it.
    void Settle(Item tile)
    {
        if (tile.IsRemoved || tile.isDestroy || Grid![tile.Index] != tile) return;
        Engine.Tweens.Kill(tile.Owner, complete: true);
        tile.MoveTo(Nodes![tile.Index.x, tile.Index.y]);
    }

    /// <summary>The bomb: the tapped tile shrinks away whatever its number, the tiles above fall, new ones drop in. It scores nothing.</summary>
    public IEnumerator ProcessingBomb(Item tile)
    {
        if (ActiveBooster == Booster.Bomb)
        {
            BoosterPanel!.UseCurrent();
            var index = tile.Index;
            BlastView?.Play(tile.Owner.Position);
            tile.DestroyItem(DestroyAnimTime);
            Grid![index] = null;
            yield return EndOfTurn(refill: true);
        }
        else OnItemSelectEnded?.Invoke();
    }
}
