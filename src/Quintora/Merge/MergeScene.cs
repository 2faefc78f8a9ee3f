/*
 * Assembles the merge game's node tree in code and wires its components together. Build makes one
 * Art, whose fonts, sprites and tile and cell templates are shared by the private builders, and
 * then works through the screen in drawing order, so a node created later lies over its earlier
 * siblings. The builders hand back the labels, views and buttons they made, and Build passes these
 * to the Board, which has to exist before the booster panel and the keyboard can be attached to
 * it. The class itself holds only constants and colours; what the caller needs afterwards leaves
 * in a MergeScreen.
 */
using System.Numerics;
using Quintora.Core;
using Quintora.Engine;
using Quintora.Engine.Layout;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Widgets;
using Quintora.Scenes;
using Quintora.Screens.GamePanel;
using static Quintora.Scenes.LayoutKit;

namespace Quintora.Merge;

/// <summary>
/// The merge board's screen: the score at the top, the highest tile and the goal below it, the 6 × 6
/// board, the goal-reward overlay over the board, and the restart control. Positions are canvas units
/// from the centre of the 1080 × 1920 reference screen, y up.
/// </summary>
public static class MergeScene
{
    /// <summary>
    /// Grid, slots, tiles, focus ring, blast and the tutorial's hand all scale from this, but the
    /// cards around the board have fixed positions. At 160 the board is 6 × 160 + 2 × 20 = 1000
    /// units wide and high, so its top edge is at 500, just under the cards' lower edge at 515. A
    /// larger cell would run into them.
    /// </summary>
    public const float CellSize = 160;
    public const int Rows = 6, Columns = 6;
    const float BoardPadding = 20;

    public static readonly Color Card = GameArt.Palette.Card;
    /// <summary>
    /// Tints both the slot grid behind the board and the slot picture in each cell, so the two
    /// layers match.
    /// </summary>
    public static readonly Color Slot = Color.Hex("#363e56");
    public static readonly Color Light = GameArt.Palette.Light;
    public static readonly Color Muted = GameArt.Palette.Muted;
    public static readonly Color Gold = GameArt.Palette.Gold;
    public static readonly Color Accent = GameArt.Palette.Accent;

    /// <summary>
    /// Code points of the icon font. They lie above 0xFFFF, so they do not fit in a char and are
    /// kept as int.
    /// </summary>
    const int FlagGlyph = 0xF023C;
    const int BackGlyph = 0xF004D;

    /// <summary>What the game panel needs of the screen.</summary>
    public sealed record MergeScreen(Board Board, SceneObject Tray, FadeGroup Header, Button Back, Button Restart, Button Settings,
        Func<bool, Rect> CardContent);

