using System.Globalization;
using Quintora.Core;
using Quintora.Platform.RemoteConfig;

namespace Quintora.Persistence;

/// <summary>
/// Hands the code defaults to the remote configuration service, fetches once per run, copies what the
/// service answers into <see cref="Settings.RemoteGameConfig"/>, caches it in the store and reports the
/// player's experiment group. One attempt per run: a failed fetch is not retried, and the defaults or the
/// values saved by an earlier run stand.
/// </summary>
public sealed class RemoteConfigManager
{
    const string AbTestName = "ab_test_name";
    const string AbGroupName = "ab_group_name";

    static RemoteConfigManager? _instance;
    static bool _initializing;

    readonly IRemoteConfigService _service;

    public RemoteConfigManager(IRemoteConfigService service)
    {
        _service = service;
        _instance = this;
    }

    /// <summary>The composed manager; asking before the game is composed is an error, not a second manager.</summary>
    public static RemoteConfigManager Instance =>
        _instance ?? throw new InvalidOperationException("The remote configuration manager is used before the game is composed");

    /// <summary>The service's values have been taken over in this run.</summary>
    public static bool IsComplete { get; private set; }

    /// <summary>Called once the analytics platform has checked its dependencies; true when it is usable.</summary>
    public void OnInitializeRemoteConfig(bool isComplete)
    {
        Debugging.Log(isComplete ? "!! OnInitializeRemoteConfig True" : "!! OnInitializeRemoteConfig False");
        if (!isComplete) return;
        if (IsComplete || _initializing) return;
        _initializing = true;
        SetDefaults();
        FetchData();
    }

    void SetDefaults()
    {
        Debugging.Log("Firebase RemoteConfig SetDefaults.");
        var defaults = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in Settings.RemoteGameConfig)
        {
            try
            {
                defaults.Add(key, value);
                if (GameController.IsDebugMode) Debugging.Log("SetDefaults: " + key + " = " + value);
            }
            catch (ArgumentException e)
            {
                Debugging.LogException(e);
                Debugging.WarnCaught(e);
            }
        }
        _service.SetDefaults(defaults);
    }

    // A cache lifetime of zero: always ask for fresh values. The service completes on the main thread.
    void FetchData() => _service.Fetch(TimeSpan.Zero, FetchComplete);

    void FetchComplete(FetchOutcome outcome)
    {
        switch (outcome)
        {
            case FetchOutcome.Canceled:
                Debugging.LogWarning("Fetch canceled.");
                break;
            case FetchOutcome.Faulted:
                Debugging.LogWarning("Fetch encountered an error.");
                break;
            default:
                Debugging.Log("Fetch completed successfully!.");
                _service.Activate();
                break;
        }

        var info = _service.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Pending:
                Debugging.Log("Firebase RemoteConfig Latest Fetch call still pending.");
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                Debugging.LogWarning("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                break;
            case LastFetchStatus.Failure:
                Debugging.Log("Fetch failed for unknown reason.");
                break;
            case LastFetchStatus.Success:
                _service.Activate();
                Debugging.LogFormat("Remote data loaded and ready (last fetch time {0}).", info.FetchTime);
                break;
        }

        // After a failure the service still answers with what it last activated or the defaults.
        GetRemoteConfig();
    }

    void GetRemoteConfig()
    {
        Debugging.Log("Firebase RemoteConfig GetRemoteConfig.");
        var config = Settings.RemoteGameConfig;
        // Setting a key's value leaves the walk over the entries valid, so they need no copy.
        foreach (var (key, _) in config)
        {
            try
            {
                config[key] = _service.GetValue(key);
            }
            catch (Exception e)
            {
                // This key keeps its previous value; the others are still taken over.
                Debugging.LogException(e);
                Debugging.WarnCaught(e);
            }
            if (GameController.IsDebugMode) Debugging.Log("GetRemoteConfig: " + key + " = " + config[key]);
        }

        try
        {
            AddABTest();
        }
        catch (Exception e)
        {
            // A service that fails here must not cost the values already taken over.
            Debugging.LogException(e);
            Debugging.WarnCaught(e);
        }
        Settings.SaveRemoteConfigs();
        IsComplete = true;
    }

    string GetValueFromRemote(string key)
    {
        var text = _service.GetValue(key);
        if (GameController.IsDebugMode) Debugging.Log("FromRemoteConfig: " + key + " = " + text);
        return text;
    }

    // Reported once per change of group, not once per run.
    void AddABTest()
    {
        var name = GetValueFromRemote(AbTestName);
        var group = GetValueFromRemote(AbGroupName);
        if (name.Length == 0 || group.Length == 0) return;

        var tests = Settings.AppABTest;
        if (tests.TryGetValue(name, out var known) && known == group) return;
        tests[name] = group;
        Settings.AppABTest = tests;
        SettingsEvents.ABTestChanged?.Invoke(name, group);
    }

    internal static void ResetStatics()
    {
        _instance = null;
        _initializing = false;
        IsComplete = false;
    }
}
