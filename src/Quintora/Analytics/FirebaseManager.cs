using System.Collections;
using System.Globalization;
using Quintora.Core;
using Quintora.Core.Signals;
using Quintora.Engine;
using Quintora.Engine.Signals;
using Quintora.Engine.Timing;
using Quintora.Persistence;
using Quintora.Platform.Analytics;

namespace Quintora.Analytics;

/// <summary>
/// Starts the analytics platform: the push token, the advertising identifier with the user identifier and
/// the one-time install date, the platform's start-up check, and then the remote configuration. Whatever
/// the services hand back from their own threads reaches the main thread before it touches the game.
/// </summary>
public sealed class FirebaseManager : IInitializable, IDisposable
{
    const string SetUserPropertyKey = "SetUserProperty";

    static DependencyStatus _dependencyStatus = DependencyStatus.UnavailableOther;

    readonly GlobalRoutineManager _globalRoutineManager;
    readonly SignalBus _signalBus;
    readonly EngineContext _engine;
    readonly AnalyticsServices _services;
    readonly RemoteConfigManager _remoteConfig;
    readonly Action<object?, string> _onTokenIssued;
    bool _checkFinished;
    bool _subscribed;

    /// <param name="analyticsManager">
    /// Asked for so that it exists, and is queueing, before the platform starts; the dispatch itself is static.
    /// </param>
    public FirebaseManager(GlobalRoutineManager globalRoutineManager, AnalyticsManager analyticsManager, SignalBus signalBus,
        EngineContext engine, AnalyticsServices services, RemoteConfigManager remoteConfig)
    {
        ArgumentNullException.ThrowIfNull(analyticsManager);
        _globalRoutineManager = globalRoutineManager;
        _signalBus = signalBus;
        _engine = engine;
        _services = services;
        _remoteConfig = remoteConfig;
        _onTokenIssued = OnTokenIssued;
    }

    /// <summary>The platform passed its start-up check in this run. It turns true at most once.</summary>
    public static bool IsComplete { get; private set; }

    /// <summary>What the start-up check reported; unavailable until it has.</summary>
    public static DependencyStatus DependencyStatus => _dependencyStatus;

    public void Initialize()
    {
        _services.Push.TokenReceived += _onTokenIssued;
        _subscribed = true;
        _globalRoutineManager.Run(InitializeRoutine());
    }

    public void Dispose()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _services.Push.TokenReceived -= _onTokenIssued;
    }

    IEnumerator InitializeRoutine()
    {
        RequestAdvertisingIdentifier();

        var handOver = _engine.MainThread.Begin();
        Task<DependencyStatus> check;
        try
        {
            check = _services.Platform.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            check = Task.FromException<DependencyStatus>(e);
        }
        check.ContinueWith(t => handOver.Complete(() => OnDependenciesChecked(t)), TaskScheduler.Default);

        yield return Wait.Until(() => _checkFinished);
        _remoteConfig.OnInitializeRemoteConfig(IsComplete);
    }

    void OnDependenciesChecked(Task<DependencyStatus> check)
    {
        _checkFinished = true;
        if (check.IsCompletedSuccessfully)
        {
            _dependencyStatus = check.Result;
        }
        else
        {
            _dependencyStatus = DependencyStatus.UnavailableOther;
            if (check.Exception?.GetBaseException() is { } e)
            {
                Debugging.LogException(e);
                Debugging.WarnCaught(e);
            }
        }

        if (_dependencyStatus != DependencyStatus.Available)
        {
            Debugging.Log("!! CheckAndFixDependenciesAsync _dependencyStatus " + _dependencyStatus);
            return;
        }
        IsComplete = true;
        _signalBus.Fire<OnLoadedAnalyticsService>();
    }

    // Tokens come from the push service's own thread.
    void OnTokenIssued(object? sender, string token) => _engine.MainThread.Post(() => OnTokenReceived(sender, token));

    /// <summary>Keeps the push messaging token; runs on the main thread.</summary>
    public void OnTokenReceived(object? sender, string token)
    {
        Settings.FirebaseToken = token;
        Debugging.Log("Received Registration Token: " + token);
    }

    void RequestAdvertisingIdentifier()
    {
        var handOver = _engine.MainThread.Begin();
        try
        {
            _services.AdvertisingIdentifier.RequestAdvertisingIdentifier((id, trackingEnabled, error) =>
                handOver.Complete(() => OnAdvertisingIdentifier(id, trackingEnabled, error)));
        }
        catch (Exception e)
        {
            // A request that never got going still ends its hand-over, or the main thread would wait for it.
            handOver.Complete(() =>
            {
                Debugging.Log("!! RequestAdvertisingIdentifierAsync " + e.Message);
                Debugging.WarnCaught(e);
            });
        }
    }

    void OnAdvertisingIdentifier(string advertisingId, bool trackingEnabled, string error)
    {
        if (!trackingEnabled || string.IsNullOrEmpty(advertisingId)) return;
        try
        {
            Settings.AdvertisingId = advertisingId;
            var userId = Settings.UserId;
            _services.AppAnalytics.SetUserId(string.IsNullOrEmpty(userId) ? advertisingId : userId);

            // The install date goes out once per installation.
            var store = GameRuntime.Store;
            if (store.HasKey(SetUserPropertyKey)) return;
            var seconds = (int)(GameRuntime.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds;
            _services.AppAnalytics.SetUserProperty("custom_install_date", seconds.ToString(CultureInfo.InvariantCulture));
            store.SetInt(SetUserPropertyKey, 1);
            Debugging.Log(string.Format(CultureInfo.InvariantCulture, "New user property: custom_install_date = {0}", seconds));
        }
        catch (Exception e)
        {
            Debugging.Log("!! RequestAdvertisingIdentifierAsync " + e.Message);
            Debugging.WarnCaught(e);
        }
    }

    internal static void ResetStatics()
    {
        IsComplete = false;
        _dependencyStatus = DependencyStatus.UnavailableOther;
    }
}
