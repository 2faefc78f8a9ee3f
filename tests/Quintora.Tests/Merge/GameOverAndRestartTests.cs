namespace Quintora.Tests.Merge;

[Collection("Game")]
public class GameOverAndRestartTests
{
    static readonly string[] NoMove = ["010101", "101010", "010101", "101010", "010101", "101010"];
    static readonly string[] OnePair = ["232323", "323232", "232323", "323232", "232323", "001100"];

    [Fact]
    public void With_no_move_left_GAME_OVER_is_spelled_on_eight_tiles_for_two_seconds_with_input_off()
    {
        var game = MergeGame.Start(colours: NoMove, score: 7, untilPlaying: false);
        game.PressHome();
        var ends = 0;
        game.Bus.Subscribe<EndTurnSignal>(() => ends++);
        var input = game.Host.Engine.Input;
        game.Host.RunUntil(() => !input.Enabled, 2);
        var start = game.Host.Clock.Time;

        Assert.True(Settings.IsGameOver);
        Assert.Equal("", Settings.SaveGrid);
        Assert.False(Settings.IsCanPlay);
        string Letters() => string.Concat(new[] { (2, 1), (2, 2), (2, 3), (2, 4), (3, 1), (3, 2), (3, 3), (3, 4) }
            .Select(p => game.Tile(p.Item1, p.Item2).NumberView!.Text));
        Assert.Equal("GAMEOVER", Letters());

        // Taps and keys reach nothing meanwhile; the other tiles dim, the letters keep their colours.
        var before = game.Colours();
        game.Tap(0, 0);
        game.Host.PressKey(Key.Enter);
        game.Host.RunFor(1.05);
        Assert.Equal(before, game.Colours());
        Assert.False(game.Board.UILock);
        Assert.Equal(game.Board.DisableColor, game.Tile(0, 0).Background!.Color);
        Assert.Equal(game.Board.ColorOf(game.Tile(2, 1).ColorType), game.Tile(2, 1).Background!.Color);
        Assert.Equal(0, ends);

        game.Host.RunUntil(() => input.Enabled, 1.5);
        Assert.InRange(game.Host.Clock.Time - start, 1.95, 2.05);
        Assert.Equal("11111111", Letters());
        Assert.Equal(1, ends);
        Assert.False(game.Tile(2, 1).isSelectable);
        game.Host.RunFor(1.05);
        Assert.Equal(game.Board.ColorOf(game.Tile(0, 0).ColorType), game.Tile(0, 0).Background!.Color);

        // The board stays out of reach under the end-of-turn page until its restart deals a new one; meanwhile a
        // card says the game is over, its dots moving, until the game-over panel takes over.
        Assert.True(game.EndTurn.IsShown);
        var ending = game.Host.Scene.FindComponent<Quintora.Screens.EndTurn.UIGameEnding>()!;
        Assert.True(ending.IsShown);
        var lit = ending.Dots.Select(d => d.Alpha).ToArray();
        game.Host.RunFor(0.4);
        Assert.Equal(1f, ending.Group!.Alpha);
        Assert.NotEqual(lit, ending.Dots.Select(d => d.Alpha).ToArray());
        game.Tap(4, 0);
        Assert.False(game.Board.UILock);
        game.Host.RunUntil(() => game.EndTurn.IsGameOverShown, 3);
        game.Host.RunFor(0.3);
        Assert.False(ending.IsShown);
        Assert.Equal(0f, ending.Group.Alpha);
        game.Host.Tap(game.EndTurn.View.RestartButton.Owner);
        game.Host.RunUntil(() => game.GamePanel.IsInPlay, 3);
        Assert.False(game.EndTurn.IsShown);
        Assert.False(Settings.IsGameOver);
        Assert.True(game.Tile(2, 1).isSelectable);
        Assert.Equal("1", game.Tile(2, 1).NumberView!.Text);
    }

    [Fact]
    public void A_restart_asked_for_during_a_turn_is_ignored()
    {
        var game = MergeGame.Start(colours: OnePair, score: 1);
        var tapped = game.Tile(5, 0);
        var restarts = 0;
        game.Bus.Subscribe<RestartGame>(() => restarts++);

        game.Tap(5, 0);
        game.Host.Tap(game.RestartButton.Owner);
        game.Host.RunUntil(() => !game.Board.UILock);

        Assert.Equal(0, restarts);
        Assert.Same(tapped, game.Tile(5, 0));
        Assert.Equal(1, game.Board.stepCount);
    }

