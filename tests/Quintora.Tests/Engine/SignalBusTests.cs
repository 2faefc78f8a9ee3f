/*
 * Checks a bus that passes typed signals to the handlers subscribed to them. Each test gets a new
 * bus from Bus, subscribes handlers that log or add up what they receive, fires, and compares the
 * result. The allocation tests read the thread's allocated bytes before and after the measured
 * calls, so handlers and arrays must be made before the first reading.
 */
namespace Quintora.Tests.Engine;

public class SignalBusTests
{
    sealed record Score(int Value);
    sealed class Ping;
    sealed class Undeclared;
    readonly record struct Added(int Value);

    /// <summary>
    /// Undeclared is not declared here, and the test that expects an error for it depends on that.
    /// </summary>
    static SignalBus Bus()
    {
        var bus = new SignalBus();
        bus.DeclareSignal<Score>();
        bus.DeclareSignal<Ping>();
        bus.DeclareSignal<Added>();
        return bus;
    }

    [Fact]
    public void Handlers_run_in_subscription_order_with_the_payload()
    {
        var bus = Bus();
        var log = new List<string>();
        bus.Subscribe<Score>(s => log.Add($"a{s.Value}"));
        // A handler that takes no payload has its turn among those that do.
        bus.Subscribe<Score>(() => log.Add("b"));
        bus.Subscribe<Score>(s => log.Add($"c{s.Value}"));
        bus.Fire(new Score(7));
        Assert.Equal(["a7", "b", "c7"], log);
    }

    [Fact]
    public void Firing_without_subscribers_is_harmless_but_undeclared_signals_are_errors()
    {
        var bus = Bus();
        bus.Fire<Ping>();
        Assert.Throws<InvalidOperationException>(() => bus.Fire<Undeclared>());
    }

    [Fact]
    public void Changes_during_a_dispatch_do_not_disturb_its_order()
    {
        var bus = Bus();
        var log = new List<string>();
        Action? self = null;
        Action late = () => log.Add("late");
        Action removed = () => log.Add("removed");
        // Changes the subscriptions from the second of four places, while "third" and "removed"
        // are still waiting for their turn.
        self = () =>
        {
            log.Add("self");
            bus.Unsubscribe<Ping>(self!);
            bus.Unsubscribe<Ping>(removed);
            bus.Subscribe<Ping>(late);
        };
        bus.Subscribe<Ping>(() => log.Add("first"));
        bus.Subscribe<Ping>(self);
        bus.Subscribe<Ping>(() => log.Add("third"));
        bus.Subscribe<Ping>(removed);

        bus.Fire<Ping>();
        // A handler removed before its turn is not called even in the dispatch under way, while
        // one added has to wait for the next firing.
        Assert.Equal(["first", "self", "third"], log);

        log.Clear();
        bus.Fire<Ping>();
        Assert.Equal(["first", "third", "late"], log);
    }

    [Fact]
    public void Unsubscribing_a_stranger_throws_unless_tried()
    {
        var bus = Bus();
        Action<Score> handler = _ => { };
        Assert.Throws<InvalidOperationException>(() => bus.Unsubscribe(handler));
        Assert.False(bus.TryUnsubscribe(handler));
        bus.Subscribe(handler);
        // The same delegate can be subscribed only once at a time; a second try throws.
        Assert.Throws<InvalidOperationException>(() => bus.Subscribe(handler));
        Assert.True(bus.TryUnsubscribe(handler));
        Assert.Equal(0, bus.SubscriberCount<Score>());
    }

    // A screen first woken in play subscribes its handlers then: a declared signal has room for them.
    [Fact]
    public void Subscribing_a_screen_s_handlers_to_a_declared_signal_allocates_nothing()
    {
        var bus = Bus();
        var sum = 0;
        Action<Added>[] handlers = [.. Enumerable.Range(1, 16).Select(n => (Action<Added>)(a => sum += a.Value * n))];

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < handlers.Length; i++) bus.Subscribe(handlers[i]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        bus.Fire(new Added(1));
        // Handler n adds 1 × n, so all sixteen together give 1 + 2 + … + 16 = 136, and a lost or
        // repeated one would change the sum.
        Assert.Equal(136, sum);
    }

