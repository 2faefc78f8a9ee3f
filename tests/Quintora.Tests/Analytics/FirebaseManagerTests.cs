/*
 * Checks what a start of the analytics managers leaves in the recorded calls, in the preference
 * store and Settings, and in the record files on disk. Each test makes one or two AnalyticsRun
 * objects; two on the same store play successive starts of one installation. The shared "Game"
 * collection keeps xUnit from running these tests in parallel with others in it, which matters
 * because Settings and FirebaseManager hold static state.
 */
namespace Quintora.Tests.Analytics;

[Collection("Game")]
public class FirebaseManagerTests
{
    [Fact]
    public void The_install_date_is_set_once_and_the_user_identifier_at_every_start()
    {
        var store = new InMemoryPreferenceStore();
        // The local clock reading is relabelled as UTC, not converted, so 10:00 on that day gives
        // 1772618400 in every time zone.
        var installSeconds = ((long)(DateTime.SpecifyKind(AnalyticsRun.Day, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalSeconds)
            .ToString(CultureInfo.InvariantCulture);

        using (var first = new AnalyticsRun(store).StartReady())
        {
            Assert.Equal([$"set_user_id {AnalyticsRun.DeviceId}", $"set_user_property custom_install_date={installSeconds}"], UserCalls(first));
            Assert.Equal(AnalyticsRun.DeviceId, Settings.AdvertisingId);
            Assert.Equal(1, store.GetInt("SetUserProperty"));
            Assert.Contains($"GameLog: New user property: custom_install_date = {installSeconds}", first.Log);
        }

        // A stored identifier now replaces the device's. The clock is three days on, so a property
        // sent again would show up in the exact one-item list below.
        store.SetString("UserId", "player-7");
        using var second = new AnalyticsRun(store, AnalyticsRun.Day.AddDays(3)).StartReady();
        Assert.Equal(["set_user_id player-7"], UserCalls(second));
    }

    [Fact]
    public void The_push_token_is_kept_once_it_reaches_the_main_thread_and_the_remote_configuration_starts()
    {
        using var run = new AnalyticsRun(new InMemoryPreferenceStore()).Start();

        // Start runs no frame by itself, so the token is waited for while frames go by.
        run.Host.RunUntil(() => Settings.FirebaseToken != "", 2);

        Assert.Equal("desktop:" + AnalyticsRun.DeviceId, Settings.FirebaseToken);
        Assert.Contains($"GameLog: Received Registration Token: desktop:{AnalyticsRun.DeviceId}", run.Log);
        Assert.Contains("GameLog: !! OnInitializeRemoteConfig True", run.Log);
    }

    [Fact]
    public void Two_runs_on_one_board_folder_append_their_records_to_the_services_files()
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path, "merge");
        var store = new InMemoryPreferenceStore();

        for (var i = 0; i < 2; i++)
        {
            using var run = new AnalyticsRun(store, folder: folder).StartReady();
            // Quit and its frame come inside the using scope, so the records are on disk before
            // the provider is disposed and the next round appends.
            run.Host.Engine.Quit();
            run.Host.RunFrame();
        }

        // Quitting flushed each run's records; both runs' lines are there.
        var appAnalytics = AnalyticsRun.Parse(File.ReadAllLines(Path.Combine(folder.AnalyticsDirectory, DesktopAppAnalytics.FileName)));
        // An event without a count parameter leaves a trailing space, which Trim removes:
        // "ads_session_1 " becomes "ads_session_1".
        var sessions = appAnalytics.Where(r => r.GetProperty("call").GetString() == "log_event")
            .Select(r => $"{r.GetProperty("event").GetString()} {string.Join(" ", AnalyticsRun.Parameters(r).Where(p => p.StartsWith("count")))}".Trim());
        // The session count goes from 1 to 2 because both rounds share one store.
        Assert.Equal(["app_session count=1", "ads_session_1", "app_session count=2"], sessions);
        foreach (var file in new[] { DesktopAppEvents.FileName, DesktopAppAnalytics.FileName, DesktopAttribution.FileName })
        {
            var records = AnalyticsRun.Parse(File.ReadAllLines(Path.Combine(folder.AnalyticsDirectory, file)));
            Assert.NotEmpty(records);
            Assert.All(records, r => Assert.True(r.TryGetProperty("time", out _) && r.TryGetProperty("call", out _)));
        }
    }

    /// <summary>
    /// Keeps the recorded order, so the tests also pin that the identifier is sent before the
    /// property.
    /// </summary>
    static string[] UserCalls(AnalyticsRun run) =>
        AnalyticsRun.Records(run.AppAnalyticsLog)
            .Where(r => r.GetProperty("call").GetString() is "set_user_id" or "set_user_property")
            .Select(r => r.GetProperty("call").GetString() == "set_user_id"
                ? $"set_user_id {r.GetProperty("user_id").GetString()}"
                : $"set_user_property {r.GetProperty("name").GetString()}={r.GetProperty("value").GetString()}")
            .ToArray();
}
