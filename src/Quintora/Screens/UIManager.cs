using System.Collections;
using Quintora.Analytics;
using Quintora.Block;
using Quintora.Core;
using Quintora.Engine.Scene;
using Quintora.Engine.Timing;
using Quintora.Merge;
using Quintora.Persistence;
using Quintora.Screens.Home;

namespace Quintora.Screens;

/// <summary>
/// Click-blocking hooks around screen transitions, and the board's tutorial: at start, when it is due, it
/// is made from its template under this object. The merge tutorial plays on the game screen, which is woken
/// at once; the block tutorial covers it, and the game screen wakes when it closes. The settings menu's
/// tutorial button replays the block tutorial over the game in progress. The block tutorial's page is made
/// once, as the scene starts, and kept asleep between showings, so a replay makes nothing.
/// </summary>
public sealed class UIManager : Component
{
    /// <summary>The game screen; inactive until the tutorial decision is made.</summary>
    public SceneObject? GameWrapper { get; set; }

    /// <summary>Builds the merge tutorial.</summary>
    public Template? TutorialTemplate { get; set; }

    /// <summary>Builds the block tutorial's page.</summary>
    public Template? BlockTutorialTemplate { get; set; }

    /// <summary>Where the block tutorial's start button leads.</summary>
    public HomePanelScript? Home { get; set; }

    /// <summary>Opens the settings menu (the block tutorial's page has its own button for it).</summary>
    public Action? ShowSettings { get; set; }

    /// <summary>The end-of-turn page: a finished game is left through its play again before a replay.</summary>
    public EndTurn.EndTurnScript? EndTurn { get; set; }

    /// <summary>The game panel: its controls held back while a replayed tutorial runs.</summary>
    public GamePanel.GamePanelScript? GamePanel { get; set; }

    /// <summary>The block tutorial while it runs.</summary>
    public TutorialController? BlockTutorial { get; private set; }

    /// <summary>A tutorial of either board is on screen.</summary>
    public bool IsTutorialRunning => BlockTutorial is { IsActive: true } || _mergeTutorial is { IsShown: true };

    TutorialMergeController? _mergeTutorial;

    /// <summary>Called as a screen transition begins; input is never actually blocked.</summary>
    public void BlockClicks() { }

    /// <summary>Called as a screen transition ends.</summary>
    public void UnblockClicks() { }

    TutorialController? _blockPage;

    // Each board's tutorial is made once, asleep, and kept for every showing.
    protected override void Start()
    {
        if (BlockTutorialTemplate is { } template) _blockPage = MakeBlockTutorial(template);
        if (TutorialTemplate is { } merge) MakeMergeTutorial(merge);
        StartRoutine(StartTutorial());
    }

    IEnumerator StartTutorial()
    {
        if (!Persistence.Settings.TutorialCompleted && BlockTutorialTemplate is not null)
        {
            OpenBlockTutorial();
            while (AnalyticsManager.Instance is null) yield return Wait.NextFrame;
            AnalyticsManager.Instance.tutorial_start();
            yield break;
        }
        if (!Persistence.Settings.TutorialCompleted && TutorialTemplate is { } template)
        {
            (_mergeTutorial ?? MakeMergeTutorial(template)).Show();
            while (AnalyticsManager.Instance is null) yield return Wait.NextFrame;
            AnalyticsManager.Instance.tutorial_start();
        }
        GameWrapper?.SetActive(true);
    }

    /// <summary>
    /// The settings menu's tutorial button: the block tutorial again over the game in progress, which is as
    /// it was when it closes. The merge tutorial plays on the board, between turns: during a turn it waits
    /// for the turn's end, and from the home panel or a finished game a game is entered first (continued or
    /// new; after a game over, a new one as "play again" would). False when there is none to replay or one
    /// is on screen already.
    /// </summary>
    public bool ReplayTutorial()
    {
        if (IsTutorialRunning || !Persistence.Settings.TutorialCompleted) return false;
        if (BlockTutorialTemplate is not null)
        {
            OpenBlockTutorial();
            return true;
        }
        if (TutorialTemplate is null || _replayWaiting) return false;
        if (ReplayMergeTutorial()) return true;
        var fromHome = Home is { IsShown: true, IsLeaving: false };
        if (fromHome)
        {
            // The settings menu is over the panel: its button is pressed for the player.
            if (Home!.MainButton is not { Interactable: true } main) return false;
            main.Press();
        }
        else if (GamePanel is not { IsInPlay: true } && EndTurn is not { IsShown: true }) return false;
        _replayWaiting = true;
        StartRoutine(ReplayOnceInPlay(fromHome));
        return true;
    }

