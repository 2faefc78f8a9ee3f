/*
 * Takes a started merge game through its screens and checks which page the help card shows, who
 * receives keys and taps while it is open, and when its button and the first-run bubble are in
 * sight. The tests reach a screen by waiting for its state, then compare the card component's own
 * state with the text recorded as drawn, so a card that calls itself open but draws nothing fails.
 * Drawn text changes only when a frame runs, which is why a RunFrame or RunFor stands between an
 * action and a check of the text.
 */
using Quintora.Screens.Help;
using Quintora.Screens.Settings;

namespace Quintora.Tests.Screens.Help;

/// <summary>The help card: opened by F1, ? or its button on every screen with that screen's keys; it holds the keys while open.</summary>
[Collection("Game")]
public sealed class HelpCardTests
{
    /// <summary>
    /// Six rows of six colour ids. Each row is a single colour and differs from its neighbours, so
    /// a move made by accident shows up as a change in the colours.
    /// </summary>
    static readonly string[] Rows = ["000000", "111111", "222222", "333333", "000000", "111111"];

    static UIHelpCard Card(MergeGame game) => game.Host.Scene.FindComponent<UIHelpCard>()!;

    static bool OnScreen(MergeGame game, string text) => game.Fixture.Recorder.HasText(text);

    /// <summary>
    /// Key.None marks the case that taps the card's own button instead of pressing a key.
    /// </summary>
    [Theory]
    [InlineData("board", Key.F1, HelpScreen.MergeBoard, "Bomb: remove one tile")]
    [InlineData("board", Key.Question, HelpScreen.MergeBoard, "Swap two neighbours")]
    [InlineData("board", Key.None, HelpScreen.MergeBoard, "Merge a tile's group")]
    [InlineData("home", Key.F1, HelpScreen.HomePanel, "Choose the board")]
    [InlineData("settings", Key.F1, HelpScreen.Settings, "Close the settings")]
    [InlineData("game over", Key.Question, HelpScreen.GameOver, "After a game")]
    [InlineData("tutorial", Key.F1, HelpScreen.MergeTutorial, "The tile the hand shows")]
    public void The_card_lists_the_keys_of_the_screen_in_view_and_closes_again(string screen, Key key, HelpScreen page, string row)
    {
        // Started without a given board the game is a first run and opens the tutorial. With Rows
        // it comes up on the home panel, and only the board and game-over cases wait until play
        // has begun.
        var game = screen == "tutorial"
            ? MergeGame.Start(untilPlaying: false)
            : MergeGame.Start(colours: Rows, untilPlaying: screen == "board" || screen == "game over");
        var card = Card(game);
        switch (screen)
        {
            case "home":
                game.Host.RunUntil(() => game.Home.IsShown, 3);
                break;
            case "settings":
                game.Host.RunUntil(() => game.Home.IsShown, 3);
                game.Host.Tap(game.Home._buttonSettings!.Owner);
                game.Host.RunUntil(() => game.Host.Scene.FindComponent<UISettingsMenu>()!.IsShown, 2);
                break;
            case "game over":
                // The end view is called directly, which spares playing the board to its end; the
                // game-over screen then takes a while to report itself shown.
                game.Board.ShowEndView();
                game.Host.RunUntil(() => game.EndTurn.IsGameOverShown, 10);
                break;
            case "tutorial":
                game.Host.RunFor(2);
                break;
        }
        // The row must be missing beforehand, otherwise finding it after the card opens would
        // prove nothing.
        Assert.False(OnScreen(game, row));

        if (key == Key.None) game.Host.Tap(card.OpenButton!.Owner);
        else game.Host.PressKey(key);
        game.Host.RunFrame();

        Assert.True(card.IsShown);
        Assert.Equal(page, card.Showing);
        Assert.True(OnScreen(game, row));
        Assert.True(OnScreen(game, HelpCardLayout.CloseHint));
        // Being the captor is what keeps key presses from the screen behind the card.
        Assert.Same(card, game.Host.Engine.Keys.Captor);

        game.Host.PressKey(Key.Escape);
        game.Host.RunFrame();
        Assert.False(card.IsShown);
        Assert.False(OnScreen(game, row));
    }

