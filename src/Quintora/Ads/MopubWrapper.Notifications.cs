/*
 * Keeps the wrapper's record of each ad unit in step with the network. For interstitials and
 * rewarded videos a handler updates the loaded and requested maps and the state string first, then
 * raises the wrapper's event, so listeners read the new values. When an ad is closed, expired or
 * failed, the handler also asks for the next one. Both kinds share m_isInterOrRewarded, which
 * holds banner refresh off, m_lastInterstitialTime, and the callbacks stored by ad unit, which
 * TakeCallbacks hands out.
 */
using Quintora.Platform.Ads;

namespace Quintora.Ads;

// The network's notifications, heard while the wrapper's object is enabled, and republished as the wrapper's events.
public sealed partial class MopubWrapper
{
    /// <summary>
    /// Each subscription here needs its counterpart in OnDisable. One left out there would survive
    /// a disable, and the next enable would add it again, so its handler would run twice for one
    /// notification.
    /// </summary>
    protected override void OnEnable()
    {
        var sdk = Sdk;
        sdk.SdkInitialized += OnSdkInitializedEvent;
        sdk.ConsentStatusChanged += OnConsentStatusChangedEvent;
        sdk.ConsentDialogLoaded += OnConsentDialogLoadedEvent;
        sdk.ConsentDialogFailed += OnConsentDialogFailedEvent;
        sdk.ConsentDialogShown += OnConsentDialogShownEvent;
        sdk.BannerLoaded += OnAdLoadedEvent;
        sdk.BannerClicked += OnAdClickedEvent;
        sdk.BannerFailed += OnAdFailedEvent;
        sdk.InterstitialLoaded += OnInterstitialLoadedEvent;
        sdk.InterstitialFailed += OnInterstitialFailedEvent;
        sdk.InterstitialShown += OnInterstitialShownEvent;
        sdk.InterstitialClicked += OnInterstitialClickedEvent;
        sdk.InterstitialDismissed += OnInterstitialDismissedEvent;
        sdk.InterstitialExpired += OnInterstitialExpiredEvent;
        sdk.RewardedVideoLoaded += OnRewardedVideoLoadedEvent;
        sdk.RewardedVideoFailed += OnRewardedVideoFailedEvent;
        sdk.RewardedVideoFailedToPlay += OnRewardedVideoFailedToPlayEvent;
        sdk.RewardedVideoShown += OnRewardedVideoShownEvent;
        sdk.RewardedVideoClosed += OnRewardedVideoClosedEvent;
        sdk.RewardedVideoClicked += OnRewardedVideoClickedEvent;
        sdk.RewardedVideoExpired += OnRewardedVideoExpiredEvent;
        sdk.RewardedVideoReceivedReward += OnRewardedVideoReceivedRewardEvent;
        sdk.ImpressionTracked += OnImpressionTrackedEvent;
    }

    /// <summary>
    /// Removal works because two delegates made from the same method on the same object compare
    /// equal, so no delegate has to be kept from OnEnable.
    /// </summary>
    protected override void OnDisable()
    {
        var sdk = Sdk;
        sdk.SdkInitialized -= OnSdkInitializedEvent;
        sdk.ConsentStatusChanged -= OnConsentStatusChangedEvent;
        sdk.ConsentDialogLoaded -= OnConsentDialogLoadedEvent;
        sdk.ConsentDialogFailed -= OnConsentDialogFailedEvent;
        sdk.ConsentDialogShown -= OnConsentDialogShownEvent;
        sdk.BannerLoaded -= OnAdLoadedEvent;
        sdk.BannerClicked -= OnAdClickedEvent;
        sdk.BannerFailed -= OnAdFailedEvent;
        sdk.InterstitialLoaded -= OnInterstitialLoadedEvent;
        sdk.InterstitialFailed -= OnInterstitialFailedEvent;
        sdk.InterstitialShown -= OnInterstitialShownEvent;
        sdk.InterstitialClicked -= OnInterstitialClickedEvent;
        sdk.InterstitialDismissed -= OnInterstitialDismissedEvent;
        sdk.InterstitialExpired -= OnInterstitialExpiredEvent;
        sdk.RewardedVideoLoaded -= OnRewardedVideoLoadedEvent;
        sdk.RewardedVideoFailed -= OnRewardedVideoFailedEvent;
        sdk.RewardedVideoFailedToPlay -= OnRewardedVideoFailedToPlayEvent;
        sdk.RewardedVideoShown -= OnRewardedVideoShownEvent;
        sdk.RewardedVideoClosed -= OnRewardedVideoClosedEvent;
        sdk.RewardedVideoClicked -= OnRewardedVideoClickedEvent;
        sdk.RewardedVideoExpired -= OnRewardedVideoExpiredEvent;
        sdk.RewardedVideoReceivedReward -= OnRewardedVideoReceivedRewardEvent;
        sdk.ImpressionTracked -= OnImpressionTrackedEvent;
    }

