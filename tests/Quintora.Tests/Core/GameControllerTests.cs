/*
 * Drives the game controller through signals, focus changes, minimising and quitting, and reads
 * the effects from the static Settings, the store, the recorded analytics and the planned
 * notifications. Each test begins with Game(), which starts a fixture whose notification service
 * comes from a sandbox. xUnit creates a new instance of the class for each test, so the sandbox
 * and the captured service belong to one test and are not shared.
 */
using Quintora.Tests.Platform.Notifications;

namespace Quintora.Tests.Core;

[Collection("Game")]
public sealed class GameControllerTests : IDisposable
{
    readonly NotifySendSandbox _sandbox = new();
    /// <summary>
    /// Set by the factory in Game() when the container first builds the service, and null until
    /// then.
    /// </summary>
    DesktopNotificationService? _notifications;

    public void Dispose() => _sandbox.Dispose();

    GameFixture Game(IPreferenceStore? store = null)
    {
        // Declared before it is assigned because the factory needs the host's wall clock. The
        // factory may only run after the fixture's constructor has returned, since the variable is
        // still null until then.
        GameFixture? fixture = null;
        fixture = new GameFixture(store, services: s => s.AddSingleton<ILocalNotificationService>(_ =>
            _notifications = _sandbox.Service(fixture!.Host.WallClock)));
        return fixture.Start();
    }

    /// <summary>
    /// Reads each recorded line as JSON and keeps the names of log_event calls in the order they
    /// were made; other calls are left out.
    /// </summary>
    static string[] Events(GameFixture game) =>
        ((RecordingAnalyticsService)game.Service<AnalyticsServices>().AppAnalytics).Log.Lines
        .Select(l => JsonDocument.Parse(l).RootElement)
        .Where(e => e.GetProperty("call").GetString() == "log_event")
        .Select(e => e.GetProperty("event").GetString()!)
        .ToArray();

    [Fact]
    public void A_restart_reports_the_scoring_game_then_resets_the_game_and_the_revive_budget()
    {
        var game = Game();
        var bus = game.Service<SignalBus>();
        Settings.Score = 35;
        Settings.BestScore = 50;
        Settings.GameTime = 12.5f;
        Settings.WatchedInterstitialsCount = 2;
        Settings.SaveGrid = "{grid}";
        Settings.SaveFigures = "{figures}";
        Settings.IsGameOver = true;
        // Starting the game has already logged events, so the comparisons slice from this count to
        // see only what the restart adds.
        var before = Events(game).Length;

        bus.Fire<RestartGame>();
        game.Host.RunFrame();

        // The filter drops names that begin with "app_game_ended_" but keeps "app_game_ended"
        // itself, which has no trailing underscore.
        Assert.Equal(["app_end_game", "app_game_ended", "app_start_game"], Events(game)[before..].Where(e => e.StartsWith("app_") && !e.StartsWith("app_game_ended_")).ToArray());
        Assert.Equal(1, Settings.TotalEndedGames);
        Assert.Equal((0, 0f, 0, "", false), (Settings.Score, Settings.GameTime, (int)Settings.WatchedInterstitialsCount,
            Settings.SaveFigures, Settings.IsGameOver));
        // The old game is gone; the board stores the one it dealt at once.
        Assert.Equal(Board.runtime!.GetGridData(), Settings.SaveGrid);
        Assert.Equal(3, Settings.ResidueRevive);

        // A game that never scored reports only its start.
        before = Events(game).Length;
        // The first restart left the score at 0, so this one has no finished game to report and
        // the total stays at 1.
        bus.Fire<RestartGame>();
        Assert.Equal(["app_start_game"], Events(game)[before..]);
        Assert.Equal(1, Settings.TotalEndedGames);
    }

    /// <summary>
    /// With the extra frame the absences are about 59.02 s and 60.02 s, so the two rows lie on
    /// either side of a one-minute limit.
    /// </summary>
    [Theory]
    [InlineData(59, false)]
    [InlineData(60, true)]
    public void Coming_back_after_the_new_session_time_opens_a_session(int secondsAway, bool newSession)
    {
        var game = Game();
        var session = Settings.SessionId;
        var count = Settings.SessionCount;

        game.Host.Backend.Focused = false;
        game.Host.RunFrame();
        // The frame that brings focus back adds its own 1/60 s.
        game.Host.WallClock.Advance(TimeSpan.FromSeconds(secondsAway));
        game.Host.Backend.Focused = true;
        game.Host.RunFrame();

        Assert.Equal(newSession, Settings.SessionId != session);
        Assert.Equal(count + (newSession ? 1 : 0), Settings.SessionCount);
        // The session opened at the start is already in the log, so a new one makes two.
        Assert.Equal(newSession ? 2 : 1, Events(game).Count(e => e == "app_session"));
    }

