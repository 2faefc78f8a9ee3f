using System.Globalization;
using System.Text;
using Quintora.Core;
using Quintora.Core.Signals;
using Quintora.Engine.Signals;
using Quintora.Persistence;
using Quintora.Platform.Analytics;
using Quintora.Platform.SystemServices;

namespace Quintora.Analytics;

/// <summary>
/// The one entry point of analytics. Each event goes to three services at once (the app-events service,
/// the app analytics service, the attribution service), each in its own form; while they are not all
/// ready, events wait in one queue and leave it in the order they were logged.
/// </summary>
public sealed partial class AnalyticsManager : IInitializable, IDisposable
{
    /// <summary>The longest parameter text the app analytics service takes in one piece, in UTF-16 code units.</summary>
    public const int MAX_PARAM_LENGTH = 95;

    public enum StartGamePlacement { win = 0, main = 1, game = 2 }

    public enum TutorialCompletedType { finished = 0, skipped = 1 }

    /// <summary>One queued event. <see cref="Parameters"/> is kept as it was built at the moment of the call.</summary>
    public sealed class EventParams(string eventName, float? count, EventParameters? parameters)
    {
        public string EventName { get; } = eventName;
        /// <summary>The value to sum; no event of the catalogue has one.</summary>
        public float? Count { get; } = count;
        public EventParameters? Parameters { get; } = parameters;
    }

    static readonly Queue<EventParams> _eventsPool = new();

    readonly AnalyticsServices _services;
    readonly SignalBus _signalBus;
    readonly LifecycleManager _lifecycle;
    readonly INetworkReachability _reachability;
    readonly Action _onLoadedAnalyticsService;
    readonly Action<bool> _onPause;
    readonly Action _onQuit;
    bool _initialized;

    public AnalyticsManager(AnalyticsServices services, SignalBus signalBus, LifecycleManager lifecycle, INetworkReachability reachability)
    {
        _services = services;
        _signalBus = signalBus;
        _lifecycle = lifecycle;
        _reachability = reachability;
        _onLoadedAnalyticsService = OnLoadedAnalyticsService;
        _onPause = OnPause;
        _onQuit = services.Flush;

        // Settings and the remote configuration sit below analytics and report through these hooks.
        // They go to static senders, so a report made before Initialize is queued like any other.
        SettingsEvents.SessionOpened = SendSession;
        SettingsEvents.WeekLogin = SendWeekLogin;
        SettingsEvents.ABTestChanged = SendABTest;
    }

    /// <summary>The manager for parts of the game that have no injected reference; set by the first <see cref="Initialize"/>.</summary>
    public static AnalyticsManager? Instance { get; private set; }

    /// <summary>Events waiting for the services, oldest first.</summary>
    internal static IReadOnlyCollection<EventParams> QueuedEvents => _eventsPool;

    public void Initialize()
    {
        Instance ??= this;
        _initialized = true;
        _signalBus.Subscribe<OnLoadedAnalyticsService>(_onLoadedAnalyticsService);
        // Records reach their files when the game leaves the foreground and when it quits.
        _lifecycle.AddPauseListener(_onPause);
        _lifecycle.AddQuitListener(_onQuit);
        MakeAhead();
        InitializeFB();
        ads_session();
    }

    public void Dispose()
    {
        if (!_initialized) return;
        _initialized = false;
        _signalBus.TryUnsubscribe<OnLoadedAnalyticsService>(_onLoadedAnalyticsService);
        _lifecycle.RemovePauseListener(_onPause);
        _lifecycle.RemoveQuitListener(_onQuit);
    }

    // The services are those of the manager the game uses; before it exists nothing is ready.
    static AnalyticsServices? Services => Instance?._services;

    void OnPause(bool paused)
    {
        if (paused) _services.Flush();
    }

    // The platform check has passed: what waited goes out now rather than with the next event.
    void OnLoadedAnalyticsService()
    {
        SendFromQueue();
        _signalBus.TryUnsubscribe<OnLoadedAnalyticsService>(_onLoadedAnalyticsService);
    }

