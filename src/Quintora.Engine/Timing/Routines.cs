using System.Collections;
using System.Runtime.ExceptionServices;
using Quintora.Engine.Scene;

namespace Quintora.Engine.Timing;

/// <summary>What a routine may yield. Anything else is an error, never a silent "next frame".</summary>
public abstract class Wait
{
    /// <summary>Resume on the next frame (yielding null means the same).</summary>
    public static readonly Wait NextFrame = new NextFrameWait();
    /// <summary>Resume after the frame has been drawn.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>A wait of that length; the same few lengths come back every turn, so each is made once.</summary>
    public static Wait Seconds(float seconds)
    {
        lock (SecondsCache)
        {
            if (SecondsCache.TryGetValue(seconds, out var known)) return known;
            var wait = new SecondsWait(seconds);
            // Lengths worked out from changing numbers would grow it without end: those are not kept.
            if (SecondsCache.Count < MaxCachedLengths) SecondsCache[seconds] = wait;
            return wait;
        }
    }

    /// <summary>
    /// A wait of its own for a routine whose length changes from run to run (a countdown's rest, a remote
    /// value), set with <see cref="SecondsWait.For"/>; the lengths <see cref="Seconds"/> hands out are shared
    /// and never change.
    /// </summary>
    public static SecondsWait Changeable() => new(0) { _changeable = true };

    const int MaxCachedLengths = 256;
    // Made at its full size: a length first asked for in play adds its wait and nothing more.
    static readonly Dictionary<float, SecondsWait> SecondsCache = new(MaxCachedLengths);

    public static Wait Until(Func<bool> condition) => new UntilWait(condition);
    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());

    internal sealed class NextFrameWait : Wait;
    internal sealed class EndOfFrameWait : Wait;
}

public sealed class SecondsWait(float seconds) : Wait
{
    internal bool _changeable;

    public float Duration { get; private set; } = seconds;

    /// <summary>Sets the length of a wait made by <see cref="Wait.Changeable"/>; read when a routine yields it.</summary>
    public SecondsWait For(float seconds)
    {
        if (!_changeable) throw new InvalidOperationException("this wait's length is fixed: make one with Wait.Changeable to change it");
        Duration = seconds;
        return this;
    }
}

public sealed class UntilWait(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Something a routine can wait for that finishes by itself (a tween, another routine).</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>A running routine. Stop it through its owner or the scheduler.</summary>
public sealed class Routine : IAwaitable
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal int ResumeFrame;
    internal double ResumeTime = double.NegativeInfinity;
    internal Func<bool>? Until;
    internal IAwaitable? Awaited;
    internal bool AtEndOfFrame;
    internal bool Stepping;

    internal Routine(object? owner) => Owner = owner;

    public object? Owner { get; }
    public bool IsRunning { get; internal set; } = true;
    public bool IsDone => !IsRunning;

    internal void Restart()
    {
        ResumeFrame = 0;
        ResumeTime = double.NegativeInfinity;
        Until = null;
        Awaited = null;
        AtEndOfFrame = false;
        IsRunning = true;
    }
}

/// <summary>
/// Runs routines: a routine starts at once up to its first yield, then resumes in the frame's routine
/// phase (or after drawing, for end of frame) once its wait is over. Waits are keyed to game time.
/// </summary>
public sealed class RoutineScheduler(IFrameClock clock)
{
    // Floating sums of 1/60 drift; a wait that is due within this margin counts as due.
    const double TimeEpsilon = 1e-6;

    // The owner's routines are found among the running ones: there are a few dozen at most, so an owner's
    // first routine needs no list or entry of its own.
    readonly List<Routine> _running = [];

    public int Count => _running.Count;

    /// <summary>
    /// Starts <paramref name="routine"/>. With <paramref name="reuse"/>, a routine of the same owner that has
    /// ended, that handle runs it instead of a new one: its holder knows it has been restarted.
    /// </summary>
    public Routine Start(IEnumerator routine, object? owner = null, Routine? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Routine r;
        if (reuse is { IsRunning: false, Stepping: false } && ReferenceEquals(reuse.Owner, owner) && reuse.Stack.Count == 0)
        {
            r = reuse;
            r.Restart();
        }
        else r = new Routine(owner);
        r.Stack.Push(routine);
        _running.Add(r);
        Step(r);
        return r;
    }

    /// <summary>
    /// A handle for a routine of <paramref name="owner"/>, made now and not running: given to <see cref="Start"/>
    /// as its reuse, the routine's first start makes nothing either (for a routine first started in play).
    /// </summary>
    public Routine Reserve(object? owner)
    {
        MakeRoom(1);
        return Handle(owner);
    }

    /// <summary>
    /// <see cref="Reserve"/> before the owner has reached a scheduler (in its constructor): whoever attaches
    /// the owner makes the handle's room in the running list then (<see cref="MakeRoom"/>).
    /// </summary>
    public static Routine Handle(object? owner)
    {
        var r = new Routine(owner) { IsRunning = false };
        r.Stack.EnsureCapacity(ReservedDepth);
        return r;
    }

