using Quintora.Core;
using Quintora.Core.Signals;
using Quintora.Engine.Input;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;
using Quintora.Engine.Widgets;
using Quintora.Screens.EndTurn;
using Quintora.Screens.Home;
using Quintora.Screens.Settings;

namespace Quintora.Screens.Help;

/// <summary>The screens whose keys the help card lists.</summary>
public enum HelpScreen { MergeBoard, MergeTutorial, BlockBoard, HomePanel, GameOver, Settings, BlockTutorial }

/// <summary>What the help card says for each screen: a title and rows of keys and what they do.</summary>
public static class HelpTopics
{
    public readonly record struct Row(string Keys, string Does);

    public readonly record struct Topic(string Title, Row[] Rows);

    static readonly Row Fullscreen = new("F11", "Fullscreen on and off");
    static readonly Row ThisHelp = new("F1 / ?", "Open and close this card");

    public static readonly IReadOnlyDictionary<HelpScreen, Topic> All = new Dictionary<HelpScreen, Topic>
    {
        [HelpScreen.MergeBoard] = new("On the board",
        [
            new("Click", "Merge a tile's group"),
            new("Arrows", "Move the focus"),
            new("Enter / Space", "Tap the focused tile"),
            new("B", "Bomb: remove one tile"),
            new("S", "Swap two neighbours"),
            new("B / S again", "Put the booster away"),
            new("R", "New game"),
            new("Esc", "Back to the menu"),
            Fullscreen,
            ThisHelp,
        ]),
        [HelpScreen.MergeTutorial] = new("In the tutorial",
        [
            new("Click", "The tile the hand shows"),
            new("Arrows", "Move the focus"),
            new("Enter / Space", "Tap the focused tile"),
            new("Esc", "Skip (on the last step, start)"),
            Fullscreen,
            ThisHelp,
        ]),
        [HelpScreen.BlockBoard] = new("On the board",
        [
            new("Drag", "Put a figure on the grid"),
            new("Click", "Turn the figure tapped"),
            new("1 2 3 / Tab", "Pick a figure"),
            new("Arrows", "Move the picked figure"),
            new("T", "Turn it"),
            new("Enter / Space", "Drop it"),
            new("Esc", "Put it back, or menu"),
            new("R", "New game"),
            Fullscreen,
            ThisHelp,
        ]),
        [HelpScreen.BlockTutorial] = new("In the tutorial",
        [
            new("Drag", "Where the hand shows"),
            new("Click", "Turn the figure (when told)"),
            new("1 / Tab", "Pick the figure"),
            new("Arrows", "Move the picked figure"),
            new("T", "Turn it"),
            new("Enter / Space", "Drop it; last page: start"),
            new("Esc", "Skip (last page: start)"),
            Fullscreen,
            ThisHelp,
        ]),
        [HelpScreen.HomePanel] = new("On the home panel",
        [
            new("Enter / Space", "Continue, or start"),
            new("Arrows / Tab", "Choose the board"),
            new("Click", "Any button; the cog: settings"),
            Fullscreen,
            ThisHelp,
        ]),
        [HelpScreen.GameOver] = new("After a game",
        [
            new("Enter / Space", "Play again"),
            new("R", "Play again"),
            new("Esc", "Back to the menu"),
            Fullscreen,
            ThisHelp,
        ]),
        [HelpScreen.Settings] = new("In the settings",
        [
            new("Click", "A switch, a theme, a link"),
            new("Esc", "Close the settings"),
            Fullscreen,
            ThisHelp,
        ]),
    };
}

/// <summary>
/// The help card: F1, ? or the small "?" button opens it over whatever is on screen, with the keys of the
/// screen in view; the same keys, Esc or a tap anywhere close it. While it shows, keys reach only the card.
/// After the first-run tutorial a bubble beside the button shows once where to find it.
/// </summary>
public sealed class UIHelpCard(SignalBus signalBus) : Component
{
    /// <summary>How long the first-run bubble stays unless the card is opened first.</summary>
    public const float PointerSeconds = 8f;

    // The boards' cog sits this far in from the right edge, as the button's own spot is measured.
    const float CogOffsetX = -36;

