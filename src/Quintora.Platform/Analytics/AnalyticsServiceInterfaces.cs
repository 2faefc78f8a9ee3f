namespace Quintora.Platform.Analytics;

/// <summary>The social network's app-events service. Every call is fire and forget.</summary>
public interface IAppEventsService
{
    /// <summary>True once <see cref="Initialize"/> has finished.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the service; <paramref name="onInitialized"/> runs once, on the caller's thread, when it is ready.</summary>
    void Initialize(Action onInitialized);

    /// <summary>Records an app activation.</summary>
    void ActivateApp();

    /// <summary>
    /// Logs an event with an optional value to sum and the parameters as built, values keeping their
    /// types (text, integer, boolean, number, enumeration member; null for a missing value).
    /// </summary>
    void LogAppEvent(string name, float? valueToSum, IEnumerable<KeyValuePair<string, object?>>? parameters);

    void LogPurchase(decimal amount, string currency);
}

/// <summary>
/// One parameter of the app analytics service: every value reaches it as text. The text may be a slice of
/// a buffer the sender fills again for its next event: the service writes the event before the call returns.
/// </summary>
public readonly record struct AnalyticsParameter(string Name, ReadOnlyMemory<char> Text)
{
    public AnalyticsParameter(string name, string value) : this(name, value.AsMemory()) { }

    public string Value => Text.ToString();
}

/// <summary>
/// A text parameter value held in a buffer its sender fills again for each event, so sending a long text
/// makes no string. Services write it as text, at once, and keep no reference to it.
/// </summary>
public sealed class TextSlot
{
    public ReadOnlyMemory<char> Text { get; set; }

    public override string ToString() => Text.ToString();
}

/// <summary>The app analytics service. Every call is fire and forget.</summary>
public interface IAppAnalyticsService
{
    void LogEvent(string name);

    /// <summary>Logs an event with its parameters in the given order.</summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    void SetUserId(string userId);

    void SetUserProperty(string name, string value);
}

/// <summary>The attribution service.</summary>
public interface IAttributionService
{
    /// <summary>The service library's version text.</summary>
    string Version { get; }

    /// <summary>The service's setting that asks to treat every start as a fresh install; read at start.</summary>
    bool SimulateFreshInstalls { get; }

    void SetDebug();

    void SetTrackingDisabled(bool disabled);

    /// <summary>
    /// Starts the attribution session. <paramref name="callback"/> runs once, on the caller's thread, with
    /// the link object and the link properties as JSON, or with an error text (and nulls for the rest).
    /// </summary>
    void InitSession(Action<string?, string?, string?> callback);

    /// <summary>Sends an event with its data; fire and forget.</summary>
    void SendEvent(AttributionEvent attributionEvent);
}

/// <summary>The analytics platform's start-up check of its own dependencies.</summary>
public interface IAnalyticsPlatform
{
    /// <summary>Completes on another thread with the outcome.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}

/// <summary>What the analytics platform's start-up check found.</summary>
public enum DependencyStatus
{
    Available,
    /// <summary>The platform was switched off.</summary>
    UnavailableDisabled,
    /// <summary>A part it needs is not installed.</summary>
    UnavailableMissing,
    /// <summary>Unavailable for another reason.</summary>
    UnavailableOther,
}

/// <summary>The push messaging service.</summary>
public interface IPushMessaging
{
    /// <summary>Raised whenever a registration token is issued, on any thread: sender and token.</summary>
    event Action<object?, string>? TokenReceived;
}

/// <summary>The device's advertising identifier.</summary>
public interface IAdvertisingIdentifier
{
    /// <summary>
    /// Asks for the identifier; <paramref name="callback"/> runs exactly once with the identifier, whether
    /// tracking is enabled, and an error text (empty when there was none).
    /// </summary>
    void RequestAdvertisingIdentifier(Action<string, bool, string> callback);
}
