/*
 * Exercises the simulated ad network inside a headless host, with no window and no real ads. Run
 * builds the scene, the network and the listeners; a test then requests an ad, lets the host's
 * time pass the loading delay, shows the ad, lets it play and closes it. Results are read from the
 * recorded events, the drawn texts, the pointer hits and the impression reports. Most waits are
 * picked to fall just before or just after a limit, so changing a duration in the network means
 * changing the waits here.
 */
namespace Quintora.Tests.Platform.Ads;

public sealed class SimulatedAdNetworkTests
{
    /// <summary>
    /// These are constants because InlineData, an attribute, accepts nothing else for the unit
    /// names.
    /// </summary>
    const string Banner = "banner-unit";
    const string Inter = "inter-unit";
    const string Video = "video-unit";

    sealed class Run
    {
        /// <summary>
        /// Without a size the host keeps its own, which the taps in these tests take to be 1080 by
        /// 1920 pixels. A given size is set before the scene is loaded.
        /// </summary>
        public Run(Vector2? screen = null)
        {
            Recorder = new RecordingRenderer();
            Host = new HeadlessHost(backend: new HeadlessBackend(Recorder));
            if (screen is { } s) Host.SetScreenSize(s);
            GameArt.Register(Host.Engine, Path.Combine(AppContext.BaseDirectory, "assets"));
            // The network needs the scene to build its cards in, so it can be made only inside
            // this callback. Network is therefore null until Load has run, and the set-up and the
            // listeners come after it.
            Host.Load(scene =>
            {
                Network = new SimulatedAdNetwork(scene, Settings);
            });
            // The lambda reads the property at each question, so a test can cut the connection
            // after the run has been built.
            Settings.IsConnected = () => Connected;
            // The two mediated networks named here are the ones an impression may report; the
            // impression test expects "applovin_sdk" or "vungle".
            Network.Initialize(new SdkConfiguration { AdUnitId = Banner, MediatedNetworks = [MediatedNetwork.AppLovin, MediatedNetwork.Vungle] });
            Network.LoadBannerPluginsForAdUnits([Banner]);
            Network.LoadInterstitialPluginsForAdUnits([Inter]);
            Network.LoadRewardedVideoPluginsForAdUnits([Video]);
            // Listeners that allocate nothing, so a frame's allocations are the network's alone.
            Network.InterstitialLoaded += (u, _, _, _) => _events.Add(("loaded", u));
            Network.InterstitialFailed += (u, e) => _events.Add(("failed", u + ": " + e));
            Network.InterstitialDismissed += (u, _, _, _) => _events.Add(("dismissed", u));
            Network.InterstitialExpired += u => _events.Add(("expired", u));
            Network.RewardedVideoLoaded += u => _events.Add(("loaded", u));
            Network.RewardedVideoReceivedReward += (u, _, _) => _events.Add(("reward", u));
            Network.RewardedVideoClosed += (u, _, _) => _events.Add(("closed", u));
            // The network fills one report object anew each time, so a kept report is a copy.
            Network.ImpressionTracked += (_, d) => Impressions.Add(new ImpressionData
            {
                AdUnitId = d.AdUnitId, AdUnitName = d.AdUnitName, AdUnitFormat = d.AdUnitFormat, ImpressionId = d.ImpressionId,
                Currency = d.Currency, PublisherRevenue = d.PublisherRevenue, AdGroupId = d.AdGroupId, AdGroupName = d.AdGroupName,
                AdGroupType = d.AdGroupType, AdGroupPriority = d.AdGroupPriority, Country = d.Country, Precision = d.Precision,
                NetworkName = d.NetworkName, NetworkPlacementId = d.NetworkPlacementId, JsonRepresentation = d.JsonRepresentation,
            });
            Host.RunFor(0.5);
        }

