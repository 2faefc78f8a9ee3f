namespace Quintora.Tests.Screens.Home;

// A sibling test folder is named Settings; the game's settings are meant here.
using Settings = Quintora.Persistence.Settings;

[Collection("Game")]
public sealed class HomePanelTests
{
    const double Frame = 1 / 60.0;

    [Theory]
    // Score 0 is no game to go on with, whatever the flag says.
    [InlineData(0, false, 3, true, "Start", null)]
    [InlineData(0, true, 3, true, "Start", null)]
    // Over without a revive to offer (none left, or no network): only a fresh start.
    [InlineData(40, true, 0, true, "Start", "")]
    [InlineData(40, true, 2, false, "Start", "")]
    // Over with a revive to offer: the new game stands alone, as a full button.
    [InlineData(40, true, 2, true, "NewGame", "Current: 40")]
    // A game in progress: continue it, or a quiet text-only new game under it.
    [InlineData(40, false, 3, true, "Continue NewGame", "Current: 40")]
    public void The_home_panel_offers_the_buttons_that_fit_the_saved_game(int score, bool over, int revives, bool online,
        string buttons, string? current)
    {
        var game = new PanelGame(score, over, revives, online);

        Assert.Equal(buttons, game.ShownButtons());
        var label = game.Home._scoreText!;
        // "" is the layout's label, untouched: active and empty.
        Assert.Equal(current is not null, label.Owner.ActiveSelf);
        if (current is not null) Assert.Equal(current, label.Text);
        if (!buttons.Contains("NewGame")) return;
        var (image, text) = (game.Home._buttonNewImage!, game.Home._buttonNewText!);
        var full = !buttons.Contains("Continue");
        Assert.Equal(full, image.Enabled);
        Assert.Equal(full ? Color.White : image.Color, text.Color);
    }

    [Fact]
    public void A_game_over_found_offline_leaves_the_current_score_as_it_was_and_offers_the_revive_once_online()
    {
        var game = new PanelGame(score: 1234);
        Assert.Equal("Current: 1 234", game.Home._scoreText!.Text);
        Settings.IsGameOver = true;
        Settings.ResidueRevive = 2;

        game.Fixture.Network.Reachable = false;
        game.Home.UpdatePage();
        Assert.Equal("Start", game.ShownButtons());
        Assert.True(game.Home._scoreText.Owner.ActiveSelf);
        Assert.Equal("Current: 1 234", game.Home._scoreText.Text);

        game.Fixture.Network.Reachable = true;
        Settings.Score = 56;
        game.Home.UpdatePage();
        Assert.Equal("NewGame", game.ShownButtons());
        Assert.Equal("Current: 56", game.Home._scoreText.Text);
        Assert.Equal("Revive 2/3", game.Home._reviveButtonText!.Text);
    }

    [Theory]
    // A fresh game over has all revives left; one used leaves one fewer.
    [InlineData(0, 3, 3, "Revive 1/3")]
    [InlineData(0, 3, 2, "Revive 2/3")]
    // A single revive, or the other kind of revive, is not counted.
    [InlineData(0, 1, 1, "Revive")]
    [InlineData(1, 3, 1, "Revive")]
    public void The_revive_label_counts_the_revive_about_to_be_used(int type, int count, int left, string label)
    {
        var game = new PanelGame(score: 40, over: true, revives: left,
            remote: [(GameConfig.REVIVE_TYPE, $"{type}"), (GameConfig.REVIVE_COUNT, $"{count}")]);

        Assert.Equal(label, game.Home._reviveButtonText!.Text);
        // The revive button itself never shows on the home panel.
        Assert.False(game.Home._buttonRevive!.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(999, 0, "Current: 999", null)]
    [InlineData(1000, 1000, "Current: 1 000", "<sprite=0>1 000")]
    [InlineData(0, 1234567, null, "<sprite=0>1 234 567")]
    public void Scores_are_written_in_groups_of_three_from_a_thousand_and_hidden_at_0(int score, int best, string? current, string? bestText)
    {
        var game = new PanelGame(score, best: best);

        AssertLabel(current, game.Home._scoreText!);
        AssertLabel(bestText, game.Home._bestScoreText!);

        // A new best reached in play shows at once.
        game.Bus.Fire(new UpdateBestScoreSignal(25000));
        AssertLabel("<sprite=0>25 000", game.Home._bestScoreText!);
    }

    static void AssertLabel(string? text, Quintora.Engine.Text.Label label)
    {
        Assert.Equal(text is not null, label.Owner.ActiveSelf);
        if (text is not null) Assert.Equal(text, label.Text);
    }

    [Theory]
    // Continue goes on with the saved game; start and new game deal a fresh one (and the board may be played
    // from that moment on, before the panel has faded).
    [InlineData("Continue", false)]
    [InlineData("Start", true)]
    [InlineData("NewGame", true)]
    public void A_press_shows_an_interstitial_and_the_game_starts_0_3_s_after_it_closes_as_the_panel_fades_for_0_6_s(
        string button, bool restarts)
    {
        var game = PanelGame.For(button, ads: true, remote: [(GameConfig.CONTINUE_ADS, "0")]);
        game.Host.RunUntil(() => MopubWrapper.Instance!.HasInterstitial, 5);
        var ads = (SimulatedAdNetwork)MopubWrapper.Instance!.Sdk;

        Assert.True(PlayerPress.PressButton(game.Button(button)));

        Assert.True(ads.Root.Find("Interstitial")!.ActiveInHierarchy);
        var close = ads.Root.Find("Interstitial/Column/Close")!;
        game.Host.RunUntil(() => close.ActiveInHierarchy, 5);
        Assert.Empty(game.Seen);
        game.Host.Tap(close);
        var closed = game.Host.Clock.Time;

        game.Host.RunUntil(() => game.TimesOf<StartGame>().Length > 0, 1);
        var started = Assert.Single(game.TimesOf<StartGame>());
        Assert.InRange(started - closed, HomePanelScript.StartDelay - Frame, HomePanelScript.StartDelay + Frame);
        Assert.Equal(restarts ? [started] : [], game.TimesOf<RestartGame>());
        Assert.Equal(restarts, Settings.IsCanPlay);

        var group = game.Home._canvasGroup!;
        game.Host.RunFor(HomePanelScript.FadeSeconds - 2 * Frame);
        Assert.InRange(group.Alpha, 0.001f, 0.1f);
        Assert.True(group.ReceivesInput);
        Assert.Equal(restarts, Settings.IsCanPlay);
        game.Host.RunFor(2 * Frame);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.ReceivesInput);
        Assert.True(Settings.IsCanPlay);
    }

