/*
 * Checks two duties of the ad manager: setting the wrapper's interstitial pacing from the remote
 * interval, and passing the wrapper's ad events on to analytics. The pacing tests fire game
 * signals on the bus and read the wrapper's delay and interval as a pair. The event test loads
 * real creatives from the simulated network, taps through its overlay and compares the recorded
 * parameters with those creatives.
 */
using static Quintora.Persistence.GameConfig;

namespace Quintora.Tests.Ads.Manager;

[Collection("Game")]
public sealed class AdsManagerEventsTests
{
    [Fact]
    public void Start_up_paces_interstitials_by_the_remote_interval_alone_and_marks_the_first_start()
    {
        var game = new AdsGame();
        // Looked at before Start, so the value found afterwards must have been written by the
        // start itself.
        Assert.False(game.Game.Store.HasKey(AdsManager.FirstStartInterKey));

        game.Start();

        // The key is spelled out here rather than taken from the constant, so renaming the stored
        // key fails the test.
        Assert.Equal(1, game.Game.Store.GetInt("FirstStartInter"));
        Assert.Equal((0f, 30f), (game.Wrapper.StartInterstitialDelay, game.Wrapper.InterstitialInterval));
    }

    [Theory]
    [InlineData(nameof(StartGame))]
    [InlineData(nameof(BackToMainMenu))]
    [InlineData(nameof(EndTurnSignal))]
    public void A_changed_remote_interval_takes_effect_at_the_next_start_return_to_the_menu_or_end_of_turn(string signal)
    {
        var game = new AdsGame().Start();
        // A delay other than 0 shows that the signal resets it too: the pair must go from (9, 30)
        // to (0, 12.5).
        game.Wrapper.StartInterstitialDelay = 9;
        AdsGame.SetRemote(INTER_TIME_DELAY, "12.5");
        // Setting the remote value changes nothing by itself; the interval stays at 30 until one
        // of the signals arrives.
        Assert.Equal(30f, game.Wrapper.InterstitialInterval);

        switch (signal)
        {
            case nameof(StartGame): game.Bus.Fire(new StartGame(true)); break;
            case nameof(BackToMainMenu): game.Bus.Fire<BackToMainMenu>(); break;
            default: game.Bus.Fire<EndTurnSignal>(); break;
        }

        Assert.Equal((0f, 12.5f), (game.Wrapper.StartInterstitialDelay, game.Wrapper.InterstitialInterval));
    }

    [Fact]
    public void Every_ad_event_of_the_wrapper_reaches_analytics_with_its_ad_unit_and_class()
    {
        var game = new AdsGame();
        // Must precede Start, as the banner is held back until the first tutorial is done.
        Settings.TutorialCompleted = true;
        game.Start().RunUntilLoaded();
        // Ads are asked for twice at start (network ready, then consent), so the banner settles on its second fill.
        game.Host.RunFor(3);
        var keys = game.Wrapper.Settings!;
        var banner = game.Sdk.BannerCreative!;

        game.Tap("Banner");

        game.Ads.ShowInterstitial(null);
        // Read while the ad is on screen, because the later assertions need the creative of this
        // showing, not of the next load.
        var interstitial = game.Sdk.ShowingCreative!;
        game.Tap("Interstitial/Column/Card/CallToAction");
        game.Host.RunFor(AdsGame.InterstitialSeconds + 0.1);
        game.Tap("Interstitial/Column/Close");

        game.Ads.ShowVideoIfAvailable(null, null);
        var video = game.Sdk.ShowingCreative!;
        game.Tap("Rewarded/Column/Card/CallToAction");
        // Closed without running the 2 seconds a reward takes, which is what keeps the completed
        // event out of the records below.
        game.Tap("Rewarded/Column/Close");

        // Takes the latest record of that name, since an event such as a request can be sent
        // several times in one run.
        string[] Sent(string name) =>
            AnalyticsRun.Parameters(game.AnalyticsRecords.Last(r => r.GetProperty("event").GetString() == name));
        // The parameters are compared as a sequence, so their order counts as well as their
        // values.
        string[] Ad(string unit, AdCreative creative) => ["session_id=S", $"adUnitId={unit}", $"className={creative.ClassName}"];
        string[] Video(AdCreative creative) => [.. Ad(keys.RewardedKey, creative), $"thirdPartyId={creative.NetworkPlacementId}"];

        Assert.Equal(["session_id=S"], Sent("ads_banner_requested"));
        Assert.Equal(["session_id=S"], Sent("ads_rewarded_requested"));
        Assert.Equal(Ad(keys.BannerKey, banner), Sent("ads_banner_shown"));
        Assert.Equal(Ad(keys.BannerKey, banner), Sent("ads_banner_clicked"));
        Assert.Equal(Ad(keys.InterstitialKey, interstitial), Sent("ads_interstitial_shown"));
        Assert.Equal(Ad(keys.InterstitialKey, interstitial), Sent("ads_interstitial_clicked"));
        Assert.Equal(Ad(keys.InterstitialKey, interstitial), Sent("ads_interstitial_closed"));
        Assert.Equal(Video(video), Sent("ads_rewarded_shown"));
        Assert.Equal(Video(video), Sent("ads_rewarded_clicked"));
        Assert.Equal(Video(video), Sent("ads_rewarded_closed"));

        var names = game.AnalyticsEvents;
        // The banner's show report comes just before its shown report.
        Assert.Equal("ads_banner_show", names[Array.LastIndexOf(names, "ads_banner_shown") - 1]);
        // A video closed early grants nothing.
        Assert.DoesNotContain("ads_rewarded_completed", names);
        // Each handler writes the event and its arguments to the debug log first.
        Assert.Contains(game.Log, l => l == $"InterstitialShown adUnit: {keys.InterstitialKey}; className: {interstitial.ClassName}; " +
            $"creativeId: {interstitial.CreativeId}; networkAdId: {interstitial.NetworkAdId}");
    }
}