        public HeadlessHost Host { get; }
        public RecordingRenderer Recorder { get; }
        public AdNetworkSettings Settings { get; } = new();
        public SimulatedAdNetwork Network { get; private set; } = null!;
        public bool Connected { get; set; } = true;
        /// <summary>
        /// Room for 64 entries is set aside at the start, so that adding an event while a test
        /// counts allocations does not make the list grow.
        /// </summary>
        readonly List<(string Kind, string Detail)> _events = new(64);
        /// <summary>
        /// The texts are put together only when a test asks for them, which keeps that work out of
        /// the frames themselves.
        /// </summary>
        public List<string> Events => _events.Select(e => e.Kind + " " + e.Detail).ToList();
        public List<ImpressionData> Impressions { get; } = new(64);

        /// <summary>
        /// Requests are answered after one second, so 1.05 seconds is just enough for the ad to be
        /// ready. A unit other than the interstitial one is requested as a rewarded video.
        /// </summary>
        public void Load(string unit)
        {
            if (unit == Inter) Network.RequestInterstitialAd(unit);
            else Network.RequestRewardedVideo(unit);
            Host.RunFor(1.05);
        }

        /// <summary>
        /// The raycast works in canvas units, so the screen pixels are converted first. The result
        /// is null where nothing takes the pointer.
        /// </summary>
        public Graphic? HitAt(Vector2 screenPx) =>
            Host.Engine.Input.Raycast(Host.Scene, Host.Scene.Canvas.ScreenToCanvas(screenPx))?.GetComponent<Graphic>();
    }

    [Theory]
    [InlineData(AdFill.Fill, true, "loaded inter-unit")]
    [InlineData(AdFill.NoFill, true, "failed inter-unit: " + AdNetworkErrors.NoFill)]
    [InlineData(AdFill.Fill, false, "failed inter-unit: " + AdNetworkErrors.NoConnection)]
    public void A_request_is_answered_after_a_second_as_the_settings_say(AdFill fill, bool connected, string answer)
    {
        var run = new Run();
        run.Settings.Fill = fill;
        run.Connected = connected;

        // The two waits close in on the delay of one second: nothing has come after 0.9 seconds,
        // and the answer is there after 0.9 + 0.15 = 1.05.
        run.Network.RequestInterstitialAd(Inter);
        run.Host.RunFor(0.9);
        Assert.Empty(run.Events);
        run.Host.RunFor(0.15);

        Assert.Equal([answer], run.Events);
        Assert.Equal(answer.StartsWith("loaded", StringComparison.Ordinal), run.Network.HasInterstitial(Inter));
    }

    [Fact]
    public void An_interstitial_counts_down_and_can_be_closed_only_once_it_has_run()
    {
        var run = new Run();
        run.Load(Inter);

        run.Network.ShowInterstitialAd(Inter);
        run.Host.RunFrame();
        Assert.True(run.Recorder.HasText("Advertisement"));
        Assert.True(run.Recorder.HasText(run.Network.ShowingCreative!.Advertiser.Name));
        Assert.True(run.Recorder.HasText("5"));
        // About 2.5 of the 5 seconds are left now, and the counter rounds up, so it draws 3.
        run.Host.RunFor(2.5);
        Assert.True(run.Recorder.HasText("3"));
        Assert.False(run.Recorder.HasText("\u00d7"));
        // Where the close button will be, there is only the card's stage for now.
        run.Host.TapScreen(new Vector2(1080 - 100, 100));
        Assert.DoesNotContain("dismissed inter-unit", run.Events);

        // 2.5 + 2.6 = 5.1 seconds have passed, just over the 5 the ad must run. The tap below hits
        // the same point as the early one and now finds the button.
        run.Host.RunFor(2.6);
        Assert.True(run.Recorder.HasText("\u00d7"));
        run.Host.TapScreen(new Vector2(1080 - 100, 100));

        Assert.Equal(["loaded inter-unit", "dismissed inter-unit"], run.Events);
        Assert.False(run.Network.IsShowingFullscreenAd);
        Assert.False(run.Recorder.HasText("Advertisement"));
    }

