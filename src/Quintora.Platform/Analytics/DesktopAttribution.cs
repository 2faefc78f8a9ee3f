/*
 * Records attribution calls as JSON lines, each built between the log's Begin and End on one
 * shared writer. Starting a session also answers the caller at once with empty link data and no
 * error.
 */
using System.Reflection;

namespace Quintora.Platform.Analytics;

/// <summary>
/// The attribution service on the desktop: records every call. A desktop install is never opened from a
/// link, so a session always starts without link data.
/// </summary>
public sealed class DesktopAttribution(AnalyticsRecordLog log, bool simulateFreshInstalls = false)
    : RecordingAnalyticsService(log), IAttributionService
{
    public const string FileName = "attribution.jsonl";

    /// <summary>
    /// Worked out once at construction: the informational version if the assembly has one, else its
    /// assembly version, else "0".
    /// </summary>
    public string Version { get; } =
        typeof(DesktopAttribution).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(DesktopAttribution).Assembly.GetName().Version?.ToString() ?? "0";

    public bool SimulateFreshInstalls { get; } = simulateFreshInstalls;

    public void SetDebug()
    {
        Log.Begin("set_debug");
        Log.End();
    }

    public void SetTrackingDisabled(bool disabled)
    {
        var json = Log.Begin("set_tracking_disabled");
        json.WriteBoolean("disabled", disabled);
        Log.End();
    }

    public void InitSession(Action<string?, string?, string?> callback)
    {
        Log.Begin("init_session");
        Log.End();
        // Runs before InitSession returns. The record is ended first because a callback that sends
        // an event begins a new one on the same writer.
        callback("{}", "{}", null);
    }

    public void SendEvent(AttributionEvent attributionEvent)
    {
        var json = Log.Begin("send_event");
        json.WriteString("event", attributionEvent.Name);
        json.WriteBoolean("standard", attributionEvent.IsStandard);
        // Unset revenue, description and currency are left out, while parameters is written even
        // when empty, as {}. Everything is copied out before returning, so the sender may then
        // clear and reuse the event.
        if (attributionEvent.Revenue is { } revenue) json.WriteNumber("revenue", revenue);
        if (attributionEvent.Description is { } description) json.WriteString("description", description);
        if (attributionEvent.Currency is { } currency) json.WriteString("currency", currency);
        json.WriteStartObject("parameters");
        var data = attributionEvent.CustomData;
        for (var i = 0; i < data.Count; i++) json.WriteString(data[i].Key, data[i].Value.Span);
        json.WriteEndObject();
        Log.End();
    }
}
