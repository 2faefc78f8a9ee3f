namespace Quintora.Tests.Screens;

using Settings = Quintora.Persistence.Settings;

/// <summary>
/// The real game on the merge board, headless, on a screen of the given size, started from a saved state:
/// a game in progress on a board with plenty of moves, or over, or none at all, or a first run. Ads are
/// off unless asked for, and then the simulated network is quick. The signals the panels trade are
/// recorded from the first frame on, with the time they came.
/// </summary>
sealed class PanelGame
{
    // Every row one colour: plenty of moves, so the board never ends a game by itself.
    public static readonly string[] Rows = ["000000", "111111", "222222", "333333", "000000", "111111"];

    /// <summary>
    /// A store for a page test on <paramref name="board"/>: past the tutorial, no ads, already rated, and on
    /// the merge board a game of 40 in progress on <see cref="Rows"/>.
    /// </summary>
    public static InMemoryPreferenceStore PageStore(string board)
    {
        var store = new InMemoryPreferenceStore();
        store.SetString("TutorialCompleted", "1");
        store.SetString("EnabledAds", "0");
        store.SetInt("IsRated", 1);
        if (board == "merge")
        {
            store.SetString("IsGameOver", "0");
            store.SetString("SaveGrid", MergeGame.SavedGrid(Rows));
            store.SetInt("Score", 40);
        }
        return store;
    }

    public PanelGame(int score = 40, bool over = false, int? revives = null, bool online = true, bool ads = false,
        Vector2? screen = null, bool firstRun = false, int best = 0, float gameTime = 0,
        (string Key, string Value)[]? remote = null, AdFill fill = AdFill.Fill)
    {
        Store = new InMemoryPreferenceStore();
        if (!firstRun)
        {
            Store.SetString("TutorialCompleted", "1");
            Store.SetString("IsGameOver", over ? "1" : "0");
            Store.SetString("SaveGrid", MergeGame.SavedGrid(Rows));
            Store.SetInt("Score", score);
            Store.SetInt("BestScore", best);
            Store.SetFloat("GameTime", gameTime);
            if (revives is { } left) Store.SetInt("ResidueRevive", left);
        }
        Store.SetString("EnabledAds", ads ? "1" : "0");
        if (remote is not null)
        {
            // As a run that fetched them before would have kept them.
            foreach (var (key, value) in new GameConfig().@params) Store.SetString(key, value);
            foreach (var (key, value) in remote) Store.SetString(key, value);
            Store.SetString("RemoteConfig", "1");
        }

        var network = AdNetwork = new AdNetworkSettings { InitSeconds = 0.1, LoadSeconds = 0.5, InterstitialSeconds = 1, RewardedSeconds = 2, Fill = fill };
        Fixture = new GameFixture(Store, services: s => s.AddSingleton(network));
        Fixture.Network.Reachable = online;
        if (screen is { } size) Host.SetScreenSize(size);
        Fixture.Start();
        StartedAt = Host.Clock.Time;
        Record<StartGame>();
        Record<RestartGame>();
        Record<BackToMainMenu>();
        Record<EndGame>();
        Record<GameOverSignal>();
        if (!firstRun) Host.RunUntil(() => RemoteConfigManager.IsComplete && FirebaseManager.IsComplete && Home.IsShown, 5);
    }

    /// <summary>The saved state each home-panel button is offered for.</summary>
    public static PanelGame For(string button, bool ads = false, (string, string)[]? remote = null) => button switch
    {
        "Start" => new PanelGame(score: 0, ads: ads, remote: remote),
        "Continue" => new PanelGame(score: 40, ads: ads, remote: remote),
        "NewGame" => new PanelGame(score: 40, over: true, revives: 2, ads: ads, remote: remote),
        _ => throw new ArgumentOutOfRangeException(nameof(button)),
    };

    public GameFixture Fixture { get; }
    /// <summary>The simulated ad network's knobs; a test may turn them while the game runs.</summary>
    public AdNetworkSettings AdNetwork { get; }
    public HeadlessHost Host => Fixture.Host;
    public IPreferenceStore Store { get; }
    public SignalBus Bus => Fixture.Service<SignalBus>();
    public HomePanelScript Home => Host.Scene.FindComponent<HomePanelScript>()!;
    public GamePanelScript GamePanel => Host.Scene.FindComponent<GamePanelScript>()!;
    public Board Board => Board.runtime!;
    /// <summary>The game time of the game scene's first frame.</summary>
    public double StartedAt { get; }
    /// <summary>The panels' signals as they came: name and game time.</summary>
    // Room for a test's signals, so recording them adds nothing to the frames a test counts.
    public List<(string Name, double Time)> Seen { get; } = new(256);

    void Record<T>()
    {
        // A type's name is made the first time it is asked for: here, not in a frame a test counts.
        var name = typeof(T).Name;
        Bus.Subscribe<T>(() => Seen.Add((name, Host.Clock.Time)));
    }

    public double[] TimesOf<T>() => Seen.Where(s => s.Name == typeof(T).Name).Select(s => s.Time).ToArray();

    public Button Button(string name) => Home.Owner.Find(name)!.GetComponent<Button>()!;

    /// <summary>The home panel's buttons on show, by name, top to bottom as the layout lists them.</summary>
    public string ShownButtons() => string.Join(" ", new[] { "Start", "Continue", "Revive", "NewGame" }
        .Where(name => Home.Owner.Find(name)!.ActiveSelf));

    /// <summary>Into play with the home panel's main button (continue, else start), up to the board's play position.</summary>
    public void Play()
    {
        Assert.True(PlayerPress.PressButton(Home.MainButton!));
        Host.RunUntil(() => GamePanel.IsInPlay, 3);
    }

    /// <summary>Minimised for <paramref name="seconds"/> by the wall clock (see <see cref="HostAway.Away"/>).</summary>
    public void Away(double seconds, double minimisedFor = 0.5) => Host.Away(seconds, minimisedFor);

    /// <summary>Every tile of the board, row by row: the same objects mean the same game.</summary>
    public Item?[] Tiles() => Enumerable.Range(0, 36).Select(i => Board.GetItem(i / 6, i % 6)).ToArray();

    List<System.Text.Json.JsonElement> Records() =>
        AnalyticsRun.Records(((RecordingAnalyticsService)Fixture.Service<AnalyticsServices>().AppAnalytics).Log);

    public string[] Events() => AnalyticsRun.Names(Records(), "log_event");

    public string[] LastParameters(string name) =>
        AnalyticsRun.Parameters(Records().Last(r => r.TryGetProperty("event", out var e) && e.GetString() == name));
}
