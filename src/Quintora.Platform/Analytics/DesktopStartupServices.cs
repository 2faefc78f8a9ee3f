namespace Quintora.Platform.Analytics;

/// <summary>
/// The analytics platform's start-up check on the desktop: nothing to install, so it reports available on
/// a worker thread, unless it was told to fail (to show the game queueing its events).
/// </summary>
public sealed class DesktopAnalyticsPlatform(bool fails = false) : IAnalyticsPlatform
{
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        Task.Run(() => fails ? DependencyStatus.UnavailableDisabled : DependencyStatus.Available);
}

/// <summary>
/// Push messaging on the desktop: one registration token per installation, made from its random
/// identifier, issued on a worker thread once someone listens.
/// </summary>
public sealed class DesktopPushMessaging(string installationId) : IPushMessaging
{
    readonly object _gate = new();
    Action<object?, string>? _handlers;
    bool _issued;

    public string Token { get; } = "desktop:" + installationId;

    public event Action<object?, string>? TokenReceived
    {
        add
        {
            bool issue;
            lock (_gate)
            {
                _handlers += value;
                issue = !_issued;
                _issued = true;
            }
            if (issue) Task.Run(Issue);
        }
        remove
        {
            lock (_gate) _handlers -= value;
        }
    }

    void Issue()
    {
        Action<object?, string>? handlers;
        lock (_gate) handlers = _handlers;
        handlers?.Invoke(this, Token);
    }
}

/// <summary>
/// The advertising identifier on the desktop: the installation's random identifier, tracking allowed.
/// Nothing about the machine goes into it.
/// </summary>
public sealed class DesktopAdvertisingIdentifier(string installationId) : IAdvertisingIdentifier
{
    public void RequestAdvertisingIdentifier(Action<string, bool, string> callback) => callback(installationId, true, "");
}
