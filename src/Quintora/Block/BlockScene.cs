using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Quintora.Engine;
using Quintora.Engine.Layout;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Widgets;
using Quintora.Persistence;
using Quintora.Scenes;
using Quintora.Screens;
using Quintora.Screens.GamePanel;
using static Quintora.Scenes.LayoutKit;

namespace Quintora.Block;

/// <summary>
/// The block board's screen: the score at the top, the 9 × 9 grid in nine 3 × 3 squares (thicker lines
/// between squares, so they read without their shades), the combo pop-up over it, and the tray of three
/// figures under it. Positions are canvas units from the centre of the 1080 × 1920 reference screen, y up.
/// </summary>
public static class BlockScene
{
    /// <summary>One cell's pitch: the cell and its share of the gap.</summary>
    public const float Pitch = 100;
    public const float Gap = 8;
    public const float BoardY = 60;
    const float BoardPadding = 20;
    /// <summary>The tray's height: a resting figure's box (4 cells at half size) and a margin.</summary>
    public const float TrayHeight = 4 * Pitch * FigureScript.RestScale + 10;
    /// <summary>The tray's place under the grid.</summary>
    public const float TrayY = -517;
    /// <summary>Figures in a tray.</summary>
    public const int TrayFigures = 3;
    /// <summary>Seconds of the clearing wave per cell of distance: a row clears in about half a second.</summary>
    public const float SpeedDestroy = 0.04f;

    public static readonly Color BoardCard = Color.Hex("#a9b9c5");
    public static readonly Color SquareLine = Color.Hex("#5d7384");
    public static readonly Color ComboInk = GameArt.Palette.Background;
    static readonly Color Light = GameArt.Palette.Light;
    static readonly Color Muted = GameArt.Palette.Muted;
    static readonly Color Gold = GameArt.Palette.Gold;
    static readonly Color Card = GameArt.Palette.Card;

    /// <summary>What the game panel needs of the screen.</summary>
    public sealed record BlockScreen(GameGridScript Grid, FiguresControllerScript Figures, BlockKeyboard Keyboard,
        SceneObject Tray, FadeGroup Header, Button Back, Button Restart, Button Settings);

    /// <summary>The block board's part of the game screen, for the board catalogue.</summary>
    public static BoardScreen BuildBoard(SceneObject panel)
    {
        var screen = Build(panel);
        var board = screen.Grid.Owner;
        return new BoardScreen
        {
            Tray = screen.Tray,
            // Behind the home panel the tray is empty; at a game's end its figures show under the grid.
            CardContent = ended => ended ? Union(RectIn(board, panel), RectIn(screen.Tray, panel)) : RectIn(board, panel),
            // The figures stay under the grid, inside the lifted card: any higher and they would lie over it.
            GameOverTrayY = TrayY,
            Header = screen.Header,
            Back = screen.Back,
            Settings = screen.Settings,
            HiddenDuringTutorial = [screen.Back.Owner, screen.Restart.Owner],
            AddUIManager = AddUIManager,
            Figures = screen.Figures,
            Save = () =>
            {
                screen.Grid.SaveGrid();
                if (!Settings.IsGameOver) screen.Figures.SaveFigures();
            },
            Connect = game =>
            {
                // The ended game's tray goes with the revive: judged again after the clearing wave, it would
                // end the revived game at once; the tray comes new (for the revived score) instead.
                void ClearForRevive()
                {
                    screen.Figures.ClearCreatedFigures();
                    screen.Grid.ClearGrid();
                }
                game.Home.ClearGrid = ClearForRevive;
                game.EndTurn.ClearGrid = ClearForRevive;
                game.EndTurn.OffersRevive = true;
                game.EndTurn.BlockState = () => (screen.Grid.GetGridData(), screen.Figures.GetFiguresData());
                if (game.Env.Autoplay is not { } run) return;
                var player = game.Root.AddComponent<BlockAutoplayer>();
                player.Run = run;
                player.Grid = screen.Grid;
                player.Figures = screen.Figures;
                player.Home = game.Home;
                player.EndTurn = game.EndTurn;
                player.Break = game.Break;
                player.Reward = game.Reward;
                player.UIManager = game.Panel.UIManager;
            },
        };
    }

