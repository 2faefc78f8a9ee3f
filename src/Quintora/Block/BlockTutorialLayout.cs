using System.Numerics;
using Quintora.Engine.Layout;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Widgets;
using Quintora.Merge;
using Quintora.Scenes;
using static Quintora.Scenes.LayoutKit;

namespace Quintora.Block;

/// <summary>
/// The block tutorial's page, over the whole game screen: the hint line at the top, the tutorial's own
/// board and tray where the game's are, skip at the bottom (clear of the banner), the pointing hand over
/// everything; the final page adds a title and a message above the board, which shrinks below them, and
/// the start button under it between two hands. Canvas units from the centre, y up.
/// <code>
///    Drag to remove the line                       (   ⚙ )
///          (the board, the hand dragging or tapping)
///                     (the tray)
///                     [ Skip ]
/// </code>
/// </summary>
public static class BlockTutorialLayout
{
    /// <summary>Over the game screen and its pages, under the pop-ups and the settings menu.</summary>
    public const int SortingOrder = 10;
    public const float HandSize = 170;
    public const float SkipAboveBottom = 200, StartY = -640, TitleY = 600, MessageY = 420;

    public const string Title = "Well done!";
    public const string Message = "Fill a row, a column or a square to clear it.\nClear several at once for a combo!";

    public static readonly Color HintKey = Color.Hex("#00a2e7");

    public static void Build(SceneObject root)
    {
        var engine = root.Scene.Engine;
        var fonts = GameArt.FontsOf(engine);
        var pill = new RoundedRectSprite("Tutorial/pill", 48);
        var circle = engine.Resources.Load<Sprite>("UI/circle") ?? new CircleSprite("UI/circle");
        root.Stretch();
        root.AddComponent(new DrawLayer { SortingOrder = SortingOrder });
        // The page takes every pointer event the controls on it leave: nothing under it is reached.
        root.AddComponent(new Image { Color = GameArt.Palette.Background });

        var panel = root.CreateChild("TutorialGamePanel");
        panel.SizeDelta = new Vector2(1080, 1920);
        var panelGroup = panel.AddComponent(new FadeGroup { ReceivesInput = false });
        // The final page's card around the board, square like it.
        var cardBox = Node(panel, "Card", new Vector2(0, BlockScene.BoardY), new Vector2(1080, 1080));
        var card = cardBox.CreateChild("Background");
        card.Stretch();
        var cardImage = card.AddComponent(new Image { Sprite = new RoundedRectSprite("Tutorial/card", 48), Color = Color.Hex("#283046"), RaycastTarget = false, Enabled = false });
        var fitter = card.AddComponent(new AspectRatioFitter { AspectMode = AspectMode.FitInParent, AspectRatio = 1f, Enabled = false });
        var grid = BlockScene.BuildGrid<TutorialGridController, TutorialGameGridItem>(panel, new Vector2(0, BlockScene.BoardY));
        var combo = BlockScene.BuildCombo<TutorialComboTextScript>(panel, fonts);
        var trayNode = Node(panel, "FiguresWrapper", Screens.GamePanel.GamePanelScript.PlayTrayPosition,
            new Vector2(1000, 4 * BlockScene.Pitch * FigureScript.RestScale + 20));
        var tray = trayNode.AddComponent<TutorialFiguresController>();
        tray._countFigures = 1;
        tray._baseGameFigure = BlockScene.BuildFigure<TutorialFigure>;
        tray._layoutGroup = trayNode;
        tray._gameGrid = grid;
        tray.PrepareFigures(1);
        var keyboard = panel.AddComponent<BlockKeyboard>();
        keyboard.Grid = grid;
        keyboard.Figures = tray;
        keyboard.InTutorial = true;

        var hint = Text(root, "Hint", TutorialController.hintMessages[0], fonts.Bold, 56, GameArt.Palette.Light, Vector2.Zero, new Vector2(1000, 120));
        hint.Owner.Anchor = new Vector2(0.5f, 1);
        hint.AutoSize = true;
        hint.MaxFontSize = 56;
        hint.MinFontSize = 34;

        var settings = BlockScene.CornerButton(root, "SettingsButton", new Vector2(1, 1), new Vector2(-36, -36),
            new IconSprite("Block/cog", fonts.Icons, GameArt.Glyphs.Cog), circle);

        var skip = TutorialLayout.PillButton(root, "Skip", new Vector2(280, 100), pill, GameArt.Palette.Card);
        skip.Owner.Anchor = new Vector2(0.5f, 0);
        skip.Owner.AnchoredPosition = new Vector2(0, SkipAboveBottom);
        Text(skip.Owner, "Text", "Skip", fonts.Bold, 44, GameArt.Palette.Muted, Vector2.Zero, new Vector2(240, 70));

        var title = Text(root, "Title", Title, fonts.Heavy, 110, GameArt.Palette.Light, new Vector2(0, TitleY), new Vector2(1000, 150));
        title.Owner.SetActive(false);
        var message = Text(root, "Message", Message, fonts.Bold, 40, GameArt.Palette.Muted, new Vector2(0, MessageY), new Vector2(980, 150));
        message.WordWrap = true;
        message.Owner.SetActive(false);

        var start = TutorialLayout.PillButton(root, "Start", new Vector2(420, 112), pill, GameArt.Palette.Accent);
        start.Owner.AnchoredPosition = new Vector2(0, StartY);
        var play = Node(start.Owner, "Icon", new Vector2(-105, 0), new Vector2(60, 60));
        play.AddComponent(new Image { Sprite = new IconSprite("Tutorial/play", fonts.Icons, GameArt.Glyphs.Play), RaycastTarget = false });
        Text(start.Owner, "Text", "Start", fonts.Heavy, 50, Color.White, new Vector2(30, 0), new Vector2(240, 80));
        start.Owner.SetActive(false);

        // Two hands under the start button point up at it.
        var hands = Node(root, "Hands", new Vector2(0, StartY), new Vector2(900, 140));
        for (var side = -1; side <= 1; side += 2)
        {
            var holder = Node(hands, side < 0 ? "Left" : "Right", new Vector2(side * 250, -70), Vector2.Zero);
            holder.LocalRotation = -side * 25;
            TutorialLayout.HandPicture(holder, fonts.Icons, 110);
        }
        hands.SetActive(false);

        var hand = Node(root, "Hand", Vector2.Zero, Vector2.Zero);
        var picture = TutorialLayout.HandPicture(hand, fonts.Icons, HandSize);
        var animator = hand.AddComponent<BlockTutorialHand>();
        animator.Picture = picture;
        hand.SetActive(false);

        var controller = root.AddComponent<TutorialController>();
        controller._hintText = hint;
        controller._skipButton = skip;
        controller._startButton = start;
        keyboard.Back = controller.PressWayOut;
        controller._handTransform = hand;
        controller._handAnimator = animator;
        controller._gamePanel = panel;
        controller._titleText = title;
        controller._messageText = message;
        controller._hands = hands;
        controller._backgroundImage = cardImage;
        controller._backgroundAspectRatio = fitter;
        controller._settingsButton = settings;
        controller.Grid = grid;
        controller.Figures = tray;
        controller.Combo = combo;
        grid._tutorialController = controller;
        grid._gamePanelGroup = panelGroup;
        tray._tutorialController = controller;
        combo._tutorialController = controller;
    }
}
