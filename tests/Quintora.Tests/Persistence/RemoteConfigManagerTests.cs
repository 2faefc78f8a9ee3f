/*
 * Checks how remote configuration values travel from the code defaults through a fetch into the
 * preference store, Settings.RemoteGameConfig and the experiment reports. Most tests build a
 * SettingsRun, which resets the process statics, then a manager over a config file or over
 * ScriptedService. Runs built on the same _store stand for successive launches, so what one run
 * saves the next starts from. The file service finishes through the main thread and needs Settle,
 * while ScriptedService finishes before the call returns. The two parsing tests need no manager
 * and write straight into Settings.RemoteGameConfig.
 */
namespace Quintora.Tests.Persistence;

[Collection("Game")]
public sealed class RemoteConfigManagerTests : IDisposable
{
    /// <summary>
    /// Order matters: the defaults test compares this list with the dictionary keys by position and
    /// takes the first 15 values as the plain ones, so "complexity", which holds JSON, has to stay
    /// last.
    /// </summary>
    static readonly string[] CodeDefaultKeys =
    [
        "goals_row", "new_session", "change_booster_enable", "bomb_booster_enable",
        "FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_ENABLE", "FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_THRESHOLD",
        "FACEBOOK_CUSTOM_EVENT_ON_AD_REVENUE_THRESHOLD", "inter_time_delay", "advertising_break",
        "advertising_break_delay", "advertising_break_accept", "waiting_for_advertising", "continue_ads",
        "revive_type", "revive_count", "complexity",
    ];

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the folder and the store
    /// below start empty in each and are shared just by the runs inside one test.
    /// </summary>
    readonly TempFolder _temp = new();
    readonly InMemoryPreferenceStore _store = new();

    public void Dispose() => _temp.Dispose();

    DataFolder Folder => new(_temp.Path, "merge");

    /// <summary>
    /// Passing null writes nothing but also deletes nothing, so a file left by an earlier run of
    /// the same test is still read. The file is written first, so that it is in place for the
    /// fetch.
    /// </summary>
    SettingsRun RunWithFile(string? json)
    {
        if (json is not null) File.WriteAllText(Folder.RemoteConfigPath, json);
        // SettingsRun resets the process statics, so the manager has to be created after it.
        // Creating the manager is what makes it Instance, which is why its reference can be
        // dropped.
        var run = new SettingsRun(_store, new DateTime(2021, 3, 10, 12, 0, 0), Folder);
        // The run's manager, as the composition root makes it: over the data root's file.
        _ = new RemoteConfigManager(FileRemoteConfigService.For(Folder, null, run.Host.Engine));
        return run;
    }

    /// <summary>
    /// Works on whichever manager is the current Instance, so it must be given the latest run.
    /// Without Settle the assertions could run before the fetch result is handed to the main
    /// thread.
    /// </summary>
    void Fetch(SettingsRun run)
    {
        RemoteConfigManager.Instance.OnInitializeRemoteConfig(true);
        run.Settle();
    }

    [Fact]
    public void The_code_defaults_text_forms()
    {
        var config = new GameConfig();
        Assert.Equal(CodeDefaultKeys, config.@params.Keys);
        Assert.Equal(
            ["20,50,100,200,500,1000,2000,5000,20000", "60", "1", "1", "0", "1", "0", "30", "0", "120", "1", "5", "0", "0", "3"],
            config.@params.Values.Take(15));
        // The sixteenth value is JSON text: an array of tiers in rising Score order. Index 2 is
        // the tier with Score 500, whose Bad is 30.
        var tiers = System.Text.Json.JsonDocument.Parse(config.@params["complexity"]).RootElement;
        Assert.Equal([0, 200, 500, 900, 1500, 2000], tiers.EnumerateArray().Select(t => t.GetProperty("Score").GetInt32()));
        Assert.Equal("Score,Zero,One,Two,Three,Prior,Bad", string.Join(",", tiers[2].EnumerateObject().Select(m => m.Name)));
        Assert.Equal(30, tiers[2].GetProperty("Bad").GetInt32());
    }

