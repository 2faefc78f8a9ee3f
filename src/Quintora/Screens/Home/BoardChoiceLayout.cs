/*
 * Builds one button per entry of BoardKinds.All under the home panel's node and hands them, with
 * the switcher and the panel, to a UIBoardChoice. Labels and availability are read from the
 * switcher's catalogue once, during the build, so the catalogue has to be set beforehand. The
 * options keep the order of BoardKinds.All.
 */
using System.Numerics;
using Quintora.Core;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Widgets;
using Quintora.Scenes;
using static Quintora.Scenes.LayoutKit;

namespace Quintora.Screens.Home;

/// <summary>
/// The choice of board above the home panel's title (Y 805 to 895, clear of the cog in the top-right
/// corner): two rounded halves side by side, each a button over all it draws.
/// <code>
///      ( Merge ▁▁ )( Blocks )
///          QUINTORA
/// </code>
/// </summary>
public static class BoardChoiceLayout
{
    public static readonly Vector2 Position = new(0, 850);
    public static readonly Vector2 HalfSize = new(270, 90);
    const float Gap = 10;

    public static UIBoardChoice Build(HomePanelScript home, BoardSwitcher switcher)
    {
        var fonts = GameArt.FontsOf(home.Engine);
        var node = Node(home.Owner, "BoardChoice", Position, new Vector2(2 * HalfSize.X + Gap, HalfSize.Y));
        // A radius of half the height, 45, makes both ends full semicircles.
        var shape = new RoundedRectSprite("Home/half", HalfSize.Y / 2);
        var bar = new RoundedRectSprite("Home/underline", 4);
        var options = new UIBoardChoice.Option[BoardKinds.All.Count];
        for (var i = 0; i < options.Length; i++)
        {
            var board = BoardKinds.All[i];
            var entry = switcher.Catalogue[board];
            // Centres fall at -140 and 140, so the halves span -275 to -5 and 5 to 275, filling
            // the 550-wide node. The 0.5 centres exactly two; a third would land at 420, outside
            // it.
            var half = Node(node, entry.Label, new Vector2((i - 0.5f) * (HalfSize.X + Gap), 0), HalfSize);
            var fill = half.AddComponent(new Image { Sprite = shape, Color = UIBoardChoice.Other });
            var button = half.AddComponent<Button>();
            button.PressedScale = 0.96f;
            var available = entry.IsAvailable;
            // An unavailable board's label sits 12 units higher, leaving room for the note at -24.
            var label = Text(half, "Label", entry.Label, fonts.Heavy, 40, GameArt.Palette.Light,
                new Vector2(0, available ? 4 : 16), new Vector2(HalfSize.X - 40, 50));
            var note = Text(half, "Note", "coming soon", fonts.Bold, 28, GameArt.Palette.Muted,
                new Vector2(0, -24), new Vector2(HalfSize.X - 30, 36));
            var underline = Node(half, "Underline", new Vector2(0, -30), new Vector2(84, 8));
            underline.AddComponent(new Image { Sprite = bar, Color = Color.White, RaycastTarget = false });
            // Label, note and underline let the pointer through, so a tap on them lands on the
            // half's own image and button.
            label.RaycastTarget = false;
            note.RaycastTarget = false;
            options[i] = new UIBoardChoice.Option
            {
                Board = board, Button = button, Fill = fill, Label = label, Note = note, Underline = underline,
            };
        }
        var choice = node.AddComponent<UIBoardChoice>();
        choice.Switcher = switcher;
        choice.Home = home;
        choice.Options = options;
        return choice;
    }
}
