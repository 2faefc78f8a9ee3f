/*
 * Plays the merge game through its pointer and keys and checks the two boosters. Start builds a
 * saved game with chosen tiles, stocks and ad supply; a test then presses a booster button, taps
 * tiles and runs the host until the slide or fall is over. The stocks live in the static Settings
 * and the ad network behind a static wrapper, so the tests run one at a time. Most use a board
 * with a single move, which keeps stray merges out of the way.
 */
namespace Quintora.Tests.Merge;

/// <summary>The swap and the bomb: stocks and their labels, the swap's picking, both routines, videos that refill a stock, keys.</summary>
[Collection("Game")]
public class BoosterTests
{
    // A checkerboard of 2 and 3 whose only move is the pair of 1s in the bottom-right corner.
    static readonly string[] OnePair = ["232323", "323232", "232323", "323232", "232323", "323211"];

    const double RewardedSeconds = 1;

    static BoosterPanel Panel(MergeGame game) => game.Board.BoosterPanel!;

    /// <summary>
    /// Reached through the running game's wrapper, so it can be used after the game has been
    /// started and not before.
    /// </summary>
    static SimulatedAdNetwork Network => (SimulatedAdNetwork)MopubWrapper.Instance!.Sdk;

    /// <summary>
    /// A saved game in play, with the stocks given (never written when 1) and, with <paramref name="video"/>,
    /// a rewarded video of one second ready; without, the network never fills.
    /// </summary>
    static MergeGame Start(string[]? colours = null, bool video = false, int bombs = 1, int swaps = 1,
        string[]? numbers = null, (int, int)? max = null, int? score = null, Action<IPreferenceStore>? prepare = null)
    {
        // Not yet playing on return, because the ad supply below has to be set before play begins.
        var game = MergeGame.Start(colours: colours ?? OnePair, numbers: numbers, max: max, score: score, untilPlaying: false,
            prepare: store =>
            {
                // A stock of 1 is left unwritten, so the tests see the value a fresh store gives.
                if (bombs != 1) store.SetInt("BoombBoosterCount", bombs);
                if (swaps != 1) store.SetInt("SwitchBoosterCount", swaps);
                // Runs after the stocks are written, so a test's own preparation has the last
                // word.
                prepare?.Invoke(store);
            });
        Network.Settings.RewardedSeconds = RewardedSeconds;
        if (!video) Network.Settings.Fill = AdFill.NoFill;
        game.Play();
        // The video takes time to load; without this wait a test could press the button before
        // there is one to show.
        if (video) game.Host.RunUntil(() => game.Fixture.Service<AdsManager>().IsExistReward, 10);
        return game;
    }

    static void Press(MergeGame game, Quintora.Engine.Widgets.Button button) => game.Host.Tap(button.Owner);

    /// <summary>The board as '#' for a tile that takes taps and '.' for one that does not, rows joined by '/'.</summary>
    static string Selectable(MergeGame game) => string.Join('/', game.Board.Grid is { } grid
        ? Enumerable.Range(0, grid.Rows).Select(r => string.Concat(Enumerable.Range(0, grid.Columns).Select(c => grid[r, c]!.isSelectable ? '#' : '.')))
        : []);

    /// <summary>
    /// A component under an inactive parent counts as hidden, and so does a missing one.
    /// </summary>
    static bool Shown(Quintora.Engine.Scene.Component? c) => c is { Owner.ActiveInHierarchy: true };

