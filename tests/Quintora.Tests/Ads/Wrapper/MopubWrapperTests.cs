/*
 * Checks the ad wrapper against a simulated ad network: pacing, retries, banners, rewards,
 * consent, logging and settings. A typical test builds an AdsHarness, starts the wrapper, moves
 * game time on with RunFor or RunUntil, then compares callbacks, log lines and the state of the
 * simulated SDK. Two clocks matter: loads, retries and card timing follow the game clock, while
 * the pause between interstitials is measured on the wall clock, which a test can set by hand. The
 * wrapper is reached through a static instance, so the class sits in the xUnit collection "Game",
 * whose tests do not run in parallel.
 */
namespace Quintora.Tests.Ads.Wrapper;

[Collection("Game")]
public sealed class MopubWrapperTests
{
    /// <summary>
    /// Puts a time of day on one fixed date, so two calls differ only by their times:
    /// "12:00:30.001" lies 30.001 s after "12:00:00". The invariant culture keeps the decimal point
    /// readable on a machine with other regional settings.
    /// </summary>
    static DateTime At(string time) =>
        new DateTime(2026, 1, 1) + TimeSpan.Parse(time, CultureInfo.InvariantCulture);

    [Theory]
    // The interval of 30.9 s counts as 30 whole seconds, and the moment itself is still too early.
    [InlineData("Interstitial", "12:00:29.999", false)]
    [InlineData("Interstitial", "12:00:30", false)]
    [InlineData("Interstitial", "12:00:30.001", true)]
    [InlineData("Interstitial", "12:00:30.5", true)]
    // A rewarded video restarts the same interval.
    [InlineData("Rewarded", "12:00:10", false)]
    [InlineData("Rewarded", "12:00:30", false)]
    [InlineData("Rewarded", "12:00:30.001", true)]
    public void After_an_ad_closed_at_noon_the_next_interstitial_waits_for_the_whole_seconds(string closed, string at, bool allowed)
    {
        var h = new AdsHarness();
        var w = h.StartLoaded(interval: 30.9f);
        if (closed == "Interstitial") w.ShowInterstitial(null);
        else w.ShowRewarded(null, null);
        // The close button is still inactive 3 s into an interstitial and usable by 5.1 s, so the
        // card has to run this long first.
        h.Host.RunFor(5.1);
        // The closing moment is read from the wall clock, so it is set to exactly noon just before
        // the press. Setting it earlier would let the frames in between shift the start of the
        // interval.
        h.Host.WallClock.Set(At("12:00:00"));
        h.PressClose(closed);
        // CanShowInterstitial also needs a loaded ad. Waiting for the next one leaves the interval
        // as the only reason for a false answer; after a rewarded video the first interstitial is
        // still there.
        h.Host.RunUntil(() => w.HasInterstitial, 5);

        // Set last, because the case needs this exact reading, to the millisecond, when the
        // property is asked.
        h.Host.WallClock.Set(At(at));

        Assert.Equal(allowed, w.CanShowInterstitial);
    }

    [Theory]
    // Without fill every request fails a second after it went out, then waits its retry delay.
    [InlineData(AdsMode.NoFill, new[] { 6.0, 16, 46, 46 })]
    // Without a network the wrapper asks nobody and just waits.
    [InlineData(AdsMode.Offline, new[] { 5.0, 15, 45, 45 })]
    public void Requests_are_retried_after_5_15_then_45_seconds(AdsMode mode, double[] gaps)
    {
        var h = new AdsHarness(mode);
        MopubWrapper.Init(false);
        h.Wrapper.ChangeAdsPermissions(true, true, true);

        // Four gaps need five requests. The longer row adds up to 6 + 16 + 46 + 46 = 114 s after
        // the first request, so 160 s covers both modes; Take(4) below drops any further gap.
        h.Host.RunFor(160);

        foreach (var format in new[] { "[Admestra] RequestInterstitial IsConnected", "[Admestra] RequestRewardedVideo IsConnected" })
        {
            var times = h.TimesOf(format);
            // Pairs each request time with the one after it, so times 0.25, 5.25 and 20.25 give
            // the gaps 5 and 15. Rounding to hundredths removes floating-point noise from the
            // summed frame times.
            Assert.Equal(gaps, times.Zip(times.Skip(1), (a, b) => Math.Round(b - a, 2)).Take(4));
        }
    }

