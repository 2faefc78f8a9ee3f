using System.Collections;
using System.Numerics;
using Quintora.Core;
using Quintora.Core.Signals;
using Quintora.Engine.Input;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;
using Quintora.Engine.Timing;
using Quintora.Engine.Tweening;
using Quintora.Engine.Widgets;
using Quintora.Persistence;

namespace Quintora.Screens.GamePanel;

using Settings = Quintora.Persistence.Settings;

/// <summary>
/// The game panel: holds the board and the tray under it, and moves them between the small preview
/// behind the home panel, the play position and the lifted position of a finished game, by the screen's
/// shape. It counts play time, and goes back to the menu on the back button (Esc) or after a long absence.
/// </summary>
public sealed class GamePanelScript : Component
{
    public const float AnimateBordSeconds = 0.8f, AnimateBordWait = 0.2f;
    public const float GameOverSeconds = 0.57f;
    public const float BackToMenuSeconds = 0.5f;
    public const int PlaySortingOrder = 2, GameOverSortingOrder = 4;
    public static readonly Vector2 PlayTrayPosition = new(0, -517);
    public const float GameOverTrayY = -453;
    /// <summary>The card's room around what it holds, the same on every side.</summary>
    public const float CardMargin = 40;

    enum Placement { Tutorial, Preview, Play, Ended }

    readonly SignalBus _signalBus;
    readonly LifecycleManager _lifecycle;
    readonly GameController _gameController;
    readonly Action<bool> _onAppPause;
    readonly Action _onTutorialClosed, _onEndTurn, _onGameOver, _showSettingsPage, _goBack;
    readonly Action<StartGame> _onStartGame;

    public GamePanelScript(SignalBus signalBus, LifecycleManager lifecycle, GameController gameController)
    {
        _signalBus = signalBus;
        _lifecycle = lifecycle;
        _gameController = gameController;
        _onAppPause = OnAppPause;
        _onTutorialClosed = OnTutorialClosed;
        _onEndTurn = EndTurnSignalHandler;
        _onGameOver = GameOverSignalHandler;
        _onStartGame = StartGameHandler;
        _showSettingsPage = ShowSettingsPage;
        _goBack = GoBackToMainMenu;
        _grow = new BoardGrow(this);
        _growRoutine = ReserveRoutine();
        // The game start's wait before the grow, made with the panel.
        DelayActionsManager.Prepare(AnimateBordWait);
    }

    /// <summary>True while a booster's rewarded video plays: coming back from it never counts as a long absence.</summary>
    public static bool IsRewarderExit { get; set; }

    internal static void ResetStatics() => IsRewarderExit = false;

    // ---- the view (set by the scene) ----

    public DrawLayer? _canvas { get; set; }
    public FadeGroup? _canvasGroup { get; set; }
    public Engine.Widgets.Image? _backgroundImage { get; set; }
    /// <summary>
    /// What the card behind the board holds, in the panel's units from its centre: once the game has ended
    /// (true), or behind the home panel (false). The card fits it with <see cref="CardMargin"/> all round.
    /// </summary>
    public Func<bool, Rect>? CardContent { get; set; }
    public Button? _settingsButton { get; set; }
    public Button? _backButton { get; set; }
    public SceneObject? _figuresWrapper { get; set; }
    /// <summary>Where the tray goes (its local Y) while the board is lifted at a game's end; a board may keep it elsewhere.</summary>
    public float TrayYAtGameOver { get; set; } = GameOverTrayY;
    public UIManager? UIManager { get; set; }
    /// <summary>What shows only in play (the score and the top buttons): faded out in the preview and at game over.</summary>
    public FadeGroup? PlayOnly { get; set; }
    /// <summary>Opens the settings menu.</summary>
    public Action? ShowSettings { get; set; }
    /// <summary>Controls that would leave the first-run tutorial half played (back, new game): hidden until it closes.</summary>
    public SceneObject[] HiddenDuringTutorial { get; set; } = [];

    /// <summary>
    /// Canvas units below the top edge that the lifted card stays under at a game's end (where the
    /// end-of-turn page shows its scores); 0 for no limit.
    /// </summary>
    public float GameOverCeiling { get; set; }

    /// <summary>The panel's place while the home panel shows.</summary>
    public Vector2 _mainMenuGridPos { get; set; } = new(0, -50);

    // ---- state ----

    /// <summary>The frame-clock time at which the current stretch of play began.</summary>
    public double startGameTime { get; private set; }

    /// <summary>Screen height over width, as the window is now (followed every frame).</summary>
    public float aspectRatio { get; private set; }

