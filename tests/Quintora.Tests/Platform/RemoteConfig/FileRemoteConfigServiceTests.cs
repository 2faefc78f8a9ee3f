/*
 * Checks how FileRemoteConfigService reads a JSON file of texts, keeps fetched values apart from
 * current ones, and reports failures. A fetch completes through the MainThreadQueue, so FetchNow
 * drains that queue on the test's thread before it returns the outcome. Fetched values reach
 * GetValue after Activate; until then the earlier values or the defaults answer. Each test starts
 * with its own folder, clock and log and with no config file, and error lines of the log are
 * gathered in _errors.
 */
namespace Quintora.Tests.Platform.RemoteConfig;

public sealed class FileRemoteConfigServiceTests : IDisposable
{
    readonly TempFolder _temp = new();
    readonly MainThreadQueue _mainThread = new();
    readonly ManualWallClock _clock = new(new DateTime(2021, 3, 10, 12, 0, 0));
    readonly EngineLog _log = new();
    readonly List<string> _errors = [];

    /// <summary>
    /// Lines below the Error level are dropped here, so the tests that expect exactly one entry in
    /// _errors count errors alone.
    /// </summary>
    public FileRemoteConfigServiceTests() => _log.AddSink((level, line) => { if (level == LogLevel.Error) _errors.Add(line); });

    public void Dispose() => _temp.Dispose();

    string ConfigPath => _temp["remote-config.json"];

    FileRemoteConfigService Service(bool required = false) => new(ConfigPath, required, _mainThread, _clock, _log);

    /// <summary>
    /// Left out, cache is TimeSpan.Zero, which makes the fetch read the file again even when the
    /// clock has not moved.
    /// </summary>
    FetchOutcome FetchNow(FileRemoteConfigService service, TimeSpan cache = default)
    {
        FetchOutcome? outcome = null;
        // -1 is no thread's id, so the comparison below also fails when the completion did not run
        // at all.
        var thread = -1;
        service.Fetch(cache, o => { outcome = o; thread = Environment.CurrentManagedThreadId; });
        // Must come before outcome is read, which stays null until the queue has run the
        // completion. The 30 seconds are a limit, after which the test fails instead of hanging.
        Assert.True(_mainThread.WaitIdle(TimeSpan.FromSeconds(30)));
        // The completion runs where the queue is drained: the main thread.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        return outcome!.Value;
    }

    [Fact]
    public void A_key_answers_the_activated_value_else_the_default_else_empty_text()
    {
        File.WriteAllText(ConfigPath, """{ "goals_row": "10,30", "ab_test_name": "colors" }""");
        var service = Service();
        service.SetDefaults(new Dictionary<string, string> { ["goals_row"] = "20,50", ["new_session"] = "60" });

        Assert.Equal(FetchOutcome.Completed, FetchNow(service));
        Assert.Equal("20,50", service.GetValue("goals_row")); // fetched is not yet current
        Assert.Equal(LastFetchStatus.Success, service.Info.LastFetchStatus);
        Assert.Equal(_clock.Now, service.Info.FetchTime);

        Assert.True(service.Activate());
        // The first call took over the fetched values; with nothing newer fetched, a second one
        // reports false.
        Assert.False(service.Activate());
        // The four keys cover the order of lookup: goals_row is in both the file and the defaults,
        // ab_test_name in the file, new_session in the defaults, ab_group_name in neither.
        Assert.Equal("10,30", service.GetValue("goals_row"));
        Assert.Equal("colors", service.GetValue("ab_test_name"));
        Assert.Equal("60", service.GetValue("new_session"));
        Assert.Equal("", service.GetValue("ab_group_name"));
    }

    /// <summary>
    /// 1.50 keeps its last zero, so a number's own text is used and not a parsed value. Of a
    /// repeated key the last one counts, and comments and a trailing comma are accepted.
    /// </summary>
    [Theory]
    [InlineData("""{ "new_session": 90 }""", "90")]
    [InlineData("""{ "inter_time_delay": 1.50 }""", "1.50")]
    [InlineData("""{ "new_session": "90", "new_session": "45" }""", "45")]
    [InlineData("""
        {
          // the session length for this test group
          "new_session": "30",
        }
        """, "30")]
    public void Numbers_are_taken_as_written(string json, string expected)
    {
        File.WriteAllText(ConfigPath, json);
        var service = Service();
        Assert.Equal(FetchOutcome.Completed, FetchNow(service));
        service.Activate();
        Assert.Equal(expected, service.GetValue(json.Contains("inter_time_delay") ? "inter_time_delay" : "new_session"));
    }

