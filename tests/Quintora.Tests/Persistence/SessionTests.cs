/*
 * Checks what happens when Settings.SessionId is first read in a run: a session opens, the stored
 * count rises, a report goes out and the week tally is updated. Each SettingsRun acts as a fresh
 * launch, so tests pass one store to several runs to see what survives. The tally lives in two
 * keys, LastWeekId for the week number and LastWeekSessions for a JSON list of days of the month.
 */
namespace Quintora.Tests.Persistence;

[Collection("Game")]
public class SessionTests
{
    [Fact]
    public void The_first_read_of_a_run_opens_one_session_and_an_assignment_counts_another()
    {
        var store = new InMemoryPreferenceStore();
        var run = new SettingsRun(store);
        var idDuringReport = Guid.Empty;
        // Subscribed after the run is built, because SettingsRun assigns this hook outright and
        // would drop an earlier handler. Reading the id inside the handler shows that it is
        // already set when the event fires.
        SettingsEvents.SessionOpened += (_, _) => idDuringReport = Settings.SessionId;

        var id = Settings.SessionId;
        Assert.NotEqual(Guid.Empty, id);
        Assert.Equal(id, Settings.SessionId);
        Assert.Equal(id, idDuringReport);
        Assert.Equal(1, Settings.SessionCount);
        Assert.Equal(["app_session launch device-1"], run.Reports);

        var next = Guid.NewGuid();
        Settings.SessionId = next;
        Assert.Equal(next, Settings.SessionId);
        Assert.Equal(2, Settings.SessionCount);
        // An assigned id raises the count but sends no report, so the launch report is still
        // alone.
        Assert.Single(run.Reports);

        // Another run on the same store: the identifier is never stored, so a new session opens.
        run = new SettingsRun(store);
        // Has to be set before the first read, which picks "push" or "launch" for the report and
        // then clears the flag.
        GameController.StartByPush = true;
        Assert.NotEqual(next, Settings.SessionId);
        Assert.Equal(3, Settings.SessionCount);
        Assert.Equal(["app_session push device-1"], run.Reports);
        // Reported: a later session of this run is no longer the reminder's.
        Assert.False(GameController.StartByPush);
    }

    [Fact]
    public void Session_ids_come_from_their_own_random_source_never_the_games_seeded_one()
    {
        // Two runs with the same seed: the game draws the same numbers, sessions or not, and the ids differ.
        new SettingsRun();
        var first = Settings.SessionId;
        // Drawn after a session has opened. Had the id taken a number from the game's generator,
        // this sequence would be shifted against the one drawn below without a session.
        var drawsAfterSession = Enumerable.Range(0, 8).Select(_ => GameRuntime.Random.Range(0, 1000)).ToArray();
        Assert.False(GameController.StartByPush);

        new SettingsRun();
        var drawsWithout = Enumerable.Range(0, 8).Select(_ => GameRuntime.Random.Range(0, 1000)).ToArray();
        Assert.Equal(drawsWithout, drawsAfterSession);
        Assert.NotEqual(first, Settings.SessionId);
    }

    /// <summary>
    /// In 2021 week 2 starts on 4 January, and 51 weeks later 27 December starts week 53, which
    /// holds the 31st. 2024 begins on a Monday, so its day 365, 30 December, opens week 53.
    /// </summary>
    [Theory]
    [InlineData("2021-01-01", 1)] // a Friday: week 1 is the part of a week that holds 1 January
    [InlineData("2021-01-03", 1)]
    [InlineData("2021-01-04", 2)] // the first Monday
    [InlineData("2021-12-31", 53)]
    [InlineData("2024-12-30", 53)] // a Monday in a leap year
    public void Weeks_start_on_1_January_and_then_on_Mondays(string date, int week)
    {
        var run = new SettingsRun(now: DateTime.Parse(date, System.Globalization.CultureInfo.InvariantCulture));
        _ = Settings.SessionId;
        Assert.Equal(week, run.Store.GetInt("LastWeekId"));
    }

    [Fact]
    public void The_very_first_session_starts_the_week_tally_without_a_week_login()
    {
        var run = new SettingsRun(now: new DateTime(2021, 3, 10, 9, 0, 0));
        _ = Settings.SessionId;
        // 10 March 2021 falls nine full weeks after 4 January, the start of week 2, hence week 11.
        // The list holds the day of the month, 10.
        Assert.Equal(11, run.Store.GetInt("LastWeekId"));
        Assert.Equal("[10]", run.Store.GetString("LastWeekSessions"));
        Assert.DoesNotContain("app_week_login", run.Reports);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(7, true)]
    public void Five_days_played_in_a_week_send_a_week_login_at_the_next_week_first_session(int days, bool login)
    {
        var store = new InMemoryPreferenceStore();
        // Monday of week 11. Seven days reach Sunday the 14th, so the loop never leaves that week,
        // and the runs at 20:00 and 21:00 share a date.
        var monday = new DateTime(2021, 3, 8, 20, 0, 0);
        for (var day = 0; day < days; day++)
        {
            // Two runs on each day: the day is counted once.
            for (var i = 0; i < 2; i++)
            {
                var run = new SettingsRun(store, monday.AddDays(day).AddHours(i));
                _ = Settings.SessionId;
                Assert.DoesNotContain("app_week_login", run.Reports);
            }
        }
        Assert.Equal(days, System.Text.Json.JsonSerializer.Deserialize<List<int>>(store.GetString("LastWeekSessions"))!.Count);

        // Nine days on is Wednesday 17 March, in week 12. The finished week is judged here, and
        // the tally restarts with 17 whether or not a login was sent.
        var nextWeek = new SettingsRun(store, monday.AddDays(9));
        _ = Settings.SessionId;
        Assert.Equal(login, nextWeek.Reports.Contains("app_week_login"));
        Assert.Equal("[17]", store.GetString("LastWeekSessions"));
        Assert.Equal(12, store.GetInt("LastWeekId"));
    }

    [Fact]
    public void The_same_week_number_in_a_later_year_counts_as_the_same_week()
    {
        var store = new InMemoryPreferenceStore();
        store.SetInt("LastWeekId", 10);
        // Five days are already enough for a login, so a year-aware comparison would send one
        // here. As just the week number is compared, day 3 is appended instead.
        store.SetString("LastWeekSessions", "[1,2,5,6,7]");
        var run = new SettingsRun(store, new DateTime(2022, 3, 3)); // week 10 of 2022

        _ = Settings.SessionId;

        Assert.Equal("[1,2,5,6,7,3]", store.GetString("LastWeekSessions"));
        Assert.DoesNotContain("app_week_login", run.Reports);
    }

    [Fact]
    public void A_week_tally_that_does_not_parse_starts_over_with_a_warning()
    {
        var store = new InMemoryPreferenceStore();
        // Matches the week of 10 March 2021, so the run tries to continue the stored list. The
        // cut-off JSON then counts as empty and today's 10 becomes its first entry.
        store.SetInt("LastWeekId", 11);
        store.SetString("LastWeekSessions", "[8,");
        var run = new SettingsRun(store, new DateTime(2021, 3, 10), debug: false);

        _ = Settings.SessionId;

        Assert.Equal("[10]", store.GetString("LastWeekSessions"));
        Assert.Contains(run.Warnings, w => w.Contains("\"LastWeekSessions\""));
    }
}
