using Quintora.Engine.Hosting;

namespace Quintora.Platform.Ads;

/// <summary>Whether the simulated network has ads to give.</summary>
public enum AdFill
{
    /// <summary>Every request fills after <see cref="AdNetworkSettings.LoadSeconds"/>.</summary>
    Fill,
    /// <summary>Every request fails with <see cref="AdNetworkErrors.NoFill"/>.</summary>
    NoFill,
}

/// <summary>The error texts the simulated network answers with.</summary>
public static class AdNetworkErrors
{
    public const string NoFill = "No fill: no mediated network had an ad";
    public const string NoConnection = "No internet connection";
    public const string NotInitialized = "The ad network is not initialized";
    public const string NoInterstitialReady = "No interstitial is ready to show";
    public const string NoRewardedVideoReady = "No rewarded video is ready to play";
    public const string NoConsentDialog = "There is no consent dialog to show on this device";

    public static string UnknownAdUnit(string adUnitId) => $"Ad unit '{adUnitId}' has no plugin loaded for this format";
}

/// <summary>
/// The simulated network's knobs. Times are seconds of game time. Tests turn them while a game runs;
/// the network reads them whenever it decides something.
/// </summary>
public sealed class AdNetworkSettings
{
    public AdFill Fill { get; set; } = AdFill.Fill;
    /// <summary>Asked when a request would go out: false fails it with <see cref="AdNetworkErrors.NoConnection"/>.</summary>
    public Func<bool> IsConnected { get; set; } = static () => true;

    public double InitSeconds { get; set; } = 0.25;
    public double LoadSeconds { get; set; } = 1.0;
    /// <summary>A loaded interstitial or video that is not shown within this time expires.</summary>
    public double ExpireSeconds { get; set; } = 4 * 3600;
    /// <summary>How long an interstitial runs before it may be closed.</summary>
    public double InterstitialSeconds { get; set; } = 5;
    /// <summary>How long a rewarded video plays; the reward comes only at its end.</summary>
    public double RewardedSeconds { get; set; } = 15;
    public int BannerRefreshSeconds { get; set; } = 30;

    /// <summary>Fonts by name in the engine's font library; a missing one falls back to the default font.</summary>
    public string TextFont { get; set; } = "";
    public string BoldFont { get; set; } = "";
    public string HeavyFont { get; set; } = "";
    /// <summary>An icon font (Material Design Icons codepoints); without it the ads show no pictures.</summary>
    public string IconFont { get; set; } = "";
    /// <summary>Sprites by name in the engine's resources; missing ones are drawn with the network's own shapes.</summary>
    public string PanelSprite { get; set; } = "UI/panel";
    public string ButtonSprite { get; set; } = "UI/button";
    public string CircleSprite { get; set; } = "UI/circle";

    /// <summary>Where the network writes about itself (only at <see cref="MediationLogLevel.Debug"/>).</summary>
    public Action<LogLevel, string>? Log { get; set; }
}
