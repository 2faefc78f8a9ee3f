using Quintora.Core.Signals;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;
using Quintora.Engine.Widgets;
using Quintora.Persistence;
using Quintora.Screens.EndTurn;
using Quintora.Screens.PopUps;
using Quintora.Screens.Home;

namespace Quintora.Merge;

/// <summary>What an autoplay run did, and the rule it found broken if any.</summary>
public sealed class AutoplayRun(int seed)
{
    public int Seed { get; } = seed;
    /// <summary>Games played, the one in progress included.</summary>
    public int Games { get; internal set; }
    /// <summary>Turns that merged something (merge board) or figures placed (block board).</summary>
    public int Turns { get; internal set; }
    /// <summary>What the summary calls a turn: "turns" on the merge board, "moves" on the block board.</summary>
    public string TurnWord { get; internal set; } = "turns";
    /// <summary>The highest number reached.</summary>
    public int BestScore { get; internal set; }
    /// <summary>The line naming a broken rule; null while every rule held.</summary>
    public string? Failure { get; internal set; }

    public const int BrokenRuleExitCode = 3;

    public int ExitCode => Failure is null ? 0 : BrokenRuleExitCode;

    /// <summary>The one line a run ends with.</summary>
    public string Summary => Failure ?? $"autoplay: {Games} games, {Turns} {TurnWord}, best score {BestScore}";
}

/// <summary>
/// A simple player for soak runs: presses the home panel's main button, taps a merge group (the hint group
/// or a random one, or the tile a tutorial step points at) whenever the board is idle, goes through the
/// game-over page to the next game (declining the rate question), and closes ad cards as a player would,
/// all through the same reach test as a tap. After every merging turn it checks the board's rules and quits
/// on a broken one.
/// </summary>
public sealed class MergeAutoplayer(SignalBus signalBus) : Component
{
    // A player's pause between acting and looking again.
    const double ThinkSeconds = 0.05;
    // About one idle moment in this many takes up a booster.
    const int BoosterOdds = 40;

    readonly SignalBus _signalBus = signalBus;
    // Room for a whole board's group, so looking for a move never grows it.
    readonly List<Item> _group = new(64);
    SceneObject? _ads;
    double _nextAction;
    int _seenSteps;
    bool _boosted;

    public AutoplayRun? Run { get; set; }
    public Board? Board { get; set; }
    public HomePanelScript? Home { get; set; }
    public EndTurnScript? EndTurn { get; set; }
    // Handed over as the scene is built: looking them up in play would test every component's type.
    public UIInterstitialPopUp? Break { get; set; }
    public UIRewardPopUp? Reward { get; set; }
    /// <summary>The board's own new-game button.</summary>
    public Button? Restart { get; set; }

    protected override void Start()
    {
        if (Run is null || Board is null) return;
        Run.Games = 1;
        Board.OnItemSelectEnded += CheckTurn;
        _signalBus.Subscribe<RestartGame>(OnRestart);
    }

    protected override void OnDestroy()
    {
        if (Board is not null) Board.OnItemSelectEnded -= CheckTurn;
        _signalBus.TryUnsubscribe<RestartGame>(OnRestart);
    }

    void OnRestart()
    {
        Run!.Games += 1;
        _seenSteps = Board!.stepCount;
    }

    protected override void Update()
    {
        if (Run is not { Failure: null } || Board is not { Grid: { } grid } board) return;
        if (CloseAd() || AutoplayScreens.HandlePopUps(Break, Reward)) return;
        var now = Engine.Clock.Time;
        if (now < _nextAction) return;

        if (PressPageButton())
        {
            _nextAction = now + ThinkSeconds;
            return;
        }
        if (board.UILock || !Settings.IsCanPlay || EndTurn is { IsShown: true }) return;

        if (UseBooster(board, grid))
        {
            _nextAction = now + ThinkSeconds;
            return;
        }
        var tile = PickTile(board, grid);
        if (tile is not null && PlayerPress.PressTile(tile)) _nextAction = now + ThinkSeconds;
    }

    // Now and then a booster: the bomb on a random tile, or the swap of a random tile with a neighbour.
    // A booster with no stock left plays its rewarded video first, when one is ready.
    bool UseBooster(Board board, MergeGrid<Item> grid)
    {
        if (board.BoosterPanel is not { Owner.ActiveInHierarchy: true } panel || board.IsSwitchProcessing) return false;
        var random = Engine.Random;
        switch (panel.CurBooster)
        {
            case Booster.None:
                if (!Settings.TutorialCompleted || random.Range(0, BoosterOdds) != 0) return false;
                var button = random.Range(0, 2) == 0 ? panel.BoombMode : panel.SwitchMode;
                return button is not null && PlayerPress.PressButton(button);
            case Booster.Bomb:
                _boosted = true;
                return grid.GetItem(random.Range(0, grid.Rows), random.Range(0, grid.Columns)) is { } target && PlayerPress.PressTile(target);
            default:
                if (panel.switchItem1 is null)
                    return grid.GetItem(random.Range(0, grid.Rows), random.Range(0, grid.Columns)) is { } first && PlayerPress.PressTile(first);
                var pick = panel.switchItems[random.Range(0, panel.switchItems.Count)];
                _boosted = true;
                return pick is not null && PlayerPress.PressTile(pick);
        }
    }

    bool PressPageButton() => AutoplayScreens.PressPageButton(EndTurn, Home);