    [Fact]
    public void Opened_as_the_home_panel_leaves_for_the_board_the_card_follows_the_board_into_view()
    {
        var game = MergeGame.Start(colours: Rows, untilPlaying: false);
        var card = Card(game);
        game.Host.RunUntil(() => game.Home.IsShown, 3);

        game.Host.PressKey(Key.Enter);
        // F1 arrives while the home panel is on its way out and play has not begun, so the card
        // still opens on the home page.
        game.Host.PressKey(Key.F1);
        Assert.True(card.IsShown);
        Assert.Equal(HelpScreen.HomePanel, card.Showing);

        game.Host.RunUntil(() => game.GamePanel.IsInPlay, 3);
        // The card turns its page and draws it in a frame after play has begun, so checking right
        // at IsInPlay could still find the home page.
        game.Host.RunFrame();
        Assert.Equal(HelpScreen.MergeBoard, card.Showing);
        Assert.True(OnScreen(game, "Bomb: remove one tile"));
        Assert.False(OnScreen(game, "Choose the board"));
    }

    [Fact]
    public void The_help_button_fades_with_its_screen_and_lies_under_the_settings()
    {
        var game = MergeGame.Start(colours: Rows, untilPlaying: false);
        var card = Card(game);
        game.Host.RunUntil(() => game.Home.IsShown, 3);
        Assert.Equal(1f, card.ButtonGroup!.Alpha);

        // Into play: through the panel's fade the button follows it (as it was when the frame's updates ran).
        game.Host.PressKey(Key.Enter);
        game.Host.RunUntil(() => game.Home._canvasGroup!.Alpha < 0.9f, 3);
        // Read before the frame because the button trails the panel by one update. Over a fade of
        // 0.6 seconds the alpha drops by about 0.028 a frame on average, so the value after the
        // frame would miss the 0.001 tolerance.
        var before = game.Home._canvasGroup!.Alpha;
        game.Host.RunFrame();
        Assert.Equal(before, card.ButtonGroup.Alpha, 0.001f);
        Assert.True(card.ButtonGroup.Alpha < 0.9f);
        game.Host.RunUntil(() => game.GamePanel.IsInPlay, 3);
        game.Host.RunFrame();
        // Without a PlayOnly group the button is expected at full strength.
        Assert.Equal(game.GamePanel.PlayOnly?.Alpha ?? 1f, card.ButtonGroup.Alpha, 0.01f);

        // The settings' dim lies over it: a tap there is the menu's, not the card's.
        game.Host.Tap(game.GamePanel._settingsButton!.Owner);
        game.Host.RunFor(0.5);
        var at = Vector2.Transform(card.OpenButton!.Owner.LocalRect.Center, card.OpenButton.Owner.LocalToWorld);
        var hit = game.Host.Engine.Input.Raycast(game.Host.Scene, at);
        // The hit is resolved to the object that would handle a click there, since the topmost
        // object under the point need not be the one that reacts.
        Assert.NotSame(card.OpenButton.Owner, Quintora.Engine.Input.EventSystem.Handler(hit, Quintora.Engine.Input.PointerHandlers.Click));
        game.Host.Tap(card.OpenButton.Owner);
        Assert.False(card.IsShown);
    }

    [Fact]
    public void Every_row_of_every_page_fits_its_card()
    {
        var game = MergeGame.Start(colours: Rows);
        var card = Card(game);
        var labels = new List<Label>();
        // The card stays closed in this test, so inactive children have to be included to reach
        // the labels on its pages.
        foreach (var page in card.Pages) page!.GetComponentsInChildren(labels, includeInactive: true);
        // With no labels found, the width check below would pass without having tested anything.
        Assert.NotEmpty(labels);

        var over = labels.Where(l => l.PreferredWidth > l.Owner.LocalRect.Width + 0.5f)
            .Select(l => $"{l.Owner.Parent!.Name}: \"{l.Text}\" is {l.PreferredWidth:0} wide in {l.Owner.LocalRect.Width:0}").ToList();
        // All labels that are too wide are gathered into one message, so a single run names each
        // of them and not just the first.
        Assert.True(over.Count == 0, string.Join("\n", over));
    }