    // What the biggest event of a game in play (an ad impression with its report cut into pieces) needs is
    // made at start, so the first impression, seconds into play, allocates no more than the next.
    static void MakeAhead()
    {
        t_firebaseParameters ??= new List<AnalyticsParameter>(64);
        // The parameters every event sent at once fills, with room for the most an event carries.
        t_parameters ??= new EventParameters(16);
        t_texts ??= new char[256];
        for (var i = 0; i < 32; i++) PieceKey("mopub_ad_information", i);
        t_purchase ??= AttributionEvent.Purchase(32);
        s_branchEvent ??= new AttributionEvent("", 32);
        t_adInformation ??= new TextSlot();
        t_revenue ??= 0.0;
        // The boxes a game's start and end write their numbers into.
        t_levelTotal ??= 0;
        t_bestScore ??= 0;
        t_time ??= 0;
        t_score ??= 0;
        t_step ??= 0;
        t_number ??= 0;
        t_parameters ??= [];
    }

    static void InitializeFB()
    {
        if (Services is not { } services) return;
        if (services.AppEvents.IsInitialized)
        {
            services.AppEvents.ActivateApp();
            SendFromQueue();
        }
        else
        {
            services.AppEvents.Initialize(OnFBInitialized);
        }
    }

    static void OnFBInitialized()
    {
        if (Services is { AppEvents.IsInitialized: true }) InitializeFB();
    }

    static bool IsInitialized() => Services is { AppEvents.IsInitialized: true } && FirebaseManager.IsComplete;

    static void LogEvent(string eventName, float? count, EventParameters? parameters)
    {
        if (!IsInitialized())
        {
            if (GameController.IsDebugMode) Debugging.Log("Log event: Add to queue " + eventName);
            _eventsPool.Enqueue(new EventParams(eventName, count, parameters));
            return;
        }
        SendFromQueue();
        SendLogEvent(eventName, count, parameters);
    }

    static void SendFromQueue()
    {
        if (!IsInitialized() || _eventsPool.Count == 0) return;
        Debugging.Log("Send events from queue:");
        while (_eventsPool.TryDequeue(out var e)) SendLogEvent(e.EventName, e.Count, e.Parameters);
    }

    static void SendLogEvent(string eventName, float? count, EventParameters? parameters)
    {
        if (!string.IsNullOrEmpty(eventName))
        {
            LogFacebookEvent(eventName, count, parameters);
            LogFirebaseEvent(eventName, parameters);
            LogBranchEvent(eventName, parameters);
        }
        if (GameController.IsDebugMode) Debugging.Log(DescribeEvent(eventName, parameters));
    }

    static void LogFacebookEvent(string eventName, float? count, EventParameters? parameters)
    {
        if (Services is { AppEvents: { IsInitialized: true } appEvents }) appEvents.LogAppEvent(eventName, count, parameters);
    }

    static void LogFirebaseEvent(string eventName, EventParameters? parameters)
    {
        if (!FirebaseManager.IsComplete || Services is not { } services) return;
        if (parameters is null)
        {
            services.AppAnalytics.LogEvent(eventName);
            return;
        }
        // The service writes the event as it takes it, so one list and one text buffer serve every event,
        // and a long text goes as slices of itself.
        var list = t_firebaseParameters ??= new List<AnalyticsParameter>(64);
        list.Clear();
        ClearTexts();
        foreach (var (key, value) in parameters)
        {
            var text = TextMemory(value);
            if (string.IsNullOrEmpty(key) || text.IsEmpty) continue;
            if (text.Length <= MAX_PARAM_LENGTH)
            {
                list.Add(new AnalyticsParameter(key, text));
                continue;
            }
            for (int start = 0, i = 0; start < text.Length; start += MAX_PARAM_LENGTH, i++)
                list.Add(new AnalyticsParameter(PieceKey(key, i), text.Slice(start, Math.Min(MAX_PARAM_LENGTH, text.Length - start))));
        }
        services.AppAnalytics.LogEvent(eventName, list);
    }

