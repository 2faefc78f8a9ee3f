using System.Globalization;
using Quintora.Ads;
using Quintora.Analytics;
using Quintora.Core;
using Quintora.Core.Signals;
using Quintora.Device;
using Quintora.Engine.Input;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;
using Quintora.Engine.Text;
using Quintora.Engine.Tweening;
using Quintora.Engine.Widgets;
using Quintora.Merge;
using Quintora.Persistence;
using Quintora.Screens.EndTurn;
using Quintora.Screens.GamePanel;

namespace Quintora.Screens.Home;

using Settings = Quintora.Persistence.Settings;

/// <summary>
/// The home panel over the board's preview: the current and best score and the buttons that fit the saved
/// game (start, continue, new game). Every start, continue and restart goes through an advertisement; the
/// panel fades out when a game begins and back in when the player returns to the menu. On a first run it
/// stays hidden and the game continues at once, into the tutorial.
/// </summary>
public sealed class HomePanelScript : Component
{
    public const float FadeSeconds = 0.6f;
    public const float StartDelay = 0.3f;

    readonly SignalBus _signalBus;
    readonly AnalyticsManager _analyticsManager;
    readonly AdsManager _adsManager;
    readonly DelayActionsManager _delayActionsManager;
    readonly Action<UpdateBestScoreSignal> _onUpdateBestScore;
    readonly Action _onBackToMenu, _onContinueReward, _onContinueVideoClosed;
    // Made once: each press hands them on to the ads and the delay.
    readonly Action _startGame, _continue, _restartSoon, _restartNow, _revived;
    // The buttons' listeners, made with the panel rather than when it first wakes in play.
    readonly Action _settingsPressed, _startPressed, _continuePressed, _newGamePressed, _revivePressed;
    // The ends of the panel's fades out into play and back in.
    readonly Action _fadedOut, _fadedIn;
    Color _buttonNewTextColor = Color.White;
    // A start, continue or restart on its way: further presses are ignored until the panel is back.
    bool _leaving;
    bool _continueRewarded;

    public HomePanelScript(SignalBus signalBus, AnalyticsManager analyticsManager, AdsManager adsManager,
        DelayActionsManager delayActionsManager)
    {
        _signalBus = signalBus;
        _analyticsManager = analyticsManager;
        _adsManager = adsManager;
        _delayActionsManager = delayActionsManager;
        _onUpdateBestScore = OnUpdateBestScore;
        _onBackToMenu = OnBackToMenu;
        _onContinueReward = OnContinueReward;
        _onContinueVideoClosed = OnContinueVideoClosed;
        _settingsPressed = ShowSettingsPage;
        _startPressed = OnClickStartButton;
        _continuePressed = OnClickContinueButton;
        _newGamePressed = OnClickRestartButton;
        _revivePressed = OnClickReviveButton;
        DelayActionsManager.Prepare(StartDelay);
        _fadedOut = () =>
        {
            _canvasGroup!.ReceivesInput = false;
            Settings.IsCanPlay = true;
        };
        _fadedIn = () =>
        {
            _canvasGroup!.ReceivesInput = true;
            UIManager?.UnblockClicks();
        };
        _startGame = StartGame;
        _continue = Continue;
        _restartSoon = () => _delayActionsManager.Action(_restartNow!, StartDelay);
        _restartNow = () =>
        {
            _signalBus.Fire<RestartGame>();
            StartGame();
        };
        _revived = () =>
        {
            // The same game goes on: it is not over any more (its score is still the stored one).
            Settings.IsGameOver = false;
            ClearGrid?.Invoke();
            _delayActionsManager.Action(_startGame!, StartDelay);
        };
    }

    // ---- the view (set by the scene) ----

    public Label? _scoreText { get; set; }
    public Label? _bestScoreText { get; set; }
    public Label? _reviveButtonText { get; set; }
    public Button? _buttonSettings { get; set; }
    public Button? _buttonStart { get; set; }
    public Button? _buttonContinue { get; set; }
    public Button? _buttonRevive { get; set; }
    public Button? _buttonNewGame { get; set; }
    public Image? _buttonNewImage { get; set; }
    public Label? _buttonNewText { get; set; }
    public FadeGroup? _canvasGroup { get; set; }
    public UIManager? UIManager { get; set; }
    /// <summary>Opens the settings menu.</summary>
    public Action? ShowSettings { get; set; }
    /// <summary>The reward pop-up: shows a video and runs the callback once it is earned.</summary>
    public Action<Action>? ShowReward { get; set; }
    /// <summary>Clears the block board before a revive, where the screen hosts one.</summary>
    public Action? ClearGrid { get; set; }