    void OnSdkInitializedEvent(string adUnitId)
    {
        if (Logger.Enabled) Logger.Log("OnSdkInitializedEvent MobupVersion: " + SdkVersion);
        // Set before UpdateAdsState, so that call already finds the wrapper initialized.
        IsInitialized = true;
        UpdateAdsState();
    }

    // Consent changes are read when needed (ConsentEnabled); the dialog is not used.
    void OnConsentStatusChangedEvent(ConsentStatus oldStatus, ConsentStatus newStatus, bool canCollectPersonalInfo) { }
    void OnConsentDialogLoadedEvent() { }
    void OnConsentDialogFailedEvent(string error) { }
    void OnConsentDialogShownEvent() { }

    void OnAdLoadedEvent(string adUnitId, float height, string className, string creativeId, string networkAdId)
    {
        if (Logger.Enabled) Logger.Log("OnBannerAdLoadedEvent " + string.Join("; ", adUnitId, className, creativeId, networkAdId));
        // Set whether or not the banner is hidden: ShowBanner reads it to decide if the first
        // banner can be timed.
        m_adUnitToLoadedMapping[adUnitId] = true;
        if (!(m_firstBanner && m_firstBannerShown)) TrackFirstBanner();
        BannerLoaded?.Invoke("");
        // The network is told again to hide, now that there is a banner to hide, and the shown
        // entry is not set on this path.
        if (IsBannerHidden) HideBanner();
        else
        {
            // EnableBannerRefresh does nothing for the banner until this entry is true.
            m_adUnitToShownMapping[adUnitId] = true;
            BannerShown?.Invoke(adUnitId, className, creativeId, networkAdId);
        }
        // Reports the load, not the showing, so a hidden banner gives success too.
        BannerCallback?.Invoke(nameof(AdState.success));
    }

    void OnAdClickedEvent(string adUnitId, string className, string creativeId, string networkAdId)
    {
        if (Logger.Enabled) Logger.Log("OnBannerAdClickedEvent " + string.Join("; ", adUnitId, className, creativeId, networkAdId));
        BannerClicked?.Invoke(adUnitId, className, creativeId, networkAdId);
    }

    void OnAdFailedEvent(string adUnitId, string error)
    {
        if (Logger.Enabled) Logger.LogError("OnBannerAdFailedEvent: " + error);
        BannerFailed?.Invoke(error);
        // BannerFailed gets the network's text as it is, while this callback gets a fixed word for
        // connection trouble: "no internet access" becomes "no_internet", and "timeout" passes
        // unchanged. The match is case-sensitive.
        BannerCallback?.Invoke(error.Contains("internet", StringComparison.Ordinal) ? nameof(AdState.no_internet) : error);
    }

    void OnInterstitialLoadedEvent(string adUnitId, string className, string creativeId, string networkAdId)
    {
        if (Logger.Enabled) Logger.Log("OnInterstitialLoadedEvent " + creativeId);
        // A load ends the run of failures, so the delay after a later failure is worked out from
        // zero attempts again.
        _interstitialRequestAttempts = 0;
        m_interstitialState = nameof(AdState.success);
        // The request has been answered, so the unit goes from requested to loaded.
        m_adUnitToRequestedMapping[adUnitId] = false;
        m_adUnitToLoadedMapping[adUnitId] = true;
        InterstitialLoaded?.Invoke(adUnitId, className, creativeId, networkAdId);
        InterstitialRequestCallback?.Invoke(m_interstitialState);
    }

    /// <summary>
    /// Covers a failed load as well as a refused show. After a failed load with no show pending
    /// there is no stored close callback, so that step does nothing.
    /// </summary>
    void OnInterstitialFailedEvent(string adUnitId, string error)
    {
        if (Logger.Enabled) Logger.LogError("OnInterstitialFailedEvent: " + error);
        m_interstitialState = error;
        m_adUnitToRequestedMapping[adUnitId] = false;
        m_adUnitToLoadedMapping[adUnitId] = false;
        InterstitialFailed?.Invoke(error);
        InterstitialRequestCallback?.Invoke(error);
        // A show that the network refused never comes to a dismissal: its caller goes on now.
        TakeCallbacks(adUnitId).CloseCallback?.Invoke();
        // The counter goes by reference so that NextDelay can advance it; only a successful load
        // sets it back to zero here.
        RetryInterstitial(NextDelay(ref _interstitialRequestAttempts));
    }

