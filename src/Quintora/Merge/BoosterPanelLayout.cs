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
/// The booster buttons in the tray under the board: the bomb, the swap and the put-away button in a row,
/// each a rounded key with its icon; the boosters carry a stock badge (the number, or "AD") and a dark
/// veil with a padlock while the other booster is active. The put-away
/// button lights up while a booster is active, and a caption under the row says what to tap.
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
    static readonly Color Veil = Color.Hex("#0b0e16").WithAlpha(0.6f);
    // The unusable picture: the icon's own tint, greyed and faded.
    static readonly Color Unusable = new(0.45f, 0.45f, 0.5f, 0.55f);

    const int BombGlyph = 0xF0691;
    const int SwapGlyph = 0xF04E1;
    const int LockGlyph = 0xF033E;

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
        var (back, backLock) = PutAwayButton(row, art);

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
        panel.SwitchNum = swap.Count;
        panel.BackLock = backLock;
        panel.BombLock = bomb.Lock;
        panel.SwitchLock = swap.Lock;
        panel.ModeText = [bombCaption, swapCaption];
        panel.LayoutGroup = layout;
        return panel;
    }

    // The row's top edge: below the board when the board sits beside the tray, else the tray's usual place.
    static float RowTop(SceneObject tray, SceneObject boardNode)
    {
        if (boardNode.Parent != tray.Parent) return DefaultRowTop;
        var boardBottom = boardNode.LocalPosition.Y + boardNode.LocalRect.Y;
        return MathF.Min(tray.Size.Y * 0.5f, boardBottom - tray.LocalPosition.Y - BoardGap);
    }

    readonly record struct BoosterKey(Button Button, Image Icon, Label Count, Image Lock);

    static BoosterKey BoosterButton(SceneObject row, string name, Art art, Sprite icon)
    {
        var node = Node(row, name, Vector2.Zero, new Vector2(ButtonWidth, ButtonHeight));
        node.AddComponent(new Image { Sprite = art.KeySprite, Color = Key });
        var button = node.AddComponent(new Button { PressedScale = 0.94f });

        var image = Picture(node, "Icon", icon, Light, new Vector2(0, 8), 68);

        var veil = Node(node, "Lock", Vector2.Zero, Vector2.Zero);
        veil.Stretch();
        var lockImage = veil.AddComponent(new Image { Sprite = art.KeySprite, Color = Veil, RaycastTarget = false });
        Picture(veil, "Padlock", art.Padlock, Light, new Vector2(50, -38), 36);
        veil.SetActive(false);

        // The stock, over the key's top-right corner; it reaches past the key, so it takes taps for it.
        var badge = Node(node, "Badge", new Vector2(ButtonWidth * 0.5f - 14, ButtonHeight * 0.5f - 14), new Vector2(60, 60));
        badge.AddComponent(new Image { Sprite = art.Circle, Color = Accent });
        var count = Text(badge, "Count", "1", art.Fonts.Heavy, 28, Color.White, Vector2.Zero, new Vector2(60, 60));
        return new BoosterKey(button, image, count, lockImage);
    }

    static (Button Button, Image Lock) PutAwayButton(SceneObject row, Art art)
    {
        var node = Node(row, "Back", Vector2.Zero, new Vector2(ButtonWidth, ButtonHeight));
        node.AddComponent(new Image { Sprite = art.KeySprite, Color = Key });
        var button = node.AddComponent(new Button { PressedScale = 0.94f });
        Picture(node, "Icon", art.Close, Muted.WithAlpha(0.6f), Vector2.Zero, 60);

        // Lit while a booster is active: the way back out of it.
        var lit = Node(node, "Lock", Vector2.Zero, Vector2.Zero);
        lit.Stretch();
        var image = lit.AddComponent(new Image { Sprite = art.KeySprite, Color = Accent, RaycastTarget = false });
        Picture(lit, "Icon", art.Close, Color.White, Vector2.Zero, 60);
        lit.SetActive(false);
        return (button, image);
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
        public Sprite Circle { get; } = engine.Resources.Load<Sprite>("UI/circle") ?? new CircleSprite("UI/circle");
        public Sprite Bomb => Icon("Boosters/bomb", BombGlyph);
        public Sprite Swap => Icon("Boosters/swap", SwapGlyph);
        public Sprite Close => Icon("Boosters/close", GameArt.Glyphs.Close);
        public Sprite Padlock => Icon("Boosters/padlock", LockGlyph);

        readonly Dictionary<int, Sprite> _icons = [];

        Sprite Icon(string name, int glyph)
        {
            if (!_icons.TryGetValue(glyph, out var sprite)) _icons[glyph] = sprite = new IconSprite(name, Fonts.Icons, glyph);
            return sprite;
        }
    }
}
