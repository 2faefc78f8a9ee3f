using System.Collections;
using System.Numerics;
using Quintora.Ads;
using Quintora.Analytics;
using Quintora.Core;
using Quintora.Core.Signals;
using Quintora.Engine.Input;
using Quintora.Engine.Layout;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;
using Quintora.Engine.Text;
using Quintora.Engine.Timing;
using Quintora.Engine.Tweening;
using Quintora.Engine.Widgets;
using Quintora.Persistence;
using Quintora.Screens;
using Quintora.Screens.Home;

namespace Quintora.Block;

/// <summary>
/// The block board's tutorial page: three guided levels on a board and tray of its own (run by
/// <see cref="TutorialGridController"/> and <see cref="TutorialFiguresController"/>), the hint line, the
/// pointing hand, skip, and after the last level the final page whose start button leads into the first
/// game. It covers the game screen, which sleeps under it. A replay (the tutorial was done before) marks
/// nothing and reports nothing, and closes after the last level. The page is made once, with the game scene,
/// and kept asleep between showings: each showing sets it back to its first level.
/// </summary>
public sealed class TutorialController : Component
{
    public const float StartDelay = 0.1f;
    public const float FinalPageSeconds = 0.5f;
    public const float DragHold = 0.5f, DragMove = 0.5f, DragRest = 1f;
    /// <summary>The hint line's offsets from the top are taken below the row of corner buttons.</summary>
    public const float HintBelowTopBar = 70;

    /// <summary>The hint line per level; the colour marks the key word.</summary>
    public static readonly string[] hintMessages =
    [
        "Drag to <color=#00a2e7>remove</color> the line",
        "Tap to <color=#00a2e7>turn</color> the shape",
        "Remove <color=#00a2e7>squares</color> and do <color=#00a2e7>combo</color>",
    ];

    enum Gesture { None, Tap, Drag }

    readonly SignalBus _signalBus;
    readonly AnalyticsManager _analyticsManager;
    readonly AdsManager _adsManager;
    readonly DelayActionsManager _delayActions;
    readonly Action _onStartDestroy;
    readonly Action _skip, _start, _startFirstGame, _openSettings;

    SceneObject? _gameWrapper;
    bool _wrapperHidden, _subscribed;
    Gesture _gesture;
    Vector2 _handFrom, _handTo;
    double _gestureStart;
    long _pass;
    bool _arrived;
    Action? _pendingHand;
    double _pendingAt;

    public TutorialController(SignalBus signalBus, AnalyticsManager analyticsManager, AdsManager adsManager, DelayActionsManager delayActions)
    {
        _signalBus = signalBus;
        _analyticsManager = analyticsManager;
        _adsManager = adsManager;
        _delayActions = delayActions;
        _onStartDestroy = () => SetHint("");
        _skip = Skip;
        _start = StartFirstGameSoon;
        _startFirstGame = StartFirstGame;
        _settled = FinalPageSettled;
        _openSettings = OpenSettings;
        DelayActionsManager.Prepare(StartDelay);
    }

    // ---- the scene's references ----

    public Label? _hintText { get; set; }
    public Button? _skipButton { get; set; }
    public Button? _startButton { get; set; }
    /// <summary>The hand's node; its position is the fingertip.</summary>
    public SceneObject? _handTransform { get; set; }
    public BlockTutorialHand? _handAnimator { get; set; }
    /// <summary>The tutorial's board and tray.</summary>
    public SceneObject? _gamePanel { get; set; }
    public Label? _titleText { get; set; }
    public Label? _messageText { get; set; }
    /// <summary>The final page's decoration.</summary>
    public SceneObject? _hands { get; set; }
    /// <summary>The card behind the board on the final page.</summary>
    public Image? _backgroundImage { get; set; }
    public AspectRatioFitter? _backgroundAspectRatio { get; set; }
    /// <summary>The page's own settings button (the game's is asleep under the tutorial).</summary>
    public Button? _settingsButton { get; set; }

    public TutorialGridController? Grid { get; set; }
    public TutorialFiguresController? Figures { get; set; }
    public TutorialComboTextScript? Combo { get; set; }
    public HomePanelScript? Home { get; set; }
    public UIManager? UIManager { get; set; }
    public Action? ShowSettings { get; set; }

    // ---- state ----

    /// <summary>True from <see cref="Init"/> until <see cref="HideTutorial"/>.</summary>
    public bool IsActive { get; private set; }

    /// <summary>The tutorial had been done before it started: it marks and reports nothing.</summary>
    public bool IsReplay { get; private set; }

