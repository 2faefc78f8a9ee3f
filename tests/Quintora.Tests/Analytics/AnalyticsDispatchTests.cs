/*
 * Checks how analytics events travel from the manager to three services: app events, app analytics
 * and attribution. Events logged before the services are ready wait in a static queue; once the
 * dependency check has succeeded and the app-events service is up, the queue is sent in order and
 * later events go out directly. If the check fails, the queue is kept. Further tests compare the
 * form in which each service receives the same value, reading the records that an AnalyticsRun
 * collects.
 */
namespace Quintora.Tests.Analytics;

[Collection("Game")]
public class AnalyticsDispatchTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Events_logged_before_the_services_are_ready_reach_all_three_in_order_and_none_is_left_behind(bool appEventsLate)
    {
        // Assigned inside the wrapping function, which runs while the run is being built. It stays
        // null in the ordinary case, and the test uses that below to tell the two cases apart.
        LateAppEvents? late = null;
        using var run = new AnalyticsRun(new InMemoryPreferenceStore(), wrap: appEventsLate
            ? s => new AnalyticsServices(late = new LateAppEvents(s.AppEvents), s.AppAnalytics, s.Attribution, s.Platform, s.Push, s.AdvertisingIdentifier)
            : null);
        run.Start();
        run.Analytics.tap_start();
        run.Analytics.tap_continue();
        run.Analytics.tap_new_game();

        // Called without names, this expects that no service has received anything.
        run.AssertEachServiceReceived();
        string[] queued = ["app_session", "ads_session_1", "app_tap_start", "app_tap_continue", "app_tap_new_game"];
        Assert.Equal(queued, AnalyticsManager.QueuedEvents.Select(e => e.EventName));

        // The start-up check lands in the next frame; the app-events service may come up before or after it.
        run.Host.RunFrame();
        Assert.True(FirebaseManager.IsComplete);
        if (late is not null)
        {
            // The check has passed, but one service is still starting. The queue is held back from
            // all three, since sending to the two that are ready would split the order or repeat
            // events later.
            run.AssertEachServiceReceived();
            late.FinishStarting();
        }

        Assert.Empty(AnalyticsManager.QueuedEvents);
        run.AssertEachServiceReceived(queued);

        run.Analytics.tap_settings();
        string[] all = [.. queued, "app_tap_settings"];
        run.AssertEachServiceReceived(all);
        // The queue is sent in one go. A second such line would mean that it was sent again, for
        // example once for each service that came up.
        Assert.Single(run.Log, l => l == "GameLog: Send events from queue:");
    }

    [Fact]
    public void A_failed_start_up_check_keeps_every_event_of_the_run_queued()
    {
        using var run = new AnalyticsRun(new InMemoryPreferenceStore(), checkFails: true).Start();
        // The check needs one frame; the extra ones show that the failure lasts and that nothing
        // is sent later.
        run.Host.RunFrames(3);
        run.Analytics.tap_start();
        run.Analytics.rate_us_show();

        Assert.False(FirebaseManager.IsComplete);
        Assert.Equal(DependencyStatus.UnavailableDisabled, FirebaseManager.DependencyStatus);
        run.AssertEachServiceReceived();
        // Events from before and after the failure stand in one queue, in the order they were
        // logged.
        Assert.Equal(["app_session", "ads_session_1", "app_tap_start", "rate_us_show"],
            AnalyticsManager.QueuedEvents.Select(e => e.EventName));
        Assert.Contains("GameLog: !! CheckAndFixDependenciesAsync _dependencyStatus UnavailableDisabled", run.Log);
        Assert.Contains("GameLog: Log event: Add to queue rate_us_show", run.Log);
        Assert.Contains("GameLog: !! OnInitializeRemoteConfig False", run.Log);
    }

    /// <summary>
    /// The name gets a numbered suffix only when the text needs more than one piece: 95 characters
    /// still go as "status", 96 become 95 + 1, and 200 become 95 + 95 + 10. An empty text gives no
    /// piece at all.
    /// </summary>
    [Theory]
    [InlineData(95, new[] { "status" }, new[] { 95 })]
    [InlineData(96, new[] { "status_0", "status_1" }, new[] { 95, 1 })]
    [InlineData(200, new[] { "status_0", "status_1", "status_2" }, new[] { 95, 95, 10 })]
    [InlineData(0, new string[0], new int[0])]
    public void The_app_analytics_service_takes_texts_in_pieces_of_95_while_the_others_take_them_whole(
        int length, string[] names, int[] lengths)
    {
        using var run = new AnalyticsRun(new InMemoryPreferenceStore()).StartReady();
        // Repeats the alphabet, so pieces start on different letters (offset 95 is 'r', offset 190
        // is 'i') and a swapped or overlapping piece would spoil the joined text below.
        var status = new string(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)).ToArray());

        run.Analytics.ads_interstitial_requested(status);

        // The event carries a session id as well, which is left out so that only the pieces of the
        // text are counted.
        var pieces = AnalyticsRun.Last(run.AppAnalyticsLog, "ads_interstitial_requested").GetProperty("parameters")
            .EnumerateObject().Where(p => p.Name != "session_id").ToList();
        Assert.Equal(names, pieces.Select(p => p.Name));
        Assert.Equal(lengths, pieces.Select(p => p.Value.GetString()!.Length));
        Assert.Equal(status, string.Concat(pieces.Select(p => p.Value.GetString())));

        // An empty text is dropped by the services that take text, and passed on to the app-events service.
        var attribution = AnalyticsRun.Last(run.AttributionLog, "ads_interstitial_requested").GetProperty("parameters");
        Assert.Equal(length > 0 ? status : null, attribution.TryGetProperty("status", out var a) ? a.GetString() : null);
        var appEvents = AnalyticsRun.Last(run.AppEventsLog, "ads_interstitial_requested").GetProperty("parameters");
        Assert.Equal(status, appEvents.GetProperty("status").GetString());
    }

    /// <summary>
    /// The app-events service keeps the type, so a bool arrives as JSON true, while the other two
    /// get the .NET text "True". A null number stays as JSON null for the first and is left out for
    /// the others.
    /// </summary>
    public static TheoryData<string, string, string, string?> Values => new()
    {
        // what is logged, key, what the app-events service gets (JSON), what the text services get (null: dropped)
        { "reachable", "internet_exist", "true", "True" },
        { "unreachable", "internet_exist", "false", "False" },
        { "step 3", "step", "3", "3" },
        { "skipped tutorial", "type", "\"skipped\"", "skipped" },
        { "revenue 0.25", "revenue", "0.25", "0.25" },
        { "no revenue", "revenue", "null", null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Each_service_gets_values_in_its_own_form(string logged, string key, string appEventsJson, string? text)
    {
        // The reachability of the run is the value under test in the first two rows; the other
        // rows leave the network on.
        using var run = new AnalyticsRun(new InMemoryPreferenceStore(), reachable: logged != "unreachable").StartReady();
        var a = run.Analytics;
        // Each arm logs the event and yields its name, which is needed to find the record. The
        // last arm serves "no revenue", and it would also catch a label that has no arm of its
        // own.
        var name = logged switch
        {
            "reachable" or "unreachable" => Do(a.inter_request, "ads_inter_request"),
            "step 3" => Do(() => a.tutorial_step_completed(3), "app_tutorial_step_completed"),
            "skipped tutorial" => Do(() => { a.tutorial_skip(); a.app_tutorial_completed_first(); }, "app_tutorial_completed_first"),
            "revenue 0.25" => Do(() => a.ads_impression_shown(0.25, "mediated", "exact", "e30="), "ads_impression_shown"),
            _ => Do(() => a.ads_impression_shown(null, "mediated", "exact", "e30="), "ads_impression_shown"),
        };

        var appEvents = AnalyticsRun.Last(run.AppEventsLog, name).GetProperty("parameters").GetProperty(key);
        // Compares the raw JSON, so the number 3 and the text "3" count as different.
        Assert.Equal(appEventsJson, appEvents.GetRawText());
        foreach (var log in new[] { run.AppAnalyticsLog, run.AttributionLog })
        {
            var parameters = AnalyticsRun.Last(log, name).GetProperty("parameters");
            // A dropped parameter must be missing altogether, which TryGetProperty turns into null
            // to match the table.
            Assert.Equal(text, parameters.TryGetProperty(key, out var v) ? v.GetString() : null);
        }
    }

    [Fact]
    public void An_event_without_parameters_goes_by_name_alone_and_as_a_custom_event_without_data()
    {
        using var run = new AnalyticsRun(new InMemoryPreferenceStore()).StartReady();

        run.Analytics.tap_start();

        // The parameters property is present but holds JSON null, which differs from the empty
        // object that the attribution service gets below.
        Assert.Equal(JsonValueKind.Null, AnalyticsRun.Last(run.AppAnalyticsLog, "app_tap_start").GetProperty("parameters").ValueKind);
        Assert.Equal(JsonValueKind.Null, AnalyticsRun.Last(run.AppEventsLog, "app_tap_start").GetProperty("parameters").ValueKind);
        var attribution = AnalyticsRun.Last(run.AttributionLog, "app_tap_start");
        Assert.False(attribution.GetProperty("standard").GetBoolean());
        Assert.Empty(attribution.GetProperty("parameters").EnumerateObject());
    }

    /// <summary>
    /// Joins a call and its event name in one expression, so that it can serve as an arm of the
    /// switch above.
    /// </summary>
    static string Do(Action log, string name)
    {
        log();
        return name;
    }
}
