using System.Globalization;
using Quintora.Engine;
using Quintora.Engine.Hosting;
using Quintora.Engine.Scene;
using Quintora.Engine.Timing;

namespace Quintora.Platform.Ads;

/// <summary>
/// The desktop's ad mediation network: nothing leaves the machine. Requests are answered after
/// <see cref="AdNetworkSettings.LoadSeconds"/> of game time, filled or not as the settings say, and
/// only while <see cref="AdNetworkSettings.IsConnected"/> holds. Interstitials and rewarded videos
/// appear as full-screen cards over the game, the banner as a strip at the bottom; they live on a
/// root object of the scene, drawn above everything else.
/// <para>
/// One banner at a time: requesting a banner for another ad unit replaces the first. Show
/// notifications arrive at once; every request's answer arrives in a later frame.
/// </para>
/// </summary>
public sealed class SimulatedAdNetwork : IAdMediationSdk
{
    /// <summary>The full-screen cards' layer: over everything the game draws.</summary>
    public const int SortingOrder = 32000;

    /// <summary>
    /// The banner's layer: over the game's screens, which keep clear of it, but under the game's dialogs
    /// (from 1000 up), so a dialog's dim covers the banner as it covers the rest of the window.
    /// </summary>
    public const int BannerSortingOrder = 500;

    // Sums of frame deltas drift; a moment due within this margin counts as come.
    const double TimeEpsilon = 1e-6;

    static readonly MediatedNetwork Marketplace = MediatedNetwork.Custom("Marketplace", "marketplace", "Marketplace", new Dictionary<string, string>());

    readonly EngineContext _engine;
    readonly IRandom _random;
    readonly HashSet<string> _bannerUnits = new(StringComparer.Ordinal);
    readonly List<FullscreenSlot> _slots = [];
    readonly HashSet<string> _ignoredAdapters = new(StringComparer.Ordinal);
    readonly List<MediatedNetwork> _fillPool = [];
    readonly BannerSlot _banner = new();
    // Every network serves one creative per advertiser and format, made when the network is first configured,
    // so a fill in play makes nothing.
    readonly Dictionary<MediatedNetwork, AdCreative[]> _creatives = new(ReferenceEqualityComparer.Instance);
    readonly AdOverlay _overlay;
    readonly ImpressionReport _report = new();
    double _initDueAt = double.NaN;
    int _defaultRefreshSeconds;
    FullscreenSlot? _showing;

    public SimulatedAdNetwork(Scene scene, AdNetworkSettings? settings = null)
    {
        _engine = scene.Engine;
        Settings = settings ?? new AdNetworkSettings();
        // Its own stream, drawn once from the game's seeded source: when ads happen never shifts the game's draws.
        _random = new SeededRandom(_engine.Random.Range(0, int.MaxValue));
        _defaultRefreshSeconds = Settings.BannerRefreshSeconds;
        _overlay = new AdOverlay(scene, this);
    }

    public AdNetworkSettings Settings { get; }
    public bool IsInitialized { get; private set; }
    public SdkConfiguration? Configuration { get; private set; }
    public ConsentStatus CurrentConsentStatus { get; private set; } = ConsentStatus.Unknown;

    /// <summary>The overlay's root object (the banner strip and the cards).</summary>
    public SceneObject Root => _overlay.Root;

    /// <summary>The banner and cards as built, for tools that look at every advertiser on them.</summary>
    internal AdOverlay Overlay => _overlay;

    /// <summary>Whether a full-screen ad covers the game.</summary>
    public bool IsShowingFullscreenAd => _showing is not null;

    /// <summary>The ad on screen now (null when none), for tests and tools.</summary>
    public AdCreative? ShowingCreative => _showing?.Creative;

    /// <summary>Whether the banner strip is on screen with an ad in it.</summary>
    public bool IsBannerVisible => _overlay.Banner.IsVisible;

    public AdCreative? BannerCreative => _banner.Creative;

    double Now => _engine.Clock.Time;

    // ---- initialisation and plugins ----

