using Quintora.Block;

namespace Quintora.Tests.Block;

using Settings = Quintora.Persistence.Settings;

/// <summary>
/// The block board's second chance: the game-over page offers the revive while revives are left and the
/// network is up; its reward clears the grid by "revive_type" and the same game goes on with a new tray.
/// </summary>
[Collection("Game")]
public sealed class BlockReviveTests
{
    const string E = ".........", F = "#########";
    // Full but for one cell in the middle square: neither figure of the tray fits.
    static readonly string[] OneHole = [F, F, F, F, "####.####", F, F, F, F];
    // Full but for the middle square: the tray's long figures fit nowhere.
    static readonly string[] EmptyMiddle = [F, F, F, "###...###", "###...###", "###...###", F, F, F];

    static BlockGame GameOver(string[] grid, string[] tray, int type, int count, int revives)
    {
        // Rated already, so no question covers the page.
        var game = BlockGame.Start(grid: grid, tray: tray, score: 240, untilPlaying: false, prepare: s =>
        {
            s.SetInt("ResidueRevive", revives);
            s.SetInt("IsRated", 1);
        });
        game.Host.RunUntil(() => RemoteConfigManager.IsComplete, 5);
        Settings.RemoteGameConfig[GameConfig.REVIVE_TYPE] = type.ToString(CultureInfo.InvariantCulture);
        Settings.RemoteGameConfig[GameConfig.REVIVE_COUNT] = count.ToString(CultureInfo.InvariantCulture);
        game.Play();
        game.Host.RunUntil(() => game.EndTurn.IsGameOverShown, 8);
        return game;
    }

    // Through the reward's video, watched to its end, back into play.
    static void Revive(BlockGame game)
    {
        Assert.True(PlayerPress.PressButton(game.EndTurn.View.ContinueButton));
        SceneObject? ads = null;
        game.Host.RunUntil(() =>
        {
            AutoplayScreens.CloseAd(game.Host.Scene, ref ads);
            return game.GamePanel.IsInPlay && !game.EndTurn.IsShown;
        }, 60);
    }

    public static TheoryData<int, string[], string[]> Clears => new()
    {
        // "revive_type" 0 clears the emptiest square; any other value the whole grid.
        { 0, OneHole, [F, F, F, "###...###", "###...###", "###...###", F, F, F] },
        { 1, OneHole, [E, E, E, E, E, E, E, E, E] },
        // The emptiest square is empty already: the board stays as it was, the new tray is the only help.
        { 0, EmptyMiddle, EmptyMiddle },
    };

    [Theory]
    [MemberData(nameof(Clears))]
    public void A_revive_clears_the_grid_by_revive_type_and_the_same_game_goes_on_with_a_new_tray(int type, string[] grid, string[] after)
    {
        var game = GameOver(grid, tray: ["# / # / # / #", "####"], type, count: 3, revives: 3);
        Assert.True(game.EndTurn.IsReviveShown);

        Revive(game);

        Assert.Equal(after, game.Rows());
        Assert.Equal((240, false, 2), (Settings.Score, Settings.IsGameOver, Settings.ResidueRevive));
        Assert.Equal(3, game.Tray.CreatedFigures.Count);
        Assert.True(game.Tray.AnyFits);
        Assert.DoesNotContain(game.Tray.CreatedFigures, f => Pictures.Picture(f.Matrix) is "# / # / # / #" or "####");
    }

    [Fact]
    public void The_revive_label_counts_the_revives_and_the_button_goes_once_they_are_spent()
    {
        var game = GameOver(OneHole, tray: ["# / # / # / #", "####"], type: 0, count: 2, revives: 2);
        Assert.Equal("Revive 1/2", game.EndTurn.View.ReviveButtonText.Text);

        Revive(game);
        // The same board again: the tray cannot be played once the middle square is filled up again.
        game.Bus.Fire(new EndTurnSignal());
        game.Host.RunUntil(() => game.EndTurn.IsGameOverShown, 8);
        Assert.Equal("Revive 2/2", game.EndTurn.View.ReviveButtonText.Text);
        Assert.True(game.EndTurn.IsReviveShown);

        Revive(game);
        game.Bus.Fire(new EndTurnSignal());
        game.Host.RunUntil(() => game.EndTurn.IsGameOverShown, 8);
        Assert.Equal(0, Settings.ResidueRevive);
        Assert.False(game.EndTurn.IsReviveShown);
    }

    [Fact]
    public void Back_on_the_home_panel_after_a_game_over_no_revive_is_offered_there()
    {
        var game = GameOver(OneHole, tray: ["# / # / # / #", "####"], type: 0, count: 3, revives: 3);
        Assert.True(game.EndTurn.IsReviveShown);

        game.GamePanel.GoBackToMainMenu();
        game.Host.RunUntil(() => game.Home.IsShown, 3);

        Assert.False(game.Home._buttonRevive!.Owner.ActiveSelf);
        Assert.Same(game.Home._buttonStart, game.Home.MainButton);
    }

    [Fact]
    public void Without_a_network_the_page_offers_no_revive()
    {
        var game = BlockGame.Start(grid: OneHole, tray: ["# / # / # / #", "####"], untilPlaying: false);
        game.Fixture.Network.Reachable = false;
        game.Play();
        game.Host.RunUntil(() => game.EndTurn.IsGameOverShown, 8);

        Assert.False(game.EndTurn.IsReviveShown);
    }
}
