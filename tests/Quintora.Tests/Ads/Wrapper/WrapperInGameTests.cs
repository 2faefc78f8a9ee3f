/*
 * Runs the ad wrapper inside the composed game and checks that the debug key N cuts the network
 * for the connection check and the ads manager alike, then gives it back.
 */
namespace Quintora.Tests.Ads.Wrapper;

[Collection("Game")]
public sealed class WrapperInGameTests
{
    [Fact]
    public void In_the_composed_game_N_takes_the_network_from_the_whole_game_and_a_loaded_ad_stays_unshown()
    {
        var game = new GameFixture(debug: true, services: s => s.AddSingleton<INetworkReachability>(new FakeReachability())).Start();
        var wrapper = MopubWrapper.Instance!;
        game.Host.RunUntil(() => wrapper.HasInterstitial && wrapper.HasRewarded, 5);
        var ads = game.Service<AdsManager>();

        game.Host.PressKey(Key.N);
        var continued = 0;
        ads.ShowInterstitial(() => continued++);

        Assert.False(InternetManager.CheckInternetConnection());
        Assert.False(ads.IsExistReward);
        // The loaded ad stays unshown, but the caller's callback still runs inside the call, so
        // the game continues.
        Assert.Equal(1, continued);
        Assert.False(((SimulatedAdNetwork)wrapper.Sdk).IsShowingFullscreenAd);

        game.Host.PressKey(Key.N);
        Assert.True(InternetManager.CheckInternetConnection());
        Assert.True(ads.IsExistInterstitial);
    }
}