    [Fact]
    public void Keys_stay_with_a_card_and_back_closes_it_once_it_may_be_closed()
    {
        var run = new Run();
        run.Load(Inter);
        var keys = run.Host.Engine.Keys;
        var gameSawBack = false;
        // This looks at the keys at the end of each frame, as the game would see them, and
        // remembers a single sighting. A check after the run would miss a press that lasted one
        // frame.
        run.Host.FrameEnded += () => gameSawBack |= keys.WasPressed(Quintora.Engine.Input.Key.Escape);

        run.Network.ShowInterstitialAd(Inter);
        run.Host.RunFrame();
        run.Host.PressKey(Quintora.Engine.Input.Key.Escape);
        Assert.True(run.Network.IsShowingFullscreenAd, "back does nothing before the close button appears");

        run.Host.RunFor(5.1);
        run.Host.PressKey(Quintora.Engine.Input.Key.Escape);
        // One more frame shows that the press that closed the card does not reach the game in the
        // frame after it.
        run.Host.RunFrame();

        Assert.False(run.Network.IsShowingFullscreenAd);
        Assert.Equal(["loaded inter-unit", "dismissed inter-unit"], run.Events);
        Assert.False(gameSawBack);
        // The card must give the keyboard back when it closes; a captor left behind would keep the
        // game from getting keys.
        Assert.Null(keys.Captor);
    }

    [Fact]
    public void A_rewarded_video_fills_its_bar_and_rewards_once_at_its_end()
    {
        var run = new Run();
        run.Load(Video);
        // The card is found before the video is shown, because the network keeps it in the scene
        // while it is hidden.
        var card = run.Network.Root.Find("Rewarded")!;
        var fill = card.Find("Column/Card/Track/Fill")!.GetComponent<Image>()!;

        run.Network.ShowRewardedVideo(Video);
        // 7.5 of the video's 15 seconds are half of it, so the bar is at 0.5, with a little room
        // for the length of a frame.
        run.Host.RunFor(7.5);
        Assert.InRange(fill.FillAmount, 0.49f, 0.51f);
        run.Host.RunFrame();
        // Just under 7.5 seconds remain, and the text rounds them up to 8.
        Assert.True(run.Recorder.HasText("Reward in 8 s"));
        Assert.DoesNotContain("reward video-unit", run.Events);

        // The total is now over 15.5 seconds, past the end. The reward comes at the end and not at
        // the close, and the exact event list below shows that it comes once and before "closed".
        run.Host.RunFor(8);
        Assert.True(run.Recorder.HasText("Reward earned \u00b7 you can close the video"));
        Assert.Equal(1f, fill.FillAmount);
        run.Host.Tap(card.Find("Column/Close")!);

        Assert.Equal(["loaded video-unit", "reward video-unit", "closed video-unit"], run.Events);
    }

    [Fact]
    public void Every_shown_ad_reports_an_impression_with_revenue_in_dollars()
    {
        var run = new Run();
        run.Load(Inter);

        run.Network.ShowInterstitialAd(Inter);

        // No frame has run since the ad was shown, so the impression is reported within the call
        // that shows it.
        var data = Assert.Single(run.Impressions);
        Assert.Equal(("USD", Inter), (data.Currency, data.AdUnitId));
        Assert.InRange(data.PublisherRevenue!.Value, 0.01, 0.05);
        Assert.Contains(data.NetworkName, new[] { "applovin_sdk", "vungle" });
        using var json = JsonDocument.Parse(data.JsonRepresentation!);
        // The two doubles are compared exactly, so the JSON text must hold enough digits to give
        // the same number back.
        Assert.Equal(data.PublisherRevenue.Value, json.RootElement.GetProperty("publisher_revenue").GetDouble());
        Assert.Equal(data.ImpressionId, json.RootElement.GetProperty("id").GetString());
        Assert.Equal("USD", json.RootElement.GetProperty("currency").GetString());
    }

