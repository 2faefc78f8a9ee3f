namespace Quintora.Platform.Ads;

/// <summary>
/// The ad mediation network: one initialisation, then banner, interstitial and rewarded-video
/// requests and shows per ad unit. Every answer arrives later as a notification on the main thread.
/// Ad units must be announced per format (the "plugins") before they are requested.
/// </summary>
public interface IAdMediationSdk
{
    void Initialize(SdkConfiguration configuration);
    bool IsInitialized { get; }
    SdkConfiguration? Configuration { get; }

    void LoadBannerPluginsForAdUnits(IReadOnlyList<string> adUnitIds);
    void LoadInterstitialPluginsForAdUnits(IReadOnlyList<string> adUnitIds);
    void LoadRewardedVideoPluginsForAdUnits(IReadOnlyList<string> adUnitIds);

    // ---- banner ----
    /// <summary>Creates the banner (shown unless hidden later) and loads an ad into it; again if it exists.</summary>
    void RequestBanner(string adUnitId, BannerPosition position, MaxAdSize maxSize);
    void ShowBanner(string adUnitId, bool shouldShow);
    void DestroyBanner(string adUnitId);
    void SetAutorefresh(string adUnitId, bool enabled);
    /// <summary>Seconds between banner refreshes, for banners without their own interval.</summary>
    void SetDefaultBannerRefreshInterval(int seconds);

    // ---- interstitial ----
    void RequestInterstitialAd(string adUnitId, string keywords = "");
    void ShowInterstitialAd(string adUnitId);

    // ---- rewarded video ----
    bool HasRewardedVideo(string adUnitId);
    void RequestRewardedVideo(string adUnitId, string? keywords = null, string? customerId = null);
    void ShowRewardedVideo(string adUnitId);

    // ---- consent and adapters ----
    ConsentStatus CurrentConsentStatus { get; }
    void GrantConsent();
    void RevokeConsent();
    void LoadConsentDialog();
    /// <summary>Leaves out (or brings back) the adapter configuration of that class when ads are filled.</summary>
    void SetAdapterIgnored(string adapterConfigurationClassName, bool ignored);

    // ---- notifications ----
    /// <summary>Initialisation finished (the configuration's ad unit).</summary>
    event Action<string>? SdkInitialized;
    /// <summary>Old status, new status, whether personal information may be collected now.</summary>
    event Action<ConsentStatus, ConsentStatus, bool>? ConsentStatusChanged;
    event Action? ConsentDialogLoaded;
    event Action<string>? ConsentDialogFailed;
    event Action? ConsentDialogShown;

    /// <summary>Ad unit, height (density-independent), class name, creative id, network ad id.</summary>
    event Action<string, float, string, string, string>? BannerLoaded;
    /// <summary>Ad unit, class name, creative id, network ad id.</summary>
    event Action<string, string, string, string>? BannerClicked;
    /// <summary>Ad unit, error text.</summary>
    event Action<string, string>? BannerFailed;

    /// <summary>Ad unit, class name, creative id, network ad id (the same four for shown, clicked, dismissed).</summary>
    event Action<string, string, string, string>? InterstitialLoaded;
    event Action<string, string>? InterstitialFailed;
    event Action<string, string, string, string>? InterstitialShown;
    event Action<string, string, string, string>? InterstitialClicked;
    event Action<string, string, string, string>? InterstitialDismissed;
    event Action<string>? InterstitialExpired;

    event Action<string>? RewardedVideoLoaded;
    event Action<string, string>? RewardedVideoFailed;
    event Action<string, string>? RewardedVideoFailedToPlay;
    /// <summary>Ad unit, class name, the filling network's placement id (the same three for closed, clicked).</summary>
    event Action<string, string, string>? RewardedVideoShown;
    event Action<string, string, string>? RewardedVideoClosed;
    event Action<string, string, string>? RewardedVideoClicked;
    event Action<string>? RewardedVideoExpired;
    /// <summary>Ad unit, reward name, reward amount.</summary>
    event Action<string, string, float>? RewardedVideoReceivedReward;

    event Action<string, ImpressionData>? ImpressionTracked;
}
