/*
 * Records app-events calls as JSON lines, each built between the log's Begin and End on the writer
 * that all calls share. Event parameters pass through WriteValue, which picks a JSON form from the
 * runtime type of each value. Nothing here waits for Initialize: calls made before it are recorded
 * as well.
 */
using System.Globalization;
using System.Text.Json;

namespace Quintora.Platform.Analytics;

/// <summary>The app-events service on the desktop: ready as soon as it is asked to start; records every call.</summary>
public sealed class DesktopAppEvents(AnalyticsRecordLog log) : RecordingAnalyticsService(log), IAppEventsService
{
    public const string FileName = "app-events.jsonl";

    public bool IsInitialized { get; private set; }

    public void Initialize(Action onInitialized)
    {
        Log.Begin("initialize");
        Log.End();
        // Set before the callback, which runs inside this call, so code in it already sees the
        // service as ready. The record has ended by then, so the callback may log events of its
        // own.
        IsInitialized = true;
        onInitialized();
    }

    public void ActivateApp()
    {
        Log.Begin("activate_app");
        Log.End();
    }

    public void LogAppEvent(string name, float? valueToSum, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        var json = Log.Begin("log_app_event");
        json.WriteString("event", name);
        // A missing sum is written as an explicit null, so the field is present in each event; a
        // sum of 0 stays 0.
        if (valueToSum is { } sum) json.WriteNumber("value_to_sum", sum);
        else json.WriteNull("value_to_sum");
        if (parameters is null)
        {
            json.WriteNull("parameters");
        }
        else
        {
            json.WriteStartObject("parameters");
            // By index where it can be: walking a list through its interface would box its enumerator.
            if (parameters is IReadOnlyList<KeyValuePair<string, object?>> list)
            {
                for (var i = 0; i < list.Count; i++)
                {
                    json.WritePropertyName(list[i].Key);
                    WriteValue(json, list[i].Value);
                }
            }
            else
            {
                foreach (var (key, value) in parameters)
                {
                    json.WritePropertyName(key);
                    WriteValue(json, value);
                }
            }
            json.WriteEndObject();
        }
        Log.End();
    }

    public void LogPurchase(decimal amount, string currency)
    {
        var json = Log.Begin("log_purchase");
        json.WriteNumber("amount", amount);
        json.WriteString("currency", currency);
        Log.End();
    }

    // The service takes values with their types, so the record keeps them.
    static void WriteValue(Utf8JsonWriter json, object? value)
    {
        // Order matters. The JSON writer throws on NaN and infinities, so the guards let those
        // fall through to IFormattable, which writes them as text: double.NaN becomes "NaN" while
        // 1.5 stays a number. Types without a case of their own also end there, so a short 5 is
        // written as "5", in the invariant culture whatever the machine's settings.
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case TextSlot t: json.WriteStringValue(t.Text.Span); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): json.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): json.WriteNumberValue(d); break;
            case decimal m: json.WriteNumberValue(m); break;
            case Enum e: json.WriteStringValue(e.ToString()); break;
            case IFormattable f: json.WriteStringValue(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: json.WriteStringValue(value.ToString()); break;
        }
    }
}