    [Theory]
    [InlineData("goals_row = 10,30", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("""["goals_row"]""", "must hold a JSON object")]
    [InlineData("""{ "goals_row": "10,30", "bomb_booster_enable": true }""", "\"bomb_booster_enable\"")]
    [InlineData("""{ "complexity": [ { "Score": 0 } ] }""", "\"complexity\"")]
    public void A_file_that_is_not_a_flat_object_of_texts_fails_the_fetch_with_an_error(string json, string error)
    {
        File.WriteAllText(ConfigPath, json);
        var service = Service();
        service.SetDefaults(new Dictionary<string, string> { ["goals_row"] = "20,50" });

        Assert.Equal(FetchOutcome.Faulted, FetchNow(service));
        Assert.False(service.Activate());
        // One bad entry rejects the whole file: in the row with bomb_booster_enable, goals_row is
        // a proper "10,30", yet the default "20,50" still answers.
        Assert.Equal("20,50", service.GetValue("goals_row"));
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (service.Info.LastFetchStatus, service.Info.LastFetchFailureReason));
        Assert.Contains(_errors, e => e.Contains(error) && e.Contains(ConfigPath));
    }

    [Theory]
    [InlineData("a pipe", "is a pipe or socket")]
    [InlineData("a folder", "is a folder")]
    [InlineData("a huge file", "is larger than 1 MB")]
    public void Something_other_than_a_small_file_fails_the_fetch_with_an_error_and_never_blocks(string what, string error)
    {
        switch (what)
        {
            // Opening a pipe that has no writer normally blocks a reader, so a hang here would
            // show up as FetchNow running into its time limit.
            case "a pipe": Quintora.Tests.Platform.Storage.LineFileTests.MakeFifo(ConfigPath); break;
            case "a folder": Directory.CreateDirectory(ConfigPath); break;
            // The braces add two bytes to MaxBytes spaces, which puts the file just over the
            // limit. It is otherwise a valid empty object, so its size is the reason it fails.
            default: File.WriteAllText(ConfigPath, "{" + new string(' ', FileRemoteConfigService.MaxBytes) + "}"); break;
        }

        Assert.Equal(FetchOutcome.Faulted, FetchNow(Service()));
        Assert.Contains(error, Assert.Single(_errors));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_missing_file_fails_the_fetch_and_is_an_error_only_when_it_was_named(bool required, bool logged)
    {
        // The outcome is Faulted in both rows; required decides whether the missing file is also
        // logged as an error.
        Assert.Equal(FetchOutcome.Faulted, FetchNow(Service(required)));
        Assert.Equal(logged, _errors.Count == 1);
    }

    [Fact]
    public void A_fresh_enough_fetch_is_not_read_again()
    {
        File.WriteAllText(ConfigPath, """{ "goals_row": "10,30" }""");
        var service = Service();
        FetchNow(service);
        service.Activate();

        File.WriteAllText(ConfigPath, """{ "goals_row": "1,2" }""");
        _clock.Advance(TimeSpan.FromMinutes(5));
        // Five minutes lie within the one-hour cache, so the fetch completes without reading the
        // changed file, and Activate leaves "10,30" in place.
        Assert.Equal(FetchOutcome.Completed, FetchNow(service, TimeSpan.FromHours(1)));
        service.Activate();
        Assert.Equal("10,30", service.GetValue("goals_row"));

        // No time has passed since the last fetch, but without a cache span the file is read and
        // "1,2" arrives.
        Assert.Equal(FetchOutcome.Completed, FetchNow(service));
        service.Activate();
        Assert.Equal("1,2", service.GetValue("goals_row"));
    }

    [Fact]
    public void A_named_file_is_checked_before_start()
    {
        // CheckFile returns the reason a file cannot be used, or null when it can; at this point
        // nothing has been written at the path.
        Assert.Contains("does not exist", FileRemoteConfigService.CheckFile(ConfigPath));
        Assert.Contains("is a folder", FileRemoteConfigService.CheckFile(_temp.Path));
        File.WriteAllText(ConfigPath, "{}");
        Assert.Null(FileRemoteConfigService.CheckFile(ConfigPath));
    }
}