    [Fact]
    public void While_open_the_card_holds_the_keys_and_a_tap_anywhere_closes_it()
    {
        var game = MergeGame.Start(colours: Rows);
        var card = Card(game);
        var colours = game.Colours();
        game.Host.PressKey(Key.F1);

        // R, B and Esc do nothing to the game behind the card: no new game, no booster, no way back to the menu.
        game.Host.PressKey(Key.R);
        game.Host.PressKey(Key.B);
        game.Host.RunFor(1);
        Assert.True(card.IsShown);
        Assert.Equal(colours, game.Colours());
        Assert.Equal(Booster.None, game.Board.BoosterPanel!.CurBooster);

        // The tap is aimed at a tile behind the card: unchanged colours show that the card took it
        // and the tile did not.
        game.Host.Tap(game.Tile(3, 3).Owner);
        game.Host.RunFor(1);
        Assert.False(card.IsShown);
        Assert.Equal(colours, game.Colours());
        // The keys must be given up on closing, or the board would stay deaf to them.
        Assert.Null(game.Host.Engine.Keys.Captor);
        Assert.True(game.GamePanel.IsInPlay);

        // Its own button opens and closes it too; then the keys are the board's again.
        game.Host.Tap(card.OpenButton!.Owner);
        Assert.True(card.IsShown);
        game.Host.Tap(card.OpenButton.Owner);
        Assert.False(card.IsShown);
        game.Host.PressKey(Key.B);
        // The same key left the booster at None while the card was open, so it is the card that
        // made the difference.
        Assert.Equal(Booster.Bomb, game.Board.BoosterPanel.CurBooster);
    }

    [Theory]
    [InlineData("back to the menu")]
    [InlineData("the settings")]
    public void The_first_run_bubble_goes_with_the_screen_it_was_shown_on(string next)
    {
        var game = MergeGame.Start(untilPlaying: false);
        var card = Card(game);
        game.Host.RunFor(2);
        // Skipping the tutorial is the quickest way to the bubble, which comes up once the
        // tutorial has closed.
        game.Host.Tap(game.Host.Scene.FindComponent<TutorialMergeController>()!.SkipBtn!.Owner);
        game.Host.RunFor(1.5);
        Assert.True(card.IsPointerShown);

        if (next == "the settings") game.Host.Tap(game.GamePanel._settingsButton!.Owner);
        else game.Host.PressKey(Key.Escape);
        game.Host.RunFor(1);

        Assert.False(card.IsPointerShown);
        Assert.False(game.Fixture.Recorder.HasTextContaining("Keys and help:"));
    }

    [Fact]
    public void The_first_run_points_at_the_card_once_the_tutorial_closes_and_a_later_game_does_not()
    {
        // Both games run on this one store, so the second finds the progress saved by the first
        // and is no longer a first run.
        var store = new InMemoryPreferenceStore();
        var game = MergeGame.Start(store: store, untilPlaying: false);
        var card = Card(game);
        game.Host.RunFor(2);
        Assert.False(card.IsPointerShown);

        game.Host.Tap(game.Host.Scene.FindComponent<TutorialMergeController>()!.SkipBtn!.Owner);
        game.Host.RunFor(0.5);
        Assert.True(card.IsPointerShown);
        // Two lines in the corner column.
        Assert.True(OnScreen(game, "Keys and help:"));
        Assert.True(OnScreen(game, "F1, or tap ?"));
        // The bubble appeared during the half second already run, so a full PointerSeconds from
        // here goes past its end.
        game.Host.RunFor(UIHelpCard.PointerSeconds);
        Assert.False(card.IsPointerShown);

        var later = MergeGame.Start(store: store);
        later.Host.RunFor(UIHelpCard.PointerSeconds);
        Assert.False(Card(later).IsPointerShown);
    }
}
