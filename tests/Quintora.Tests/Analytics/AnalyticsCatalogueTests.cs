/*
 * Checks which analytics events the game's operations send, with what parameters, and which are
 * sent only once. A test opens an AnalyticsRun over an in-memory preference store, calls
 * operations on the analytics manager, then reads back the records each simulated service logged.
 * The store stands for one installation: runs that share it see each other's counters and
 * once-only marks, while a new store starts from nothing. Counters on the static Settings class
 * feed some events, so tests set them before the call.
 */
namespace Quintora.Tests.Analytics;

[Collection("Game")]
public class AnalyticsCatalogueTests
{
    [Fact]
    public void Start_ups_send_their_session_milestones_once_per_installation()
    {
        var store = new InMemoryPreferenceStore();
        // day of each start-up (from the first), then the session events it sends after app_session
        (int Day, string[] Milestones)[] startUps =
        [
            (0, ["ads_session_1"]),
            (0, []),
            (1, ["ads_session_1_2"]),
            (2, []),
            (2, ["ads_session_5"]),
            (2, []), (3, []), (3, []), (3, []),
            (4, ["ads_session_10"]),
            (4, []),
        ];

        // Each pass is one start-up over the same store, and the run is disposed before the next
        // begins. Milestones follow the start-up count at 1, 5 and 10, and ads_session_1_2 comes
        // with the third start-up, the first on the day after installation; the eleventh sends
        // none.
        for (var i = 0; i < startUps.Length; i++)
        {
            using var run = new AnalyticsRun(store, AnalyticsRun.Day.AddDays(startUps[i].Day)).StartReady();

            // The log also holds calls that are not events, so these are filtered out before the
            // order is compared.
            var sessions = AnalyticsRun.Records(run.AppAnalyticsLog).Where(r => r.GetProperty("call").GetString() == "log_event").ToList();
            Assert.Equal(["app_session", .. startUps[i].Milestones], sessions.Select(r => r.GetProperty("event").GetString()));
            Assert.Equal(["session_id=S", "open_by=launch", $"md5={AnalyticsRun.DeviceId}", $"count={i + 1}"],
                AnalyticsRun.Parameters(sessions[0]));
        }
        Assert.Equal("03/04/2026", store.GetString("first_ads_session_time"));
    }

    [Fact]
    public void Once_only_game_events_are_sent_on_the_first_run_only()
    {
        var store = new InMemoryPreferenceStore();
        // One inner array for each run over the shared store. In the first run the "first" events
        // go out once although the calls are repeated; the second run finds them already marked
        // and sends only the plain event.
        string[][] expected =
        [
            ["app_game_started", "app_game_started_first", "app_game_screen_action_first", "app_game_started"],
            ["app_game_started", "app_game_started"],
        ];
        foreach (var names in expected)
        {
            using var run = new AnalyticsRun(store).StartReady();
            // The start-up has already sent its session events, so only what comes after this
            // index belongs to the calls below.
            var before = run.EventNames().AppAnalytics.Length;

            run.Analytics.app_game_started(AnalyticsManager.StartGamePlacement.main);
            run.Analytics.app_game_screen_action_first();
            run.Analytics.app_game_screen_action_first();
            run.Analytics.app_game_started(AnalyticsManager.StartGamePlacement.win);

            Assert.Equal(names, run.EventNames().AppAnalytics[before..]);
        }
    }

    /// <summary>
    /// The counter holds the games ended before this one, so the milestone number is one higher: 4
    /// ended before gives app_game_ended_5. The third and eleventh games have no milestone and send
    /// the plain event alone.
    /// </summary>
    [Theory]
    [InlineData(0, "app_game_ended_first")]
    [InlineData(1, "app_game_ended_2")]
    [InlineData(2, null)]
    [InlineData(4, "app_game_ended_5")]
    [InlineData(9, "app_game_ended_10")]
    [InlineData(10, null)]
    public void An_ended_game_sends_the_milestone_for_the_games_ended_before_it(int endedBefore, string? milestone)
    {
        using var run = new AnalyticsRun(new InMemoryPreferenceStore()).StartReady();
        Settings.TotalEndedGames = endedBefore;
        Settings.TotalCompletedGames = 7;
        var before = run.EventNames().AppAnalytics.Length;

        run.Analytics.app_game_ended();

        Assert.Equal(milestone is null ? ["app_game_ended"] : ["app_game_ended", milestone], run.EventNames().AppAnalytics[before..]);
        // level_total comes from the completed games, not the ended ones, which is why that
        // counter is set to a different value, 7.
        Assert.Equal(["session_id=S", "level_total=7"], AnalyticsRun.Parameters(AnalyticsRun.Last(run.AppAnalyticsLog, "app_game_ended")));
        if (milestone is not null)
        {
            // The milestone carries the same session as the event it follows.
            var session = AnalyticsRun.Last(run.AppAnalyticsLog, "app_game_ended").GetProperty("parameters").GetProperty("session_id").GetString();
            Assert.Equal(session, AnalyticsRun.Last(run.AppAnalyticsLog, milestone).GetProperty("parameters").GetProperty("session_id").GetString());
        }
    }

