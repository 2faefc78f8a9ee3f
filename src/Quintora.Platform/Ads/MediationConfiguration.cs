namespace Quintora.Platform.Ads;

/// <summary>How much the network writes about itself; the ad wrapper uses the same scale as its threshold.</summary>
public enum MediationLogLevel
{
    Debug = 20,
    Info = 30,
    None = 70,
}

/// <summary>What the partner interface knows of the user's consent to personalised ads.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    Denied = 1,
    DoNotTrack = 2,
    PotentialWhitelist = 3,
    Consented = 4,
}

public enum BannerPosition { TopCenter, BottomCenter }

/// <summary>The largest size a banner may take, in density-independent units.</summary>
public readonly record struct MaxAdSize(int Width, int Height)
{
    public static readonly MaxAdSize Width320Height50 = new(320, 50);
    public static readonly MaxAdSize Width728Height90 = new(728, 90);
}

/// <summary>
/// One mediated network as the initialisation lists it: its adapter configuration class, the settings
/// handed to the adapter, and the name it reports in impressions. An entry with no class is allowed
/// (and simply never fills).
/// </summary>
public sealed record MediatedNetwork
{
    public string? AdapterConfigurationClassName { get; init; }
    public string? MediationSettingsClassName { get; init; }
    /// <summary>The name impressions report for ads this network filled.</summary>
    public string? NetworkName { get; init; }
    public IReadOnlyDictionary<string, string> NetworkConfiguration { get; init; } = Empty;
    public IReadOnlyDictionary<string, string> MediationSettings { get; init; } = Empty;

    static readonly IReadOnlyDictionary<string, string> Empty = new Dictionary<string, string>();

    /// <summary>How the network is named to a person ("via AppLovin" on an ad).</summary>
    public string? DisplayName { get; init; }

    /// <summary>The network's adapter class prefix, as the ad's class names show it ("AppLovin" …).</summary>
    internal string? ClassPrefix { get; init; }

    static MediatedNetwork Predefined(string prefix, string networkName, string displayName) => new()
    {
        AdapterConfigurationClassName = prefix + "AdapterConfiguration",
        MediationSettingsClassName = prefix + "MediationSettings",
        NetworkName = networkName,
        DisplayName = displayName,
        ClassPrefix = prefix,
    };

    // The network's own catalogue entries.
    public static MediatedNetwork AppLovin { get; } = Predefined("AppLovin", "applovin_sdk", "AppLovin");
    public static MediatedNetwork FacebookAudienceNetwork { get; } = Predefined("FacebookAudienceNetwork", "facebook", "Audience Network");
    public static MediatedNetwork AdMob { get; } = Predefined("GooglePlayServices", "admob_native", "AdMob");
    public static MediatedNetwork Tapjoy { get; } = Predefined("Tapjoy", "tapjoy", "Tapjoy");
    public static MediatedNetwork Unity { get; } = Predefined("UnityAds", "unity", "Unity Ads");
    public static MediatedNetwork Vungle { get; } = Predefined("Vungle", "vungle", "Vungle");
    public static MediatedNetwork IronSource { get; } = Predefined("IronSource", "ironsource", "ironSource");

    /// <summary>An entry the catalogue does not have, described by its adapter class and configuration.</summary>
    public static MediatedNetwork Custom(string prefix, string networkName, string displayName,
        IReadOnlyDictionary<string, string> configuration) => new()
    {
        AdapterConfigurationClassName = prefix + "AdapterConfiguration",
        MediationSettingsClassName = prefix + "MediationSettings",
        NetworkName = networkName,
        DisplayName = displayName,
        NetworkConfiguration = configuration,
        ClassPrefix = prefix,
    };
}

/// <summary>What the network is initialised with.</summary>
public sealed record SdkConfiguration
{
    /// <summary>Any one of the application's ad units; it identifies the application.</summary>
    public required string AdUnitId { get; init; }
    public MediationLogLevel LogLevel { get; init; } = MediationLogLevel.None;
    public IReadOnlyList<MediatedNetwork> MediatedNetworks { get; init; } = [];
}
