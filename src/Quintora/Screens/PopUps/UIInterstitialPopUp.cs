using System.Collections;
using Quintora.Ads;
using Quintora.Core;
using Quintora.Core.Signals;
using Quintora.Engine.Input;
using Quintora.Engine.Signals;
using Quintora.Engine.Timing;
using Quintora.Engine.Widgets;
using Quintora.Persistence;
using Quintora.Screens.Settings;

namespace Quintora.Screens.PopUps;

using Settings = Quintora.Persistence.Settings;

/// <summary>
/// The advertising break. Set up at the first game start of the run: with a break time above 0, a game
/// counts that long, waits for the board to settle, announces the break and shows an interstitial (by
/// itself 2 s later, or when the player presses the button), then counts the delay time to the next one.
/// No interstitial ready: the break is skipped and tried again after the delay. The end of a turn and the
/// way back to the menu cancel the countdown; the settings menu freezes and resumes it.
/// </summary>
public sealed class UIInterstitialPopUp : UIPopUp, IAdvertisingBreak
{
    /// <summary>From the announcement to the interstitial, when the player is not asked to start it.</summary>
    public const float AutoStartSeconds = 2f;

    readonly AdsManager _adsManager;
    readonly Action _onFirstStartGame, _onStartGame, _stopTimer, _onInterstitialOver, _startInterstitial;
    // The countdown and the auto start are kept with the pop-up and run again, so a game start or a break allocates nothing.
    readonly CountdownSteps _countdownSteps;
    readonly WaitThen _autoStartSteps;
    Routine? _countdownRoutine, _autoStartRoutine;
    float _startBreakTime;
    float _delayTime;
    byte _btnParam;
    bool _isInit;
    Routine? _countdown;
    Routine? _autoStart;
    bool _interstitialPending;
    bool _paused;

    /// <summary>Frame-clock time at which the running countdown began.</summary>
    public double startTime { get; private set; }
    /// <summary>Length of the running countdown.</summary>
    public float localBreakTime { get; private set; }
    /// <summary>What was left of the countdown when it was paused.</summary>
    public float timeTo { get; private set; }

    public UIInterstitialPopUp(SignalBus signalBus, AdsManager adsManager) : base(signalBus)
    {
        _adsManager = adsManager;
        _onFirstStartGame = OnFirstStartGame;
        _onStartGame = OnStartGame;
        _stopTimer = StopTimer;
        _onInterstitialOver = OnInterstitialOver;
        _startInterstitial = StartInterstitial;
        _countdownSteps = new CountdownSteps(this);
        _autoStartSteps = new WaitThen(AutoStarted);
    }

    /// <summary>Starts the interstitial; shown only when "advertising_break_accept" is not 0.</summary>
    public Button? _button { get; set; }

    /// <summary>The board: the break waits while it is busy with a move.</summary>
    public IFiguresActivity? _figuresController { get; set; }

    /// <summary>The caption under the announcement while it starts by itself.</summary>
    public Engine.Scene.SceneObject? AutoStartCaption { get; set; }

    public bool IsInitialized => _isInit;
    /// <summary>A countdown runs (or waits for the board to settle).</summary>
    public bool IsCountingDown => _countdown is { IsRunning: true };

    protected override void Awake()
    {
        base.Awake();
        _button?.Owner.SetActive(false);
        // The button is shown only when the break asks to be started by it, so it listens from the start.
        _button?.OnClick.AddListener(_startInterstitial);
        _signalBus.Subscribe<StartGame>(_onFirstStartGame);
        // What the first game start sets up (its countdown's handles, the room for its subscriptions) is made now.
        _countdownRoutine = ReserveRoutine();
        _autoStartRoutine = ReserveRoutine();
        _signalBus.Reserve<StartGame>(2);
        _signalBus.Reserve<EndTurnSignal>(1);
        _signalBus.Reserve<BackToMainMenu>(1);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _signalBus.TryUnsubscribe<StartGame>(_onFirstStartGame);
        _signalBus.TryUnsubscribe<StartGame>(_onStartGame);
        _signalBus.TryUnsubscribe<EndTurnSignal>(_stopTimer);
        _signalBus.TryUnsubscribe<BackToMainMenu>(_stopTimer);
        _button?.OnClick.RemoveListener(_startInterstitial);
    }

    // Enter or Space press the start button, as a tap would.
    protected override void Update()
    {
        if (_button is not { } button || !button.Owner.ActiveSelf) return;
        if (WasPressed(Key.Enter) || WasPressed(Key.Space)) StartInterstitial();
    }

    // Once per creation: the values read at the first start hold for the whole run.
    void OnFirstStartGame()
    {
        _signalBus.TryUnsubscribe<StartGame>(_onFirstStartGame);
        Initialize();
    }

    public override void Initialize()
    {
        _startBreakTime = RemoteValues.GetFloat(GameConfig.ADVERTISING_BREAK);
        _delayTime = RemoteValues.GetFloat(GameConfig.ADVERTISING_BREAK_DELAY);
        _btnParam = RemoteValues.GetByte(GameConfig.ADVERTISING_BREAK_ACCEPT);
        if (_startBreakTime <= 0) return;
        StartTimer(_startBreakTime);
        _isInit = true;
        _signalBus.Subscribe<StartGame>(_onStartGame);
        _signalBus.Subscribe<EndTurnSignal>(_stopTimer);
        _signalBus.Subscribe<BackToMainMenu>(_stopTimer);
        _button?.Owner.SetActive(_btnParam != 0);
        AutoStartCaption?.SetActive(_btnParam == 0);
        Debugging.LogFormat("UIInterstitialPopUp - is initialized! Start Break time: {0}, Delay time: {1}, Button status: {2}",
            _startBreakTime, _delayTime, _btnParam);
    }

