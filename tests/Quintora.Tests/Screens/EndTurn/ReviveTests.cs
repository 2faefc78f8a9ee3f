namespace Quintora.Tests.Screens.EndTurn;

using Settings = Quintora.Persistence.Settings;

[Collection("Game")]
public sealed class ReviveTests
{
    /// <summary>The game over at <paramref name="score"/>, with revives left; offline with no wait, so a revive's reward comes at once.</summary>
    static EndTurnGame GameOver(int score)
    {
        var game = new EndTurnGame();
        EndTurnGame.SetRemote(GameConfig.WAITING_FOR_ADVERTISING, "0");
        game.Fixture.Network.Reachable = false;
        Settings.ResidueRevive = 3;
        game.EndTurnToGameOver(score, best: 100);
        Assert.Equal((0, true), (Settings.Score, Settings.IsGameOver));
        return game;
    }

    [Fact]
    public void A_revive_gives_the_game_back_its_score_and_play_and_a_quit_keeps_it()
    {
        var game = GameOver(score: 40);
        var ends = game.Events().Count(e => e == "app_end_game");

        game.Page.OnClickContinueButton();
        game.Host.RunFrames(2);

        // At once, and in the store: a quit now keeps the game as it is.
        Assert.Equal((40, false), (Settings.Score, Settings.IsGameOver));
        Assert.Equal((40, "0"), (game.Store.GetInt("Score"), game.Store.GetString("IsGameOver")));
        Assert.Equal(2, Settings.ResidueRevive);
        game.Host.RunFor(EndTurnScript.RestartDelay + 0.05);
        Assert.False(game.Page.IsShown);
        game.Host.RunUntil(() => game.Host.Scene.FindComponent<GamePanelScript>()!.IsInPlay, 3);
        // The first end was reported once and stays so.
        Assert.Equal(ends, game.Events().Count(e => e == "app_end_game"));

        // The revived game's own end is reported with its score.
        game.Bus.Fire(new EndTurnSignal());
        Assert.Equal(ends + 1, game.Events().Count(e => e == "app_end_game"));
        Assert.Contains("score=40", game.LastParameters("app_end_game"));
        Assert.True(Settings.IsGameOver);
    }

    [Fact]
    public void A_revive_given_up_in_the_wait_leaves_the_game_over()
    {
        var game = GameOver(score: 40);
        EndTurnGame.SetRemote(GameConfig.WAITING_FOR_ADVERTISING, "5");
        var popUp = game.Host.Scene.FindComponent<UIRewardPopUp>()!;

        game.Page.OnClickContinueButton();
        game.Host.RunFor(1);
        Assert.True(popUp.IsShown);
        game.Host.Tap(popUp._closeBtn!.Owner);
        game.Host.RunFor(6);

        Assert.Equal((0, true, 3), (Settings.Score, Settings.IsGameOver, Settings.ResidueRevive));
        Assert.True(game.Page.IsGameOverShown);
    }
}
