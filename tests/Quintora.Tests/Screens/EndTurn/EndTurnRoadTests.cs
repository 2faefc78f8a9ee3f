/*
 * Plays the end of a turn frame by frame on the host's clock and checks what happens between the
 * last move and the game-over page. Each test builds its own EndTurnGame, ends a turn with a
 * chosen score and best, then advances time and reads the page, its view and the signals, events
 * or haptic pulses collected so far. The tests differ in what comes between: an interstitial, no
 * ad, or another game starting first.
 */
namespace Quintora.Tests.Screens.EndTurn;

// A sibling test folder is named Settings; the game's settings are meant here.
using Settings = Quintora.Persistence.Settings;

/// <summary>
/// Settings is static, and xUnit runs the classes of one collection one after another, so no other
/// class in this collection changes it during a test.
/// </summary>
[Collection("Game")]
public sealed class EndTurnRoadTests
{
    /// <summary>
    /// One frame at 60 per second, the tolerance for the timing checks.
    /// </summary>
    const double Frame = 1 / 60.0;

    [Fact]
    public void The_end_of_a_turn_closes_the_game_vibrates_and_shows_the_interstitial_after_1_5_s_then_the_page_when_it_closes()
    {
        var game = new EndTurnGame(ads: true);
        EndTurnGame.SetRemote("inter_time_delay", "0");
        // The interstitial has to be ready before the turn ends, as the rest of the test depends
        // on it being shown.
        game.Host.RunUntil(() => Quintora.Ads.MopubWrapper.Instance!.HasInterstitial, 5);
        var endedBefore = Settings.TotalEndedGames;
        // Slicing from this count leaves out the events of the start-up, so the later asserts see
        // only what this turn reports.
        var eventsBefore = game.Events().Length;

        var end = game.EndTurn(score: 40, best: 100);

        // At once: the game is over, reported and its score reset; the page covers the screen; one long pulse.
        Assert.True(Settings.IsGameOver);
        Assert.Equal(0, Settings.Score);
        Assert.Equal(endedBefore + 1, Settings.TotalEndedGames);
        Assert.Equal(["app_end_game", "app_game_ended", "app_game_ended_first"], game.Events()[eventsBefore..]);
        Assert.True(game.Page.IsShown);
        Assert.True(game.View.CanvasGroup.ReceivesInput);
        Assert.False(game.Page.IsGameOverShown);
        Assert.Equal([(end, 500L)], game.Haptics.Pulses);

        // Stops two frames before the pause is over, so the ad is shown to be absent just before
        // its time and present just after it.
        game.Host.RunFor(EndTurnScript.OutOfMovesSeconds + EndTurnScript.AfterOutOfMovesSeconds - 2 * Frame);
        Assert.False(game.Ads.IsShowingFullscreenAd);
        game.Host.RunFor(2 * Frame);
        Assert.True(game.Ads.IsShowingFullscreenAd);
        Assert.Contains("ads_inter_request", game.Events()[eventsBefore..]);

        // The page waits for the ad however long it stays.
        game.Host.RunFor(3);
        Assert.Empty(game.GameOvers);
        Assert.False(game.View.Background.ActiveSelf);
        game.Host.Tap(game.Ads.Root.Find("Interstitial/Column/Close")!);
        var closed = game.Host.Clock.Time;
        Assert.True(game.View.Background.ActiveSelf);

        game.Host.RunUntil(() => game.Page.IsGameOverShown, 1);
        var fired = Assert.Single(game.GameOvers);
        Assert.InRange(fired - closed, EndTurnScript.GameOverSignalDelay - Frame, EndTurnScript.GameOverSignalDelay + Frame);
        Assert.Equal(1f, game.View.CanvasGameOver.Alpha);
    }

    [Fact]
    public void Without_an_interstitial_the_game_over_page_follows_the_pause_at_once()
    {
        var game = new EndTurnGame();

        var end = game.EndTurn(score: 12, best: 30);
        game.Host.RunUntil(() => game.Page.IsGameOverShown, 3);

        var fired = Assert.Single(game.GameOvers);
        // Timed from the turn's end, as there is no ad to close, so the 1.65 s hold the pause and
        // the signal's delay together.
        Assert.InRange(fired - end, 1.65 - Frame, 1.65 + 2 * Frame);
        Assert.Single(game.Haptics.Pulses);
    }

    [Fact]
    public void A_game_started_elsewhere_during_the_road_takes_the_page_away_for_good()
    {
        var game = new EndTurnGame();
        game.EndTurn(score: 12, best: 30);
        // Half a second falls inside the pause, with the game over still to come; the 3 s run
        // afterwards go well past the 1.65 s at which it would have fired.
        game.Host.RunFor(0.5);

        // The home panel's continue, say, after going back to the menu.
        game.Bus.Fire(new StartGame(true));
        game.Host.RunFor(3);

        Assert.False(game.Page.IsShown);
        Assert.Empty(game.GameOvers);
        Assert.Equal(0f, game.View.CanvasGroup.Alpha);
        Assert.False(game.View.CanvasGroup.ReceivesInput);
    }
}
