namespace Quintora.Tests.Ads.Manager;

/// <summary>
/// The real game headless, in debugging mode, over the simulated network made quick (it starts in 0.1 s, fills
/// in 0.5 s, an interstitial may close after 1 s, a video rewards after 2 s) and a connection the test can cut.
/// Settings may be arranged between construction and <see cref="Start"/>.
/// </summary>
sealed class AdsGame
{
    public const double InterstitialSeconds = 1, RewardedSeconds = 2;

    public AdsGame(AdFill fill = AdFill.Fill, bool debug = true, IPreferenceStore? store = null)
    {
        Network = new AdNetworkSettings
        {
            Fill = fill, InitSeconds = 0.1, LoadSeconds = 0.5,
            InterstitialSeconds = InterstitialSeconds, RewardedSeconds = RewardedSeconds,
        };
        Game = new GameFixture(store, debug: debug, services: s =>
        {
            s.AddSingleton(Network);
            s.AddSingleton<INetworkReachability>(Connection);
        });
        Host.Engine.Log.AddSink((_, line) => Log.Add(line));
    }

    public GameFixture Game { get; }
    public HeadlessHost Host => Game.Host;
    public AdNetworkSettings Network { get; }
    public SwitchableConnection Connection { get; } = new();
    public List<string> Log { get; } = [];
    public AdsManager Ads { get; private set; } = null!;
    public SignalBus Bus => Game.Service<SignalBus>();
    public MopubWrapper Wrapper => MopubWrapper.Instance ?? throw new InvalidOperationException("the ads have not started");
    public SimulatedAdNetwork Sdk => (SimulatedAdNetwork)Wrapper.Sdk;

    public AdsGame Start()
    {
        Game.Start();
        // Remote values set by a test stay set, and analytics sends at once rather than queueing.
        Host.RunUntil(() => RemoteConfigManager.IsComplete && FirebaseManager.IsComplete, 5);
        Ads = Game.Service<AdsManager>();
        return this;
    }

    /// <summary>Runs until an interstitial and a rewarded video are both loaded.</summary>
    public static void SetRemote(string key, string value) => Settings.RemoteGameConfig[key] = value;

    public AdsGame RunUntilLoaded()
    {
        Host.RunUntil(() => Wrapper.HasInterstitial && Wrapper.HasRewarded, 10);
        return this;
    }

    /// <summary>Taps a node of the network's overlay ("Banner", "Interstitial/Column/Close" ...).</summary>
    public void Tap(string path)
    {
        Host.Tap(Sdk.Root.Find(path) ?? throw new InvalidOperationException($"no {path} on the ad overlay"));
        Host.RunFrame();
    }

    AnalyticsServices Analytics => Game.Service<AnalyticsServices>();

    /// <summary>What the app analytics service received, oldest first.</summary>
    public List<JsonElement> AnalyticsRecords => AnalyticsRun.Records(((RecordingAnalyticsService)Analytics.AppAnalytics).Log);

    /// <summary>The events the app analytics service received, by name.</summary>
    public string[] AnalyticsEvents => AnalyticsRun.Names(AnalyticsRecords, "log_event");

    /// <summary>What the app-events service received (purchases and app events), oldest first.</summary>
    public List<JsonElement> AppEventsRecords => AnalyticsRun.Records(((RecordingAnalyticsService)Analytics.AppEvents).Log);

    /// <summary>Every record the three services received, as written, each after its service's file name.</summary>
    public IEnumerable<string> AnalyticsLines =>
        new[] { Analytics.AppEvents, (object)Analytics.AppAnalytics, Analytics.Attribution }.Cast<RecordingAnalyticsService>()
            .SelectMany(s => s.Log.Lines.Select(l => s.GetType().Name + " " + l));

    public List<JsonElement> AttributionRecords => AnalyticsRun.Records(((RecordingAnalyticsService)Analytics.Attribution).Log);
}

/// <summary>The machine's connection, as a test sets it.</summary>
sealed class SwitchableConnection : INetworkReachability
{
    public bool Reachable { get; set; } = true;
    public bool IsReachable() => Reachable;
}
