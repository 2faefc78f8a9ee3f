namespace Quintora.Platform.Notifications;

/// <summary>
/// The device's local notification service: notifications planned by the game and shown by the system
/// after a delay, and the news that the player opened the game from one of them.
/// </summary>
public interface ILocalNotificationService
{
    /// <summary>Badge number that leaves the application's badge as it is.</summary>
    public const int LeaveBadge = -1;

    /// <summary>
    /// Makes the service usable. With <paramref name="handleReceivedNotifications"/> the game takes a
    /// notification that comes due while it is in front itself, so the system does not show it; with
    /// <paramref name="incrementalIds"/> the service numbers notifications itself from <paramref name="firstId"/>.
    /// </summary>
    /// <returns>Whether notifications can be shown at all.</returns>
    bool Initialize(bool handleReceivedNotifications, int firstId, bool incrementalIds);

    /// <summary>The player opened the game from a notification; raised on the main thread.</summary>
    event Action<OpenedNotification>? NotificationOpened;

    /// <summary>Plans a notification <paramref name="delaySeconds"/> from now; one with the same id is replaced.</summary>
    /// <returns>The identifier the notification was planned under.</returns>
    int Schedule(int delaySeconds, string title, string text, int id, string? userData, int badgeNumber);

    /// <summary>Plans a notification that comes back every <paramref name="intervalSeconds"/> after the first.</summary>
    int ScheduleRepeating(int firstDelaySeconds, int intervalSeconds, string title, string text, int id,
        string? userData, int badgeNumber);

    void Cancel(int id);

    /// <summary>
    /// Changes until the matching <see cref="EndChanges"/> are kept as one: a plan of several notifications
    /// is stored once, when the last is planned. Pairs nest.
    /// </summary>
    void BeginChanges();

    void EndChanges();

    /// <summary>Afterwards no planned notification remains.</summary>
    void CancelAll();

    /// <summary>The number on the application's badge; 0 clears it.</summary>
    void SetBadge(int number);

    // The desktop has no notification daemon that knows the game: the running game is the service's
    // only host, so it passes on where its window is and lends the service a beat to look at the time.

    /// <summary>The game went to the background (true) or came back (false).</summary>
    void OnApplicationPause(bool paused);

    void OnApplicationFocus(bool hasFocus);

    /// <summary>Shows what has come due. Called about once a second while the game runs.</summary>
    void Poll();
}

/// <summary>A notification the player opened the game from.</summary>
public sealed record OpenedNotification(int Id, string Title, string Text, string? UserData);