    /// <summary>The running list keeps room for every handle made ahead, so starting them all at once grows nothing.</summary>
    public void MakeRoom(int handles)
    {
        _reserved += handles;
        if (_running.Capacity < _running.Count + _reserved) _running.Capacity = Math.Max(2 * _running.Capacity, _running.Count + _reserved);
    }

    int _reserved;

    // A routine and the ones it yields, as the stack's first growth would make room for.
    const int ReservedDepth = 4;

    /// <summary>
    /// Stops the routine and disposes its iterators innermost first, so their <c>finally</c> and
    /// <c>using</c> blocks run. A routine stopped from inside its own step is disposed once that step
    /// has returned (an iterator cannot be disposed while it runs).
    /// </summary>
    public void Stop(Routine routine)
    {
        if (!routine.IsRunning) return;
        routine.IsRunning = false;
        // By reference: the list's own lookup makes the type's default comparer at its first use.
        for (var i = _running.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_running[i], routine))
            {
                _running.RemoveAt(i);
                break;
            }
        if (!routine.Stepping) Unwind(routine);
    }

    /// <summary>Stops the owner's routines, the latest started first.</summary>
    public void StopAll(object owner)
    {
        if (!Owns(owner)) return;
        // Stopping runs finally blocks, which may stop or start others: the walk goes over a copy.
        using var routines = new Snapshot<Routine>(_running);
        for (var i = routines.Count - 1; i >= 0; i--)
            if (ReferenceEquals(routines[i].Owner, owner)) Stop(routines[i]);
    }

    bool Owns(object owner)
    {
        for (var i = 0; i < _running.Count; i++)
            if (ReferenceEquals(_running[i].Owner, owner)) return true;
        return false;
    }

    /// <summary>Stops the owner's routines: the owner is going away.</summary>
    public void Forget(object owner) => StopAll(owner);

    public void StopEverything()
    {
        using var routines = new Snapshot<Routine>(_running);
        for (var i = routines.Count - 1; i >= 0; i--) Stop(routines[i]);
    }

    static void Unwind(Routine r)
    {
        Exception? error = null;
        while (r.Stack.TryPop(out var iterator))
        {
            try
            {
                (iterator as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                error ??= e;
            }
        }
        if (error is not null) ExceptionDispatchInfo.Throw(error);
    }

    /// <summary>The frame's routine phase.</summary>
    public void Update() => Resume(endOfFrame: false);

    /// <summary>After drawing: routines that yielded <see cref="Wait.EndOfFrame"/>.</summary>
    public void EndOfFrame() => Resume(endOfFrame: true);

    void Resume(bool endOfFrame)
    {
        using var walk = new Snapshot<Routine>(_running);
        for (var i = 0; i < walk.Count; i++)
        {
            var r = walk[i];
            if (!r.IsRunning || r.AtEndOfFrame != endOfFrame) continue;
            if (!endOfFrame && !IsDue(r)) continue;
            if (endOfFrame && r.ResumeFrame > clock.FrameCount) continue;
            Step(r);
        }
    }

    bool IsDue(Routine r)
    {
        if (clock.FrameCount < r.ResumeFrame) return false;
        if (clock.Time + TimeEpsilon < r.ResumeTime) return false;
        if (r.Until is not null && !r.Until()) return false;
        if (r.Awaited is not null && !r.Awaited.IsDone) return false;
        return true;
    }

    void Step(Routine r)
    {
        r.Until = null;
        r.Awaited = null;
        r.AtEndOfFrame = false;
        r.ResumeTime = double.NegativeInfinity;
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            r.Stepping = true;
            try
            {
                moved = top.MoveNext();
            }
            catch
            {
                r.Stepping = false;
                // The routine's own error is the one to report; the unwinding must still happen.
                try
                {
                    if (r.IsRunning) Stop(r);
                    else Unwind(r);
                }
                catch
                {
                }
                throw;
            }
            r.Stepping = false;
            if (!r.IsRunning)
            {
                // Stopped from inside its own step: now that the step has returned, its iterators can go.
                Unwind(r);
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            if (Schedule(r, top.Current)) return;
        }
        if (r.IsRunning) Stop(r);
    }

    /// <summary>Sets the routine's wait; false when the yield was a nested routine to run at once.</summary>
    bool Schedule(Routine r, object? yielded)
    {
        var next = clock.FrameCount + 1;
        switch (yielded)
        {
            case null:
            case Wait.NextFrameWait:
                r.ResumeFrame = next;
                return true;
            case Wait.EndOfFrameWait:
                r.AtEndOfFrame = true;
                r.ResumeFrame = clock.FrameCount;
                return true;
            case SecondsWait s:
                r.ResumeFrame = next;
                r.ResumeTime = clock.Time + s.Duration;
                return true;
            case UntilWait u:
                r.ResumeFrame = next;
                r.Until = u.Condition;
                return true;
            case IAwaitable a:
                r.ResumeFrame = next;
                r.Awaited = a;
                return true;
            case IEnumerator nested:
                r.Stack.Push(nested);
                return false;
            default:
                Stop(r);
                throw new InvalidOperationException($"a routine yielded {yielded.GetType().Name}, which is not a wait");
        }
    }
}
