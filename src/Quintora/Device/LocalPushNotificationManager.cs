using System.Collections;
using Quintora.Analytics;
using Quintora.Core;
using Quintora.Engine;
using Quintora.Engine.Timing;
using Quintora.Platform.Notifications;

namespace Quintora.Device;

/// <summary>
/// Plans the reminders that bring the player back, moving each into the daytime so none arrives at
/// night; clears the badge; reports when the player opened the game from one.
/// </summary>
public sealed class LocalPushNotificationManager : IInitializable, IDisposable
{
    const int FirstWindowHour = 9;
    const int LastWindowHour = 21;
    const int LatestMorningHour = 13;
    const int DeliveryHour = 12;

    // Polled by wall-clock time, so a whole second is plenty for reminders days away.
    static readonly Wait PollInterval = Wait.Seconds(1f);

    readonly ILocalNotificationService _service;
    readonly EngineContext _engine;
    readonly LifecycleManager _lifecycle;
    readonly GlobalRoutineManager _routines;
    readonly Action<OpenedNotification> _onOpened;
    readonly Action<bool> _onPause;
    readonly Action<bool> _onFocus;
    bool _listening;
    Routine? _poll;

    public LocalPushNotificationManager(ILocalNotificationService service, EngineContext engine,
        LifecycleManager lifecycle, GlobalRoutineManager routines)
    {
        _service = service;
        _engine = engine;
        _lifecycle = lifecycle;
        _routines = routines;
        _onOpened = HandleNotificationOpened;
        _onPause = OnPause;
        _onFocus = OnFocus;
    }

    public void Initialize()
    {
        _service.NotificationOpened += _onOpened;
        var ready = _service.Initialize(handleReceivedNotifications: true, firstId: 0, incrementalIds: false);
        Debugging.Log($"Local notifications initialized: {ready}");
        if (!ready) return;
        _service.SetBadge(0);

        // The service has nobody else to tell it where the window is or what time it is.
        // Added before the game's own listeners, so a return is seen before anything reacts to it.
        _lifecycle.AddPauseListener(_onPause);
        _lifecycle.AddFocusListener(_onFocus);
        _listening = true;
    }

    public void Dispose()
    {
        _service.NotificationOpened -= _onOpened;
        if (!_listening) return;
        _listening = false;
        _lifecycle.RemovePauseListener(_onPause);
        _lifecycle.RemoveFocusListener(_onFocus);
    }

    /// <summary>Plans each reminder, in order, at its delay moved into the daytime window.</summary>
    public void ScheduleLocalNotifications(IReadOnlyList<LocalNotification> notifications)
    {
        // Planned as one change: the service stores the whole plan once (going to the background saves it once, not per reminder).
        _service.BeginChanges();
        try
        {
            for (var i = 0; i < notifications.Count; i++)
            {
                var notification = notifications[i];
                var seconds = CheckTriggerTime(notification.TriggerTime);
                Debugging.LogFormat("Registered notification: {0}, in {1} sec.", notification.Title, seconds);
                Debugging.LogFormat("Notification time: {0}", _engine.WallClock.Now.AddSeconds(seconds));
                ScheduleLocalNotification(seconds, notification.Title, notification.Message, notification.Id);
            }
        }
        finally
        {
            _service.EndChanges();
        }
    }

    public void ScheduleLocalNotification(int triggerInSeconds, string title, string text, int id) =>
        _service.Schedule(triggerInSeconds, title, text, id, userData: null, ILocalNotificationService.LeaveBadge);

    public void ScheduleRepeatingLocalNotification(int firstTriggerInSeconds, int intervalSeconds, string title, string text, int id) =>
        _service.ScheduleRepeating(firstTriggerInSeconds, intervalSeconds, title, text, id, userData: null,
            ILocalNotificationService.LeaveBadge);

    public void Cancel(int id) => _service.Cancel(id);

    /// <summary>Cancels every planned reminder and clears the badge.</summary>
    public void CancelAll()
    {
        _service.CancelAll();
        _service.SetBadge(0);
    }

    /// <summary>The player opened the game from a reminder.</summary>
    public void HandleNotificationOpened(OpenedNotification notification)
    {
        GameController.StartByPush = true;
        AnalyticsManager.app_start_by_push();
    }

    /// <summary>
    /// Whole seconds until delivery: the delay itself when it ends between 09:00:00 and 21:59:59,
    /// otherwise the first noon after the night it would have ended in.
    /// </summary>
    int CheckTriggerTime(TimeSpan delay)
    {
        var now = _engine.WallClock.Now;
        var target = now + delay;
        if (target.Hour is >= FirstWindowHour and <= LastWindowHour) return (int)delay.TotalSeconds;
        var day = target.Hour <= LatestMorningHour ? target.Date : target.Date.AddDays(1);
        return (int)(day.AddHours(DeliveryHour) - now).TotalSeconds;
    }

    void OnPause(bool paused)
    {
        StartPolling();
        _service.OnApplicationPause(paused);
    }

    void OnFocus(bool hasFocus)
    {
        StartPolling();
        _service.OnApplicationFocus(hasFocus);
    }

    // Services are initialised while the scene is still being built, when no routine may start yet;
    // the host's first focus and pause notifications come once it runs.
    void StartPolling() => _poll ??= _routines.Run(PollService());

    IEnumerator PollService()
    {
        while (true)
        {
            _service.Poll();
            yield return PollInterval;
        }
    }
}
