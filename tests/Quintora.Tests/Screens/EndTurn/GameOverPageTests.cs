/*
 * Checks the game-over page once it has come up: its scores and celebration, the revive and
 * restart labels, and the ways off it by restart or Esc. Each test sets the static Settings and
 * the remote values it needs, lets EndTurnToGameOver play the turn's end, and then reads the view
 * or presses a button or key. Signals are counted through subscriptions on the game's bus, made
 * before the step that should fire them. The last test measures the memory allocated while the
 * celebration runs.
 */
namespace Quintora.Tests.Screens.EndTurn;

// A sibling test folder is named Settings; the game's settings are meant here.
using Settings = Quintora.Persistence.Settings;

[Collection("Game")]
public sealed class GameOverPageTests
{
    const double Frame = 1 / 60.0;

    [Theory]
    // final score, best before, the final score shown, the best shown, whether it is a new best
    [InlineData(999, 5000, "999", "<sprite=0>5 000", false)]
    [InlineData(1234, 5000, "1234", "<sprite=0>5 000", false)]
    [InlineData(7, 120, "7", "<sprite=0>120", false)]
    [InlineData(1000, 999, "1000", "1 000", true)]
    [InlineData(12345, 0, "12345", "12 345", true)]
    // Reaching the best counts as a new best; so does a first game that ends at 0.
    [InlineData(999, 999, "999", "999", true)]
    [InlineData(0, 0, "0", "0", true)]
    public void The_final_score_is_plain_the_best_grouped_and_only_a_new_best_is_celebrated(int score, int best, string scoreShown,
        string bestShown, bool newBest)
    {
        var game = new EndTurnGame();
        // Marks the rating question as already asked; the rows with a new best of 50 or more would
        // otherwise bring its dialog up over the page.
        Settings.IsRated = true;
        var bests = new List<int>();
        game.Bus.Subscribe<UpdateBestScoreSignal>(s => bests.Add(s.BestScore));
        var v = game.View;

        game.EndTurnToGameOver(score, best);

        Assert.Equal(scoreShown, v.ScoreText.Text);
        // Each panel has its own best label, so the one to read depends on the outcome. With 1234
        // against 5000 the regular label shows the old best behind a sprite tag; with 1000 against
        // 999 the new-best label shows 1 000 without one.
        Assert.Equal(bestShown, newBest ? v.BestScoreText.Text : v.RegularBestScoreText.Text);
        Assert.Equal(newBest, v.BestScorePanel.ActiveSelf);
        Assert.Equal(!newBest, v.RegularScorePanel.ActiveSelf);
        Assert.Equal(newBest ? 1 : 0, v.HandsAnimator.Shows);
        // Exactly one signal for a new best and none otherwise; a first game ending at 0 still
        // sends one, carrying 0.
        Assert.Equal(newBest ? new[] { score } : [], bests);
        Assert.Equal(newBest ? score : best, Settings.BestScore);
        Assert.False(Settings.IsFirstGame);
        if (!newBest) return;

        // The celebration plays out: crown and title are in, and its loops keep going while the page shows.
        game.Host.RunFor(1);
        var celebration = v.HandsAnimator;
        Assert.Equal(1f, celebration.Crown.LocalScale.X, 2);
        Assert.Equal(1f, celebration.Title.Alpha, 2);
        Assert.True(celebration.IsPlaying);
        // The rays turn without end, so there is no final angle to expect; two readings half a
        // second apart only have to differ.
        var angle = celebration.Rays.Owner.LocalRotation;
        game.Host.RunFor(0.5);
        Assert.NotEqual(angle, celebration.Rays.Owner.LocalRotation);
    }

    [Theory]
    // "revive_type", "revive_count", revives left → the label
    [InlineData(0, 3, 3, "Revive 1/3")]
    [InlineData(0, 3, 2, "Revive 2/3")]
    [InlineData(0, 1, 1, "Revive")]
    [InlineData(1, 3, 1, "Revive")]
    public void The_revive_label_counts_the_revives_while_the_revive_itself_stays_hidden(int type, int count, int left, string label)
    {
        var game = new EndTurnGame();
        EndTurnGame.SetRevives(type, count);
        Settings.ResidueRevive = left;

        game.EndTurnToGameOver(score: 5, best: 50);

        // The label names the revive that would come next: with 3 allowed and 2 left, 3 - 2 + 1
        // gives 2/3. With a single revive allowed, or with type 1, there is nothing to count and
        // the number is dropped.
        Assert.Equal(label, game.View.ReviveButtonText.Text);
        Assert.False(game.View.ContinueButton.Owner.ActiveInHierarchy);
        Assert.True(game.View.RestartButton.Owner.ActiveInHierarchy);
    }

