using Quintora.Core;

namespace Quintora.Persistence;

// Sessions: one identifier per run (never stored), counted, with a tally of the days played per week.
public static partial class Settings
{
    static Guid _sessionId;

    /// <summary>
    /// The current session. The first read of a run opens one: it is counted, reported, and today is
    /// entered in the week's tally. Assigning a new identifier counts a session but reports nothing;
    /// the caller does that.
    /// </summary>
    public static Guid SessionId
    {
        get
        {
            if (_sessionId == Guid.Empty) OpenSession();
            return _sessionId;
        }
        set
        {
            SessionCount += 1;
            _sessionId = value;
        }
    }

    static void OpenSession()
    {
        // Held before reporting: the report itself reads the identifier.
        _sessionId = GameRuntime.NewGuid();
        SessionCount += 1;
        SettingsEvents.SessionOpened?.Invoke(GameController.TakeSessionSource(), GameRuntime.Environment?.DeviceId ?? "");

        var today = GameRuntime.Clock.Now;
        var week = WeekNumber(today);
        var days = LastWeekSessions;
        if (week == LastWeekId)
        {
            if (days.Contains(today.Day)) return;
        }
        else
        {
            if (days.Count >= 5) SettingsEvents.WeekLogin?.Invoke();
            days.Clear();
            LastWeekId = week;
        }
        days.Add(today.Day);
        LastWeekSessions = days;
    }

    /// <summary>
    /// Week 1 starts on 1 January and every later week on a Monday. The number carries no year, so week
    /// 10 of one year and week 10 of the next count as the same week.
    /// </summary>
    static int WeekNumber(DateTime date)
    {
        var firstOfYear = new DateTime(date.Year, 1, 1);
        var mondayBased = ((int)firstOfYear.DayOfWeek + 6) % 7;
        return (date.DayOfYear - 1 + mondayBased) / 7 + 1;
    }
}