    public void Initialize(SdkConfiguration configuration)
    {
        Configuration = configuration;
        _fillPool.Clear();
        foreach (var network in configuration.MediatedNetworks)
            if (network.ClassPrefix is not null) _fillPool.Add(network);
        foreach (var network in _fillPool) MakeCreatives(network);
        MakeCreatives(Marketplace);
        // One report written now, so the writer's first numbers and texts are not formatted in play.
        _report.Create(configuration.AdUnitId ?? "", BannerName, _creatives[Marketplace][0], Guid.Empty, 0.001, "USD");
        if (IsInitialized) return;
        _initDueAt = Now + Settings.InitSeconds;
        if (Logs) Write($"Initializing with {configuration.MediatedNetworks.Count} mediated network entries");
    }

    // The formats as impression reports name them.
    const string BannerName = "Banner", InterstitialName = "Fullscreen", RewardedName = "Rewarded Video";

    public void LoadBannerPluginsForAdUnits(IReadOnlyList<string> adUnitIds)
    {
        foreach (var id in adUnitIds)
        {
            _bannerUnits.Add(id);
            _report.Prepare(BannerName, id);
        }
    }

    public void LoadInterstitialPluginsForAdUnits(IReadOnlyList<string> adUnitIds) => AddSlots(adUnitIds, AdFormat.Interstitial);

    public void LoadRewardedVideoPluginsForAdUnits(IReadOnlyList<string> adUnitIds) => AddSlots(adUnitIds, AdFormat.RewardedVideo);

    void AddSlots(IReadOnlyList<string> adUnitIds, AdFormat format)
    {
        foreach (var id in adUnitIds)
        {
            if (Find(id, format) is null) _slots.Add(new FullscreenSlot(id, format));
            _report.Prepare(format == AdFormat.Interstitial ? InterstitialName : RewardedName, id);
        }
    }

    FullscreenSlot? Find(string adUnitId, AdFormat format)
    {
        foreach (var s in _slots)
            if (s.Format == format && s.AdUnitId == adUnitId) return s;
        return null;
    }

    // ---- banner ----

    public void RequestBanner(string adUnitId, BannerPosition position, MaxAdSize maxSize)
    {
        if (_banner.AdUnitId != adUnitId) _banner.Reset();
        _banner.AdUnitId = adUnitId;
        _banner.Exists = true;
        _banner.Visible = true;
        _banner.Position = position;
        _banner.Size = maxSize;
        StartBannerLoad(_bannerUnits.Contains(adUnitId) ? null : AdNetworkErrors.UnknownAdUnit(adUnitId));
        _overlay.Banner.Place(position, maxSize);
        RefreshBannerView();
    }

    public void ShowBanner(string adUnitId, bool shouldShow)
    {
        if (_banner.AdUnitId != adUnitId) return;
        _banner.Visible = shouldShow;
        // A banner that was hidden keeps its ad for a whole interval once it is back.
        if (shouldShow && _banner.NextRefreshAt < Now) _banner.NextRefreshAt = Now + RefreshSeconds;
        RefreshBannerView();
    }

    public void DestroyBanner(string adUnitId)
    {
        if (_banner.AdUnitId != adUnitId) return;
        _banner.Reset();
        RefreshBannerView();
    }

    public void SetAutorefresh(string adUnitId, bool enabled)
    {
        if (_banner.AdUnitId != adUnitId) return;
        if (enabled && !_banner.AutoRefresh) _banner.NextRefreshAt = Now + RefreshSeconds;
        _banner.AutoRefresh = enabled;
    }

    public void SetDefaultBannerRefreshInterval(int seconds) => _defaultRefreshSeconds = Math.Max(10, seconds);

    /// <summary>Whether the banner reloads itself while it is on screen.</summary>
    public bool IsBannerAutoRefreshing => _banner.Exists && _banner.AutoRefresh;

    int RefreshSeconds => _defaultRefreshSeconds;

    void StartBannerLoad(string? error)
    {
        _banner.Loading = true;
        _banner.PendingError = error;
        _banner.DueAt = Now + Settings.LoadSeconds;
    }

