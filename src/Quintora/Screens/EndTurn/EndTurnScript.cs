using System.Globalization;
using Quintora.Ads;
using Quintora.Analytics;
using Quintora.Core;
using Quintora.Core.Signals;
using Quintora.Device;
using Quintora.Device.Vibration;
using Quintora.Engine.Input;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;
using Quintora.Engine.Timing;
using Quintora.Engine.Tweening;
using Quintora.Merge;
using Quintora.Persistence;
using Quintora.Platform.SystemServices;
using Quintora.Screens.GamePanel;

namespace Quintora.Screens.EndTurn;

using Settings = Quintora.Persistence.Settings;

/// <summary>
/// The end-of-turn page over the game panel. When a board reports that no move is left it closes the game
/// at once (the report, the score reset), vibrates, waits a moment, shows an interstitial and then the
/// game-over page: the final score, the best score or the new-best celebration, a one-time rate-us
/// question and the restart. Restart and revive lead back to play through <see cref="Continue"/>.
/// </summary>
public sealed class EndTurnScript : Component
{
    /// <summary>The out-of-moves fade, at whose start the device vibrates.</summary>
    public const float OutOfMovesSeconds = 0.5f;
    /// <summary>The wait after it, before the interstitial.</summary>
    public const float AfterOutOfMovesSeconds = 1f;
    /// <summary>From the background showing to GameOverSignal.</summary>
    public const float GameOverSignalDelay = 0.15f;
    /// <summary>From the end of the restart's interstitial to the restart.</summary>
    public const float RestartDelay = 0.3f;
    /// <summary>The rate-us question comes with a new best score of at least this.</summary>
    public const int RateUsMinBestScore = 50;

    public const string RateTitle = "Hello";
    public const string RateMessage = "Do you like Quintora?";
    public const string RateConfirm = "Yes, Rate app";
    public const string RateDecline = "Cancel";

    readonly SignalBus _signalBus;
    readonly AdsManager _adsManager;
    readonly AnalyticsManager _analyticsManager;
    readonly DelayActionsManager _delayActionsManager;
    readonly IUrlOpener _urlOpener;
    readonly AppEnvironment _environment;

    EndTurnView _view = null!;
    Action? _showSettings;
    string? _rateUrl;
    Color _restartTextColor;
    int _score;
    // Every end of turn and every return to play starts a new road; a late callback of an older one is dropped.
    int _road;
    // The wait on the road now; stopping the road cancels it.
    DelayHandle _roadDelay;
    // The road each callback below was asked on. One of each is on its way at a time (the ad shows one
    // interstitial or video at once, and a restart or revive is asked once per game over).
    int _pageRoad, _restartRoad, _reviveRoad;
    readonly Action _afterOutOfMoves, _showPageOnRoad, _fireGameOver, _restartSoon, _restartOnRoad, _reviveOnRoad, _continueOnRoad;
    // The page's buttons and signals, made with the page rather than when it first wakes in play.
    readonly Action _restart, _showSettingsPage, _continueButton, _onEndTurn, _onGameOver, _onStartGame, _onBackToMenu;
    readonly Action<bool> _rateAnswer;
    bool _shown;
    bool _restartPending;
    bool _revived;

    /// <summary>The page's objects, set by the layout before the page comes to life.</summary>
    public EndTurnView View
    {
        get => _view;
        set
        {
            _view = value;
            RefreshSettingsButton();
        }
    }

    /// <summary>Opens the settings menu; the settings button shows only while this is set.</summary>
    public Action? ShowSettings
    {
        get => _showSettings;
        set
        {
            _showSettings = value;
            RefreshSettingsButton();
        }
    }

    /// <summary>
    /// Offers the revive's rewarded video: called with the reward callback, it runs that callback only once
    /// the reward is granted (and counts the revive). Unset, the revive does nothing.
    /// </summary>
    public Action<Action>? ShowReward { get; set; }

