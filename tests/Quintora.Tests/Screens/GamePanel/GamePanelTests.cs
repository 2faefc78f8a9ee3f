/*
 * Runs the game in a simulated host and checks the panel that carries the board: its size and
 * place for different window shapes in the menu preview, in play and after a game over, the ways
 * back to the menu, and the play time that gets stored. Each test builds its own PanelGame, moves
 * it on with Play, bus signals, key presses or taps, lets host time pass, and then reads the
 * scene, the recorded signal times or the static Settings. Animations move only while the host
 * runs, so a placement read too early catches the panel between two positions.
 */
namespace Quintora.Tests.Screens.GamePanel;

// A sibling test folder is named Settings; the game's settings are meant here.
using Settings = Quintora.Persistence.Settings;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other. These tests need
/// that, because they read and write static state such as Settings and
/// GamePanelScript.IsRewarderExit.
/// </summary>
[Collection("Game")]
public sealed class GamePanelTests
{
    /// <summary>
    /// One host step at 60 frames a second. Added to a wait, it gives a change that is due right at
    /// the end a frame to land in.
    /// </summary>
    const double Frame = 1 / 60.0;

    /// <summary>
    /// 1080 by 1900 is 1.76, so it takes the middle values: 0.5 in the preview, full size in play,
    /// 0.57 and 75 units up at game over. The rows 1000 by 1700 and 1000 by 1800 sit exactly on 1.7
    /// and 1.8 and pin both edges to that middle band.
    /// </summary>
    [Theory]
    // Screen height over width: below 1.7, 1.7 to 1.8 inclusive, above 1.8.
    [InlineData(1080, 1700, 0.5f, 0.9f, 0.57f, 50f)]
    [InlineData(1000, 1700, 0.5f, 1f, 0.57f, 75f)]
    [InlineData(1080, 1900, 0.5f, 1f, 0.57f, 75f)]
    [InlineData(1000, 1800, 0.5f, 1f, 0.57f, 75f)]
    [InlineData(1080, 2340, 0.6f, 1f, 0.67f, 100f)]
    public void The_board_is_placed_by_the_screen_shape_in_the_preview_in_play_and_at_game_over(int width, int height,
        float preview, float play, float over, float overY)
    {
        var game = new PanelGame(screen: new Vector2(width, height));
        var panel = game.GamePanel;
        AssertPlaced(preview, -50, panel);

        game.Play();
        game.Host.RunFor(0.1);
        AssertPlaced(play, 0, panel);
        Assert.Equal(GamePanelScript.PlaySortingOrder, panel._canvas!.SortingOrder);
        Assert.Equal(new Vector2(0, -517), panel._figuresWrapper!.LocalPosition);

        game.Bus.Fire(new EndTurnSignal());
        // The game over follows the end of the turn with a delay, and the lift is timed from its
        // signal, so the wait for the lift may only begin once that signal is recorded.
        game.Host.RunUntil(() => game.TimesOf<GameOverSignal>().Length > 0, 3);
        game.Host.RunFor(GamePanelScript.GameOverSeconds + Frame);
        // Lifted, the card's middle goes to the shape's height.
        Assert.Equal(new Vector2(over), panel.Owner.LocalScale);
        // The height is the distance between the card's middle and the middle of the panel's
        // parent, in canvas units; it is not the panel's own anchored position, which AssertPlaced
        // reads.
        Assert.Equal(overY, WorldRect(panel._backgroundImage!.Owner).Center.Y - WorldRect(panel.Owner.Parent!).Center.Y, 0.01f);
        Assert.Equal(GamePanelScript.GameOverSortingOrder, panel._canvas.SortingOrder);
        // The figure tray rises with the board, from -517 in play to -453, which is 64 units.
        Assert.Equal(-453, panel._figuresWrapper.LocalPosition.Y, 0.01f);
        Assert.True(panel._backgroundImage!.Enabled);
    }