    Placement _placement;
    // The card as last fitted, in the panel's units from its centre.
    Rect _card = new(-540, -540, 1080, 1080);
    // The last move of the panel; a new shape is applied once it is over.
    TweenHandle _move;
    // The grow into play, kept and run again at every start.
    // Made with the panel, so the first grow (in play, after the first run's tutorial) makes nothing.
    readonly BoardGrow _grow;
    Routine? _growRoutine;
    bool _shapeChanged;

    // The wall-clock time of this run's last pause during play; the smallest date while there was none.
    DateTime _pausedAt = DateTime.MinValue;

    SceneObject Transform => Owner;

    protected override void Awake()
    {
        aspectRatio = ScreenAspect();
        Transform.AnchoredPosition = _mainMenuGridPos;
        if (Settings.TutorialCompleted)
        {
            _placement = Placement.Preview;
            Transform.LocalScale = new Vector2(PreviewScale(aspectRatio));
            SetPlayOnly(false, 0);
            FitCard(ended: false);
        }
        else
        {
            // The first run plays at once: no preview, so no preview card behind the board.
            _placement = Placement.Tutorial;
            if (_canvasGroup is not null) _canvasGroup.ReceivesInput = true;
            if (_backgroundImage is not null) _backgroundImage.Enabled = false;
            foreach (var control in HiddenDuringTutorial) control.SetActive(false);
        }

        _signalBus.Subscribe<TutorialClosed>(_onTutorialClosed);
        _signalBus.Subscribe(_onStartGame);
        _signalBus.Subscribe<EndTurnSignal>(_onEndTurn);
        _signalBus.Subscribe<GameOverSignal>(_onGameOver);
        _lifecycle.AddPauseListener(_onAppPause);
        _settingsButton?.OnClick.AddListener(_showSettingsPage);
        _backButton?.OnClick.AddListener(_goBack);
    }

    protected override void OnDestroy()
    {
        _signalBus.TryUnsubscribe<TutorialClosed>(_onTutorialClosed);
        _signalBus.TryUnsubscribe(_onStartGame);
        _signalBus.TryUnsubscribe<EndTurnSignal>(_onEndTurn);
        _signalBus.TryUnsubscribe<GameOverSignal>(_onGameOver);
        _lifecycle.RemovePauseListener(_onAppPause);
        _settingsButton?.OnClick.RemoveListener(_showSettingsPage);
        _backButton?.OnClick.RemoveListener(_goBack);
    }

    // Esc is the back button while the board is in play; modal overlays capture the keys for themselves.
    protected override void Update()
    {
        FollowScreenShape();
        if (!Engine.Keys.WasPressed(Key.Escape) || !IsInPlay || !Settings.TutorialCompleted || _backButton is null) return;
        // A tutorial played again takes Esc for its own Skip.
        if (UIManager is { IsTutorialRunning: true }) return;
        Engine.Keys.Consume(Key.Escape);
        Merge.PlayerPress.PressButton(_backButton);
    }

    /// <summary>True while the board takes input and may be played.</summary>
    public bool IsInPlay => _canvasGroup is { ReceivesInput: true } && Settings.IsCanPlay;

    // ---- placement ----

    float ScreenAspect()
    {
        var screen = Engine.ScreenSize;
        return screen.X > 0 ? screen.Y / screen.X : 16f / 9f;
    }

    // The window may get its real size after the panel is made, and may be resized at any time: the
    // board takes the place its state has for the new shape, once the move it is in has ended.
    void FollowScreenShape()
    {
        var aspect = ScreenAspect();
        if (aspect != aspectRatio)
        {
            aspectRatio = aspect;
            _shapeChanged = true;
        }
        if (!_shapeChanged || _move.IsActive) return;
        _shapeChanged = false;
        var (scale, y) = PlacementFor(_placement);
        Transform.LocalScale = new Vector2(scale);
        Transform.AnchoredPosition = new Vector2(Transform.AnchoredPosition.X, y);
    }

    (float Scale, float Y) PlacementFor(Placement placement) => placement switch
    {
        Placement.Tutorial => (1f, _mainMenuGridPos.Y),
        Placement.Preview => (PreviewScale(aspectRatio), _mainMenuGridPos.Y),
        Placement.Play => (PlayScale(aspectRatio), 0f),
        _ => EndedPlacement(),
    };

