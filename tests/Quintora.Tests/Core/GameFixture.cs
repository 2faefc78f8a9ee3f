namespace Quintora.Tests.Core;

/// <summary>A fresh "process" running the real game headless: splash, then the composed game scene.</summary>
public sealed class GameFixture
{
    public GameFixture(IPreferenceStore? store = null, bool debug = false, HostOptions? options = null,
        Action<IServiceCollection>? services = null, IPreferenceStore? shared = null,
        Func<string, IPreferenceStore>? boards = null, BoardCatalogue? catalogue = null, string board = "merge")
    {
        ProcessState.Reset();
        Recorder = new RecordingRenderer();
        Store = store ?? new InMemoryPreferenceStore();
        Host = new HeadlessHost(options: options, backend: new HeadlessBackend(Recorder));
        QuintoraApp.Install(Host, new AppEnvironment
        {
            AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            Store = Store,
            SharedStore = shared,
            BoardStores = boards,
            Boards = catalogue,
            Board = board,
            Debug = debug,
            ConfigureServices = s =>
            {
                // Tests never reach the desktop's browser, clipboard or notification service.
                s.AddSingleton<IUrlOpener>(UrlOpener);
                s.AddSingleton<IClipboard>(Clipboard);
                s.AddSingleton<INetworkReachability>(Network);
                s.AddSingleton<ILocalNotificationService>(new DesktopNotificationService(null, Host.WallClock, _ => { },
                    start: psi => throw new InvalidOperationException($"a test tried to start {psi.FileName}"),
                    searchPath: AppContext.BaseDirectory));
                services?.Invoke(s);
            },
        });
        Host.Boot(QuintoraApp.SplashSceneIndex);
    }

    public HeadlessHost Host { get; }
    public RecordingUrlOpener UrlOpener { get; } = new();
    public InMemoryClipboard Clipboard { get; } = new();
    /// <summary>The machine's network as the game sees it; online unless a test says otherwise.</summary>
    public FakeReachability Network { get; } = new();
    public RecordingRenderer Recorder { get; }
    public IPreferenceStore Store { get; }

    /// <summary>Runs until the game scene is up and has started.</summary>
    public GameFixture Start()
    {
        Host.RunUntil(() => Host.Engine.CurrentScene?.BuildIndex == 1, 1);
        Host.RunFrame();
        return this;
    }

    public T Service<T>() where T : notnull =>
        (T)(Host.Scene.Services?.GetService(typeof(T)) ?? throw new InvalidOperationException($"no {typeof(T).Name}"));
}

public static class HostAway
{
    /// <summary>
    /// Minimised, for <paramref name="seconds"/> by the wall clock from the frame that paused to the frame
    /// that resumes; meanwhile the game runs on for <paramref name="minimisedFor"/> seconds, as a desktop does.
    /// </summary>
    public static void Away(this HeadlessHost host, double seconds, double minimisedFor = 0.5)
    {
        host.Backend.Minimized = true;
        host.RunFrame();
        var pausedAt = host.WallClock.Now;
        host.RunFor(minimisedFor);
        // The frame that resumes moves the wall clock on by one frame (166 666 or 166 667 ticks).
        host.WallClock.Set(pausedAt + TimeSpan.FromSeconds(seconds) - TimeSpan.FromTicks(166_667));
        host.Backend.Minimized = false;
        host.RunFrame();
    }
}

/// <summary>Records the links the game asks to open; opens nothing.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

public sealed class FakeReachability : INetworkReachability
{
    public bool Reachable { get; set; } = true;
    public bool IsReachable() => Reachable;
}