    /// <summary>Screen height over width, when the page was last shown.</summary>
    public float aspectRatio { get; private set; }

    public Vector2 _mainMenuGridPos { get; set; } = new(0, -150);

    /// <summary>The final page is up.</summary>
    public bool IsFinalPage { get; private set; }

    /// <summary>The final page's board has reached its place.</summary>
    public bool IsFinalPageSettled { get; private set; }

    /// <summary>The hand's gesture now: "Tap", "Drag" or "" when hidden.</summary>
    public string HandGesture => _gesture switch { Gesture.Tap => "Tap", Gesture.Drag => "Drag", _ => "" };

    /// <summary>Where a dragging hand starts and ends, in canvas units.</summary>
    public (Vector2 From, Vector2 To) HandPath => (_handFrom, _handTo);

    public bool IsHandShown => _handTransform is { ActiveSelf: true } && _gesture != Gesture.None;

    /// <summary>A hand call is waiting.</summary>
    public bool IsHandPending => _pendingHand is not null;

    // The page's own buttons listen for as long as it lives; they do nothing while it is not active.
    protected override void Awake()
    {
        _settingsButton?.OnClick.AddListener(_openSettings);
        _skipButton?.OnClick.AddListener(_skip);
        _startButton?.OnClick.AddListener(_start);
        if (_gamePanel is not null) _panelPlace = _gamePanel.AnchoredPosition;
    }

    Vector2 _panelPlace;

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>
    /// Made with the scene, asleep: the page lays its texts out now, not when each first shows; the hint's
    /// texts of every level too.
    /// </summary>
    public void Prepare()
    {
        // The board's and the tray's first lay-out too, so the first showing only lays them out again.
        Grid?.ShowFirstLevel();
        Figures?.ShowFirstLevel();
        CancelHandCalls();
        WarmLabels(Owner);
        if (_hintText is not { } hint) return;
        var shown = hint.Text;
        foreach (var message in hintMessages)
        {
            hint.Text = message;
            hint.WarmUp();
        }
        hint.Text = shown;
        hint.WarmUp();
    }

    void OpenSettings() => ShowSettings?.Invoke();

    /// <summary>
    /// Shows the tutorial at its first level over the game screen, which sleeps until it is hidden. Whatever an
    /// earlier showing left (its level, the final page, the hand, a pop-up, the board's place) is set back first.
    /// </summary>
    public void Init(SceneObject? gameWrapper)
    {
        IsReplay = Settings.TutorialCompleted;
        IsFinalPage = false;
        IsFinalPageSettled = false;
        var screen = Engine.ScreenSize;
        var r = aspectRatio = screen.X > 0 ? screen.Y / screen.X : 16f / 9f;
        CancelHandCalls();
        StopHandTweens();
        ShowControlsOf(finalPage: false);
        if (_backgroundImage is not null) _backgroundImage.Enabled = false;
        if (_backgroundAspectRatio is not null) _backgroundAspectRatio.Enabled = false;
        SetMessage(0);
        if (_hintText is not null)
            _hintText.Owner.AnchoredPosition = new Vector2(0, (r < 1.7f ? -150 : r > 1.8f ? -400 : -180) - HintBelowTopBar);
        _gameWrapper = gameWrapper;
        if (gameWrapper is { ActiveSelf: true })
        {
            gameWrapper.SetActive(false);
            _wrapperHidden = true;
        }
        Owner.SetActive(true);
        if (_gamePanel is { } panel)
        {
            Engine.Tweens.Kill(panel);
            panel.AnchoredPosition = _panelPlace;
            panel.LocalScale = new Vector2(r < 1.7f ? 0.9f : 1f);
        }
        IsActive = true;
        _signalBus.Subscribe<StartDestroyGridItem>(_onStartDestroy);
        _subscribed = true;
        Combo?.Hide();
        Grid?.ShowFirstLevel();
        Figures?.ShowFirstLevel();
    }

    /// <summary>Back (Esc) presses the way out on screen: skip, or start on the final page.</summary>
    public void PressWayOut()
    {
        if (!IsActive) return;
        if (_skipButton is { Owner.ActiveInHierarchy: true } skip) Merge.PlayerPress.PressButton(skip);
        else if (IsFinalPage && _startButton is { } start) Merge.PlayerPress.PressButton(start);
    }

