namespace Quintora.Tests.Screens.Settings;

/// <summary>
/// The real game headless with the settings menu made from its layout over the game screen, as the player
/// meets it: hidden after its first frame. The simulated ad network is quick and, unless asked, never fills,
/// so closing the menu shows no interstitial.
/// </summary>
sealed class SettingsGame
{
    public SettingsGame(AdFill fill = AdFill.NoFill, IPreferenceStore? store = null, Func<IPreferenceStore, AppEnvironment>? environment = null)
    {
        Store = store ?? new InMemoryPreferenceStore();
        Network = new AdNetworkSettings { Fill = fill, InitSeconds = 0.1, LoadSeconds = 0.5, InterstitialSeconds = 1 };
        Game = new GameFixture(Store, services: s =>
        {
            s.AddSingleton(Network);
            if (environment is not null) s.AddSingleton(environment(Store));
        });
        Host.Engine.Log.AddSink((_, line) => Log.Add(line));
        Game.Start();
        // Analytics then sends at once instead of queueing.
        Host.RunUntil(() => RemoteConfigManager.IsComplete && FirebaseManager.IsComplete, 5);
        Menu = GlobalInstantiater.Instance!.Instantiate<UISettingsMenu>(SettingsMenuLayout.Build, Host.Scene.Find("Game"), "SettingsMenu");
        Host.RunFrame();
    }

    public GameFixture Game { get; }
    public HeadlessHost Host => Game.Host;
    public IPreferenceStore Store { get; }
    public AdNetworkSettings Network { get; }
    public UISettingsMenu Menu { get; }
    public List<string> Log { get; } = [];
    public List<string> Opened => Game.UrlOpener.Opened;

    public SceneObject Node(string path) =>
        Menu.Owner.Find(path) ?? throw new InvalidOperationException($"no {path} in the settings menu");

    /// <summary>Opens the menu and waits for its fade.</summary>
    public SettingsGame Open()
    {
        Menu.Show();
        Host.RunFor(UISettingsMenu.FadeSeconds + 0.05);
        return this;
    }

    public void Tap(string path) => Host.Tap(Node(path));

    /// <summary>The events the app analytics service received, by name.</summary>
    public string[] AnalyticsEvents =>
        AnalyticsRun.Names(AnalyticsRun.Records(((RecordingAnalyticsService)Game.Service<AnalyticsServices>().AppAnalytics).Log), "log_event");
}
