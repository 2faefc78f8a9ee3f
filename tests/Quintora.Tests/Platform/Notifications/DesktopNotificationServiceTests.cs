/*
 * Checks how DesktopNotificationService plans, shows, stores and reports reminders, with a manual
 * clock in place of real time and a recorder in place of real process starts. Most tests plan with
 * Schedule, move _clock forward and call Poll, then look at what the sandbox recorded, at
 * service.Plan and at the reminders file. Services made from one sandbox share its reminders file
 * and its lists, so a second one acts as a later run of the program. OnApplicationPause(true) puts
 * a service in the background, where a due reminder is started as a program.
 */
namespace Quintora.Tests.Platform.Notifications;

public sealed class DesktopNotificationServiceTests : IDisposable
{
    static readonly DateTime Noon = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    readonly NotifySendSandbox _sandbox = new();
    readonly ManualWallClock _clock = new(Noon);
    readonly List<OpenedNotification> _opened = [];

    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// Subscribes before Initialize because Initialize itself can report an opened notification;
    /// attached afterwards, _opened would miss a recent showing from an earlier run.
    /// </summary>
    DesktopNotificationService Started(string? searchPath = null)
    {
        var service = _sandbox.Service(_clock, searchPath);
        service.NotificationOpened += _opened.Add;
        service.Initialize(handleReceivedNotifications: true, firstId: 0, incrementalIds: false);
        return service;
    }

    [Theory]
    [InlineData("Hey-ho! \u2B50\uFE0F", "Hey-ho! \u2B50\uFE0F")]
    [InlineData("--help", " --help")]
    public void A_reminder_due_in_the_background_goes_to_notify_send_as_separate_arguments(string title, string titleArgument)
    {
        var service = Started();
        service.OnApplicationPause(true);
        service.Schedule(60, title, "$(rm -rf ~); `id`", 7, null, ILocalNotificationService.LeaveBadge);

        // 59 seconds is one short of the planned 60, so nothing may start yet; the next second
        // makes the reminder exactly due.
        _clock.Advance(TimeSpan.FromSeconds(59));
        service.Poll();
        Assert.Empty(_sandbox.Started);
        _clock.Advance(TimeSpan.FromSeconds(1));
        service.Poll();
        // A second Poll at the same instant must not start the program again, or Assert.Single
        // below fails.
        service.Poll();

        var info = Assert.Single(_sandbox.Started);
        Assert.Equal(_sandbox.ProgramPath, info.FileName);
        Assert.False(info.UseShellExecute);
        // The title "--help" gains a leading space so that notify-send does not read it as an
        // option. The shell text arrives unchanged, since each ArgumentList entry is one argument
        // and no shell runs.
        Assert.Equal(["--app-name=Quintora", titleArgument, "$(rm -rf ~); `id`"], info.ArgumentList);
    }

    // Reminders planned as one change are stored once, at its end (a nested pair ends with the outer one);
    // outside a change each is stored as it is planned.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Reminders_planned_as_one_change_are_stored_once_at_its_end(bool batched, bool nested)
    {
        var service = Started();
        if (batched) service.BeginChanges();
        if (nested) service.BeginChanges();
        var stored = new List<bool>();
        for (var id = 1; id <= 3; id++)
        {
            // The clock stands still in this test, so the reminders, due after one, two and three
            // hours, are all still planned when the second service loads the file.
            service.Schedule(3600 * id, $"Reminder {id}", "Come back", id, null, ILocalNotificationService.LeaveBadge);
            stored.Add(File.Exists(_sandbox.RemindersPath));
        }
        if (nested) service.EndChanges();
        // Read between the two EndChanges calls: the inner one must not have written anything.
        // Without a batch the file has been there since the first Schedule.
        var beforeTheEnd = File.Exists(_sandbox.RemindersPath);
        if (batched) service.EndChanges();

        Assert.Equal([!batched, !batched, !batched], stored);
        Assert.Equal(!batched, beforeTheEnd);
        // What was stored is the whole plan: a later run finds all three.
        var again = _sandbox.Service(_clock);
        again.Initialize(handleReceivedNotifications: true, firstId: 0, incrementalIds: false);
        Assert.Equal([1, 2, 3], again.Plan.Select(p => p.Id));
    }

    [Fact]
    public void In_front_a_due_reminder_is_taken_by_the_game_and_never_shown()
    {
        var service = Started();
        service.Schedule(60, "Hey-ho!", "Come back", 2, null, ILocalNotificationService.LeaveBadge);

        _clock.Advance(TimeSpan.FromMinutes(2));
        // The service was not paused, so this Poll takes the due reminder out of the plan; the
        // later Poll in the background then has nothing to start.
        service.Poll();
        service.OnApplicationPause(true);
        service.Poll();

        Assert.Empty(_sandbox.Started);
        Assert.Empty(service.Plan);
        Assert.False(File.Exists(_sandbox.RemindersPath));
    }

