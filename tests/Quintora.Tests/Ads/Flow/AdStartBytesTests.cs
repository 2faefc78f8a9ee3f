using Quintora.Tests.Ads.Manager;

namespace Quintora.Tests.Ads.Flow;

/// <summary>
/// The game's first seconds: the remote values taken over, the ad layer's start (the network's start, the
/// consent, the first requests, loads, retries and the first banner and its impression). No frame allocates
/// once the game scene runs, saves taken out, with ads that fill, that never fill and without a network.
/// </summary>
[Collection("Game")]
public sealed class AdStartBytesTests
{
    [Theory]
    [InlineData(AdFill.Fill, true)]
    [InlineData(AdFill.NoFill, true)]
    [InlineData(AdFill.Fill, false)]
    public void The_first_seconds_allocate_nothing_on_any_frame(AdFill fill, bool online)
    {
        var store = new MeasuredStore();
        store.SetString("TutorialCompleted", "1");
        var game = new AdsGame(fill, debug: false, store: store);
        game.Connection.Reachable = online;
        var host = game.Host;
        host.RunUntil(() => host.Engine.CurrentScene?.BuildIndex == 1, 1);
        // Counted from the game scene's second frame: its first starts the scene's components (and the
        // counting's own handler runs for the first time).
        using var frames = new FrameBytes(host, store);
        host.RunFrame();
        var first = frames.Count;
        Assert.False(RemoteConfigManager.IsComplete);
        // Past the first retry after a failed load (5 s).
        host.RunFor(7);
        frames.Dispose();

        Assert.True(game.Wrapper.IsInitialized);
        Assert.True(RemoteConfigManager.IsComplete);
        Assert.Equal(fill == AdFill.Fill && online, game.Wrapper.HasInterstitial && game.Sdk.IsBannerVisible);
        var allocating = Enumerable.Range(first, frames.Count - first).Where(i => frames[i] != 0).ToArray();
        Assert.True(allocating.Length == 0, $"frames that allocated: {frames.Allocating()}");
    }
}
