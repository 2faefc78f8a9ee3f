/*
 * Supplies the built-in configuration twice over: as typed properties and as a dictionary of texts
 * under the remote service's keys. The constructor fills the properties first and then turns them
 * into texts, so each default is written once and both forms agree on construction.
 * RemoteConfigManager works with the text form only: it walks the keys in
 * Settings.RemoteGameConfig, gives their values to the service as defaults, and after a fetch asks
 * for each of those keys again. A new remote value therefore needs a key constant, a property with
 * its default and a dictionary entry.
 */
using System.Globalization;

namespace Quintora.Persistence;

/// <summary>
/// The code defaults of every remotely tunable value, and the same values as texts in
/// <see cref="params"/>: the starting content of <see cref="Settings.RemoteGameConfig"/>.
/// </summary>
public sealed class GameConfig
{
    /// <summary>
    /// These texts are what the service is asked for, so changing one asks for a different remote
    /// value, even if the constant keeps its name.
    /// </summary>
    public const string GOALS_ROW = "goals_row";
    /// <summary>
    /// Has no entry in the dictionary built below, so these defaults do not bring it into the walk
    /// that fetches values.
    /// </summary>
    public const string TEST = "test";
    public const string NEW_SESSION = "new_session";
    public const string COMPLEXITY = "complexity";
    public const string INTER_TIME_DELAY = "inter_time_delay";
    public const string ADVERTISING_BREAK = "advertising_break";
    public const string ADVERTISING_BREAK_DELAY = "advertising_break_delay";
    public const string ADVERTISING_BREAK_ACCEPT = "advertising_break_accept";
    public const string WAITING_FOR_ADVERTISING = "waiting_for_advertising";
    public const string CONTINUE_ADS = "continue_ads";
    public const string CHANGE_BOOSTER_ENABLE = "change_booster_enable";
    public const string BOMB_BOOSTER_ENABLE = "bomb_booster_enable";
    public const string REVIVE_TYPE = "revive_type";
    public const string REVIVE_COUNT = "revive_count";
    /// <summary>
    /// Upper case, unlike the keys above; the dictionary compares ordinally, so the case must match
    /// exactly.
    /// </summary>
    public const string FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_ENABLE = "FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_ENABLE";
    public const string FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_THRESHOLD = "FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_THRESHOLD";
    public const string FACEBOOK_CUSTOM_EVENT_ON_AD_REVENUE_THRESHOLD = "FACEBOOK_CUSTOM_EVENT_ON_AD_REVENUE_THRESHOLD";

    /// <summary>
    /// The block board's figure difficulty by score: one row per tier, members in the order the
    /// figure supply reads them.
    /// </summary>
    public const string DefaultComplexity =
        "[{\"Score\":0,\"Zero\":10,\"One\":60,\"Two\":90,\"Three\":100,\"Prior\":1,\"Bad\":0}," +
        "{\"Score\":200,\"Zero\":5,\"One\":40,\"Two\":80,\"Three\":100,\"Prior\":2,\"Bad\":0}," +
        "{\"Score\":500,\"Zero\":5,\"One\":25,\"Two\":70,\"Three\":100,\"Prior\":2,\"Bad\":30}," +
        "{\"Score\":900,\"Zero\":5,\"One\":10,\"Two\":50,\"Three\":100,\"Prior\":3,\"Bad\":50}," +
        "{\"Score\":1500,\"Zero\":5,\"One\":10,\"Two\":30,\"Three\":100,\"Prior\":3,\"Bad\":80}," +
        "{\"Score\":2000,\"Zero\":5,\"One\":10,\"Two\":15,\"Three\":100,\"Prior\":3,\"Bad\":80}]";

    /// <summary>
    /// The assignments must stay ahead of the dictionary: it reads the properties, and one assigned
    /// after it would go in as 0, or as null for a text.
    /// </summary>
    public GameConfig()
    {
        ReviveType = 0;
        ReviveCount = 3;
        ChangeBoosterEnable = 1;
        BombBoosterEnable = 1;
        // This value and the next have no key and no dictionary entry, so they exist only as
        // properties and the remote exchange does not carry them.
        InterFirstStartTime = 120;
        InterStartTime = 60;
        InterTimeDelay = 30;
        AdvertisingBreak = 0;
        AdvertisingBreakDelay = 120;
        AdvertisingBreakAccept = 1;
        WaitingForAdvertising = 5;
        ContinueAds = 0;
        NewSession = 60;
        // Nine rising numbers in one comma-separated text, which goes into the dictionary
        // unchanged.
        GoalsRow = "20,50,100,200,500,1000,2000,5000,20000";
        FbPurchaseImpressionEnable = 0;
        FbPurchaseImpressionThreshold = 1;
        FbRevenueThreshold = 0;
        Complexity = DefaultComplexity;

        // Built once from the values above; later changes to a property do not reach it.
        @params = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [GOALS_ROW] = GoalsRow,
            [NEW_SESSION] = Text(NewSession),
            [CHANGE_BOOSTER_ENABLE] = Text(ChangeBoosterEnable),
            [BOMB_BOOSTER_ENABLE] = Text(BombBoosterEnable),
            [FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_ENABLE] = Text(FbPurchaseImpressionEnable),
            [FACEBOOK_PURCHASE_EVENT_ON_AD_IMPRESSION_THRESHOLD] = Text(FbPurchaseImpressionThreshold),
            [FACEBOOK_CUSTOM_EVENT_ON_AD_REVENUE_THRESHOLD] = Text(FbRevenueThreshold),
            [INTER_TIME_DELAY] = Text(InterTimeDelay),
            [ADVERTISING_BREAK] = Text(AdvertisingBreak),
            [ADVERTISING_BREAK_DELAY] = Text(AdvertisingBreakDelay),
            [ADVERTISING_BREAK_ACCEPT] = Text(AdvertisingBreakAccept),
            [WAITING_FOR_ADVERTISING] = Text(WaitingForAdvertising),
            [CONTINUE_ADS] = Text(ContinueAds),
            [REVIVE_TYPE] = Text(ReviveType),
            [REVIVE_COUNT] = Text(ReviveCount),
            [COMPLEXITY] = Complexity,
        };
    }

    /// <summary>
    /// A byte has no Text overload of its own; the compiler prefers int over float, so 0 becomes
    /// "0".
    /// </summary>
    public byte ReviveType { get; set; }
    public byte ReviveCount { get; set; }
    public int ChangeBoosterEnable { get; set; }
    public int BombBoosterEnable { get; set; }
    public float InterFirstStartTime { get; set; }
    public float InterStartTime { get; set; }
    public float InterTimeDelay { get; set; }
    public float AdvertisingBreak { get; set; }
    public float AdvertisingBreakDelay { get; set; }
    public byte AdvertisingBreakAccept { get; set; }
    public float WaitingForAdvertising { get; set; }
    public int ContinueAds { get; set; }
    public int NewSession { get; set; }
    public string GoalsRow { get; set; }
    public int FbPurchaseImpressionEnable { get; set; }
    public int FbPurchaseImpressionThreshold { get; set; }
    public float FbRevenueThreshold { get; set; }
    public string Complexity { get; set; }

    /// <summary>Every remote key but "test", with its default as text, in the order the service gets them.</summary>
    public readonly Dictionary<string, string> @params;

    /// <summary>
    /// Invariant culture keeps the text the same whatever the device's language.
    /// </summary>
    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Here the culture shows: 0.5 gives "0.5" even where the local decimal sign is a comma, and a
    /// whole value such as 30 gives "30" with no decimals.
    /// </summary>
    static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
