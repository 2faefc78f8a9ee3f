/*
 * Plays a headless game on a simulated clock and checks when the advertising break appears, waits,
 * freezes or is cancelled. Each test sets the break's remote values through PopUpGame, calls Play
 * for the moment the countdown is measured from, then moves on with RunTo to absolute times or
 * Host.RunFor for spans. A due moment is bracketed by two frames on either side, so a break that
 * comes early fails as surely as one that comes late. PopUpLines grows through a run, so later
 * checks slice it or read it from the end. The counters and remote values sit in the static
 * Settings, which the tests of the "Game" collection share, and xUnit runs that collection's tests
 * one after another.
 */
namespace Quintora.Tests.Screens.PopUps;

using static PopUpGame;
using Settings = Quintora.Persistence.Settings;

[Collection("Game")]
public sealed class AdvertisingBreakTests
{
    /// <summary>
    /// With accept "0" the break starts its ad by itself and shows a caption; with "1" it shows a
    /// button and waits for the tap.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("1")]
    public void A_break_comes_after_its_time_in_play_announces_itself_shows_an_interstitial_and_the_delay_starts(string accept)
    {
        var game = new PopUpGame(breakTime: "10", accept: accept, delay: "30");
        var start = game.Play();
        // Taken before the break so that the checks below measure a rise of one, whatever the
        // static counters held.
        var before = Counters();
        Assert.Equal(
        [
            "UIInterstitialPopUp - Start timer: 10",
            $"UIInterstitialPopUp - is initialized! Start Break time: 10, Delay time: 30, Button status: {accept}",
        ], game.PopUpLines());

        game.RunTo(start + 10 - 2 * Frame);
        Assert.False(game.Break.IsShown);
        game.RunTo(start + 10 + 2 * Frame);
        Assert.True(game.Break.IsShown);
        Assert.True(game.Break._canvasGroup!.ReceivesInput);
        // The sum is an int, so the cast brings it back to the counter's type and lets 255 + 1
        // wrap to 0.
        Assert.Equal((byte)(before.Breaks + 1), Settings.InterBreakPopupCount);
        Assert.Equal(accept == "1", game.Break._button!.Owner.ActiveSelf);
        Assert.Equal(accept == "0", game.Break.AutoStartCaption!.ActiveSelf);

        if (accept == "0")
        {
            // Up to two frames of the auto-start wait went by in the RunTo above. Stopping three
            // frames short therefore still lands before the ad, and three more frames pass its
            // start.
            game.Host.RunFor(UIInterstitialPopUp.AutoStartSeconds - 3 * Frame);
            Assert.False(game.AdOnScreen);
            game.Host.RunFor(3 * Frame);
        }
        else
        {
            game.Host.RunFor(5);
            Assert.False(game.AdOnScreen);
            game.Host.Tap(game.Break._button.Owner);
        }
        Assert.True(game.AdOnScreen);
        Assert.True(game.Break.IsShown);

        // PanelGame sets the simulated interstitial to 1 second, so at 1.1 the card can be closed.
        game.Host.RunFor(1.1);
        Assert.True(game.CloseAd());
        var closed = game.Host.Clock.Time;
        Assert.False(game.Break.IsShown);
        Assert.Equal((byte)(before.Interstitials + 1), Settings.WatchedInterstitialsCount);
        Assert.Equal(
        [
            "GameLog: UIInterstitialPopUp - Time is out. Start waiting end of destroy animation or end of dragging figure.",
            "GameLog: Show popup - AdvertisingBreak",
            "GameLog: Hide popup - AdvertisingBreak",
            "UIInterstitialPopUp - Start timer: 30",
        ], game.PopUpLines()[2..]);

        // The delay runs from the closing of the ad, not from the moment the break appeared.
        game.RunTo(closed + 30 - 2 * Frame);
        Assert.False(game.Break.IsShown);
        game.RunTo(closed + 30 + 2 * Frame);
        Assert.True(game.Break.IsShown);
    }

    /// <summary>
    /// The break time is taken at the first start and holds for the run: a later value of 5 and a
    /// second game of 20 seconds still bring no break, and nothing is logged.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    public void A_break_time_of_zero_or_less_at_the_first_start_turns_breaks_off_for_the_run(string breakTime)
    {
        var game = new PopUpGame(breakTime: breakTime);
        game.Play();
        Settings.RemoteGameConfig[GameConfig.ADVERTISING_BREAK] = "5";
        game.Game.GamePanel.GoBackToMainMenu();
        game.Host.RunFor(1);
        game.Play();

        game.Host.RunFor(20);

        Assert.False(game.Break.IsInitialized);
        Assert.False(game.Break.IsShown);
        Assert.Empty(game.PopUpLines());
    }

