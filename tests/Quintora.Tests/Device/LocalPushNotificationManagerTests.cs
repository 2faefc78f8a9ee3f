/*
 * Drives LocalPushNotificationManager on a headless host with a settable wall clock and a
 * sandboxed desktop notification service. The manager turns reminders into entries of the
 * service's plan, which is also kept in a file; when one falls due, the service starts a notifier
 * program, which the sandbox records in Started. The tests set the clock first, schedule next,
 * then advance the clock and run frames, because due times are counted from the clock at
 * scheduling.
 */
using Quintora.Tests.Platform.Notifications;

namespace Quintora.Tests.Device;

[Collection("Game")]
public sealed class LocalPushNotificationManagerTests : IDisposable
{
    /// <summary>
    /// The ids 2, 5 and 6 are not consecutive, so a plan that numbered its entries itself would be
    /// noticed. The escaped emoji must come back equal to the literal ones the file test compares
    /// with.
    /// </summary>
    static readonly LocalNotification[] Reminders =
    [
        new("Hey-ho! \u2B50\uFE0F", "Try to beat the highest score! \U0001F947", 2, TimeSpan.FromDays(1)),
        new("We miss you! \U0001F625", "Find new challenges in the app! \U0001F600", 5, TimeSpan.FromDays(2)),
        new("Surprise! \U0001F61C", "Best puzzles are still here!", 6, TimeSpan.FromDays(3)),
    ];

    readonly NotifySendSandbox _sandbox = new();
    readonly HeadlessHost _host;
    readonly DesktopNotificationService _service;
    LocalPushNotificationManager _manager = null!;

    public LocalPushNotificationManagerTests()
    {
        // Clears static state such as GameController.StartByPush and the queued analytics events,
        // which would otherwise leak in from earlier tests and spoil the counts.
        ProcessState.Reset();
        _host = new HeadlessHost();
        _service = _sandbox.Service(_host.WallClock);
        // The services the manager stands on, as the composition root makes them.
        _host.Load(scene =>
        {
            var hub = scene.CreateRoot("LifecycleManager").AddComponent(new LifecycleManager());
            var routines = scene.CreateRoot("GlobalRoutineManager").AddComponent(new GlobalRoutineManager(hub));
            // The manager is handed the routines, so they are initialised before it is built and
            // started.
            routines.Initialize();
            _manager = new LocalPushNotificationManager(_service, scene.Engine, hub, routines);
            _manager.Initialize();
        });
        _host.RunFrame();
    }

    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// Sets the clock before scheduling, since the delay is counted from it. The single entry lets
    /// SecondsUntilDue use Assert.Single.
    /// </summary>
    void PlanAt(DateTime local, TimeSpan delay)
    {
        _host.WallClock.Set(local);
        _manager.ScheduleLocalNotifications([new LocalNotification("Hey-ho!", "Come back", 2, delay)]);
    }

    /// <summary>
    /// Fails unless exactly one reminder is planned; a null Due would throw.
    /// </summary>
    int SecondsUntilDue => (int)(Assert.Single(_service.Plan).Due!.Value - _host.WallClock.UtcNow).TotalSeconds;

    /// <summary>
    /// The window runs from 09:00 up to but not including 22:00, and a time outside it moves to the
    /// next noon. Planned at 23:30 for one day later, the reminder would come at 23:30 and goes to
    /// noon the day after: 24 h + 12.5 h = 131,400 s. Planned at 08:59, it waits until noon the
    /// same day: 24 h + 3 h 1 min = 97,260 s.
    /// </summary>
    [Theory]
    [InlineData("10:00:00", 1, 86_400)]
    [InlineData("09:00:00", 1, 86_400)]
    [InlineData("21:59:59", 1, 86_400)]
    [InlineData("22:00:00", 1, 136_800)]
    [InlineData("23:30:00", 1, 131_400)]
    [InlineData("03:00:00", 2, 205_200)]
    [InlineData("08:59:00", 1, 97_260)]
    public void Delivery_moves_into_the_daytime_window(string plannedAt, int days, int seconds)
    {
        PlanAt(DateTime.Parse($"2026-03-10T{plannedAt}"), TimeSpan.FromDays(days));

        Assert.Equal(seconds, SecondsUntilDue);
    }

    [Fact]
    public void The_three_reminders_are_planned_a_day_apart_and_survive_in_the_boards_file()
    {
        var noon = new DateTime(2026, 3, 10, 12, 0, 0);
        _host.WallClock.Set(noon);

        _manager.ScheduleLocalNotifications(Reminders);

        // A second service over the same sandbox plays the next start of the program: its plan can
        // come from the saved file alone, not from the first service's memory.
        var nextRun = _sandbox.Service(_host.WallClock);
        nextRun.Initialize(true, 0, false);
        Assert.Equal(
            [
                (2, "Hey-ho! ⭐️", "Try to beat the highest score! 🥇", noon.AddDays(1)),
                (5, "We miss you! 😥", "Find new challenges in the app! 😀", noon.AddDays(2)),
                (6, "Surprise! 😜", "Best puzzles are still here!", noon.AddDays(3)),
            ],
            nextRun.Plan.Select(p => (p.Id, p.Title, p.Text, p.Due!.Value)));
        Assert.All(nextRun.Plan, p => Assert.Equal(ILocalNotificationService.LeaveBadge, p.BadgeNumber));
    }

    [Fact]
    public void Cancel_all_empties_the_plan_removes_the_file_and_clears_the_badge()
    {
        _manager.ScheduleLocalNotifications(Reminders);
        // The badge is set to 3 so that the zero below proves a reset and not just an untouched
        // default.
        _service.SetBadge(3);

        _manager.CancelAll();

        Assert.Empty(_service.Plan);
        Assert.False(File.Exists(_sandbox.RemindersPath));
        Assert.Equal(0, _service.Badge);
    }

    [Theory]
    [InlineData(10, 1)]
    [InlineData(45, 0)]
    public void A_reminder_due_in_the_background_is_shown_once_and_a_prompt_return_counts_as_opened(int minutesLater, int opened)
    {
        _host.Backend.Minimized = true;
        _host.Backend.Focused = false;
        // The host needs a frame to notice that the window went to the background before the
        // reminder is planned.
        _host.RunFrame();
        PlanAt(new DateTime(2026, 3, 10, 12, 0, 0), TimeSpan.FromDays(1));

        _host.WallClock.Advance(TimeSpan.FromDays(1));
        // Advancing the wall clock by itself runs no game code; these seconds of frames give the
        // service time to see the reminder is due.
        _host.RunFor(3);

        var info = Assert.Single(_sandbox.Started);
        Assert.Equal(_sandbox.ProgramPath, info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal(["--app-name=Quintora", "Hey-ho!", "Come back"], info.ArgumentList);
        Assert.False(GameController.StartByPush);

        // A return 10 minutes after delivery counts as opened by the reminder, one after 45
        // minutes does not.
        _host.WallClock.Advance(TimeSpan.FromMinutes(minutesLater));
        _host.Backend.Minimized = false;
        _host.Backend.Focused = true;
        _host.RunFrame();
        // Leaving and coming back a second time must neither show the reminder again nor queue a
        // second start event.
        _host.Backend.Minimized = true;
        _host.RunFrame();
        _host.Backend.Minimized = false;
        _host.RunFrame();

        Assert.Single(_sandbox.Started);
        Assert.Equal(opened, AnalyticsManager.QueuedEvents.Count(e => e.EventName == "app_start_by_push"));
        Assert.Equal(opened == 1, GameController.StartByPush);
    }
}
