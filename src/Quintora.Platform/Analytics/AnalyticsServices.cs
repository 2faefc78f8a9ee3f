using Quintora.Engine.Timing;

namespace Quintora.Platform.Analytics;

/// <summary>The outside analytics services the game talks to, as one set.</summary>
public sealed class AnalyticsServices(
    IAppEventsService appEvents,
    IAppAnalyticsService appAnalytics,
    IAttributionService attribution,
    IAnalyticsPlatform platform,
    IPushMessaging push,
    IAdvertisingIdentifier advertisingIdentifier) : IDisposable
{
    public IAppEventsService AppEvents { get; } = appEvents;
    public IAppAnalyticsService AppAnalytics { get; } = appAnalytics;
    public IAttributionService Attribution { get; } = attribution;
    public IAnalyticsPlatform Platform { get; } = platform;
    public IPushMessaging Push { get; } = push;
    public IAdvertisingIdentifier AdvertisingIdentifier { get; } = advertisingIdentifier;

    /// <summary>
    /// The desktop forms. Each service appends its records to <c>&lt;service&gt;.jsonl</c> in
    /// <paramref name="analyticsDirectory"/>, or keeps them in memory when that is null; each record names
    /// the board given by <paramref name="board"/>.
    /// </summary>
    public static AnalyticsServices Desktop(string? analyticsDirectory, string installationId, IWallClock clock,
        bool checkFails = false, Action<string>? warn = null, Func<string>? board = null)
    {
        AnalyticsRecordLog Log(string file) =>
            new(analyticsDirectory is null ? null : Path.Combine(analyticsDirectory, file), clock, warn, board);

        return new AnalyticsServices(
            new DesktopAppEvents(Log(DesktopAppEvents.FileName)),
            new DesktopAppAnalytics(Log(DesktopAppAnalytics.FileName)),
            new DesktopAttribution(Log(DesktopAttribution.FileName)),
            new DesktopAnalyticsPlatform(checkFails),
            new DesktopPushMessaging(installationId),
            new DesktopAdvertisingIdentifier(installationId));
    }

    /// <summary>Pushes what the recording services have buffered to their files.</summary>
    // Going to the background flushes: each service by itself, with no walk to make.
    public void Flush()
    {
        (AppEvents as RecordingAnalyticsService)?.Flush();
        (AppAnalytics as RecordingAnalyticsService)?.Flush();
        (Attribution as RecordingAnalyticsService)?.Flush();
    }

    public void Dispose()
    {
        foreach (var service in Recording()) service.Dispose();
    }

    IEnumerable<RecordingAnalyticsService> Recording()
    {
        if (AppEvents is RecordingAnalyticsService a) yield return a;
        if (AppAnalytics is RecordingAnalyticsService b) yield return b;
        if (Attribution is RecordingAnalyticsService c) yield return c;
    }
}
