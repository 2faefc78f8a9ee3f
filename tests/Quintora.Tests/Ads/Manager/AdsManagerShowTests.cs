/*
 * Checks when the callbacks given to the ad manager's show methods run. An interstitial's
 * continuation runs once in each case tested, on dismissal or at once if no ad may be shown, so
 * game flow can hang on it; a rewarded video's callbacks run only if a video is shown. The tests
 * load ads from the simulated network, change one condition, show, then count the calls and read
 * the analytics events added since. Settings are static, so the shared collection keeps these
 * tests from running beside others that change them.
 */
namespace Quintora.Tests.Ads.Manager;

[Collection("Game")]
public sealed class AdsManagerShowTests
{
    [Fact]
    public void A_shown_interstitial_hands_the_continuation_back_only_when_it_is_dismissed()
    {
        var game = new AdsGame().Start().RunUntilLoaded();
        var ran = 0;
        var before = game.AnalyticsEvents.Length;

        game.Ads.ShowInterstitial(() => ran++);

        Assert.True(game.Sdk.IsShowingFullscreenAd);
        Assert.Equal(0, ran);
        Assert.Equal(["ads_inter_request", "ads_interstitial_requested", "ads_interstitial_shown"],
            game.AnalyticsEvents[before..].Where(e => e.StartsWith("ads_inter", StringComparison.Ordinal)));
        Assert.Contains("status=success",
            AnalyticsRun.Parameters(game.AnalyticsRecords.Last(r => r.GetProperty("event").GetString() == "ads_interstitial_requested")));

        // The close button works only after the interstitial's 1 second; the extra 0.1 puts the
        // tap past that limit.
        game.Host.RunFor(AdsGame.InterstitialSeconds + 0.1);
        game.Tap("Interstitial/Column/Close");

        Assert.False(game.Sdk.IsShowingFullscreenAd);
        Assert.Equal(1, ran);
    }

    /// <summary>
    /// The reasons an interstitial is refused, each arranged on its own by the test below.
    /// </summary>
    public enum NoInterstitial { AdsSwitchedOff, NothingFills, Offline, WithinTheInterval }

    [Theory]
    [InlineData(NoInterstitial.AdsSwitchedOff)]
    [InlineData(NoInterstitial.NothingFills)]
    [InlineData(NoInterstitial.Offline)]
    [InlineData(NoInterstitial.WithinTheInterval)]
    public void When_no_interstitial_may_be_shown_the_continuation_runs_at_once(NoInterstitial reason)
    {
        var game = new AdsGame(reason == NoInterstitial.NothingFills ? AdFill.NoFill : AdFill.Fill).Start();
        // With nothing filling, waiting for loaded ads could not succeed, so a fixed 2 seconds
        // covers the start and the failed load instead.
        if (reason == NoInterstitial.NothingFills) game.Host.RunFor(2);
        else game.RunUntilLoaded();
        switch (reason)
        {
            case NoInterstitial.AdsSwitchedOff:
                // Switched off only after loading, so an ad is ready and the setting alone stands
                // in the way.
                Settings.EnabledAds = false;
                break;
            case NoInterstitial.Offline:
                game.Connection.Reachable = false;
                break;
            case NoInterstitial.WithinTheInterval:
                // The first showing starts the interval. Once it is closed and the next ad has
                // loaded, only a few seconds have passed, well within the interval of 30.
                game.Ads.ShowInterstitial(null);
                game.Host.RunFor(AdsGame.InterstitialSeconds + 0.1);
                game.Tap("Interstitial/Column/Close");
                game.Host.RunUntil(() => game.Wrapper.HasInterstitial, 5);
                break;
        }
        var ran = 0;
        var before = game.AnalyticsEvents.Length;

        // False for each of the reasons, even where the wrapper holds a loaded ad: it tells
        // whether one may be shown now, not just whether one is there.
        Assert.False(game.Ads.IsExistInterstitial);
        game.Ads.ShowInterstitial(() => ran++);

        Assert.Equal(1, ran);
        Assert.False(game.Sdk.IsShowingFullscreenAd);
        Assert.DoesNotContain("ads_inter_request", game.AnalyticsEvents[before..]);
    }

    [Fact]
    public void Rewarded_videos_keep_working_with_ads_switched_off_and_reward_only_a_video_watched_to_the_end()
    {
        var game = new AdsGame().Start();
        var loadedSignals = 0;
        // Subscribed before the ads are awaited, or the first loaded signal would go uncounted.
        game.Bus.Subscribe<OnLoadedRewardSignal>(() => loadedSignals++);
        game.RunUntilLoaded();
        Settings.EnabledAds = false;
        var calls = new List<string>();
        var before = game.AnalyticsEvents.Length;

        Assert.Equal(1, loadedSignals);
        Assert.True(game.Ads.IsExistReward);
        Assert.False(game.Ads.IsExistInterstitial);
        game.Ads.ShowVideoIfAvailable(() => calls.Add("reward"), () => calls.Add("close"));
        // Stops at 1.5 of the 2 seconds, when no reward is due; the further 0.6 reaches 2.1 and
        // brings the reward while the video is still open.
        game.Host.RunFor(AdsGame.RewardedSeconds - 0.5);
        Assert.Empty(calls);
        game.Host.RunFor(0.6);
        Assert.Equal(["reward"], calls);
        game.Tap("Rewarded/Column/Close");

        Assert.Equal(["reward", "close"], calls);
        // Requests are filtered out because loading the next video sends them too, at a moment
        // this test does not fix.
        Assert.Equal(["ads_rewarded_shown", "ads_rewarded_completed", "ads_rewarded_closed"],
            game.AnalyticsEvents[before..].Where(e => e.StartsWith("ads_rewarded_", StringComparison.Ordinal) && e != "ads_rewarded_requested"));
        // The next video loads and is announced again.
        game.Host.RunUntil(() => game.Wrapper.HasRewarded, 5);
        Assert.Equal(2, loadedSignals);
    }

    [Fact]
    public void Without_a_ready_video_neither_callback_ever_runs()
    {
        var game = new AdsGame(AdFill.NoFill).Start();
        game.Host.RunFor(2);
        var calls = 0;

        Assert.False(game.Ads.IsExistReward);
        // Unlike the interstitial's continuation, the close callback does not run when nothing is
        // shown, so a caller must not wait on it. The 5 seconds that follow would reveal a late
        // call.
        game.Ads.ShowVideoIfAvailable(() => calls++, () => calls++);
        game.Host.RunFor(5);

        Assert.Equal(0, calls);
        Assert.False(game.Sdk.IsShowingFullscreenAd);
    }
}