    /// <summary>
    /// The first column is a label that the switch in the test must match; a new row needs a case
    /// there, or nothing is called and its event is never found. Some arguments are deliberately
    /// absent from the expected lists: end_game sends only time and score, with 12.7 s cut to 12,
    /// and the interstitial event leaves out the third-party id that the rewarded one carries.
    /// </summary>
    public static TheoryData<string, string, string[]> Rows => new()
    {
        // what is called, the event the app analytics service receives, its parameters
        { "goal 200 after 57 moves", "app_get_200", ["step=57"] },
        { "game started from the menu", "app_game_started", ["session_id=S", "placement=main", "level_total=4"] },
        { "game ended after 12.7 s", "app_end_game", ["time=12", "score=340"] },
        { "skipped tutorial", "app_tutorial_completed_first", ["session_id=S", "type=skipped", "number=2"] },
        { "finished tutorial", "app_tutorial_completed_first", ["session_id=S", "type=finished", "number=3"] },
        { "interstitial shown", "ads_interstitial_shown", ["session_id=S", "adUnitId=unit", "className=Net"] },
        { "rewarded shown", "ads_rewarded_shown", ["session_id=S", "adUnitId=unit", "className=Net", "thirdPartyId=tp"] },
        { "banner requested", "ads_banner_requested", ["session_id=S"] },
        { "experiment", "app_ab_test", ["session_id=S", "test_name=colours", "group_name=b"] },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Operations_send_their_event_with_its_parameters(string called, string name, string[] parameters)
    {
        using var run = new AnalyticsRun(new InMemoryPreferenceStore()).StartReady();
        var a = run.Analytics;
        // The started event counts the level about to be played, so 3 completed games are sent as
        // level_total=4.
        Settings.TotalCompletedGames = 3;
        switch (called)
        {
            case "goal 200 after 57 moves": a.goals_achieve(200, 57); break;
            case "game started from the menu": a.app_game_started(AnalyticsManager.StartGamePlacement.main); break;
            case "game ended after 12.7 s": a.end_game(12.7f, 2, 1, false, 340, 900); break;
            case "skipped tutorial":
                // This value becomes the event's number parameter. The call to tutorial_skip is
                // what turns the type into "skipped"; the finished case also sets the step but
                // never skips.
                a.TutorialSkipStep = 2;
                a.tutorial_skip();
                a.tutorial_completed();
                // Looks at the last three names only, because the start-up events come before them
                // in the log.
                Assert.Equal(["app_tutorial_skip", "app_tutorial_completed", "app_tutorial_completed_first"], run.EventNames().AppAnalytics[^3..]);
                break;
            case "finished tutorial":
                a.TutorialSkipStep = 3;
                a.tutorial_completed();
                break;
            case "interstitial shown": a.ads_interstitial_shown("unit", "Net", "tp"); break;
            case "rewarded shown": a.ads_rewarded_shown("unit", "Net", "tp"); break;
            case "banner requested": a.ads_banner_requested("loaded"); break;
            case "experiment": a.app_ab_test("colours", "b"); break;
        }

        Assert.Equal(parameters, AnalyticsRun.Parameters(AnalyticsRun.Last(run.AppAnalyticsLog, name)));
    }

    [Fact]
    public void Impressions_and_revenue_go_straight_to_their_services_without_the_queue()
    {
        // The failing check leaves the app analytics service unusable and ordinary events queued,
        // so whatever arrives at the other services must have gone round the queue.
        using var run = new AnalyticsRun(new InMemoryPreferenceStore(), checkFails: true).Start();
        // The result of the start-up check lands in the next frame, so it has to pass before the
        // calls for the failure to be in effect.
        run.Host.RunFrame();
        var impression = new EventParameters
        {
            ["adunit_id"] = "unit",
            ["publisher_revenue"] = 0.0125,
            ["adgroup_type"] = "network",
            ["country"] = "",
        };

        run.Analytics.ad_impression_shown(impression, "e30=");
        run.Analytics.ads_optimized_purchase(0.09, "USD");
        run.Analytics.ads_optimized_cumulative_purchase(0.05f, 0.05f);

        // The app analytics service is not usable in this run, so it gets nothing; the others do.
        Assert.DoesNotContain(AnalyticsRun.Records(run.AppAnalyticsLog), r => r.GetProperty("call").GetString() == "log_event");
        var purchase = AnalyticsRun.Last(run.AttributionLog, "PURCHASE");
        Assert.True(purchase.GetProperty("standard").GetBoolean());
        Assert.Equal(0.0125f, purchase.GetProperty("revenue").GetSingle());
        Assert.Equal("network", purchase.GetProperty("description").GetString());
        // The encoded impression text comes first and the other entries keep their order. The
        // country is missing because an empty text is dropped.
        Assert.Equal(["mopub_ad_information=e30=", "adunit_id=unit", "publisher_revenue=0.0125", "adgroup_type=network"],
            AnalyticsRun.Parameters(purchase));
        var appEvents = AnalyticsRun.Records(run.AppEventsLog);
        // The amount is given as a double but compared as a decimal, so it must arrive as exactly
        // 0.09 without binary rounding digits.
        Assert.Contains(appEvents, r => r.GetProperty("call").GetString() == "log_purchase"
            && r.GetProperty("amount").GetDecimal() == 0.09m && r.GetProperty("currency").GetString() == "USD");
        // The cumulative purchase reaches the app-events service under its level-achieved event,
        // with the amount as the value to sum.
        var level = AnalyticsRun.Last(run.AppEventsLog, "fb_mobile_level_achieved");
        Assert.Equal(0.05f, level.GetProperty("value_to_sum").GetSingle());
        Assert.Contains("GameLog: Log event: ads_optimized_cumulative_purchase   Parameters: threshold : 0.05,  ", run.Log);
        // Only the start-up's own events wait here; none of the three calls above added to the
        // queue.
        Assert.Equal(["app_session", "ads_session_1"], AnalyticsManager.QueuedEvents.Select(e => e.EventName));
    }
}
