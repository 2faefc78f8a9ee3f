using System.Globalization;
using Quintora.Core;
using Quintora.Persistence;
using Quintora.Platform.Analytics;

namespace Quintora.Analytics;

// The catalogue of events: each operation carries its event's name. Once-only markers live in the store
// and are never cleared, so each once-only event is sent at most once per installation.
public sealed partial class AnalyticsManager
{
    const string FirstAdsSessionTimeKey = "first_ads_session_time";
    const string ShortDateFormat = "MM/dd/yyyy";

    TutorialCompletedType _tutorialCompletedTypeValue = TutorialCompletedType.finished;

    /// <summary>The last merge tutorial step reached; reported when a tutorial completes.</summary>
    public int TutorialSkipStep { get; set; }

    // Reading the session identifier opens a session when none is open, which reports app_session first.
    // Its text is made once per session.
    static string SessionIdText
    {
        get
        {
            var id = Settings.SessionId;
            if (id != s_sessionId || s_sessionIdText is null) (s_sessionId, s_sessionIdText) = (id, id.ToString("D"));
            return s_sessionIdText;
        }
    }

    static Guid s_sessionId;
    static string? s_sessionIdText;

    static EventParameters Session() => Session(SessionIdText);

    static EventParameters Session(string sessionId) => One("session_id", sessionId);

    /// <summary>
    /// The parameters for an event about to be logged. Once the services are up an event is sent as it is
    /// logged, so one set serves every event and an event allocates nothing; a queued event keeps its own.
    /// </summary>
    static EventParameters Parameters()
    {
        if (!IsInitialized()) return [];
        var shared = t_parameters ??= [];
        shared.Clear();
        return shared;
    }

    [ThreadStatic] static EventParameters? t_parameters;

    static EventParameters One(string key, object? value)
    {
        var parameters = Parameters();
        parameters[key] = value;
        return parameters;
    }

    /// <summary>A whole number as a parameter value, boxed once for the small ones an event carries again and again.</summary>
    static readonly object True = true, False = false;

    static object Boxed(int value)
    {
        if ((uint)value >= (uint)BoxedNumbers.Length) return value;
        return BoxedNumbers[value] ??= value;
    }

    static readonly object?[] BoxedNumbers = new object?[1024];

    /// <summary>
    /// A whole number as a parameter value: in <paramref name="box"/>, written over, while events are sent at
    /// once (no service keeps them), as scores and times differ every game; boxed for a queued event.
    /// </summary>
    static object Number(ref object? box, int value)
    {
        if (!IsInitialized()) return Boxed(value);
        box ??= 0;
        System.Runtime.CompilerServices.Unsafe.Unbox<int>(box) = value;
        return box;
    }

    [ThreadStatic] static object? t_levelTotal, t_bestScore, t_time, t_score, t_step, t_number;

    static readonly string[] PlacementNames = Enum.GetNames<StartGamePlacement>();
    static readonly string[] TutorialCompletedTypeNames = Enum.GetNames<TutorialCompletedType>();

    // ---- Session and retention ----

    /// <summary>Once per start-up: opens the session and sends the session milestones that are due.</summary>
    public void ads_session()
    {
        _ = SessionIdText;
        if (GameRuntime.Store.HasKey(FirstAdsSessionTimeKey))
        {
            ads_session_1_2();
            if (Settings.SessionCount == 10) ads_session_10();
            else if (Settings.SessionCount == 5) ads_session_5();
        }
        else
        {
            ads_session_1();
            GameRuntime.Store.SetString(FirstAdsSessionTimeKey,
                GameRuntime.Clock.Now.Date.ToString(ShortDateFormat, CultureInfo.InvariantCulture));
        }
    }

    void ads_session_1()
    {
        const string name = "ads_session_1";
        if (GameRuntime.Store.HasKey(name)) return;
        var parameters = Session();
        GameRuntime.Store.SetInt(name, 1);
        LogEvent(name, null, parameters);
    }

