/*
 * Checks the rating question that can come up over the game-over page: when it is asked, what each
 * answer does, and that it keeps input from the page below. A test ends a game with a score and an
 * earlier best that decide whether the dialog shows, then answers by button, key or a tap beside
 * the card. The outcome is read from the dialog, the reported events and the links handed to the
 * URL opener. Settings.IsRated carries the memory of having asked, and it lasts as long as the
 * preference store does.
 */
namespace Quintora.Tests.Screens.EndTurn;

// A sibling test folder is named Settings; the game's settings are meant here.
using Settings = Quintora.Persistence.Settings;

[Collection("Game")]
public sealed class RateUsTests
{
    [Fact]
    public void The_question_is_asked_once_per_installation_whatever_the_answer()
    {
        // Both games below get this one store, which makes the second a later run of the same
        // installation.
        var store = new InMemoryPreferenceStore();
        var first = new EndTurnGame(store);
        // 60 over 20 meets both conditions for asking: a new best, and at least 50 points.
        first.EndTurnToGameOver(score: 60, best: 20);
        var dialog = first.View.ConfirmDialog;

        Assert.True(dialog.IsShowing);
        Assert.True(dialog.Owner.ActiveInHierarchy);
        Assert.Equal(("Hello", "Do you like Quintora?", "Yes, Rate app", "Cancel"),
            (dialog.TitleText.Text, dialog.MessageText.Text, dialog.ConfirmText.Text, dialog.DeclineText.Text));
        Assert.Contains("rate_us_show", first.Events());
        // Already set while the dialog is still open, so the question counts as asked before any
        // answer is given.
        Assert.True(Settings.IsRated);

        // Back dismisses it: a "no", and the keys are the game's again.
        first.Host.PressKey(Key.Escape);
        Assert.False(dialog.IsShowing);
        Assert.False(dialog.Owner.ActiveSelf);
        Assert.Single(first.Events(), e => e == "rate_us_no");
        Assert.Null(first.Host.Engine.Keys.Captor);
        Assert.Empty(first.Fixture.UrlOpener.Opened);

        // A higher best in the same run is not asked about again,
        first.EndTurnToGameOver(score: 90, best: 60);
        Assert.False(dialog.IsShowing);
        Assert.Single(first.Events(), e => e == "rate_us_show");

        // nor in the next run on the same store.
        var second = new EndTurnGame(store);
        second.EndTurnToGameOver(score: 200, best: 90);
        // Confirms that the second run did reach a new best, so the missing dialog is not just the
        // result of an ordinary score.
        Assert.True(second.View.BestScorePanel.ActiveSelf);
        Assert.False(second.View.ConfirmDialog.IsShowing);
        Assert.DoesNotContain("rate_us_show", second.Events());
    }

    [Theory]
    // final score, best before → whether it is asked
    [InlineData(49, 10, false)]
    [InlineData(50, 10, true)]
    [InlineData(50, 50, true)]
    [InlineData(60, 80, false)]
    public void It_comes_with_a_new_best_of_at_least_50(int score, int best, bool asked)
    {
        var game = new EndTurnGame();

        game.EndTurnToGameOver(score, best);

        // Both conditions have to hold. 49 over 10 is a new best but one point short; 50 against
        // 50 passes, as equalling the best counts as a new one; 60 against 80 has the points but
        // is no new best.
        Assert.Equal(asked, game.View.ConfirmDialog.IsShowing);
        Assert.Equal(asked, Settings.IsRated);
    }

