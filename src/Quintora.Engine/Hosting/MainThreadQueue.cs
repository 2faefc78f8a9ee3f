using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Quintora.Engine.Hosting;

/// <summary>
/// Hands work that finished on another thread to the main thread, which runs it between frames.
/// Work announced with <see cref="Begin"/> counts as pending until its continuation has run, so a
/// run never ends with a hand-over still on the way.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> _queue = new();
    readonly object _gate = new();
    int _pending;

    /// <summary>Work begun but whose continuation has not yet run on the main thread.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public void Post(Action action)
    {
        Interlocked.Increment(ref _pending);
        _queue.Enqueue(action);
        lock (_gate) Monitor.PulseAll(_gate);
    }

    /// <summary>Announces work that will hand a continuation over later.</summary>
    public HandOver Begin() => new(this);

    /// <summary>Runs <paramref name="work"/> on the thread pool and its result on the main thread.</summary>
    public void RunInBackground<T>(Func<T> work, Action<T> onMain, Action<Exception>? onError = null)
    {
        var handOver = Begin();
        Task.Run(() =>
        {
            T result;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                // Rethrown on the main thread with the worker's stack trace, which is where it went wrong.
                var error = ExceptionDispatchInfo.Capture(e);
                handOver.Complete(() =>
                {
                    if (onError is null) error.Throw();
                    else onError(e);
                });
                return;
            }
            handOver.Complete(() => onMain(result));
        });
    }

    /// <summary>Runs everything queued so far. Returns how many actions ran.</summary>
    public int Drain()
    {
        var ran = 0;
        while (_queue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
                ran++;
            }
        }
        return ran;
    }

    /// <summary>Blocks until nothing is pending or <paramref name="timeout"/> passes, running what arrives.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (true)
        {
            Drain();
            if (Pending == 0) return true;
            var left = deadline - Environment.TickCount64;
            if (left <= 0) return false;
            lock (_gate)
            {
                if (_queue.IsEmpty) Monitor.Wait(_gate, (int)Math.Min(left, 50));
            }
        }
    }

    public sealed class HandOver
    {
        readonly MainThreadQueue _queue;
        int _done;

        internal HandOver(MainThreadQueue queue)
        {
            _queue = queue;
            Interlocked.Increment(ref queue._pending);
        }

        /// <summary>Queues the continuation; call once, from any thread.</summary>
        public void Complete(Action continuation)
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) throw new InvalidOperationException("hand-over completed twice");
            _queue.Post(continuation);
            Interlocked.Decrement(ref _queue._pending);
        }
    }
}
