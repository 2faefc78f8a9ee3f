using System.Collections;
using System.Globalization;
using Quintora.Core;
using Quintora.Device;
using Quintora.Engine.Input;
using Quintora.Engine.Scene;
using Quintora.Engine.Timing;
using Quintora.Platform.Ads;
using Quintora.Platform.SystemServices;
using Quintora.Scenes;

namespace Quintora.Ads;

/// <summary>The callbacks of the ad last shown for an ad unit.</summary>
public struct CallbacksData
{
    public Action? RewardedCallback { get; set; }
    public Action? CloseCallback { get; set; }
}

/// <summary>
/// The layer between the game and the ad mediation network. Keeps one banner, one interstitial and
/// one rewarded video loaded (requesting again after every show, failure or expiry, waiting 5, 15,
/// then 45 s between retries and for connectivity), paces interstitials, remembers the callbacks of
/// the ad on screen, handles the banner and the consent gate, and republishes the network's
/// notifications as its own events. Lives on its own root object, "MopubWrapper"; it hears the
/// network only while that object is enabled. Pacing uses the wall clock in whole seconds; retries
/// wait in game time.
/// </summary>
public sealed partial class MopubWrapper : Component
{
    public const string Version = "1.4.1";
    const string SdkVersion = "5.13.0";

    static readonly SecondsWait OneSecond = new(1);

    public static MopubWrapper? Instance { get; private set; }

    readonly List<int> _timeouts = [5, 15, 45];
    int _interstitialRequestAttempts;
    int _rewardRequestAttempts;

    MopubSettings? m_mopubSettings;
    readonly Dictionary<string, bool> m_adUnitToRequestedMapping = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> m_adUnitToLoadedMapping = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> m_adUnitToShownMapping = new(StringComparer.Ordinal);
    readonly Dictionary<string, CallbacksData> m_adUnitCallbacksMapping = new(StringComparer.Ordinal);

    bool m_enableBanners = true;
    bool m_enableInterstitials = true;
    bool m_enableRewardedVideos = true;
    bool m_firstBanner;
    bool m_firstBannerShown;
    bool m_waitForFirstBannerShowCall;
    DateTime m_requestAdsTime = DateTime.MinValue;
    float m_startInterstitialDelay;
    float m_interstitialInterval = 30;
    DateTime m_lastInterstitialTime = DateTime.MinValue;
    bool m_isInterOrRewarded;
    string m_interstitialState = nameof(AdState.unknown);

    Routine? _interstitialRetry;
    Routine? _rewardRetry;
    Routine? _grantConsent;

    IAdMediationSdk? _sdk;
    InternetManager? _internet;
    INetworkReachability? _reachability;
    bool _offline;
    bool _networkSwitchedOff;
    DebugNetworkBadge? _badge;

    // ---- events ----

    public event Action<double>? FirstBannerLoaded;
    public event Action<double>? FirstBannerShown;
    public event Action<string>? BannerLoaded;
    public event Action<string>? BannerFailed;
    public event Action<string>? BannerRequested;
    public event Action<string>? BannerCallback;
    /// <summary>Ad unit, class name, creative id, network ad id.</summary>
    public event Action<string, string, string, string>? BannerShown;
    public event Action<string, string, string, string>? BannerClicked;
    public event Action<string>? InterstitialRequestCallback;
    public event Action<string>? InterstitialFailed;
    public event Action<string>? InterstitialShowCallback;
    public event Action<string, string, string, string>? InterstitialLoaded;
    public event Action<string, string, string, string>? InterstitialShown;
    public event Action<string, string, string, string>? InterstitialClosed;
    public event Action<string, string, string, string>? InterstitialClicked;
    public event Action? InterstitialExpired;
    public event Action? RewardedVideoLoaded;
    public event Action? RewardedVideoExpired;
    public event Action<string>? RewardedRequested;
    public event Action<string>? RewardedVideoFailed;
    /// <summary>Ad unit, class name, the filling network's placement id.</summary>
    public event Action<string, string, string>? RewardedVideoShown;
    public event Action<string, string, string>? RewardedVideoClosed;
    public event Action<string, string, string>? RewardedVideoClicked;
    /// <summary>Ad unit, reward name, reward amount.</summary>
    public event Action<string, string, float>? RewardedVideoCompleted;
    public event Action<string, ImpressionData>? ImpressionTracked;

    // ---- views ----

    public bool IsInitialized { get; private set; }
    public bool IsBannerHidden { get; private set; }
    public string InterstitialState => m_interstitialState;
    public string RewardedState { get; private set; } = nameof(AdState.unknown);