    [Fact]
    public void Asking_for_an_ad_while_a_retry_waits_adds_no_retry()
    {
        var h = new AdsHarness(AdsMode.Offline);
        MopubWrapper.Init(false);
        h.Wrapper.ChangeAdsPermissions(true, true, true);
        var asked = new List<double>();
        // Asks at 2, 4 and 6 s, so two questions fall into the first 5 s wait and one into the 15
        // s wait that follows it.
        for (var i = 0; i < 3; i++)
        {
            h.Host.RunFor(2);
            asked.Add(h.Host.Clock.Time);
            Assert.False(h.Wrapper.CanShowInterstitial);
        }

        h.Host.RunFor(70);

        // An ask may log a request line of its own, so lines written at the asking times are taken
        // out and only the scheduled retries remain. The waits 5, 15 and 45 s from 0.25 give 5.25,
        // 20.25 and 65.25, all within the 76 s run; the next would come at 110.25.
        var retries = h.TimesOf("[Admestra] RequestInterstitial IsConnected: False").Select(t => Math.Round(t, 2)).Except(asked.Select(t => Math.Round(t, 2)));
        Assert.Equal([0.25, 5.25, 20.25, 65.25], retries);
    }

    [Fact]
    public void A_successful_load_starts_the_retries_again_at_5_seconds()
    {
        var h = new AdsHarness(AdsMode.NoFill);
        var w = h.Start();
        var failures = new List<double>();
        w.InterstitialFailed += _ => failures.Add(h.Host.Clock.Time);
        // Two failures use up the 5 s delay and put the 15 s one in force. That wait and the load
        // after it fit in the 20 s allowed below.
        h.Host.RunUntil(() => failures.Count == 2, 30);
        h.Sdk.Settings.Fill = AdFill.Fill;
        h.Host.RunUntil(() => w.HasInterstitial, 20);

        h.Sdk.Settings.Fill = AdFill.NoFill;
        // Expiring the loaded ad makes the wrapper request another, which fails because fill was
        // switched off first. That is the third failure overall but the first since a success.
        h.Sdk.Expire(w.Settings!.InterstitialKey);
        h.Host.RunUntil(() => failures.Count == 3, 5);
        // The log already holds earlier requests, so the wait below looks for the count to grow
        // instead of for a line to exist.
        var requestsBefore = h.TimesOf("[Admestra] RequestInterstitial").Count;
        h.Host.RunUntil(() => h.TimesOf("[Admestra] RequestInterstitial").Count > requestsBefore, 60);

        // Measured from the third failure to the request after it. Had the load not reset the
        // sequence 5, 15, 45, this gap would be 45 s.
        Assert.Equal(5, Math.Round(h.TimesOf("[Admestra] RequestInterstitial")[^1] - failures[^1], 2));
    }

    [Fact]
    public void Showing_with_nothing_loaded_closes_at_once_and_asks_for_an_interstitial()
    {
        var h = new AdsHarness(AdsMode.NoFill);
        var w = h.Start();
        // Waits for the first request to fail, which leaves a retry pending 5 s ahead. Fill is
        // switched on only afterwards, so an early load can come only from the request made by the
        // show.
        h.Host.RunUntil(() => w.InterstitialState == AdNetworkErrors.NoFill, 5);
        h.Sdk.Settings.Fill = AdFill.Fill;
        var shows = new List<string>();
        w.InterstitialShowCallback += shows.Add;
        var closed = 0;

        w.ShowInterstitial(() => closed++);

        // Checked without running a frame: the close callback has to run inside the
        // ShowInterstitial call, or a game waiting on it would stall. The show callback receives
        // the last load state, here the no-fill error.
        Assert.Equal(1, closed);
        Assert.Equal([AdNetworkErrors.NoFill], shows);
        Assert.False(h.Sdk.IsShowingFullscreenAd);
        // The request the show made fills within a second, long before the 5 s retry would have.
        h.Host.RunFor(1.1);
        Assert.True(w.HasInterstitial);
    }

