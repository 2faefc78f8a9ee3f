using System.Collections;
using Quintora.Core;
using Quintora.Core.Signals;
using Quintora.Engine.Signals;
using Quintora.Engine.Timing;
using Quintora.Platform.SystemServices;

namespace Quintora.Device;

/// <summary>
/// Whether the machine has a network, from its interfaces' state (nothing connects anywhere to find out),
/// and a watcher that fires <see cref="OnInternetConnectedSignal"/> when the network comes back.
/// <see cref="ForcedOffline"/> stands in for a lost network (<c>--ads offline</c>, the debug toggle).
/// </summary>
public sealed class InternetManager : IInitializable, IDisposable
{
    static readonly Wait PollInterval = Wait.Seconds(5f);

    static InternetManager? s_instance;

    readonly INetworkReachability _reachability;
    readonly GlobalRoutineManager _routines;
    readonly SignalBus _signalBus;
    readonly IUrlOpener _urlOpener;
    Routine? _watcher;
    bool _forcedOffline;

    public InternetManager(INetworkReachability reachability, GlobalRoutineManager routines, SignalBus signalBus,
        IUrlOpener urlOpener, AppEnvironment env)
    {
        _reachability = reachability;
        _routines = routines;
        _signalBus = signalBus;
        _urlOpener = urlOpener;
        _forcedOffline = env.AdsMode == AdsMode.Offline;
        s_instance = this;
    }

    /// <summary>The composed manager. There is no other: asking before the game is composed is an error,
    /// not a second manager wired differently.</summary>
    public static InternetManager Instance =>
        s_instance ?? throw new InvalidOperationException("The internet manager is used before the game is composed");

    /// <summary>
    /// Reports no network whatever the machine says. Lifting it while the watcher runs tests at once,
    /// so a network that was there all along counts as back without waiting for the next poll.
    /// </summary>
    public bool ForcedOffline
    {
        get => _forcedOffline;
        set
        {
            if (_forcedOffline == value) return;
            _forcedOffline = value;
            Debugging.Log(value ? "Internet connection forced off" : "Internet connection no longer forced off");
            if (value) Watch();
            else if (IsWatching)
            {
                _routines.Stop(_watcher);
                _watcher = null;
                Watch();
            }
        }
    }

    /// <summary>Switches <see cref="ForcedOffline"/>; returns whether the network is now forced off.</summary>
    public bool ToggleForcedOffline() => ForcedOffline = !ForcedOffline;

    /// <summary>
    /// Whether there is a network now. Finding none starts the watcher, so every return of the network
    /// after a loss that someone saw fires the signal once.
    /// </summary>
    public bool IsConnected
    {
        get
        {
            var connected = IsReachable;
            if (!connected) Watch();
            return connected;
        }
    }

    public bool IsWatching => _watcher is { IsRunning: true };

    bool IsReachable => !_forcedOffline && _reachability.IsReachable();

    public static bool CheckInternetConnection() => Instance.IsConnected;

    /// <summary>Every link a desktop has (wired or wireless) is a local-area network; none is a carrier's.</summary>
    public static bool CheckWiFiConnection() => Instance.IsConnected;

    public static void OpenURL(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        Instance._urlOpener.Open(url);
    }

    /// <summary>Starts the watcher unless the network is there or a watcher already runs.</summary>
    public void Initialize()
    {
        if (IsReachable) return;
        Watch();
    }

    void Watch()
    {
        // The host may be gone (after quit) or not yet alive; nothing can be watched then.
        if (IsWatching || !_routines.IsActiveAndEnabled) return;
        var watcher = _routines.Run(WaitForNetwork());
        // A network found at the first test has already fired; there is no handle to keep then.
        if (watcher.IsRunning) _watcher = watcher;
    }

    IEnumerator WaitForNetwork()
    {
        while (!IsReachable) yield return PollInterval;
        _watcher = null;
        Debugging.Log("Internet connection is back");
        _signalBus.Fire<OnInternetConnectedSignal>();
    }

    public void Dispose()
    {
        _watcher = null;
        if (s_instance == this) s_instance = null;
    }

    internal static void ResetStatics() => s_instance = null;
}