    static void WarmLabels(SceneObject node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Label label) label.WarmUp();
        for (var i = 0; i < node.ChildCount; i++) WarmLabels(node.GetChild(i));
    }

    // Skip marks the tutorial done; on a first run it leads on into the first game, as start does.
    void Skip()
    {
        if (!IsActive) return;
        var firstRun = !IsReplay;
        if (firstRun)
        {
            Settings.TutorialCompleted = true;
            _analyticsManager.tutorial_skip();
            _analyticsManager.app_game_screen_action_first();
        }
        HideTutorial();
        if (!firstRun) return;
        _analyticsManager.tutorial_completed();
        _delayActions.Action(_startFirstGame, StartDelay);
    }

    void StartFirstGameSoon()
    {
        if (!IsActive) return;
        HideTutorial();
        _delayActions.Action(_startFirstGame, StartDelay);
    }

    // The game screen woke with the tutorial done: straight into a new game, past the home panel.
    void StartFirstGame()
    {
        if (Home is not { } home) return;
        HideHome();
        home.OnClickStartButton();
    }

    void HideHome()
    {
        if (Home?._canvasGroup is not { } group) return;
        Engine.Tweens.Kill(group);
        group.Alpha = 0;
        group.ReceivesInput = false;
    }

    public void SetMessage(int level) => SetHint(hintMessages[level]);

    void SetHint(string text)
    {
        if (_hintText is not null) _hintText.Text = text;
    }

    public string HintText => _hintText?.Text ?? "";

    // ---- the hand ----

    /// <summary>The hand at <paramref name="point"/> (canvas units), tapping.</summary>
    public void ShowTap(Vector2 point)
    {
        if (_handTransform is not { IsDestroyed: false } hand) return;
        hand.Position = point;
        hand.SetActive(true);
        _gesture = Gesture.Tap;
        _handAnimator?.SetTrigger(BlockTutorialHand.Tap);
    }

    /// <summary>
    /// The hand goes down at <paramref name="start"/> and, over and over: holds 0.5 s, moves to
    /// <paramref name="end"/> over 0.5 s and lifts there, holds 1 s, and goes down at the start again.
    /// </summary>
    public void MoveHand(Vector2 start, Vector2 end)
    {
        if (_handTransform is not { IsDestroyed: false } hand) return;
        _handFrom = start;
        _handTo = end;
        hand.Position = start;
        hand.SetActive(true);
        _gesture = Gesture.Drag;
        _gestureStart = Engine.Clock.Time;
        _pass = 0;
        _arrived = false;
        _handAnimator?.SetTrigger(BlockTutorialHand.OnDown);
    }

    public void StopHandTweens()
    {
        _gesture = Gesture.None;
        _handAnimator?.SetTrigger(null);
        if (_handTransform is { IsDestroyed: false } hand) hand.SetActive(false);
    }

    /// <summary>Runs <paramref name="call"/> (a cached delegate) after <paramref name="seconds"/>, in place of any call waiting.</summary>
    public void ShowHandLater(Action call, float seconds)
    {
        _pendingHand = call;
        _pendingAt = Engine.Clock.Time + seconds;
    }

    public void CancelHandCalls() => _pendingHand = null;

    protected override void Update()
    {
        // The final page's start takes the keys a home panel's main button does.
        var keys = Engine.Keys;
        if (IsFinalPage && IsActive && _startButton is { } start && (keys.WasPressed(Key.Enter) || keys.WasPressed(Key.Space)))
        {
            keys.Consume(Key.Enter);
            keys.Consume(Key.Space);
            Merge.PlayerPress.PressButton(start);
        }
        var now = Engine.Clock.Time;
        if (_pendingHand is { } call && now >= _pendingAt - 1e-6)
        {
            _pendingHand = null;
            call();
        }
        if (_gesture != Gesture.Drag || _handTransform is not { } hand) return;
        var cycle = DragHold + DragMove + DragRest;
        var elapsed = now - _gestureStart;
        var pass = (long)Math.Floor(elapsed / cycle + 1e-9);
        if (pass != _pass)
        {
            _pass = pass;
            _arrived = false;
            _handAnimator?.SetTrigger(BlockTutorialHand.OnDown);
        }
        var e = (float)(elapsed - pass * cycle);
        if (e < DragHold) hand.Position = _handFrom;
        else if (e < DragHold + DragMove)
            hand.Position = Vector2.Lerp(_handFrom, _handTo, Easing.Evaluate(Ease.InOutQuad, (e - DragHold) / DragMove));
        else
        {
            hand.Position = _handTo;
            if (_arrived) return;
            _arrived = true;
            _handAnimator?.SetTrigger(BlockTutorialHand.OnUp);
        }
    }

    // ---- the end ----

    // Levels show the skip button and the hint; the final page its start button, title, message and hands.
    void ShowControlsOf(bool finalPage)
    {
        _skipButton?.Owner.SetActive(!finalPage);
        _hintText?.Owner.SetActive(!finalPage);
        _startButton?.Owner.SetActive(finalPage);
        _titleText?.Owner.SetActive(finalPage);
        _messageText?.Owner.SetActive(finalPage);
        _hands?.SetActive(finalPage);
    }

    /// <summary>The last level cleared on a first run: the board draws a smile, then the final page.</summary>
    public void ShowFinalPage()
    {
        if (!IsActive) return;
        IsFinalPage = true;
        Settings.TutorialCompleted = true;
        if (!IsReplay) _analyticsManager.tutorial_completed();
        ShowControlsOf(finalPage: true);
        if (_gamePanel is { } panel)
        {
            var tweens = Engine.Tweens;
            tweens.Kill(panel);
            tweens.Scale(panel, new Vector2(aspectRatio > 1.8f ? 0.6f : 0.5f), FinalPageSeconds).OnComplete(_settled);
            // Down to the menu's board place; moved in the parent's space, which the anchored place is offset from.
            tweens.MoveLocal(panel, panel.LocalPosition + new Vector2(0, _mainMenuGridPos.Y - panel.AnchoredPosition.Y), FinalPageSeconds);
        }
        if (_backgroundImage is not null) _backgroundImage.Enabled = true;
        if (_backgroundAspectRatio is not null) _backgroundAspectRatio.Enabled = true;
    }

    readonly Action _settled;

    void FinalPageSettled()
    {
        IsFinalPageSettled = true;
        UIManager?.UnblockClicks();
    }

    /// <summary>Closes the tutorial: the game screen comes back, the banner shows, and the page sleeps until it is shown again.</summary>
    public void HideTutorial()
    {
        if (!IsActive) return;
        IsActive = false;
        Owner.SetActive(false);
        Unsubscribe();
        CancelHandCalls();
        StopHandTweens();
        if (_wrapperHidden || _gameWrapper is { ActiveSelf: false }) _gameWrapper?.SetActive(true);
        _wrapperHidden = false;
        // A first run goes on into its first game: the home panel, just woken, stays out of sight.
        if (!IsReplay) HideHome();
        // The first run's close is the game's: the controls held back for it come back.
        if (!IsReplay) _signalBus.Fire(new TutorialClosed());
        _adsManager.ShowBanner();
        UIManager?.TutorialHidden(this);
    }

    void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _signalBus.TryUnsubscribe<StartDestroyGridItem>(_onStartDestroy);
    }
}