    [Fact]
    public void A_banner_that_loads_while_hidden_is_hidden_again_and_not_counted_as_shown()
    {
        var h = new AdsHarness();
        var w = h.Start();
        var shown = 0;
        var callbacks = new List<string>();
        var firstLoaded = new List<double>();
        var firstShown = new List<double>();
        w.BannerShown += (_, _, _, _) => shown++;
        w.BannerCallback += callbacks.Add;
        w.FirstBannerLoaded += firstLoaded.Add;
        w.FirstBannerShown += firstShown.Add;
        h.Host.RunFor(1.5);
        // Hidden by default: the banner waits for the first ShowBanner before it is asked for.
        Assert.Null(h.Sdk.BannerCreative);

        // Both calls come before any frame runs, so the load started by the show finishes while
        // the banner is hidden.
        w.ShowBanner();
        w.HideBanner();
        h.Host.RunFor(1.5);

        Assert.Equal(["success"], callbacks);
        Assert.Equal(0, shown);
        Assert.False(h.Sdk.IsBannerVisible);
        // The time is counted from the first ShowBanner, not from the start of the game: asked for
        // at 1.5 s and loaded at 2.5 s gives 1.0.
        Assert.Equal([1.0], firstLoaded);
        Assert.Empty(firstShown);

        w.ShowBanner();
        h.Host.RunFrame();
        Assert.True(h.Sdk.IsBannerVisible);
        // Also counted from the first ShowBanner: 3.0 - 1.5 = 1.5 s, including the time the banner
        // sat loaded but hidden. BannerShown stays at zero even now, so showing a banner that is
        // already loaded raises FirstBannerShown alone.
        Assert.Equal([1.5], firstShown);
        Assert.Equal(0, shown);
    }

