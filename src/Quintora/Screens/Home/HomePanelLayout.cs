using System.Numerics;
using Quintora.Engine;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Widgets;
using Quintora.Scenes;
using static Quintora.Scenes.LayoutKit;

namespace Quintora.Screens.Home;

/// <summary>
/// The home panel as the player sees it, over the board's small preview (about Y −430 to 400). Positions
/// are canvas units from the centre of the 1080 × 1920 reference screen, y up; the banner covers the
/// screen's bottom edge, so the buttons stay above Y −800.
/// <code>
///                                         [gear]
///                    QUINTORA
///                   ♛ 1 234
///                 Current: 456
///            ┌──────────────────┐
///            │   (the board)    │
///            └──────────────────┘
///              [ ▶  Continue ]     or   [ ▶  Start ]
///                  New game
/// </code>
/// </summary>
public static class HomePanelLayout
{
    public static readonly Color Light = GameArt.Palette.Light;
    public static readonly Color Muted = GameArt.Palette.Muted;
    public static readonly Color Accent = GameArt.Palette.Accent;
    public static readonly Color Card = GameArt.Palette.Card;
    public static readonly Color Gold = GameArt.Palette.Gold;


    /// <summary>The panel, built into <paramref name="root"/> (a node stretched over the canvas).</summary>
    public static HomePanelScript Build(SceneObject root)
    {
        var engine = root.Scene.Engine;
        var fonts = GameArt.FontsOf(engine);
        var pill = new RoundedRectSprite("Home/pill", 70);
        var crown = new IconSprite("Home/crown", fonts.Icons, GameArt.Glyphs.Crown);

        root.Stretch();
        var group = root.AddComponent<FadeGroup>();
        // Clear, but it takes the pointer: while the panel shows, the preview behind it is not played.
        root.AddComponent(new Image { Color = Color.Clear });

        Text(root, "Title", "QUINTORA", fonts.Heavy, 120, Light, new Vector2(0, 700), new Vector2(1000, 150));
        var best = Text(root, "BestScore", "", fonts.Heavy, 64, Gold, new Vector2(0, 565), new Vector2(800, 90));
        best.IconSet = [crown];
        var current = Text(root, "CurrentScore", "", fonts.Bold, 46, Muted, new Vector2(0, 480), new Vector2(800, 64));

        var settings = IconButton(root, "Settings", new Vector2(-36, -36), new IconSprite("Home/cog", fonts.Icons, GameArt.Glyphs.Cog), engine);

        var start = Pill(root, "Start", new Vector2(0, -600), "Start", new IconSprite("Home/play", fonts.Icons, GameArt.Glyphs.Play), pill, fonts).Button;
        var proceed = Pill(root, "Continue", new Vector2(0, -600), "Continue", new IconSprite("Home/play2", fonts.Icons, GameArt.Glyphs.Play), pill, fonts).Button;
        var (revive, reviveText, _) = Pill(root, "Revive", new Vector2(0, -450), "Revive", null, pill, fonts);
        // Beside a continue, the new game is a quiet text button in the pill's colour; alone, a full pill. Its
        // colour is the light accent that reads as text on the background, and the pill draws it deepened to
        // the accent that white reads on.
        var deep = GameArt.Palette.Accent;
        var light = GameArt.Palette.AccentText;
        var deepPill = new FadedSprite("Home/pill-deep", pill, new Color(deep.R / light.R, deep.G / light.G, deep.B / light.B));
        var (newGame, newText, newImage) = Pill(root, "NewGame", new Vector2(0, -740), "New game",
            new IconSprite("Home/refresh", fonts.Icons, GameArt.Glyphs.Refresh), deepPill, fonts, new Vector2(520, 120), light);

        var panel = root.AddComponent<HomePanelScript>();
        panel._canvasGroup = group;
        panel._scoreText = current;
        panel._bestScoreText = best;
        current.ReserveText();
        best.ReserveText();
        panel._reviveButtonText = reviveText;
        panel._buttonSettings = settings;
        panel._buttonStart = start;
        panel._buttonContinue = proceed;
        panel._buttonRevive = revive;
        panel._buttonNewGame = newGame;
        panel._buttonNewImage = newImage;
        panel._buttonNewText = newText;
        return panel;
    }

    static (Button Button, Label Text, Image Image) Pill(SceneObject parent, string name, Vector2 position, string text,
        Sprite? icon, Sprite pill, GameFonts fonts, Vector2? size = null, Color? colour = null)
    {
        var box = size ?? new Vector2(640, 150);
        var node = parent.CreateChild(name);
        node.AnchoredPosition = position;
        node.SizeDelta = box;
        var image = node.AddComponent(new Image { Sprite = pill, Color = colour ?? Accent });
        var button = node.AddComponent<Button>();
        button.PressedScale = 0.96f;
        var labelX = 0f;
        if (icon is not null)
        {
            var iconNode = node.CreateChild("Icon");
            iconNode.SizeDelta = new Vector2(box.Y * 0.5f);
            iconNode.AnchoredPosition = new Vector2(-box.X / 2 + box.Y * 0.6f, 0);
            iconNode.AddComponent(new Image { Sprite = icon, Color = Color.White, RaycastTarget = false });
            labelX = box.Y * 0.2f;
        }
        var label = Text(node, "Text", text, fonts.Heavy, box.Y * 0.38f, Color.White, new Vector2(labelX, 0), new Vector2(box.X - box.Y, box.Y * 0.7f));
        return (button, label, image);
    }

    static Button IconButton(SceneObject parent, string name, Vector2 offset, Sprite icon, EngineContext engine)
    {
        var node = parent.CreateChild(name);
        node.Anchor = new Vector2(1, 1);
        node.Pivot = new Vector2(1, 1);
        node.AnchoredPosition = offset;
        node.SizeDelta = new Vector2(112, 112);
        node.AddComponent(new Image { Sprite = engine.Resources.Load<Sprite>("UI/circle"), Color = Card });
        var iconNode = node.CreateChild("Icon");
        iconNode.SizeDelta = new Vector2(64, 64);
        iconNode.AddComponent(new Image { Sprite = icon, Color = Muted, RaycastTarget = false });
        return node.AddComponent<Button>();
    }

}
