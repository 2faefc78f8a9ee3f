/*
 * Runs the composed game headless and checks what its root supplies: single services, relayed
 * lifecycle events, delayed actions, objects built from templates and the debug log. Each test
 * makes its own GameFixture, whose constructor resets the process-wide state, and calls Start,
 * which returns once the game scene is up. After that the tests move the game on with RunFrame, so
 * a wait in seconds is checked as a number of frames at 60 a second.
 */
using Quintora.Engine.Hosting;

namespace Quintora.Tests.Core;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because the game keeps
/// static state such as Settings and Board.runtime.
/// </summary>
[Collection("Game")]
public class CompositionTests
{
    [Fact]
    public void The_root_creates_each_service_once_with_view_objects_and_declares_the_signals()
    {
        var game = new GameFixture().Start();
        var scene = game.Host.Scene;

        // Assert.Single fails on a missing root object as well as on a duplicate, so this covers
        // both.
        foreach (var name in new[] { "LifecycleManager", "RoutineManager", "GlobalRoutineManager" })
            Assert.Single(scene.Roots, r => r.Name == name);
        Assert.Same(game.Service<LifecycleManager>(), scene.Find("LifecycleManager")!.GetComponent<LifecycleManager>());
        Assert.Same(game.Service<DelayActionsManager>(), game.Service<DelayActionsManager>());
        Assert.False(game.Host.Engine.MultiTouchEnabled);
        Assert.Equal(60, game.Host.Engine.TargetFrameRate);

        var bus = game.Service<SignalBus>();
        bus.Fire<OnInternetConnectedSignal>();
        Assert.True(bus.IsDeclared<ShowComboSignal>());
    }

    [Fact]
    public void The_hub_relays_pause_focus_and_quit_in_listener_order_and_the_hosts_stop_at_quit()
    {
        var game = new GameFixture().Start();
        var hub = game.Service<LifecycleManager>();
        var log = new List<string>();
        hub.AddPauseListener(p => log.Add($"a pause {p}"));
        hub.AddPauseListener(p => log.Add($"b pause {p}"));
        hub.AddFocusListener(f => log.Add($"focus {f}"));
        hub.AddQuitListener(() => log.Add("quit"));
        var delays = game.Service<DelayActionsManager>();
        var ran = false;
        bool? reported = null;
        // The 100-second wait far outlasts the three frames below, so the action and its callback
        // could only be reached through the quit itself, and neither may be.
        delays.GlobalAction(() => ran = true, 100, r => reported = r);

        game.Host.Backend.Minimized = true;
        game.Host.RunFrame();
        game.Host.Backend.Minimized = false;
        game.Host.RunFrame();
        game.Host.Engine.Quit();
        game.Host.RunFrame();

        // Minimising and restoring give the first four entries. Quitting then sends its own pause
        // and loss of focus ahead of the quit notice, and both pause listeners are called in the
        // order they were added.
        Assert.Equal(["a pause True", "b pause True", "a pause False", "b pause False",
            "a pause True", "b pause True", "focus False", "quit"], log);
        Assert.False(ran);
        Assert.Null(reported);
    }

    /// <summary>
    /// At 60 frames a second, 0.5 s is about 30 frames. Cancelling at frame 10 therefore lands
    /// inside the wait: the action is skipped and the callback gets false. Cancelling at frame 40
    /// comes after the action has run, so the result stays true.
    /// </summary>
    public static TheoryData<float, int?, bool, bool?> Delays => new()
    {
        // timeout, frame of cancellation (null: never), action ran, callback
        { 0f, null, true, true },
        { 0.5f, null, true, true },
        { 0.5f, 10, false, false },
        { 0.5f, 40, true, true },
    };

    [Theory]
    [MemberData(nameof(Delays))]
    public void Delayed_actions_wait_then_look_at_their_cancellation_once(float timeout, int? cancelAt, bool ran, bool? reported)
    {
        var game = new GameFixture().Start();
        var delays = game.Service<DelayActionsManager>();
        var didRun = false;
        bool? callback = null;
        var start = game.Host.Clock.FrameCount;
        var source = delays.Action(() => didRun = true, timeout, r => callback = r);

        // Even a zero timeout must not run the action inside the call that asks for it.
        Assert.False(didRun);
        for (var i = 1; i <= 60; i++)
        {
            // The cancellation comes before the frame is run, so frame i already sees it.
            if (cancelAt == i) source.Cancel();
            game.Host.RunFrame();
            if (timeout == 0 && i == 1) Assert.True(didRun, "a zero timeout runs on the next frame");
        }

        Assert.Equal(ran, didRun);
        Assert.Equal(reported, callback);
        Assert.True(game.Host.Clock.FrameCount > start);
    }

