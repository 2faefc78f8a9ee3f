/*
 * Writes one JSON line per app analytics call. Begin resets the log's one writer and adds time and
 * call name, the method adds its fields, and End closes and stores the line, so a record must be
 * ended before the next begins.
 */
namespace Quintora.Platform.Analytics;

/// <summary>The app analytics service on the desktop: records every call.</summary>
public sealed class DesktopAppAnalytics(AnalyticsRecordLog log) : RecordingAnalyticsService(log), IAppAnalyticsService
{
    public const string FileName = "app-analytics.jsonl";

    public void LogEvent(string name)
    {
        var json = Log.Begin("log_event");
        json.WriteString("event", name);
        json.WriteNull("parameters");
        Log.End();
    }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var json = Log.Begin("log_event");
        json.WriteString("event", name);
        json.WriteStartObject("parameters");
        // Values are copied from their spans here, so the sender may refill its buffer once this
        // returns.
        for (var i = 0; i < parameters.Count; i++) json.WriteString(parameters[i].Name, parameters[i].Text.Span);
        json.WriteEndObject();
        Log.End();
    }

    public void SetUserId(string userId)
    {
        var json = Log.Begin("set_user_id");
        json.WriteString("user_id", userId);
        Log.End();
    }

    public void SetUserProperty(string name, string value)
    {
        var json = Log.Begin("set_user_property");
        json.WriteString("name", name);
        json.WriteString("value", value);
        Log.End();
    }
}
