using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Quintora.Core;

namespace Quintora.Persistence;

// The persistent values, in the order of the store's key table. Keys are exact and case-sensitive.
public static partial class Settings
{
    /// <summary>Advertising is shown only while true.</summary>
    public static bool EnabledAds { get => GetFlag("EnabledAds", true); set => SetBool("EnabledAds", value); }

    /// <summary>Score of the game in progress, either board.</summary>
    public static int Score { get => GetInt("Score"); set => SetInt("Score", value); }

    public static int BestScore { get => GetInt("BestScore"); set => SetInt("BestScore", value); }

    /// <summary>Merge board: moves made in the saved game.</summary>
    public static int StepCount { get => GetInt("StepCount"); set => SetInt("StepCount", value); }

    /// <summary>
    /// Shares its key with the remote value "test", which is saved as text; a typed store then answers
    /// this integer read with 0.
    /// </summary>
    public static int TEST { get => GetInt("test"); set => SetInt("test", value); }

    /// <summary>Merge board: goals of the saved game already reported.</summary>
    public static int LogGoal { get => GetInt("LogGoal"); set => SetInt("LogGoal", value); }

    public static string SaveFigures { get => GetString("SaveFigures"); set => SetString("SaveFigures", value); }

    public static string SaveGrid { get => GetString("SaveGrid"); set => SetString("SaveGrid", value); }

    /// <summary>Seconds of play in the current game.</summary>
    public static float GameTime { get => GetFloat("GameTime"); set => SetFloat("GameTime", value); }

    /// <summary>
    /// Local time of the last pause during play; the minimum date-time when never stored, so any
    /// elapsed-time test against it sees a very long absence.
    /// </summary>
    public static DateTime LastAppExit
    {
        get => GetDateTime("LastAppExit", DateTime.MinValue);
        set => SetDateTime("LastAppExit", value);
    }

    /// <summary>Revives left in the current game; when nothing is stored, the remote "revive_count" (not stored by the read).</summary>
    public static int ResidueRevive
    {
        get => HasKey("ResidueRevive") ? GetInt("ResidueRevive") : RemoteReviveCount();
        set => SetInt("ResidueRevive", value);
    }

    public static int BoombBoosterCount { get => GetStock("BoombBoosterCount"); set => SetInt("BoombBoosterCount", value); }

    public static int SwitchBoosterCount { get => GetStock("SwitchBoosterCount"); set => SetInt("SwitchBoosterCount", value); }

    /// <summary>True when no game is in progress or the last one ended.</summary>
    public static bool IsGameOver { get => GetFlag("IsGameOver", true); set => SetBool("IsGameOver", value); }

    /// <summary>True until the first game over.</summary>
    public static bool IsFirstGame { get => GetFlag("IsFirstGame", true); set => SetBool("IsFirstGame", value); }

    public static bool Sounds { get => GetFlag("Sound", true); set => SetBool("Sound", value); }

    public static bool Vibration { get => GetFlag("Vibration", false); set => SetBool("Vibration", value); }

    public static string AdvertisingId { get => GetString("AdvertisingId"); set => SetString("AdvertisingId", value); }

    /// <summary>Preferred over the advertising identifier by analytics when not empty.</summary>
    public static string UserId { get => GetString("UserId"); set => SetString("UserId", value); }

    public static string FirebaseToken { get => GetString("FirebaseToken"); set => SetString("FirebaseToken", value); }

    /// <summary>Index of the colour theme; storing it applies the theme, after the value is stored.</summary>
    public static byte CurrentThemeId
    {
        get => GetByte("CurrentThemeId");
        set
        {
            SetInt("CurrentThemeId", value);
            Quintora.Screens.ThemesManager.Instance?.ChangeTheme(value);
        }
    }

    /// <summary>
    /// True once any tutorial has finished or been skipped. Any assignment marks it; nothing clears it.
    /// While a done tutorial is played again on the board itself it reads false, so the board and the
    /// screens around it behave as on a first run.
    /// </summary>
    public static bool TutorialCompleted
    {
        get => !TutorialReplay && HasKey("TutorialCompleted");
        set => SetBool("TutorialCompleted", true);
    }

    public static byte LastNotificationId { get => GetByte("LastNotificationId"); set => SetInt("LastNotificationId", value); }