    /// <summary>The page's back (Esc on the game-over panel): to the home panel. Set by the scene.</summary>
    public Action? GoBack { get; set; }

    /// <summary>
    /// Where "rate app" leads. The desktop has no store app, so it is the game's web page (the site address
    /// the game was started with) unless the scene sets another; store links ("market:") are refused.
    /// </summary>
    public string RateUrl
    {
        get => _rateUrl ?? _environment.SiteAddress;
        set => _rateUrl = value;
    }

    public string scoreFormatTemplate { get; set; } = "{0:# ### ###}";

    /// <summary>The block board's saved-grid and tray texts, where the screen hosts that board.</summary>
    public Func<(string Grid, string Figures)>? BlockState { get; set; }

    /// <summary>Clears the block board for a revive, where the screen hosts one.</summary>
    public Action? ClearGrid { get; set; }

    /// <summary>Whether this board offers the revive: its button shows at game over while a revive could be had.</summary>
    public bool OffersRevive { get; set; }

    /// <summary>The revive button is on the game-over page.</summary>
    public bool IsReviveShown => IsGameOverShown && ReviveHolder is { ActiveInHierarchy: true };

    SceneObject? ReviveHolder => _view.ContinueButton.Owner.Parent;

    /// <summary>The final score of the game that ended last.</summary>
    public int FinalScore => _score;

    /// <summary>True from the end of a turn until the way back to play.</summary>
    public bool IsShown => _shown;

    /// <summary>True while the game-over panel is up and takes input.</summary>
    public bool IsGameOverShown => _shown && _view.CanvasGameOver.ReceivesInput;

    /// <summary>Whether a revive could be offered: revives left and a network.</summary>
    public static bool IsShowRewardBtn => Settings.ResidueRevive > 0 && InternetManager.CheckInternetConnection();

    public EndTurnScript(SignalBus signalBus, AdsManager adsManager, AnalyticsManager analyticsManager,
        DelayActionsManager delayActionsManager, IUrlOpener urlOpener, AppEnvironment environment)
    {
        _signalBus = signalBus;
        _adsManager = adsManager;
        _analyticsManager = analyticsManager;
        _delayActionsManager = delayActionsManager;
        _urlOpener = urlOpener;
        _environment = environment;
        _restart = Restart;
        _showSettingsPage = ShowSettingsPage;
        _continueButton = OnClickContinueButton;
        _onEndTurn = EndTurnHandler;
        _onGameOver = GameOverHandle;
        _onStartGame = OnStartGame;
        _onBackToMenu = OnBackToMenu;
        _rateAnswer = RateAnswered;
        DelayActionsManager.Prepare(OutOfMovesSeconds + AfterOutOfMovesSeconds);
        DelayActionsManager.Prepare(GameOverSignalDelay);
        DelayActionsManager.Prepare(RestartDelay);
        // Made once with the page: every end of turn hands them on to the delays and the ads.
        _afterOutOfMoves = AfterOutOfMoves;
        _fireGameOver = FireGameOver;
        _showPageOnRoad = () =>
        {
            if (_pageRoad == _road) ShowGameOverPage();
        };
        _restartOnRoad = () =>
        {
            if (!IsDestroyed && _restartRoad == _road) RestartNow();
        };
        _restartSoon = () => _delayActionsManager.Action(_restartOnRoad, RestartDelay);
        _continueOnRoad = () =>
        {
            if (!IsDestroyed && _reviveRoad == _road) Continue();
        };
        _reviveOnRoad = () =>
        {
            if (IsDestroyed || _reviveRoad != _road) return;
            _revived = true;
            Revive();
            _delayActionsManager.Action(_continueOnRoad, RestartDelay);
        };
    }

