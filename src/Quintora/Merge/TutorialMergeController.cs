using System.Numerics;
using Quintora.Ads;
using Quintora.Analytics;
using Quintora.Core;
using Quintora.Core.Signals;
using Quintora.Engine.Input;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;
using Quintora.Engine.Text;
using Quintora.Engine.Tweening;
using Quintora.Engine.Widgets;
using Quintora.Persistence;

namespace Quintora.Merge;

/// <summary>
/// The merge board's first-run tutorial: two guided taps on the fixed board with a pointing hand and a
/// caption per step, then free play until the next accepted tap or the start button. Skip closes it from
/// any step while no turn runs. Made once by the UIManager as the scene starts and kept asleep between
/// showings: each showing (<see cref="Show"/>) starts again at step 0. The settings menu can play it again
/// over a game in progress (<see cref="IsReplay"/>): then it reports and marks nothing, and hands the board
/// back through <see cref="Replayed"/>.
/// <para>
/// Steps: 0 tap (2, 1) → 1 tap (2, 0) → 2 free play → 3 closed. A step ends when the board accepts a tap
/// (OnItemSelect) and the next one is set up when that turn ends (OnItemSelectEnded).
/// </para>
/// </summary>
public sealed class TutorialMergeController : Component
{
    /// <summary>The tile each guided step points at, (row, column).</summary>
    public static readonly (int Row, int Column)[] GuidedTiles = [(2, 1), (2, 0)];

    // Colour types, rows from the top.
    static readonly string[] TutorialRows = ["023320", "012200", "001031", "220101", "312310", "102102"];

    readonly SignalBus _signalBus;
    readonly AnalyticsManager _analyticsManager;
    readonly AdsManager _adsManager;
    readonly Action<Item> _onSelected;
    readonly Action _onSelectEnded;

    public TutorialMergeController(SignalBus signalBus, AnalyticsManager analyticsManager, AdsManager adsManager)
    {
        _signalBus = signalBus;
        _analyticsManager = analyticsManager;
        _adsManager = adsManager;
        // Listening from the first showing on; between showings the board's taps are not the tutorial's.
        _onSelected = _ => { if (IsShown) StateComplete(); };
        _onSelectEnded = () => { if (IsShown) StartState(); };
    }

    /// <summary>The first-run board, made once: each showing deals it (read, never changed).</summary>
    public static readonly BoardData[,] TutorialData = GetTutorialData();

    /// <summary>The first-run board: 6 by 6 tiles of number 1 in a fixed pattern of colour types.</summary>
    public static BoardData[,] GetTutorialData()
    {
        var grid = new BoardData[TutorialRows.Length, TutorialRows[0].Length];
        for (var row = 0; row < TutorialRows.Length; row++)
            for (var column = 0; column < TutorialRows[row].Length; column++)
                grid[row, column] = BoardData.Tile((ColorType)(TutorialRows[row][column] - '0'), 1);
        return grid;
    }

    // ---- the view (set by the scene) ----

    /// <summary>One caption per step.</summary>
    public Label?[] TitleText { get; set; } = new Label?[3];
    /// <summary>The pointing hand; it lives on the tile it points at.</summary>
    public SceneObject? _handTransform { get; set; }
    public TutorialHand? _handAnimator { get; set; }
    public Button? SkipBtn { get; set; }
    public Button? StartBtn { get; set; }
    /// <summary>The tutorial's opacity: clear until the tutorial starts.</summary>
    public FadeGroup? Group { get; set; }

    // ---- state ----

    /// <summary>The board, taken at start.</summary>
    public Board? TutorialBoard { get; private set; }

    public int currentState { get; private set; }

    /// <summary>Played again from the settings menu, the tutorial done long ago.</summary>
    public bool IsReplay { get; set; }

    /// <summary>Runs as a replay closes, to bring the game in progress back.</summary>
    public Action? Replayed { get; set; }

    /// <summary>On screen, from <see cref="Show"/> until it closes.</summary>
    public bool IsShown { get; private set; }

    bool _begun, _attached;

