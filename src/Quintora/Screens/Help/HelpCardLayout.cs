using System.Numerics;
using Quintora.Engine.Layout;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Widgets;
using Quintora.Scenes;
using static Quintora.Scenes.LayoutKit;

namespace Quintora.Screens.Help;

/// <summary>
/// The help card over everything: a small "?" at the top right, beside the settings cog (at the top left
/// on the home panel, whose top middle holds the choice of board); a dimmed
/// screen with one card per screen of keys (a key cap and what it does on each row); and the first-run
/// bubble under the "?". Positions are canvas units, y up.
/// <code>
///                                   [?] [cog]
///                            ┌──────────────────┐
///                            │       Keys       │
///                            │   On the board   │
///                            │ [Arrows] Move... │
///                            │ F1, ? or Esc ... │
///                            └──────────────────┘
/// </code>
/// </summary>
public static class HelpCardLayout
{
    /// <summary>Over the pages and the settings menu; under the ad network's cards and the toasts.</summary>
    public const int SortingOrder = 25000;

    /// <summary>The button and its bubble: over the screens and the block tutorial, under the dialogs, pop-ups and menus.</summary>
    public const int ButtonSortingOrder = 11;

    public const string CloseHint = "F1, ? or Esc closes";
    public const string PointerText = "Keys and help: F1, or tap ?";

    const float CardWidth = 960, RowHeight = 82, HeadHeight = 210, FootHeight = 110;
    const float CapWidth = 330, CapHeight = 62;
    const int QuestionGlyph = 0xF02D7;

    static readonly Color Dim = Color.Hex("#0b0e16").WithAlpha(0.8f);
    static readonly Color Cap = Color.Hex("#363e56");

    public static UIHelpCard Build(SceneObject root)
    {
        var engine = root.Scene.Engine;
        var fonts = GameArt.FontsOf(engine);
        var circle = engine.Resources.Load<Sprite>("UI/circle") ?? new CircleSprite("UI/circle");
        var panel = new RoundedRectSprite("Help/card", 48);
        var cap = new RoundedRectSprite("Help/cap", 18);
        root.Stretch();
        root.AddComponent(new DrawLayer { SortingOrder = SortingOrder });

        // Left of the cog that every screen keeps in the top-right corner.
        var open = root.CreateChild("HelpButton");
        open.Anchor = new Vector2(1, 1);
        open.Pivot = new Vector2(1, 1);
        open.AnchoredPosition = new Vector2(-172, -36);
        open.SizeDelta = new Vector2(112, 112);
        open.AddComponent(new DrawLayer { SortingOrder = ButtonSortingOrder });
        var openGroup = open.AddComponent(new FadeGroup());
        open.AddComponent(new Image { Sprite = circle, Color = GameArt.Palette.Card });
        Node(open, "Icon", Vector2.Zero, new Vector2(64)).AddComponent(new Image
        {
            Sprite = new IconSprite("Help/question", fonts.Icons, QuestionGlyph), Color = GameArt.Palette.Muted, RaycastTarget = false,
        });
        var openButton = open.AddComponent(new Button { PressedScale = 0.94f });

        var overlay = root.CreateChild("Overlay");
        overlay.Stretch();
        // Clear, but it takes the taps that close the card; the dim under the card covers the whole window.
        overlay.AddComponent(new Image { Color = Color.Clear });
        var dim = overlay.CreateChild("Dim");
        dim.AddComponent(new Image { Color = Dim });
        dim.AddComponent<CoverWindow>();
        var overlayButton = overlay.AddComponent<Button>();

        var pages = new SceneObject?[HelpTopics.All.Count];
        foreach (var (screen, topic) in HelpTopics.All)
            pages[(int)screen] = Page(overlay, screen.ToString(), topic, panel, cap, fonts);

        var pointer = Pointer(open, panel, fonts);

        var card = root.AddComponent<UIHelpCard>();
        card.OpenButton = openButton;
        card.ButtonGroup = openGroup;
        card.Overlay = overlayButton;
        card.Pages = pages;
        card.Pointer = pointer;
        card.PlaySpot = (new Vector2(1, 1), new Vector2(-172, -36));
        card.HomeSpot = (new Vector2(0, 1), new Vector2(36, -36));
        return card;
    }