    /// <summary>
    /// Unlike a break time of zero, disabled ads leave the pop-up initialized; it just has no
    /// countdown running and logs no timer start.
    /// </summary>
    [Fact]
    public void With_ads_disabled_the_countdown_ends_at_once_and_no_break_comes()
    {
        var game = new PopUpGame(breakTime: "5", enabledAds: false);
        game.Play();

        game.Host.RunFor(20);

        Assert.True(game.Break.IsInitialized);
        Assert.False(game.Break.IsCountingDown);
        Assert.False(game.Break.IsShown);
        Assert.Equal(0, Settings.InterBreakPopupCount);
        Assert.DoesNotContain(game.PopUpLines(), l => l.Contains("Start timer", StringComparison.Ordinal));
    }

    /// <summary>
    /// The break falls due at 5 seconds, finds no ad, and starts the delay of 30 instead of
    /// showing, so the next try comes at 5 + 30 = 35.
    /// </summary>
    [Fact]
    public void A_break_without_an_interstitial_is_skipped_and_tried_again_after_the_delay()
    {
        var game = new PopUpGame(breakTime: "5", delay: "30", fill: AdFill.NoFill);
        var start = game.Play();

        game.RunTo(start + 5 + 2 * Frame);
        Assert.False(game.Break.IsShown);
        Assert.Equal(["GameLog: UIInterstitialPopUp - Restart timer", "UIInterstitialPopUp - Start timer: 30"], game.PopUpLines()[^2..]);

        // The network fills again before the retry.
        game.Game.AdNetwork.Fill = AdFill.Fill;
        game.RunTo(start + 35 - 2 * Frame);
        Assert.False(game.Break.IsShown);
        game.RunTo(start + 35 + 2 * Frame);
        Assert.True(game.Break.IsShown);
    }

    /// <summary>
    /// Dragging and Clearing are played by flags on a fake figures controller, MergeTurn by a real
    /// tap that locks the merge board.
    /// </summary>
    public enum Busy { Dragging, Clearing, MergeTurn }

    [Theory]
    [InlineData(Busy.Dragging)]
    [InlineData(Busy.Clearing)]
    [InlineData(Busy.MergeTurn)]
    public void When_time_is_up_the_break_waits_for_the_board_to_settle(Busy busy)
    {
        var game = new PopUpGame(breakTime: "5");
        var start = game.Play();
        var figures = new FakeFigures();
        if (busy != Busy.MergeTurn) game.Break._figuresController = figures;

        // The board turns busy 0.1 seconds before the time is up, so it is still busy when the
        // countdown ends.
        game.RunTo(start + 5 - 0.1);
        if (busy == Busy.MergeTurn) game.Host.Tap(game.Game.Board.GetItem(5, 0)!.Owner);
        else if (busy == Busy.Dragging) figures.IsDragging = true;
        else figures.IsDestroing = true;
        game.RunTo(start + 5 + 2 * Frame);
        Assert.Contains("GameLog: UIInterstitialPopUp - Time is out. Start waiting end of destroy animation or end of dragging figure.", game.PopUpLines());
        Assert.False(game.Break.IsShown);

        if (busy == Busy.MergeTurn)
        {
            Assert.True(game.Game.Board.UILock);
            game.Host.RunUntil(() => !game.Game.Board.UILock, 5);
        }
        else
        {
            // The wait has no time limit within these 3 seconds: it ends when the flags drop, not
            // after a while.
            game.Host.RunFor(3);
            Assert.False(game.Break.IsShown);
            figures.IsDragging = figures.IsDestroing = false;
        }
        // The break polls for a settled board, so it gets two frames to notice.
        game.Host.RunFrames(2);
        Assert.True(game.Break.IsShown);
    }