    /// <summary>Shows the tutorial at step 0; the first showing begins at the page's start, a later one at once.</summary>
    public void Show()
    {
        IsShown = true;
        Owner.SetActive(true);
        if (_begun) Begin();
    }

    protected override void Start()
    {
        _begun = true;
        Begin();
    }

    void Begin()
    {
        var board = TutorialBoard = Board.runtime ?? throw new InvalidOperationException("the tutorial needs the merge board");
        if (Group is not null) Group.Alpha = 1;
        currentState = 0;
        SetShown(SkipBtn, true);
        StartState();
        if (!_attached)
        {
            _attached = true;
            board.OnItemSelect += _onSelected;
            board.OnItemSelectEnded += _onSelectEnded;
        }
        SetShown(StartBtn, false);
        if (!IsReplay) _analyticsManager.app_game_started(AnalyticsManager.StartGamePlacement.main);
        // The buttons sit where the banner goes: a replay takes the banner away until it closes.
        else _adsManager.HideBanner();
    }

    protected override void OnDestroy() => Detach();

    // Esc presses the way out on screen: Skip, or Start on the last step.
    protected override void Update()
    {
        var keys = Engine.Keys;
        if (!keys.WasPressed(Key.Escape)) return;
        var button = SkipBtn is { Owner.ActiveInHierarchy: true } ? SkipBtn : StartBtn is { Owner.ActiveInHierarchy: true } ? StartBtn : null;
        if (button is null) return;
        keys.Consume(Key.Escape);
        PlayerPress.PressButton(button);
    }

    /// <summary>Sets up the current step; run at start and at the end of every turn.</summary>
    public void StartState()
    {
        var board = TutorialBoard!;
        switch (currentState)
        {
            case 0:
                ShowCaption(0);
                GuideTo(board, GuidedTiles[0]);
                SetShown(StartBtn, false);
                break;
            case 1:
                ShowCaption(1);
                GuideTo(board, GuidedTiles[1]);
                ReportStep(1);
                break;
            case 2:
                ShowCaption(2);
                HideHand();
                SetShown(StartBtn, true);
                SetShown(SkipBtn, false);
                SetSelectable(board, true);
                ReportStep(2);
                break;
            default:
                ReportStep(3);
                Close();
                break;
        }
    }

    /// <summary>A tap the board accepted: the step is done.</summary>
    public void StateComplete()
    {
        HideHand();
        currentState += 1;
    }

    /// <summary>The hand goes onto <paramref name="tile"/>, at its centre, and taps.</summary>
    public void ShowTap(Item tile)
    {
        if (_handTransform is not { IsDestroyed: false } hand) return;
        hand.SetParent(tile.Owner);
        hand.Anchor = new Vector2(0.5f, 0.5f);
        hand.AnchoredPosition = Vector2.Zero;
        hand.LocalScale = Vector2.One;
        hand.SetActive(true);
        _handAnimator?.PlayTap();
    }

    /// <summary>The skip button: ignored during a turn; otherwise the normal goals, and the tutorial closes.</summary>
    public void SkipTutorial()
    {
        if (TutorialBoard is not { UILock: false } board) return;
        board.RecanculateGoal();
        if (!IsReplay)
        {
            _analyticsManager.app_game_screen_action_first();
            _analyticsManager.tutorial_skip();
        }
        Close();
    }

    /// <summary>The start button: closes the tutorial unless a turn runs.</summary>
    public void StartGameClose()
    {
        if (TutorialBoard is { UILock: false }) Close();
    }

    /// <summary>Ends the tutorial. Whatever goes wrong with the view, the tutorial still counts as done.</summary>
    public void Close()
    {
        if (IsDestroyed || !IsShown) return;
        IsShown = false;
        try
        {
            _signalBus.Fire(new TutorialClosed());
            TutorialBoard?.BoosterPanel?.Owner.SetActive(true);
            HideHand();
            if (TutorialBoard is { } board) SetSelectable(board, true);
        }
        catch (Exception e)
        {
            Debugging.LogError($" Tutor close Error {e}");
            Debugging.WarnCaught(e);
        }
        if (IsReplay) Replayed?.Invoke();
        else
        {
            Settings.TutorialCompleted = true;
            _analyticsManager.tutorial_completed();
        }
        _adsManager.ShowBanner();
        // Asleep until it is shown again.
        Owner.SetActive(false);
    }