    [Fact]
    public void Without_a_file_the_fetch_fails_and_the_defaults_are_saved()
    {
        var run = RunWithFile(null);
        // Before any fetch the settings already answer with the code defaults.
        Assert.Equal("3", Settings.RemoteGameConfig["revive_count"]);

        Fetch(run);

        Assert.True(RemoteConfigManager.IsComplete);
        Assert.Equal("1", _store.GetString("RemoteConfig"));
        // A failed fetch still writes the defaults to the store, key by key.
        Assert.All(CodeDefaultKeys, key => Assert.Equal(new GameConfig().@params[key], _store.GetString(key)));
        Assert.False(_store.HasKey("test"));
        Assert.Contains("Fetch encountered an error.", run.Warnings);
        Assert.Contains("GameLog: Fetch failed for unknown reason.", run.Lines);
        Assert.Contains("GameLog: SetDefaults: revive_count = 3", run.Lines);
        Assert.Contains("GameLog: GetRemoteConfig: revive_count = 3", run.Lines);
        // A missing file is an ordinary outcome that gives warnings, unlike a malformed one, which
        // is logged as an error.
        Assert.Empty(run.Errors);
        Assert.Empty(run.Reports);
    }

    [Fact]
    public void Fetched_values_override_the_defaults_and_are_there_in_the_next_run()
    {
        // new_session is a JSON number here and is read back as the text "90", since values are
        // kept as strings.
        var run = RunWithFile("""{ "goals_row": "10,30", "new_session": 90, "ab_test_name": "colors", "ab_group_name": "B" }""");

        Fetch(run);

        Assert.Equal("10,30", _store.GetString("goals_row"));
        Assert.Equal("90", Settings.RemoteGameConfig["new_session"]);
        Assert.Equal("1", Settings.RemoteGameConfig["change_booster_enable"]);
        // The experiment names are not parameters: they enter neither the settings dictionary nor
        // the store under their own keys, and show up as a report instead.
        Assert.DoesNotContain("ab_test_name", Settings.RemoteGameConfig.Keys);
        Assert.False(_store.HasKey("ab_group_name"));
        Assert.Contains("GameLog: Fetch completed successfully!.", run.Lines);
        Assert.Contains("Remote data loaded and ready (last fetch time 03/10/2021 12:00:00).", run.Lines);
        Assert.Contains("GameLog: FromRemoteConfig: ab_group_name = B", run.Lines);
        Assert.Equal(["app_ab_test colors B"], run.Reports);

        // The next run starts from the saved values; the same group is not reported again.
        run = RunWithFile(null);
        Assert.Equal("10,30", Settings.RemoteGameConfig["goals_row"]);
        // The first run's file is still on disk, so this fetch delivers colors/B again. Reports is
        // a new list for each run, so an empty one proves that the stored group suppressed the
        // repeat.
        Fetch(run);
        Assert.Empty(run.Reports);

        // The experiment is known but its group moves from B to C, and that change is enough for a
        // new report.
        run = RunWithFile("""{ "ab_test_name": "colors", "ab_group_name": "C" }""");
        Fetch(run);
        Assert.Equal(["app_ab_test colors C"], run.Reports);
        Assert.Equal("C", Settings.AppABTest["colors"]);
        // Nothing remote for goals_row any more: the service answers the default it was given, the saved value.
        Assert.Equal("10,30", Settings.RemoteGameConfig["goals_row"]);
    }

    [Theory]
    [InlineData("""{ "ab_test_name": "colors" }""")]
    [InlineData("""{ "ab_test_name": "", "ab_group_name": "B" }""")]
    public void An_experiment_without_both_names_is_neither_stored_nor_reported(string json)
    {
        // One case leaves the group name out, the other gives an empty test name; both count as
        // missing.
        var run = RunWithFile(json);
        Fetch(run);
        Assert.Empty(run.Reports);
        Assert.False(_store.HasKey("app_ab_test"));
    }