    Item? PickTile(Board board, MergeGrid<Item> grid)
    {
        // A tutorial step leaves one tile to tap.
        if (!Settings.TutorialCompleted && SoleSelectable(board) is { } guided) return guided;
        var random = Engine.Random;
        if (board.findMerges.Count >= 2 && random.Range(0, 2) == 0 && IsOnBoard(board.findMerges, grid))
            return board.findMerges[random.Range(0, board.findMerges.Count)];
        if (grid.TryFindMove(random.Range(0, grid.Rows), _group)) return _group[random.Range(0, _group.Count)];
        return grid.GetItem(random.Range(0, grid.Rows), random.Range(0, grid.Columns));
    }

    static Item? SoleSelectable(Board board)
    {
        Item? found = null;
        foreach (var tile in board.Tiles())
        {
            if (!tile.isSelectable) continue;
            if (found is not null) return null;
            found = tile;
        }
        return found;
    }

    static bool IsOnBoard(List<Item> tiles, MergeGrid<Item> grid)
    {
        foreach (var tile in tiles)
            if (tile.IsRemoved || tile.isDestroy || !grid.Contains(tile.Index.x, tile.Index.y) || grid[tile.Index] != tile) return false;
        return true;
    }

    bool CloseAd() => AutoplayScreens.CloseAd(Scene, ref _ads);

    void CheckTurn()
    {
        var run = Run!;
        var board = Board!;
        // A booster's turn merges nothing, but leaves a board that keeps the same rules.
        if (board.stepCount == _seenSteps && !_boosted) return;
        if (board.stepCount != _seenSteps) run.Turns += 1;
        _seenSteps = board.stepCount;
        _boosted = false;
        run.BestScore = Math.Max(run.BestScore, board.MaxItem!.Number);
        var broken = BrokenRule(board);
        if (broken is null) return;
        run.Failure = $"autoplay: broken rule: {broken} (seed {run.Seed}, turn {run.Turns})";
        Engine.Quit();
    }

    /// <summary>The first rule of a settled board that does not hold, or null.</summary>
    static string? BrokenRule(Board board)
    {
        var nodes = board.Nodes!;
        for (var row = 0; row < nodes.GetLength(0); row++)
        {
            for (var column = 0; column < nodes.GetLength(1); column++)
            {
                var cell = nodes[row, column];
                if (cell.Item is not { IsRemoved: false, isDestroy: false } tile)
                    return $"cell ({row}, {column}) holds no tile after the turn";
                if (tile.Index != (row, column))
                    return $"the tile in cell ({row}, {column}) has index ({tile.Index.x}, {tile.Index.y})";
                if (tile.Owner.Parent != cell.Owner) return $"the tile of cell ({row}, {column}) is drawn in another cell";
                var living = 0;
                for (var i = 0; i < cell.Owner.ChildCount; i++)
                    if (cell.Owner.GetChild(i).GetComponent<Item>() is { isDestroy: false }) living++;
                if (living != 1) return $"cell ({row}, {column}) shows {living} tiles";
            }
        }
        // The score follows the highest number from the game's first merge on.
        if (board.stepCount > 0 && Settings.Score != board.MaxItem!.Number)
            return $"the score {Settings.Score} is not the highest number {board.MaxItem!.Number}";
        return null;
    }
}

/// <summary>What an autoplayer does around either board: the ads, the rate question, the game-over page, the home panel.</summary>
public static class AutoplayScreens
{
    /// <summary>
    /// The rate question is declined, the game-over page restarted (or revived, when <paramref name="revive"/>
    /// says so and the page offers it), the home panel's main button pressed.
    /// </summary>
    public static bool PressPageButton(EndTurnScript? endTurn, HomePanelScript? home, Func<bool>? revive = null)
    {
        if (endTurn is { View: var view })
        {
            if (view.ConfirmDialog.IsShowing) return PlayerPress.PressButton(view.ConfirmDialog.DeclineButton);
            if (endTurn.IsReviveShown && revive?.Invoke() == true) return PlayerPress.PressButton(view.ContinueButton);
            if (endTurn.IsGameOverShown) return PlayerPress.PressButton(view.RestartButton);
        }
        return home is { IsShown: true, IsLeaving: false, MainButton: { } main } && PlayerPress.PressButton(main);
    }

    /// <summary>
    /// The advertising break's start is pressed when it has one; the reward offer's wait is sat out. True while
    /// either pop-up is up, so nothing under it is played.
    /// </summary>
    public static bool HandlePopUps(UIInterstitialPopUp? adBreak, UIRewardPopUp? reward)
    {
        if (adBreak is { IsShown: true })
        {
            if (adBreak._button is { Owner.ActiveInHierarchy: true } start) PlayerPress.PressButton(start);
            return true;
        }
        return reward is { IsShown: true };
    }

    /// <summary>An interstitial closes once its close button shows; a rewarded video is watched to its end first. True while an ad is up.</summary>
    public static bool CloseAd(Scene scene, ref SceneObject? ads)
    {
        ads ??= scene.Find("AdNetwork");
        if (ads is null) return false;
        for (var i = 0; i < ads.ChildCount; i++)
        {
            var card = ads.GetChild(i);
            if (!card.ActiveInHierarchy || card.Find("Column/Close") is not { } close) continue;
            if (card.Find("Column/Card/Track/Fill")?.GetComponent<Image>() is { FillAmount: < 1f }) return true;
            if (close.ActiveInHierarchy && ButtonOn(close) is { } button) PlayerPress.PressButton(button);
            return true;
        }
        return false;
    }

    // A plain type test: the generic lookup would ask the runtime's cast table about the card's image.
    static Button? ButtonOn(SceneObject node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Button button) return button;
        return null;
    }
}
