using Quintora.Core;

namespace Quintora.Persistence;

// The remote configuration as the game reads it: text key to text value, cached in the store.
public static partial class Settings
{
    const string RemoteConfigFlag = "RemoteConfig";

    // Every remote key, in the order they are read back from the store; "test" is the one the code
    // defaults lack.
    static readonly string[] RemoteKeys =
    [
        GameConfig.GOALS_ROW, GameConfig.TEST, GameConfig.NEW_SESSION,
        GameConfig.FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_ENABLE,
        GameConfig.FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_THRESHOLD,
        GameConfig.FACEBOOK_CUSTOM_EVENT_ON_AD_REVENUE_THRESHOLD,
        GameConfig.INTER_TIME_DELAY, GameConfig.ADVERTISING_BREAK, GameConfig.ADVERTISING_BREAK_DELAY,
        GameConfig.ADVERTISING_BREAK_ACCEPT, GameConfig.WAITING_FOR_ADVERTISING, GameConfig.CONTINUE_ADS,
        GameConfig.CHANGE_BOOSTER_ENABLE, GameConfig.BOMB_BOOSTER_ENABLE, GameConfig.REVIVE_TYPE,
        GameConfig.REVIVE_COUNT, GameConfig.COMPLEXITY,
    ];

    static Dictionary<string, string> _remoteGameConfig = new(StringComparer.Ordinal);
    static bool _remoteLoaded;

    /// <summary>
    /// The remote values; readers parse the text themselves. The code defaults until the first use of a
    /// run finds values saved by an earlier run, which then replace them for the rest of the run.
    /// </summary>
    public static Dictionary<string, string> RemoteGameConfig
    {
        get
        {
            if (!_remoteLoaded)
            {
                _remoteLoaded = true;
                if (HasKey(RemoteConfigFlag))
                {
                    var saved = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var key in RemoteKeys) saved[key] = GetString(key);
                    _remoteGameConfig = saved;
                }
            }
            return _remoteGameConfig;
        }
    }

    /// <summary>Caches every remote value in the store, then marks them saved.</summary>
    /// <summary>Caches the values in the store in one transaction: one commit, and a save like any other.</summary>
    public static void SaveRemoteConfigs() => GameRuntime.Store.Transact(SaveRemote);

    static readonly Action SaveRemote = WriteRemoteConfigs;

    static void WriteRemoteConfigs()
    {
        foreach (var (key, value) in RemoteGameConfig) SetString(key, value);
        SetBool(RemoteConfigFlag, true);
    }
}
