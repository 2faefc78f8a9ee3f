/*
 * Checks when routines resume, how they stop and what they allocate, on a headless host whose
 * frames last 1/60 s. Starting a routine runs it at once to its first yield, so expected frames
 * and step counts include one step made before the next frame runs. Handles come back from a start
 * or are reserved beforehand, and may be passed in again once their routine has ended. The
 * allocation tests build handles and steps first and read the thread's byte counter around the run
 * alone.
 */
namespace Quintora.Tests.Engine;

public class RoutineTests
{
    sealed class Host : Component;

    /// <summary>
    /// One frame is run before the owner is handed out, so start-up work is over when a test starts
    /// its first routine.
    /// </summary>
    static (HeadlessHost, Host) Make()
    {
        var host = new HeadlessHost();
        Host owner = null!;
        host.Load(s => owner = s.CreateRoot("Owner").AddComponent<Host>());
        host.RunFrame();
        return (host, owner);
    }

    /// <summary>
    /// Notes the frame number on the first run and again after each wait, so a finished run leaves
    /// steps + 1 entries.
    /// </summary>
    static IEnumerator Record(List<int> frames, IFrameClock clock, object? wait, int steps = 1)
    {
        frames.Add(clock.FrameCount);
        for (var i = 0; i < steps; i++)
        {
            yield return wait;
            frames.Add(clock.FrameCount);
        }
    }