    [Fact]
    public void A_seeded_run_reports_the_same_texts_and_fields_as_before()
    {
        // ImpressionReports.txt was written by the code that made a new report for every impression.
        var run = new Run();
        // The order and length of these steps belong to the expected result: another request, or a
        // wait moved, can change the reports that follow.
        run.Network.RequestBanner(Banner, BannerPosition.BottomCenter, MaxAdSize.Width320Height50);
        run.Host.RunFor(1.1);
        run.Network.ShowBanner(Banner, true);
        for (var round = 0; round < 3; round++)
        {
            run.Load(Inter);
            run.Network.ShowInterstitialAd(Inter);
            // 5.2 and 15.6 seconds are just past the 5 and 15 seconds of the two kinds of ad, so
            // each can be closed before the next one is requested.
            run.Host.RunFor(5.2);
            run.Host.TapScreen(new Vector2(1080 - 100, 100));
            run.Load(Video);
            run.Network.ShowRewardedVideo(Video);
            run.Host.RunFor(15.6);
            run.Host.Tap(run.Network.Root.Find("Rewarded/Column/Close")!);
        }

        var texts = run.Impressions.Select(d =>
        {
            // The id comes from the system's random source, so it is new with every run.
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", d.ImpressionId);
            var json = d.JsonRepresentation!.Replace(d.ImpressionId!, "ID", StringComparison.Ordinal);
            // The round-trip format and the invariant culture make the text the same on every
            // machine, with a point as the decimal separator.
            return string.Join("|", d.AdUnitId, d.AdUnitName, d.AdUnitFormat, d.Currency,
                d.PublisherRevenue?.ToString("R", CultureInfo.InvariantCulture), d.AdGroupId, d.AdGroupName, d.AdGroupType,
                d.AdGroupPriority, d.Country, d.Precision, d.NetworkName, d.NetworkPlacementId) + "\n" + json;
        }).ToArray();
        // A record in the file is a line of fields followed by its JSON, and an empty line
        // separates two records. The line ends must be plain line feeds, or the split finds no
        // separator.
        var expected = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Platform", "Ads", "ImpressionReports.txt")).TrimEnd()
            .Split("\n\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected, texts);
    }

    [Fact]
    public void A_loaded_ad_that_waits_too_long_expires_and_can_be_asked_for_again()
    {
        var run = new Run();
        run.Settings.ExpireSeconds = 10;
        run.Load(Inter);

        // The ad was ready a moment before Load returned, so after 10 more seconds its age is just
        // past the limit of 10.
        run.Host.RunFor(10);
        Assert.Equal(["loaded inter-unit", "expired inter-unit"], run.Events);
        Assert.False(run.Network.HasInterstitial(Inter));

        run.Load(Inter);
        Assert.True(run.Network.HasInterstitial(Inter));
    }

    [Theory]
    // A dp is 1080/411 canvas units in pixels: the strip keeps its height in the layout whatever the window.
    [InlineData(1080, 1920, 50, 131.39)]
    [InlineData(540, 960, 50, 65.69)]
    [InlineData(900, 600, 50, 41.06)]
    [InlineData(1080, 1920, 90, 236.5)]
    public void The_banner_is_a_strip_at_the_bottom_as_high_as_its_size_in_dp(int width, int height, int dp, double pixels)
    {
        // 50 dp are 50 * 1080 / 411 = 131.39 canvas units. At 540 by 960 the canvas is drawn at
        // half size, which gives 65.69 pixels. At 900 by 600 the height is the tighter side: 600 /
        // 1920 = 0.3125, and 131.39 * 0.3125 = 41.06.
        var run = new Run(new Vector2(width, height));
        var size = dp == 90 ? MaxAdSize.Width728Height90 : MaxAdSize.Width320Height50;

        run.Network.RequestBanner(Banner, BannerPosition.BottomCenter, size);
        run.Host.RunFor(1.1);

        // The strip is recognised by its fill colour alone. Single fails when nothing, or more
        // than one rectangle, is drawn in that colour, so a new colour for the strip must be
        // changed here too.
        var strip = run.Recorder.Calls.Single(c => c.Kind == DrawCallKind.FillRect && c.Color == Color.Hex("#262c3d"));
        Assert.Equal(pixels, strip.Quad.Size.Y, 1);
        Assert.Equal(width, strip.Quad.Size.X, 1);
        // The centre plus half the height is the lower edge, which must meet the bottom of the
        // screen.
        Assert.Equal(height, strip.Quad.Center.Y + strip.Quad.Size.Y / 2, 1);
        Assert.True(run.Recorder.HasText(run.Network.BannerCreative!.Advertiser.Name));
        // ShowBanner was not called: a requested banner appears by itself once loaded, and that
        // counts as one impression.
        Assert.Single(run.Impressions);
    }

    [Theory]
    [InlineData(true, true, 2)]
    [InlineData(false, true, 1)]
    [InlineData(true, false, 1)]
    public void A_visible_banner_refreshes_itself_when_auto_refresh_is_on(bool autoRefresh, bool visible, int ads)
    {
        var run = new Run();
        var loads = 0;
        run.Network.BannerLoaded += (_, _, _, _, _) => loads++;
        run.Network.RequestBanner(Banner, BannerPosition.BottomCenter, MaxAdSize.Width320Height50);
        run.Host.RunFor(1.1);

        run.Network.SetAutorefresh(Banner, autoRefresh);
        run.Network.ShowBanner(Banner, visible);
        // The first load happened before this wait, and 32 seconds are enough for one refresh and
        // its answer but not for a second. With refresh off, or the banner hidden, the count stays
        // at 1.
        run.Host.RunFor(32);

        Assert.Equal(ads, loads);
        Assert.Equal(visible, run.Network.IsBannerVisible);
    }

    [Fact]
    public void While_a_card_is_up_the_pointer_reaches_only_the_card()
    {
        var run = new Run();
        run.Load(Inter);
        run.Network.RequestBanner(Banner, BannerPosition.BottomCenter, MaxAdSize.Width320Height50);
        run.Host.RunFor(1.1);
        var bottom = new Vector2(540, 1920 - 20);
        Assert.Equal("Banner", run.HitAt(bottom)?.Owner.Name);
        // At the left edge, halfway up, nothing of the network takes the pointer, so without a
        // card the game underneath can have it.
        Assert.Null(run.HitAt(new Vector2(40, 900)));

        // No frame runs between this call and the checks, so the card must block the pointer from
        // the moment it is shown, over the banner as well.
        run.Network.ShowInterstitialAd(Inter);

        Assert.Equal("Interstitial", run.HitAt(bottom)?.Owner.Name);
        Assert.Equal("Interstitial", run.HitAt(new Vector2(40, 900))?.Owner.Name);
    }

    [Theory]
    [InlineData(Inter)]
    [InlineData(Video)]
    public void A_card_and_the_banner_on_screen_allocate_nothing_per_frame(string unit)
    {
        var run = new Run();
        // Two seconds instead of the usual 5 and 15 let the measured frames reach the end of
        // either ad and go on past it. The settings must be changed before the ad is shown.
        run.Settings.InterstitialSeconds = 2;
        run.Settings.RewardedSeconds = 2;
        run.Network.RequestBanner(Banner, BannerPosition.BottomCenter, MaxAdSize.Width320Height50);
        // A first ad brings every object of the card to life once.
        ShowAndClose();
        run.Load(unit);
        Show();
        run.Host.RunFor(0.2);

        // Through the countdown's last seconds, the end, and the card waiting to be closed.
        var before = GC.GetAllocatedBytesForCurrentThread();
        run.Host.RunFrames(180);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 180.0;

        // The count is divided as a double, so even one byte in 180 frames gives more than 0 and
        // fails.
        Assert.Equal(0, perFrame);

        void Show()
        {
            if (unit == Inter) run.Network.ShowInterstitialAd(unit);
            else run.Network.ShowRewardedVideo(unit);
        }

        void ShowAndClose()
        {
            run.Load(unit);
            Show();
            // 2.1 seconds is just past the shortened length, so the close button can be used and
            // the card is free for the ad that is measured.
            run.Host.RunFor(2.1);
            run.Host.Tap(run.Network.Root.Find(unit == Inter ? "Interstitial/Column/Close" : "Rewarded/Column/Close")!);
        }
    }
}