    /// <summary>Builds the screen under <paramref name="canvasRoot"/> (a node stretched over the canvas).</summary>
    public static MergeScreen Build(SceneObject canvasRoot)
    {
        var engine = canvasRoot.Scene.Engine;
        var art = new Art(engine);

        // The score and the top buttons show only in play: the home panel and the game-over page have their own.
        var header = canvasRoot.CreateChild("Header");
        // The header has to cover the canvas, because the corner buttons anchor to its corners and
        // not to the canvas directly.
        header.Stretch();
        var headerGroup = header.AddComponent<FadeGroup>();
        BuildScore(header, art);
        // The highest-tile and goal cards hang from the canvas root, not from the header, so
        // fading the header leaves them as they are.
        var (maxItem, maxView) = BuildHighest(canvasRoot, art);
        var (goalLabel, goalView) = BuildGoal(canvasRoot, art);

        // The board takes its input through this group, so a game's end can take it away.
        var boardNode = Node(canvasRoot, "Board", new Vector2(0, 0), new Vector2(Columns * CellSize + 2 * BoardPadding, Rows * CellSize + 2 * BoardPadding));
        var boardInput = boardNode.AddComponent<FadeGroup>();
        var panel = boardNode.AddComponent<Image>();
        panel.Sprite = art.Panel;
        panel.Color = Card;
        var slotsNode = boardNode.CreateChild("Slots");
        slotsNode.Stretch();
        var slots = slotsNode.AddComponent<Image>();
        // The sprite takes the padding off its rectangle before dividing it: (1000 - 2 × 20) / 6 =
        // 160 per cell, the same step as the grid layout below. Padding, rows and columns must
        // therefore agree with the board's size, or tiles would sit beside their slots.
        slots.Sprite = new SlotGridSprite("Merge/slots", Rows, Columns, BoardPadding, Board.blockScale);
        slots.Color = Slot;
        slots.RaycastTarget = false;

        // Exactly 960 × 960, six cells of 160 each way with no room left over, and centred like
        // the slots so that both grids coincide.
        var gridNode = Node(boardNode, "Grid", Vector2.Zero, new Vector2(Columns * CellSize, Rows * CellSize));
        var layout = gridNode.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(CellSize);

        // Created after the grid, so the ring draws over the tiles, and 6 units larger than a
        // cell, so it stands 3 units outside it on each side.
        var focus = Node(boardNode, "Focus", Vector2.Zero, new Vector2(CellSize + 6));
        var ring = focus.AddComponent<Image>();
        ring.Sprite = art.FocusRing;
        ring.Color = Light;
        // The ring lies over a tile without being its child. If it took raycasts, the hit would be
        // the ring, and PlayerPress.Reaches would refuse the very tile the keyboard has in focus.
        ring.RaycastTarget = false;
        // Shown once the keyboard is used.
        focus.SetActive(false);


        var board = boardNode.AddComponent<Board>();
        // Rows come first in this pair, the reverse of the width-then-height order used for sizes
        // above.
        board.BoardSize = (Rows, Columns);
        board.LayoutGroup = layout;
        board.CellTemplate = art.Cell;
        board.ItemTemplate = art.Tile;
        // Palette, number colours, bodies and hints are parallel lists indexed by colour type, so
        // their order and length must stay in step. The spread makes a new collection, which keeps
        // the board from sharing the static palette array.
        board.ColorTypes = [.. TileArt.Palette];
        board.NumberColors = TileArt.NumberColors;
        board.SpriteColor = art.Bodies;
        board.SpriteHelpers = art.Hints;
        board.DisableColor = TileArt.GameOverGrey;
        board.BoosterBackColor = TileArt.BoosterBack;
        board.BoosterColor = TileArt.BoosterNumber;
        board.MaxItem = maxItem;
        board.MaxViewRoot = maxView;
        board.GoalState = goalLabel;
        goalLabel.ReserveText();
        board.GoalViewRoot = goalView;

        // Over the highest-tile and goal cards, drawn after them: it never covers the board in play.
        var hand = BuildGoalReward(canvasRoot, art);
        // HandViews is given the goal-reward overlay here; the tutorial's pointing hand is built
        // elsewhere and is unrelated.
        board.HandViews = hand;
        // Parented to the board after the grid and the focus ring, so the effect moves with the
        // board and draws over its tiles.
        board.BlastView = BuildBlast(boardNode, art);

        // The tray under the board: the booster buttons.
        var tray = Node(canvasRoot, "FiguresWrapper", new Vector2(0, -517), new Vector2(1000, 160));
        // Needs the finished board as an argument. CardContent below reads the resulting panel
        // back through the board each time it is called.
        board.BoosterPanel = BoosterPanelLayout.Build(tray, board);

        var (back, restart, settings) = BuildTopBar(header, art);

        var keyboard = canvasRoot.AddComponent<BoardKeyboard>();
        keyboard.Board = board;
        keyboard.FocusRing = focus;
        keyboard.RestartButton = restart;

        // The card behind the board holds the highest-tile and goal cards and the board, and the boosters
        // while they show (they are put away at a game's end, and stay so behind the home panel after it).
        var highestCard = maxView.Parent!;
        var goalCard = goalView.Parent!;
        // Handed out as a delegate, so the rectangles are measured at each call and follow nodes
        // that have moved since the screen was built, as the board does for the tutorial.
        Rect CardContent(bool ended)
        {
            // The smallest rectangle around all three. As laid out here, the cards span x -480 to
            // 480 and y 515 to 705 and the board -500 to 500 both ways, giving x -500 to 500 and y
            // -500 to 705.
            var held = Union(Union(RectIn(highestCard, canvasRoot), RectIn(goalCard, canvasRoot)), RectIn(boardNode, canvasRoot));
            // The boosters count only in play, with their panel active and their row taking input.
            // The pattern also fails on a null panel or layout group, in which case the rectangle
            // is left without them.
            if (!ended && board.BoosterPanel is { Owner.ActiveSelf: true, RowGroup.ReceivesInput: true, LayoutGroup: { } row })
                held = Union(held, RectIn(row.Owner, canvasRoot));
            return held;
        }
        return new MergeScreen(board, tray, headerGroup, back, restart, settings, CardContent);
    }