    // ---- helpers ----

    void GuideTo(Board board, (int Row, int Column) at)
    {
        SetSelectable(board, false);
        if (board.GetItem(at.Row, at.Column) is not { } tile) return;
        tile.isSelectable = true;
        ShowTap(tile);
    }

    void ReportStep(int step)
    {
        if (IsReplay) return;
        _analyticsManager.TutorialSkipStep = step;
        _analyticsManager.tutorial_step_completed(step);
    }

    void ShowCaption(int step)
    {
        for (var i = 0; i < TitleText.Length; i++)
            TitleText[i]?.Owner.SetActive(i == step);
    }

    // Back under the tutorial while hidden, so the hand never goes down with a tile that merges away.
    void HideHand()
    {
        if (_handTransform is not { IsDestroyed: false } hand) return;
        hand.SetActive(false);
        hand.SetParent(Owner);
    }

    void Detach()
    {
        if (!_attached || TutorialBoard is not { } board) return;
        _attached = false;
        board.OnItemSelect -= _onSelected;
        board.OnItemSelectEnded -= _onSelectEnded;
    }

    static void SetSelectable(Board board, bool selectable)
    {
        foreach (var tile in board.Tiles()) tile.isSelectable = selectable;
    }

    static void SetShown(Button? button, bool shown) => button?.Owner.SetActive(shown);
}

/// <summary>
/// The pointing hand's "Tap": the picture presses in towards its fingertip and springs back, then rests,
/// over and over until the hand is hidden.
/// </summary>
public sealed class TutorialHand : Component
{
    public const float PressSeconds = 0.16f, ReleaseSeconds = 0.24f, RestSeconds = 0.55f;
    public const float PressedScale = 0.86f;

    Vector2 _rest;
    bool _tapping;
    float _elapsed;

    /// <summary>The picture that moves; its pivot is the fingertip.</summary>
    public SceneObject? Picture { get; set; }

    /// <summary>How far the picture travels towards the tile as it presses.</summary>
    public Vector2 PressOffset { get; set; } = new(0, 14);

    public bool IsTapping => _tapping;

    protected override void Awake() => _rest = (Picture ?? Owner).AnchoredPosition;

    // The tap is worked out from the time into it each frame, so a guided step starting it makes nothing.
    public void PlayTap()
    {
        Stop();
        _tapping = true;
        _elapsed = 0;
    }

    protected override void Update()
    {
        if (!_tapping) return;
        var picture = Picture ?? Owner;
        if (picture.IsDestroyed)
        {
            _tapping = false;
            return;
        }
        _elapsed += Engine.Clock.DeltaTime;
        var t = _elapsed % (PressSeconds + ReleaseSeconds + RestSeconds);
        var pressed = _rest + PressOffset;
        if (t < PressSeconds)
        {
            var k = Easing.Evaluate(Ease.OutQuad, t / PressSeconds);
            picture.LocalScale = new Vector2(1f + (PressedScale - 1f) * k);
            picture.AnchoredPosition = Vector2.Lerp(_rest, pressed, k);
        }
        else if (t < PressSeconds + ReleaseSeconds)
        {
            var u = (t - PressSeconds) / ReleaseSeconds;
            picture.LocalScale = new Vector2(PressedScale + (1f - PressedScale) * Easing.Evaluate(Ease.OutBack, u));
            picture.AnchoredPosition = Vector2.Lerp(pressed, _rest, Easing.Evaluate(Ease.OutQuad, u));
        }
        else
        {
            picture.LocalScale = Vector2.One;
            picture.AnchoredPosition = _rest;
        }
    }

    public void Stop()
    {
        _tapping = false;
        var picture = Picture ?? Owner;
        if (picture.IsDestroyed) return;
        picture.LocalScale = Vector2.One;
        picture.AnchoredPosition = _rest;
    }

    protected override void OnDisable() => Stop();
}