    /// <summary>
    /// The device's network reachability: the composed <see cref="InternetManager"/>'s when there is one,
    /// else the machine's. False with --ads offline, or while switched off by N in debugging mode.
    /// </summary>
    public bool IsConnected
    {
        get
        {
            EnsureSdk();
            if (_internet is not null) return InternetManager.CheckInternetConnection();
            return !_offline && !_networkSwitchedOff && _reachability!.IsReachable();
        }
    }

    /// <summary>Seconds after the ads request before the first interstitial; never negative.</summary>
    public float StartInterstitialDelay
    {
        get => m_startInterstitialDelay;
        set => m_startInterstitialDelay = Math.Max(0, value);
    }

    /// <summary>Seconds after an interstitial or rewarded video closed before the next interstitial; never negative.</summary>
    public float InterstitialInterval
    {
        get => m_interstitialInterval;
        set => m_interstitialInterval = Math.Max(0, value);
    }

    /// <summary>The mediation network the wrapper drives.</summary>
    public IAdMediationSdk Sdk => EnsureSdk();

    public MopubSettings? Settings => m_mopubSettings;

    string BannerKey => m_mopubSettings!.BannerKey;
    string InterstitialKey => m_mopubSettings!.InterstitialKey;
    string RewardedKey => m_mopubSettings!.RewardedKey;

    DateTime Now => Engine.WallClock.Now;

    // ---- initialisation ----

    /// <summary>Creates the wrapper once, on a root object of the current scene, with the release or the test settings.</summary>
    public static void Init(bool releaseConfig)
    {
        if (Instance is not null) return;
        var scene = GameRuntime.Engine.CurrentScene ?? throw new InvalidOperationException("the ads need a loaded scene");
        var node = scene.CreateRoot("MopubWrapper");
        node.Stretch();
        var wrapper = node.AddComponent<MopubWrapper>();
        Instance = wrapper;
        var resources = scene.Engine.Resources;
        MopubSettings.RegisterAssets(resources);
        var settings = MopubSettings.Load(resources, releaseConfig ? MopubSettings.ReleaseAssetName : MopubSettings.TestAssetName);
        if (settings is null)
        {
            if (Logger.Enabled) Logger.LogError((releaseConfig ? "" : "Test") + "MopubSettings not found");
            return;
        }
        wrapper.Init(settings, releaseConfig);
    }

    void Init(MopubSettings settings, bool releaseConfig)
    {
        m_mopubSettings = settings;
        // The retries' handles and waits are made now, so a retry in play makes none.
        _interstitialRetryHandle = ReserveRoutine();
        _rewardRetryHandle = ReserveRoutine();
        foreach (var seconds in _timeouts) _ = Wait.Seconds(seconds);
        var configuration = new SdkConfiguration
        {
            AdUnitId = settings.BannerKey,
            LogLevel = settings.LogsLevel,
            MediatedNetworks =
            [
                MediatedNetwork.AppLovin,
                MediatedNetwork.FacebookAudienceNetwork,
                MediatedNetwork.AdMob,
                MediatedNetwork.Tapjoy,
                MediatedNetwork.Unity,
                MediatedNetwork.Vungle,
                MediatedNetwork.IronSource,
                MediatedNetwork.Custom("Inneractive", "inneractive", "Inneractive",
                    new Dictionary<string, string> { ["appID"] = settings._androidConfig.InneractiveId }),
                MediatedNetwork.Custom("Amazon", "amazon", "Amazon",
                    new Dictionary<string, string> { ["mode"] = releaseConfig ? "release" : "test" }),
                new MediatedNetwork(),
            ],
        };
        Sdk.Initialize(configuration);
        Sdk.LoadBannerPluginsForAdUnits([BannerKey]);
        Sdk.LoadInterstitialPluginsForAdUnits([InterstitialKey]);
        Sdk.LoadRewardedVideoPluginsForAdUnits([RewardedKey]);

        m_adUnitToRequestedMapping[BannerKey] = false;
        m_adUnitToLoadedMapping[BannerKey] = false;
        m_adUnitToShownMapping[BannerKey] = false;
        foreach (var key in new[] { InterstitialKey, RewardedKey })
        {
            m_adUnitToRequestedMapping[key] = false;
            m_adUnitToLoadedMapping[key] = false;
            m_adUnitCallbacksMapping[key] = new CallbacksData();
        }

        IsBannerHidden = settings.HiddenBannerByDefault;
        Logger.LogLevel = settings.LogsLevel;
        RevokeConsent();
        if (Logger.Enabled) Logger.Log("Version: " + Version);
    }