    [Theory]
    // An earlier run planned a reminder 60 minutes ahead and was closed; this run starts some minutes after planning.
    [InlineData(false, 120, false, false)] // came due while closed: delivered, nobody saw it
    [InlineData(true, 70, true, false)] // shown at 60 while in the background, started 10 minutes later
    [InlineData(true, 105, false, false)] // shown, but started 45 minutes later
    [InlineData(false, 30, false, true)] // not due yet
    public void At_start_what_came_due_while_closed_is_delivered_unseen_and_a_recent_showing_counts_as_opened(
        bool shownBeforeClosing, int startMinutes, bool opened, bool stillPlanned)
    {
        var earlier = _sandbox.Service(_clock);
        earlier.Initialize(true, 0, false);
        // Paused first, so that the Poll below shows the reminder instead of taking it as a game
        // in front would.
        earlier.OnApplicationPause(true);
        earlier.Schedule(3600, "Hey-ho!", "Come back", 2, "from-run-1", ILocalNotificationService.LeaveBadge);
        if (shownBeforeClosing)
        {
            _clock.Advance(TimeSpan.FromMinutes(60));
            earlier.Poll();
            // Both branches move the clock startMinutes in all: for 70 it is 60 minutes, a
            // showing, then 10 more. The rows place the limit for a recent showing somewhere
            // between 10 and 45 minutes.
            _clock.Advance(TimeSpan.FromMinutes(startMinutes - 60));
        }
        else
        {
            _clock.Advance(TimeSpan.FromMinutes(startMinutes));
        }

        var service = Started();

        // The sandbox counts starts of both runs, so a 1 here is the earlier run's showing; the
        // new run starts nothing itself.
        Assert.Equal(shownBeforeClosing ? 1 : 0, _sandbox.Started.Count);
        Assert.Equal(opened ? [new OpenedNotification(2, "Hey-ho!", "Come back", "from-run-1")] : [], _opened);
        Assert.Equal(stillPlanned ? 1 : 0, service.Plan.Count);
        Assert.Equal(stillPlanned, File.Exists(_sandbox.RemindersPath));
        // Coming back again reports nothing more.
        service.OnApplicationFocus(true);
        Assert.Equal(opened ? 1 : 0, _opened.Count);
    }

    /// <summary>
    /// Each row breaks the file in another way: bad syntax, a JSON null, an object in place of a
    /// list, a missing title, a null title and an id that is text.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("{\"id\": 2}")]
    [InlineData("[{\"id\": 2, \"text\": \"Come back\"}]")]
    [InlineData("[{\"id\": 2, \"title\": null, \"text\": \"Come back\"}]")]
    [InlineData("[{\"id\": \"two\", \"title\": \"Hey-ho!\", \"text\": \"Come back\"}]")]
    public void A_damaged_reminders_file_is_an_empty_plan_with_a_warning_and_is_written_afresh(string contents)
    {
        // The sandbox creates its bin folder but not the one holding the reminders file.
        Directory.CreateDirectory(Path.GetDirectoryName(_sandbox.RemindersPath)!);
        File.WriteAllText(_sandbox.RemindersPath, contents);

        var service = Started();

        Assert.Empty(service.Plan);
        Assert.Contains(_sandbox.RemindersPath, Assert.Single(_sandbox.Warnings));
        service.Schedule(60, "Hey-ho!", "Come back", 2, null, ILocalNotificationService.LeaveBadge);
        var nextRun = _sandbox.Service(_clock);
        nextRun.Initialize(true, 0, false);
        Assert.Equal(2, Assert.Single(nextRun.Plan).Id);
    }

    [Theory]
    [InlineData("")]
    [InlineData("relative/bin")]
    [InlineData("empty")]
    [InlineData("not-executable")]
    public void Without_notify_send_on_PATH_initialize_fails_and_nothing_is_planned(string folder)
    {
        var searchPath = folder;
        if (folder is "empty" or "not-executable")
        {
            // These two rows become real folders in the sandbox, while the others are passed on as
            // written. No row is null, so the sandbox does not fall back to its own bin folder.
            searchPath = _sandbox[folder];
            Directory.CreateDirectory(searchPath);
            // A newly written file has no execute permission on Unix, so the right name alone must
            // not be enough.
            if (folder == "not-executable") File.WriteAllText(Path.Combine(searchPath, "notify-send"), "");
        }
        var service = _sandbox.Service(_clock, searchPath);

        Assert.False(service.Initialize(true, 0, false));
        service.OnApplicationPause(true);
        // With a delay of 0 in the background, the next Poll would start the reminder at once if
        // it had been planned.
        service.Schedule(0, "Hey-ho!", "Come back", 2, null, ILocalNotificationService.LeaveBadge);
        service.Poll();

        Assert.Empty(service.Plan);
        Assert.Empty(_sandbox.Started);
        Assert.False(File.Exists(_sandbox.RemindersPath));
        Assert.Contains("notify-send", Assert.Single(_sandbox.Warnings));
    }
}