    [Theory]
    // With a revive that could be offered the restart label keeps its laid-out colour; otherwise it is white.
    [InlineData(true, 3, false)]
    [InlineData(false, 3, true)]
    [InlineData(true, 0, true)]
    public void The_restart_label_turns_white_when_no_revive_could_be_offered(bool online, int left, bool white)
    {
        var game = new EndTurnGame();
        game.Fixture.Network.Reachable = online;
        Settings.ResidueRevive = left;

        game.EndTurnToGameOver(score: 5, best: 50);

        // The laid-out colour needs both a network and at least one revive left; being offline
        // with 3 left, or online with 0, is each enough for white.
        Assert.Equal(white ? Color.White : EndTurnLayout.RestartText, game.View.RestartButtonText.Color);
    }

    [Theory]
    // "revive_type", "revive_count" → the revives a new game starts with
    [InlineData(0, 3, 3)]
    [InlineData(0, 5, 5)]
    [InlineData(1, 3, 1)]
    public void Restart_starts_one_new_game_after_a_pause_with_a_fresh_revive_budget(int type, int count, int budget)
    {
        var game = new EndTurnGame();
        EndTurnGame.SetRevives(type, count);
        var restarts = 0;
        var starts = new List<bool>();
        game.Bus.Subscribe<RestartGame>(() => restarts++);
        game.Bus.Subscribe<StartGame>(s => starts.Add(s.WithAnimation));
        game.EndTurnToGameOver(score: 30, best: 100);
        // Uses the budget up, so the number read after the restart can only come from the new
        // game: 0 becomes 5 for type 0 with a count of 5, while type 1 gives 1 although its count
        // is 3.
        Settings.ResidueRevive = 0;

        game.Host.Tap(game.View.RestartButton.Owner);
        var pressed = game.Host.Clock.Time;
        // R is the keyboard's restart; pressed again while the first is on its way, it changes nothing.
        game.Host.PressKey(Key.R);
        game.Host.RunUntil(() => restarts > 0, 1);

        // Measured from the first press, so the second one neither restarts the delay nor shortens
        // it.
        Assert.InRange(game.Host.Clock.Time - pressed, EndTurnScript.RestartDelay - Frame, EndTurnScript.RestartDelay + Frame);
        Assert.Equal([true], starts);
        Assert.Equal(budget, Settings.ResidueRevive);
        Assert.False(Settings.IsGameOver);
        Assert.Contains("placement=win", game.LastParameters("app_game_started"));
        Assert.False(game.Page.IsShown);
        Assert.Equal(0f, game.View.CanvasGroup.Alpha);
        Assert.False(game.View.CanvasGroup.ReceivesInput);
        Assert.False(game.View.Background.ActiveSelf);

        // Runs on past the first restart, so that a second one caused by the extra key press would
        // have time to show in the counts.
        game.Host.RunFor(1);
        Assert.Equal(1, restarts);
        Assert.Single(starts);
    }

    [Fact]
    public void Esc_on_the_game_over_page_goes_back_to_the_home_panel_and_start_deals_a_new_game()
    {
        var game = new EndTurnGame();
        var restarts = 0;
        game.Bus.Subscribe<RestartGame>(() => restarts++);
        game.EndTurnToGameOver(score: 30, best: 100);

        game.Host.PressKey(Key.Escape);
        game.Host.RunUntil(() => game.Home.IsShown, 2);

        Assert.False(game.Page.IsShown);
        Assert.False(game.View.CanvasGroup.ReceivesInput);
        Assert.False(Settings.IsGameOver);
        // Going back to the home panel clears the game-over state but deals nothing; the restart
        // comes only with the press of the main button below.
        Assert.Equal(0, restarts);
        Assert.True(game.Home._buttonStart!.Owner.ActiveInHierarchy);
        Assert.True(PlayerPress.PressButton(game.Home.MainButton!));
        game.Host.RunUntil(() => restarts == 1, 2);
    }

    [Fact]
    public void The_game_over_page_with_its_celebration_turning_allocates_nothing_per_frame()
    {
        var game = new EndTurnGame();
        // 30 over 10 is a new best, so the celebration runs, yet it is below 50, so the rating
        // question stays away.
        game.EndTurnToGameOver(score: 30, best: 10);
        // Lets the crown and title finish coming in, so that the measured frames hold only the
        // steady loops.
        game.Host.RunFor(1);
        Assert.True(game.View.BestScorePanel.ActiveInHierarchy);

        // This counter covers the calling thread alone, which is the one that runs the frames. The
        // expected average is exactly 0, so a single allocated byte in the 120 frames fails the
        // test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.RunFrames(120);

        Assert.Equal(0, (GC.GetAllocatedBytesForCurrentThread() - before) / 120.0);
    }
}