    // The UIManager with the block tutorial, which covers the game screen while it runs.
    static UIManager AddUIManager(SceneObject root, SceneObject gameWrapper)
    {
        var node = root.CreateChild("UIManager");
        node.Stretch();
        var manager = node.AddComponent<UIManager>();
        manager.GameWrapper = gameWrapper;
        manager.BlockTutorialTemplate = BlockTutorialLayout.Build;
        return manager;
    }

    /// <summary>Builds the screen under <paramref name="canvasRoot"/> (a node stretched over the canvas).</summary>
    public static BlockScreen Build(SceneObject canvasRoot)
    {
        var engine = canvasRoot.Scene.Engine;
        var fonts = GameArt.FontsOf(engine);
        var icons = fonts.Icons;
        var circle = engine.Resources.Load<Sprite>("UI/circle") ?? new CircleSprite("UI/circle");
        // Made with the scene, so the renderer's icon atlas holds it before the first tray is drawn.
        CrossSprite(engine);

        var header = canvasRoot.CreateChild("Header");
        header.Stretch();
        var headerGroup = header.AddComponent<FadeGroup>();
        BuildScore(header, fonts, new IconSprite("Block/crown", icons, GameArt.Glyphs.Crown));

        var grid = BuildGrid<GameGridScript, GameGridItemScript>(canvasRoot, new Vector2(0, BoardY));
        var boardNode = grid.Owner;

        BuildCombo<ComboTextScript>(canvasRoot, fonts);

        var tray = Node(canvasRoot, "FiguresWrapper", new Vector2(0, TrayY), new Vector2(1000, TrayHeight));
        var figures = tray.AddComponent<FiguresControllerScript>();
        figures._countFigures = TrayFigures;
        figures._baseGameFigure = BuildFigure<FigureScript>;
        figures._layoutGroup = tray;
        figures._gameGrid = grid;
        figures.PrepareFigures(TrayFigures);
        figures.PrepareSupply();
        BlockSaves.Prepare();

        var (back, restart, settings) = BuildTopBar(header, icons, circle);

        var restarter = boardNode.AddComponent<BlockRestart>();
        restarter.Figures = figures;
        restart.OnClick.AddListener(restarter.RestartGame);

        var keyboard = canvasRoot.AddComponent<BlockKeyboard>();
        keyboard.Grid = grid;
        keyboard.Figures = figures;
        keyboard.RestartButton = restart;
        keyboard.Notice = BuildNotice(canvasRoot, fonts);
        return new BlockScreen(grid, figures, keyboard, tray, headerGroup, back, restart, settings);
    }

    /// <summary>The words a refused keyboard drop shows.</summary>
    public const string NoFitText = "Does not fit here";
    /// <summary>Where the notice sits: in the space between the best score and the board's top.</summary>
    public static readonly Vector2 NoticePosition = new(0, 600);

    // A pill over the board's top edge with the refused drop's words; hidden until a refusal.
    static FadeGroup BuildNotice(SceneObject root, GameFonts fonts)
    {
        var node = Node(root, "NoFitNotice", NoticePosition, new Vector2(560, 86));
        node.AddComponent(new Image { Sprite = new RoundedRectSprite("Block/notice", 43), Color = Card, RaycastTarget = false });
        Text(node, "Text", NoFitText, fonts.Bold, 42, Light, Vector2.Zero, new Vector2(520, 60));
        var group = node.AddComponent<FadeGroup>();
        group.ReceivesInput = false;
        node.SetActive(false);
        return group;
    }

    /// <summary>The board card with its 9 × 9 cells of <typeparamref name="TCell"/>, run by <typeparamref name="TGrid"/>.</summary>
    internal static TGrid BuildGrid<[DynamicallyAccessedMembers(Component.Constructors)] TGrid,
        [DynamicallyAccessedMembers(Component.Constructors)] TCell>(SceneObject parent, Vector2 position)
        where TGrid : GameGridScript where TCell : GameGridItemScript
    {
        var size = BlockGrid.Size * Pitch;
        var boardNode = Node(parent, "Board", position, new Vector2(size + 2 * BoardPadding));
        var background = boardNode.AddComponent(new Image { Sprite = new RoundedRectSprite("Block/board", 28), Color = BoardCard, RaycastTarget = false });
        var fitter = boardNode.AddComponent(new AspectRatioFitter { AspectMode = AspectMode.FitInParent, AspectRatio = 1f, Enabled = false });
        var cells = Node(boardNode, "Cells", Vector2.Zero, new Vector2(size));
        SquareLines(cells, size);

        var grid = boardNode.AddComponent<TGrid>();
        grid._rootItems = cells;
        grid._baseItem = BuildCell<TCell>;
        // The cells, the tween pool and the figure catalogue are made with the scene: a board that first
        // wakes in play (after the first run's tutorial) makes none of them then.
        grid.PrepareCells();
        parent.Scene.Engine.Tweens.Reserve(GameGridScript.PooledTweens);
        _ = FigureHelper.AllFigures.Count;
        grid._backgroundImage = background;
        grid._backgroundAspectRatio = fitter;
        grid._speedDestroy = SpeedDestroy;
        grid.Spacing = Gap;
        return grid;
    }

