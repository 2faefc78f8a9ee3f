using Quintora.Ads;
using Quintora.Core;
using Quintora.Core.Signals;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;
using Quintora.Engine.Widgets;
using Quintora.Persistence;

namespace Quintora.Merge;

/// <summary>
/// Stands in for the home panel until it exists: at launch it continues the game as the panel's
/// continue would (an ad by "continue_ads", 0.3 s, then StartGame), or, when the last game ended, starts
/// a new one as the panel's start would (an interstitial, 0.3 s, RestartGame, StartGame). It takes the
/// board's input away when a game ends until the next RestartGame, and wires the restart control to the board.
/// </summary>
public sealed class MergePlayStarter(SignalBus signalBus, AdsManager adsManager, DelayActionsManager delayActions) : Component
{
    public const float StartDelay = 0.3f;

    readonly SignalBus _signalBus = signalBus;
    readonly AdsManager _adsManager = adsManager;
    readonly DelayActionsManager _delayActions = delayActions;

    public Board? Board { get; set; }
    /// <summary>The group holding the board: it stops taking input at the end of a game.</summary>
    public FadeGroup? BoardInput { get; set; }
    public Button? RestartButton { get; set; }
    /// <summary>Shown between the end of a game and the next restart.</summary>
    public SceneObject? GameOverNote { get; set; }

    /// <summary>True from the end of a game until the next restart.</summary>
    public bool IsGameEnded { get; private set; }

    protected override void Awake()
    {
        _signalBus.Subscribe<EndTurnSignal>(OnEndTurn);
        _signalBus.Subscribe<RestartGame>(OnRestart);
        RestartButton?.OnClick.AddListener(OnRestartClicked);
        GameOverNote?.SetActive(false);
    }

    // Before the first frame, once the services (the ads among them) are initialised.
    protected override void Start()
    {
        if (Settings.TutorialCompleted && Settings.IsGameOver) NewGame();
        else ContinueGame();
    }

    protected override void OnDestroy()
    {
        _signalBus.TryUnsubscribe<EndTurnSignal>(OnEndTurn);
        _signalBus.TryUnsubscribe<RestartGame>(OnRestart);
        RestartButton?.OnClick.RemoveListener(OnRestartClicked);
    }

    public void ContinueGame()
    {
        var mode = RemoteValues.GetInt(GameConfig.CONTINUE_ADS);
        if (mode == 0) _adsManager.ShowInterstitial(Continue);
        else if (mode == 1 && _adsManager.IsExistReward) _adsManager.ShowVideoIfAvailable(Continue, null);
        else Continue();
    }

    void Continue() => _delayActions.Action(StartGame, StartDelay);

    /// <summary>No game to continue: a fresh one, through an interstitial, with the saved game and score reset.</summary>
    public void NewGame() => _adsManager.ShowInterstitial(() => _delayActions.Action(() =>
    {
        _signalBus.Fire(new RestartGame());
        StartGame();
    }, StartDelay));

    void StartGame()
    {
        Settings.IsCanPlay = true;
        _signalBus.Fire(new StartGame(true));
    }

    void OnRestartClicked() => Board?.RestartGame();

    void OnEndTurn()
    {
        IsGameEnded = true;
        if (BoardInput is not null) BoardInput.ReceivesInput = false;
        GameOverNote?.SetActive(true);
    }

    void OnRestart()
    {
        IsGameEnded = false;
        if (BoardInput is not null) BoardInput.ReceivesInput = true;
        GameOverNote?.SetActive(false);
    }
}