    [Theory]
    // the rate link set on the page (null: none, so the site address), whether it is opened
    [InlineData(null, true)]
    [InlineData("https://example.org/quintora/rate", true)]
    [InlineData("market://details?id=com.quintora.game", false)]
    public void Rate_app_opens_the_rate_link_and_refuses_a_store_link(string? rateUrl, bool opens)
    {
        var game = new EndTurnGame();
        if (rateUrl is not null) game.Page.RateUrl = rateUrl;
        // The link the page is expected to use: its own RateUrl if one was set, otherwise the site
        // address from the environment.
        var link = rateUrl ?? game.Fixture.Service<AppEnvironment>().SiteAddress;
        // With nothing set, the game's own web page.
        if (rateUrl is null) Assert.StartsWith("https://", link, StringComparison.Ordinal);
        game.EndTurnToGameOver(score: 70, best: 20);
        var dialog = game.View.ConfirmDialog;

        game.Host.Tap(dialog.ConfirmButton.Owner);

        Assert.False(dialog.IsShowing);
        Assert.Contains("rate_us_yes", game.Events());
        Assert.DoesNotContain("rate_us_no", game.Events());
        // A refused link still closes the dialog and still counts as a yes; the difference is that
        // nothing reaches the opener and a warning naming the link is logged.
        Assert.Equal(opens ? new[] { link } : [], game.Fixture.UrlOpener.Opened);
        Assert.Equal(!opens, game.Log.Any(l => l.StartsWith($"Warning: Refused to open '{link}'", StringComparison.Ordinal)));
    }

    [Fact]
    public void While_it_shows_nothing_below_is_reached_and_a_tap_beside_the_card_declines()
    {
        var game = new EndTurnGame();
        game.EndTurnToGameOver(score: 70, best: 20);
        var dialog = game.View.ConfirmDialog;

        // A tap on the card itself is no answer, unlike one beside it, and R, which restarts from
        // the page, must not get through. The half second afterwards gives a late effect time to
        // show.
        game.Host.Tap(dialog.Card.Find("Title")!);
        game.Host.PressKey(Key.R);
        game.Host.RunFor(0.5);
        Assert.True(dialog.IsShowing);
        Assert.True(game.Page.IsShown);

        // The restart lies beside the card: tapping it only answers the question.
        game.Host.Tap(game.View.RestartButton.Owner);
        game.Host.RunFor(0.5);
        Assert.False(dialog.IsShowing);
        Assert.True(game.Page.IsShown);
        Assert.Single(game.Events(), e => e == "rate_us_no");
        Assert.Empty(game.Fixture.UrlOpener.Opened);
    }

    [Theory]
    [InlineData("its decline button")]
    [InlineData("a tap beside the card")]
    [InlineData("the back key")]
    public void Declining_by_any_way_allocates_nothing_on_any_frame(string by)
    {
        var game = new EndTurnGame();
        GameController.IsDebugMode = false;
        game.EndTurnToGameOver(score: 70, best: 20);
        // Lets the page and the dialog come to rest first, so that allocations made by their
        // appearance are not charged to the answer.
        game.Host.RunFor(1);
        var dialog = game.View.ConfirmDialog;
        // The restart button serves as the spot beside the card; if the tap went through, the page
        // would close and the check that it is still shown would fail.
        var beside = game.View.RestartButton.Owner;

        // Measuring starts before the input, so the frame that handles the answer is included
        // along with the second that follows.
        using var frames = new FrameBytes(game.Host, new MeasuredStore());
        switch (by)
        {
            case "its decline button": game.Host.Tap(dialog.DeclineButton.Owner); break;
            case "a tap beside the card": game.Host.Tap(beside); break;
            default: game.Host.PressKey(Key.Escape); break;
        }
        game.Host.RunFor(1);
        // Ended by hand before the totals are read and the asserts run; the using declaration
        // still covers an exception thrown earlier, so Dispose runs twice when all goes well.
        frames.Dispose();

        Assert.False(dialog.IsShowing);
        Assert.True(game.Page.IsShown);
        // The total has to be exactly zero over all measured frames, and the message lists those
        // that allocated, which shows whether the cost lies in the answer or in what follows.
        Assert.True(frames.Total == 0, $"frames that allocated: {frames.Allocating()}");
        Assert.Single(game.Events(), e => e == "rate_us_no");
    }
}