    /// <summary>
    /// A zero-second wait still costs a frame. 0.5 s is 30 frames, which gives 1, 31 and 61. An
    /// end-of-frame wait asked for at the end of a frame is met at the end of the next one, not at
    /// once.
    /// </summary>
    public static TheoryData<string, int[]> Waits => new()
    {
        // started during frame 1; the value is the frames on which the routine ran
        { "null", [1, 2, 3] },
        { "next", [1, 2, 3] },
        { "zero seconds", [1, 2, 3] },
        { "0.5 s", [1, 31, 61] },
        { "end of frame", [1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_on_the_right_frame(string kind, int[] expected)
    {
        var (host, owner) = Make();
        var frames = new List<int>();
        object? wait = kind switch
        {
            "null" => null,
            "next" => Wait.NextFrame,
            "zero seconds" => Wait.Seconds(0),
            "0.5 s" => Wait.Seconds(0.5f),
            "end of frame" => Wait.EndOfFrame,
            _ => throw new ArgumentException(kind),
        };
        var start = host.Clock.FrameCount;
        owner.StartRoutine(Record(frames, host.Clock, wait, steps: 2));
        // The longest case needs 60 more frames, so 70 lets every kind finish.
        host.RunFrames(70);
        // Makes the count relative: the frame number current at the start becomes 1, whatever the
        // host had already run.
        Assert.Equal(expected, frames.Select(f => f - start + 1).ToArray());
    }

    [Fact]
    public void A_routine_runs_at_once_up_to_its_first_yield_and_can_wait_on_a_condition_or_another_routine()
    {
        var (host, owner) = Make();
        var log = new List<string>();
        var flag = false;
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return Wait.Until(() => flag);
            log.Add("flag");
        }
        IEnumerator Outer()
        {
            log.Add("outer");
            // Yielding an iterator enters it in the same step, so "inner" is logged before
            // StartRoutine returns. Yielding a Routine, as below, waits for one that is already
            // running by itself.
            yield return Inner();
            var other = owner.StartRoutine(Short());
            yield return other;
            log.Add("after other");
        }
        IEnumerator Short()
        {
            yield return Wait.Seconds(0.1f);
            log.Add("short");
        }

        owner.StartRoutine(Outer());
        Assert.Equal(["outer", "inner"], log);
        host.RunFrames(5);
        Assert.Equal(["outer", "inner"], log);
        flag = true;
        // Short waits 0.1 s, or 6 frames, so ten frames leave room for it and for Outer's
        // resumption after it.
        host.RunFrames(10);
        Assert.Equal(["outer", "inner", "flag", "short", "after other"], log);
    }

    [Fact]
    public void Routines_stop_with_their_owner_and_unknown_yields_are_errors()
    {
        var (host, owner) = Make();
        var ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var routine = owner.StartRoutine(Forever());
        host.RunFrames(3);
        owner.Owner.SetActive(false);
        host.RunFrames(3);
        // One tick comes from the start and three from the frames; the three frames after the
        // switch-off add none.
        Assert.Equal(4, ticks);
        Assert.False(routine.IsRunning);

        owner.Owner.SetActive(true);
        IEnumerator Bad()
        {
            yield return 42;
        }
        // The unknown yield is met in the first step, so StartRoutine itself throws. The count of
        // 0 below shows that the failed routine was not kept, and that switching the owner on
        // again did not revive the stopped one.
        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(Bad()));
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    public static TheoryData<string> Stops => new() { "stopped", "owner switched off", "owner destroyed", "stops itself", "everything stopped", "bad yield" };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_stopped_routine_runs_the_finally_blocks_of_every_nested_iterator_innermost_first(string how)
    {
        var (host, owner) = Make();
        var log = new List<string>();
        // Assigned only when StartRoutine returns. Inner may use it because its first yield comes
        // earlier, and the code after that yield waits for a frame.
        Routine routine = null!;
        IEnumerator Inner()
        {
            try
            {
                yield return null;
                // Here the stop comes from inside the running iterator, so the handle is stopped
                // while its own step is still on the stack.
                if (how == "stops itself") owner.StopRoutine(routine);
                if (how == "bad yield") yield return 42;
                yield return Wait.Seconds(10);
                log.Add("inner ran on");
            }
            finally
            {
                log.Add("inner finally");
            }
        }
        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
            }
            finally
            {
                log.Add("outer finally");
            }
        }
        routine = owner.StartRoutine(Outer());
        var step = () => host.RunFrame();
        // The stops made from outside run no frame afterwards, so the finally blocks must have run
        // by the time the call returns. Only "stops itself" and "bad yield" need a step to reach
        // their line in Inner.
        switch (how)
        {
            case "stopped": owner.StopRoutine(routine); break;
            case "owner switched off": owner.Owner.SetActive(false); break;
            case "owner destroyed": owner.Owner.Destroy(); break;
            case "everything stopped": host.Engine.Routines.StopEverything(); break;
            // The exception leaves through RunFrame, yet the cleanup checked below must still have
            // been done.
            case "bad yield": Assert.Throws<InvalidOperationException>(step); break;
            default: step(); break;
        }

        Assert.Equal(["inner finally", "outer finally"], log);
        Assert.False(routine.IsRunning);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void An_ended_routine_can_run_again_on_its_handle_but_a_running_one_is_never_taken_over()
    {
        var (host, owner) = Make();
        var frames = new List<int>();
        var first = owner.StartRoutine(Record(frames, host.Clock, Wait.NextFrame));
        // The handle offered is still in use, so the start falls back to a new one and leaves the
        // first routine alone.
        var busy = owner.StartRoutine(Record(frames, host.Clock, Wait.NextFrame), reuse: first);
        Assert.NotSame(first, busy);
        host.RunFrames(2);
        Assert.False(first.IsRunning);

        var again = owner.StartRoutine(Record(frames, host.Clock, Wait.Seconds(0.5f)), reuse: first);
        Assert.Same(first, again);
        Assert.True(again.IsRunning);
        // 0.4 s is short of the 0.5 s wait and 0.55 s is past it, so a reused handle must follow
        // its new routine's wait.
        host.RunFor(0.4);
        Assert.True(again.IsRunning);
        host.RunFor(0.15);
        Assert.False(again.IsRunning);
        // Three routines with two entries each make 6, which shows that none was cut short.
        Assert.Equal(6, frames.Count);
    }

    [Fact]
    public void A_reserved_handle_is_not_running_and_takes_its_owners_first_routine_without_allocating()
    {
        var (host, owner) = Make();
        // The scheduler's own list has grown by then, as in a game.
        var frames = new List<int>(8);
        owner.StartRoutine(Record(frames, host.Clock, Wait.NextFrame));
        host.RunFrames(2);
        var reserved = owner.ReserveRoutine();
        Assert.False(reserved.IsRunning);
        Assert.Equal(0, host.Engine.Routines.Count);

        // Calling an iterator method allocates its object, so this is done before the counter is
        // read.
        var steps = Record(frames, host.Clock, Wait.NextFrame);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var started = owner.StartRoutine(steps, reuse: reserved);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(reserved, started);
        Assert.Equal(0, bytes);
        host.RunFrames(2);
        Assert.False(started.IsRunning);
        Assert.Equal(4, frames.Count);
    }
}

/// <summary>
/// An owner's routine in play, on a handle and steps made with the owner, allocates nothing, its first
/// included; stopping the owner stops its routines and no other's.
/// </summary>
public class RoutineOwnerTests
{
    sealed class Owner : Component;