    /// <summary>
    /// The two cells must be neighbours, since picking the first makes the others refuse taps.
    /// Waits until the slide is over.
    /// </summary>
    static void Swap(MergeGame game, (int Row, int Column) first, (int Row, int Column) second)
    {
        Press(game, Panel(game).SwitchMode!);
        game.Tap(first.Row, first.Column);
        game.Tap(second.Row, second.Column);
        game.Host.RunUntil(() => !game.Board.IsSwitchProcessing, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fresh_stocks_are_one_and_a_spent_swap_shows_AD_with_its_icon_usable_only_while_a_video_is_ready(bool video)
    {
        var game = Start(video: video);
        var panel = Panel(game);
        Assert.Equal(("1", "1"), (panel.BombNum!.Text, panel.SwitchNum!.Text));
        Assert.False(Shown(panel.SwitchVideo) || Shown(panel.BombVideo));
        Assert.Same(panel.SwitchSprites[0], panel.SwitchIcon!.Sprite);
        Assert.Same(panel.BoombSprites[0], panel.BombIcon!.Sprite);

        // Swapping two tiles in the top row leaves the pair of 1s alone, so a move remains and the
        // game goes on.
        Swap(game, (0, 0), (0, 1));

        Assert.Equal(0, Settings.SwitchBoosterCount);
        Assert.Equal(("1", "AD"), (panel.BombNum.Text, panel.SwitchNum.Text));
        // The spent key says what a press does now: a video first, or that none is ready.
        Assert.True(Shown(panel.SwitchVideo));
        Assert.False(Shown(panel.BombVideo));
        Assert.Equal(video ? BoosterPanel.VideoText : BoosterPanel.NoVideoText, panel.SwitchVideo!.Text);
        // The first sprite is the usable look and the second the unusable one. The button itself
        // stays pressable in both cases.
        Assert.Same(panel.SwitchSprites[video ? 0 : 1], panel.SwitchIcon.Sprite);
        Assert.True(panel.SwitchMode!.Interactable);
        Assert.Same(panel.BoombSprites[0], panel.BombIcon.Sprite);
        Assert.True(panel.BoombMode!.Interactable);
    }

    /// <summary>
    /// The neighbours are the tiles above, below, left and right: three at an edge such as (0, 2),
    /// two in a corner, four inside the board. The picked tile itself is not selectable.
    /// </summary>
    [Theory]
    [InlineData(0, 2, ".#.#../..#.../....../....../....../......")]
    [InlineData(0, 0, ".#..../#...../....../....../....../......")]
    [InlineData(2, 3, "....../...#../..#.#./...#../....../......")]
    [InlineData(5, 5, "....../....../....../....../.....#/....#.")]
    public void Picking_a_first_tile_dims_the_board_but_for_its_neighbours(int row, int column, string selectable)
    {
        var game = Start();
        var panel = Panel(game);
        Press(game, panel.SwitchMode!);
        var first = game.Tile(row, column);
        game.Tap(row, column);
        game.Host.RunFor(1);

        Assert.Equal(selectable, Selectable(game));
        Assert.Same(first, panel.switchItem1);
        // The first pick is marked as picked, unlike the dimmed tiles that cannot be picked.
        Assert.True(panel.PickMarker!.ActiveInHierarchy);
        Assert.Equal(first.Owner.Position, panel.PickMarker.Position);
        // switchItems can hold nulls where a neighbour is missing, so the entries are filtered
        // before counting.
        Assert.Equal(selectable.Count(c => c == '#'), panel.switchItems.Count(t => t is not null));
        Assert.All(game.Board.Tiles(), t => Assert.Equal(!t.isSelectable, t.IsLock));
        // The picked tile's background takes the dimmed colour as well, which is why it needs the
        // marker; its neighbours keep their own colour.
        Assert.Equal(game.Board.BoosterBackColor, first.Background!.Color);
        var neighbour = panel.switchItems.First(t => t is not null)!;
        Assert.Equal(game.Board.ColorOf(neighbour.ColorType), neighbour.Background!.Color);

        // A dimmed tile takes no tap; nothing is picked.
        var far = game.Board.Tiles().First(t => !t.isSelectable && t != first);
        game.Host.Tap(far.Owner);
        Assert.Null(panel.switchItem2);
        Assert.Equal(Booster.Switch, panel.CurBooster);
    }

    [Fact]
    public void A_complete_swap_exchanges_the_two_tiles_and_their_indices_and_merges_nothing()
    {
        // Different numbers in the top row let the test follow the numbers as well as the colours.
        var numbers = new[] { "1 2 3 4 5 6", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1" };
        var game = Start(numbers: numbers, max: (0, 5), score: 6);
        var board = game.Board;
        var (left, right) = (game.Tile(0, 0), game.Tile(0, 1));
        // The two cells' positions are read before the swap; afterwards each tile must stand where
        // the other one stood.
        var cells = (board.Nodes![0, 0].Owner.Position, board.Nodes[0, 1].Owner.Position);

        Press(game, Panel(game).SwitchMode!);
        game.Tap(0, 0);
        game.Tap(0, 1);

        // The grid changes at once; the tiles slide for half a second, and taps meanwhile are refused.
        Assert.Same(right, game.Tile(0, 0));
        Assert.Same(left, game.Tile(0, 1));
        Assert.Equal(((0, 1), (0, 0)), (left.Index, right.Index));
        Assert.True(board.IsSwitchProcessing);
        game.Tap(0, 2);
        // The tap on a third tile during the slide must leave the chosen pair as it was.
        Assert.Equal((left, right), (Panel(game).switchItem1, Panel(game).switchItem2));
        game.Host.RunUntil(() => !board.IsSwitchProcessing, 1);

        // The top row goes from 232323 to 322323, which puts 2s side by side. They still do not
        // merge, and the step count and score stay put.
        Assert.Equal(["322323", .. OnePair[1..]], game.Colours());
        Assert.Equal(["2 1 3 4 5 6", .. numbers[1..]], game.Numbers());
        Assert.Equal((cells.Item2, cells.Item1), (left.Owner.Position, right.Owner.Position));
        // The tile also moves to the other cell's node in the scene tree, not just to its
        // position.
        Assert.Same(board.Nodes[0, 1].Owner, left.Owner.Parent);
        Assert.Equal(0, board.stepCount);
        Assert.Equal(6, Settings.Score);
        Assert.Equal(Booster.None, Panel(game).CurBooster);
        Assert.DoesNotContain('.', Selectable(game));
        Assert.All(board.Tiles(), t => Assert.False(t.IsLock));
        Assert.False(board.UILock);
        Assert.True(board.IsHintPending);
        // One event for pressing the button and one for the finished swap, in that order.
        Assert.Equal(["app_tap_change_buster", "app_use_change_buster"], game.Events().Where(e => e.EndsWith("_buster", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_bomb_button_while_the_swap_is_active_is_locked_and_its_handler_puts_the_swap_away()
    {
        var game = Start();
        var panel = Panel(game);
        Press(game, panel.SwitchMode!);
        game.Tap(2, 2);

        // The bomb is shown unusable under its lock, and neither the pointer nor B can press it.
        Assert.True(Shown(panel.BombLock));
        Assert.False(Shown(panel.SwitchLock));
        Assert.True(Shown(panel.BackLock));
        Assert.True(panel.SwitchArmed!.ActiveInHierarchy);
        Assert.False(panel.BombArmed!.ActiveInHierarchy);
        Assert.True(Shown(panel.ModeText[1]));
        Assert.False(panel.BoombMode!.Interactable);
        Assert.Same(panel.BoombSprites[1], panel.BombIcon!.Sprite);
        game.Host.PressKey(Key.B);
        Assert.Equal(Booster.Switch, panel.CurBooster);

        // Called directly, since the locked button lets no press through. It cancels the swap and
        // does not arm the bomb.
        panel.SetBoombMode();

        Assert.Equal(Booster.None, panel.CurBooster);
        Assert.Null(panel.switchItem1);
        Assert.Equal(string.Join('/', Enumerable.Repeat("######", 6)), Selectable(game));
        Assert.All(game.Board.Tiles(), t => Assert.False(t.IsLock));
        Assert.False(Shown(panel.BombLock) || Shown(panel.BackLock) || Shown(panel.ModeText[0]) || Shown(panel.ModeText[1]));
        Assert.False(panel.SwitchArmed.ActiveInHierarchy || panel.BombArmed.ActiveInHierarchy || panel.PickMarker!.ActiveInHierarchy);
        // A swap put away before its second pick costs nothing.
        Assert.Equal((1, 1), (Settings.BoombBoosterCount, Settings.SwitchBoosterCount));
        Assert.True(panel.BoombMode.Interactable);

        // The next tap is an ordinary turn: the pair of 1s folds into one tile.
        game.Play(5, 4);
        Assert.Equal(1, game.Board.stepCount);
        Assert.Equal(2, game.Tile(5, 4).Number);
    }

    [Fact]
    public void A_swap_that_leaves_no_move_ends_the_game_right_after_the_slide()
    {
        var game = Start();
        Press(game, Panel(game).SwitchMode!);
        game.Tap(5, 5);
        // Puts a 1 at (4, 5) above a 3 at (5, 5). The remaining 1 at (5, 4) then has 2, 2 and 3
        // around it, and no equal neighbours are left on the board.
        game.Tap(4, 5);
        var paired = game.Host.Clock.Time;

        game.Host.RunUntil(() => Settings.IsGameOver, 1);

        // The slide takes half a second; the range leaves room for whole frames on either side.
        Assert.InRange(game.Host.Clock.Time - paired, 0.48, 0.53);
        Assert.Equal(0, Settings.SwitchBoosterCount);
        Assert.False(Panel(game).PickMarker!.ActiveInHierarchy);
        // Once the game is over the row goes, so the board under the game-over page shows no stocks.
        game.Host.RunUntil(() => game.EndTurn.IsGameOverShown, 10);
        Assert.Equal(0, Panel(game).RowGroup!.Alpha);
        Assert.False(Panel(game).RowGroup!.ReceivesInput);
        Assert.Equal(["1", "3"], new[] { game.Tile(4, 5), game.Tile(5, 5) }.Select(t => ((int)t.ColorType).ToString()));
        Assert.Empty(Settings.SaveGrid);
    }

    [Fact]
    public void Bombing_the_highest_tile_removes_just_it_and_leaves_the_highest_number_and_the_score_alone()
    {
        // One tile of 30 in the bottom-left corner, with five tiles above it that have to fall
        // when it goes.
        var numbers = new[] { "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "30 1 1 1 1 1" };
        var game = Start(numbers: numbers, max: (5, 0), score: 30);
        var board = game.Board;
        var panel = Panel(game);
        var highest = game.Tile(5, 0);
        // Kept as objects, so that the check further down shows the same tiles one row lower and
        // not new ones that look alike.
        var column = Enumerable.Range(0, 5).Select(r => game.Tile(r, 0)).ToList();
        var ended = 0;
        board.OnItemSelectEnded += () => ended++;

        Press(game, panel.BoombMode!);
        Assert.True(Shown(panel.ModeText[0]));
        Assert.True(Shown(panel.SwitchLock));
        // Read before the tap, because the tile is gone afterwards and the blast must stand where
        // it was.
        var at = highest.Owner.Position;
        game.Tap(5, 0);
        // A blast where the tile goes, over before the tiles above fall in.
        Assert.True(board.BlastView!.IsPlaying);
        Assert.Equal(at, board.BlastView.Owner.Position);
        game.Host.RunUntil(() => !board.UILock, 5);
        // Gives the blast time to finish after the board has unlocked.
        game.Host.RunFor(0.5);
        Assert.False(board.BlastView.IsPlaying);

        Assert.DoesNotContain(board.Tiles(), t => t.Number == 30);
        Assert.Equal(column, Enumerable.Range(1, 5).Select(r => game.Tile(r, 0)));
        // The cell freed at the top is filled with a new tile of the board's starting number.
        Assert.Equal(board.GetGoalsInitNumber(), game.Tile(0, 0).Number);
        Assert.True(board.Grid!.IsFull);
        // No tile of 30 is left, yet the record and the score keep it: bombing a tile does not
        // lower what was reached.
        Assert.Equal((30, 30), (board.MaxItem!.Number, Settings.Score));
        Assert.Equal(0, board.stepCount);
        // A bombing ends a selection once, as a turn would, but does not count as a step.
        Assert.Equal(1, ended);
        Assert.Equal((0, "AD", Booster.None), (Settings.BoombBoosterCount, panel.BombNum!.Text, panel.CurBooster));
        Assert.False(Shown(panel.ModeText[0]));
        Assert.Equal(["app_tap_remove_buster", "app_use_remove_buster"], game.Events().Where(e => e.EndsWith("_buster", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_video_from_the_empty_bomb_button_activates_the_bomb_with_one_use_only_when_watched(bool watched)
    {
        var game = Start(video: true, bombs: 0);
        var panel = Panel(game);
        Assert.Equal("AD", panel.BombNum!.Text);
        // An empty stock with a video ready keeps the button usable: the press opens the video.
        Assert.True(panel.BoombMode!.Interactable);
        Assert.Same(panel.BoombSprites[0], panel.BombIcon!.Sprite);

        Press(game, panel.BoombMode);
        Assert.True(Network.IsShowingFullscreenAd);
        Assert.True(GamePanelScript.IsRewarderExit);
        Assert.Equal(Booster.None, panel.CurBooster);

        // Runs just past the video's one second. In the other case the card is closed before the
        // video has run, and no use is earned.
        if (watched) game.Host.RunFor(RewardedSeconds + 0.1);
        Assert.True(game.CloseAdCard());
        game.Host.RunFrame();
        Assert.False(GamePanelScript.IsRewarderExit);
        if (!watched)
        {
            Assert.Equal((Booster.None, 0, "AD"), (panel.CurBooster, Settings.BoombBoosterCount, panel.BombNum.Text));
            return;
        }

        Assert.Equal((Booster.Bomb, 1, "1"), (panel.CurBooster, Settings.BoombBoosterCount, panel.BombNum.Text));
        // Kept before the tap, since another tile fills the cell afterwards.
        var tile = game.Tile(3, 3);
        game.Play(3, 3);
        Assert.True(tile.isDestroy);
        // The use that was earned is spent again, and the label goes back to the video.
        Assert.Equal((Booster.None, 0, "AD"), (panel.CurBooster, Settings.BoombBoosterCount, panel.BombNum.Text));
    }

    /// <summary>
    /// "0" hides a button, while both "1" and "2" leave it shown. Each case hides exactly one of
    /// the two, so the key checks below can tell them apart.
    /// </summary>
    [Theory]
    [InlineData("0", "1", false, true)]
    [InlineData("1", "0", true, false)]
    [InlineData("2", "0", true, false)]
    public void A_remote_switch_of_zero_hides_its_booster_button(string bomb, string change, bool bombShown, bool swapShown)
    {
        // Values an earlier run fetched and saved.
        var game = Start(prepare: store =>
        {
            // Defaults first, then the two switches, so that the switches win.
            foreach (var (key, value) in new GameConfig().@params) store.SetString(key, value);
            store.SetString(GameConfig.BOMB_BOOSTER_ENABLE, bomb);
            store.SetString(GameConfig.CHANGE_BOOSTER_ENABLE, change);
            store.SetString("RemoteConfig", "1");
        });
        var panel = Panel(game);

        Assert.Equal((bombShown, swapShown), (Shown(panel.BoombMode), Shown(panel.SwitchMode)));
        // The hidden button's key comes first and must do nothing; the shown one's key then works
        // as usual.
        game.Host.PressKey(bombShown ? Key.S : Key.B);
        Assert.Equal(Booster.None, panel.CurBooster);
        game.Host.PressKey(bombShown ? Key.B : Key.S);
        Assert.Equal(bombShown ? Booster.Bomb : Booster.Switch, panel.CurBooster);
    }

    [Fact]
    public void B_and_S_press_the_booster_buttons_and_nothing_where_a_tap_would_do_nothing()
    {
        var game = Start();
        var panel = Panel(game);
        // The steps build on each other, as the booster left by one is the start of the next. S
        // puts away an armed bomb, but B does nothing during a swap, because the bomb button is
        // locked then.
        var steps = new (Key Key, Booster After)[]
        {
            (Key.S, Booster.Switch), (Key.S, Booster.None), (Key.B, Booster.Bomb), (Key.S, Booster.None),
            (Key.S, Booster.Switch), (Key.B, Booster.Switch),
        };
        foreach (var (key, after) in steps)
        {
            game.Host.PressKey(key);
            Assert.Equal(after, panel.CurBooster);
        }
        Press(game, panel.EmptyMode!);
        Assert.Equal(Booster.None, panel.CurBooster);

        // Spent stocks with no video to refill them: the bomb is not clickable, the swap does nothing.
        Settings.BoombBoosterCount = 0;
        Settings.SwitchBoosterCount = 0;
        panel.UpdateCountView();
        Assert.False(panel.BoombMode!.Interactable);
        Assert.Same(panel.SwitchSprites[1], panel.SwitchIcon!.Sprite);
        game.Host.PressKey(Key.B);
        game.Host.PressKey(Key.S);
        Assert.Equal(Booster.None, panel.CurBooster);
        // An ad opened by the S key would show here even though no booster became active.
        Assert.False(Network.IsShowingFullscreenAd);
    }

    [Fact]
    public void On_the_first_run_the_boosters_are_hidden_and_R_does_nothing()
    {
        var game = MergeGame.Start(untilPlaying: false);
        game.Host.RunFor(0.5);
        var panel = Panel(game);
        var tiles = game.Board.Tiles().ToList();

        Assert.False(panel.Owner.ActiveSelf);
        foreach (var key in new[] { Key.R, Key.B, Key.S }) game.Host.PressKey(key);
        // Leaves half a second for a late effect of the keys to show before the tiles are
        // compared.
        game.Host.RunFor(0.5);

        Assert.Equal(tiles, game.Board.Tiles());
        Assert.Equal(Booster.None, panel.CurBooster);

        // Shown again (as the tutorial does when it closes), the panel comes up with both stocks.
        panel.Owner.SetActive(true);
        Assert.Equal(("1", "1"), (panel.BombNum!.Text, panel.SwitchNum!.Text));
    }

    /// <summary>
    /// Names the two window shapes of the test below; Tablet stands for the tall window.
    /// </summary>
    public enum Screen { Phone, Tablet }

    [Theory]
    // A density-independent unit is 1080/411 canvas units at any window shape.
    [InlineData(Screen.Phone, 53 * 1080 / 411f)]
    // A window taller than 2:1 plays a 6.5-inch screen.
    [InlineData(Screen.Tablet, 93 * 1080 / 411f)]
    public void The_row_takes_the_banner_height_each_time_the_panel_shows_without_moving_a_button(Screen screen, float height)
    {
        var game = Start();
        var panel = Panel(game);
        if (screen == Screen.Tablet)
        {
            // 600 × 1400 is taller than 2:1, the shape that gets the larger height: 93 × 1080 /
            // 411 is about 244.4, against 139.3 for the other.
            game.Host.Backend.ScreenSize = new(600, 1400);
            game.Host.RunFrame();
        }
        // The height is taken when the panel is shown, so hiding and showing it makes the row pick
        // up the new window shape.
        panel.Owner.SetActive(false);
        panel.Owner.SetActive(true);
        game.Host.RunFrame();
        var row = panel.LayoutGroup!.Owner;
        // Noted after one frame, when the layout has run. The group is then found disabled, and
        // two further frames must not move the button or change the width.
        var (width, button) = (row.Size.X, panel.SwitchMode!.Owner.LocalPosition);

        game.Host.RunFrames(2);

        Assert.False(panel.LayoutGroup.Enabled);
        Assert.Equal(height, row.Size.Y, 0.01f);
        Assert.Equal(width, row.Size.X);
        Assert.Equal(button, panel.SwitchMode.Owner.LocalPosition);
    }
}