    bool _replayWaiting;

    IEnumerator ReplayOnceInPlay(bool fromHome)
    {
        while (true)
        {
            // Back on the home panel meanwhile (an advertisement closed, the back key), the replay is off.
            if (fromHome ? Home is { IsLeaving: false } : Home is { IsShown: true }) break;
            // A finished game is left as its page's play again leaves it.
            if (EndTurn is { IsGameOverShown: true } page) page.Restart();
            if (ReplayMergeTutorial()) break;
            yield return Wait.NextFrame;
        }
        _replayWaiting = false;
    }

    // The merge tutorial plays on the board itself: the game in progress is saved first and nothing is saved
    // over it until the tutorial closes and the game comes back. Only from play, between turns.
    bool ReplayMergeTutorial()
    {
        if (TutorialTemplate is not { } template || Board.runtime is not { UILock: false, Grid: not null } board
            || GamePanel is not { IsInPlay: true } panel || Persistence.Settings.IsGameOver || EndTurn is { IsShown: true }) return false;
        board.SaveGrid();
        var score = Persistence.Settings.Score;
        Persistence.Settings.TutorialReplay = true;
        board.InitializeGame();
        // The goal card shows the tutorial's first goal, as on a first run.
        if (board.MaxItem is { } max) board.SetGoals(max.Number);
        foreach (var control in panel.HiddenDuringTutorial) control.SetActive(false);
        var tutorial = _mergeTutorial ?? MakeMergeTutorial(template);
        tutorial.IsReplay = true;
        _replayBoard = board;
        _replayScore = score;
        tutorial.Replayed = _endMergeReplay;
        tutorial.Show();
        return true;
    }

    Board? _replayBoard;
    int _replayScore;
    readonly Action _endMergeReplay;

    public UIManager() => _endMergeReplay = EndMergeReplay;

    // Through the container's instantiator, so the tutorial gets its services like a scene object; asleep
    // until it is first shown.
    TutorialMergeController MakeMergeTutorial(Template template)
    {
        var tutorial = GlobalInstantiater.Instance is { } instantiater
            ? instantiater.Instantiate<TutorialMergeController>(Asleep(template), Owner, "TutorialMergeController")
            : Scene.Instantiate<TutorialMergeController>(Asleep(template), Owner, "TutorialMergeController");
        return _mergeTutorial = tutorial;
    }

    static Template Asleep(Template template) => root =>
    {
        template(root);
        root.SetActive(false);
    };

    void EndMergeReplay()
    {
        Persistence.Settings.TutorialReplay = false;
        if (_replayBoard is not { IsDestroyed: false } board) return;
        var score = _replayScore;
        _replayBoard = null;
        var bus = Scene.Services?.GetService(typeof(Engine.Signals.SignalBus)) as Engine.Signals.SignalBus;
        // The score label shows the tutorial's score: it counts its way back to the game's, and stores it.
        var back = score - Persistence.Settings.Score;
        board.InitializeGame();
        if (back != 0) bus?.Fire(new Core.Signals.UpdateScoreSignal(back));
    }

    void OpenBlockTutorial()
    {
        var tutorial = _blockPage ??= MakeBlockTutorial(BlockTutorialTemplate!);
        BlockTutorial = tutorial;
        tutorial.Init(GameWrapper);
    }

    // Asleep from the start: nothing on it wakes until it is first shown.
    TutorialController MakeBlockTutorial(Template template)
    {
        var tutorial = GlobalInstantiater.Instance is { } instantiater
            ? instantiater.Instantiate<TutorialController>(Asleep(template), Owner, "TutorialController")
            : Scene.Instantiate<TutorialController>(Asleep(template), Owner, "TutorialController");
        tutorial.Home = Home;
        tutorial.UIManager = this;
        tutorial.ShowSettings = ShowSettings;
        tutorial.Prepare();
        return tutorial;
    }

    /// <summary>The block tutorial has closed.</summary>
    public void TutorialHidden(TutorialController tutorial)
    {
        if (ReferenceEquals(BlockTutorial, tutorial)) BlockTutorial = null;
    }
}
