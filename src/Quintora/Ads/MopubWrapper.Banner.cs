/*
 * Passes the caller's wish for a banner to the ad network and switches auto-refresh with it. The
 * wish stays in IsBannerHidden, which OnAdLoadedEvent reads when a banner arrives, to hide it or
 * mark it shown. TrackFirstBanner reports the first load and the first showing once each, in
 * seconds since m_requestAdsTime.
 */
using Quintora.Platform.Ads;

namespace Quintora.Ads;

// The banner: shown, hidden, refreshed, and the timing of the first one; adapters and the log level.
public sealed partial class MopubWrapper
{
    public void ShowBanner()
    {
        Logger.Log("ShowBanner");
        // Set before the settings check, so the wish is kept even when nothing can be shown yet.
        IsBannerHidden = false;
        if (m_mopubSettings is null) return;
        if (m_waitForFirstBannerShowCall)
        {
            m_waitForFirstBannerShowCall = false;
            RequestAds();
        }
        // Only a banner that has loaded can be timed as the first one loaded or shown.
        if (m_adUnitToLoadedMapping[BannerKey] && (!m_firstBanner || !m_firstBannerShown)) TrackFirstBanner();
        Sdk.ShowBanner(BannerKey, true);
        EnableBannerRefresh(true);
    }

    public void HideBanner()
    {
        Logger.Log("HideBanner");
        IsBannerHidden = true;
        if (m_mopubSettings is null) return;
        Sdk.ShowBanner(BannerKey, false);
        EnableBannerRefresh(false);
    }

    public void EnableBannerRefresh(bool value)
    {
        if (m_mopubSettings is null || !m_enableBanners || !m_adUnitToShownMapping[BannerKey]) return;
        // A full-screen ad keeps refresh off even when value is true, so the closing handlers
        // clear m_isInterOrRewarded before they call this.
        Sdk.SetAutorefresh(BannerKey, value && !m_isInterOrRewarded);
    }

    public void SetDefaultBannerRefreshInterval(int seconds) => Sdk.SetDefaultBannerRefreshInterval(seconds);

    void TrackFirstBanner()
    {
        if (m_firstBanner && m_firstBannerShown) return;
        // Halves go to the even digit: 2.25 seconds is reported as 2.2.
        var seconds = Math.Round((Now - m_requestAdsTime).TotalSeconds, 1, MidpointRounding.ToEven);
        if (!m_firstBanner)
        {
            m_firstBanner = true;
            FirstBannerLoaded?.Invoke(seconds);
        }
        // A first banner that loads while hidden reports only its load; a later ShowBanner reports
        // the showing, with its own time.
        if (!IsBannerHidden && !m_firstBannerShown)
        {
            m_firstBannerShown = true;
            FirstBannerShown?.Invoke(seconds);
        }
    }

    // ---- adapters and logging ----

    public void IgnoreAdapter(string name)
    {
        if (Logger.Enabled) Logger.Log("IgnoreAdapter: " + name);
        Sdk.SetAdapterIgnored(name, true);
    }

    public void AllowAdapter(string name)
    {
        if (Logger.Enabled) Logger.Log("AllowAdapter: " + name);
        Sdk.SetAdapterIgnored(name, false);
    }

    public void SetLogLevel(MediationLogLevel level) => Logger.LogLevel = level;
}
