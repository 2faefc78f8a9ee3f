using Quintora.Tests.Ads.Manager;

namespace Quintora.Tests.Ads.Flow;

/// <summary>
/// A banner, an interstitial and a rewarded video loaded, shown and closed twice over the seeded simulated
/// network: once every piece has been through one round, no frame of the second allocates, saves taken out,
/// the frames where the network reports an impression included.
/// </summary>
[Collection("Game")]
public sealed class AdFlowBytesTests
{
    [Fact]
    public void A_second_round_of_ads_allocates_nothing_on_any_frame()
    {
        var store = new MeasuredStore();
        var game = new AdsGame(debug: false, store: store).Start();
        Settings.TutorialCompleted = true;
        var host = game.Host;
        var wrapper = game.Wrapper;
        // Everything the rounds touch between frames is found or made before counting, so only the game shows.
        var interClose = game.Sdk.Root.Find("Interstitial/Column/Close")!;
        var videoClose = game.Sdk.Root.Find("Rewarded/Column/Close")!;
        int closed = 0, rewarded = 0;
        Action onClosed = () => closed++, onReward = () => rewarded++;
        Func<bool> bannerShown = () => game.Sdk.IsBannerVisible;
        Func<bool> interLoaded = () => wrapper.HasInterstitial;
        Func<bool> videoLoaded = () => wrapper.HasRewarded;
        FrameBytes? frames = null;
        var reports = new bool[4096];
        game.Sdk.ImpressionTracked += (_, _) => { if (frames is not null) reports[frames.Count] = true; };
        void Round()
        {
            wrapper.InterstitialInterval = 0;
            game.Ads.ShowBanner();
            host.RunUntil(bannerShown, 5);
            host.RunUntil(interLoaded, 5);
            game.Ads.ShowInterstitial(onClosed);
            host.RunFor(AdsGame.InterstitialSeconds + 0.1);
            host.Tap(interClose);
            host.RunFrames(2);
            host.RunUntil(videoLoaded, 5);
            game.Ads.ShowVideoIfAvailable(onReward, onClosed);
            host.RunFor(AdsGame.RewardedSeconds + 0.1);
            host.Tap(videoClose);
            host.RunFrames(2);
            game.Ads.HideBanner();
            host.RunFrames(2);
        }
        Round();
        frames = new FrameBytes(host, store);
        Round();
        frames.Dispose();

        Assert.Equal(4, closed);
        Assert.Equal(2, rewarded);
        Assert.True(frames.Count > 0 && frames.Count < frames.Capacity);
        var reported = Enumerable.Range(0, frames.Count).Where(i => reports[i]).ToArray();
        Assert.NotEmpty(reported);
        // The network's report (its id, JSON text and data) is kept and filled anew, so its frames make nothing too.
        Assert.True(Enumerable.Range(0, frames.Count).All(i => frames[i] == 0),
            $"frames that allocated: {frames.Allocating()}; reports in {string.Join(", ", reported)}");
    }
}
