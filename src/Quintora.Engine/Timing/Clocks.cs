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

/// <summary>The local date and time.</summary>
public interface IWallClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

/// <summary>A wall clock that moves only when told; headless hosts advance it with game time.</summary>
public sealed class ManualWallClock(DateTime startLocal) : IWallClock
{
    static readonly TimeSpan Offset = TimeSpan.Zero;

    public ManualWallClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)) { }

    public DateTime Now { get; private set; } = startLocal;
    public DateTime UtcNow => DateTime.SpecifyKind(Now - Offset, DateTimeKind.Utc);

    public void Advance(TimeSpan by) => Now += by;
    public void Set(DateTime local) => Now = local;
}

/// <summary>The machine's clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}