    protected override void Awake()
    {
        if (_view is null) throw new InvalidOperationException("the end-of-turn page has no view; build it with its layout");
        _restartTextColor = _view.RestartButtonText.Color;
        // The revive is laid out; a board that offers it shows it at game over.
        ReviveHolder?.SetActive(false);
        _view.RestartButton.OnClick.AddListener(_restart);
        _view.SettingsButton.OnClick.AddListener(_showSettingsPage);
        _view.ContinueButton.OnClick.AddListener(_continueButton);
        RefreshSettingsButton();
        ReviveLabel();
    }

    protected override void Start()
    {
        _signalBus.Subscribe<EndTurnSignal>(_onEndTurn);
        _signalBus.Subscribe<GameOverSignal>(_onGameOver);
        _signalBus.Subscribe<StartGame>(_onStartGame);
        _signalBus.Subscribe<BackToMainMenu>(_onBackToMenu);
    }

    protected override void OnDestroy()
    {
        _signalBus.TryUnsubscribe<EndTurnSignal>(_onEndTurn);
        _signalBus.TryUnsubscribe<GameOverSignal>(_onGameOver);
        _signalBus.TryUnsubscribe<StartGame>(_onStartGame);
        _signalBus.TryUnsubscribe<BackToMainMenu>(_onBackToMenu);
        _view.RestartButton.OnClick.RemoveListener(_restart);
        _view.SettingsButton.OnClick.RemoveListener(_showSettingsPage);
        _view.ContinueButton.OnClick.RemoveListener(_continueButton);
    }

    // A keyboard has no finger: R, Enter or Space press the restart while the panel is up, as a tap would;
    // Esc is the page's back.
    protected override void Update()
    {
        if (!IsGameOverShown) return;
        var keys = Engine.Keys;
        if (keys.WasPressed(Key.Escape) && GoBack is { } back)
        {
            keys.Consume(Key.Escape);
            back();
        }
        else if (keys.WasPressed(Key.R) || keys.WasPressed(Key.Enter) || keys.WasPressed(Key.Space))
            PlayerPress.PressButton(_view.RestartButton);
        if (keys.WasPressed(Key.H) && GameController.IsDebugMode) Help();
    }

    /// <summary>Shares the block board's state as text (debugging): its grid and tray as saved.</summary>
    public void Help()
    {
        if (BlockState is not { } state) return;
        var (grid, figures) = state();
        var text = "grid : " + grid + "  \nfigures : " + figures + " ";
        Debugging.Log(text);
        WrapperPlugins.ShareApp(text);
    }

    /// <summary>Closes the game: the page covers the screen, the game is reported and its score reset, then the road to the game-over page.</summary>
    public void EndTurnHandler()
    {
        if (!Owner.ActiveInHierarchy) return;
        Settings.IsGameOver = true;

        var v = _view;
        v.RegularScorePanel.SetActive(false);
        v.BestScorePanel.SetActive(false);
        v.CanvasGroup.Alpha = 1f;
        v.CanvasGroup.ReceivesInput = true;
        v.CanvasGroupOutMoves.Alpha = 0f;
        v.CanvasGameOver.Alpha = 0f;
        v.CanvasGameOver.ReceivesInput = false;
        _shown = true;
        _restartPending = false;
        _revived = false;

        var score = Settings.Score;
        v.ScoreText.SetNumber(score);
        v.RegularBestScoreText.SetNumber(Settings.BestScore);
        _score = score;

        StopRoad();
        ++_road;
        // The group is already transparent: its fade is the pause after the last move.
        Engine.Tweens.Fade(_view.CanvasGroupOutMoves, 0f, OutOfMovesSeconds);
        VibrationManager.Vibrate(VibrationManager.VibrationType.HANDHELD);
        _roadDelay = _delayActionsManager.Action(_afterOutOfMoves, OutOfMovesSeconds + AfterOutOfMovesSeconds);

        // The game counts as ended now, before any advertisement.
        _analyticsManager.end_game(Settings.GameTime, Settings.WatchedInterstitialsCount, Settings.WatchedRewardedsCount,
            !Settings.EnabledAds, Settings.Score, Settings.BestScore);
        _analyticsManager.app_game_ended();
        Settings.TotalEndedGames += 1;
        Settings.Score = 0;
    }