    Action? _onTutorialClosed;
    object? _keysBefore;
    // The first-run bubble's time left, and the screen it was shown on: it goes when either runs out.
    float _pointerLeft;
    HelpScreen _pointerScreen;

    public Button? OpenButton { get; set; }
    /// <summary>The button's opacity: it fades with the screen it sits on.</summary>
    public FadeGroup? ButtonGroup { get; set; }
    /// <summary>The dimmed screen and the card; a tap on it closes the card.</summary>
    public Button? Overlay { get; set; }
    /// <summary>One page of rows per screen, in <see cref="HelpScreen"/> order.</summary>
    public SceneObject?[] Pages { get; set; } = [];
    /// <summary>The first-run bubble that points at the button.</summary>
    public SceneObject? Pointer { get; set; }

    public HomePanelScript? Home { get; set; }
    public EndTurnScript? EndTurn { get; set; }
    public UISettingsMenu? Menu { get; set; }

    /// <summary>Where the button sits in play and on the pages (the top right, beside the cog), and on the
    /// home panel, whose top middle holds the choice of board (the top left). Anchor and offset.</summary>
    public (System.Numerics.Vector2 Anchor, System.Numerics.Vector2 Offset) PlaySpot { get; set; }
    public (System.Numerics.Vector2 Anchor, System.Numerics.Vector2 Offset) HomeSpot { get; set; }

    /// <summary>The board's settings cog: in play the button sits just left of it, at its scale.</summary>
    public SceneObject? BoardCog { get; set; }
    /// <summary>What shows only in play, the cog with it.</summary>
    public FadeGroup? BoardHeader { get; set; }

    public bool IsShown => Overlay is { Owner.ActiveSelf: true };
    public bool IsPointerShown => Pointer is { ActiveSelf: true };

    /// <summary>The page on screen while the card shows.</summary>
    public HelpScreen Showing { get; private set; }

    protected override void Awake()
    {
        Overlay?.Owner.SetActive(false);
        Pointer?.SetActive(false);
        OpenButton?.OnClick.AddListener(Toggle);
        Overlay?.OnClick.AddListener(Hide);
        _onTutorialClosed = ShowPointer;
        signalBus.Subscribe<TutorialClosed>(_onTutorialClosed);
    }

    protected override void OnDestroy()
    {
        if (_onTutorialClosed is not null) signalBus.TryUnsubscribe<TutorialClosed>(_onTutorialClosed);
        OpenButton?.OnClick.RemoveListener(Toggle);
        Overlay?.OnClick.RemoveListener(Hide);
        ReleaseKeys();
    }

    protected override void Update()
    {
        PlaceButton();
        UpdatePointer();
        var keys = Engine.Keys;
        if (IsShown)
        {
            // The screen under the card may still be on its way in or out (the home panel fading away
            // after an advertisement): the card follows what is in view.
            var inView = ScreenInView();
            if (inView != Showing) ShowPage(inView);
            if (!Pressed(keys, this, Key.F1) && !Pressed(keys, this, Key.Question) && !Pressed(keys, this, Key.Escape)) return;
            Consume(keys);
            Hide();
            return;
        }
        // The settings page holds the keys for itself, but its keys are listed here too.
        var owner = keys.Captor is UISettingsMenu menu ? menu : (object)this;
        if (keys.Captor is not null && !ReferenceEquals(keys.Captor, owner)) return;
        if (!Pressed(keys, owner, Key.F1) && !Pressed(keys, owner, Key.Question)) return;
        Consume(keys);
        Show();
    }

    // Each value is set only to what it ends as, so a button at rest leaves the layout's caches alone.
    void PlaceButton()
    {
        if (OpenButton?.Owner is not { } node) return;
        var atHome = Home?._canvasGroup is { Alpha: > 0.5f } && !BlockTutorialShown;
        FadeButton(atHome);
        var (anchor, offset) = atHome ? HomeSpot : PlaySpot;
        node.Anchor = anchor;
        node.Pivot = anchor;
        // The board's panel shrinks on a wide screen, taking its cog inwards: the button keeps beside it.
        if (!atHome && BoardHeader is not { Alpha: < 0.5f } && BoardCog is { ActiveInHierarchy: true } cog && anchor == cog.Pivot)
        {
            var scale = cog.LossyScale;
            node.LocalScale = scale;
            node.Position = cog.Position + new System.Numerics.Vector2((PlaySpot.Offset.X - CogOffsetX) * scale.X, 0);
            return;
        }
        node.LocalScale = System.Numerics.Vector2.One;
        node.AnchoredPosition = offset;
    }

