/*
 * Tests how InternetManager notices the network going and coming back, with a fake network, a fake
 * link opener and a signal bus. When a check finds no network, the manager starts a watcher that
 * polls every five seconds on the host's clock; when a poll succeeds it fires
 * OnInternetConnectedSignal, counted in _returns, and stops. The static calls go through
 * InternetManager.Instance, which exists only after Start has built the scene, so tests call Start
 * before using them.
 */
namespace Quintora.Tests.Device.Plugins;

[Collection("Game")]
public sealed class InternetManagerTests
{
    readonly HeadlessHost _host = new();
    readonly FakeReachability _network = new(reachable: true);
    readonly FakeUrlOpener _opener = new();
    InternetManager _manager = null!;
    /// <summary>
    /// Counts how often the connected signal fired.
    /// </summary>
    int _returns;

    /// <summary>
    /// Drops any Instance left by an earlier test; the test of the time before composition depends
    /// on there being none.
    /// </summary>
    public InternetManagerTests() => ProcessState.Reset();

    /// <summary>The manager on the services the composition root gives it, initialised once the scene is alive.</summary>
    InternetManager Start(AdsMode ads = AdsMode.Fill)
    {
        var bus = new SignalBus();
        // The signal is declared and subscribed before the manager exists, so a return fired as
        // early as its initialisation would be counted too.
        bus.DeclareSignal<OnInternetConnectedSignal>();
        bus.Subscribe<OnInternetConnectedSignal>(() => _returns++);
        _host.Load(scene =>
        {
            var hub = scene.CreateRoot("LifecycleManager").AddComponent(new LifecycleManager());
            var routines = scene.CreateRoot("GlobalRoutineManager").AddComponent(new GlobalRoutineManager(hub));
            routines.Initialize();
            var env = new AppEnvironment { AssetsDirectory = "", Store = new InMemoryPreferenceStore(), AdsMode = ads };
            _manager = new InternetManager(_network, routines, bus, _opener, env);
            // Put off until the scene has loaded, because an offline start begins a watching
            // routine at once.
            scene.WhenLoaded(_manager.Initialize);
        });
        _host.RunFrame();
        return _manager;
    }

    [Fact]
    public void Online_at_start_nothing_is_watched_and_nothing_fires()
    {
        var manager = Start();

        // Long enough for two polls at five-second steps, had a watcher been started.
        _host.RunFor(12);

        Assert.False(manager.IsWatching);
        Assert.True(InternetManager.CheckInternetConnection());
        Assert.True(InternetManager.CheckWiFiConnection());
        Assert.Equal(0, _returns);
        Assert.Same(manager, InternetManager.Instance);
    }

    [Fact]
    public void Offline_at_start_the_watcher_polls_every_five_seconds_and_fires_once_when_the_network_is_back()
    {
        _network.Reachable = false;
        var manager = Start();
        Assert.True(manager.IsWatching);

        // The network is back after 1 s, but nobody looks until the poll at 5 s: at 4.9 s nothing
        // has fired, at 5.1 s the signal has.
        _host.RunFor(1);
        _network.Reachable = true;
        _host.RunFor(3.9);
        Assert.Equal(0, _returns);
        _host.RunFor(0.2);
        Assert.Equal(1, _returns);

        // Four more intervals show that the watcher ended with its first success.
        _host.RunFor(20);
        Assert.Equal(1, _returns);
        Assert.False(manager.IsWatching);
    }

    [Fact]
    public void Every_return_after_a_loss_that_was_seen_fires_once()
    {
        Start();

        for (var loss = 1; loss <= 2; loss++)
        {
            _network.Reachable = false;
            // The loss has to be seen by a check, which starts the watcher. The second check must
            // not start another, or the return would be counted twice.
            Assert.False(InternetManager.CheckInternetConnection());
            Assert.False(InternetManager.CheckInternetConnection());
            // The poll at 5 s still finds no network. It comes back at 7 s and the poll at 10 s,
            // within the next run, sees it.
            _host.RunFor(7);
            _network.Reachable = true;
            _host.RunFor(5);
            Assert.Equal(loss, _returns);
        }
    }

    [Fact]
    public void Offline_ads_force_the_network_off_until_the_toggle_lifts_it_and_the_return_fires_at_once()
    {
        var manager = Start(AdsMode.Offline);
        // Taken after the start, so the later comparison covers the polling time and both checks.
        var readsBefore = _network.Reads;

        _host.RunFor(11);
        Assert.True(manager.ForcedOffline);
        Assert.False(InternetManager.CheckInternetConnection());
        Assert.False(InternetManager.CheckWiFiConnection());
        // Forced off, the machine is not even asked.
        Assert.Equal(readsBefore, _network.Reads);

        // The toggle returns the new state, so false means the network is allowed again. No frame
        // runs before the next assertion: the signal is fired inside the call and not by a later
        // poll.
        Assert.False(manager.ToggleForcedOffline());
        Assert.Equal(1, _returns);
        Assert.True(InternetManager.CheckInternetConnection());

        Assert.True(manager.ToggleForcedOffline());
        Assert.False(InternetManager.CheckInternetConnection());
        _host.RunFor(11);
        Assert.Equal(1, _returns);
        // Setting the property has the same effect as the toggle, including the immediate signal.
        manager.ForcedOffline = false;
        Assert.Equal(2, _returns);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("https://quintora.example/privacy/", 1)]
    public void Links_go_to_the_opener_unless_empty(string? url, int opened)
    {
        Start();

        // Null and empty links are dropped before the opener is reached.
        InternetManager.OpenURL(url);

        Assert.Equal(opened, _opener.Opened.Count);
    }

    [Fact]
    public void Before_the_game_is_composed_there_is_no_instance_to_fall_back_on()
    {
        Assert.Throws<InvalidOperationException>(() => InternetManager.Instance);
        Assert.Throws<InvalidOperationException>(() => InternetManager.CheckInternetConnection());
        Assert.Throws<InvalidOperationException>(() => InternetManager.OpenURL("https://quintora.example/"));

        // Start succeeds after the failed calls, and the link refused earlier has not been kept
        // for later.
        Assert.Same(Start(), InternetManager.Instance);
        Assert.Empty(_opener.Opened);
    }
}
