using System.Numerics;
using Quintora.Engine.Layout;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Widgets;
using Quintora.Scenes;
using static Quintora.Scenes.LayoutKit;

namespace Quintora.Merge;

/// <summary>
/// The booster buttons in the tray under the board: the bomb and the swap in a row, each a rounded key
/// with its icon and a stock badge (the number, or "AD" with a note that a video plays first). The armed
/// booster's key lights up in the accent with a bright frame; the other one takes a dark veil with a
/// padlock; a "Cancel" pill beside the row puts the armed one away (there is nothing there otherwise), and
/// a caption under the row says what to tap. A swap's first pick wears a gold frame with a tick.
/// Positions are canvas units from the tray's centre, y up.
/// </summary>
public static class BoosterPanelLayout
{
    public const float ButtonWidth = 150, ButtonHeight = 120, Spacing = 28;

    public const string BombCaption = "Tap a tile to remove it";
    public const string SwitchCaption = "Tap two neighbouring tiles to swap them";

    static readonly Color Key = GameArt.Palette.Card;
    static readonly Color Light = GameArt.Palette.Light;
    static readonly Color Muted = GameArt.Palette.Muted;
    static readonly Color Accent = GameArt.Palette.Accent;
    static readonly Color Gold = GameArt.Palette.Gold;
    static readonly Color Veil = Color.Hex("#0b0e16").WithAlpha(0.6f);
    // The unusable picture: the icon's own tint, greyed and faded.
    static readonly Color Unusable = new(0.6f, 0.62f, 0.7f, 0.9f);

    const int BombGlyph = 0xF0691;
    const int SwapGlyph = 0xF04E1;
    const int LockGlyph = 0xF033E;
    const int CheckGlyph = 0xF012C;
    const float CancelWidth = 230;

    // Room left between the board's lower edge and the row, which the tray's top would otherwise overlap.
    const float BoardGap = 32;
    const float CaptionGap = 40, CaptionHeight = 56;
    const float DefaultRowTop = -15;

    public static BoosterPanel Build(SceneObject tray, Board board)
    {
        var art = new Art(tray.Scene.Engine);
        var node = tray.CreateChild("BoosterPanel");
        node.Stretch();

        var rowTop = RowTop(tray, board.Owner);
        var row = node.CreateChild("Buttons");
        row.Pivot = new Vector2(0.5f, 1);
        row.AnchoredPosition = new Vector2(0, rowTop);
        row.SizeDelta = new Vector2(tray.Size.X, ButtonHeight);
        var layout = row.AddComponent(new HorizontalLayoutGroup { Spacing = Spacing, ChildAlignment = ChildAlignment.UpperCenter });

        var bomb = BoosterButton(row, "Bomb", art, art.Bomb);
        var swap = BoosterButton(row, "Swap", art, art.Swap);
        // Beside the two keys, clear of them, and only there while a booster is armed.
        var cancelX = ButtonWidth + Spacing * 0.5f + Spacing + CancelWidth * 0.5f;
        var (back, backLock) = CancelButton(node, art, new Vector2(cancelX, rowTop - ButtonHeight * 0.5f));

        var captionY = rowTop - ButtonHeight - CaptionGap;
        var bombCaption = Caption(node, "BombCaption", BombCaption, art, captionY);
        var swapCaption = Caption(node, "SwapCaption", SwitchCaption, art, captionY);

        var panel = node.AddComponent<BoosterPanel>();
        panel.BoombMode = bomb.Button;
        panel.SwitchMode = swap.Button;
        panel.EmptyMode = back;
        panel.BombIcon = bomb.Icon;
        panel.SwitchIcon = swap.Icon;
        panel.BoombSprites = [art.Bomb, new FadedSprite("Boosters/bomb-unusable", art.Bomb, Unusable)];
        panel.SwitchSprites = [art.Swap, new FadedSprite("Boosters/swap-unusable", art.Swap, Unusable)];
        panel.BombNum = bomb.Count;
        bomb.Count.ReserveText();
        swap.Count.ReserveText();
        panel.SwitchNum = swap.Count;
        panel.BackLock = backLock;
        panel.BombLock = bomb.Lock;
        panel.SwitchLock = swap.Lock;
        panel.ModeText = [bombCaption, swapCaption];
        panel.LayoutGroup = layout;
        panel.BombArmed = bomb.Armed;
        panel.SwitchArmed = swap.Armed;
        panel.BombVideo = bomb.Video;
        panel.SwitchVideo = swap.Video;
        panel.RowGroup = node.AddComponent<FadeGroup>();
        panel.PickMarker = PickMarker(board.Owner, art);
        panel.Wire();
        return panel;
    }