    void FinishBannerLoad()
    {
        _banner.Loading = false;
        _banner.NextRefreshAt = Now + RefreshSeconds;
        var error = _banner.PendingError ?? Answer();
        var unit = _banner.AdUnitId!;
        if (error is not null)
        {
            if (Logs) Write($"Banner {unit} failed: {error}");
            BannerFailed?.Invoke(unit, error);
            return;
        }
        var creative = NewCreative(BannerFormat);
        _banner.Creative = creative;
        _banner.ImpressionCounted = false;
        _overlay.Banner.SetCreative(creative);
        RefreshBannerView();
        if (Logs) Write($"Banner {unit} loaded from {creative.Network.NetworkName}");
        BannerLoaded?.Invoke(unit, _banner.Size.Height, creative.ClassName, creative.CreativeId, creative.NetworkAdId);
        // Listeners may have hidden it again; an impression counts only once the strip is seen.
        CountBannerImpression();
    }

    void RefreshBannerView()
    {
        _overlay.Banner.SetVisible(_banner.Exists && _banner.Visible && _banner.Creative is not null);
        CountBannerImpression();
    }

    void CountBannerImpression()
    {
        if (_banner.ImpressionCounted || !_overlay.Banner.IsVisible || _banner.Creative is not { } creative) return;
        _banner.ImpressionCounted = true;
        TrackImpression(_banner.AdUnitId!, BannerName, creative, Revenue(0.0005, 0.003));
    }

    internal void OnBannerClicked()
    {
        if (_banner.Creative is not { } c || _banner.AdUnitId is not { } unit) return;
        BannerClicked?.Invoke(unit, c.ClassName, c.CreativeId, c.NetworkAdId);
    }

    // ---- interstitial and rewarded video ----

    public void RequestInterstitialAd(string adUnitId, string keywords = "") => Request(adUnitId, AdFormat.Interstitial);

    public void RequestRewardedVideo(string adUnitId, string? keywords = null, string? customerId = null) =>
        Request(adUnitId, AdFormat.RewardedVideo);

    public bool HasRewardedVideo(string adUnitId) => Find(adUnitId, AdFormat.RewardedVideo)?.State == SlotState.Ready;

    /// <summary>Whether an interstitial is loaded for the ad unit.</summary>
    public bool HasInterstitial(string adUnitId) => Find(adUnitId, AdFormat.Interstitial)?.State == SlotState.Ready;

    void Request(string adUnitId, AdFormat format)
    {
        var slot = Find(adUnitId, format);
        if (slot is null)
        {
            // Unknown units still answer, later, like any other request.
            slot = new FullscreenSlot(adUnitId, format) { Unknown = true };
            _slots.Add(slot);
        }
        switch (slot.State)
        {
            case SlotState.Loading:
                return;
            case SlotState.Ready:
                // Already loaded: the answer is that it is loaded, so the asker knows (next frame, like any answer).
                slot.Reannounce = true;
                return;
            case SlotState.Showing:
                // The ad on screen is spent; the next one loads once it has gone.
                slot.RequestedWhileShowing = true;
                return;
        }
        StartLoad(slot);
    }

    void StartLoad(FullscreenSlot slot)
    {
        slot.State = SlotState.Loading;
        slot.DueAt = Now + Settings.LoadSeconds;
    }

    public void ShowInterstitialAd(string adUnitId)
    {
        var slot = Find(adUnitId, AdFormat.Interstitial);
        if (slot is not { State: SlotState.Ready, Creative: { } c } || _showing is not null)
        {
            InterstitialFailed?.Invoke(adUnitId, AdNetworkErrors.NoInterstitialReady);
            return;
        }
        Present(slot);
        InterstitialShown?.Invoke(adUnitId, c.ClassName, c.CreativeId, c.NetworkAdId);
        TrackImpression(adUnitId, InterstitialName, c, Revenue(0.01, 0.05));
    }

    public void ShowRewardedVideo(string adUnitId)
    {
        var slot = Find(adUnitId, AdFormat.RewardedVideo);
        if (slot is not { State: SlotState.Ready, Creative: { } c } || _showing is not null)
        {
            RewardedVideoFailedToPlay?.Invoke(adUnitId, AdNetworkErrors.NoRewardedVideoReady);
            return;
        }
        Present(slot);
        RewardedVideoShown?.Invoke(adUnitId, c.ClassName, c.NetworkPlacementId);
        TrackImpression(adUnitId, RewardedName, c, Revenue(0.02, 0.08));
    }

    void Present(FullscreenSlot slot)
    {
        slot.State = SlotState.Showing;
        slot.Reannounce = false;
        slot.ShownAt = Now;
        slot.Rewarded = false;
        _showing = slot;
        _overlay.Show(slot);
    }