    [Fact]
    public void Delayed_actions_once_their_waits_have_run_allocate_nothing_however_many_follow()
    {
        var game = new GameFixture().Start();
        var delays = game.Service<DelayActionsManager>();
        var ran = 0;
        // Both delegates are created once, outside the measured part, so their own allocation is
        // not charged to the delay calls.
        Action count = () => ran++;
        Action<bool> report = _ => { };
        long asking = 0;
        // The waits a game makes: one with a callback, a zero timeout, a cancelled one, one on the global host.
        // The frames around them belong to the whole game; what is counted is the asking.
        void Round()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            delays.Action(count, 0.25f, report);
            delays.Action(count, 0f);
            delays.Action(count, 0.25f).Cancel();
            delays.GlobalAction(count, 0.1f);
            asking += GC.GetAllocatedBytesForCurrentThread() - before;
            // Twenty frames are about 0.33 s, longer than the longest wait of 0.25 s, so each
            // round ends with its waits finished and ready for reuse.
            for (var i = 0; i < 20; i++) game.Host.RunFrame();
        }
        Round();
        // The first round may allocate its waits, so its bytes are dropped and only the five
        // rounds after it must come to zero.
        asking = 0;

        for (var r = 0; r < 5; r++) Round();

        // Six rounds ran, counting the warm-up, and three of the four actions in each are left to
        // run: 18 in total.
        Assert.Equal(6 * 3, ran);
        Assert.Equal(0, asking);
    }

    [Fact]
    public void A_cancel_kept_past_its_wait_does_not_touch_the_wait_that_reuses_it()
    {
        var game = new GameFixture().Start();
        var delays = game.Service<DelayActionsManager>();
        var first = delays.Action(() => { }, 0f);
        game.Host.RunFrame();
        var ran = false;
        // The first wait ended in the frame above, so this request can take over the same wait
        // while the old cancellation handle is still held.
        delays.Action(() => ran = true, 0f);

        first.Cancel();
        game.Host.RunFrame();

        Assert.True(ran);
    }

    /// <summary>
    /// The bus arrives through the constructor and Awake notes whether it was there by then, so the
    /// flag tells injection before the first run from a component that woke without its service.
    /// </summary>
    sealed class NeedsBus(SignalBus bus) : Quintora.Engine.Scene.Component
    {
        public SignalBus Bus { get; } = bus;
        public bool AwokeWithBus;
        protected override void Awake() => AwokeWithBus = Bus is not null;
    }

    [Fact]
    public void Objects_made_from_templates_get_their_services_before_they_first_run()
    {
        var game = new GameFixture().Start();
        var made = GlobalInstantiater.Instance!.Instantiate<NeedsBus>(root => root.AddComponent<NeedsBus>(), null, "Made");
        Assert.Same(game.Service<SignalBus>(), made.Bus);
        Assert.True(made.AwokeWithBus);
    }

    [Fact]
    public void The_debug_log_writes_only_in_debugging_mode()
    {
        var game = new GameFixture().Start();
        var lines = new List<string>();
        game.Host.Engine.Log.AddSink((_, line) => lines.Add(line));

        // Nothing is written until ActiveDebuggingMode is called, and the two hidden lines are
        // dropped, not kept for later. Log adds the "GameLog: " prefix while LogError writes the
        // bare text.
        Debugging.Log("hidden");
        Debugging.LogWarning("hidden too");
        Debugging.ActiveDebuggingMode();
        Debugging.Log(42);
        Debugging.LogError("boom");

        Assert.Equal(["GameLog: 42", "boom"], lines);
    }

    public static TheoryData<string, bool, LogLevel, string> LogOperations => new()
    {
        { "Log", false, LogLevel.Info, "" },
        { "Log", true, LogLevel.Info, "GameLog: 1.5" },
        { "LogFormat", false, LogLevel.Info, "" },
        { "LogFormat", true, LogLevel.Info, "2 of 1.5" },
        { "LogWarning", false, LogLevel.Warning, "" },
        { "LogWarning", true, LogLevel.Warning, "1.5" },
        { "LogError", false, LogLevel.Error, "" },
        { "LogError", true, LogLevel.Error, "1.5" },
        { "LogException", false, LogLevel.Error, "" },
        { "LogException", true, LogLevel.Error, "System.InvalidOperationException: 1.5" },
    };

    [Theory]
    [MemberData(nameof(LogOperations))]
    public void Each_debug_log_operation_writes_its_own_line_only_in_debugging_mode(string operation, bool debugging, LogLevel level, string line)
    {
        var game = new GameFixture().Start();
        var lines = new List<(LogLevel, string)>();
        game.Host.Engine.Log.AddSink((l, text) => lines.Add((l, text)));
        if (debugging) Debugging.ActiveDebuggingMode();

        const double value = 1.5;
        switch (operation)
        {
            case "Log": Debugging.Log(value); break;
            case "LogFormat": Debugging.LogFormat("{0} of {1}", 2, value); break;
            case "LogWarning": Debugging.LogWarning(value); break;
            case "LogError": Debugging.LogError(value); break;
            // The exception is created but not thrown, so it has no stack trace and its text is
            // only the type name and message.
            case "LogException": Debugging.LogException(new InvalidOperationException("1.5")); break;
        }

        // With debugging off the expected list is empty, so the level and the empty text in those
        // rows are not compared.
        Assert.Equal(debugging ? [(level, line)] : [], lines);
    }
}