    // Lines in the gaps at the squares' edges, drawn under the cells.
    static void SquareLines(SceneObject cells, float size)
    {
        for (var k = 1; k < 3; k++)
        {
            var at = -size / 2 + k * 3 * Pitch;
            Node(cells, $"Column line {k}", new Vector2(at, 0), new Vector2(Gap, size))
                .AddComponent(new Image { Color = SquareLine, RaycastTarget = false });
            Node(cells, $"Row line {k}", new Vector2(0, at), new Vector2(size, Gap))
                .AddComponent(new Image { Color = SquareLine, RaycastTarget = false });
        }
    }

    // A cell: its background, the block over it, the hint picture, and the mark of a block a drop would clear,
    // all on the cell's own object, so the 81 cells add no objects for the frame's walks.
    internal static void BuildCell<[DynamicallyAccessedMembers(Component.Constructors)] T>(SceneObject root) where T : GameGridItemScript
    {
        var back = root.AddComponent(new Image { RaycastTarget = false });
        var blockImage = root.AddComponent(new CellBlock { Color = Color.Clear, RaycastTarget = false });
        var hintImage = root.AddComponent(new Image { Color = Color.Clear, RaycastTarget = false, Enabled = false });
        var markImage = root.AddComponent(new CellMark(MarkSprite, DotSprite, 12, 18) { Color = Color.White, RaycastTarget = false });
        var cell = root.AddComponent<T>();
        cell._bacImage = back;
        cell._image = blockImage;
        cell._hint = hintImage;
        cell._mark = markImage;
    }

    static readonly Sprite MarkSprite = new RoundedFrameSprite("Block/mark", 10, 6);
    static readonly Sprite DotSprite = new CircleSprite("Block/dot");
    static readonly Sprite OutlineSprite = new RoundedFrameSprite("Block/outline", 4, 3);

    // A tray figure: the box takes the pointer; the cursor part moves with it, the root part turns.
    internal static void BuildFigure<[DynamicallyAccessedMembers(Component.Constructors)] T>(SceneObject root) where T : FigureScript
    {
        // The whole tray place takes the pointer, not only the figure's box: at rest the figure is at half size.
        var hitNode = root.CreateChild("HitArea");
        hitNode.SizeDelta = new Vector2(FiguresControllerScript.DefaultSlotWidth, TrayHeight) / FigureScript.RestScale;
        var hit = hitNode.AddComponent(new Image { Color = Color.Clear });
        var cursor = root.CreateChild("PivotCursor");
        cursor.Stretch();
        var fade = cursor.AddComponent<FadeGroup>();
        var images = cursor.CreateChild("RootImages");
        images.Stretch();
        var figure = root.AddComponent<T>();
        figure._pivotCursor = cursor;
        figure._rootImages = images;
        figure._hitArea = hit;
        figure._fade = fade;
        figure._baseItemImage = BuildFigureCell;
    }

    // A figure cell: its picture, the outline, and the cross shown while it is held where it does not fit, all
    // on the cell's own object (they share its rectangle), so a figure adds one object per cell.
    static void BuildFigureCell(SceneObject root)
    {
        root.AddComponent(new Image { RaycastTarget = false });
        root.AddComponent(new FigureCellOutline { Sprite = OutlineSprite, RaycastTarget = false });
        root.AddComponent(new FigureCellCross { Sprite = CrossSprite(root.Scene.Engine), Color = NoFitInk, RaycastTarget = false });
    }

