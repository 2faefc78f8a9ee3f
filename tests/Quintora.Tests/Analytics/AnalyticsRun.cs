/*
 * Builds a headless engine and resolves the analytics services and their two managers from a
 * dependency injection container, so that a test can start them, step frames and read back what
 * each service was sent. The constructor wires everything but leaves the managers uninitialised;
 * Start or StartReady has to follow before anything is sent by them. Every service keeps its
 * records as JSON lines, which the static helpers parse, filter by call and turn into plain texts
 * for asserts. LateAppEvents can be slipped around the app-events service through the
 * constructor's wrap argument to hold back the end of its start.
 */
namespace Quintora.Tests.Analytics;

/// <summary>
/// One start of the game as far as analytics goes: a fresh process on <paramref name="store"/>, the two
/// analytics services made by the container in binding order, the desktop services recording in memory
/// (or into <paramref name="folder"/>). <see cref="Start"/> initialises them as the root would.
/// </summary>
sealed class AnalyticsRun : IDisposable
{
    public const string DeviceId = "5f0c6a8e2b7d4c19a3e1f0b2c4d6e8fa";
    public static readonly DateTime Day = new(2026, 3, 4, 10, 0, 0, DateTimeKind.Local);

    readonly ServiceProvider _provider;

    public AnalyticsRun(IPreferenceStore store, DateTime? now = null, bool checkFails = false, DataFolder? folder = null,
        bool reachable = true, Func<AnalyticsServices, AnalyticsServices>? wrap = null)
    {
        // Comes before anything is built: a test may make several runs in one process, and static
        // state such as FirebaseManager.IsComplete would otherwise carry over from one to the
        // next.
        ProcessState.Reset();
        Store = store;
        Host = new HeadlessHost(wallClock: new ManualWallClock(now ?? Day));
        var env = new AppEnvironment
        {
            AssetsDirectory = AppContext.BaseDirectory,
            Store = store,
            Folder = folder,
            DeviceId = DeviceId,
            AnalyticsCheckFails = checkFails,
        };
        GameRuntime.Install(Host.Engine, env);
        Debugging.ActiveDebuggingMode();
        Host.Engine.Log.AddSink((_, line) => Log.Add(line));

        // The scene callback has to run before Load returns, because both locals are read straight
        // after it; null! only satisfies the compiler until then.
        LifecycleManager hub = null!;
        GlobalRoutineManager routines = null!;
        Host.Load(scene =>
        {
            hub = scene.CreateRoot("LifecycleManager").AddComponent(new LifecycleManager());
            routines = scene.CreateRoot("GlobalRoutineManager").AddComponent(new GlobalRoutineManager(hub));
        });
        Hub = hub;
        Routines = routines;
        Bus = new SignalBus();

        var services = new ServiceCollection();
        services.AddSingleton(Host.Engine);
        services.AddSingleton(env);
        services.AddSingleton(Bus);
        services.AddSingleton(Hub);
        services.AddSingleton(Routines);
        services.AddSingleton<INetworkReachability>(new FixedReachability(reachable));
        // The container resolves the last registration of a type, so the wrapped set is used only
        // as long as AddAnalyticsServices leaves an existing registration in place.
        if (wrap is not null)
            services.AddSingleton(wrap(AnalyticsServices.Desktop(folder?.AnalyticsDirectory, DeviceId, Host.WallClock, checkFails)));
        services.AddAnalyticsServices();
        services.AddRemoteConfig();
        services.AddSingleton<AnalyticsManager>();
        services.AddSingleton<FirebaseManager>();
        _provider = services.BuildServiceProvider();
        // Singletons are made on first request, so these three lines fix when they are built: in
        // the constructor, before any test code can run a frame.
        Services = _provider.GetRequiredService<AnalyticsServices>();
        Analytics = _provider.GetRequiredService<AnalyticsManager>();
        Firebase = _provider.GetRequiredService<FirebaseManager>();
        Bus.DeclareSignal<OnLoadedAnalyticsService>();
    }

    public HeadlessHost Host { get; }
    public IPreferenceStore Store { get; }
    public LifecycleManager Hub { get; }
    public GlobalRoutineManager Routines { get; }
    public SignalBus Bus { get; }
    public AnalyticsServices Services { get; }
    public AnalyticsManager Analytics { get; }
    public FirebaseManager Firebase { get; }
    public List<string> Log { get; } = [];

    /// <summary>Initialises in binding order, so the analytics manager queues before the platform starts.</summary>
    public AnalyticsRun Start()
    {
        Routines.Initialize();
        Analytics.Initialize();
        Firebase.Initialize();
        return this;
    }

    /// <summary>Starts and runs the frame in which the start-up check lands.</summary>
    public AnalyticsRun StartReady()
    {
        // One frame has to be enough, or the assert fails the test here. A test about a start that
        // is late or fails needs Start instead.
        Start();
        Host.RunFrame();
        Assert.True(FirebaseManager.IsComplete);
        return this;
    }