    // Steps made once and wound back for each run, as kept routines are.
    sealed class Frames(int count) : IEnumerator
    {
        readonly int _count = count;
        int _left = count;
        public int Steps { get; private set; }
        public object? Current => null;

        /// <summary>
        /// Frames(3) returns true three times and false on the fourth call. The counter goes on
        /// below zero after the end, which does no harm because Reset sets it again.
        /// </summary>
        public bool MoveNext()
        {
            if (_left-- <= 0) return false;
            Steps++;
            return true;
        }

        public void Reset() => _left = _count;
    }

    [Theory]
    [InlineData("component", false)]
    [InlineData("component", true)]
    [InlineData("plain object", false)]
    [InlineData("plain object", true)]
    public void An_owners_first_routine_on_kept_pieces_allocates_nothing_and_stops_with_its_owner(string kind, bool stopped)
    {
        var host = new HeadlessHost();
        object[] owners = null!;
        host.Load(s => owners = Enumerable.Range(0, 40)
            .Select(i => kind == "component" ? s.CreateRoot($"Owner{i}").AddComponent<Owner>() : new object()).ToArray());
        host.RunFrames(2);
        var routines = host.Engine.Routines;
        // One handle per owner, made before the measurement; Start must give back that same
        // handle.
        var handles = owners.Select(routines.Reserve).ToArray();
        var steps = owners.Select(_ => new Frames(3)).ToArray();
        // An owner stopped once already, as building a scene does, so the process's first stop is not counted.
        var earlier = new object();
        routines.Start(new Frames(5), earlier);
        routines.StopAll(earlier);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < owners.Length; i++) Assert.Same(handles[i], routines.Start(steps[i], owners[i], handles[i]));
        host.RunFrame();
        // Owner 7 has made one step at the start and one in the frame just run, so it stays at 2.
        // The others make their third in the next frame and end in the one after.
        if (stopped) routines.StopAll(owners[7]);
        host.RunFrames(4);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(handles, h => Assert.False(h.IsRunning));
        // The stopped owner's routine went no further than the frame it was stopped in; every other ran to its end.
        Assert.Equal(owners.Select((_, i) => stopped && i == 7 ? 2 : 3), steps.Select(s => s.Steps));
    }
}

public class WaitThenTests
{
    sealed class Owner : Component;

    // Times the action ran at, for steps whose action asks for `again` more waits of 0.5 s.
    [Theory]
    [InlineData(0, new[] { 1.0 })]
    [InlineData(2, new[] { 1.0, 1.5, 2.0 })]
    public void The_action_runs_after_the_wait_and_again_after_each_wait_it_asks_for_in_the_same_routine(int again, double[] expected)
    {
        var host = new HeadlessHost();
        Owner owner = null!;
        host.Load(s => owner = s.CreateRoot("Owner").AddComponent<Owner>());
        host.RunFrame();
        var times = new List<double>(8);
        var left = 0;
        WaitThen steps = null!;
        // The lambda uses steps before the variable is assigned, which works because the action
        // runs only once a wait is over.
        steps = new WaitThen(() =>
        {
            times.Add(host.Clock.Time);
            // With again at 2 the counter reads 2, 1 and 0 on successive runs, so two more waits
            // are asked for and the action runs three times.
            if (left-- > 0) steps.Again(Wait.Seconds(0.5f));
        });
        var handle = owner.ReserveRoutine();
        var bytes = new List<long>();
        for (var run = 0; run < 3; run++)
        {
            times.Clear();
            left = again;
            var start = host.Clock.Time;
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The same steps object serves each run, so it must be given its first wait again
            // before it is started.
            steps.Begin(Wait.Seconds(1f));
            var started = owner.StartRoutine(steps, handle);
            host.RunFor(3);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Same(handle, started);
            Assert.False(handle.IsRunning);
            // Times are taken from the run's own start because the clock goes on between runs;
            // rounding absorbs the small error of adding up frame times.
            Assert.Equal(expected, times.Select(t => Math.Round(t - start, 2)));
        }
        // Once the first runs have made the waits (and run the code the process runs for the first time), a run allocates nothing.
        Assert.Equal(0, bytes[^1]);
    }
}