    static ScoreScript BuildScore(SceneObject root, Art art)
    {
        var node = Node(root, "Score", new Vector2(0, 820), new Vector2(1000, 250));
        // Named, so the big number reads as the score and not as a goal or a count of moves.
        Text(node, "Caption", "SCORE", art.Bold, 34, Muted, new Vector2(0, 102), new Vector2(400, 44));
        var score = Text(node, "Value", "0", art.Heavy, 110, Light, new Vector2(0, 14), new Vector2(900, 136));
        var best = Text(node, "Best", "", art.Bold, 46, Muted, new Vector2(0, -80), new Vector2(700, 60));
        best.IconSet = [art.Crown];
        // The MAX text and its crown share the row at y -80 with the best score, and their boxes
        // overlap it. All of them go to ScoreScript.
        var max = Text(node, "Max", "MAX", art.Heavy, 46, Gold, new Vector2(40, -80), new Vector2(200, 60));
        var icon = Node(node, "Reward", new Vector2(-60, -80), new Vector2(60, 60));
        var crown = icon.AddComponent<Image>();
        crown.Sprite = art.Crown;
        crown.Color = Gold;
        crown.RaycastTarget = false;
        var script = node.AddComponent<ScoreScript>();
        script.Bind(score, best, max, icon);
        return script;
    }

    /// <summary>
    /// The view must stay a direct child of the card, since Build finds the card again through the
    /// view's Parent.
    /// </summary>
    static (Item Tile, SceneObject View) BuildHighest(SceneObject root, Art art)
    {
        var card = Node(root, "Highest", new Vector2(-250, 610), new Vector2(460, 190));
        Panel(card, art);
        Text(card, "Caption", "HIGHEST", art.Bold, 38, Muted, new Vector2(-85, 0), new Vector2(240, 60), TextAlignment.Left);
        var view = Node(card, "MaxView", new Vector2(135, 0), new Vector2(150, 150));
        var tileNode = view.CreateChild("MaxItem");
        // The template is run directly on this node, so the display is made like a board tile.
        // Stretch has to come after it: the template sets a board tile's size, which is then
        // replaced by the 150 × 150 view.
        art.Tile(tileNode);
        tileNode.Stretch();
        var tile = tileNode.GetComponent<Item>()!;
        // A display, not a tile of the board: it takes no taps.
        tile.isSelectable = false;
        tile.Background!.RaycastTarget = false;
        return (tile, view);
    }

    static (Label Label, SceneObject View) BuildGoal(SceneObject root, Art art)
    {
        var card = Node(root, "Goal", new Vector2(250, 610), new Vector2(460, 190));
        Panel(card, art);
        var flag = Node(card, "Flag", new Vector2(-170, 30), new Vector2(56, 56));
        var flagImage = flag.AddComponent<Image>();
        flagImage.Sprite = art.Flag;
        flagImage.Color = Muted;
        flagImage.RaycastTarget = false;
        Text(card, "Caption", "GOAL", art.Bold, 38, Muted, new Vector2(-110, -40), new Vector2(180, 60), TextAlignment.Left);
        var view = Node(card, "GoalView", new Vector2(90, 0), new Vector2(250, 150));
        // The first-run ladder starts at 5; every later game sets the label before it is seen.
        var label = Text(view, "GoalState", "5", art.Heavy, 84, Light, Vector2.Zero, new Vector2(250, 130));
        // A goal with more digits shrinks from 84 down to 40 to stay within the 250-unit box.
        label.AutoSize = true;
        label.MaxFontSize = 84;
        label.MinFontSize = 40;
        return (label, view);
    }

    static FadeGroup BuildGoalReward(SceneObject root, Art art)
    {
        // Covers x -480 to 480 and y 510 to 710, which hides both cards completely (y 515 to 705)
        // and still ends 10 units above the board's top edge at 500.
        var node = Node(root, "GoalReward", new Vector2(0, 610), new Vector2(960, 200));
        var group = node.AddComponent<FadeGroup>();
        group.ReceivesInput = false;
        var image = node.AddComponent<Image>();
        image.Sprite = art.Panel;
        image.Color = Color.Hex("#1b2030");
        image.RaycastTarget = false;
        var star = Node(node, "Star", new Vector2(-370, 0), new Vector2(110, 110));
        var starImage = star.AddComponent<Image>();
        starImage.Sprite = art.Star;
        starImage.Color = Gold;
        starImage.RaycastTarget = false;
        Text(node, "Title", "Goal reached!", art.Heavy, 60, Light, new Vector2(60, 34), new Vector2(760, 80));
        Text(node, "Subtitle", "New tiles come in bigger", art.Text, 38, Muted, new Vector2(60, -44), new Vector2(760, 56));
        // Built inactive, so the cards beneath are visible until the overlay is activated.
        node.SetActive(false);
        return group;
    }