    /// <summary>
    /// The network: the simulated one, answering as --ads says unless a test registered its own
    /// <see cref="AdNetworkSettings"/>; connectivity from the composition's reachability.
    /// </summary>
    IAdMediationSdk EnsureSdk()
    {
        if (_sdk is not null) return _sdk;
        var services = Scene.Services;
        var mode = GameRuntime.Environment?.AdsMode ?? AdsMode.Fill;
        _offline = mode == AdsMode.Offline;
        // The composed InternetManager is the game's one answer (it knows --ads offline itself).
        _internet = services?.GetService(typeof(InternetManager)) as InternetManager;
        _reachability = services?.GetService(typeof(INetworkReachability)) as INetworkReachability ?? new NetworkReachability();
        var settings = services?.GetService(typeof(AdNetworkSettings)) as AdNetworkSettings
            ?? new AdNetworkSettings { Fill = mode == AdsMode.NoFill ? AdFill.NoFill : AdFill.Fill };
        settings.IsConnected = () => IsConnected;
        settings.TextFont = GameArt.TextFont;
        settings.BoldFont = GameArt.TextFontBold;
        settings.HeavyFont = GameArt.TextFontHeavy;
        settings.IconFont = GameArt.IconFont;
        settings.Log ??= Engine.Log.Write;
        _sdk = new SimulatedAdNetwork(Scene, settings);
        return _sdk;
    }

    public void ChangeAdsPermissions(bool banners, bool interstitials, bool rewardedVideos)
    {
        m_enableBanners = banners;
        m_enableInterstitials = interstitials;
        m_enableRewardedVideos = rewardedVideos;
        UpdateAdsState();
    }

    void UpdateAdsState()
    {
        if (m_mopubSettings is null) return;
        if (IsInitialized && ConsentEnabled)
        {
            RequestAds();
            if (m_enableBanners) return;
        }
        Sdk.DestroyBanner(BannerKey);
    }

    void RequestAds()
    {
        if (Logger.Enabled)
            Logger.Log(string.Format(CultureInfo.InvariantCulture, "RequestAds enableInters: {0}; enableVideos: {1}; enableBanners: {2}",
                m_enableInterstitials, m_enableRewardedVideos, m_enableBanners));
        m_requestAdsTime = Now;
        if (m_enableInterstitials) RequestInterstitial();
        if (m_enableRewardedVideos) RequestReward();
        if (!m_enableBanners) return;
        if (IsBannerHidden)
        {
            // The banner is asked for at the first ShowBanner.
            m_waitForFirstBannerShowCall = true;
            return;
        }
        Sdk.RequestBanner(BannerKey, BannerPosition.BottomCenter, ScreenHelper.IsTablet ? MaxAdSize.Width728Height90 : MaxAdSize.Width320Height50);
        if (IsConnected) BannerRequested?.Invoke("");
    }

    // ---- consent ----

    public void RevokeConsent()
    {
        Logger.Log("RevokeConsent");
        Sdk.RevokeConsent();
        UpdateAdsState();
    }

    public void GrantConsent()
    {
        Logger.Log("GrantConsent");
        StopRoutine(_grantConsent);
        _grantConsent = StartRoutine(GrantConsentWhenInitialized());
    }

    IEnumerator GrantConsentWhenInitialized()
    {
        while (!IsInitialized) yield return OneSecond;
        _grantConsent = null;
        Logger.Log("GrantConsent.final");
        Sdk.GrantConsent();
        UpdateAdsState();
    }

    public bool ConsentEnabled
    {
        get
        {
            if (m_mopubSettings is null) return false;
            if (!m_mopubSettings.WaitConsentBeforeRequestAds) return true;
            return Sdk.CurrentConsentStatus is ConsentStatus.Consented or ConsentStatus.PotentialWhitelist or ConsentStatus.DoNotTrack;
        }
    }

    // ---- the frame and the end ----

    protected override void Update()
    {
        // In debugging mode, N cuts the network and brings it back, so a loaded ad can meet a lost connection.
        if (!GameController.IsDebugMode || !Engine.Keys.WasPressed(Key.N)) return;
        // Through the InternetManager when there is one, so the whole game loses the network, not just the ads.
        _networkSwitchedOff = _internet?.ToggleForcedOffline() ?? !_networkSwitchedOff;
        Debugging.Log(_networkSwitchedOff ? "Ads: the network is switched off (N)" : "Ads: the network is back (N)");
        _badge ??= new DebugNetworkBadge(Owner);
        _badge.SetVisible(_networkSwitchedOff);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    internal static void ResetStatics()
    {
        Instance = null;
        Logger.ResetStatics();
        ScreenHelper.ResetStatics();
    }
}