    /// <summary>How far the ad on screen has run, 0 to 1.</summary>
    internal float ShowingProgress
    {
        get
        {
            if (_showing is not { } s) return 0;
            var length = s.Format == AdFormat.Interstitial ? Settings.InterstitialSeconds : Settings.RewardedSeconds;
            return length <= 0 ? 1f : (float)Math.Clamp((Now - s.ShownAt) / length, 0, 1);
        }
    }

    /// <summary>Whole seconds left until the ad on screen has run (rounded up).</summary>
    internal int ShowingSecondsLeft
    {
        get
        {
            if (_showing is not { } s) return 0;
            var length = s.Format == AdFormat.Interstitial ? Settings.InterstitialSeconds : Settings.RewardedSeconds;
            return (int)Math.Max(0, Math.Ceiling(length - (Now - s.ShownAt) - 1e-6));
        }
    }

    /// <summary>The close button was pressed on the card on screen.</summary>
    internal void OnCardClosed()
    {
        if (_showing is not { Creative: { } c } s) return;
        // An interstitial can be closed only once it has run.
        if (s.Format == AdFormat.Interstitial && ShowingProgress < 1f) return;
        _showing = null;
        s.State = SlotState.Idle;
        s.Creative = null;
        _overlay.Hide();
        if (s.RequestedWhileShowing)
        {
            s.RequestedWhileShowing = false;
            StartLoad(s);
        }
        if (s.Format == AdFormat.Interstitial) InterstitialDismissed?.Invoke(s.AdUnitId, c.ClassName, c.CreativeId, c.NetworkAdId);
        else RewardedVideoClosed?.Invoke(s.AdUnitId, c.ClassName, c.NetworkPlacementId);
    }

    /// <summary>The card's call to action was pressed.</summary>
    internal void OnCardClicked()
    {
        if (_showing is not { Creative: { } c } s) return;
        if (s.Format == AdFormat.Interstitial) InterstitialClicked?.Invoke(s.AdUnitId, c.ClassName, c.CreativeId, c.NetworkAdId);
        else RewardedVideoClicked?.Invoke(s.AdUnitId, c.ClassName, c.NetworkPlacementId);
    }

    void FinishLoad(FullscreenSlot slot)
    {
        var error = slot.Unknown ? AdNetworkErrors.UnknownAdUnit(slot.AdUnitId) : Answer();
        if (error is not null)
        {
            slot.State = SlotState.Idle;
            if (Logs) Write($"{slot.Format} {slot.AdUnitId} failed: {error}");
            if (slot.Format == AdFormat.Interstitial) InterstitialFailed?.Invoke(slot.AdUnitId, error);
            else RewardedVideoFailed?.Invoke(slot.AdUnitId, error);
            return;
        }
        var creative = NewCreative(slot.Format == AdFormat.Interstitial ? InterstitialFormat : RewardedFormat);
        slot.Creative = creative;
        slot.State = SlotState.Ready;
        slot.ExpiresAt = Now + Settings.ExpireSeconds;
        if (Logs) Write($"{slot.Format} {slot.AdUnitId} loaded from {creative.Network.NetworkName}");
        Announce(slot);
    }

    void Announce(FullscreenSlot slot)
    {
        slot.Reannounce = false;
        var c = slot.Creative!;
        if (slot.Format == AdFormat.Interstitial) InterstitialLoaded?.Invoke(slot.AdUnitId, c.ClassName, c.CreativeId, c.NetworkAdId);
        else RewardedVideoLoaded?.Invoke(slot.AdUnitId);
    }

    /// <summary>Drops a loaded ad as if its time had run out (tests; the network does it after <see cref="AdNetworkSettings.ExpireSeconds"/>).</summary>
    public void Expire(string adUnitId)
    {
        foreach (var s in _slots)
            if (s.AdUnitId == adUnitId && s.State == SlotState.Ready) ExpireSlot(s);
    }

    void ExpireSlot(FullscreenSlot slot)
    {
        slot.State = SlotState.Idle;
        slot.Reannounce = false;
        slot.Creative = null;
        if (slot.Format == AdFormat.Interstitial) InterstitialExpired?.Invoke(slot.AdUnitId);
        else RewardedVideoExpired?.Invoke(slot.AdUnitId);
    }