/// <summary>
/// The tutorial's pointing hand: "Tap" presses and springs back over and over; "OnDown" presses and holds;
/// "OnUp" lets go. Worked out per frame, so a gesture costs nothing to start.
/// </summary>
public sealed class BlockTutorialHand : Component
{
    public const string Tap = "Tap", OnDown = "OnDown", OnUp = "OnUp";
    public const float PressSeconds = 0.16f, ReleaseSeconds = 0.24f, RestSeconds = 0.55f, PressedScale = 0.86f;

    double _since;
    float _pressed;
    float _pressedFrom;

    /// <summary>The picture that presses; its pivot is the fingertip.</summary>
    public SceneObject? Picture { get; set; }

    /// <summary>The last trigger fired; null once the hand stopped.</summary>
    public string? Trigger { get; private set; }

    /// <summary>0 released to 1 fully pressed.</summary>
    public float Pressed => _pressed;

    public void SetTrigger(string? trigger)
    {
        Trigger = trigger;
        _since = Engine.Clock.Time;
        _pressedFrom = _pressed;
        if (trigger is null) Show(0);
    }

    protected override void Update()
    {
        if (Trigger is null) return;
        var e = (float)(Engine.Clock.Time - _since);
        float p;
        switch (Trigger)
        {
            case Tap:
                var t = e % (PressSeconds + ReleaseSeconds + RestSeconds);
                p = t < PressSeconds ? t / PressSeconds
                    : t < PressSeconds + ReleaseSeconds ? 1 - (t - PressSeconds) / ReleaseSeconds : 0;
                break;
            case OnDown:
                p = _pressedFrom + (1 - _pressedFrom) * MathF.Min(1, e / PressSeconds);
                break;
            default:
                p = _pressedFrom * (1 - MathF.Min(1, e / ReleaseSeconds));
                break;
        }
        Show(p);
    }

    void Show(float pressed)
    {
        _pressed = pressed;
        if (Picture is not { IsDestroyed: false } picture) return;
        picture.LocalScale = new Vector2(1 - (1 - PressedScale) * pressed);
    }

    protected override void OnDisable() => Show(0);
}