    // Lifted, the card's middle goes to the shape's height, and the card stays under the page's scores:
    // a window only a little taller than 9:16 lowers it.
    (float Scale, float Y) EndedPlacement()
    {
        var (scale, y) = GameOverPlacement(aspectRatio);
        y -= _card.Center.Y * scale;
        if (GameOverCeiling <= 0) return (scale, y);
        return (scale, MathF.Min(y, Scene.Canvas.CanvasSize.Y / 2 - GameOverCeiling - _card.YMax * scale));
    }

    // The card takes the shape of what it holds now, so it shows no empty band where hidden controls were.
    void FitCard(bool ended)
    {
        if (CardContent is not { } content || _backgroundImage is null) return;
        var held = content(ended);
        _card = new Rect(held.X - CardMargin, held.Y - CardMargin, held.Width + 2 * CardMargin, held.Height + 2 * CardMargin);
        var node = _backgroundImage.Owner;
        node.Anchor = new Vector2(0.5f);
        node.Pivot = new Vector2(0.5f);
        node.SizeDelta = _card.Size;
        node.AnchoredPosition = _card.Center;
    }

    /// <summary>The board's scale behind the home panel.</summary>
    public static float PreviewScale(float aspect) => aspect > 1.8f ? 0.6f : 0.5f;

    /// <summary>The board's scale in play.</summary>
    public static float PlayScale(float aspect) => aspect < 1.7f ? 0.9f : 1f;

    /// <summary>The board's scale once a game has ended, and the height its card's middle goes to.</summary>
    public static (float Scale, float Y) GameOverPlacement(float aspect) =>
        aspect > 1.8f ? (0.67f, 100f) : aspect < 1.7f ? (0.57f, 50f) : (0.57f, 75f);

    void StartGameHandler(StartGame signal)
    {
        if (!Settings.TutorialCompleted || !Owner.ActiveInHierarchy) return;
        if (_backgroundImage is not null) _backgroundImage.Enabled = false;
        if (_canvasGroup is not null) _canvasGroup.ReceivesInput = false;
        if (signal.WithAnimation) AnimateBord(AnimateBordSeconds, AnimateBordWait);
    }

    void OnTutorialClosed()
    {
        foreach (var control in HiddenDuringTutorial) control.SetActive(true);
        // The first game goes on in play, as every later one: the preview's card goes.
        if (_backgroundImage is not null) _backgroundImage.Enabled = false;
        AnimateBord(0.1f, 0f);
    }

    /// <summary>After <paramref name="wait"/> s the board grows into its play position over <paramref name="time"/> s.</summary>
    public void AnimateBord(float time, float wait)
    {
        Engine.Tweens.Kill(Transform);
        var grow = _grow;
        // A grow still on its way ends here: the new one takes over the board.
        if (grow.IsRunning) StopRoutine(_growRoutine);
        grow.Begin(time, wait);
        _growRoutine = StartRoutine(grow, _growRoutine);
    }

    void BeginGrow(float time)
    {
        if (_figuresWrapper is not null)
        {
            // A quick restart can come while the game-over lift of the tray is still running.
            Engine.Tweens.Kill(_figuresWrapper);
            _figuresWrapper.LocalPosition = PlayTrayPosition;
        }
        SetPlayOnly(true, time);
        _placement = Placement.Play;
        Engine.Tweens.Scale(Transform, new Vector2(PlayScale(aspectRatio)), time);
        _move = Engine.Tweens.MoveAnchoredY(Transform, 0, time);
    }

    void EndGrow()
    {
        if (_canvas is not null) _canvas.SortingOrder = PlaySortingOrder;
        if (_canvasGroup is not null) _canvasGroup.ReceivesInput = true;
        UIManager?.UnblockClicks();
        startGameTime = Engine.Clock.Time;
    }

    /// <summary>
    /// After its wait the board grows into play, and once that move is over it takes input: the steps of a
    /// routine kept with the panel, so a start allocates nothing.
    /// </summary>
    sealed class BoardGrow : IEnumerator, IDisposable
    {
        readonly GamePanelScript panel;
        readonly MoveOver _moveOver;
        float _time, _wait;
        int _step = 3;
        TweenHandle _growing;

        public BoardGrow(GamePanelScript panel)
        {
            this.panel = panel;
            _moveOver = new MoveOver(this);
        }

        public object? Current { get; private set; }
        public bool IsRunning => _step < 3;

        // The move it waits for is over (or was killed).
        sealed class MoveOver(BoardGrow grow) : IAwaitable
        {
            public bool IsDone => !grow._growing.IsActive;
        }

