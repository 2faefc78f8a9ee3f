/*
 * On regaining focus, compares the time GameController recorded at the last loss with a remote
 * limit in seconds; once that has passed, sets a new session id and reports the session.
 */
using Quintora.Analytics;
using Quintora.Engine.Scene;
using Quintora.Persistence;

namespace Quintora.Core;

/// <summary>Starts a new session when the player comes back after a long enough absence.</summary>
public sealed class UIFocusApplication(GameController gameController, AnalyticsManager analyticsManager)
    : Component, IApplicationEvents
{
    readonly GameController _gameController = gameController;
    readonly AnalyticsManager _analyticsManager = analyticsManager;

    public void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) return;
        var lostAt = _gameController.ChangedFocusTime;
        // No loss recorded yet; going on would overflow the date in AddSeconds.
        if (lostAt >= DateTime.MaxValue) return;
        if (!RemoteValues.TryGetInt(GameConfig.NEW_SESSION, out var seconds)) return;
        // With a limit of 60, focus lost at 10:00:00 starts a session from 10:01:00 on.
        if (Engine.WallClock.Now < lostAt.AddSeconds(seconds)) return;

        Settings.SessionId = GameRuntime.NewGuid();
        _analyticsManager.app_session(GameController.TakeSessionSource(), GameRuntime.Environment?.DeviceId ?? string.Empty);
    }

    public void OnApplicationPause(bool paused) { }

    public void OnApplicationQuit() { }
}
