using Quintora.Core;
using Quintora.Engine.Input;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Widgets;
using Quintora.Scenes;

namespace Quintora.Screens.Home;

/// <summary>
/// The home panel's choice of board: two halves, the board being played filled and underlined, a board
/// that has no screen yet dimmed and marked "coming soon". A tap on the other board switches to it;
/// on the keyboard Left and Right pick a side and Tab the other board, while the home panel is up.
/// </summary>
public sealed class UIBoardChoice : Component
{
    /// <summary>One half of the control, set by the layout.</summary>
    public sealed class Option
    {
        public required BoardKind Board { get; init; }
        public required Button Button { get; init; }
        public required Image Fill { get; init; }
        public required Label Label { get; init; }
        public required Label Note { get; init; }
        public required SceneObject Underline { get; init; }
    }

    public static readonly Color Selected = GameArt.Palette.Accent;
    public static readonly Color Other = GameArt.Palette.Card;

    public BoardSwitcher? Switcher { get; set; }
    public HomePanelScript? Home { get; set; }
    public Option[] Options
    {
        get => _options;
        set
        {
            _options = value;
            // Each half's press is made with the layout, not when the home panel first wakes in play.
            _presses = new Action[value.Length];
            for (var i = 0; i < value.Length; i++)
            {
                var board = value[i].Board;
                _presses[i] = () => Choose(board);
            }
        }
    }

    Option[] _options = [];
    Action[] _presses = [];

    protected override void Awake()
    {
        for (var i = 0; i < _options.Length; i++) _options[i].Button.OnClick.AddListener(_presses[i]);
    }

    protected override void Start() => Refresh();

    /// <summary>
    /// Switches to <paramref name="board"/> unless it is the one on screen or not available, or the home
    /// panel is on its way into a game.
    /// </summary>
    public bool Choose(BoardKind board) =>
        Home is not { IsLeaving: true } && Switcher is { } switcher && switcher.SwitchTo(board);

    protected override void Update()
    {
        if (Home is not { IsShown: true } || Switcher is not { } switcher) return;
        var keys = Engine.Keys;
        if (keys.WasPressed(Key.Left)) Pick(keys, Key.Left, BoardKind.Merge);
        else if (keys.WasPressed(Key.Right)) Pick(keys, Key.Right, BoardKind.Block);
        else if (keys.WasPressed(Key.Tab)) Pick(keys, Key.Tab, switcher.Current == BoardKind.Merge ? BoardKind.Block : BoardKind.Merge);
    }

    void Pick(Keyboard keys, Key key, BoardKind board)
    {
        keys.Consume(key);
        Choose(board);
    }

    /// <summary>Shows which board is on screen and which can be chosen.</summary>
    public void Refresh()
    {
        if (Switcher is not { } switcher) return;
        foreach (var option in Options)
        {
            var current = option.Board == switcher.Current;
            var available = switcher.Catalogue.IsAvailable(option.Board);
            option.Fill.Color = current ? Selected : Other;
            option.Label.Color = current ? Color.White : available ? GameArt.Palette.Light : GameArt.Palette.Muted;
            option.Underline.SetActive(current);
            option.Note.Owner.SetActive(!available);
            option.Button.Interactable = available;
        }
    }
}
