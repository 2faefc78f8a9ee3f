namespace Quintora.Tests.Persistence;

/// <summary>
/// One fresh "process" of the game's statics on a store: a headless host with a manual wall clock,
/// the log captured, and the analytics hooks recorded as lines ("app_session launch device-1").
/// </summary>
sealed class SettingsRun
{
    public const string DeviceId = "device-1";

    public SettingsRun(IPreferenceStore? store = null, DateTime? now = null, DataFolder? folder = null,
        string? remoteConfigFile = null, bool debug = true, IPreferenceStore? shared = null,
        Func<string, IPreferenceStore>? boards = null, string board = "merge")
    {
        ProcessState.Reset();
        Store = store ?? new InMemoryPreferenceStore();
        Clock = new ManualWallClock(now ?? new DateTime(2021, 3, 10, 12, 0, 0));
        Host = new HeadlessHost(wallClock: Clock);
        Host.Engine.Log.AddSink((level, line) => Log.Add((level, line)));
        GameRuntime.Install(Host.Engine, new AppEnvironment
        {
            AssetsDirectory = AppContext.BaseDirectory,
            Store = Store,
            SharedStore = shared,
            BoardStores = boards,
            Board = board,
            DeviceId = DeviceId,
            Folder = folder,
            RemoteConfigFile = remoteConfigFile,
        });
        if (debug) Debugging.ActiveDebuggingMode();
        SettingsEvents.SessionOpened = (openBy, md5) => Reports.Add($"app_session {openBy} {md5}");
        SettingsEvents.WeekLogin = () => Reports.Add("app_week_login");
        SettingsEvents.ABTestChanged = (test, group) => Reports.Add($"app_ab_test {test} {group}");
    }

    public IPreferenceStore Store { get; }
    public ManualWallClock Clock { get; }
    public HeadlessHost Host { get; }
    public List<(LogLevel Level, string Line)> Log { get; } = [];
    public List<string> Reports { get; } = [];

    public IEnumerable<string> Warnings => Log.Where(l => l.Level == LogLevel.Warning).Select(l => l.Line);
    public IEnumerable<string> Errors => Log.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);
    public IEnumerable<string> Lines => Log.Select(l => l.Line);

    /// <summary>Runs what background work has handed to the main thread.</summary>
    public void Settle() => Assert.True(Host.Engine.MainThread.WaitIdle(TimeSpan.FromSeconds(30)), "a hand-over never arrived");
}