    void OnInterstitialExpiredEvent(string adUnitId)
    {
        Logger.Log("OnInterstitialExpiredEvent");
        m_interstitialState = nameof(AdState.expired);
        m_adUnitToLoadedMapping[adUnitId] = false;
        // Both entries are cleared before RequestInterstitial, so it finds neither a usable ad nor
        // a pending request.
        m_adUnitToRequestedMapping[adUnitId] = false;
        InterstitialExpired?.Invoke();
        RequestInterstitial();
    }

    void OnInterstitialShownEvent(string adUnitId, string className, string creativeId, string networkAdId)
    {
        if (Logger.Enabled) Logger.Log("OnInterstitialShownEvent " + string.Join("; ", adUnitId, className, creativeId, networkAdId));
        // An ad is used up once it is on screen, so it stops counting as loaded here and not first
        // at its dismissal.
        m_adUnitToLoadedMapping[adUnitId] = false;
        EnableBannerRefresh(false);
        InterstitialShown?.Invoke(adUnitId, className, creativeId, networkAdId);
    }

    void OnInterstitialClickedEvent(string adUnitId, string className, string creativeId, string networkAdId)
    {
        if (Logger.Enabled) Logger.Log("OnInterstitialClickedEvent " + string.Join("; ", adUnitId, className, creativeId, networkAdId));
        InterstitialClicked?.Invoke(adUnitId, className, creativeId, networkAdId);
    }

    /// <summary>
    /// The order matters at the end: m_isInterOrRewarded must be false before
    /// EnableBannerRefresh(true), which would otherwise send false to the network. The close
    /// callback and InterstitialClosed run earlier, while that field has not yet been cleared.
    /// </summary>
    void OnInterstitialDismissedEvent(string adUnitId, string className, string creativeId, string networkAdId)
    {
        if (Logger.Enabled) Logger.Log("OnInterstitialDismissedEvent " + string.Join("; ", adUnitId, className, creativeId, networkAdId));
        // Stays the state until the next request changes it or is answered.
        m_interstitialState = nameof(AdState.no_fill);
        m_adUnitToLoadedMapping[adUnitId] = false;
        TakeCallbacks(adUnitId).CloseCallback?.Invoke();
        InterstitialClosed?.Invoke(adUnitId, className, creativeId, networkAdId);
        RequestInterstitial();
        // Taken at the dismissal, so the time the ad spent on screen is not counted as time since
        // the last one.
        m_lastInterstitialTime = Now;
        m_isInterOrRewarded = false;
        EnableBannerRefresh(true);
    }

    void OnRewardedVideoLoadedEvent(string adUnitId)
    {
        Logger.Log("OnRewardedVideoLoadedEvent");
        _rewardRequestAttempts = 0;
        RewardedState = nameof(AdState.success);
        m_adUnitToRequestedMapping[adUnitId] = false;
        m_adUnitToLoadedMapping[adUnitId] = true;
        RewardedVideoLoaded?.Invoke();
    }

    /// <summary>
    /// A failed load leaves the stored callbacks alone and only plans a retry. A video that loaded
    /// but could not play comes to OnRewardedVideoFailedToPlayEvent instead.
    /// </summary>
    void OnRewardedVideoFailedEvent(string adUnitId, string error)
    {
        if (Logger.Enabled) Logger.LogError("OnRewardedVideoFailedEvent: " + error);
        RewardedState = error;
        m_adUnitToRequestedMapping[adUnitId] = false;
        m_adUnitToLoadedMapping[adUnitId] = false;
        RewardedVideoFailed?.Invoke(error);
        RetryReward(NextDelay(ref _rewardRequestAttempts));
    }

    void OnRewardedVideoExpiredEvent(string adUnitId)
    {
        Logger.Log("OnRewardedVideoExpiredEvent");
        RewardedState = nameof(AdState.expired);
        // Cleared before the event and the new request, so neither sees the expired video as
        // ready.
        m_adUnitToLoadedMapping[adUnitId] = false;
        RewardedVideoExpired?.Invoke();
        RequestReward();
    }

