/*
 * Links the ad wrapper's events to analytics, the debug log and the signal bus for as long as this
 * manager is in use. Initialize stores the wrapper in _wrapper and then attaches the handlers;
 * Dispose detaches them and only then clears the field, an order the detaching depends on. Each
 * handler logs first and then forwards its arguments, except that a loaded rewarded video fires a
 * signal instead of an analytics report.
 */
using Quintora.Core;
using Quintora.Core.Signals;

namespace Quintora.Ads;

// The wrapper's events, each written to the debug log with its arguments and passed on to analytics.
// The banner and interstitial reports take the network's ad id where the rewarded ones take the
// third party's id; analytics keeps neither for those formats.
public sealed partial class AdsManager
{
    /// <summary>
    /// Initialize calls this before its own ShowBanner, so events raised by that call already find
    /// their handlers. A second call without an unsubscribe in between would attach every handler
    /// twice and double the reports.
    /// </summary>
    void SubscribeWrapperEvents()
    {
        if (_wrapper is not { } w) return;
        w.BannerRequested += OnBannerRequested;
        w.BannerShown += OnBannerShown;
        w.BannerClicked += OnBannerClicked;
        w.InterstitialShown += OnInterstitialShown;
        w.InterstitialClicked += OnInterstitialClicked;
        w.InterstitialClosed += OnInterstitialClosed;
        w.RewardedRequested += OnRewardedRequested;
        w.RewardedVideoLoaded += OnRewardedVideoLoaded;
        w.RewardedVideoShown += OnRewardedVideoShown;
        w.RewardedVideoClicked += OnRewardedVideoClicked;
        w.RewardedVideoClosed += OnRewardedVideoClosed;
    }

    /// <summary>
    /// Must mirror SubscribeWrapperEvents: a handler left attached would keep this manager
    /// reachable from the process-wide wrapper and go on reporting after Dispose.
    /// </summary>
    void UnsubscribeWrapperEvents()
    {
        // Uses the stored instance, not the static Wrapper property, so handlers come off the same
        // object they were put on. Once Dispose has cleared the field, a repeated call does
        // nothing.
        if (_wrapper is not { } w) return;
        w.BannerRequested -= OnBannerRequested;
        w.BannerShown -= OnBannerShown;
        w.BannerClicked -= OnBannerClicked;
        w.InterstitialShown -= OnInterstitialShown;
        w.InterstitialClicked -= OnInterstitialClicked;
        w.InterstitialClosed -= OnInterstitialClosed;
        w.RewardedRequested -= OnRewardedRequested;
        w.RewardedVideoLoaded -= OnRewardedVideoLoaded;
        w.RewardedVideoShown -= OnRewardedVideoShown;
        w.RewardedVideoClicked -= OnRewardedVideoClicked;
        w.RewardedVideoClosed -= OnRewardedVideoClosed;
    }

    void OnBannerRequested(string status)
    {
        Debugging.LogFormat("BannerRequested status: {0}", status);
        _analyticsManager.ads_banner_requested(status);
    }

    void OnBannerShown(string adUnit, string className, string creativeId, string networkAdId)
    {
        // The creative id goes to the log only; the analytics calls leave it out.
        LogAd("BannerShown", adUnit, className, creativeId, networkAdId);
        _analyticsManager.ad_banner_show();
        _analyticsManager.ads_banner_shown(adUnit, className, networkAdId);
    }

    void OnBannerClicked(string adUnit, string className, string creativeId, string networkAdId)
    {
        LogAd("BannerClicked", adUnit, className, creativeId, networkAdId);
        _analyticsManager.ads_banner_clicked(adUnit, className, networkAdId);
    }

    /// <summary>
    /// Interstitials have no requested handler here, because ShowInterstitial reports the request
    /// itself just before showing.
    /// </summary>
    void OnInterstitialShown(string adUnit, string className, string creativeId, string networkAdId)
    {
        LogAd("InterstitialShown", adUnit, className, creativeId, networkAdId);
        _analyticsManager.ads_interstitial_shown(adUnit, className, networkAdId);
    }

    void OnInterstitialClicked(string adUnit, string className, string creativeId, string networkAdId)
    {
        LogAd("InterstitialClicked", adUnit, className, creativeId, networkAdId);
        _analyticsManager.ads_interstitial_clicked(adUnit, className, networkAdId);
    }

    void OnInterstitialClosed(string adUnit, string className, string creativeId, string networkAdId)
    {
        LogAd("InterstitialClosed", adUnit, className, creativeId, networkAdId);
        _analyticsManager.ads_interstitial_closed(adUnit, className, networkAdId);
    }

    void OnRewardedRequested(string status)
    {
        Debugging.LogFormat("RewardedRequested status: {0}", status);
        _analyticsManager.ads_rewarded_requested(status);
    }

    // The boosters and the reward pop-up offer their videos again.
    void OnRewardedVideoLoaded()
    {
        Debugging.Log("RewardedVideoLoaded");
        // The signal carries no arguments; whether a video can be shown is still answered by
        // IsExistReward.
        _signalBus.Fire(new OnLoadedRewardSignal());
    }

    void OnRewardedVideoShown(string adUnit, string className, string thirdPartyId)
    {
        LogVideo("RewardedVideoShown", adUnit, className, thirdPartyId);
        _analyticsManager.ads_rewarded_shown(adUnit, className, thirdPartyId);
    }

    void OnRewardedVideoClicked(string adUnit, string className, string thirdPartyId)
    {
        LogVideo("RewardedVideoClicked", adUnit, className, thirdPartyId);
        _analyticsManager.ads_rewarded_clicked(adUnit, className, thirdPartyId);
    }

    /// <summary>
    /// Reports the closing only. The reward and its completed report run through _onVideoReward,
    /// which ShowVideoIfAvailable hands to the wrapper.
    /// </summary>
    void OnRewardedVideoClosed(string adUnit, string className, string thirdPartyId)
    {
        LogVideo("RewardedVideoClosed", adUnit, className, thirdPartyId);
        _analyticsManager.ads_rewarded_closed(adUnit, className, thirdPartyId);
    }

    /// <summary>
    /// All arguments are strings, so a swapped pair would compile and only mislabel the log; keep
    /// callers in placeholder order.
    /// </summary>
    static void LogAd(string name, string adUnit, string className, string creativeId, string networkAdId) =>
        Debugging.LogFormat("{0} adUnit: {1}; className: {2}; creativeId: {3}; networkAdId: {4}",
            name, adUnit, className, creativeId, networkAdId);

    static void LogVideo(string name, string adUnit, string className, string thirdPartyId) =>
        Debugging.LogFormat("{0} adUnit: {1}; className: {2}; thirdPartyId: {3}", name, adUnit, className, thirdPartyId);
}