    [Fact]
    public void Firing_a_struct_signal_allocates_nothing()
    {
        var bus = Bus();
        var sum = 0;
        var bare = 0;
        bus.Subscribe<Added>(a => sum += a.Value);
        bus.Subscribe<Added>(() => bare++);
        // Both ways of firing run once before the count, so that one-time work is not measured.
        bus.Fire(new Added(1));
        bus.Fire<Added>();

        var before = GC.GetAllocatedBytesForCurrentThread();
        bus.Fire(new Added(2));
        bus.Fire<Added>();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The payloads 1 and 2 make 3, as firing without one passes a default worth 0; the bare
        // handler counts all four firings.
        Assert.Equal((3, 4), (sum, bare));
    }

    [Theory]
    [InlineData("first")]
    [InlineData("middle")]
    [InlineData("last")]
    [InlineData("during a dispatch")]
    public void Unsubscribing_and_subscribing_again_allocate_nothing(string which)
    {
        var bus = Bus();
        var calls = new int[4];
        Action<Added>[] handlers = [a => calls[0] += a.Value, a => calls[1] += a.Value, a => calls[2] += a.Value, a => calls[3] += a.Value];
        var index = which switch { "first" => 0, "middle" => 1, _ => 3 };
        var during = which == "during a dispatch";
        // This handler stays subscribed and runs again at the second firing, when the other is
        // already gone and Unsubscribe would throw.
        Action<Added> leaving = _ => bus.TryUnsubscribe(handlers[index]);
        foreach (var h in handlers) bus.Subscribe(h);
        if (during) bus.Subscribe(leaving);
        // Once round, so the array has grown to what the case needs.
        bus.Unsubscribe(handlers[index]);
        bus.Subscribe(handlers[index]);
        // Subscribing the handler again put it behind leaving. Taking leaving out and back in
        // makes it last, so the handler still has its turn in the dispatch that removes it.
        if (during) bus.Unsubscribe(leaving);
        if (during) bus.Subscribe(leaving);

        var before = GC.GetAllocatedBytesForCurrentThread();
        if (during) bus.Fire(new Added(1));
        else bus.Unsubscribe(handlers[index]);
        bus.Fire(new Added(10));
        bus.Subscribe(handlers[index]);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The one unsubscribed missed the tenth; a handler after it in the dispatch that removed it, the first.
        var expected = new[] { 10, 10, 10, 10 };
        // This case fires twice, with 1 and then 10, so the handlers that stay collect 11 and the
        // removed one keeps its 1.
        if (during) for (var i = 0; i < 4; i++) expected[i] = 11;
        expected[index] = during ? 1 : 0;
        Assert.Equal(expected, calls);
        // The fifth subscriber is leaving itself.
        Assert.Equal(during ? 5 : 4, bus.SubscriberCount<Added>());
    }

    // Subscribers there already (sixteen fill the room a declared signal has), and the room reserved for those to
    // come → whether the later ones allocate.
    [Theory]
    [InlineData(16, 0, true)]
    [InlineData(16, 3, false)]
    [InlineData(0, 5, false)]
    // A small reservation leaves no less room than a first subscription makes.
    [InlineData(0, 1, false)]
    public void Room_reserved_ahead_lets_later_subscriptions_allocate_nothing(int there, int reserved, bool grows)
    {
        var bus = Bus();
        // Three handlers come later in each case: 16 + 3 = 19 goes past the room for sixteen,
        // while 0 + 3 stays within it.
        var calls = new int[there + 3];
        Action<Added>[] handlers = [.. Enumerable.Range(0, calls.Length).Select(i => (Action<Added>)(a => calls[i] += a.Value))];
        for (var i = 0; i < there; i++) bus.Subscribe(handlers[i]);
        bus.Reserve<Added>(reserved);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = there; i < handlers.Length; i++) bus.Subscribe(handlers[i]);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(grows, allocated > 0);
        bus.Fire(new Added(1));
        // Each handler has its own counter, so this shows that making room neither lost nor
        // doubled a subscription.
        Assert.All(calls, c => Assert.Equal(1, c));
    }
}