    public string scoreFormatTemplate { get; set; } = "{0:# ### ###}";

    /// <summary>True while the panel is up and takes input.</summary>
    public bool IsShown => _canvasGroup is { ReceivesInput: true, Alpha: > 0.99f };

    /// <summary>True from a press of start, continue or new game until the panel is back.</summary>
    public bool IsLeaving => _leaving;

    // ---- lifecycle ----

    protected override void Awake()
    {
        var group = _canvasGroup ?? throw new InvalidOperationException("the home panel needs its fade group");
        if (Settings.TutorialCompleted)
        {
            group.Alpha = 1f;
            Settings.IsCanPlay = false;
        }
        else
        {
            group.Alpha = 0f;
            group.ReceivesInput = false;
        }
        if (_buttonNewText is not null) _buttonNewTextColor = _buttonNewText.Color;
        _buttonSettings?.OnClick.AddListener(_settingsPressed);
        _buttonStart?.OnClick.AddListener(_startPressed);
        _buttonContinue?.OnClick.AddListener(_continuePressed);
        _buttonNewGame?.OnClick.AddListener(_newGamePressed);
        _buttonRevive?.OnClick.AddListener(_revivePressed);
        _buttonRevive?.Owner.SetActive(false);
        _signalBus.Subscribe(_onUpdateBestScore);
        _signalBus.Subscribe<BackToMainMenu>(_onBackToMenu);
    }

    // Before the first frame, once the services (the ads among them) are initialised.
    protected override void Start()
    {
        if (!Settings.TutorialCompleted) ContinueGame();
        UpdatePage();
        UIManager?.UnblockClicks();
    }

    protected override void OnDestroy()
    {
        _signalBus.TryUnsubscribe(_onUpdateBestScore);
        _signalBus.TryUnsubscribe<BackToMainMenu>(_onBackToMenu);
        _buttonSettings?.OnClick.RemoveListener(_settingsPressed);
        _buttonStart?.OnClick.RemoveListener(_startPressed);
        _buttonContinue?.OnClick.RemoveListener(_continuePressed);
        _buttonNewGame?.OnClick.RemoveListener(_newGamePressed);
        _buttonRevive?.OnClick.RemoveListener(_revivePressed);
    }

    // A keyboard has no finger: Enter or Space press the panel's main button (continue, else start, else new game).
    protected override void Update()
    {
        if (!IsShown) return;
        var keys = Engine.Keys;
        if (!keys.WasPressed(Key.Enter) && !keys.WasPressed(Key.Space)) return;
        keys.Consume(Key.Enter);
        keys.Consume(Key.Space);
        if (MainButton is { } main) PlayerPress.PressButton(main);
    }

    /// <summary>The button a keyboard or a player in a hurry presses: continue, else start, else new game.</summary>
    public Button? MainButton => Visible(_buttonContinue) ?? Visible(_buttonStart) ?? Visible(_buttonNewGame);

    static Button? Visible(Button? button) => button is { Owner.ActiveInHierarchy: true } ? button : null;

    // ---- the page ----

    /// <summary>Shows the buttons and scores that fit the saved game.</summary>
    public void UpdatePage()
    {
        SetBestScore(Settings.BestScore);
        var score = Settings.Score;
        if (score <= 0)
        {
            SetCurrentScore(0);
            Show(start: true, proceed: false, newGame: false);
        }
        else if (Settings.IsGameOver && (Settings.ResidueRevive <= 0 || !InternetManager.CheckInternetConnection()))
        {
            Show(start: true, proceed: false, newGame: false);
        }
        else if (Settings.IsGameOver)
        {
            if (_reviveButtonText is not null) _reviveButtonText.Text = EndTurnScript.ReviveLabel();
            SetCurrentScore(score);
            Show(start: false, proceed: false, newGame: true);
            SetNewGameLook(asButton: true);
        }
        else
        {
            SetCurrentScore(score);
            Show(start: false, proceed: true, newGame: true);
            SetNewGameLook(asButton: false);
        }
    }