    [Fact]
    public void A_game_started_while_the_board_is_still_lifting_ends_in_the_play_position()
    {
        var game = new PanelGame();
        var panel = game.GamePanel;
        game.Play();
        game.Bus.Fire(new EndTurnSignal());
        game.Host.RunUntil(() => game.TimesOf<GameOverSignal>().Length > 0, 3);

        // Straight back into play, before the lift of the board and its tray is over.
        game.Bus.Fire(new StartGame(true));
        // Long enough for the start's wait and move plus a whole lift, so a lift that was left
        // running would have overwritten the play position by the time it is read.
        game.Host.RunFor(GamePanelScript.AnimateBordWait + GamePanelScript.AnimateBordSeconds + GamePanelScript.GameOverSeconds);

        AssertPlaced(1f, 0, panel);
        Assert.Equal(new Vector2(0, -517), panel._figuresWrapper!.LocalPosition);
    }

    [Fact]
    public void The_board_follows_the_window_as_it_gets_its_size_and_is_resized()
    {
        // The window has the reference shape when the game is made, and its real one from the next frames.
        var game = new PanelGame();
        var panel = game.GamePanel;
        AssertPlaced(0.5f, -50, panel);

        game.Host.SetScreenSize(new Vector2(1080, 2340));
        // With the board at rest one frame is enough to take the new shape: 1080 by 2340 is 2.17,
        // so the preview goes from 0.5 to 0.6.
        game.Host.RunFrame();
        AssertPlaced(0.6f, -50, panel);

        game.Play();
        game.Host.RunFor(0.1);
        AssertPlaced(1f, 0, panel);

        // Resized while the board moves: it ends the move, then takes the new shape's place.
        game.GamePanel.GoBackToMainMenu();
        // One frame puts the move under way before the size changes; without it the resize would
        // meet a board that has not yet started to move.
        game.Host.RunFrame();
        game.Host.SetScreenSize(new Vector2(1280, 720));
        game.Host.RunFor(GamePanelScript.BackToMenuSeconds + 0.05);
        // 1280 by 720 is far below 1.7, so the preview is 0.5 here and the play size further down
        // is 0.9 instead of 1.
        AssertPlaced(0.5f, -50, panel);
        game.Host.RunUntil(() => game.Home.IsShown, 2);
        game.Play();
        game.Host.RunFor(0.1);
        AssertPlaced(0.9f, 0, panel);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2000)]
    [InlineData(600, 1200)]
    [InlineData(1200, 1600)]
    public void The_lifted_card_stays_on_the_page_under_its_scores(int width, int height)
    {
        var game = new PanelGame(screen: new Vector2(width, height));
        game.Play();
        game.Bus.Fire(new EndTurnSignal());
        game.Host.RunUntil(() => game.TimesOf<GameOverSignal>().Length > 0, 3);
        game.Host.RunFor(GamePanelScript.GameOverSeconds + Frame);

        var card = WorldRect(game.GamePanel._backgroundImage!.Owner);
        var scores = WorldRect(game.Host.Scene.FindComponent<EndTurnScript>()!.View.RegularScorePanel);
        var canvas = game.Host.Scene.Canvas.CanvasSize;
        // Y grows upwards, so the card's top edge may touch the bottom edge of the scores but not
        // pass it.
        Assert.True(card.YMax <= scores.Y, $"the card reaches {card.YMax}, the scores start at {scores.Y}");
        Assert.InRange(card.Y, 0, canvas.Y);
        Assert.InRange(card.Height, 0, canvas.Y * 0.6f);
    }

    [Fact]
    public void The_first_run_shows_the_board_without_the_preview_card_and_the_goal_cards_clear_of_it()
    {
        var game = new PanelGame(firstRun: true);
        game.Host.RunFor(1);
        Assert.False(game.GamePanel._backgroundImage!.Enabled);

        var board = WorldRect(game.Board.Owner);
        // Both cards are children of the panel and must lie wholly above the board: their lower
        // edge is compared with its upper edge.
        foreach (var name in new[] { "Highest", "Goal" })
        {
            var card = WorldRect(game.GamePanel.Owner.Find(name)!);
            Assert.True(card.Y >= board.YMax, $"{name} reaches down to {card.Y}, the board up to {board.YMax}");
        }
    }

    // An object's rectangle in canvas units (its transforms keep it upright).
    static Rect WorldRect(SceneObject node)
    {
        var r = node.LocalRect;
        var a = Vector2.Transform(r.Min, node.LocalToWorld);
        var b = Vector2.Transform(r.Max, node.LocalToWorld);
        // Two opposite corners are enough for an upright object, and Min and Abs keep the size
        // positive if a scale is negative. Corners (-50, -50) and (50, 50) at scale 0.5 around
        // (100, 200) give x 75, y 175, width 50 and height 50.
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>
    /// The scale must match exactly, so a move has to end on its target value and not just near it;
    /// the height has a tolerance of 0.01 units.
    /// </summary>
    static void AssertPlaced(float scale, float y, GamePanelScript panel)
    {
        Assert.Equal(new Vector2(scale), panel.Owner.LocalScale);
        Assert.Equal(y, panel.Owner.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void Esc_in_play_goes_back_to_the_menu_and_continue_picks_up_the_same_game()
    {
        var game = new PanelGame(score: 40);
        game.Play();
        var tiles = game.Tiles();
        var controller = game.Fixture.Service<GameController>();
        Assert.True(controller.InGame);

        game.Host.PressKey(Key.Escape);

        var back = Assert.Single(game.TimesOf<BackToMainMenu>());
        // Both signals bear the same clock time: the game ends in the very step that leaves it,
        // while the home panel has yet to fade in.
        Assert.Equal([back], game.TimesOf<EndGame>());
        Assert.False(controller.InGame);
        Assert.False(Settings.IsCanPlay);
        // Leaving is not losing. With this flag set the home panel would no longer offer Continue
        // for the saved game.
        Assert.False(Settings.IsGameOver);
        Assert.False(game.GamePanel.IsInPlay);
        Assert.False(game.Home.IsShown);
        game.Host.RunFor(HomePanelScript.FadeSeconds);
        AssertPlaced(0.5f, -50, game.GamePanel);
        Assert.True(game.Home.IsShown);
        Assert.Equal("Continue NewGame", game.ShownButtons());
        Assert.Equal("Current: 40", game.Home._scoreText!.Text);

        game.Play();
        // A restart would deal new tiles and fire RestartGame, so the same tiles and the missing
        // signal show that the old game went on.
        Assert.Equal(tiles, game.Tiles());
        Assert.Empty(game.TimesOf<RestartGame>());
        Assert.Equal(40, Settings.Score);
    }

    [Fact]
    public void Esc_with_the_settings_menu_open_closes_the_menu_only()
    {
        var game = new PanelGame();
        game.Play();
        var menu = game.Host.Scene.FindComponent<UISettingsMenu>()!;
        game.Host.Tap(game.GamePanel._settingsButton!.Owner);
        game.Host.RunFor(UISettingsMenu.FadeSeconds);
        Assert.True(menu.IsShown);

        // The open menu has to use up this press; if it reached the panel as well, the game would
        // leave for the main menu.
        game.Host.PressKey(Key.Escape);
        game.Host.RunFor(UISettingsMenu.FadeSeconds + Frame);

        Assert.False(menu.IsShown);
        Assert.Empty(game.TimesOf<BackToMainMenu>());
        Assert.True(game.GamePanel.IsInPlay);
        // With the menu gone the key is the back button again.
        game.Host.PressKey(Key.Escape);
        Assert.Single(game.TimesOf<BackToMainMenu>());
    }

    [Fact]
    public void Esc_during_the_first_run_tutorial_skips_it_into_the_game_not_back_to_the_menu()
    {
        var game = new PanelGame(firstRun: true);
        game.Host.RunFor(1);
        Assert.True(Settings.IsCanPlay);

        game.Host.PressKey(Key.Escape);
        game.Host.RunFor(1);

        Assert.Empty(game.TimesOf<BackToMainMenu>());
        Assert.Empty(game.TimesOf<EndGame>());
        Assert.True(Settings.IsCanPlay);
        Assert.Equal(0f, game.Home._canvasGroup!.Alpha);
        // The pattern is false for a hidden tutorial and also when none is found in the scene, so
        // either counts as closed.
        Assert.False(game.Host.Scene.FindComponent<TutorialMergeController>() is { IsShown: true });
        Assert.True(Settings.TutorialCompleted);
    }

    [Theory]
    // Strictly longer than "new_session" seconds sends the player back to the menu.
    [InlineData("30", 30, false, false)]
    [InlineData("30", 31, false, true)]
    // An empty value turns the rule off.
    [InlineData("", 86400, false, false)]
    // Watching a booster's video is no absence, however long it takes.
    [InlineData("30", 86400, true, false)]
    public void Coming_back_after_a_long_absence_returns_to_the_menu(string newSession, int seconds, bool boosterVideo, bool toMenu)
    {
        var game = new PanelGame(remote: [(GameConfig.NEW_SESSION, newSession)]);
        game.Play();
        game.Host.RunFor(1.3);
        // The flag is static and outlives a single case, so each row sets it, to false as well as
        // to true.
        GamePanelScript.IsRewarderExit = boosterVideo;

        game.Away(seconds);
        game.Host.RunFor(HomePanelScript.FadeSeconds + Frame);

        Assert.Equal(toMenu ? 1 : 0, game.TimesOf<BackToMainMenu>().Length);
        Assert.Equal(toMenu, game.Home.IsShown);
        Assert.Equal(!toMenu, game.GamePanel.IsInPlay);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("end of turn")]
    [InlineData("back to the menu")]
    public void The_stretch_of_play_is_added_to_the_game_time(string how)
    {
        var game = new PanelGame(gameTime: 100);
        game.Play();
        var began = game.GamePanel.startGameTime;
        // The stretch starts on the host's clock, within the last frame before Play returned.
        Assert.InRange(began, game.Host.Clock.Time - Frame, game.Host.Clock.Time);
        game.Host.RunFor(2.5);

        switch (how)
        {
            case "pause":
                game.Host.Backend.Minimized = true;
                // The minimised state is noticed when the next frame runs, and only then is the
                // stretch added.
                game.Host.RunFrame();
                break;
            case "end of turn":
                game.Bus.Fire(new EndTurnSignal());
                break;
            default:
                game.Host.PressKey(Key.Escape);
                break;
        }

        // The stored 100 seconds plus about 2.5 of play come to about 102.5. The value is read at
        // once, since the clock would run on after the stretch has been closed.
        Assert.Equal(100 + game.Host.Clock.Time - began, Settings.GameTime, 0.01);
    }

    [Fact]
    public void Time_spent_minimised_is_not_play()
    {
        var game = new PanelGame();
        game.Play();
        var began = game.GamePanel.startGameTime;
        game.Host.RunFor(2);
        game.Away(60, minimisedFor: 3);
        // The 3 seconds spent minimised and one frame come off the clock's advance, which leaves
        // the play before the window went down.
        var played = game.Host.Clock.Time - began - 3 - Frame;
        Assert.Equal(played, Settings.GameTime, 0.01);

        game.Host.RunFor(1);
        game.Host.Backend.Minimized = true;
        game.Host.RunFrame();

        // The second stretch adds its one second and the frame that notices the minimising, about
        // 1.017 in all, so the first stretch is not counted again.
        Assert.Equal(played + 1 + Frame, Settings.GameTime, 0.01);
    }
}