    /// <summary>
    /// Looks through a single LateAppEvents layer before the cast. Another kind of wrapper, or one
    /// around the other two services, ends in an InvalidCastException.
    /// </summary>
    public AnalyticsRecordLog AppEventsLog => ((RecordingAnalyticsService)Inner(Services.AppEvents)).Log;
    public AnalyticsRecordLog AppAnalyticsLog => ((RecordingAnalyticsService)Services.AppAnalytics).Log;
    public AnalyticsRecordLog AttributionLog => ((RecordingAnalyticsService)Services.Attribution).Log;

    public static List<JsonElement> Records(AnalyticsRecordLog log) => Parse(log.Lines);

    /// <summary>
    /// Clone detaches the element from its JsonDocument, which nobody keeps, so the result stays
    /// usable for the whole test. A line that is not valid JSON throws.
    /// </summary>
    public static List<JsonElement> Parse(IEnumerable<string> lines) =>
        lines.Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToList();

    /// <summary>The events each service received, by name, in order.</summary>
    public (string[] AppEvents, string[] AppAnalytics, string[] Attribution) EventNames() =>
        (Names(Records(AppEventsLog), "log_app_event"), Names(Records(AppAnalyticsLog), "log_event"),
            Names(Records(AttributionLog), "send_event"));

    /// <summary>Each of the three services received exactly these events, in this order.</summary>
    public void AssertEachServiceReceived(params string[] names)
    {
        // Whole arrays are compared, so a missing, extra or reordered event fails. Called with no
        // names, it asserts that none of the services received an event.
        var (appEvents, appAnalytics, attribution) = EventNames();
        Assert.Equal(names, appEvents);
        Assert.Equal(names, appAnalytics);
        Assert.Equal(names, attribution);
    }

    /// <summary>
    /// The filter on the call comes first because GetProperty throws when a property is missing,
    /// and records such as set_user_id need not carry an event.
    /// </summary>
    public static string[] Names(IEnumerable<JsonElement> records, string call) =>
        records.Where(r => r.GetProperty("call").GetString() == call).Select(r => r.GetProperty("event").GetString()!).ToArray();

    /// <summary>The last record of <paramref name="log"/> for the event <paramref name="name"/>.</summary>
    public static JsonElement Last(AnalyticsRecordLog log, string name) =>
        Records(log).Last(r => r.TryGetProperty("event", out var e) && e.GetString() == name);

    /// <summary>An event's parameters as "key=value" texts, the session identifier shown as "S".</summary>
    public static string[] Parameters(JsonElement record) =>
        record.GetProperty("parameters") is { ValueKind: JsonValueKind.Object } p
            ? p.EnumerateObject().Select(x => x.Name == "session_id" ? "session_id=S" : $"{x.Name}={x.Value}").ToArray()
            : [];

    /// <summary>
    /// Disposes what the container created itself; instances handed to AddSingleton, such as the
    /// engine and the bus, are not the container's to dispose.
    /// </summary>
    public void Dispose() => _provider.Dispose();

    static object Inner(IAppEventsService service) => service is LateAppEvents late ? late.Inner : service;

    sealed class FixedReachability(bool reachable) : INetworkReachability
    {
        public bool IsReachable() => reachable;
    }
}

/// <summary>An app-events service that finishes starting only when told to.</summary>
sealed class LateAppEvents(IAppEventsService inner) : IAppEventsService
{
    /// <summary>
    /// The callback held between Initialize and the end of the inner start; while it is set,
    /// IsInitialized is false whatever the inner service says.
    /// </summary>
    Action? _pending;

    public IAppEventsService Inner { get; } = inner;
    public bool IsInitialized => _pending is null && Inner.IsInitialized;

    /// <summary>
    /// Only keeps the callback and leaves the inner service untouched, so the start stays open
    /// until FinishStarting.
    /// </summary>
    public void Initialize(Action onInitialized) => _pending = onInitialized;

    public void FinishStarting()
    {
        // Needs an earlier Initialize. The callback is copied to a local because the field is
        // cleared first, so that IsInitialized can already be true when the callback asks.
        var callback = _pending!;
        Inner.Initialize(() => { _pending = null; callback(); });
    }

    /// <summary>
    /// Calls pass to the inner service even while the start is held back; nothing is queued here,
    /// so waiting for the start is up to the caller.
    /// </summary>
    public void ActivateApp() => Inner.ActivateApp();
    public void LogAppEvent(string name, float? valueToSum, IEnumerable<KeyValuePair<string, object?>>? parameters) =>
        Inner.LogAppEvent(name, valueToSum, parameters);
    public void LogPurchase(decimal amount, string currency) => Inner.LogPurchase(amount, currency);
}
