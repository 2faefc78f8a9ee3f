using Quintora.Platform.Storage;

namespace Quintora.Persistence;

/// <summary>Which store a key lives in.</summary>
public enum StoreHome
{
    /// <summary>The installation's store in the data root: one value whichever board is played.</summary>
    Shared,
    /// <summary>The store of the board being played: each board has its own value.</summary>
    Board,
}

// Where each key lives. A value that describes a game, its records or its tutorial belongs to the board;
// one that describes the installation, the player's preferences or a once-per-installation marker is
// shared. Keys not in the table (none today) are shared, so a new once-only marker is never sent twice.
public static partial class Settings
{
    /// <summary>The board the next start opens (a key of our own): "merge" or "block".</summary>
    public const string LastBoardKey = "LastBoard";

    /// <summary>Set once the shared keys of a store laid out before the split have been copied over.</summary>
    public const string SharedKeysMigratedKey = "SharedKeysMigrated";

    /// <summary>The routing table; the README's data section lists the same.</summary>
    public static readonly IReadOnlyDictionary<string, StoreHome> KeyHomes = new Dictionary<string, StoreHome>(StringComparer.Ordinal)
    {
        // A game and its records.
        ["Score"] = StoreHome.Board,
        ["BestScore"] = StoreHome.Board,
        ["BestScoreCount"] = StoreHome.Board,
        ["StepCount"] = StoreHome.Board,
        ["LogGoal"] = StoreHome.Board,
        ["SaveFigures"] = StoreHome.Board,
        ["SaveGrid"] = StoreHome.Board,
        ["GameTime"] = StoreHome.Board,
        ["LastAppExit"] = StoreHome.Board,
        ["ResidueRevive"] = StoreHome.Board,
        ["BoombBoosterCount"] = StoreHome.Board,
        ["SwitchBoosterCount"] = StoreHome.Board,
        ["IsGameOver"] = StoreHome.Board,
        ["IsFirstGame"] = StoreHome.Board,
        ["TutorialCompleted"] = StoreHome.Board,
        [GameSave.SavedScoreKey] = StoreHome.Board,
        // Counters of the game in progress, reset at every restart.
        ["WatchedInterstitialsCount"] = StoreHome.Board,
        ["WatchedRewardedsCount"] = StoreHome.Board,
        ["InterBreakPopupCount"] = StoreHome.Board,

        // The player's choices.
        ["EnabledAds"] = StoreHome.Shared,
        ["Sound"] = StoreHome.Shared,
        ["Vibration"] = StoreHome.Shared,
        ["CurrentThemeId"] = StoreHome.Shared,
        [LastBoardKey] = StoreHome.Shared,
        // Identifiers.
        ["AdvertisingId"] = StoreHome.Shared,
        ["UserId"] = StoreHome.Shared,
        ["FirebaseToken"] = StoreHome.Shared,
        ["LastNotificationId"] = StoreHome.Shared,
        // Sessions and weeks.
        ["SessionCount"] = StoreHome.Shared,
        ["LastWeekId"] = StoreHome.Shared,
        ["LastWeekSessions"] = StoreHome.Shared,
        // The installation's game totals (they drive level_total and the once-only game-ended milestones).
        ["TotalCompletedGames"] = StoreHome.Shared,
        ["TotalEndedGames"] = StoreHome.Shared,
        // Advertising revenue and impressions.
        ["ImpressionRevenue"] = StoreHome.Shared,
        ["ImpressionsCount"] = StoreHome.Shared,
        ["ImpressionCumulativeRevenue"] = StoreHome.Shared,
        // Experiments and the saved remote values ("test" is both the TEST integer and a remote key).
        ["app_ab_test"] = StoreHome.Shared,
        [RemoteConfigFlag] = StoreHome.Shared,
        [GameConfig.GOALS_ROW] = StoreHome.Shared,
        [GameConfig.TEST] = StoreHome.Shared,
        [GameConfig.NEW_SESSION] = StoreHome.Shared,
        [GameConfig.FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_ENABLE] = StoreHome.Shared,
        [GameConfig.FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_THRESHOLD] = StoreHome.Shared,
        [GameConfig.FACEBOOK_CUSTOM_EVENT_ON_AD_REVENUE_THRESHOLD] = StoreHome.Shared,
        [GameConfig.INTER_TIME_DELAY] = StoreHome.Shared,
        [GameConfig.ADVERTISING_BREAK] = StoreHome.Shared,
        [GameConfig.ADVERTISING_BREAK_DELAY] = StoreHome.Shared,
        [GameConfig.ADVERTISING_BREAK_ACCEPT] = StoreHome.Shared,
        [GameConfig.WAITING_FOR_ADVERTISING] = StoreHome.Shared,
        [GameConfig.CONTINUE_ADS] = StoreHome.Shared,
        [GameConfig.CHANGE_BOOSTER_ENABLE] = StoreHome.Shared,
        [GameConfig.BOMB_BOOSTER_ENABLE] = StoreHome.Shared,
        [GameConfig.REVIVE_TYPE] = StoreHome.Shared,
        [GameConfig.REVIVE_COUNT] = StoreHome.Shared,
        [GameConfig.COMPLEXITY] = StoreHome.Shared,
        // Once-per-installation markers.
        ["FirstStartInter"] = StoreHome.Shared,
        ["GDPR"] = StoreHome.Shared,
        ["SetUserProperty"] = StoreHome.Shared,
        ["IsRated"] = StoreHome.Shared,
        ["first_ads_session_time"] = StoreHome.Shared,
        ["ads_session_1"] = StoreHome.Shared,
        ["ads_session_1_2"] = StoreHome.Shared,
        ["ads_session_5"] = StoreHome.Shared,
        ["ads_session_10"] = StoreHome.Shared,
        ["app_game_started_first"] = StoreHome.Shared,
        ["app_game_screen_action_first"] = StoreHome.Shared,
        [SharedKeysMigratedKey] = StoreHome.Shared,
    };

    public static StoreHome HomeOf(string key) => KeyHomes.TryGetValue(key, out var home) ? home : StoreHome.Shared;

    /// <summary>
    /// An installation made before the split kept everything in the merge board's store. Once, on the
    /// first start after it, each shared key found there and absent from the shared store is copied over
    /// (the merge store keeps its copy, which is no longer read). True when something was copied.
    /// </summary>
    public static bool MigrateSharedKeys(IPreferenceStore mergeStore, IPreferenceStore shared)
    {
        if (ReferenceEquals(mergeStore, shared) || shared.HasKey(SharedKeysMigratedKey)) return false;
        var copied = false;
        shared.Transact(() =>
        {
            foreach (var key in mergeStore.Keys)
            {
                if (HomeOf(key) != StoreHome.Shared || shared.HasKey(key)) continue;
                mergeStore.CopyKey(key, shared);
                copied = true;
            }
            shared.SetInt(SharedKeysMigratedKey, 1);
        });
        return copied;
    }
}

public static partial class Settings
{
    /// <summary>The board the next start opens: "merge" (also when nothing is stored) or "block".</summary>
    public static string LastBoard
    {
        get => HasKey(LastBoardKey) ? GetString(LastBoardKey) : "merge";
        set => SetString(LastBoardKey, value);
    }
}
