using Quintora.Tests.Ads.Manager;

namespace Quintora.Tests.Ads.Flow;

/// <summary>
/// A banner, an interstitial and a rewarded video loaded, shown and closed twice over the seeded simulated
/// network: once every piece has been through one round, no frame of the second allocates, saves taken out,
/// but for the frames where the network makes an impression's report (its own id, JSON text and data).
/// </summary>
[Collection("Game")]
public sealed class AdFlowBytesTests
{
    const int ReportBound = 1280;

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
        var outside = Enumerable.Range(0, frames.Count).Where(i => !reports[i] && frames[i] != 0).ToArray();
        Assert.True(outside.Length == 0, $"frames that allocated: {frames.Allocating()}; reports in {string.Join(", ", Enumerable.Range(0, frames.Count).Where(i => reports[i]))}");
        // A report is its new id, JSON text and data object (its other texts are kept): about 1.1 KB, and nothing else.
        Assert.All(Enumerable.Range(0, frames.Count).Where(i => reports[i]), i => Assert.InRange(frames[i], 0, ReportBound));
    }
}