    void ads_session_1_2()
    {
        const string name = "ads_session_1_2";
        var store = GameRuntime.Store;
        if (store.HasKey(name)) return;
        var text = store.GetString(FirstAdsSessionTimeKey);
        DateTime first;
        if (string.IsNullOrEmpty(text)) first = DateTime.MinValue;
        else if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out first)) return;
        if (first.Date == GameRuntime.Clock.Now.Date) return;
        store.SetInt(name, 1);
        LogEvent(name, null, Session());
    }

    void ads_session_5() => SessionMilestone("ads_session_5");

    void ads_session_10() => SessionMilestone("ads_session_10");

    static void SessionMilestone(string name)
    {
        if (GameRuntime.Store.HasKey(name)) return;
        GameRuntime.Store.SetInt(name, 1);
        LogEvent(name, null, Session());
    }

    /// <summary>A session has opened: by <paramref name="open_by"/> ("push" or "launch") on the device <paramref name="md5"/>.</summary>
    public void app_session(string open_by, string md5) => SendSession(open_by, md5);

    // The session store reports through here even before the manager exists, so nothing is lost.
    internal static void SendSession(string openBy, string md5)
    {
        var parameters = Session();
        parameters["open_by"] = openBy;
        parameters["md5"] = md5;
        parameters["count"] = Settings.SessionCount;
        LogEvent("app_session", null, parameters);
    }

    public void app_week_login() => SendWeekLogin();

    internal static void SendWeekLogin() => LogEvent("app_week_login", null, Session());

    public static void app_start_by_push() => LogEvent("app_start_by_push", null, null);

    public void app_ab_test(string testName, string groupName) => SendABTest(testName, groupName);

    internal static void SendABTest(string testName, string groupName)
    {
        var parameters = Session();
        parameters["test_name"] = testName;
        parameters["group_name"] = groupName;
        LogEvent("app_ab_test", null, parameters);
    }

    // ---- Games ----

    public void app_game_started(StartGamePlacement placement)
    {
        var parameters = Session();
        parameters["placement"] = (uint)placement < (uint)PlacementNames.Length ? PlacementNames[(int)placement] : placement.ToString();
        parameters["level_total"] = Number(ref t_levelTotal, Settings.TotalCompletedGames + 1);
        LogEvent("app_game_started", null, parameters);

        const string first = "app_game_started_first";
        if (GameRuntime.Store.HasKey(first)) return;
        GameRuntime.Store.SetInt(first, 1);
        LogEvent(first, null, Session());
    }

    /// <summary>Reports the end of a game; callers count it in <c>Settings.TotalEndedGames</c> afterwards.</summary>
    public void app_game_ended()
    {
        var sessionId = SessionIdText;
        var parameters = Session(sessionId);
        parameters["level_total"] = Number(ref t_levelTotal, Settings.TotalCompletedGames);
        LogEvent("app_game_ended", null, parameters);
        app_game_ended_number(sessionId, Settings.TotalEndedGames);
    }

    void app_game_ended_number(string session_id, int level)
    {
        var name = level switch
        {
            0 => "app_game_ended_first",
            1 => "app_game_ended_2",
            4 => "app_game_ended_5",
            9 => "app_game_ended_10",
            _ => null,
        };
        if (name is not null) LogEvent(name, null, Session(session_id));
    }

    public void app_game_screen_action_first()
    {
        const string name = "app_game_screen_action_first";
        if (GameRuntime.Store.HasKey(name)) return;
        GameRuntime.Store.SetInt(name, 1);
        LogEvent(name, null, Session());
    }

    public void start_game(int bestScore) => LogEvent("app_start_game", null, One("best_score", Number(ref t_bestScore, bestScore)));

    /// <summary>Only the play time (whole seconds) and the score are reported.</summary>
    public void end_game(float time, int inter_count, int reward_count, bool isAdsDisabled, int score, int best_score)
    {
        var parameters = One("time", Number(ref t_time, (int)time));
        parameters["score"] = Number(ref t_score, score);
        LogEvent("app_end_game", null, parameters);
    }

    public void goals_achieve(int goal, int count)
    {
        LogEvent(GoalEventName(goal), null, One("step", Number(ref t_step, count)));
    }

    /// <summary>Makes the event names of a goal ladder ahead, as the board reads it, so no goal reached in play makes one.</summary>
    public static void PrepareGoals(IReadOnlyList<int> goals)
    {
        for (var i = 0; i < goals.Count; i++) _ = GoalEventName(goals[i]);
    }

    // The ladder's few goals come back every game: each name is made once.
    static string GoalEventName(int goal)
    {
        if (!GoalEventNames.TryGetValue(goal, out var name))
            GoalEventNames[goal] = name = string.Format(CultureInfo.InvariantCulture, "app_get_{0}", goal);
        return name;
    }

    static readonly Dictionary<int, string> GoalEventNames = [];

    public void tap_restart_game() => LogEvent("tap_restart_game", null, null);
    public void tap_start() => LogEvent("app_tap_start", null, null);
    public void tap_continue() => LogEvent("app_tap_continue", null, null);
    public void tap_new_game() => LogEvent("app_tap_new_game", null, null);
    public void app_tap_change_buster() => LogEvent("app_tap_change_buster", null, null);
    public void app_use_change_buster() => LogEvent("app_use_change_buster", null, null);
    public void app_tap_remove_buster() => LogEvent("app_tap_remove_buster", null, null);
    public void app_use_remove_buster() => LogEvent("app_use_remove_buster", null, null);
    public void rate_us_show() => LogEvent("rate_us_show", null, null);
    public void rate_us_yes() => LogEvent("rate_us_yes", null, null);
    public void rate_us_no() => LogEvent("rate_us_no", null, null);
    public void tap_settings() => LogEvent("app_tap_settings", null, null);
    public void tap_support() => LogEvent("app_tap_support", null, null);
    public void tap_eula() => LogEvent("app_tap_eula", null, null);
    public void tap_privacy() => LogEvent("app_tap_privacy", null, null);

    // ---- Tutorials ----

    public void tutorial_start() => LogEvent("app_tutorial_start", null, null);

    public void tutorial_step_completed(int step) => LogEvent("app_tutorial_step_completed", null, One("step", Number(ref t_step, step)));

    public void tutorial_skip()
    {
        _tutorialCompletedTypeValue = TutorialCompletedType.skipped;
        LogEvent("app_tutorial_skip", null, null);
    }

    public void tutorial_completed()
    {
        LogEvent("app_tutorial_completed", null, null);
        app_tutorial_completed_first();
    }

    public void app_tutorial_completed_first()
    {
        var parameters = Session();
        // By its name, as every service writes an enumeration's value: a name needs no text made when it is written.
        parameters["type"] = TutorialCompletedTypeNames[(int)_tutorialCompletedTypeValue];
        parameters["number"] = Number(ref t_number, TutorialSkipStep);
        LogEvent("app_tutorial_completed_first", null, parameters);
    }

    // ---- Advertising ----

    public void inter_request() =>
        LogEvent("ads_inter_request", null, One("internet_exist", _reachability.IsReachable() ? True : False));

    public void ads_interstitial_requested(string status) => LogStatus("ads_interstitial_requested", status);
    public void ads_interstitial_shown(string adUnitId, string className, string thirdPartyId) => LogAdUnit("ads_interstitial_shown", adUnitId, className);
    public void ads_interstitial_clicked(string adUnitId, string className, string thirdPartyId) => LogAdUnit("ads_interstitial_clicked", adUnitId, className);
    public void ads_interstitial_closed(string adUnitId, string className, string thirdPartyId) => LogAdUnit("ads_interstitial_closed", adUnitId, className);

    public void ads_rewarded_requested(string status) => LogStatus("ads_rewarded_requested", status);
    public void ads_rewarded_shown(string adUnitId, string className, string thirdPartyId) => LogAdUnit("ads_rewarded_shown", adUnitId, className, thirdPartyId, true);
    public void ads_rewarded_clicked(string adUnitId, string className, string thirdPartyId) => LogAdUnit("ads_rewarded_clicked", adUnitId, className, thirdPartyId, true);
    public void ads_rewarded_closed(string adUnitId, string className, string thirdPartyId) => LogAdUnit("ads_rewarded_closed", adUnitId, className, thirdPartyId, true);
    public void ads_rewarded_completed() => LogEvent("ads_rewarded_completed", null, null);

    /// <summary>The status is not reported.</summary>
    public void ads_banner_requested(string status) => LogEvent("ads_banner_requested", null, Session());
    public void ad_banner_show() => LogEvent("ads_banner_show", null, null);
    public void ads_banner_shown(string adUnitId, string className, string thirdPartyId) => LogAdUnit("ads_banner_shown", adUnitId, className);
    public void ads_banner_clicked(string adUnitId, string className, string thirdPartyId) => LogAdUnit("ads_banner_clicked", adUnitId, className);

    public void ads_impression_shown(double? revenue, string eventDescription, string precision, string mopub_ad_information) =>
        ads_impression_shown(revenue, eventDescription, precision, mopub_ad_information.AsMemory());

    /// <summary>
    /// <paramref name="mopub_ad_information"/> may sit in the caller's buffer: an event sent at once takes it
    /// (and the revenue) in reused holders, a queued one keeps copies of its own.
    /// </summary>
    public void ads_impression_shown(double? revenue, string eventDescription, string precision, ReadOnlyMemory<char> mopub_ad_information)
    {
        var shared = IsInitialized();
        var parameters = Session();
        parameters["revenue"] = revenue is { } r && shared ? ReusedNumber(ref t_revenue, r) : revenue;
        parameters["eventDescription"] = eventDescription;
        parameters["precision"] = precision;
        if (shared)
        {
            var slot = t_adInformation ??= new TextSlot();
            slot.Text = mopub_ad_information;
            parameters["mopub_ad_information"] = slot;
        }
        else
        {
            parameters["mopub_ad_information"] = mopub_ad_information.ToString();
        }
        LogEvent("ads_impression_shown", null, parameters);
    }

    [ThreadStatic] static object? t_revenue;
    [ThreadStatic] static TextSlot? t_adInformation;

    /// <summary>
    /// <paramref name="value"/> in a box made once and written over: only for parameters sent at once, which
    /// no service keeps, so no one sees the box change.
    /// </summary>
    internal static object ReusedNumber(ref object? box, double value)
    {
        box ??= 0.0;
        System.Runtime.CompilerServices.Unsafe.Unbox<double>(box) = value;
        return box;
    }

    /// <summary>
    /// An ad impression with its impression map, reported straight away (never queued): to the app
    /// analytics service when it is usable, and to the attribution service as its standard purchase event.
    /// </summary>
    public void ad_impression_shown(EventParameters parameters, string json64) => ad_impression_shown(parameters, json64.AsMemory());

    /// <summary>
    /// <paramref name="parameters"/> and <paramref name="json64"/> are read before this returns, so the caller
    /// may fill the same ones again for its next impression.
    /// </summary>
    public void ad_impression_shown(EventParameters parameters, ReadOnlyMemory<char> json64)
    {
        LogFirebaseEvent("ad_impression_shown", parameters);

        ClearTexts();
        var revenueText = parameters.TryGetValue("publisher_revenue", out var r) ? TextMemory(r) : default;
        var revenue = float.TryParse(revenueText.Span, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0f;
        // The attribution service writes the purchase as it is sent, so one serves every impression.
        var purchase = (t_purchase ??= AttributionEvent.Purchase()).Cleared();
        purchase.Revenue = revenue;
        purchase.Description = parameters.TryGetValue("adgroup_type", out var type) ? TextOf(type) ?? "" : "";
        purchase.AddCustomData("mopub_ad_information", json64);
        AddCustomData(purchase, parameters);
        _services.Attribution.SendEvent(purchase);
    }

    [ThreadStatic] static AttributionEvent? t_purchase;

    /// <summary>A purchase worth <paramref name="revenueSum"/> to the app-events service alone, never queued.</summary>
    public void ads_optimized_purchase(double revenueSum, string currency)
    {
        _services.AppEvents.LogPurchase((decimal)revenueSum, currency);
        if (GameController.IsDebugMode) Debugging.Log(string.Format(CultureInfo.InvariantCulture,
            "Log event: ads_optimized_purchase. revenue sum = {0}, currency = {1}", revenueSum, currency));
    }

    /// <summary>"fb_mobile_level_achieved" summing <paramref name="revenueSum"/>, to the app-events service alone, never queued.</summary>
    public void ads_optimized_cumulative_purchase(float revenueSum, float threshold)
    {
        _services.AppEvents.LogAppEvent("fb_mobile_level_achieved", revenueSum, null);
        if (GameController.IsDebugMode)
            Debugging.Log(DescribeEvent("ads_optimized_cumulative_purchase", new EventParameters { ["threshold"] = threshold }));
    }

    static void LogStatus(string name, string status)
    {
        var parameters = Session();
        parameters["status"] = status;
        LogEvent(name, null, parameters);
    }

    // Only the rewarded events carry the third party's identifier.
    static void LogAdUnit(string name, string adUnitId, string className, string? thirdPartyId = null, bool withThirdParty = false)
    {
        var parameters = Session();
        parameters["adUnitId"] = adUnitId;
        parameters["className"] = className;
        if (withThirdParty) parameters["thirdPartyId"] = thirdPartyId;
        LogEvent(name, null, parameters);
    }
}