    /// <summary>
    /// Opening the menu at 37.8 of 60 seconds leaves 22.2 in timeTo. Closing it starts a new timer
    /// of 22, dropping the fraction, and sets timeTo back to 0.
    /// </summary>
    [Fact]
    public void The_settings_menu_in_play_freezes_the_countdown_and_resumes_it_in_whole_seconds()
    {
        var game = new PopUpGame(breakTime: "60");
        var start = game.Play();

        game.RunTo(start + 37.8);
        game.Menu.Show();
        Assert.Equal("GameLog: UIInterstitialPopUp - Paused timer", game.PopUpLines()[^1]);
        Assert.Equal(22.2f, game.Break.timeTo, 0.02f);
        game.Host.RunFor(100);
        Assert.False(game.Break.IsShown);

        game.Menu.Hide();
        // The countdown resumes once the menu's object has gone inactive, not at the call to Hide,
        // so the resumed time is read here.
        game.Host.RunUntil(() => !game.Menu.Owner.ActiveSelf, 1);
        var resumed = game.Host.Clock.Time;
        Assert.Equal("UIInterstitialPopUp - Start timer: 22", game.PopUpLines()[^1]);
        Assert.Equal(0f, game.Break.timeTo);

        game.RunTo(resumed + 22 - 2 * Frame);
        Assert.False(game.Break.IsShown);
        game.RunTo(resumed + 22 + 2 * Frame);
        Assert.True(game.Break.IsShown);
    }

    [Fact]
    public void The_settings_menu_on_the_home_panel_leaves_the_countdown_alone()
    {
        var game = new PopUpGame(breakTime: "5");
        game.Host.RunFor(1);

        game.Menu.Show();
        game.Menu.Hide();
        game.Host.RunFor(1);

        Assert.DoesNotContain(game.PopUpLines(), l => l.Contains("Paused", StringComparison.Ordinal));
    }

    /// <summary>
    /// The ways out of a game: its turn ends, the player leaves during the countdown, or leaves
    /// while the break is already on screen.
    /// </summary>
    public enum Leave { EndOfTurn, Menu, MenuWhileAnnounced }

    [Theory]
    [InlineData(Leave.EndOfTurn)]
    [InlineData(Leave.Menu)]
    [InlineData(Leave.MenuWhileAnnounced)]
    public void The_end_of_a_turn_and_the_menu_cancel_the_break_and_the_next_game_counts_afresh(Leave leave)
    {
        var game = new PopUpGame(breakTime: "10", accept: "0");
        var start = game.Play();
        // With a break time of 10, 10.5 falls just after the announcement and 5 halfway through
        // the countdown.
        game.RunTo(start + (leave == Leave.MenuWhileAnnounced ? 10.5 : 5));
        Assert.Equal(leave == Leave.MenuWhileAnnounced, game.Break.IsShown);

        if (leave == Leave.EndOfTurn) game.Game.Bus.Fire(new EndTurnSignal());
        else game.Game.GamePanel.GoBackToMainMenu();
        // Show and hide lines are passed over, since hiding an announced break may log after the
        // timer's stop.
        Assert.Equal("GameLog: UIInterstitialPopUp - Stoped timer", game.PopUpLines().Last(l => !l.Contains("popup - ", StringComparison.Ordinal)));
        game.Host.RunFor(30);
        Assert.False(game.Break.IsShown);

        // The game-over page has its own interstitial; the break adds none.
        if (leave == Leave.EndOfTurn) return;
        Assert.False(game.AdOnScreen);
        // The second game must wait the full 10 seconds, not the 5 that were left when the first
        // was quit.
        var again = game.Play();
        game.RunTo(again + 10 - 2 * Frame);
        Assert.False(game.Break.IsShown);
        game.RunTo(again + 10 + 2 * Frame);
        Assert.True(game.Break.IsShown);
    }

    [Fact]
    public void A_break_due_while_a_tutorial_is_replayed_waits_until_it_has_closed()
    {
        var game = new PopUpGame(breakTime: "10", accept: "1", delay: "30");
        var start = game.Play();
        game.Menu.Show();
        game.Host.RunFor(0.5);
        Assert.True(PlayerPress.PressButton(game.Menu.TutorialButton!));
        var tutorial = game.Host.Scene.FindComponent<TutorialMergeController>()!;
        // This is 5 seconds past the due time. The break showing four frames after the skip proves
        // it was held back, not restarted with 10 or 30 seconds.
        game.RunTo(start + 15);
        Assert.False(game.Break.IsShown);
        // The tutorial's buttons are where the banner goes: it is away meanwhile.
        Assert.False(game.Network.IsBannerVisible);

        Assert.True(PlayerPress.PressButton(tutorial.SkipBtn!));
        game.Host.RunFor(4 * Frame);
        Assert.True(game.Break.IsShown);
        game.Host.RunFor(1);
        Assert.True(game.Network.IsBannerVisible);
    }
}
