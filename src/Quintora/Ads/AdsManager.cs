using System.Text;
using Quintora.Analytics;
using Quintora.Core;
using Quintora.Core.Signals;
using Quintora.Engine.Signals;
using Quintora.Persistence;
using Quintora.Platform.Ads;
using Quintora.Platform.Analytics;
using Quintora.Platform.Storage;

namespace Quintora.Ads;

/// <summary>
/// The one door to advertising. Screens ask it to show an interstitial or a rewarded video; it decides
/// whether one may be shown, always hands the caller's continuation back, keeps the banner up only when it
/// should be, reports every ad event to analytics and turns impression revenue into purchase events.
/// Availability, timers and callbacks live in the wrapper; the revenue counters live in the settings.
/// </summary>
public sealed partial class AdsManager : IInitializable, IDisposable
{
    public const string FirstStartInterKey = "FirstStartInter";

    readonly AnalyticsManager _analyticsManager;
    readonly SignalBus _signalBus;
    readonly LifecycleManager _lifecycleManager;
    readonly IPreferenceStore _store;
    readonly Action _onIntervalChange;
    readonly Action<bool> _onAppFocus;
    IAdMediationSdk? _sdk;
    MopubWrapper? _wrapper;

    public AdsManager(AnalyticsManager analyticsManager, SignalBus signalBus, LifecycleManager lifecycleManager,
        IPreferenceStore store)
    {
        _analyticsManager = analyticsManager;
        _signalBus = signalBus;
        _lifecycleManager = lifecycleManager;
        _store = store;
        _onIntervalChange = () => SetTimeInterval(true);
        _onAppFocus = OnAppFocus;
        _collect = Collect;
        _onVideoReward = () =>
        {
            _videoReward?.Invoke();
            _analyticsManager.ads_rewarded_completed();
        };
    }

    public void Initialize()
    {
        // A changed remote interval takes effect at the next start, return to the menu or end of turn.
        _signalBus.Subscribe<StartGame>(_onIntervalChange);
        _signalBus.Subscribe<BackToMainMenu>(_onIntervalChange);
        _signalBus.Subscribe<EndTurnSignal>(_onIntervalChange);
        _lifecycleManager.AddFocusListener(_onAppFocus);

        MopubWrapper.Init(true);
        _wrapper = MopubWrapper.Instance;
        _wrapper?.ChangeAdsPermissions(true, true, true);
        _wrapper?.GrantConsent();

        _sdk = _wrapper?.Sdk;
        if (_sdk is not null) _sdk.ImpressionTracked += OnImpressionTrackedEvent;
        SubscribeWrapperEvents();

        SetTimeInterval(true);
        ShowBanner();
        _store.SetInt(FirstStartInterKey, 1);
    }

    /// <summary>The wrapper is process-wide: once the composition is torn down, its events must no longer reach it.</summary>
    public void Dispose()
    {
        _signalBus.TryUnsubscribe<StartGame>(_onIntervalChange);
        _signalBus.TryUnsubscribe<BackToMainMenu>(_onIntervalChange);
        _signalBus.TryUnsubscribe<EndTurnSignal>(_onIntervalChange);
        _lifecycleManager.RemoveFocusListener(_onAppFocus);
        if (_sdk is not null) _sdk.ImpressionTracked -= OnImpressionTrackedEvent;
        _sdk = null;
        UnsubscribeWrapperEvents();
        _wrapper = null;
    }

    static MopubWrapper? Wrapper => MopubWrapper.Instance;

    /// <summary>
    /// Shows an interstitial when one may be shown and runs <paramref name="action"/> once it is dismissed;
    /// otherwise runs it at once. The continuation always runs: no flow waits for an ad that cannot come.
    /// </summary>
    public void ShowInterstitial(Action? action)
    {
        // CanShowInterstitial also starts a request when nothing is loaded, so it is asked only when ads are on.
        if (Settings.EnabledAds && Wrapper is { } wrapper && wrapper.CanShowInterstitial)
        {
            var state = wrapper.InterstitialState;
            _analyticsManager.inter_request();
            _analyticsManager.ads_interstitial_requested(state);
            wrapper.ShowInterstitial(action);
            return;
        }
        action?.Invoke();
    }

    public bool IsExistInterstitial => Settings.EnabledAds && Wrapper is { } wrapper && wrapper.CanShowInterstitial;

    /// <summary>Rewarded videos are not switched off with the other ads.</summary>
    public bool IsExistReward => Wrapper is { } wrapper && wrapper.CanShowReward;

