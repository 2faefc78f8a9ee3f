using System.Collections;
using Quintora.Engine.Timing;

namespace Quintora.Merge;

public sealed partial class Board
{
    /// <summary>
    /// The merge turn, written out as steps that the board keeps and runs again every move, so a turn
    /// makes no iterators: the group's tiles fold into the tapped one, the last found first (so each
    /// tile's Root is still there when it moves); then the tiles above the gaps fall, new ones drop in and
    /// the move ends. The lock comes off at the end, or when the routine is stopped midway.
    /// </summary>
    sealed class MergeTurn(Board board) : IEnumerator, IDisposable
    {
        enum Step { Start, Fold, Folding, Folded, Fall, Drop, Refill, Finish, Ended }

        Step _step = Step.Ended;
        Item? _selected, _tile;
        int _k;
        float _time;
        (int x, int y) _index;

        public object? Current { get; private set; }

        /// <summary>Between its start and its end.</summary>
        public bool IsRunning => _step != Step.Ended;

        public MergeTurn Begin(Item selected)
        {
            _selected = selected;
            _step = Step.Start;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            var items = board._turnItems;
            while (true)
            {
                switch (_step)
                {
                    case Step.Start:
                        board.Grid!.FindMerges(_selected!, items);
                        if (items.Count == 1)
                        {
                            board.OnItemSelectEnded?.Invoke();
                            return End();
                        }
                        board._analyticsManager.app_game_screen_action_first();
                        board.stepCount += 1;
                        _time = board.DestroyAnimTime / items.Count;
                        _k = items.Count - 1;
                        _step = Step.Fold;
                        continue;
                    case Step.Fold:
                        if (_k < 1)
                        {
                            items.Clear();
                            board.TrySetMaxValue(_selected!);
                            _step = Step.Fall;
                            continue;
                        }
                        _tile = items[_k];
                        _step = Step.Folding;
                        if (_tile.Root is { } root)
                        {
                            _tile.MoveTo(root.Owner.Position, _time);
                            return Yield(Wait.EndOfFrame);
                        }
                        continue;
                    case Step.Folding:
                        _index = _tile!.Index;
                        _tile.DestroyItem(_time);
                        if (_k == 1) _selected!.AnimateUp(2 * board.DestroyAnimTime);
                        _step = Step.Folded;
                        return Yield(Wait.Seconds(_time));
                    case Step.Folded:
                        var (selected, tile) = (_selected!, _tile!);
                        // Numbers hold at the largest one instead of wrapping round to a negative the next start would refuse.
                        selected.Number = selected.Number > int.MaxValue - tile.Number ? int.MaxValue : selected.Number + tile.Number;
                        board.Grid![_index] = null;
                        _k--;
                        _step = Step.Fold;
                        continue;
                    case Step.Fall:
                        _step = Step.Drop;
                        return Yield(Wait.Seconds(waitTime));
                    case Step.Drop:
                        board.MoveDown();
                        _step = Step.Refill;
                        return Yield(Wait.Seconds(waitTime));
                    case Step.Refill:
                        board.FillBoard();
                        _step = Step.Finish;
                        return Yield(Wait.EndOfFrame);
                    case Step.Finish:
                        board.FinishMove();
                        return End();
                    default:
                        return false;
                }
            }
        }

        bool Yield(Wait wait)
        {
            Current = wait;
            return true;
        }

        bool End()
        {
            _step = Step.Ended;
            _selected = _tile = null;
            Current = null;
            board.Unlock();
            return false;
        }

        // Stopped midway, as the lock's finally would.
        public void Dispose()
        {
            if (_step == Step.Ended) return;
            _step = Step.Ended;
            _selected = _tile = null;
            board.Unlock();
        }

        public void Reset() => throw new NotSupportedException();
    }
}