    void AfterOutOfMoves()
    {
        _roadDelay = default;
        if (IsDestroyed) return;
        _pageRoad = _road;
        _adsManager.ShowInterstitial(_showPageOnRoad);
    }

    /// <summary>The background comes up, and GameOverSignal follows a moment later.</summary>
    public void ShowGameOverPage()
    {
        if (IsDestroyed || !Owner.ActiveInHierarchy) return;
        _view.Background.SetActive(true);
        _view.CanvasGroupOutMoves.Alpha = 0f;
        StopRoad();
        _roadDelay = _delayActionsManager.Action(_fireGameOver, GameOverSignalDelay);
    }

    void FireGameOver()
    {
        _roadDelay = default;
        if (!IsDestroyed) _signalBus.Fire<GameOverSignal>();
    }

    /// <summary>Fills and shows the game-over panel; a score that reaches the best is celebrated and becomes the best.</summary>
    public void GameOverHandle()
    {
        Settings.IsFirstGame = false;
        if (!Owner.ActiveInHierarchy) return;
        var v = _view;
        v.CanvasGameOver.Alpha = 1f;
        v.ReviveButtonText.Text = ReviveLabel();
        UpdateButtons();
        ReviveHolder?.SetActive(OffersRevive && IsShowRewardBtn);

        if (_score < Settings.BestScore)
        {
            ScoreScript.ShowScore(v.RegularBestScoreText, Settings.BestScore, scoreFormatTemplate, "<sprite=0>");
            v.RegularScorePanel.SetActive(true);
            v.BestScorePanel.SetActive(false);
        }
        else
        {
            v.RegularScorePanel.SetActive(false);
            v.BestScorePanel.SetActive(true);
            v.HandsAnimator.Show();
            Settings.BestScore = _score;
            ScoreScript.ShowScore(v.BestScoreText, _score, scoreFormatTemplate);
            _signalBus.Fire(new UpdateBestScoreSignal(_score));
            if (!Settings.IsRated && Settings.BestScore >= RateUsMinBestScore) RateUs();
        }
        v.CanvasGameOver.ReceivesInput = true;
    }

    /// <summary>The restart label keeps its laid-out colour while a revive could be offered, and turns white otherwise.</summary>
    public void UpdateButtons() =>
        _view.RestartButtonText.Color = IsShowRewardBtn ? _restartTextColor : Color.White;

    /// <summary>Asks once per installation, whatever the answer, whether the player likes the game.</summary>
    public void RateUs()
    {
        Debugging.Log("Show RateUs pop up");
        _analyticsManager.rate_us_show();
        Settings.IsRated = true;
        _view.ConfirmDialog.Show(RateTitle, RateMessage, RateConfirm, RateDecline, _rateAnswer);
    }

    void RateAnswered(bool yes)
    {
        if (yes)
        {
            _analyticsManager.rate_us_yes();
            OpenRateLink();
        }
        else _analyticsManager.rate_us_no();
    }

    void OpenRateLink()
    {
        var url = RateUrl;
        if (url.StartsWith("market:", StringComparison.OrdinalIgnoreCase))
        {
            Engine.Log.Warning($"Refused to open '{url}': there is no store app on the desktop; set the rate link to a web page.");
            return;
        }
        _urlOpener.Open(url);
    }

    /// <summary>The restart button: an interstitial, a short pause, then a new game with a fresh revive budget.</summary>
    public void Restart()
    {
        // One restart per game over, however often the button is pressed while it is on its way.
        if (_restartPending || _revived || !_shown) return;
        _restartPending = true;
        _restartRoad = _road;
        _adsManager.ShowInterstitial(_restartSoon);
    }