        public void Begin(float time, float wait)
        {
            (_time, _wait, _step) = (time, wait, 0);
            Current = null;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    if (_wait > 0)
                    {
                        Current = Wait.Seconds(_wait);
                        return true;
                    }
                    goto case 1;
                case 1:
                    _step = 2;
                    panel.BeginGrow(_time);
                    _growing = panel._move;
                    Current = _moveOver;
                    return true;
                case 2:
                    _step = 3;
                    Current = null;
                    panel.EndGrow();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _step = 3;

        // Stopped midway (the panel disabled or destroyed, or a new grow): it is over.
        public void Dispose() => _step = 3;
    }

    void EndTurnSignalHandler()
    {
        if (_canvasGroup is not null) _canvasGroup.ReceivesInput = false;
        AddPlayTime();
    }

    void GameOverSignalHandler()
    {
        if (_backgroundImage is not null) _backgroundImage.Enabled = true;
        if (_canvas is not null) _canvas.SortingOrder = GameOverSortingOrder;
        _placement = Placement.Ended;
        FitCard(ended: true);
        var (scale, y) = EndedPlacement();
        SetPlayOnly(false, GameOverSeconds / 2);
        Engine.Tweens.Kill(Transform);
        Engine.Tweens.Scale(Transform, new Vector2(scale), GameOverSeconds);
        _move = Engine.Tweens.MoveAnchoredY(Transform, y, GameOverSeconds);
        if (_figuresWrapper is not null)
        {
            Engine.Tweens.Kill(_figuresWrapper);
            Engine.Tweens.MoveLocal(_figuresWrapper, new Vector2(_figuresWrapper.LocalPosition.X, TrayYAtGameOver), GameOverSeconds);
        }
    }

    void SetPlayOnly(bool shown, float seconds)
    {
        if (PlayOnly is not { } group) return;
        group.ReceivesInput = shown;
        Engine.Tweens.Kill(group);
        if (seconds <= 0) group.Alpha = shown ? 1f : 0f;
        else Engine.Tweens.Fade(group, shown ? 1f : 0f, seconds);
    }

    // ---- play time and absence ----

    void AddPlayTime()
    {
        var now = Engine.Clock.Time;
        Settings.GameTime += (float)(now - startGameTime);
        startGameTime = now;
    }

    void OnAppPause(bool isPause)
    {
        if (!_gameController.InGame) return;
        var now = Engine.WallClock.Now;
        if (isPause)
        {
            AddPlayTime();
            Settings.LastAppExit = now;
            _pausedAt = now;
            return;
        }
        // A desktop keeps stepping frames while minimised; that stretch is not play.
        startGameTime = Engine.Clock.Time;
        if (!Settings.TutorialCompleted || IsRewarderExit) return;
        if (IsLongAbsence(RemoteValues.GetText(GameConfig.NEW_SESSION), LastAppExit(), now))
            GoBackToMainMenu();
    }

    // The store keeps the pause to the whole second; this run's own pause is known exactly, so an
    // absence of exactly "new_session" seconds is not taken for a longer one.
    DateTime LastAppExit()
    {
        var stored = Settings.LastAppExit;
        return _pausedAt >= stored && _pausedAt - stored < TimeSpan.FromSeconds(1) ? _pausedAt : stored;
    }

    /// <summary>An absence strictly longer than "new_session" seconds; an empty or unreadable value turns the rule off.</summary>
    public static bool IsLongAbsence(string newSession, DateTime lastExit, DateTime now)
    {
        if (string.IsNullOrWhiteSpace(newSession)
            || !int.TryParse(newSession, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var limit))
            return false;
        return (now - lastExit).TotalSeconds > limit;
    }

    /// <summary>Leaves the game for the home panel; the game stays saved.</summary>
    public void GoBackToMainMenu()
    {
        UIManager?.BlockClicks();
        Settings.IsGameOver = false;
        AddPlayTime();
        _signalBus.Fire<BackToMainMenu>();
        Engine.Tweens.Kill(Transform);
        SetPlayOnly(false, BackToMenuSeconds);
        _placement = Placement.Preview;
        Engine.Tweens.Scale(Transform, new Vector2(PreviewScale(aspectRatio)), BackToMenuSeconds);
        _move = Engine.Tweens.MoveAnchoredY(Transform, _mainMenuGridPos.Y, BackToMenuSeconds);
        if (_backgroundImage is not null) _backgroundImage.Enabled = true;
        FitCard(ended: false);
        if (_canvasGroup is not null) _canvasGroup.ReceivesInput = false;
        _signalBus.Fire<EndGame>();
    }

    public void ShowSettingsPage() => ShowSettings?.Invoke();
}
