using Quintora.Core;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Widgets;
using Quintora.Screens;
using Quintora.Screens.EndTurn;
using Quintora.Screens.GamePanel;
using Quintora.Screens.Home;
using Quintora.Screens.PopUps;

namespace Quintora.Scenes;

/// <summary>
/// Builds one board's part of the game screen into the game panel's node <paramref name="panel"/> (stretched
/// over the canvas, behind the home panel). The rest of the screen (home panel, end-of-turn page, settings
/// menu, the panel's moves) is the same for every board.
/// </summary>
public delegate BoardScreen BoardScreenBuilder(SceneObject panel);

/// <summary>What the shared game screen needs of a board.</summary>
public sealed class BoardScreen
{
    /// <summary>The tray under the board (the boosters, or the figures).</summary>
    public required SceneObject Tray { get; init; }
    /// <summary>The tray's local Y while the board is lifted at a game's end.</summary>
    public float GameOverTrayY { get; init; } = GamePanelScript.GameOverTrayY;
    /// <summary>
    /// What the card behind the board holds, in the game panel's units: once the game has ended (true), or
    /// behind the home panel (false); see <see cref="GamePanelScript.CardContent"/>.
    /// </summary>
    public required Func<bool, Rect> CardContent { get; init; }
    /// <summary>The score and top buttons, shown only in play.</summary>
    public required FadeGroup Header { get; init; }
    public required Button Back { get; init; }
    public required Button Settings { get; init; }
    /// <summary>Controls hidden while the board's first-run tutorial runs.</summary>
    public SceneObject[] HiddenDuringTutorial { get; init; } = [];
    /// <summary>
    /// Adds the UIManager with the board's first-run tutorial on a node under the screen's root, waking the
    /// game wrapper; called once the home panel and the end-of-turn page exist.
    /// </summary>
    public required Func<SceneObject, SceneObject, UIManager> AddUIManager { get; init; }
    /// <summary>What the advertising break waits for: a figure dragged or cells cleared (on the merge board, a turn).</summary>
    public IFiguresActivity? Figures { get; init; }
    /// <summary>Stores the game in progress as a pause would; runs before a switch to another board.</summary>
    public required Action Save { get; init; }
    /// <summary>Wires what needs the whole screen (restart button, autoplay); optional.</summary>
    public Action<GameScreen>? Connect { get; init; }
}

/// <summary>The shared pieces of the game screen, handed to <see cref="BoardScreen.Connect"/>.</summary>
public sealed record GameScreen(SceneObject Root, HomePanelScript Home, EndTurnScript EndTurn, GamePanelScript Panel,
    UIInterstitialPopUp Break, UIRewardPopUp Reward, AppEnvironment Env);

/// <summary>One board as the home panel's choice shows it; without a builder it is "coming soon".</summary>
public sealed record BoardEntry(BoardKind Kind, string Label, BoardScreenBuilder? Build)
{
    public bool IsAvailable => Build is not null;
}

/// <summary>
/// The boards the game can host, and how each game screen is built. A board plugs in by giving its
/// builder here (<see cref="Default"/>); until then the home panel shows it as coming soon and
/// <c>--board</c> refuses it.
/// </summary>
public sealed class BoardCatalogue
{
    readonly Dictionary<BoardKind, BoardEntry> _entries;

    public BoardCatalogue(params BoardEntry[] entries)
    {
        _entries = entries.ToDictionary(e => e.Kind);
        foreach (var kind in BoardKinds.All)
            if (!_entries.ContainsKey(kind)) throw new ArgumentException($"no entry for the {BoardKinds.NameOf(kind)} board", nameof(entries));
    }

    /// <summary>The game's boards.</summary>
    public static BoardCatalogue Default { get; } = new(
        new BoardEntry(BoardKind.Merge, "Merge", Merge.MergeBoardScreen.Build),
        new BoardEntry(BoardKind.Block, "Blocks", Block.BlockScene.BuildBoard));

    public BoardEntry this[BoardKind kind] => _entries[kind];

    public bool IsAvailable(BoardKind kind) => _entries[kind].IsAvailable;

    /// <summary>The same catalogue with one board's entry replaced (tests build a second merge-like board).</summary>
    public BoardCatalogue With(BoardEntry entry) =>
        new([.. _entries.Values.Where(e => e.Kind != entry.Kind), entry]);
}