    [Theory]
    // The game controller resets the saved game before the board deals, so even a board without a merge
    // yet (score 0, saved) is dealt anew, as is a played one or one that is over.
    [InlineData(0, false)]
    [InlineData(5, false)]
    [InlineData(0, true)]
    public void Every_restart_deals_a_new_board_after_the_saved_game_is_reset(int score, bool over)
    {
        var game = MergeGame.Start(colours: OnePair, score: score);
        var tile = game.Tile(0, 0);
        // As the board keeps it: saved when the game lost focus.
        game.Board.SaveGrid();
        if (over) Settings.IsGameOver = true;

        game.Board.FireRestart();

        Assert.NotSame(tile, game.Board.GetItem(0, 0));
        Assert.True(Settings.IsCanPlay);
        Assert.False(Settings.IsGameOver);
        Assert.Equal(0, game.Board.stepCount);
        // The end check after the restart found the board's hint group and started its timer.
        Assert.True(game.Board.findMerges.Count >= 2);
        Assert.True(game.Board.IsHintPending);
    }

    [Fact]
    public void A_long_absence_on_the_game_over_page_leads_to_the_home_panel_alone_and_start_deals_one_fresh_game()
    {
        var game = MergeGame.Start(colours: NoMove, score: 7, untilPlaying: false);
        game.PressHome();
        var ends = 0;
        game.Bus.Subscribe<EndTurnSignal>(() => ends++);
        game.Host.RunUntil(() => game.EndTurn.IsGameOverShown, 8);

        // The pause writes the finished board; back after more than "new_session" seconds, the menu.
        game.Host.Away(120);
        game.Host.RunUntil(() => game.Home.IsShown, 2);
        Assert.False(game.EndTurn.IsShown);
        Assert.Equal(1, Settings.TotalEndedGames);

        game.PressHome();
        game.Host.RunUntil(() => game.GamePanel.IsInPlay, 3);
        game.Host.RunFor(3);
        Assert.Equal(1, ends);
        Assert.Equal(1, Settings.TotalEndedGames);
        Assert.False(Settings.IsGameOver);
        // The booster row that went with the finished game is back for the new one.
        Assert.Equal((1f, true), (game.Board.BoosterPanel!.RowGroup!.Alpha, game.Board.BoosterPanel.RowGroup.ReceivesInput));
        Assert.NotEqual(NoMove, game.Colours());
    }

    [Theory]
    // "continue_ads" 0: an interstitial first, and the restart once it is closed.
    [InlineData("0", 3, "Interstitial")]
    // 1 with a rewarded video ready: the restart is the video's reward.
    [InlineData("1", 3, "Rewarded")]
    // 1 before any video has loaded, or any other value: at once, without an ad.
    [InlineData("1", 0, null)]
    [InlineData("7", 3, null)]
    public void The_restart_control_shows_the_ad_that_continue_ads_asks_for(string continueAds, double loadFor, string? ad)
    {
        var store = new InMemoryPreferenceStore();
        foreach (var (key, value) in new GameConfig().@params) store.SetString(key, value);
        store.SetString(GameConfig.CONTINUE_ADS, continueAds);
        store.SetString("RemoteConfig", "1");
        // Without a wait nothing has loaded; the network is slowed so that nothing does while play starts either.
        var network = loadFor == 0 ? new Quintora.Platform.Ads.AdNetworkSettings { LoadSeconds = 3600 } : null;
        var game = MergeGame.Start(store, OnePair, score: 3, adsOff: false, network: network);
        var restarts = 0;
        game.Bus.Subscribe<RestartGame>(() => restarts++);
        game.Host.RunFor(loadFor);
        var ads = game.Host.Scene.Find("AdNetwork")!;

        game.Host.Tap(game.RestartButton.Owner);

        var card = ad is null ? null : ads.Find(ad)!;
        Assert.Equal(ad is not null, card?.ActiveInHierarchy ?? Enumerable.Range(0, ads.ChildCount).Any(i => ads.GetChild(i).ActiveSelf && ads.GetChild(i).Name != "Banner"));
        Assert.Equal(ad is null ? 1 : 0, restarts);
        if (card is null) return;
        var close = card.Find("Column/Close")!;
        // An interstitial can be closed once it has run; a video is watched to its end for its reward.
        var fill = card.Find("Column/Card/Track/Fill")?.GetComponent<Quintora.Engine.Widgets.Image>();
        game.Host.RunUntil(() => close.ActiveInHierarchy && (fill is null || fill.FillAmount >= 1), 20);
        // The video's reward comes when it has played to the end; the interstitial's restart when it closes.
        Assert.Equal(fill is null ? 0 : 1, restarts);
        game.Host.Tap(close);
        game.Host.RunFor(0.1);
        Assert.Equal(1, restarts);
        Assert.False(card.ActiveInHierarchy);
    }
}