    /// <summary>The cross over a held figure's cells where it does not fit: dark on the bright figure colours.</summary>
    public static readonly Color NoFitInk = GameArt.Palette.Background;

    // One cross sprite per engine: trays are made again and again.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineContext, IconSprite> Crosses = new();

    static IconSprite CrossSprite(EngineContext engine) =>
        Crosses.GetValue(engine, static e => new IconSprite("Block/cross", GameArt.FontsOf(e).Icons, GameArt.Glyphs.Close, 1f));

    internal static T BuildCombo<[DynamicallyAccessedMembers(Component.Constructors)] T>(SceneObject root, GameFonts fonts) where T : ComboTextScript
    {
        var node = Node(root, "Combo", new Vector2(0, BoardY), new Vector2(900, 420));
        var group = node.AddComponent<FadeGroup>();
        var combo = Text(node, "ComboText", "", fonts.Heavy, 80, ComboInk, new Vector2(0, 70), new Vector2(900, 300));
        combo.Material = new TextMaterial(Color.White, 0.09f);
        var score = Text(node, "ScoreText", "", fonts.Heavy, 96, ComboInk, ComboTextScript.ScoreRest, new Vector2(600, 130));
        score.Material = new TextMaterial(Color.White, 0.09f);
        var script = node.AddComponent<T>();
        script._canvasGroup = group;
        script._comboText = combo;
        script._scoreText = score;
        // The widest texts, every digit in them, laid out once as the scene is built, so the labels' buffers and
        // the glyphs' measures are there before play.
        ComboTextScript.ShowCombo(combo, 1_234_567_890);
        ComboTextScript.ShowPoints(score, 1_234_567_890);
        combo.WarmUp();
        score.WarmUp();
        combo.Text = "";
        score.Text = "";
        return script;
    }

    static ScoreScript BuildScore(SceneObject root, GameFonts fonts, Sprite crown)
    {
        var node = Node(root, "Score", new Vector2(0, 780), new Vector2(1000, 250));
        // Named, as on the merge board, so the big number reads as the score.
        Text(node, "Caption", "SCORE", fonts.Bold, 34, Muted, new Vector2(0, 108), new Vector2(400, 44));
        var score = Text(node, "Value", "0", fonts.Heavy, 110, Light, new Vector2(0, 20), new Vector2(900, 136));
        var best = Text(node, "Best", "", fonts.Bold, 46, Muted, new Vector2(0, -80), new Vector2(700, 60));
        best.IconSet = [crown];
        var max = Text(node, "Max", "MAX", fonts.Heavy, 46, Gold, new Vector2(40, -80), new Vector2(200, 60));
        var icon = Node(node, "Reward", new Vector2(-60, -80), new Vector2(60, 60));
        icon.AddComponent(new Image { Sprite = crown, Color = Gold, RaycastTarget = false });
        var script = node.AddComponent<ScoreScript>();
        script.Bind(score, best, max, icon);
        return script;
    }

    static (Button Back, Button Restart, Button Settings) BuildTopBar(SceneObject root, FontId icons, Sprite circle)
    {
        var back = CornerButton(root, "BackButton", new Vector2(0, 1), new Vector2(36, -36), new IconSprite("Block/back", icons, 0xF004D), circle);
        var restart = CornerButton(root, "Restart", new Vector2(0, 1), new Vector2(172, -36), new IconSprite("Block/refresh", icons, GameArt.Glyphs.Refresh), circle);
        var settings = CornerButton(root, "SettingsButton", new Vector2(1, 1), new Vector2(-36, -36), new IconSprite("Block/cog", icons, GameArt.Glyphs.Cog), circle);
        return (back, restart, settings);
    }

    internal static Button CornerButton(SceneObject root, string name, Vector2 corner, Vector2 offset, Sprite icon, Sprite circle)
    {
        var node = root.CreateChild(name);
        node.Anchor = corner;
        node.Pivot = corner;
        node.AnchoredPosition = offset;
        node.SizeDelta = new Vector2(112, 112);
        node.AddComponent(new Image { Sprite = circle, Color = Card });
        Node(node, "Icon", Vector2.Zero, new Vector2(64, 64)).AddComponent(new Image { Sprite = icon, Color = Muted, RaycastTarget = false });
        var button = node.AddComponent<Button>();
        button.PressedScale = 0.94f;
        return button;
    }
}
