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
    sealed class MergeTurn(Board owner) : BoardTurn(owner)
    {
        enum Step { Start, Fold, Folding, Folded, Fall, Refilling, Ended }

        Step _step = Step.Ended;
        Item? _selected, _tile;
        int _k;
        float _time;
        (int x, int y) _index;

        public override bool IsRunning => _step != Step.Ended;

        protected override void Clear()
        {
            _step = Step.Ended;
            _selected = _tile = null;
        }

        public MergeTurn Begin(Item selected)
        {
            _selected = selected;
            _step = Step.Start;
            Current = null;
            return this;
        }

        public override bool MoveNext()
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
                        _step = Step.Refilling;
                        return FallAfterWait();
                    case Step.Refilling:
                        return Refilling();
                    default:
                        return false;
                }
            }
        }
    }

    /// <summary>
    /// A turn the board keeps and runs again: its steps in <see cref="MoveNext"/>, its waits yielded as they
    /// come. The lock comes off at its end, or when the routine is stopped midway, as a finally would.
    /// </summary>
    abstract class BoardTurn(Board owner) : IEnumerator, IDisposable
    {
        protected readonly Board board = owner;

        public object? Current { get; protected set; }

        /// <summary>Between its start and its end.</summary>
        public abstract bool IsRunning { get; }

        public abstract bool MoveNext();

        /// <summary>Back to ended, letting go of its tiles.</summary>
        protected abstract void Clear();

        protected bool Yield(Wait wait)
        {
            Current = wait;
            return true;
        }

        enum Tail { Drop, Refill, Finish }

        Tail _tail;

        /// <summary>After a wait the tiles above the gaps fall, after another new ones drop in, then the move finishes (<see cref="Refilling"/>).</summary>
        protected bool FallAfterWait()
        {
            _tail = Tail.Drop;
            return Yield(Wait.Seconds(waitTime));
        }

        /// <summary>The next step of what <see cref="FallAfterWait"/> began.</summary>
        protected bool Refilling()
        {
            switch (_tail)
            {
                case Tail.Drop:
                    board.MoveDown();
                    _tail = Tail.Refill;
                    return Yield(Wait.Seconds(waitTime));
                case Tail.Refill:
                    board.FillBoard();
                    _tail = Tail.Finish;
                    return Yield(Wait.EndOfFrame);
                default:
                    return Finish();
            }
        }

        /// <summary>The move has had all its effect: the end check, the save, the hint; then the lock comes off.</summary>
        protected bool Finish()
        {
            board.FinishMove();
            return End();
        }

        protected bool End()
        {
            Clear();
            Current = null;
            board.Unlock();
            return false;
        }

        public void Dispose()
        {
            if (!IsRunning) return;
            Clear();
            board.Unlock();
        }

        public void Reset() => throw new NotSupportedException();
    }
}