    [Fact]
    public void Only_the_session_a_reminder_started_is_reported_as_opened_by_it()
    {
        var game = Game();
        // Makes sure the first session exists before the push flag is set, so that it is reported
        // as a launch.
        _ = Settings.SessionId;
        GameController.StartByPush = true;

        // Each call stays away for 61 s, long enough to open one session, and returns the sources
        // of all sessions so far. The second call's list is therefore one entry longer than the
        // first's.
        string[] SessionSources()
        {
            game.Host.Backend.Focused = false;
            game.Host.RunFrame();
            game.Host.WallClock.Advance(TimeSpan.FromSeconds(61));
            game.Host.Backend.Focused = true;
            game.Host.RunFrame();
            return ((RecordingAnalyticsService)game.Service<AnalyticsServices>().AppAnalytics).Log.Lines
                .Select(l => JsonDocument.Parse(l).RootElement)
                .Where(r => r.GetProperty("call").GetString() == "log_event" && r.GetProperty("event").GetString() == "app_session")
                .Select(r => r.GetProperty("parameters").GetProperty("open_by").GetString()!).ToArray();
        }

        Assert.Equal(["launch", "push"], SessionSources());
        // The session that used the flag also cleared it, which is why the next one is a launch
        // again.
        Assert.False(GameController.StartByPush);
        Assert.Equal(["launch", "push", "launch"], SessionSources());
    }

    [Fact]
    public void The_first_focus_after_start_never_opens_a_session()
    {
        var game = Game();
        game.Host.RunFor(2);
        Assert.Equal(1, Settings.SessionCount);
        // The value stays at DateTime.MaxValue while focus has not changed, so no time away can be
        // worked out from it.
        Assert.Equal(DateTime.MaxValue, game.Service<GameController>().ChangedFocusTime);
    }

    [Fact]
    public void Reminders_are_planned_at_every_pause_and_cancelled_at_every_return()
    {
        var game = Game();
        var now = game.Host.WallClock.UtcNow;

        game.Host.Backend.Minimized = true;
        game.Host.RunFrame();
        var plan = _notifications!.Plan;
        Assert.Equal([2, 5, 6], plan.Select(p => p.Id));
        Assert.Equal(["Hey-ho! \u2B50\uFE0F", "We miss you! \U0001F625", "Surprise! \U0001F61C"], plan.Select(p => p.Title));
        Assert.Equal("Try to beat the highest score! \U0001F947", plan[0].Text);
        // The start time was taken just before the pausing frame, so the differences are rounded
        // to whole days.
        Assert.Equal([1, 2, 3], plan.Select(p => (int)Math.Round((p.Due!.Value - now).TotalDays)));

        game.Host.Backend.Minimized = false;
        game.Host.RunFrame();
        Assert.Empty(_notifications.Plan);
    }

    /// <summary>
    /// Both conditions are needed: the game must be over and the revive count below zero. A count
    /// of 0 still keeps the boards, as the second row shows.
    /// </summary>
    [Theory]
    [InlineData(-1, true, true)]
    [InlineData(0, true, false)]
    [InlineData(-1, false, false)]
    public void Quitting_after_a_lost_game_without_revives_drops_the_saved_boards(int revives, bool gameOver, bool cleared)
    {
        var game = Game();
        Settings.ResidueRevive = revives;
        Settings.IsGameOver = gameOver;
        Settings.SaveGrid = "{grid}";
        Settings.SaveFigures = "{figures}";

        game.Host.Engine.Quit();
        game.Host.RunFrame();

        // Reads the store itself, so the check covers what a later start would load. In the rows
        // that keep the boards, both texts must still be non-empty.
        Assert.Equal(cleared, game.Store.GetString("SaveGrid") == "");
        Assert.Equal(cleared, game.Store.GetString("SaveFigures") == "");
    }

    [Fact]
    public void Start_and_end_of_a_game_follow_the_signals()
    {
        var game = Game();
        var controller = game.Service<GameController>();
        var bus = game.Service<SignalBus>();
        // Set to true first, so that the check below proves StartGame clears it.
        Settings.IsGameOver = true;

        bus.Fire(new StartGame(true));
        Assert.True(controller.InGame);
        Assert.False(Settings.IsGameOver);
        // The completed-games total rises with this signal, before EndGame is fired; EndGame is
        // what takes the controller out of the game.
        bus.Fire<EndTurnSignal>();
        Assert.Equal(1, Settings.TotalCompletedGames);
        bus.Fire<EndGame>();
        Assert.False(controller.InGame);
    }
}
