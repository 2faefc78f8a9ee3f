/*
 * Checks the listener list of a UI event: order, changes made during a call, removal, and adding
 * without allocating. The tests drive the event directly, without a scene, and read the effect
 * from a log or a counter.
 */
namespace Quintora.Tests.Engine.Widgets;

public class UiEventTests
{
    [Fact]
    public void Listeners_run_in_order_and_changes_made_while_invoking_apply_from_the_next_invocation()
    {
        var e = new UiEvent<int>();
        var log = new List<string>();
        Action<int> late = v => log.Add($"late{v}");
        // Assigned before the lambda because the lambda refers to itself in order to remove
        // itself.
        Action<int> once = null!;
        once = v =>
        {
            log.Add($"once{v}");
            e.RemoveListener(once);
            e.AddListener(late);
        };
        e.AddListener(v => log.Add($"first{v}"));
        e.AddListener(once);

        e.Invoke(1);
        e.Invoke(2);

        Assert.Equal(["first1", "once1", "first2", "late2"], log);
    }

    // A page first woken in play adds its buttons' listeners then: each event has room for the first few.
    [Fact]
    public void Adding_the_first_listeners_allocates_nothing()
    {
        var e = new UiEvent();
        var calls = 0;
        // Built before the measurement, so the array and the delegates are not counted. The powers
        // of ten make the sum 1111 only if each listener ran exactly once.
        Action[] listeners = [() => calls += 1, () => calls += 10, () => calls += 100, () => calls += 1000];

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < listeners.Length; i++) e.AddListener(listeners[i]);
        e.Invoke();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1111, calls);
    }

    [Fact]
    public void Removing_takes_out_one_registration_and_clearing_takes_all()
    {
        var e = new UiEvent();
        var calls = 0;
        Action count = () => calls++;
        e.AddListener(count);
        e.AddListener(count);

        Assert.True(e.RemoveListener(count));
        e.Invoke();
        Assert.Equal(1, calls);

        // Another lambda with the same text is a different delegate, so it matches no registration
        // and the remaining one stays.
        Assert.False(e.RemoveListener(() => calls++));
        e.RemoveAllListeners();
        Assert.False(e.RemoveListener(count));
        Assert.False(new UiEvent().RemoveListener(count));
        e.Invoke();
        Assert.Equal((1, 0), (calls, e.ListenerCount));
    }
}