    static void LogBranchEvent(string eventName, EventParameters? parameters)
    {
        if (Services is not { } services) return;
        // One event object, sent and written at once, so an event allocates nothing.
        var branchEvent = (s_branchEvent ??= new AttributionEvent(eventName)).Reuse(eventName);
        ClearTexts();
        AddCustomData(branchEvent, parameters);
        services.Attribution.SendEvent(branchEvent);
    }

    // The keys of a long text's pieces ("key_0", "key_1" ...) come back with every event that has one: each is made once.
    static string PieceKey(string key, int index)
    {
        var keys = t_pieceKeys ??= new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (!keys.TryGetValue(key, out var made)) keys[key] = made = [];
        while (made.Count <= index) made.Add(string.Format(CultureInfo.InvariantCulture, "{0}_{1}", key, made.Count));
        return made[index];
    }

    [ThreadStatic] static Dictionary<string, List<string>>? t_pieceKeys;

    // Numbers sent as text are written into one buffer, cleared before each event's parameters are walked.
    [ThreadStatic] static char[]? t_texts;
    [ThreadStatic] static int t_textsUsed;

    static void ClearTexts() => t_textsUsed = 0;

    /// <summary>
    /// <see cref="TextOf"/> without a new string where it can be: texts as they are, numbers written into
    /// the event's text buffer (valid until the next event); empty for a missing value.
    /// </summary>
    static ReadOnlyMemory<char> TextMemory(object? value)
    {
        switch (value)
        {
            case null: return default;
            case string s: return s.AsMemory();
            case TextSlot t: return t.Text;
            case bool b: return (b ? "True" : "False").AsMemory();
            case Enum e: return e.ToString().AsMemory();
            case ISpanFormattable f:
                while (true)
                {
                    var texts = t_texts ??= new char[256];
                    if (f.TryFormat(texts.AsSpan(t_textsUsed), out var written, default, CultureInfo.InvariantCulture))
                    {
                        var text = texts.AsMemory(t_textsUsed, written);
                        t_textsUsed += written;
                        return text;
                    }
                    // Slices already handed out keep the old buffer.
                    t_texts = new char[texts.Length * 2];
                    t_textsUsed = 0;
                }
            default: return (TextOf(value) ?? "").AsMemory();
        }
    }

    [ThreadStatic] static AttributionEvent? s_branchEvent;
    [ThreadStatic] static List<AnalyticsParameter>? t_firebaseParameters;

    static void AddCustomData(AttributionEvent target, EventParameters? parameters)
    {
        if (parameters is null) return;
        foreach (var (key, value) in parameters)
        {
            var text = TextMemory(value);
            if (!string.IsNullOrEmpty(key) && !text.IsEmpty) target.AddCustomData(key, text);
        }
    }

    /// <summary>
    /// A value as the text-only services receive it: numbers in decimal, booleans as "True"/"False",
    /// enumeration members by name; null for a missing value.
    /// </summary>
    internal static string? TextOf(object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b ? "True" : "False",
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    static string DescribeEvent(string eventName, EventParameters? parameters)
    {
        if (parameters is not { Count: > 0 }) return "Log event: " + eventName;
        var line = new StringBuilder("Log event: ").Append(eventName).Append("   Parameters: ");
        foreach (var (key, value) in parameters)
            line.AppendFormat(CultureInfo.InvariantCulture, "{0} : {1},  ", key, TextOf(value));
        return line.ToString();
    }

    internal static void ResetStatics()
    {
        Instance = null;
        _eventsPool.Clear();
        FirebaseManager.ResetStatics();
        BranchManager.ResetStatics();
    }
}

/// <summary>An event's parameters: text keys to typed values, walked in the order they were added.</summary>
public sealed class EventParameters : OrderedDictionary<string, object?>
{
    public EventParameters() : base(StringComparer.Ordinal) { }

    public EventParameters(int capacity) : base(capacity, StringComparer.Ordinal) { }
}