    [Fact]
    public void A_file_that_is_not_json_fails_the_fetch_with_an_error_and_keeps_the_defaults()
    {
        var run = RunWithFile("goals_row = 10,30");
        Fetch(run);
        Assert.Contains(run.Errors, e => e.Contains("not valid JSON") && e.Contains("remote-config.json"));
        Assert.Equal("20,50,100,200,500,1000,2000,5000,20000", _store.GetString("goals_row"));
        Assert.True(RemoteConfigManager.IsComplete);
    }

    [Fact]
    public void Only_the_first_usable_call_of_a_run_fetches()
    {
        var run = RunWithFile("""{ "goals_row": "10,30" }""");

        // A call with false logs its line and stops there. It does not use up the run's one fetch,
        // as the next call with true still starts it.
        RemoteConfigManager.Instance.OnInitializeRemoteConfig(false);
        Assert.Equal(0, run.Host.Engine.MainThread.Pending);
        Assert.False(_store.HasKey("RemoteConfig"));
        Assert.Equal(["GameLog: !! OnInitializeRemoteConfig False"], run.Lines);

        RemoteConfigManager.Instance.OnInitializeRemoteConfig(true);
        // This second call comes before Settle, so it shows that a fetch is guarded from its start
        // and not just from its completion.
        RemoteConfigManager.Instance.OnInitializeRemoteConfig(true);
        run.Settle();
        Assert.Single(run.Lines, l => l == "GameLog: Firebase RemoteConfig SetDefaults.");
        Assert.Single(run.Lines, l => l == "GameLog: Firebase RemoteConfig GetRemoteConfig.");

        RemoteConfigManager.Instance.OnInitializeRemoteConfig(true);
        Assert.Equal(0, run.Host.Engine.MainThread.Pending);
        // Refused calls are logged too: two before Settle and one after it make three.
        Assert.Equal(3, run.Lines.Count(l => l == "GameLog: !! OnInitializeRemoteConfig True"));
    }

    [Fact]
    public void A_canceled_or_throttled_fetch_still_takes_what_the_service_answers_and_a_failing_key_keeps_its_value()
    {
        // This run supplies the statics and the log; the scripted manager created below is the one
        // under test.
        var run = RunWithFile(null);
        // The outcome and the info are separate inputs: Canceled gives the first warning, while
        // Throttled with its end time, an hour after the run's clock, gives the second.
        var service = new ScriptedService(FetchOutcome.Canceled,
            new RemoteConfigInfo(LastFetchStatus.Failure, FetchFailureReason.Throttled, new DateTime(2021, 3, 10, 13, 0, 0), DateTime.MinValue))
        {
            Values = { ["goals_row"] = "5,6", ["revive_count"] = "9" },
            Failing = "revive_count",
        };

        new RemoteConfigManager(service).OnInitializeRemoteConfig(true);

        Assert.Contains("Fetch canceled.", run.Warnings);
        Assert.Contains("Fetch throttled until 03/10/2021 13:00:00", run.Warnings);
        // A canceled fetch is not activated, yet the values are still read from the service, so
        // goals_row becomes "5,6".
        Assert.Equal(0, service.Activations);
        Assert.Equal("5,6", _store.GetString("goals_row"));
        // The script holds "9" for this key, but Failing wins and GetValue throws. The default "3"
        // stays, and the remaining work still completes.
        Assert.Equal("3", _store.GetString("revive_count"));
        Assert.Contains(run.Errors, e => e.Contains("service lost revive_count"));
        Assert.True(RemoteConfigManager.IsComplete);
    }

