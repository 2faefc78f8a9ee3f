namespace Quintora.Tests.Screens.EndTurn;

// A sibling test folder is named Settings; the game's settings are meant here.
using Settings = Quintora.Persistence.Settings;

/// <summary>
/// The real game on the merge board, headless, with the end-of-turn page over it, play under way and the
/// remote values settled (so a test may set them). The vibration switch is on and pulses are recorded;
/// ads are off unless asked for, and then the simulated network is quick (it fills in 0.5 s, and an
/// interstitial may be closed after 1 s).
/// </summary>
sealed class EndTurnGame
{
    // Every row one colour: plenty of moves, so the board never ends a game by itself.
    static readonly string[] Board = ["000000", "111111", "222222", "333333", "000000", "111111"];

    public EndTurnGame(IPreferenceStore? store = null, bool ads = false)
    {
        Store = store ?? new InMemoryPreferenceStore();
        Store.SetString("TutorialCompleted", "1");
        Store.SetString("IsGameOver", "0");
        Store.SetString("SaveGrid", MergeGame.SavedGrid(Board));
        // A game in progress, so the home panel offers to continue it.
        Store.SetInt("Score", 1);
        Store.SetString("EnabledAds", ads ? "1" : "0");
        Network = new AdNetworkSettings { InitSeconds = 0.1, LoadSeconds = 0.5, InterstitialSeconds = 1, RewardedSeconds = 2 };
        Fixture = new GameFixture(Store, debug: true, services: s => s.AddSingleton(Network));
        Host.Engine.Log.AddSink((level, line) => Log.Add($"{level}: {line}"));
        Fixture.Start();
        Host.RunUntil(() => RemoteConfigManager.IsComplete && FirebaseManager.IsComplete && Home.IsShown, 5);
        Assert.True(PlayerPress.PressButton(Home._buttonContinue!));
        Host.RunUntil(() => Host.Scene.FindComponent<GamePanelScript>()!.IsInPlay, 5);

        Page = Host.Scene.FindComponent<EndTurnScript>()!;
        Settings.Vibration = true;
        VibrationManager.ResetStatics();
        VibrationManager.Initialise(Haptics);
        Haptics.Clock = () => Host.Clock.Time;
        Host.RunFrame();
        Bus.Subscribe<GameOverSignal>(() => GameOvers.Add(Host.Clock.Time));
    }

    public GameFixture Fixture { get; }
    public HeadlessHost Host => Fixture.Host;
    public IPreferenceStore Store { get; }
    public AdNetworkSettings Network { get; }
    public EndTurnScript Page { get; }
    public HomePanelScript Home => Host.Scene.FindComponent<HomePanelScript>()!;
    public EndTurnView View => Page.View;
    public SignalBus Bus => Fixture.Service<SignalBus>();
    public RecordingHaptics Haptics { get; } = new();
    public List<string> Log { get; } = [];
    /// <summary>When each GameOverSignal was fired, in game seconds.</summary>
    public List<double> GameOvers { get; } = [];

    public SimulatedAdNetwork Ads => (SimulatedAdNetwork)Quintora.Ads.MopubWrapper.Instance!.Sdk;

    public static void SetRemote(string key, string value) => Settings.RemoteGameConfig[key] = value;

    public static void SetRevives(int type, int count)
    {
        SetRemote(GameConfig.REVIVE_TYPE, type.ToString(CultureInfo.InvariantCulture));
        SetRemote(GameConfig.REVIVE_COUNT, count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Ends the game at <paramref name="score"/> against the best <paramref name="best"/>, as a board does.</summary>
    public double EndTurn(int score, int best)
    {
        Settings.Score = score;
        Settings.BestScore = best;
        Bus.Fire(new EndTurnSignal());
        return Host.Clock.Time;
    }

    /// <summary>Ends the game and runs until its game-over panel is up (no interstitial in the way).</summary>
    public void EndTurnToGameOver(int score, int best)
    {
        EndTurn(score, best);
        Host.RunUntil(() => Page.IsGameOverShown, 3);
    }

    List<System.Text.Json.JsonElement> Records() =>
        AnalyticsRun.Records(((RecordingAnalyticsService)Fixture.Service<AnalyticsServices>().AppAnalytics).Log);

    /// <summary>The events the app analytics service received, by name.</summary>
    public string[] Events() => AnalyticsRun.Names(Records(), "log_event");

    /// <summary>The parameters of the last <paramref name="name"/> event, as "key=value" texts.</summary>
    public string[] LastParameters(string name) =>
        AnalyticsRun.Parameters(Records().Last(r => r.TryGetProperty("event", out var e) && e.GetString() == name));
}

/// <summary>A vibrator that records its pulses and when they came.</summary>
sealed class RecordingHaptics : IHapticDevice
{
    public Func<double> Clock { get; set; } = () => 0;
    public List<(double Time, long Milliseconds)> Pulses { get; } = [];

    public bool HasVibrator => true;
    public bool HasAmplitudeControl => true;
    public int DefaultAmplitude => 128;
    public void Vibrate(long milliseconds, int amplitude) => Pulses.Add((Clock(), milliseconds));
    public void Cancel() { }
}