    void OnStartGame() => StartTimer(_startBreakTime);

    /// <summary>A fresh countdown of <paramref name="seconds"/>; one runs at a time.</summary>
    void StartTimer(float seconds)
    {
        StopCountdown();
        _paused = false;
        _countdownSteps.Begin(seconds);
        _countdown = _countdownRoutine = StartRoutine(_countdownSteps, _countdownRoutine);
        // Ads switched off end it at once.
        if (!_countdown.IsRunning) _countdown = null;
    }

    // Nor over a tutorial: the break waits until it has closed.
    bool IsBoardBusy =>
        _figuresController is { } board && (board.IsDestroing || board.IsDragging) || UIManager is { IsTutorialRunning: true };

    /// <summary>
    /// Counts <c>seconds</c>, waits for the board to settle, then announces the break, or with no
    /// interstitial ready counts the delay time and tries again.
    /// </summary>
    sealed class CountdownSteps(UIInterstitialPopUp popUp) : IEnumerator
    {
        float _seconds;
        int _step;
        // The break's lengths come from remote values and a paused countdown's rest: any length at all.
        readonly SecondsWait _wait = Wait.Changeable();

        public object? Current { get; private set; }

        public void Begin(float seconds) => (_seconds, _step, Current) = (seconds, 0, null);

        public void Reset() => Begin(_seconds);

        public bool MoveNext()
        {
            while (true)
            {
                switch (_step)
                {
                    case 0:
                        if (!Settings.EnabledAds) return End();
                        popUp.startTime = popUp.Engine.Clock.Time;
                        popUp.localBreakTime = _seconds;
                        Debugging.LogFormat("UIInterstitialPopUp - Start timer: {0}", _seconds);
                        _step = 1;
                        Current = _wait.For(_seconds);
                        return true;
                    case 1:
                        Debugging.Log("UIInterstitialPopUp - Time is out. Start waiting end of destroy animation or end of dragging figure.");
                        _step = 2;
                        continue;
                }
                if (popUp.IsBoardBusy)
                {
                    Current = Wait.NextFrame;
                    return true;
                }
                popUp._countdown = null;
                if (popUp._adsManager.IsExistInterstitial)
                {
                    popUp.Show();
                    if (popUp._btnParam == 0) popUp.StartAutoStart();
                    return End();
                }
                Debugging.Log("UIInterstitialPopUp - Restart timer");
                // A fresh countdown of the delay, in this same routine.
                popUp._paused = false;
                popUp._countdown = popUp._countdownRoutine;
                _seconds = popUp._delayTime;
                _step = 0;
            }
        }

        bool End()
        {
            Current = null;
            return false;
        }
    }

    void StartAutoStart()
    {
        _autoStartSteps.Begin(AutoStartWait);
        _autoStart = _autoStartRoutine = StartRoutine(_autoStartSteps, _autoStartRoutine);
    }

    static readonly Wait AutoStartWait = Wait.Seconds(AutoStartSeconds);

    // The announcement has shown its seconds: the interstitial starts by itself.
    void AutoStarted()
    {
        _autoStart = null;
        StartInterstitial();
    }

    /// <summary>The interstitial; when it is over the break goes away and the delay starts.</summary>
    public void StartInterstitial()
    {
        if (!IsShown || _interstitialPending) return;
        _interstitialPending = true;
        _adsManager.ShowInterstitial(_onInterstitialOver);
    }

    void OnInterstitialOver()
    {
        _interstitialPending = false;
        if (IsDestroyed) return;
        Settings.WatchedInterstitialsCount = (byte)(Settings.WatchedInterstitialsCount + 1);
        Hide();
        StartTimer(_delayTime);
    }

    public override void Show()
    {
        base.Show();
        Settings.InterBreakPopupCount = (byte)(Settings.InterBreakPopupCount + 1);
    }

    public override void Hide()
    {
        base.Hide();
        StopAutoStart();
        startTime = 0;
        timeTo = 0;
    }

    public void Pause()
    {
        if (_startBreakTime <= 0 || !IsCountingDown) return;
        timeTo = localBreakTime - (float)(Engine.Clock.Time - startTime);
        StopCountdown();
        _paused = true;
        startTime = 0;
        Debugging.Log("UIInterstitialPopUp - Paused timer");
    }

    public void Unpause()
    {
        if (_startBreakTime <= 0 || !_paused) return;
        StartTimer(MathF.Truncate(timeTo));
        timeTo = 0;
    }

    // The end of a turn or the menu: no countdown, and an announcement not yet started goes away with it.
    void StopTimer()
    {
        StopCountdown();
        _paused = false;
        Debugging.Log("UIInterstitialPopUp - Stoped timer");
        if (IsShown && !_interstitialPending) Hide();
    }

    void StopCountdown()
    {
        if (_countdown is null) return;
        StopRoutine(_countdown);
        _countdown = null;
    }

    void StopAutoStart()
    {
        if (_autoStart is null) return;
        StopRoutine(_autoStart);
        _autoStart = null;
    }
}
