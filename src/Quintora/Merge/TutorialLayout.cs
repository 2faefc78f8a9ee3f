using System.Numerics;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Widgets;
using Quintora.Scenes;
using Quintora.Screens;
using Quintora.Screens.GamePanel;
using static Quintora.Scenes.LayoutKit;

namespace Quintora.Merge;

/// <summary>
/// The merge tutorial's look, and the UIManager that creates it over the game screen. The tutorial
/// covers the canvas but takes the pointer only on its buttons, so the board below stays playable.
/// Positions are canvas units from the centre, y up. During the tutorial the board sits 50 lower than in
/// play (Y −550 to 450) and the highest and goal cards end just above it, so the caption goes under the
/// board, where the booster buttons show once the tutorial is over.
/// <code>
///        [ HIGHEST  1 ]   [ GOAL  5 ]
///                 (the board, the hand on the guided tile)
///   ( Tap the highlighted tile to merge its group )     one caption a step
///                      [ Skip ]  or  [ ▶ Start ]          at the bottom, where the banner comes later
/// </code>
/// The tutorial and the hand draw in their own layer, that of the board in play, after the board.
/// </summary>
public static class TutorialLayout
{
    public const int SortingOrder = GamePanelScript.PlaySortingOrder;

    /// <summary>The hand-pointing-up glyph of the icon font.</summary>
    public const int HandGlyph = 0xF0A55;

    public const float CaptionY = -660, ButtonsY = -880;
    const float TileSide = MergeScene.CellSize * Board.blockScale;
    const float HandSize = 180, HandFill = 0.9f;
    // The fingertip in the glyph's em square, from its top-left corner.
    static readonly Vector2 Fingertip = new(0.54f, 0.084f);
    // Where the fingertip rests on the tile: low enough that the tile's number stays readable.
    static readonly Vector2 TouchPoint = new(6, -30);

    public static readonly string[] Captions =
    [
        "Tap the highlighted tile to merge its group",
        "Merge again to reach the goal",
        "Great! Keep merging, or press Start",
    ];

    static readonly Color CaptionCard = Color.Hex("#171b28").WithAlpha(0.94f);
    static readonly Color Shadow = Color.Black.WithAlpha(0.35f);
    static readonly Color Ink = GameArt.Palette.Background;
    const int OutlineSteps = 8;
    const float OutlineWidth = 5;

    /// <summary>The UIManager on a node of its own over <paramref name="root"/>; it wakes <paramref name="gameWrapper"/>.</summary>
    public static UIManager AddUIManager(SceneObject root, SceneObject gameWrapper)
    {
        var node = root.CreateChild("UIManager");
        node.Stretch();
        var manager = node.AddComponent<UIManager>();
        manager.GameWrapper = gameWrapper;
        manager.TutorialTemplate = Build;
        return manager;
    }

    /// <summary>The tutorial, as a template.</summary>
    public static void Build(SceneObject root)
    {
        var engine = root.Scene.Engine;
        var fonts = GameArt.FontsOf(engine);
        var pill = new RoundedRectSprite("Tutorial/pill", 48);
        root.Stretch();
        root.AddComponent(new DrawLayer { SortingOrder = SortingOrder });
        var group = root.AddComponent(new FadeGroup { Alpha = 0 });

        var card = Node(root, "Caption", new Vector2(0, CaptionY), new Vector2(940, 92));
        card.AddComponent(new Image { Sprite = pill, Color = CaptionCard, RaycastTarget = false });
        var frame = card.CreateChild("Frame");
        frame.Stretch();
        frame.AddComponent(new Image
        {
            Sprite = new RoundedFrameSprite("Tutorial/caption-frame", 46, 4),
            Color = GameArt.Palette.Accent,
            RaycastTarget = false,
        });
        var captions = new Label?[Captions.Length];
        for (var i = 0; i < Captions.Length; i++)
        {
            var label = Text(card, $"Title{i}", Captions[i], fonts.Bold, 40, GameArt.Palette.Light, Vector2.Zero, new Vector2(880, 70));
            label.AutoSize = true;
            label.MaxFontSize = 40;
            label.MinFontSize = 26;
            label.Owner.SetActive(false);
            captions[i] = label;
        }

        var skip = PillButton(root, "Skip", new Vector2(280, 100), pill, GameArt.Palette.Card);
        Text(skip.Owner, "Text", "Skip", fonts.Bold, 44, GameArt.Palette.Muted, Vector2.Zero, new Vector2(240, 70));

        var start = PillButton(root, "Start", new Vector2(420, 112), pill, GameArt.Palette.Accent);
        var play = Node(start.Owner, "Icon", new Vector2(-105, 0), new Vector2(60, 60));
        play.AddComponent(new Image { Sprite = new IconSprite("Tutorial/play", fonts.Icons, GameArt.Glyphs.Play), RaycastTarget = false });
        Text(start.Owner, "Text", "Start", fonts.Heavy, 50, Color.White, new Vector2(30, 0), new Vector2(240, 80));
        start.Owner.SetActive(false);

        var (hand, animator) = BuildHand(root, fonts.Icons);

        var controller = root.AddComponent<TutorialMergeController>();
        controller.Group = group;
        controller.TitleText = captions;
        controller._handTransform = hand;
        controller._handAnimator = animator;
        controller.SkipBtn = skip;
        controller.StartBtn = start;
        skip.OnClick.AddListener(controller.SkipTutorial);
        start.OnClick.AddListener(controller.StartGameClose);
    }