    // The row's top edge: below the board when the board sits beside the tray, else the tray's usual place.
    static float RowTop(SceneObject tray, SceneObject boardNode)
    {
        if (boardNode.Parent != tray.Parent) return DefaultRowTop;
        var boardBottom = boardNode.LocalPosition.Y + boardNode.LocalRect.Y;
        return MathF.Min(tray.Size.Y * 0.5f, boardBottom - tray.LocalPosition.Y - BoardGap);
    }

    readonly record struct BoosterKey(Button Button, Image Icon, Label Count, Image Lock, SceneObject Armed, Label Video);

    static BoosterKey BoosterButton(SceneObject row, string name, Art art, Sprite icon)
    {
        var node = Node(row, name, Vector2.Zero, new Vector2(ButtonWidth, ButtonHeight));
        node.AddComponent(new Image { Sprite = art.KeySprite, Color = Key });
        var button = node.AddComponent(new Button { PressedScale = 0.94f });

        // Under the icon: the armed key's accent face and bright frame.
        var armed = Node(node, "Armed", Vector2.Zero, Vector2.Zero);
        armed.Stretch();
        armed.AddComponent(new Image { Sprite = art.KeySprite, Color = Accent, RaycastTarget = false });
        var frame = Node(armed, "Frame", Vector2.Zero, Vector2.Zero);
        frame.Stretch(-6, -6, -6, -6);
        frame.AddComponent(new Image { Sprite = art.ArmedFrame, Color = Light, RaycastTarget = false });
        armed.SetActive(false);

        var image = Picture(node, "Icon", icon, Light, new Vector2(0, 10), 68);
        // A spent stock: what a press does now.
        var video = Text(node, "Video", BoosterPanel.VideoText, art.Fonts.Bold, 28, Light, new Vector2(0, -38), new Vector2(ButtonWidth - 8, 36));
        video.IconSet = [art.Play];
        video.Owner.SetActive(false);

        var veil = Node(node, "Lock", Vector2.Zero, Vector2.Zero);
        veil.Stretch();
        var lockImage = veil.AddComponent(new Image { Sprite = art.KeySprite, Color = Veil, RaycastTarget = false });
        Picture(veil, "Padlock", art.Padlock, Light, new Vector2(0, 8), 48);
        veil.SetActive(false);

        // The stock, over the key's top-right corner; it reaches past the key, so it takes taps for it.
        var badge = Node(node, "Badge", new Vector2(ButtonWidth * 0.5f - 14, ButtonHeight * 0.5f - 14), new Vector2(60, 60));
        badge.AddComponent(new Image { Sprite = art.Circle, Color = Accent });
        var count = Text(badge, "Count", "1", art.Fonts.Heavy, 28, Color.White, Vector2.Zero, new Vector2(60, 60));
        return new BoosterKey(button, image, count, lockImage, armed, video);
    }

