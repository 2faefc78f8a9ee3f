namespace Quintora.Engine.Timing;

/// <summary>Game time, fixed for the whole frame. Only the host advances it.</summary>
public interface IFrameClock
{
    /// <summary>Seconds of game time since the host started.</summary>
    double Time { get; }
    /// <summary>Seconds since the previous frame.</summary>
    float DeltaTime { get; }
    /// <summary>Frames run so far; the first frame is 1.</summary>
    int FrameCount { get; }
}

public sealed class FrameClock : IFrameClock
{
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public int FrameCount { get; private set; }

    public void Advance(float delta)
    {
        DeltaTime = delta;
        Time += delta;
        FrameCount++;
    }
}

/// <summary>The date and time: local, and the same instant in UTC.</summary>
public interface IWallClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

/// <summary>
/// A wall clock that moves only when told; headless hosts advance it with game time. It keeps UTC and
/// derives the local time from it in its time zone (UTC unless given), so the two never disagree.
/// </summary>
public sealed class ManualWallClock : IWallClock
{
    readonly TimeZoneInfo _zone;
    DateTime _utc;

    public ManualWallClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)) { }

    /// <param name="start">A UTC time, or (of any other kind) a local time in <paramref name="zone"/>.</param>
    /// <param name="zone">The zone local times are in; UTC when not given, so tests do not depend on the machine.</param>
    public ManualWallClock(DateTime start, TimeZoneInfo? zone = null)
    {
        _zone = zone ?? TimeZoneInfo.Utc;
        _utc = ToUtc(start);
    }

    /// <summary>A clock at the machine's present time, in the machine's zone.</summary>
    public static ManualWallClock StartingNow() => new(DateTime.UtcNow, TimeZoneInfo.Local);

    public DateTime UtcNow => _utc;
    public DateTime Now => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(_utc, _zone), DateTimeKind.Local);

    public void Advance(TimeSpan by) => _utc += by;

    /// <summary>Sets the time: a UTC time, or a local time in the clock's zone.</summary>
    public void Set(DateTime time) => _utc = ToUtc(time);

    DateTime ToUtc(DateTime time) => time.Kind == DateTimeKind.Utc
        ? time
        : TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(time, DateTimeKind.Unspecified), _zone);
}

/// <summary>The machine's clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}