    static BlastEffect BuildBlast(SceneObject board, Art art)
    {
        var node = Node(board, "Blast", Vector2.Zero, new Vector2(CellSize * 1.6f));
        var flash = Node(node, "Flash", Vector2.Zero, new Vector2(CellSize));
        var flashImage = flash.AddComponent(new Image { Sprite = art.Circle, Color = Gold, RaycastTarget = false });
        // The node is 256 wide and its sprite's corner radius is 0.8 × 160 = 128, exactly half, so
        // the rounded frame closes into a circle. The two factors, 1.6 and 0.8, must change
        // together.
        var ring = Node(node, "Ring", Vector2.Zero, new Vector2(CellSize * 1.6f));
        var ringImage = ring.AddComponent(new Image { Sprite = art.Ring, Color = Light, RaycastTarget = false });
        var sparks = new Image[8];
        for (var i = 0; i < sparks.Length; i++)
            sparks[i] = Node(node, $"Spark{i}", Vector2.Zero, new Vector2(26)).AddComponent(new Image { Sprite = art.Circle, Color = Gold, RaycastTarget = false });
        var blast = node.AddComponent<BlastEffect>();
        blast.Flash = flashImage;
        blast.Ring = ringImage;
        blast.Sparks = sparks;
        // 1.1 × 160 = 176 units, a little more than one cell.
        blast.Reach = CellSize * 1.1f;
        node.SetActive(false);
        return blast;
    }

    // Back to the menu and a new game at the top left, the settings at the top right.
    static (Button Back, Button Restart, Button Settings) BuildTopBar(SceneObject root, Art art)
    {
        // Offsets run inward from the corner, with y up, so a negative y moves down. Back covers x
        // 36 to 148 and Restart starts at 172, which leaves a gap of 24 between them.
        var back = CornerButton(root, "BackButton", new Vector2(0, 1), new Vector2(36, -36), art.Back, art);
        var restart = CornerButton(root, "Restart", new Vector2(0, 1), new Vector2(172, -36), art.Refresh, art);
        var settings = CornerButton(root, "SettingsButton", new Vector2(1, 1), new Vector2(-36, -36), art.Cog, art);
        return (back, restart, settings);
    }

    static Button CornerButton(SceneObject root, string name, Vector2 corner, Vector2 offset, Sprite icon, Art art)
    {
        var node = root.CreateChild(name);
        // With anchor and pivot on the same corner, the offset is the distance between the
        // button's own corner and the canvas corner, whatever the canvas size.
        node.Anchor = corner;
        node.Pivot = corner;
        node.AnchoredPosition = offset;
        node.SizeDelta = new Vector2(112, 112);
        node.AddComponent(new Image { Sprite = art.Circle, Color = Card });
        var glyph = Node(node, "Icon", Vector2.Zero, new Vector2(64, 64));
        // The glyph ignores the pointer, so a tap on the icon lands on the disc that belongs to
        // the button's node.
        glyph.AddComponent(new Image { Sprite = icon, Color = Muted, RaycastTarget = false });
        var button = node.AddComponent<Button>();
        button.PressedScale = 0.94f;
        return button;
    }

    // ---- small builders ----

    static void Panel(SceneObject node, Art art)
    {
        var image = node.AddComponent<Image>();
        image.Sprite = art.Panel;
        image.Color = Card;
        image.RaycastTarget = false;
    }