    /// <summary>
    /// The two modes differ in what is reported. Without fill the network has answered, so the
    /// states hold its error; offline no request went out, so they stay "unknown" and only the
    /// banner callback names the missing connection.
    /// </summary>
    [Theory]
    [InlineData(AdsMode.NoFill, AdNetworkErrors.NoFill, AdNetworkErrors.NoFill)]
    [InlineData(AdsMode.Offline, "unknown", "no_internet")]
    public void Without_fill_or_network_nothing_loads_and_every_flow_goes_on(AdsMode mode, string state, string bannerCallback)
    {
        var h = new AdsHarness(mode);
        var w = h.Start();
        var banner = new List<string>();
        w.BannerCallback += banner.Add;
        w.ShowBanner();
        h.Host.RunFor(3);
        var closed = 0;
        var rewarded = 0;

        w.ShowInterstitial(() => closed++);
        // Both callbacks raise the same counter, so the zero below means that neither runs when no
        // video is loaded. An interstitial in the same position does run its close callback.
        w.ShowRewarded(() => rewarded++, () => rewarded++);

        Assert.Equal(1, closed);
        Assert.Equal(0, rewarded);
        Assert.False(h.Sdk.IsShowingFullscreenAd);
        Assert.Equal(state, w.InterstitialState);
        Assert.Equal(state, w.RewardedState);
        Assert.Equal([bannerCallback], banner);
        Assert.False(h.Sdk.IsBannerVisible);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_debugging_mode_N_takes_the_network_away_from_a_loaded_ad(bool debug)
    {
        var h = new AdsHarness(debug: debug);
        var w = h.StartLoaded();
        var shows = new List<string>();
        w.InterstitialShowCallback += shows.Add;

        h.Host.PressKey(Key.N);
        var closed = 0;
        w.ShowInterstitial(() => closed++);

        // With the network off the wrapper closes at once, so the callback has run. Without
        // debugging mode the key does nothing, the ad opens and its callback is still waiting.
        Assert.Equal(debug ? 1 : 0, closed);
        Assert.Equal(debug, !w.IsConnected);
        Assert.Equal(debug, !h.Sdk.IsShowingFullscreenAd);
        if (debug) Assert.Equal(["no_internet"], shows);
        // The indicator may not exist at all, and a missing object counts as inactive.
        Assert.Equal(debug, h.Sdk.Root.Scene.Find("NetworkOff")?.ActiveInHierarchy ?? false);
        // Without debugging mode the interstitial now covers the screen, so there is nothing to
        // switch back. In the other case the second press restores the network and the ad loaded
        // earlier can still be shown.
        if (!debug) return;

        h.Host.PressKey(Key.N);
        Assert.True(w.CanShowInterstitial);
    }

    /// <summary>
    /// The close button already works at 5 s, but the video is not over then, so only "close"
    /// arrives. By 15.2 s it has ended, and the reward has to come before the close callback.
    /// </summary>
    [Theory]
    [InlineData(5.0, new[] { "close" })]
    [InlineData(15.2, new[] { "reward", "close" })]
    public void A_rewarded_video_rewards_only_when_it_has_played_to_the_end(double watched, string[] expected)
    {
        var h = new AdsHarness();
        var w = h.StartLoaded();
        var events = new List<string>();

        w.ShowRewarded(() => events.Add("reward"), () => events.Add("close"));
        h.Host.RunFor(watched);
        h.Host.Tap(h.Card("Rewarded").Find("Column/Close")!);

        Assert.Equal(expected, events);
        Assert.False(h.Sdk.IsShowingFullscreenAd);
    }

    [Fact]
    public void A_video_that_cannot_play_runs_the_close_callback_and_grants_nothing()
    {
        var h = new AdsHarness();
        var w = h.StartLoaded();
        w.ShowInterstitial(null);
        var events = new List<string>();

        // One full-screen ad at a time: the network refuses to play the video over the interstitial.
        w.ShowRewarded(() => events.Add("reward"), () => events.Add("close"));

        Assert.Equal(["close"], events);
        Assert.Equal(AdNetworkErrors.NoRewardedVideoReady, w.RewardedState);
        h.Host.RunFor(5.1);
        h.PressClose("Interstitial");
        h.Host.RunFor(1.1);
        // The refusal must not block later videos: 1.1 s after the interstitial closes one can be
        // shown again.
        Assert.True(w.CanShowReward);
    }

    [Fact]
    public void While_a_card_covers_the_screen_the_game_receives_no_input()
    {
        var h = new AdsHarness();
        var clicks = 0;
        var button = h.Scene.Find("Game")!.CreateChild("Play");
        button.SizeDelta = new Vector2(600, 600);
        button.AddComponent<Image>();
        button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var w = h.StartLoaded();
        var closed = 0;

        w.ShowInterstitial(() => closed++);
        h.Host.Tap(button);
        // The lookup also finds inactive objects, so the button can be held before it appears.
        var close = h.Card("Interstitial").Find("Column/Close")!;
        // Aims at a point 100 units in from the edge of a 1080-wide screen, away from the Play
        // button, to show that a tap elsewhere on the card does not close it early.
        h.Host.TapScreen(new Vector2(1080 - 100, 100));
        h.Host.RunFor(3);
        Assert.Equal((0, 0), (clicks, closed));
        Assert.False(close.ActiveInHierarchy);

        h.Host.RunFor(2.1);
        h.Host.Tap(close);
        // The same tap that was swallowed under the card now counts, which proves that the button
        // was reachable all along and that input comes back after closing.
        h.Host.Tap(button);
        Assert.Equal((1, 1), (clicks, closed));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void With_the_consent_gate_nothing_is_asked_for_until_consent(bool waitForConsent, bool loadedBeforeConsent)
    {
        var h = new AdsHarness(assets: r => r.Add(MopubSettings.TestAssetName, MopubSettingsAssets.Test
            .Replace("\"WaitConsentBeforeRequestAds\": false", $"\"WaitConsentBeforeRequestAds\": {(waitForConsent ? "true" : "false")}")));
        // Start is not used here because it grants consent straight away, which would hide the
        // gate.
        MopubWrapper.Init(false);
        var w = h.Wrapper;
        w.ChangeAdsPermissions(true, true, true);

        // Long enough for a load, as the ungated case proves by having an interstitial at this
        // point. In the gated case the absence therefore means that nothing was requested.
        h.Host.RunFor(3);
        Assert.Equal(loadedBeforeConsent, w.HasInterstitial);

        w.GrantConsent();
        h.Host.RunFor(2.5);
        Assert.True(w.HasInterstitial && w.HasRewarded);
    }

    [Theory]
    [InlineData(MediationLogLevel.Debug, true)]
    [InlineData(MediationLogLevel.Info, false)]
    [InlineData(MediationLogLevel.None, false)]
    public void The_wrapper_logs_under_its_own_threshold_with_its_prefixes(MediationLogLevel level, bool logged)
    {
        // Debugging mode stays off: the wrapper's threshold alone decides.
        var h = new AdsHarness();
        var w = h.StartLoaded();
        w.SetLogLevel(level);
        // Drops the start-up and loading lines, so the count below covers only the show and the
        // property read.
        h.Log.Clear();

        w.ShowInterstitial(null);
        // Read for its effect on the log: the only interstitial is on screen, so the getter warns
        // that there is none.
        _ = w.CanShowInterstitial;

        (LogLevel, string)[] expected = logged
            ? [(LogLevel.Info, "[Admestra] ShowInterstitial"), (LogLevel.Info, "[Admestra] OnInterstitialShownEvent "),
               (LogLevel.Info, "[Admestra] OnImpressionTrackedEvent: {"),
               (LogLevel.Info, "[Admestra] RequestInterstitial IsConnected: True"), (LogLevel.Warning, "[Admestra]  No interstitials")]
            : [];
        // The threshold belongs to the wrapper and is separate from the level a line carries.
        // These lines reach the engine as Info and Warning, yet a wrapper threshold of Info
        // already holds them back.
        var lines = h.Log.Where(l => l.Line.StartsWith("[Admestra]", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected.Length, lines.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item1, lines[i].Level);
            Assert.StartsWith(expected[i].Item2, lines[i].Line, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Settings_that_cannot_serve_are_reported_and_nothing_is_requested()
    {
        // Gives the interstitial the banner's ad unit. The asset exists and can be read, but
        // settings in which two formats share a unit are turned down, and the log reports them as
        // not found.
        var h = new AdsHarness(assets: r => r.Add(MopubSettings.TestAssetName, MopubSettingsAssets.Test
            .Replace("test-inter-8f1d6b03a2e4c795", "test-banner-2c5e9a41d0b37f86")));

        h.Start();
        h.Host.RunFor(2);

        Assert.Contains((LogLevel.Error, "[Admestra]  TestMopubSettings not found"), h.Log.Select(l => (l.Level, l.Line)));
        Assert.False(h.Wrapper.IsInitialized);
        var closed = 0;
        // The wrapper instance exists even though it never initialised, and a show still has to
        // run its callback so that the game can go on.
        h.Wrapper.ShowInterstitial(() => closed++);
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// The flag given to Init selects the settings asset. Init is called directly because Start
    /// always passes false.
    /// </summary>
    [Theory]
    [InlineData(true, "118263", "release")]
    [InlineData(false, "000000", "test")]
    public void The_network_starts_with_the_banner_unit_and_ten_mediated_network_entries(bool release, string inneractive, string amazonMode)
    {
        var h = new AdsHarness();
        MopubWrapper.Init(release);

        var configuration = h.Sdk.Configuration!;
        Assert.Equal(h.Wrapper.Settings!.BannerKey, configuration.AdUnitId);
        // The order is part of the check, since the lines below pick entries 7 and 8 by position.
        // The last entry has no adapter class name, and the null-conditional call keeps it as
        // null.
        Assert.Equal(
            ["AppLovin", "FacebookAudienceNetwork", "GooglePlayServices", "Tapjoy", "UnityAds", "Vungle", "IronSource", "Inneractive", "Amazon", null],
            configuration.MediatedNetworks.Select(n => n.AdapterConfigurationClassName?.Replace("AdapterConfiguration", "")));
        Assert.Equal(inneractive, configuration.MediatedNetworks[7].NetworkConfiguration["appID"]);
        Assert.Equal(amazonMode, configuration.MediatedNetworks[8].NetworkConfiguration["mode"]);
    }

    [Fact]
    public void The_release_and_test_settings_name_distinct_ad_units()
    {
        var resources = new ResourceLibrary();
        MopubSettings.RegisterAssets(resources);
        var release = MopubSettings.Load(resources, MopubSettings.ReleaseAssetName)!;
        var test = MopubSettings.Load(resources, MopubSettings.TestAssetName)!;

        string[] units = [release.BannerKey, release.InterstitialKey, release.RewardedKey, test.BannerKey, test.InterstitialKey, test.RewardedKey];
        // Six ids and six distinct values, so no unit is shared between formats or between the
        // release and test sets.
        Assert.Equal(6, units.Distinct().Count());
        Assert.Equal((MediationLogLevel.Info, MediationLogLevel.Debug), (release.LogsLevel, test.LogsLevel));
    }
}
