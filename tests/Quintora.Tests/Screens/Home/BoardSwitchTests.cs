/*
 * Checks that a running game can change between two boards from the home panel while each board
 * keeps its own save. Start fills the in-memory stores with a merge game in progress, builds the
 * fixture over them and lets the home panel come up; Choice and Switch then find and tap the
 * halves of the board choice. Results are read both from the stores directly and through Settings,
 * which answers for the board on screen. A switch replaces the whole scene, so components must be
 * looked up again after it.
 */
namespace Quintora.Tests.Screens.Home;

// A sibling test folder is named Settings; the game's settings are meant here.
using Settings = Quintora.Persistence.Settings;
using Quintora.Screens.Home;
using Quintora.Tests.Core;

/// <summary>
/// One installation with two boards: the merge board and, standing in for a board still to come, a
/// second merge-like board under the block board's name. Each board has its own store; the installation
/// has its own.
/// </summary>
[Collection("Game")]
public sealed class BoardSwitchTests
{
    static readonly string[] Rows = ["000000", "111111", "222222", "333333", "000000", "111111"];

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no save leaks from one case
    /// into the next.
    /// </summary>
    readonly InMemoryPreferenceStore _shared = new(), _merge = new(), _block = new();

    GameFixture Start(bool blockAvailable = true, string board = "merge", bool blockTaught = true)
    {
        // Left out, the block board's store holds no finished tutorial and the board opens with
        // its first run.
        if (blockTaught) _block.SetString("TutorialCompleted", "1");
        // Together these values make a merge game that can be continued: tutorial done, not over,
        // a known grid and 40 points.
        _merge.SetString("TutorialCompleted", "1");
        _merge.SetString("IsGameOver", "0");
        _merge.SetString("SaveGrid", MergeGame.SavedGrid(Rows));
        _merge.SetInt("Score", 40);
        _merge.SetString("EnabledAds", "0");
        // An entry without a build function stands for a board that is listed but cannot be opened
        // yet.
        var catalogue = blockAvailable
            ? BoardCatalogue.Default.With(new BoardEntry(BoardKind.Block, "Blocks", MergeBoardScreen.Build))
            : BoardCatalogue.Default.With(new BoardEntry(BoardKind.Block, "Blocks", null));
        // The lookup by name hands out the very stores the test holds, so what the game writes
        // after a switch can be read here directly.
        var game = new GameFixture(board == "merge" ? _merge : _block, shared: _shared,
            boards: name => name == "merge" ? _merge : _block, catalogue: catalogue, board: board).Start();
        game.Host.RunFor(0.5);
        return game;
    }

    static UIBoardChoice Choice(GameFixture game) =>
        game.Host.Scene.FindComponent<UIBoardChoice>()!;

    // What the analytics services of the scene on screen received.
    static IEnumerable<string> Records(GameFixture game)
    {
        var services = game.Service<AnalyticsServices>();
        // The casts rely on the fixture supplying recording services; another implementation would
        // throw here.
        return new object[] { services.AppEvents, services.AppAnalytics, services.Attribution }
            .SelectMany(s => ((RecordingAnalyticsService)s).Log.Lines);
    }

    static void Switch(GameFixture game, BoardKind board)
    {
        // The old scene is kept to recognise the change: the wait ends when the host holds a
        // different scene object, and the half second after it lets the new home panel settle.
        var scene = game.Host.Scene;
        var half = Choice(game).Options.Single(o => o.Board == board).Button.Owner;
        game.Host.Tap(half);
        game.Host.RunUntil(() => !ReferenceEquals(game.Host.Scene, scene), 2);
        game.Host.RunFor(0.5);
    }

    [Fact]
    public void A_switch_keeps_the_session_and_the_shared_values_and_leaves_the_other_save_untouched()
    {
        var game = Start();
        var session = Settings.SessionId;
        Settings.Vibration = true;
        // Assert.All passes on an empty sequence, so there must be records before their board is
        // checked.
        Assert.NotEmpty(Records(game));
        Assert.All(Records(game), r => Assert.Contains("\"board\":\"merge\"", r));

        Switch(game, BoardKind.Block);
        Assert.NotEmpty(Records(game));
        Assert.All(Records(game), r => Assert.Contains("\"board\":\"block\"", r));
        // Stored as a pause would store it, before the scene went.
        var mergeSave = _merge.GetString("SaveGrid");
        // The save is parsed back instead of compared as text: the colour ids of row 1 joined
        // together must give "111111" again.
        Assert.True(BoardData.TryParse(mergeSave, 6, 6, out var saved, out _));
        Assert.Equal(Rows[1], string.Concat(Enumerable.Range(0, 6).Select(c => saved[1, c].colorId)));

        Assert.Equal(BoardKind.Block, GameRuntime.CurrentBoard);
        Assert.Equal(session, Settings.SessionId);
        // Still 1, so the switch went on with the same session and did not count a new one.
        Assert.Equal(1, _shared.GetInt("SessionCount"));
        Assert.Equal("block", _shared.GetString("LastBoard"));
        Assert.True(Settings.Vibration);
        // The other board starts its own first run; the merge board's game is as it was.
        Assert.False(_merge.HasKey("LastBoard"));
        Assert.Equal(mergeSave, _merge.GetString("SaveGrid"));
        Assert.Equal(40, _merge.GetInt("Score"));
        // Settings now reads the block board's store, where nothing has been scored, while the
        // merge store still holds its 40.
        Assert.Equal(0, Settings.Score);
        // The value was set on the merge board and still reads true, so it must come from outside
        // the block board's own store.
        Assert.False(_block.HasKey("Vibration"));

        // Back again: the merge board's home panel over its saved game.
        Switch(game, BoardKind.Merge);

        Assert.Equal(BoardKind.Merge, GameRuntime.CurrentBoard);
        Assert.Equal(40, Settings.Score);
        Assert.Equal(mergeSave, Settings.SaveGrid);
        Assert.Equal(session, Settings.SessionId);
        Assert.Equal("merge", _shared.GetString("LastBoard"));
        Assert.True(game.Recorder.HasText("Current: 40"));
    }

