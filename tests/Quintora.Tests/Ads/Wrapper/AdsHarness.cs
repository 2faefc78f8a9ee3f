namespace Quintora.Tests.Ads.Wrapper;

/// <summary>A network switch the test turns.</summary>
sealed class FakeReachability : INetworkReachability
{
    public bool Connected { get; set; } = true;
    public bool IsReachable() => Connected;
}

/// <summary>
/// The wrapper over the simulated network in a bare headless scene (no composed game): the game's art,
/// a fake network switch, every log line kept with the game time it was written at.
/// </summary>
sealed class AdsHarness
{
    public AdsHarness(AdsMode mode = AdsMode.Fill, bool debug = false, Action<ResourceLibrary>? assets = null)
    {
        ProcessState.Reset();
        Recorder = new RecordingRenderer();
        Host = new HeadlessHost(backend: new HeadlessBackend(Recorder));
        var env = new AppEnvironment
        {
            AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            Store = new InMemoryPreferenceStore(),
            AdsMode = mode,
        };
        GameRuntime.Install(Host.Engine, env);
        if (debug) Debugging.ActiveDebuggingMode();
        GameArt.Register(Host.Engine, env.AssetsDirectory);
        assets?.Invoke(Host.Engine.Resources);
        Host.Engine.Log.AddSink((level, line) => Log.Add((Host.Clock.Time, level, line)));
        var services = new ServiceCollection()
            .AddSingleton<INetworkReachability>(Network)
            .BuildServiceProvider();
        Host.Load(scene =>
        {
            scene.Services = services;
            var game = scene.CreateRoot("Game");
            game.Stretch();
            game.AddComponent<Image>().Color = GameScenes.Background;
        });
    }

    public HeadlessHost Host { get; }
    public RecordingRenderer Recorder { get; }
    public FakeReachability Network { get; } = new();
    public List<(double Time, LogLevel Level, string Line)> Log { get; } = [];

    public MopubWrapper Wrapper => MopubWrapper.Instance ?? throw new InvalidOperationException("no wrapper");
    public SimulatedAdNetwork Sdk => (SimulatedAdNetwork)Wrapper.Sdk;
    public Scene Scene => Host.Scene;

    /// <summary>As the ads manager starts the wrapper: test settings, every format, consent, pacing from 0.</summary>
    public MopubWrapper Start(float interval = 30)
    {
        MopubWrapper.Init(false);
        var w = Wrapper;
        w.ChangeAdsPermissions(true, true, true);
        w.GrantConsent();
        w.StartInterstitialDelay = 0;
        w.InterstitialInterval = interval;
        return w;
    }

    /// <summary>Starts and waits until an interstitial and a rewarded video are loaded.</summary>
    public MopubWrapper StartLoaded(float interval = 30)
    {
        var w = Start(interval);
        Host.RunUntil(() => w.HasInterstitial && w.HasRewarded, 5);
        return w;
    }

    public SceneObject Card(string name) => Sdk.Root.Find(name)!;

    /// <summary>Presses a card's close button the way a click would, at this very wall-clock time.</summary>
    public void PressClose(string card) => Card(card).Find("Column/Close")!.GetComponent<Button>()!.Press();

    public List<double> TimesOf(string linePrefix) =>
        Log.Where(l => l.Line.StartsWith(linePrefix, StringComparison.Ordinal)).Select(l => l.Time).ToList();
}
