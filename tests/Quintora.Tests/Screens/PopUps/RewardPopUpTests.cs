/*
 * Drives the reward pop-up's ShowReward in the real headless game and checks which callbacks run,
 * in what order, and what happens to the saved counters. Each test builds its own PopUpGame, puts
 * the simulated network into one state (video ready, video late, nothing, or only an
 * interstitial), offers through Caller and then steps the host's clock. Counters live in static
 * settings, so tests that check them take a snapshot before the offer and compare with it
 * afterwards.
 */
namespace Quintora.Tests.Screens.PopUps;

using static PopUpGame;
using Settings = Quintora.Persistence.Settings;

/// <summary>
/// One shared collection keeps these tests from running in parallel with the others in it, which
/// matters because Settings and MopubWrapper.Instance are static.
/// </summary>
[Collection("Game")]
public sealed class RewardPopUpTests
{
    /// <summary>What the caller heard: rewards and closes, in order.</summary>
    sealed class Caller
    {
        /// <summary>
        /// Both callbacks write to one list, so comparing it checks order and count together: a
        /// reward granted twice would fail.
        /// </summary>
        public List<string> Heard { get; } = [];
        public void Offer(UIRewardPopUp popUp) => popUp.ShowReward(() => Heard.Add("reward"), () => Heard.Add("close"));
    }

    /// <summary>
    /// Needs a rewarded video already on screen; 2.1 s takes it just past the 2 s at which it is
    /// earned.
    /// </summary>
    static void WatchToTheEnd(PopUpGame game)
    {
        Assert.True(game.AdOnScreen);
        game.Host.RunFor(2.1);
        Assert.True(game.CloseAd());
        game.Host.RunFrame();
    }

    [Fact]
    public void A_ready_video_is_shown_at_once_and_its_reward_counts_the_video_and_spends_a_revive()
    {
        var game = new PopUpGame();
        game.Host.RunUntil(() => game.Ads.IsExistReward, 5);
        var before = Counters();
        var caller = new Caller();

        caller.Offer(game.Reward);

        Assert.False(game.Reward.IsShown);
        WatchToTheEnd(game);
        Assert.Equal(["reward", "close"], caller.Heard);
        // The with expression keeps Breaks and Interstitials from the snapshot, so this also
        // checks that neither moved.
        Assert.Equal(before with { Rewardeds = (byte)(before.Rewardeds + 1), Revives = before.Revives - 1 }, Counters());
        Assert.False(game.Reward.IsShown);
    }

    [Fact]
    public void A_video_that_loads_during_the_wait_is_shown_at_once_and_the_pop_up_goes()
    {
        var game = new PopUpGame(fill: AdFill.NoFill);
        game.Host.RunFor(1);
        Assert.False(game.Ads.IsExistReward);
        game.Game.AdNetwork.Fill = AdFill.Fill;
        // A video now loads within 2 s, inside the 5 s wait.
        game.Game.AdNetwork.LoadSeconds = 2;
        var caller = new Caller();

        caller.Offer(game.Reward);
        var offered = game.Host.Clock.Time;
        Assert.True(game.Reward.IsShown);
        Assert.True(game.Reward.IsWaiting);
        Assert.True(game.Reward._progressAnimator!.Enabled);
        // Stops on either outcome, so a pop-up that goes without a video ends the run here and
        // fails the checks below instead of using up the time.
        game.Host.RunUntil(() => game.AdOnScreen || !game.Reward.IsShown, 5);

        // The frame the video is there, the pop-up goes and the video plays, well inside the wait.
        Assert.InRange(game.Host.Clock.Time - offered, Frame, 2 + 2 * Frame);
        Assert.False(game.Reward.IsShown);
        Assert.False(game.Reward.IsWaiting);
        Assert.False(game.Reward._progressAnimator.Enabled);
        WatchToTheEnd(game);
        Assert.Equal(["reward", "close"], caller.Heard);
    }

