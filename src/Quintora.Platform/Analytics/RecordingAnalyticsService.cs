namespace Quintora.Platform.Analytics;

/// <summary>A desktop analytics service: it keeps a record of every call it receives.</summary>
public abstract class RecordingAnalyticsService(AnalyticsRecordLog log) : IDisposable
{
    public AnalyticsRecordLog Log { get; } = log;

    public void Flush() => Log.Flush();

    public void Dispose() => Log.Dispose();
}
