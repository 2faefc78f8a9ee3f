namespace Quintora.Tests.Platform.Analytics;

public class DesktopAnalyticsServicesTests
{
    /// <summary>
    /// The clock in the test below stands at this moment, so the time in each line is known in
    /// advance.
    /// </summary>
    const string Time = "\"time\":\"2026-01-01T12:00:00Z\"";

    /// <summary>
    /// Lines are compared as text, so the order of the fields, the spacing and the choice between
    /// null and a left-out field all count. In these interpolated strings a doubled brace is one
    /// literal brace, so three in a row are a brace followed by the value of Time.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        // call, the line it leaves in its service's file
        { "activate", $"{{{Time},\"call\":\"activate_app\"}}" },
        { "app event", $"{{{Time},\"call\":\"log_app_event\",\"event\":\"level\",\"value_to_sum\":null,\"parameters\":{{\"n\":3,\"ok\":true,\"who\":\"é\",\"none\":null}}}}" },
        { "summed event", $"{{{Time},\"call\":\"log_app_event\",\"event\":\"sum\",\"value_to_sum\":0.5,\"parameters\":null}}" },
        { "purchase", $"{{{Time},\"call\":\"log_purchase\",\"amount\":0.09,\"currency\":\"USD\"}}" },
        { "event", $"{{{Time},\"call\":\"log_event\",\"event\":\"tap\",\"parameters\":{{\"a\":\"1\",\"b\":\"x\"}}}}" },
        { "bare event", $"{{{Time},\"call\":\"log_event\",\"event\":\"tap\",\"parameters\":null}}" },
        { "user id", $"{{{Time},\"call\":\"set_user_id\",\"user_id\":\"u1\"}}" },
        { "user property", $"{{{Time},\"call\":\"set_user_property\",\"name\":\"custom_install_date\",\"value\":\"42\"}}" },
        { "custom event", $"{{{Time},\"call\":\"send_event\",\"event\":\"tap\",\"standard\":false,\"parameters\":{{\"a\":\"1\"}}}}" },
        { "standard purchase", $"{{{Time},\"call\":\"send_event\",\"event\":\"PURCHASE\",\"standard\":true,\"revenue\":0.25,\"description\":\"net\",\"parameters\":{{\"k\":\"v2\"}}}}" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_is_one_json_line_in_its_services_own_form(string call, string line)
    {
        using var temp = new TempFolder();
        // The services are declared after the folder and so are disposed first, which closes their
        // files before the folder is removed.
        using var services = AnalyticsServices.Desktop(temp["analytics"], "id", new ManualWallClock(new DateTime(2026, 1, 1, 12, 0, 0)));
        string file;
        switch (call)
        {
            case "activate": services.AppEvents.ActivateApp(); file = DesktopAppEvents.FileName; break;
            case "app event":
                // The parameters keep their JSON types: a number, a boolean, a text and null. The
                // é must be written as it is and not as an escape, and a missing sum is written as
                // null.
                services.AppEvents.LogAppEvent("level", null, [new("n", 3), new("ok", true), new("who", "é"), new("none", null)]);
                file = DesktopAppEvents.FileName;
                break;
            case "summed event": services.AppEvents.LogAppEvent("sum", 0.5f, null); file = DesktopAppEvents.FileName; break;
            case "purchase": services.AppEvents.LogPurchase(0.09m, "USD"); file = DesktopAppEvents.FileName; break;
            case "event": services.AppAnalytics.LogEvent("tap", [new("a", "1"), new("b", "x")]); file = DesktopAppAnalytics.FileName; break;
            case "bare event": services.AppAnalytics.LogEvent("tap"); file = DesktopAppAnalytics.FileName; break;
            case "user id": services.AppAnalytics.SetUserId("u1"); file = DesktopAppAnalytics.FileName; break;
            case "user property": services.AppAnalytics.SetUserProperty("custom_install_date", "42"); file = DesktopAppAnalytics.FileName; break;
            case "custom event":
                // Neither revenue nor description is set, and the expected line leaves both fields
                // out instead of writing null.
                var custom = new AttributionEvent("tap");
                custom.AddCustomData("a", "1");
                services.Attribution.SendEvent(custom);
                file = DesktopAttribution.FileName;
                break;
            default:
                var purchase = AttributionEvent.Purchase();
                purchase.Revenue = 0.25f;
                purchase.Description = "net";
                purchase.AddCustomData("k", "v1");
                // Adding a key again replaces its value, so only v2 appears in the line.
                purchase.AddCustomData("k", "v2");
                services.Attribution.SendEvent(purchase);
                file = DesktopAttribution.FileName;
                break;
        }

        // The file is read while the services are still open, so the lines must be written out
        // first.
        services.Flush();
        Assert.Equal([line], File.ReadAllLines(Path.Combine(temp["analytics"], file)));
    }

    [Fact]
    public void Records_are_appended_across_runs_dropped_after_the_close_and_kept_in_memory_without_a_folder()
    {
        using var temp = new TempFolder();
        var clock = new ManualWallClock();
        // This keeps hold of the services beyond the loop, so that a call can be made on them
        // after they are disposed.
        AnalyticsServices? closed = null;
        for (var run = 1; run <= 2; run++)
        {
            // The services are disposed at the end of each pass, so the second pass opens a file
            // that already has a line and must add to it.
            using var services = closed = AnalyticsServices.Desktop(temp.Path, "id", clock);
            services.AppAnalytics.LogEvent($"run{run}");
        }
        // A call after the close (a screen reporting while the scene is torn down) is dropped, not a crash.
        closed!.AppAnalytics.LogEvent("late");
        var lines = File.ReadAllLines(Path.Combine(temp.Path, DesktopAppAnalytics.FileName));
        // One line for each run: the late event is missing, and the first run's line was not
        // overwritten. Disposal wrote the lines out, as there is no Flush here.
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"event\":\"run2\"", lines[1]);

        using var inMemory = AnalyticsServices.Desktop(null, "id", clock);
        inMemory.AppAnalytics.LogEvent("kept");
        Assert.Contains("\"event\":\"kept\"", Assert.Single(((DesktopAppAnalytics)inMemory.AppAnalytics).Log.Lines));
    }

    [Fact]
    public async Task The_start_up_check_fails_only_when_told_to_and_the_identifiers_come_from_the_installation()
    {
        Assert.Equal(DependencyStatus.Available, await new DesktopAnalyticsPlatform().CheckAndFixDependenciesAsync());
        Assert.Equal(DependencyStatus.UnavailableDisabled, await new DesktopAnalyticsPlatform(fails: true).CheckAndFixDependenciesAsync());

        (string, bool, string)? answer = null;
        // The answer is checked right after the call, so the callback must run before the request
        // returns. The empty text in the answer means no error.
        new DesktopAdvertisingIdentifier("install-1").RequestAdvertisingIdentifier((id, tracking, error) => answer = (id, tracking, error));
        Assert.Equal(("install-1", true, ""), answer);

        using var token = new ManualResetEventSlim();
        string? received = null;
        // The token can arrive on another thread, after the constructor has returned. The text is
        // stored before the event is set, so the waiting test is sure to see it.
        new DesktopPushMessaging("install-1").TokenReceived += (_, t) => { received = t; token.Set(); };
        // The 30 seconds are only an upper limit; the wait ends as soon as the token arrives, and
        // a token that does not come fails the test instead of hanging it.
        Assert.True(token.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal("desktop:install-1", received);
    }
}