    // As opaque as the screen it sits on, so it comes and goes with that screen's fades.
    void FadeButton(bool atHome)
    {
        if (ButtonGroup is not { } group) return;
        var alpha = BlockTutorialShown ? 1f
            : atHome ? Home!._canvasGroup!.Alpha
            : EndTurn is { IsShown: true } page ? page.View.CanvasGameOver?.Alpha ?? 1f
            : BoardHeader?.Alpha ?? 1f;
        if (group.Alpha != alpha) group.Alpha = alpha;
        var takes = alpha > 0.5f;
        if (group.ReceivesInput != takes) group.ReceivesInput = takes;
    }

    static bool Pressed(Keyboard keys, object owner, Key key) => keys.WasPressedFor(owner, key);

    static void Consume(Keyboard keys)
    {
        keys.Consume(Key.F1);
        keys.Consume(Key.Question);
        keys.Consume(Key.Escape);
    }

    public void Toggle()
    {
        if (IsShown) Hide();
        else Show();
    }

    public void Show()
    {
        if (Overlay is null) return;
        HidePointer();
        ShowPage(ScreenInView());
        Overlay.Owner.SetActive(true);
        if (!ReferenceEquals(Engine.Keys.Captor, this))
        {
            _keysBefore = Engine.Keys.Captor;
            Engine.Keys.Captor = this;
        }
    }

    void ShowPage(HelpScreen screen)
    {
        Showing = screen;
        for (var i = 0; i < Pages.Length; i++) Pages[i]?.SetActive(i == (int)screen);
    }

    public void Hide()
    {
        if (!IsShown) return;
        Overlay!.Owner.SetActive(false);
        ReleaseKeys();
    }

    void ReleaseKeys()
    {
        var keys = Engine.Keys;
        if (!ReferenceEquals(keys.Captor, this)) return;
        keys.Captor = _keysBefore;
        _keysBefore = null;
    }

    /// <summary>The screen the player is looking at, frontmost first.</summary>
    public HelpScreen ScreenInView()
    {
        if (Menu is { IsShown: true }) return HelpScreen.Settings;
        if (EndTurn is { IsShown: true }) return HelpScreen.GameOver;
        if (BlockTutorialShown) return HelpScreen.BlockTutorial;
        if (Home is { IsShown: true }) return HelpScreen.HomePanel;
        if (GameRuntime.CurrentBoard == BoardKind.Block) return HelpScreen.BlockBoard;
        return Persistence.Settings.TutorialCompleted ? HelpScreen.MergeBoard : HelpScreen.MergeTutorial;
    }

    // The block tutorial covers the game screen and the home panel while it runs.
    bool BlockTutorialShown => Home?.UIManager?.BlockTutorial is { IsActive: true };

    void ShowPointer()
    {
        // Only the first run's close points at the card, not a tutorial played again.
        if (Pointer is null || IsShown || Persistence.Settings.TutorialReplay) return;
        Pointer.SetActive(true);
        _pointerLeft = PointerSeconds;
        _pointerScreen = Board(ScreenInView());
    }

    // Counted here rather than by a routine, which would be lost with the card's node going out of sight
    // for a while: the bubble shows once, on the screen the tutorial closed into, and goes.
    void UpdatePointer()
    {
        if (Pointer is not { ActiveSelf: true }) return;
        _pointerLeft -= Engine.Clock.DeltaTime;
        if (_pointerLeft <= 0 || Board(ScreenInView()) != _pointerScreen) HidePointer();
    }

    // A tutorial closing into its board is the same screen.
    static HelpScreen Board(HelpScreen screen) => screen switch
    {
        HelpScreen.MergeTutorial => HelpScreen.MergeBoard,
        HelpScreen.BlockTutorial => HelpScreen.BlockBoard,
        _ => screen,
    };

    void HidePointer()
    {
        _pointerLeft = 0;
        Pointer?.SetActive(false);
    }
}
