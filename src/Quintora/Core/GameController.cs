using System.Globalization;
using Quintora.Analytics;
using Quintora.Core.Signals;
using Quintora.Device;
using Quintora.Engine;
using Quintora.Engine.Signals;
using Quintora.Persistence;

namespace Quintora.Core;

/// <summary>
/// The bookkeeping of games and sessions that no screen owns: whether a game is on screen, the per-game
/// counters and their reset at every restart, the reports of a game's start and end, the reminders planned
/// while the game is in the background, and when the game last lost focus.
/// </summary>
public sealed class GameController(
    SignalBus signalBus,
    LifecycleManager lifecycle,
    LocalPushNotificationManager notifications,
    AnalyticsManager analytics,
    EngineContext engine) : IInitializable, IDisposable
{
    /// <summary>The debug log's switch; false at start, never stored.</summary>
    public static bool IsDebugMode { get; set; }

    /// <summary>True when the application was opened from one of its reminders.</summary>
    public static bool StartByPush { get; set; }

    static readonly LocalNotification[] StaticNotifications =
    [
        new("Hey-ho! \u2B50\uFE0F", "Try to beat the highest score! \U0001F947", 2, TimeSpan.FromDays(1)),
        new("We miss you! \U0001F625", "Find new challenges in the app! \U0001F600", 5, TimeSpan.FromDays(2)),
        new("Surprise! \U0001F61C", "Best puzzles are still here!", 6, TimeSpan.FromDays(3)),
    ];

    readonly SignalBus _signalBus = signalBus;
    readonly LifecycleManager _lifecycle = lifecycle;
    readonly LocalPushNotificationManager _notifications = notifications;
    readonly AnalyticsManager _analytics = analytics;

    /// <summary>True while a game is on screen.</summary>
    public bool InGame { get; private set; }

    /// <summary>When the game last lost focus; the largest date stands for never.</summary>
    public DateTime ChangedFocusTime { get; private set; } = DateTime.MaxValue;

    public IReadOnlyList<LocalNotification> Reminders => StaticNotifications;

    public void Initialize()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

        _signalBus.Subscribe<StartGame>(StartGameHandler);
        _signalBus.Subscribe<EndGame>(EndGameHandler);
        _signalBus.Subscribe<EndTurnSignal>(OnEndTurnsHandle);
        _signalBus.Subscribe<RestartGame>(RestartGameHandler);

        _lifecycle.AddFocusListener(OnFocus);
        _lifecycle.AddPauseListener(OnPause);
        _lifecycle.AddQuitListener(OnQuit);
    }

    public void Dispose()
    {
        InGame = false;
        _lifecycle.RemoveFocusListener(OnFocus);
        _lifecycle.RemovePauseListener(OnPause);
        _lifecycle.RemoveQuitListener(OnQuit);
    }

    public void StartGameHandler()
    {
        Settings.IsGameOver = false;
        InGame = true;
    }

    public void EndGameHandler() => InGame = false;

    public void OnEndTurnsHandle() => Settings.TotalCompletedGames += 1;

    public void RestartGameHandler()
    {
        if (Settings.Score > 0)
        {
            _analytics.end_game(Settings.GameTime, Settings.WatchedInterstitialsCount, Settings.WatchedRewardedsCount,
                !Settings.EnabledAds, Settings.Score, Settings.BestScore);
            _analytics.app_game_ended();
            Settings.TotalEndedGames += 1;
        }
        _analytics.start_game(Settings.BestScore);

        Settings.WatchedInterstitialsCount = 0;
        Settings.WatchedRewardedsCount = 0;
        Settings.InterBreakPopupCount = 0;
        Settings.GameTime = 0;
        Settings.Score = 0;
        Settings.SaveGrid = string.Empty;
        Settings.SaveFigures = string.Empty;
        Settings.IsGameOver = false;

        Settings.ResidueRevive = RemoteValues.GetInt(GameConfig.REVIVE_TYPE) != 0
            ? 1
            : RemoteValues.GetInt(GameConfig.REVIVE_COUNT);
    }

    void OnFocus(bool hasFocus)
    {
        if (!hasFocus) ChangedFocusTime = engine.WallClock.Now;
    }

    void OnPause(bool paused)
    {
        if (paused) RegisterLocalPushes();
        else _notifications.CancelAll();
    }

    void OnQuit()
    {
        if (Settings.ResidueRevive < 0 && Settings.IsGameOver)
        {
            Settings.SaveFigures = string.Empty;
            Settings.SaveGrid = string.Empty;
        }
    }

    public void RegisterLocalPushes() => _notifications.ScheduleLocalNotifications(StaticNotifications);

    /// <summary>
    /// The start source of a session being reported: "push" when a reminder opened the game, else
    /// "launch". Taking it clears <see cref="StartByPush"/>, so only the session the reminder started is
    /// reported as opened by it, not a later one after a long absence.
    /// </summary>
    public static string TakeSessionSource()
    {
        var source = StartByPush ? "push" : "launch";
        StartByPush = false;
        return source;
    }

    internal static void ResetStatics()
    {
        IsDebugMode = false;
        StartByPush = false;
    }
}
