using System.Collections;
using Quintora.Engine.Timing;

namespace Quintora.Core;

/// <summary>
/// Runs a continuation after a number of seconds on one of the routine hosts. The waits are pooled, with their
/// routines, so a delayed action costs nothing once the pool has grown to the most that wait at once.
/// </summary>
public sealed class DelayActionsManager
{
    // As many as a game keeps waiting at once (a restart's pause, a tray's deal, the tutorial's steps), made up front.
    const int Pooled = 8;

    readonly RoutineManager _routineManager;
    readonly GlobalRoutineManager _globalRoutineManager;
    // One pool per host: a wait keeps its routine, which runs only on the host that made it.
    readonly Stack<DelayedAction> _free = new(Pooled * 2), _freeGlobal = new(Pooled * 2);

    public DelayActionsManager(RoutineManager routineManager, GlobalRoutineManager globalRoutineManager)
    {
        _routineManager = routineManager;
        _globalRoutineManager = globalRoutineManager;
        // Each with its routine's handle on its host, so a wait's first use makes none either.
        for (var i = 0; i < Pooled; i++)
        {
            _free.Push(new DelayedAction(_free) { Routine = routineManager.ReserveRoutine() });
            _freeGlobal.Push(new DelayedAction(_freeGlobal) { Routine = globalRoutineManager.ReserveRoutine() });
        }
    }

    /// <summary>
    /// Makes the wait of a delay ahead, as the screen that uses it is built: each length is made once, and its
    /// first use in play then makes nothing.
    /// </summary>
    public static void Prepare(float timeout)
    {
        if (timeout > 0) _ = Wait.Seconds(timeout);
    }

    /// <summary>On the game screen's host. The returned handle cancels the action until its wait ends.</summary>
    public DelayHandle Action(Action action, float timeout, Action<bool>? callback = null) =>
        Run(_routineManager, _free, action, timeout, callback);

    /// <summary>The same on the global host.</summary>
    public DelayHandle GlobalAction(Action action, float timeout, Action<bool>? callback = null) =>
        Run(_globalRoutineManager, _freeGlobal, action, timeout, callback);

    DelayHandle Run(GlobalRoutineManager host, Stack<DelayedAction> pool, Action action, float timeout, Action<bool>? callback)
    {
        var delayed = pool.Count > 0 ? pool.Pop() : new DelayedAction(pool);
        delayed.Arm(action, timeout, callback);
        var handle = new DelayHandle(delayed, delayed.Generation);
        delayed.Routine = host.Run(delayed, delayed.Routine);
        return handle;
    }

    /// <summary>One wait, its action and its callback; the routine runs it as an iterator of two steps.</summary>
    internal sealed class DelayedAction(Stack<DelayedAction> pool) : IEnumerator, IDisposable
    {
        Action? _action;
        Action<bool>? _callback;
        float _timeout;
        int _step;
        internal bool Cancelled;
        internal int Generation;
        internal Routine? Routine;

        public object? Current { get; private set; }

        internal void Arm(Action action, float timeout, Action<bool>? callback)
        {
            _action = action;
            _callback = callback;
            _timeout = timeout;
            _step = 0;
            Cancelled = false;
        }

        public bool MoveNext()
        {
            if (_step == 0)
            {
                _step = 1;
                // A zero timeout still waits: the action runs on the next frame, never inside the caller.
                Current = _timeout > 0 ? Wait.Seconds(_timeout) : Wait.NextFrame;
                return true;
            }
            if (_step != 1) return false;
            // The cancellation is looked at once, after the wait. The wait goes back to the pool only once its
            // action and callback are done, so one that delays another action gets another wait.
            var run = !Cancelled;
            try
            {
                if (run) _action!();
                _callback?.Invoke(run);
            }
            finally
            {
                Finish();
            }
            return false;
        }

        // A host stopped (a quit, the screen going) drops the wait unrun; it goes back to the pool all the same.
        public void Dispose()
        {
            if (_step < 2) Finish();
        }

        void Finish()
        {
            _step = 2;
            _action = null;
            _callback = null;
            Current = null;
            Generation++;
            pool.Push(this);
        }

        public void Reset() => throw new NotSupportedException();
    }
}

/// <summary>Cancels one delayed action until its wait ends; later it does nothing, even once its wait is reused.</summary>
public readonly struct DelayHandle
{
    readonly DelayActionsManager.DelayedAction? _delayed;
    readonly int _generation;

    internal DelayHandle(DelayActionsManager.DelayedAction delayed, int generation)
    {
        _delayed = delayed;
        _generation = generation;
    }

    public void Cancel()
    {
        if (_delayed is not null && _delayed.Generation == _generation) _delayed.Cancelled = true;
    }
}
