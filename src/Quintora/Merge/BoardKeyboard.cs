using Quintora.Engine.Input;
using Quintora.Engine.Scene;
using Quintora.Engine.Widgets;
using Quintora.Persistence;

namespace Quintora.Merge;

/// <summary>
/// Keyboard play: the arrow keys move a visible focus over the cells; Enter or Space acts as a tap on
/// the focused tile; R asks for a restart (not on the first-run board); B and S press the bomb and swap
/// buttons. Nothing acts while input is off, and a key is refused wherever a tap would be (a hidden or
/// unclickable button does nothing). The mouse keeps working beside it.
/// </summary>
public sealed class BoardKeyboard : Component
{
    (int x, int y) _focus;

    // The keyboard and the autoplayer press through PlayerPress.
    public BoardKeyboard() => PlayerPress.Prepare();

    public Board? Board { get; set; }
    /// <summary>The frame drawn over the focused cell; hidden until the keyboard is used.</summary>
    public SceneObject? FocusRing { get; set; }
    public Button? RestartButton { get; set; }

    /// <summary>(row, column) of the focused cell.</summary>
    public (int x, int y) Focus => _focus;

    public bool IsFocusShown => FocusRing is { ActiveSelf: true };

    protected override void Awake() => FocusRing?.SetActive(false);

    protected override void Update()
    {
        if (Board?.Nodes is not { } nodes) return;
        var keys = Engine.Keys;
        // Only in play: on the home panel or the game-over page the keys are theirs.
        if (Engine.Input.Enabled && Settings.IsCanPlay)
        {
            if (keys.WasPressed(Key.Left)) MoveFocus(0, -1, nodes);
            if (keys.WasPressed(Key.Right)) MoveFocus(0, 1, nodes);
            if (keys.WasPressed(Key.Up)) MoveFocus(-1, 0, nodes);
            if (keys.WasPressed(Key.Down)) MoveFocus(1, 0, nodes);
            if (keys.WasPressed(Key.Enter) || keys.WasPressed(Key.Space))
            {
                ShowFocus();
                if (Board.GetItem(_focus.x, _focus.y) is { } tile) PlayerPress.PressTile(tile);
            }
            // The first-run board is the tutorial's: it is not thrown away.
            if (keys.WasPressed(Key.R) && RestartButton is not null && Settings.TutorialCompleted) PlayerPress.PressButton(RestartButton);
            if (Board.BoosterPanel is { } boosters)
            {
                if (keys.WasPressed(Key.B) && boosters.BoombMode is { } bomb) PlayerPress.PressButton(bomb);
                if (keys.WasPressed(Key.S) && boosters.SwitchMode is { } swap) PlayerPress.PressButton(swap);
            }
        }
        if (FocusRing is { ActiveSelf: true } ring) ring.Position = nodes[_focus.x, _focus.y].Owner.Position;
    }

    void MoveFocus(int rows, int columns, BoardItem[,] nodes)
    {
        // The first key only shows where the focus is.
        if (IsFocusShown)
            _focus = (Math.Clamp(_focus.x + rows, 0, nodes.GetLength(0) - 1), Math.Clamp(_focus.y + columns, 0, nodes.GetLength(1) - 1));
        ShowFocus();
    }

    void ShowFocus() => FocusRing?.SetActive(true);
}