    public static byte WatchedInterstitialsCount
    {
        get => GetByte("WatchedInterstitialsCount");
        set => SetInt("WatchedInterstitialsCount", value);
    }

    public static byte WatchedRewardedsCount { get => GetByte("WatchedRewardedsCount"); set => SetInt("WatchedRewardedsCount", value); }

    public static byte InterBreakPopupCount { get => GetByte("InterBreakPopupCount"); set => SetInt("InterBreakPopupCount", value); }

    public static int BestScoreCount { get => GetInt("BestScoreCount"); set => SetInt("BestScoreCount", value); }

    /// <summary>Stored as the integer 1 or 0, unlike the other flags.</summary>
    public static bool IsRated { get => GetInt("IsRated") == 1; set => SetInt("IsRated", value ? 1 : 0); }

    public static int SessionCount { get => GetInt("SessionCount"); set => SetInt("SessionCount", value); }

    /// <summary>Week number of the last recorded session.</summary>
    static int LastWeekId { get => GetInt("LastWeekId"); set => SetInt("LastWeekId", value); }

    /// <summary>Days of the month on which a session was opened during week <see cref="LastWeekId"/>.</summary>
    static List<int> LastWeekSessions
    {
        get => GetJson("LastWeekSessions", SettingsJson.Default.ListInt32, "a JSON list of integers") ?? [];
        set => SetString("LastWeekSessions", JsonSerializer.Serialize(value, SettingsJson.Default.ListInt32));
    }

    /// <summary>Experiment name to group name, as last reported.</summary>
    public static Dictionary<string, string> AppABTest
    {
        get
        {
            var map = GetJson("app_ab_test", SettingsJson.Default.DictionaryStringString, "a JSON map of texts");
            return map is null ? new Dictionary<string, string>(StringComparer.Ordinal) : new Dictionary<string, string>(map, StringComparer.Ordinal);
        }
        set => SetString("app_ab_test", JsonSerializer.Serialize(value, SettingsJson.Default.DictionaryStringString));
    }

    public static int TotalCompletedGames { get => GetInt("TotalCompletedGames"); set => SetInt("TotalCompletedGames", value); }

    public static int TotalEndedGames { get => GetInt("TotalEndedGames"); set => SetInt("TotalEndedGames", value); }

    /// <summary>Running total of reported impression revenue; never reset.</summary>
    public static double ImpressionRevenue { get => GetDouble("ImpressionRevenue"); set => SetDouble("ImpressionRevenue", value); }

    /// <summary>Impressions counted towards the impression-count threshold.</summary>
    public static int ImpressionsCount { get => GetInt("ImpressionsCount"); set => SetInt("ImpressionsCount", value); }

    /// <summary>Revenue carried towards the cumulative-revenue threshold.</summary>
    public static double ImpressionCumulativeRevenue
    {
        get => GetDouble("ImpressionCumulativeRevenue");
        set => SetDouble("ImpressionCumulativeRevenue", value);
    }

    // A booster stock starts at one, and the first read writes it so the store says so too.
    static int GetStock(string key)
    {
        if (HasKey(key)) return GetInt(key);
        SetInt(key, 1);
        return 1;
    }

    static int RemoteReviveCount()
    {
        var text = RemoteGameConfig.GetValueOrDefault(GameConfig.REVIVE_COUNT, "");
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count))
            return count;
        var fallback = new GameConfig().ReviveCount;
        GameRuntime.Log.Warning($"Settings: the remote \"{GameConfig.REVIVE_COUNT}\" is \"{text}\", which is not an integer; using {fallback}.");
        return fallback;
    }

    /// <summary>Null when absent; null with a warning when the text is not the JSON expected (nulls inside included).</summary>
    static T? GetJson<T>(string key, JsonTypeInfo<T> type, string expected) where T : class
    {
        if (!HasKey(key)) return null;
        try
        {
            var value = JsonSerializer.Deserialize(GetString(key), type);
            if (value is not null && !HasNullEntry(value)) return value;
        }
        catch (JsonException)
        {
        }
        WarnUnreadable(key, expected, "an empty one");
        return null;
    }

    static bool HasNullEntry(object value) =>
        value is Dictionary<string, string> map && map.Values.Any(v => v is null);
}

[JsonSerializable(typeof(List<int>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class SettingsJson : JsonSerializerContext;