    void OnRewardedVideoFailedToPlayEvent(string adUnitId, string error)
    {
        RewardedState = error;
        m_adUnitToLoadedMapping[adUnitId] = false;
        if (Logger.Enabled) Logger.LogError("OnRewardedVideoFailedToPlayEvent: " + error);
        RewardedVideoFailed?.Invoke(error);
        // The video never played: no reward, but the caller's close callback runs and the banner refreshes again.
        if (m_isInterOrRewarded)
        {
            m_isInterOrRewarded = false;
            EnableBannerRefresh(true);
            // Taking the entry also drops its reward callback, so a video that never played cannot
            // grant a reward later. The caller runs after m_isInterOrRewarded is cleared, unlike
            // in OnRewardedVideoClosedEvent.
            TakeCallbacks(adUnitId).CloseCallback?.Invoke();
        }
        // Asks again at once; the growing retry count is used only for failed loads.
        RequestReward();
    }

    void OnRewardedVideoShownEvent(string adUnitId, string className, string thirdPartyId)
    {
        if (Logger.Enabled) Logger.Log("OnRewardedVideoShownEvent: " + string.Join("; ", adUnitId, className, thirdPartyId));
        RewardedVideoShown?.Invoke(adUnitId, className, thirdPartyId);
    }

    void OnRewardedVideoClickedEvent(string adUnitId, string className, string thirdPartyId)
    {
        if (Logger.Enabled) Logger.Log("OnRewardedVideoClickedEvent : " + string.Join("; ", adUnitId, className, thirdPartyId));
        RewardedVideoClicked?.Invoke(adUnitId, className, thirdPartyId);
    }

    /// <summary>
    /// Must come before the close notification to run the stored reward, because
    /// OnRewardedVideoClosedEvent empties the whole entry. RewardedVideoCompleted is raised in
    /// either case.
    /// </summary>
    void OnRewardedVideoReceivedRewardEvent(string adUnitId, string label, float amount)
    {
        Logger.Log("OnRewardedVideoReceivedRewardEvent");
        RewardedVideoCompleted?.Invoke(adUnitId, label, amount);
        // Taken, so one video grants one reward.
        if (m_adUnitCallbacksMapping.TryGetValue(adUnitId, out var callbacks) && callbacks.RewardedCallback is { } reward)
        {
            callbacks.RewardedCallback = null;
            // Stored before reward runs, so a second notification finds no reward, even one raised
            // from inside it. The close callback stays in the entry for
            // OnRewardedVideoClosedEvent.
            m_adUnitCallbacksMapping[adUnitId] = callbacks;
            reward();
        }
    }

    void OnRewardedVideoClosedEvent(string adUnitId, string className, string thirdPartyId)
    {
        if (Logger.Enabled) Logger.Log("OnRewardedVideoClosedEvent : " + string.Join("; ", adUnitId, className, thirdPartyId));
        m_adUnitToLoadedMapping[adUnitId] = false;
        TakeCallbacks(adUnitId).CloseCallback?.Invoke();
        RewardedVideoClosed?.Invoke(adUnitId, className, thirdPartyId);
        RequestReward();
        // The same field as for interstitials, so a rewarded video also restarts the time since
        // the last full-screen ad.
        m_lastInterstitialTime = Now;
        m_isInterOrRewarded = false;
        EnableBannerRefresh(true);
    }

    void OnImpressionTrackedEvent(string adUnitId, ImpressionData impressionData)
    {
        // The report's own text is made only for a log line; the listener reads it in place.
        if (Logger.Enabled) Logger.Log("OnImpressionTrackedEvent: " + impressionData?.JsonRepresentation);
        // Either form of the report is enough: one with JsonText but no JsonRepresentation is
        // passed on. Only a null object, or one with neither, is logged and dropped.
        if (impressionData is null || (impressionData.JsonText.IsEmpty && impressionData.JsonRepresentation is null))
        {
            Logger.LogError("ImpressionData is null!");
            return;
        }
        ImpressionTracked?.Invoke(adUnitId, impressionData!);
    }

    /// <summary>The callbacks stored for the ad unit, cleared so that each runs at most once.</summary>
    CallbacksData TakeCallbacks(string adUnitId)
    {
        // A unit with no entry gives an empty CallbacksData, so handlers can write
        // CloseCallback?.Invoke() without a check of their own.
        if (!m_adUnitCallbacksMapping.TryGetValue(adUnitId, out var callbacks)) return new CallbacksData();
        // Emptied before the caller runs anything, so callbacks stored for a new show from inside
        // a close callback are not wiped afterwards.
        m_adUnitCallbacksMapping[adUnitId] = new CallbacksData();
        return callbacks;
    }
}