    [Theory]
    // No fill: after the wait neither a video nor an interstitial, so the reward comes at once.
    [InlineData("3", true, 3, true)]
    [InlineData("abc", true, 5, true)]
    [InlineData("0", true, 0, false)]
    [InlineData("-1", true, 0, false)]
    // No network: the same, with the default wait.
    [InlineData("5", false, 5, true)]
    public void Without_any_ad_the_reward_is_granted_once_the_wait_is_over(string waiting, bool online, double seconds, bool popUp)
    {
        // Offline, the network is still set to fill, so only the missing connection can keep ads
        // away.
        var game = new PopUpGame(waiting: waiting, online: online, fill: online ? AdFill.NoFill : AdFill.Fill);
        game.Host.RunFor(1);
        var before = Counters();
        var caller = new Caller();

        caller.Offer(game.Reward);
        Assert.Equal(popUp, game.Reward.IsShown);
        // Holds for waits of 0 and -1 too: the callbacks come on a later frame, not inside
        // ShowReward.
        Assert.Empty(caller.Heard);
        if (seconds > 0)
        {
            // Brackets the moment of the grant: for a 3 s wait nothing is heard at about 2.97 s,
            // and both calls are in by about 3.02 s.
            game.Host.RunFor(seconds - 2 * Frame);
            Assert.Empty(caller.Heard);
            game.Host.RunFor(3 * Frame);
        }
        else game.Host.RunFrame();

        Assert.Equal(["reward", "close"], caller.Heard);
        Assert.False(game.Reward.IsShown);
        Assert.False(game.AdOnScreen);
        Assert.Equal(before.Revives - 1, Settings.ResidueRevive);
        // Comparing two booleans checks both ways: the line must be logged for "abc" and absent
        // for every other value.
        Assert.Equal(waiting == "abc",
            game.Log.Contains("UIRewardPopUp - Parse error waiting_for_advertising! Load default delay = 5 sec."));
        // Without a wait the hide is still logged, though no show came before it.
        Assert.Equal(popUp ? ["GameLog: Show popup - RewardPopUp", "GameLog: Hide popup - RewardPopUp"] : ["GameLog: Hide popup - RewardPopUp"],
            game.PopUpLines().Where(l => l.Contains("popup - ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_waiting_pop_up_grants_nothing_and_calls_nothing_back(bool byKey)
    {
        var game = new PopUpGame(fill: AdFill.NoFill);
        game.Host.RunFor(1);
        var before = Counters();
        var caller = new Caller();
        caller.Offer(game.Reward);
        game.Host.RunFor(1);

        if (byKey) game.Host.PressKey(Key.Escape);
        else game.Host.Tap(game.Reward._closeBtn!.Owner);
        // A video that loads afterwards is not taken either.
        game.Game.AdNetwork.Fill = AdFill.Fill;
        // Far longer than what is left of the 5 s wait, so a countdown that outlived the pop-up
        // would show up as a reward or an ad.
        game.Host.RunFor(20);

        Assert.False(game.Reward.IsShown);
        Assert.False(game.Reward.IsWaiting);
        Assert.False(game.AdOnScreen);
        Assert.Empty(caller.Heard);
        Assert.Equal(before, Counters());
    }

    [Fact]
    public void Without_a_video_the_reward_comes_after_the_interstitial_of_the_fallback()
    {
        var game = new PopUpGame();
        game.Host.RunUntil(() => game.Ads.IsExistReward && game.Ads.IsExistInterstitial, 5);
        // The video goes and no other comes; the interstitial stays.
        game.Game.AdNetwork.Fill = AdFill.NoFill;
        // Only the rewarded ad is dropped, by its key. Fill must already be off, or a new video
        // could load during the next second.
        game.Network.Expire(MopubWrapper.Instance!.Settings!.RewardedKey);
        game.Host.RunFor(1);
        var caller = new Caller();

        caller.Offer(game.Reward);
        game.Host.RunFor(5 + 2 * Frame);

        Assert.True(game.AdOnScreen);
        Assert.Empty(caller.Heard);
        // The pop-up stays up while the interstitial plays; closing the ad is what brings the
        // reward and hides it.
        Assert.True(game.Reward.IsShown);
        game.Host.RunFor(1.1);
        Assert.True(game.CloseAd());
        Assert.Equal(["reward", "close"], caller.Heard);
        Assert.False(game.Reward.IsShown);
    }
}