    void Show(bool start, bool proceed, bool newGame)
    {
        _buttonStart?.Owner.SetActive(start);
        _buttonContinue?.Owner.SetActive(proceed);
        _buttonNewGame?.Owner.SetActive(newGame);
    }

    // Beside a continue the new game is a quiet text button; alone it is a full button.
    void SetNewGameLook(bool asButton)
    {
        if (_buttonNewImage is not null) _buttonNewImage.Enabled = asButton;
        if (_buttonNewText is not null) _buttonNewText.Color = asButton ? Color.White : _buttonNewImage?.Color ?? _buttonNewTextColor;
    }

    void SetCurrentScore(int score)
    {
        if (_scoreText is null) return;
        _scoreText.Owner.SetActive(score > 0);
        if (score > 0) ScoreScript.ShowScore(_scoreText, score, scoreFormatTemplate, "Current: ");
    }

    void SetBestScore(int best)
    {
        if (_bestScoreText is null) return;
        _bestScoreText.Owner.SetActive(best > 0);
        if (best > 0) ScoreScript.ShowScore(_bestScoreText, best, scoreFormatTemplate, "<sprite=0>");
    }

    public string ConvertScoreToString(int score) => ScoreScript.ConvertScoreToString(score, scoreFormatTemplate);

    void OnUpdateBestScore(UpdateBestScoreSignal signal) => SetBestScore(signal.BestScore);

    // ---- the buttons ----

    public void OnClickStartButton()
    {
        if (_leaving) return;
        _analyticsManager.tap_start();
        RestartGame();
        _analyticsManager.app_game_started(AnalyticsManager.StartGamePlacement.main);
    }

    public void OnClickContinueButton()
    {
        if (_leaving) return;
        ContinueGame();
        _analyticsManager.tap_continue();
    }

    public void OnClickRestartButton()
    {
        if (_leaving) return;
        _analyticsManager.tap_new_game();
        RestartGame();
        _analyticsManager.app_game_started(AnalyticsManager.StartGamePlacement.main);
    }

    public void OnClickReviveButton()
    {
        UIManager?.BlockClicks();
        if (ShowReward is not { } showReward)
        {
            Debugging.LogWarning("HomePanelScript: no reward pop-up to offer the revive");
            return;
        }
        showReward(_revived);
    }

    public void ShowSettingsPage() => ShowSettings?.Invoke();

    // ---- the way into a game and back ----

    /// <summary>Into the saved game, through the advertisement "continue_ads" asks for.</summary>
    public void ContinueGame()
    {
        _leaving = true;
        UIManager?.BlockClicks();
        var mode = RemoteValues.GetInt(GameConfig.CONTINUE_ADS);
        if (mode == 0) _adsManager.ShowInterstitial(_continue);
        else if (mode == 1 && _adsManager.IsExistReward)
        {
            _continueRewarded = false;
            _adsManager.ShowVideoIfAvailable(_onContinueReward, _onContinueVideoClosed);
        }
        else Continue();
    }

    void Continue() => _delayActionsManager.Action(_startGame, StartDelay);

    void OnContinueReward()
    {
        _continueRewarded = true;
        Continue();
    }

    // A video closed before its reward, or one that failed to play, leaves the player on the panel with
    // its buttons alive again; a first run has no panel to stay on, so it goes on into the game.
    void OnContinueVideoClosed()
    {
        if (_continueRewarded) return;
        if (!Settings.TutorialCompleted)
        {
            Continue();
            return;
        }
        _leaving = false;
        UIManager?.UnblockClicks();
    }

    /// <summary>A fresh game, through an interstitial: the saved game and its counters are reset.</summary>
    public void RestartGame()
    {
        _leaving = true;
        UIManager?.BlockClicks();
        _adsManager.ShowInterstitial(_restartSoon);
    }

    public void StartGame()
    {
        Debugging.Log("TEST StartGame");
        _signalBus.Fire(new StartGame(true));
        var group = _canvasGroup!;
        Engine.Tweens.Kill(group);
        Engine.Tweens.Fade(group, 0f, FadeSeconds).OnComplete(_fadedOut);
    }

    void OnBackToMenu()
    {
        _leaving = false;
        Settings.IsCanPlay = false;
        UpdatePage();
        var group = _canvasGroup!;
        Engine.Tweens.Kill(group);
        Engine.Tweens.Fade(group, 1f, FadeSeconds).OnComplete(_fadedIn);
    }
}
