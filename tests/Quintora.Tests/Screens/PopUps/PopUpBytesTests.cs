namespace Quintora.Tests.Screens.PopUps;

/// <summary>
/// The pop-ups both boards share, in play, outside debugging mode: the reward offer with a video ready and
/// with none to come (its wait, then the fallback), the advertising break with its interstitial, and the first
/// game start, which sets the break up. No frame allocates, the first offer or break included. Their counters go to the in-memory store, which writes
/// numbers without allocating, so nothing is taken out.
/// </summary>
[Collection("Game")]
public sealed class PopUpBytesTests
{
    [Theory]
    [InlineData("reward, a video ready")]
    [InlineData("reward, nothing to show")]
    [InlineData("advertising break")]
    [InlineData("first game start")]
    [InlineData("break paused and resumed")]
    public void Offers_and_breaks_allocate_nothing_on_any_frame(string visit)
    {
        var game = new PopUpGame(breakTime: visit == "advertising break" ? "3" : "600", delay: "3",
            fill: visit == "reward, nothing to show" ? AdFill.NoFill : AdFill.Fill);
        GameController.IsDebugMode = false;
        var host = game.Host;
        var first = visit == "first game start";
        var main = game.Game.Home.MainButton!;
        Func<bool> inPlay = () => game.Game.GamePanel.IsInPlay;
        var paused = visit == "break paused and resumed";
        if (!first) game.Play();
        host.RunFor(1);
        // Everything the test touches between frames is found or made before counting.
        var videoClose = game.Network.Root.Find("Rewarded/Column/Close")!;
        var interClose = game.Network.Root.Find("Interstitial/Column/Close")!;
        var start = game.Break._button!.Owner;
        int rewards = 0, closes = 0;
        Action reward = () => rewards++, close = () => closes++;
        Func<bool> videoReady = () => game.Ads.IsExistReward, breakShown = () => game.Break.IsShown;
        var before = PopUpGame.Counters();

        using var frames = new FrameBytes(host, new MeasuredStore());
        for (var time = 0; time < (first ? 1 : 3); time++)
        {
            switch (visit)
            {
                case "reward, a video ready":
                    host.RunUntil(videoReady, 5);
                    game.Reward.ShowReward(reward, close);
                    host.RunFor(2.1);
                    host.Tap(videoClose);
                    break;
                case "reward, nothing to show":
                    game.Reward.ShowReward(reward, close);
                    host.RunFor(5.2);
                    break;
                case "first game start":
                    Assert.True(PlayerPress.PressButton(main));
                    host.RunUntil(inPlay, 3);
                    host.RunFor(1);
                    break;
                case "break paused and resumed":
                    // Each resume counts down what was left, a length not seen before.
                    host.RunFor(1.3 + time);
                    game.Break.Pause();
                    host.RunFor(0.4);
                    game.Break.Unpause();
                    break;
                case "advertising break":
                    host.RunUntil(breakShown, 10);
                    host.RunFor(0.5);
                    host.Tap(start);
                    host.RunFor(1.1);
                    host.Tap(interClose);
                    break;
            }
            host.RunFor(0.5);
        }
        frames.Dispose();

        var after = PopUpGame.Counters();
        if (first || paused) Assert.True(game.Break.IsCountingDown);
        else if (paused) Assert.Equal(before, after);
        else if (visit == "advertising break") Assert.Equal((byte)(before.Interstitials + 3), after.Interstitials);
        else Assert.Equal((3, 3, before.Revives - 3), (rewards, closes, after.Revives));
        Assert.False(game.Reward.IsShown);
        Assert.True(frames.Count is > 60 and < 4096, $"{frames.Count} frames");
        Assert.True(frames.Total == 0, $"frames that allocated: {frames.Allocating()}");
    }
}