    [Fact]
    public void Outside_debugging_mode_an_error_the_fetch_survives_still_reaches_the_log_as_a_warning()
    {
        // With debug off the same exception is logged as a warning starting with "Caught " instead
        // of as an error.
        var run = new SettingsRun(_store, new DateTime(2021, 3, 10, 12, 0, 0), Folder, debug: false);
        var service = new ScriptedService(FetchOutcome.Canceled,
            new RemoteConfigInfo(LastFetchStatus.Failure, FetchFailureReason.Error, DateTime.MinValue, DateTime.MinValue))
        {
            Failing = "revive_count",
        };

        new RemoteConfigManager(service).OnInitializeRemoteConfig(true);

        Assert.Empty(run.Errors);
        Assert.Contains(run.Warnings, w => w.StartsWith("Caught ", StringComparison.Ordinal) && w.Contains("service lost revive_count"));
        Assert.Equal("3", _store.GetString("revive_count"));
    }

    /// <summary>
    /// The fallback is the key's own code default: 3 for revive_count and 0 for continue_ads. "1.5"
    /// is a number but not an integer, so it falls back as well.
    /// </summary>
    [Theory]
    [InlineData("revive_count", "three", 3, true)]
    [InlineData("revive_count", "", 3, true)]
    [InlineData("revive_count", "7", 7, false)]
    [InlineData("continue_ads", "1.5", 0, true)]
    public void A_remote_integer_that_does_not_parse_is_logged_and_gives_the_code_default(string key, string text, int expected, bool logged)
    {
        var run = new SettingsRun();
        Settings.RemoteGameConfig[key] = text;

        Assert.Equal(expected, RemoteValues.GetInt(key));
        Assert.Equal(logged, run.Errors.Contains("Can't parse " + key));
    }

    [Fact]
    public void A_try_read_reports_the_failure_to_a_consumer_with_its_own_rule()
    {
        var run = new SettingsRun();
        Settings.RemoteGameConfig["FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_ENABLE"] = "yes";
        Settings.RemoteGameConfig["waiting_for_advertising"] = "2.5";

        // A failed try-read still logs the error; the false result leaves the choice of fallback
        // to the caller.
        Assert.False(RemoteValues.TryGetInt("FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_ENABLE", out _));
        Assert.Contains("Can't parse FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_ENABLE", run.Errors);
        Assert.Equal(2.5f, RemoteValues.GetFloat("waiting_for_advertising"));
    }

    /// <summary>A service whose fetch ends the way a test says, at once.</summary>
    sealed class ScriptedService(FetchOutcome outcome, RemoteConfigInfo info) : IRemoteConfigService
    {
        Dictionary<string, string> _defaults = [];
        public Dictionary<string, string> Values { get; } = [];
        public string? Failing { get; init; }
        public int Activations { get; private set; }
        public RemoteConfigInfo Info => info;

        /// <summary>
        /// Copies the dictionary, so later changes to the caller's one do not alter the answers.
        /// </summary>
        public void SetDefaults(IReadOnlyDictionary<string, string> defaults) => _defaults = defaults.ToDictionary();
        /// <summary>
        /// Calls back before returning and ignores the cache time, so tests using this service can
        /// assert without Settle.
        /// </summary>
        public void Fetch(TimeSpan cacheExpiration, Action<FetchOutcome> onComplete) => onComplete(outcome);
        public bool Activate() => ++Activations > 0;

        /// <summary>
        /// The failing key is checked first, then the scripted values, then the defaults, and an
        /// unknown key gives an empty string.
        /// </summary>
        public string GetValue(string key) =>
            key == Failing ? throw new InvalidOperationException("service lost " + key)
            : Values.TryGetValue(key, out var v) ? v
            : _defaults.GetValueOrDefault(key, "");
    }

    [Fact]
    public void The_composed_game_holds_the_one_manager_and_none_stands_in_before_it()
    {
        Quintora.Core.ProcessState.Reset();
        // After the reset, reading Instance throws rather than creating a manager on demand.
        Assert.Throws<InvalidOperationException>(() => RemoteConfigManager.Instance);

        var game = new Quintora.Tests.Core.GameFixture(_store).Start();

        Assert.Same(game.Service<RemoteConfigManager>(), RemoteConfigManager.Instance);
        // The analytics platform starts the composed manager's fetch.
        game.Host.RunUntil(() => RemoteConfigManager.IsComplete, 5);
    }
}