    /// <summary>Null when a request fills now, else the error it fails with.</summary>
    string? Answer()
    {
        if (!IsInitialized) return AdNetworkErrors.NotInitialized;
        if (!Settings.IsConnected()) return AdNetworkErrors.NoConnection;
        return Settings.Fill == AdFill.NoFill ? AdNetworkErrors.NoFill : null;
    }

    // ---- the frame ----

    /// <summary>Called once a frame by the overlay: answers due requests, expires stale ads, runs the card on screen.</summary>
    internal void Tick()
    {
        var now = Now;
        if (!double.IsNaN(_initDueAt) && now + TimeEpsilon >= _initDueAt)
        {
            _initDueAt = double.NaN;
            IsInitialized = true;
            Write("Initialized");
            SdkInitialized?.Invoke(Configuration?.AdUnitId ?? "");
        }
        // Listeners may request more while we walk; new slots join at the end.
        for (var i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            if (s.State == SlotState.Loading && now + TimeEpsilon >= s.DueAt) FinishLoad(s);
            else if (s.State == SlotState.Ready && now + TimeEpsilon >= s.ExpiresAt) ExpireSlot(s);
            else if (s.State == SlotState.Ready && s.Reannounce) Announce(s);
        }
        if (_banner.Exists)
        {
            if (_banner.Loading && now + TimeEpsilon >= _banner.DueAt) FinishBannerLoad();
            else if (!_banner.Loading && _banner.AutoRefresh && _banner.Visible && now + TimeEpsilon >= _banner.NextRefreshAt)
                StartBannerLoad(null);
        }
        if (_showing is { } showing && showing.Format == AdFormat.RewardedVideo && !showing.Rewarded && ShowingProgress >= 1f)
        {
            showing.Rewarded = true;
            RewardedVideoReceivedReward?.Invoke(showing.AdUnitId, "Reward", 1f);
        }
        _overlay.Tick(now);
    }

    // ---- consent and adapters ----

    public void GrantConsent() => SetConsent(ConsentStatus.Consented);

    public void RevokeConsent() => SetConsent(ConsentStatus.Denied);

    void SetConsent(ConsentStatus status)
    {
        var old = CurrentConsentStatus;
        if (old == status) return;
        CurrentConsentStatus = status;
        ConsentStatusChanged?.Invoke(old, status, status == ConsentStatus.Consented);
    }

    // The desktop has no consent dialog: a load always answers that there is none.
#pragma warning disable CS0067
    public event Action? ConsentDialogLoaded;
    public event Action? ConsentDialogShown;
#pragma warning restore CS0067

    public void LoadConsentDialog() => ConsentDialogFailed?.Invoke(AdNetworkErrors.NoConsentDialog);

    public void SetAdapterIgnored(string adapterConfigurationClassName, bool ignored)
    {
        if (ignored) _ignoredAdapters.Add(adapterConfigurationClassName);
        else _ignoredAdapters.Remove(adapterConfigurationClassName);
    }

    public bool IsAdapterIgnored(string adapterConfigurationClassName) => _ignoredAdapters.Contains(adapterConfigurationClassName);

    // ---- creatives and impressions ----

    const int BannerFormat = 0, InterstitialFormat = 1, RewardedFormat = 2;
    static readonly string[] FormatSuffixes = ["Banner", "Interstitial", "RewardedVideo"];

    void MakeCreatives(MediatedNetwork network)
    {
        if (_creatives.ContainsKey(network)) return;
        var advertisers = AdCreatives.Advertisers;
        var made = new AdCreative[FormatSuffixes.Length * advertisers.Count];
        for (var f = 0; f < FormatSuffixes.Length; f++)
        {
            var className = network.ClassPrefix + FormatSuffixes[f];
            for (var a = 0; a < advertisers.Count; a++)
                made[f * advertisers.Count + a] = new AdCreative(advertisers[a], network, className,
                    Hex(16), Hex(12), _random.Range(100000, 1000000).ToString(CultureInfo.InvariantCulture));
        }
        _creatives[network] = made;
        _overlay.Kit.Via(network);
    }

    AdCreative NewCreative(int format)
    {
        var network = PickNetwork();
        var advertisers = AdCreatives.Advertisers.Count;
        return _creatives[network][format * advertisers + _random.Range(0, advertisers)];
    }

