namespace Quintora.Platform.RemoteConfig;

/// <summary>How a fetch ended, as the service's task would report it.</summary>
public enum FetchOutcome { Completed, Canceled, Faulted }

public enum LastFetchStatus { Success, Failure, Pending }

public enum FetchFailureReason { Error, Throttled }

/// <summary>What the service knows about its last fetch.</summary>
/// <param name="ThrottledEndTime">Local time until which fetches are refused; only meaningful when throttled.</param>
/// <param name="FetchTime">Local time of the last successful fetch; the minimum date-time before one.</param>
public readonly record struct RemoteConfigInfo(
    LastFetchStatus LastFetchStatus,
    FetchFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime,
    DateTime FetchTime);

/// <summary>
/// A remote configuration service: values are fetched in the background, then become visible only
/// once activated, so a game never sees configuration change under it mid-frame.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>The values a key answers with until a fetched value has been activated.</summary>
    void SetDefaults(IReadOnlyDictionary<string, string> defaults);

    /// <summary>
    /// Starts a fetch; a value fetched less than <paramref name="cacheExpiration"/> ago is reused.
    /// <paramref name="onComplete"/> runs on the main thread.
    /// </summary>
    void Fetch(TimeSpan cacheExpiration, Action<FetchOutcome> onComplete);

    /// <summary>Makes the last fetched values current; false when there was nothing new to activate.</summary>
    bool Activate();

    RemoteConfigInfo Info { get; }

    /// <summary>The activated remote value, else the default given, else empty text.</summary>
    string GetValue(string key);
}