    [Fact]
    public void Each_board_teaches_itself_on_its_own_first_run()
    {
        var game = Start(blockTaught: false);

        Switch(game, BoardKind.Block);

        Assert.False(Settings.TutorialCompleted);
        Assert.True(game.Host.Scene.FindComponent<TutorialMergeController>() is { IsShown: true });
        Assert.False(game.Host.Scene.FindComponent<HomePanelScript>()!.IsShown);
        Assert.True(_merge.HasKey("TutorialCompleted"));
    }

    [Fact]
    public void The_window_is_never_empty_during_a_switch()
    {
        var game = Start();
        var half = Choice(game).Options.Single(o => o.Board == BoardKind.Block).Button.Owner;
        var scene = game.Host.Scene;
        game.Host.Tap(half);
        // Five frames from the tap cover the change of scenes, and each is checked singly because
        // a gap of one frame would show as a flicker.
        for (var frame = 0; frame < 5; frame++)
        {
            game.Host.RunFrame();
            // Every frame shows the board choice: the old home panel, then the new one.
            Assert.True(game.Recorder.HasText("Blocks"), $"frame {frame} drew no home panel");
        }
        // Without a changed scene the loop would have watched only the old home panel and proved
        // nothing.
        Assert.NotSame(scene, game.Host.Scene);
    }

    [Fact]
    public void A_board_not_yet_available_is_marked_and_cannot_be_chosen_by_tap_or_key()
    {
        var game = Start(blockAvailable: false);
        var scene = game.Host.Scene;
        var block = Choice(game).Options.Single(o => o.Board == BoardKind.Block);

        Assert.True(game.Recorder.HasText("coming soon"));
        Assert.True(block.Note.Owner.ActiveInHierarchy);
        game.Host.Tap(block.Button.Owner);
        // Tab moves to the block board when that is available, so here it has to be refused just
        // like the tap.
        game.Host.PressKey(Key.Tab);
        game.Host.RunFor(0.5);

        Assert.Same(scene, game.Host.Scene);
        Assert.Equal(BoardKind.Merge, GameRuntime.CurrentBoard);
        // A refused choice must not be remembered as the last board either.
        Assert.False(_shared.HasKey("LastBoard"));
    }

    [Fact]
    public void A_board_cannot_be_chosen_once_a_game_is_on_its_way()
    {
        var game = Start();
        var home = game.Host.Scene.FindComponent<HomePanelScript>()!;
        // The press sets the game on its way, and the tap on the other board follows before any
        // frame has run.
        Assert.True(PlayerPress.PressButton(home.MainButton!));

        game.Host.Tap(Choice(game).Options.Single(o => o.Board == BoardKind.Block).Button.Owner);
        game.Host.RunFor(1);

        Assert.Equal(BoardKind.Merge, GameRuntime.CurrentBoard);
        Assert.True(Settings.IsCanPlay);
    }

    /// <summary>
    /// Merge is the first board, so Left has nowhere to go and must not wrap round to Block.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, BoardKind.Block)]
    [InlineData(Key.Tab, BoardKind.Block)]
    [InlineData(Key.Left, BoardKind.Merge)]
    public void The_keyboard_picks_a_board_on_the_home_panel(Key key, BoardKind expected)
    {
        var game = Start();
        var current = Choice(game).Options.Single(o => o.Board == BoardKind.Merge);
        Assert.True(current.Underline.ActiveInHierarchy);

        game.Host.PressKey(key);
        game.Host.RunFor(0.5);

        Assert.Equal(expected, GameRuntime.CurrentBoard);
        // Fetched anew, because after a switch the earlier option belongs to the scene that was
        // replaced.
        var shown = Choice(game).Options.Single(o => o.Board == expected);
        // The board on screen is underlined as well as filled: colour is not the only cue.
        Assert.True(shown.Underline.ActiveInHierarchy);
    }
}