    [Fact]
    public void A_continue_video_closed_before_its_reward_leaves_the_panel_ready_for_another_press()
    {
        var game = PanelGame.For("Continue", ads: true, remote: [(GameConfig.CONTINUE_ADS, "1")]);
        game.Host.RunUntil(() => MopubWrapper.Instance!.CanShowReward, 5);
        var ads = (SimulatedAdNetwork)MopubWrapper.Instance!.Sdk;
        var video = ads.Root.Find("Rewarded")!;

        game.Host.Tap(game.Button("Continue").Owner);
        Assert.True(video.ActiveInHierarchy);
        game.Host.RunFor(0.5);
        game.Host.Tap(video.Find("Column/Close")!);
        game.Host.RunFor(1);
        Assert.False(video.ActiveInHierarchy);
        Assert.Empty(game.TimesOf<StartGame>());
        Assert.True(game.Home.IsShown);
        Assert.False(game.Home.IsLeaving);

        // The next press offers the next video; watched to its end, it leads into the game.
        game.Host.RunUntil(() => MopubWrapper.Instance!.CanShowReward, 5);
        game.Host.Tap(game.Button("Continue").Owner);
        Assert.True(video.ActiveInHierarchy);
        game.Host.RunFor(2.1);
        game.Host.Tap(video.Find("Column/Close")!);
        game.Host.RunUntil(() => game.TimesOf<StartGame>().Length == 1, 1);
        Assert.Empty(game.TimesOf<RestartGame>());
    }

    [Theory]
    [InlineData("Continue", "app_tap_continue", false)]
    [InlineData("Start", "app_tap_start app_game_started", true)]
    [InlineData("NewGame", "app_tap_new_game app_game_started", true)]
    public void Pressing_again_on_the_way_into_the_game_starts_one_game_and_reports_one_press(string button, string events, bool restarts)
    {
        var game = PanelGame.For(button);
        var pressed = game.Button(button);
        var tiles = game.Tiles();

        // At once, the next frame, and while the panel fades (it still takes the pointer then).
        Assert.True(PlayerPress.PressButton(pressed));
        Assert.True(PlayerPress.PressButton(pressed));
        game.Host.RunFrame();
        Assert.True(PlayerPress.PressButton(pressed));
        game.Host.RunFor(HomePanelScript.StartDelay + 0.2);
        Assert.True(PlayerPress.PressButton(pressed));
        game.Host.RunFor(1);

        Assert.Single(game.TimesOf<StartGame>());
        Assert.Equal(restarts ? 1 : 0, game.TimesOf<RestartGame>().Length);
        // Continue goes on with the saved board; start and new game deal a fresh one, even from an unplayed save.
        Assert.Equal(!restarts, tiles.SequenceEqual(game.Tiles()));
        Assert.True(game.GamePanel.IsInPlay);
        string[] reported = ["app_tap_start", "app_tap_continue", "app_tap_new_game", "app_game_started"];
        Assert.Equal(events, string.Join(" ", game.Events().Where(reported.Contains)));
        if (restarts) Assert.Contains("placement=main", game.LastParameters("app_game_started"));
    }

    [Fact]
    public void A_first_run_keeps_the_home_panel_out_of_sight_and_goes_straight_into_play()
    {
        var game = new PanelGame(firstRun: true);
        var group = game.Home._canvasGroup!;
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.ReceivesInput);

        game.Host.RunFor(HomePanelScript.StartDelay + HomePanelScript.FadeSeconds + 0.1);

        var started = Assert.Single(game.TimesOf<StartGame>());
        Assert.InRange(started - game.StartedAt, HomePanelScript.StartDelay - 2 * Frame, HomePanelScript.StartDelay + Frame);
        Assert.Empty(game.TimesOf<RestartGame>());
        Assert.True(Settings.IsCanPlay);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.ReceivesInput);
        Assert.True(game.Host.Scene.FindComponent<TutorialMergeController>()!.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void The_home_panel_at_rest_over_the_preview_allocates_nothing_per_frame()
    {
        var game = new PanelGame();
        game.Host.RunFor(1);
        Assert.True(game.Home.IsShown);

        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.RunFrames(120);

        Assert.Equal(0, (GC.GetAllocatedBytesForCurrentThread() - before) / 120.0);
    }
}