    MediatedNetwork PickNetwork()
    {
        var eligible = 0;
        foreach (var n in _fillPool)
            if (!_ignoredAdapters.Contains(n.AdapterConfigurationClassName!)) eligible++;
        if (eligible == 0) return Marketplace;
        var pick = _random.Range(0, eligible);
        foreach (var n in _fillPool)
        {
            if (_ignoredAdapters.Contains(n.AdapterConfigurationClassName!)) continue;
            if (pick-- == 0) return n;
        }
        return Marketplace;
    }

    double Revenue(double min, double max) => Math.Round(min + _random.Value * (max - min), 6);

    string Hex(int length)
    {
        Span<char> chars = stackalloc char[length];
        for (var i = 0; i < length; i++) chars[i] = "0123456789abcdef"[_random.Range(0, 16)];
        return new string(chars);
    }

    void TrackImpression(string adUnitId, string format, AdCreative creative, double revenue)
    {
        // An identifier, so from the system's random source: the seeded stream is for what the network does.
        var data = _report.Create(adUnitId, format, creative, Guid.NewGuid(), revenue, "USD");
        ImpressionTracked?.Invoke(adUnitId, data);
    }

    // Asked before a line is put together, so an ad loading in play formats nothing that no one reads.
    bool Logs => Configuration?.LogLevel == MediationLogLevel.Debug && Settings.Log is not null;

    void Write(string message)
    {
        if (Configuration?.LogLevel == MediationLogLevel.Debug) Settings.Log?.Invoke(LogLevel.Info, "[AdNetwork] " + message);
    }

    // ---- notifications ----

    public event Action<string>? SdkInitialized;
    public event Action<ConsentStatus, ConsentStatus, bool>? ConsentStatusChanged;
    public event Action<string>? ConsentDialogFailed;
    public event Action<string, float, string, string, string>? BannerLoaded;
    public event Action<string, string, string, string>? BannerClicked;
    public event Action<string, string>? BannerFailed;
    public event Action<string, string, string, string>? InterstitialLoaded;
    public event Action<string, string>? InterstitialFailed;
    public event Action<string, string, string, string>? InterstitialShown;
    public event Action<string, string, string, string>? InterstitialClicked;
    public event Action<string, string, string, string>? InterstitialDismissed;
    public event Action<string>? InterstitialExpired;
    public event Action<string>? RewardedVideoLoaded;
    public event Action<string, string>? RewardedVideoFailed;
    public event Action<string, string>? RewardedVideoFailedToPlay;
    public event Action<string, string, string>? RewardedVideoShown;
    public event Action<string, string, string>? RewardedVideoClosed;
    public event Action<string, string, string>? RewardedVideoClicked;
    public event Action<string>? RewardedVideoExpired;
    public event Action<string, string, float>? RewardedVideoReceivedReward;
    public event Action<string, ImpressionData>? ImpressionTracked;

    // ---- state ----

    internal enum AdFormat { Interstitial, RewardedVideo }

    internal enum SlotState { Idle, Loading, Ready, Showing }

    internal sealed class FullscreenSlot(string adUnitId, AdFormat format)
    {
        public string AdUnitId { get; } = adUnitId;
        public AdFormat Format { get; } = format;
        public bool Unknown { get; init; }
        public SlotState State { get; set; }
        public double DueAt { get; set; }
        public double ExpiresAt { get; set; }
        public double ShownAt { get; set; }
        public bool Rewarded { get; set; }
        public bool Reannounce { get; set; }
        public bool RequestedWhileShowing { get; set; }
        public AdCreative? Creative { get; set; }
    }

    sealed class BannerSlot
    {
        public string? AdUnitId;
        public bool Exists;
        public bool Visible;
        public bool AutoRefresh = true;
        public bool Loading;
        public string? PendingError;
        public double DueAt;
        public double NextRefreshAt;
        public BannerPosition Position = BannerPosition.BottomCenter;
        public MaxAdSize Size = MaxAdSize.Width320Height50;
        public AdCreative? Creative;
        public bool ImpressionCounted;

        public void Reset()
        {
            AdUnitId = null;
            Exists = false;
            Visible = false;
            AutoRefresh = true;
            Loading = false;
            PendingError = null;
            Creative = null;
            ImpressionCounted = false;
        }
    }
}