    static SceneObject Page(SceneObject overlay, string name, HelpTopics.Topic topic, Sprite panel, Sprite cap, GameFonts fonts)
    {
        var height = HeadHeight + topic.Rows.Length * RowHeight + FootHeight;
        var page = Node(overlay, name, Vector2.Zero, new Vector2(CardWidth, height));
        page.AddComponent(new Image { Sprite = panel, Color = GameArt.Palette.Card, RaycastTarget = false });
        var top = height / 2;
        Text(page, "Title", "Keys", fonts.Heavy, 64, GameArt.Palette.Light, new Vector2(0, top - 80), new Vector2(CardWidth - 80, 84));
        Text(page, "Screen", topic.Title, fonts.Bold, 38, GameArt.Palette.Gold, new Vector2(0, top - 150), new Vector2(CardWidth - 80, 52));
        for (var i = 0; i < topic.Rows.Length; i++)
        {
            var y = top - HeadHeight - (i + 0.5f) * RowHeight;
            var row = topic.Rows[i];
            var key = Node(page, $"Key{i}", new Vector2(-CardWidth / 2 + 40 + CapWidth / 2, y), new Vector2(CapWidth, CapHeight));
            key.AddComponent(new Image { Sprite = cap, Color = Cap, RaycastTarget = false });
            Text(key, "Text", row.Keys, fonts.Bold, 32, GameArt.Palette.Light, Vector2.Zero, new Vector2(CapWidth - 20, CapHeight));
            var doesX = -CardWidth / 2 + 40 + CapWidth + 30;
            var width = CardWidth / 2 - 40 - doesX;
            Text(page, $"Does{i}", row.Does, fonts.Text, 34, GameArt.Palette.Light, new Vector2(doesX + width / 2, y), new Vector2(width, CapHeight),
                TextAlignment.Left);
        }
        Text(page, "Close", CloseHint, fonts.Text, 30, GameArt.Palette.Muted, new Vector2(0, -height / 2 + 56), new Vector2(CardWidth - 80, 44));
        page.SetActive(false);
        return page;
    }

    const float PointerWidth = 320, PointerHeight = 88;

    // Under the "?", moving with it, with a pip pointing up at it; its right edge lines up with the cog's and
    // it keeps to the corner column, two lines high, clear of the score in the middle.
    static SceneObject Pointer(SceneObject button, Sprite panel, GameFonts fonts)
    {
        var node = button.CreateChild("HelpPointer");
        node.Anchor = new Vector2(1, 0);
        node.Pivot = new Vector2(1, 1);
        node.AnchoredPosition = new Vector2(136, -12);
        node.SizeDelta = new Vector2(PointerWidth, PointerHeight);
        node.AddComponent(new Image { Sprite = panel, Color = GameArt.Palette.Light, RaycastTarget = false });
        // The pip sits under the middle of the "?": 56 in from its right edge, 136 in from the bubble's.
        Node(node, "Pip", new Vector2(PointerWidth / 2 - 136 - 56, PointerHeight / 2), new Vector2(24)).AddComponent(new Image
        {
            Sprite = new RotatedSquareSprite("Help/pip"), Color = GameArt.Palette.Light, RaycastTarget = false,
        });
        var split = PointerText.IndexOf(' ', PointerText.IndexOf(':'));
        var box = new Vector2(PointerWidth - 30, PointerHeight / 2 - 8);
        Text(node, "Text", PointerText[..split], fonts.Bold, 28, GameArt.Palette.Background, new Vector2(0, 18), box);
        Text(node, "Text2", PointerText[(split + 1)..], fonts.Bold, 28, GameArt.Palette.Background, new Vector2(0, -18), box);
        node.SetActive(false);
        return node;
    }
}

/// <summary>A square turned by 45°: the pip of a speech bubble.</summary>
public sealed class RotatedSquareSprite(string name) : Sprite(name)
{
    public override void Draw(IRenderer renderer, in System.Numerics.Matrix3x2 localToScreen, Rect local, Color color)
    {
        var quad = ScreenQuad.From(localToScreen, local);
        renderer.FillRect(quad with { Rotation = quad.Rotation + 45 }, color);
    }
}