    void RestartNow()
    {
        _signalBus.Fire<RestartGame>();
        Settings.ResidueRevive = RemoteValues.GetInt(GameConfig.REVIVE_TYPE) != 0 ? 1 : RemoteValues.GetInt(GameConfig.REVIVE_COUNT);
        Settings.IsGameOver = false;
        Continue();
        _analyticsManager.app_game_started(AnalyticsManager.StartGamePlacement.win);
    }

    /// <summary>The revive button: the same game goes on once the reward pop-up has granted its video.</summary>
    public void OnClickContinueButton()
    {
        // A revive already granted is on its way back to play.
        if (_revived || _restartPending || !_shown) return;
        if (ShowReward is not { } showReward)
        {
            Debugging.LogWarning("EndTurnScript: no reward pop-up to offer the revive");
            return;
        }
        _reviveRoad = _road;
        showReward(_reviveOnRoad);
    }

    /// <summary>
    /// The revived game is the game that ended: its score comes back and it is no longer over, at once, so
    /// a quit before its next move keeps it, the next tray is drawn for its score and its next end is
    /// reported with that score. The report of the first end stands.
    /// </summary>
    void Revive()
    {
        Settings.Score = _score;
        Settings.IsGameOver = false;
        ClearGrid?.Invoke();
    }

    /// <summary>Back to play: the board returns to its play position and the page is hidden.</summary>
    public void Continue()
    {
        _signalBus.Fire(new StartGame(true));
        Hide();
    }

    public void ShowSettingsPage() => _showSettings?.Invoke();

    /// <summary>Below 1000 plain digits; from 1000 in groups of three separated by spaces.</summary>
    public string ConvertScoreToString(int score) => ScoreScript.ConvertScoreToString(score, scoreFormatTemplate);

    /// <summary>
    /// "Revive", or "Revive n/m" when revives are counted ("revive_type" 0) and there are at least two:
    /// n is the revive about to be used, m the remote "revive_count".
    /// </summary>
    public static string ReviveLabel()
    {
        var type = RemoteValues.GetInt(GameConfig.REVIVE_TYPE);
        var count = RemoteValues.GetInt(GameConfig.REVIVE_COUNT);
        if (type != 0 || count < 2) return "Revive";
        var n = count - Settings.ResidueRevive + 1;
        if (n < 1 || n > count + 1) return string.Format(CultureInfo.InvariantCulture, "Revive {0}/{1}", n, count);
        // The few labels of one count are made once (with the page, and again as it wakes if the count changed), not at
        // every game over; with the one past the last, which the page is given once every revive is used.
        var labels = _reviveLabels;
        if (labels is null || labels.Length != count + 1)
        {
            labels = new string[count + 1];
            for (var i = 0; i <= count; i++) labels[i] = string.Format(CultureInfo.InvariantCulture, "Revive {0}/{1}", i + 1, count);
            _reviveLabels = labels;
        }
        return labels[n - 1];
    }

    static string[]? _reviveLabels;

    // A game started from anywhere else (the home panel's continue or new game) takes the page away too.
    void OnStartGame()
    {
        if (_shown) Hide();
    }

    // Back at the menu (the back key, a long absence) the page no longer covers the home panel.
    void OnBackToMenu()
    {
        if (_shown) Hide();
    }

    void Hide()
    {
        StopRoad();
        _road++;
        _shown = false;
        _restartPending = false;
        var v = _view;
        v.CanvasGroup.Alpha = 0f;
        v.CanvasGroupOutMoves.Alpha = 0f;
        v.CanvasGameOver.Alpha = 0f;
        v.CanvasGroup.ReceivesInput = false;
        v.CanvasGameOver.ReceivesInput = false;
        v.Background.SetActive(false);
        v.RegularScorePanel.SetActive(false);
        v.BestScorePanel.SetActive(false);
        ReviveHolder?.SetActive(false);
        _revived = false;
    }

    void StopRoad()
    {
        _roadDelay.Cancel();
        _roadDelay = default;
    }

    void RefreshSettingsButton()
    {
        if (_view is not null) _view.SettingsButton.Owner.SetActive(_showSettings is not null);
    }
}