    /// <summary>The fonts, pictures and templates of the screen.</summary>
    sealed class Art
    {
        public Art(EngineContext engine)
        {
            var fonts = GameArt.FontsOf(engine);
            (Text, Bold, Heavy) = (fonts.Text, fonts.Bold, fonts.Heavy);
            // The icon font must be known before TileArt.Register, which draws the colour symbols
            // from it and adds the bodies and hints to the engine's resources.
            var icons = fonts.Icons;
            (Bodies, Hints) = TileArt.Register(engine, icons);
            Panel = new RoundedRectSprite("Merge/panel", 40);
            Pill = new RoundedRectSprite("Merge/pill", 56);
            SlotSprite = new SlotSprite("Merge/slot", Board.blockScale);
            // Size and radius follow the focus node in Build: (160 + 6) × 0.2 = 33.2, which gives
            // the ring the same corner share as a tile.
            FocusRing = new RoundedFrameSprite("Merge/focus", (CellSize + 6) * TileArt.Roundness, 8);
            Crown = new IconSprite("Merge/crown", icons, GameArt.Glyphs.Crown);
            Refresh = new IconSprite("Merge/refresh", icons, GameArt.Glyphs.Refresh);
            Back = new IconSprite("Merge/back", icons, BackGlyph);
            Cog = new IconSprite("Merge/cog", icons, GameArt.Glyphs.Cog);
            // Uses the circle from the engine's resources if one is found, and otherwise a
            // procedural one under the same name.
            Circle = engine.Resources.Load<Sprite>("UI/circle") ?? new CircleSprite("UI/circle");
            Ring = new RoundedFrameSprite("Merge/blast-ring", CellSize * 0.8f, 10);
            Flag = new IconSprite("Merge/flag", icons, FlagGlyph);
            // Index 4 is the star in TileArt.Symbols, so reordering the symbols there would change
            // this picture too.
            Star = new IconSprite("Merge/star", icons, TileArt.Symbols[4]);
            NumberOutline = new TextMaterial(Color.Black.WithAlpha(0.28f), 0.05f);
            // The templates are delegates bound to this Art, so it stays alive with its sprites
            // for as long as the board holds them.
            Tile = BuildTile;
            Cell = BuildCell;
        }

        public FontId Text { get; }
        public FontId Bold { get; }
        public FontId Heavy { get; }
        public Sprite[] Bodies { get; }
        public Sprite[] Hints { get; }
        public Sprite Panel { get; }
        public Sprite Pill { get; }
        public Sprite SlotSprite { get; }
        public Sprite FocusRing { get; }
        public Sprite Crown { get; }
        public Sprite Refresh { get; }
        public Sprite Back { get; }
        public Sprite Cog { get; }
        public Sprite Circle { get; }
        public Sprite Ring { get; }
        public Sprite Flag { get; }
        public Sprite Star { get; }
        public TextMaterial NumberOutline { get; }
        public Template Tile { get; }
        public Template Cell { get; }

        // A tile: the body is its own picture; the hint picture and the number are drawn over it.
        void BuildTile(SceneObject root)
        {
            // The same share of the cell as SlotSprite uses, so a tile covers its slot exactly.
            root.SizeDelta = new Vector2(CellSize * Board.blockScale);
            var background = root.AddComponent<Image>();
            var helperNode = root.CreateChild("Helper");
            helperNode.Stretch();
            var helper = helperNode.AddComponent<Image>();
            helper.RaycastTarget = false;
            helperNode.SetActive(false);
            var numberNode = root.CreateChild("Number");
            // Inside the face, clear of the lower edge.
            numberNode.Stretch(12, 16, 12, 8);
            var number = numberNode.AddComponent<Label>();
            number.Font = Heavy;
            number.FontSize = 64;
            // Long numbers shrink from 64 down to 18 to fit inside the tile's face.
            number.AutoSize = true;
            number.MaxFontSize = 64;
            number.MinFontSize = 18;
            number.Alignment = TextAlignment.Center;
            number.Color = Color.White;
            number.Material = NumberOutline;
            // The merge pulse's copy of the body, hidden until a merge.
            var pulseNode = root.CreateChild("Pulse");
            pulseNode.Stretch();
            pulseNode.AddComponent<Image>().RaycastTarget = false;
            pulseNode.SetActive(false);
            var item = root.AddComponent<Item>();
            // Item receives its parts by reference. BuildHighest relies on Background being set
            // here when it turns off the display tile's raycasts.
            item.Background = background;
            item.Helper = helper;
            item.NumberView = number;
            number.ReserveText();
        }

        // A cell: its slot picture, under whatever tile it holds.
        void BuildCell(SceneObject root)
        {
            var image = root.AddComponent<Image>();
            image.Sprite = SlotSprite;
            image.Color = Slot;
            // The slot only decorates; presses are meant for the tile above it.
            image.RaycastTarget = false;
            var cell = root.AddComponent<BoardItem>();
            cell.Back = image;
        }
    }
}