    // A frame around the guided tile and a white hand whose fingertip rests on it, in a layer of their
    // own so the tiles after the guided one never cover them. None of it takes the pointer.
    static (SceneObject Hand, TutorialHand Animator) BuildHand(SceneObject root, FontId icons)
    {
        var hand = Node(root, "Hand", Vector2.Zero, new Vector2(TileSide + 14));
        hand.AddComponent(new DrawLayer { SortingOrder = SortingOrder });
        var ring = hand.CreateChild("Ring");
        ring.Stretch();
        ring.AddComponent(new Image
        {
            Sprite = new RoundedFrameSprite("Tutorial/ring", (TileSide + 14) * 0.2f, 7),
            Color = Color.White,
            RaycastTarget = false,
        });

        var picture = HandPicture(hand, icons, HandSize);
        picture.AnchoredPosition = TouchPoint;

        var animator = hand.AddComponent<TutorialHand>();
        animator.Picture = picture;
        hand.SetActive(false);
        return (hand, animator);
    }

    /// <summary>The white pointing hand with its outline and shadow, its pivot at the fingertip.</summary>
    public static SceneObject HandPicture(SceneObject parent, FontId icons, float size)
    {
        var picture = parent.CreateChild("Picture");
        picture.SizeDelta = new Vector2(size);
        // The pivot is the fingertip, so the press closes in on the touch point.
        picture.Pivot = new Vector2(0.5f + (Fingertip.X - 0.5f) * HandFill, 0.5f + (0.5f - Fingertip.Y) * HandFill);
        var glyph = new IconSprite("Tutorial/hand", icons, HandGlyph, HandFill);
        Glyph(picture, "Shadow", glyph, Shadow, new Vector2(8, -8));
        // Dark copies all round make an outline, and close the small gaps between the folded fingers,
        // so the hand reads on every tile colour.
        for (var i = 0; i < OutlineSteps; i++)
        {
            var angle = i * MathF.Tau / OutlineSteps;
            Glyph(picture, $"Outline{i}", glyph, Ink, OutlineWidth * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        }
        Glyph(picture, "Glyph", glyph, Color.White, Vector2.Zero);
        return picture;
    }

    static void Glyph(SceneObject parent, string name, Sprite glyph, Color color, Vector2 offset)
    {
        var node = parent.CreateChild(name);
        node.Stretch();
        node.AnchoredPosition += offset;
        node.AddComponent(new Image { Sprite = glyph, Color = color, RaycastTarget = false });
    }

    internal static Button PillButton(SceneObject parent, string name, Vector2 size, Sprite pill, Color color)
    {
        var node = Node(parent, name, new Vector2(0, ButtonsY), size);
        node.AddComponent(new Image { Sprite = pill, Color = color });
        var button = node.AddComponent<Button>();
        button.PressedScale = 0.96f;
        return button;
    }

}