    /// <summary>
    /// Shows a rewarded video when one is ready. Without one nothing happens and neither callback runs,
    /// so callers offer the video only after <see cref="IsExistReward"/>.
    /// </summary>
    public void ShowVideoIfAvailable(Action? rewardCallback, Action? closeCallback)
    {
        if (!IsExistReward) return;
        // The wrapper keeps the callbacks of one video at a time, so this one field holds what it will call.
        _videoReward = rewardCallback;
        Wrapper!.ShowRewarded(_onVideoReward, closeCallback);
    }

    readonly Action _onVideoReward;
    Action? _videoReward;

    /// <summary>The banner appears only after the first tutorial, and never with ads switched off.</summary>
    public void ShowBanner()
    {
        if (Settings.EnabledAds && Settings.TutorialCompleted) Wrapper?.ShowBanner();
    }

    public void HideBanner() => Wrapper?.HideBanner();

    /// <summary>Re-applies the pacing from the remote values; <paramref name="isDefault"/> is not used.</summary>
    public void SetTimeInterval(bool isDefault)
    {
        if (Wrapper is not { } wrapper) return;
        // Only the interval since the last interstitial or video paces interstitials.
        wrapper.StartInterstitialDelay = 0;
        wrapper.InterstitialInterval = RemoteValues.GetFloat(GameConfig.INTER_TIME_DELAY);
    }

    void OnAppFocus(bool hasFocus)
    {
        if (hasFocus) ShowBanner();
        else HideBanner();
    }

    /// <summary>Reports an impression to analytics with its whole report in Base64, then counts its revenue.</summary>
    public void OnImpressionTrackedEvent(string adUnitId, ImpressionData impressionData)
    {
        // The network's report is read in place: its texts are kept buffers, valid until its next report.
        var json = impressionData?.JsonText ?? default;
        if (GameController.IsDebugMode) Debugging.Log("OnImpressionTrackedEvent: " + impressionData?.JsonRepresentation);
        if (json.IsEmpty)
        {
            Debugging.Log("OnImpressionTrackedEvent - JsonRepresentation is null or empty!");
            return;
        }
        var data = impressionData!;
        // A revenue that is not a number cannot be reported or summed; it counts as no value.
        var revenue = data.PublisherRevenue is { } r && double.IsFinite(r) ? r : (double?)null;

        // Analytics reads the map and the Base64 text before it returns, so one of each serves every impression.
        var parameters = _impression;
        parameters.Clear();
        parameters["adunit_id"] = data.AdUnitId;
        parameters["adunit_name"] = data.AdUnitName;
        parameters["adunit_format"] = data.AdUnitFormat;
        var id = data.ImpressionIdText;
        _id.Text = id;
        parameters["id"] = id.IsEmpty ? data.ImpressionId : _id;
        parameters["currency"] = data.Currency;
        parameters["publisher_revenue"] = revenue is { } value ? AnalyticsManager.ReusedNumber(ref _revenueBox, value) : null;
        parameters["adgroup_id"] = data.AdGroupId;
        parameters["adgroup_name"] = data.AdGroupName;
        parameters["adgroup_type"] = data.AdGroupType;
        parameters["country"] = data.Country;
        parameters["precision"] = data.Precision;
        parameters["network_name"] = data.NetworkName;
        parameters["network_placement_id"] = data.NetworkPlacementId;
        var json64 = ToBase64(json.Span);

        _analyticsManager.ad_impression_shown(parameters, json64);
        _analyticsManager.ads_impression_shown(revenue, data.AdGroupType ?? "", data.Precision ?? "", json64);
        CollectRevenue(revenue, data.Currency);
    }

    readonly EventParameters _impression = new(16);
    readonly TextSlot _id = new();
    object? _revenueBox = 0.0;
    // Sized for a usual report, so only an unusually long one makes them grow.
    byte[] _jsonBytes = new byte[2048];
    char[] _json64 = new char[2732];

    /// <summary>The text's UTF-8 bytes in standard Base64, in a buffer kept for the next impression.</summary>
    ReadOnlyMemory<char> ToBase64(ReadOnlySpan<char> text)
    {
        var byteCount = Encoding.UTF8.GetByteCount(text);
        if (_jsonBytes.Length < byteCount) _jsonBytes = new byte[Math.Max(byteCount, 2 * _jsonBytes.Length)];
        var bytes = _jsonBytes.AsSpan(0, Encoding.UTF8.GetBytes(text, _jsonBytes));
        var charCount = (bytes.Length + 2) / 3 * 4;
        if (_json64.Length < charCount) _json64 = new char[Math.Max(charCount, 2 * _json64.Length)];
        Convert.TryToBase64Chars(bytes, _json64, out var written);
        return _json64.AsMemory(0, written);
    }
}