    // The put-away control reads as what it does: a "Cancel" pill, drawn (and tappable) only while a booster is armed.
    static (Button Button, Image Lock) CancelButton(SceneObject parent, Art art, Vector2 position)
    {
        var node = Node(parent, "Back", position, new Vector2(CancelWidth, ButtonHeight - 20));
        var button = node.AddComponent(new Button { PressedScale = 0.94f });
        var face = Node(node, "Lock", Vector2.Zero, Vector2.Zero);
        face.Stretch();
        var image = face.AddComponent(new Image { Sprite = art.PillSprite, Color = Key });
        var outline = Node(face, "Outline", Vector2.Zero, Vector2.Zero);
        outline.Stretch();
        outline.AddComponent(new Image { Sprite = art.PillFrame, Color = Muted, RaycastTarget = false });
        Picture(face, "Icon", art.Close, Light, new Vector2(-CancelWidth * 0.5f + 48, 0), 44);
        Text(face, "Text", "Cancel", art.Fonts.Bold, 36, Light, new Vector2(22, 0), new Vector2(CancelWidth - 90, 50));
        face.SetActive(false);
        return (button, image);
    }

    // A gold frame with a tick in its corner, put over the swap's first pick by the panel.
    static SceneObject PickMarker(SceneObject boardNode, Art art)
    {
        var size = MergeScene.CellSize * Board.blockScale + 14;
        var node = Node(boardNode, "SwapPick", Vector2.Zero, new Vector2(size));
        node.AddComponent(new Image { Sprite = new RoundedFrameSprite("Boosters/pick", size * TileArt.Roundness, 9), Color = Gold, RaycastTarget = false });
        var tick = Node(node, "Tick", new Vector2(size * 0.5f - 10, size * 0.5f - 10), new Vector2(52));
        tick.AddComponent(new Image { Sprite = art.Circle, Color = Gold, RaycastTarget = false });
        Picture(tick, "Icon", art.Check, GameArt.Palette.Background, Vector2.Zero, 36);
        node.SetActive(false);
        return node;
    }

    static Label Caption(SceneObject parent, string name, string text, Art art, float y)
    {
        var label = Text(parent, name, text, art.Fonts.Bold, 38, Light, new Vector2(0, y), new Vector2(1000, CaptionHeight));
        label.Owner.SetActive(false);
        return label;
    }

    // ---- small builders ----

    static Image Picture(SceneObject parent, string name, Sprite sprite, Color color, Vector2 position, float size) =>
        Node(parent, name, position, new Vector2(size)).AddComponent(new Image
        {
            Sprite = sprite, Color = color, RaycastTarget = false, PreserveAspect = true,
        });

    sealed class Art(Quintora.Engine.EngineContext engine)
    {
        public GameFonts Fonts { get; } = GameArt.FontsOf(engine);
        public Sprite KeySprite { get; } = new RoundedRectSprite("Boosters/key", 32);
        public Sprite ArmedFrame { get; } = new RoundedFrameSprite("Boosters/armed", 36, 6);
        public Sprite PillSprite { get; } = new RoundedRectSprite("Boosters/pill", 50);
        public Sprite PillFrame { get; } = new RoundedFrameSprite("Boosters/pill-frame", 50, 3);
        public Sprite Circle { get; } = engine.Resources.Load<Sprite>("UI/circle") ?? new CircleSprite("UI/circle");
        public Sprite Bomb => Icon("Boosters/bomb", BombGlyph);
        public Sprite Swap => Icon("Boosters/swap", SwapGlyph);
        public Sprite Close => Icon("Boosters/close", GameArt.Glyphs.Close);
        public Sprite Padlock => Icon("Boosters/padlock", LockGlyph);
        public Sprite Check => Icon("Boosters/check", CheckGlyph);
        public Sprite Play => Icon("Boosters/play", GameArt.Glyphs.Play);

        readonly Dictionary<int, Sprite> _icons = [];

        Sprite Icon(string name, int glyph)
        {
            if (!_icons.TryGetValue(glyph, out var sprite)) _icons[glyph] = sprite = new IconSprite(name, Fonts.Icons, glyph);
            return sprite;
        }
    }
}
