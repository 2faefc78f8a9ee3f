/*
 * Builds the settings menu's tree of scene objects in code and hands the finished controls to the
 * `UISettingsMenu` component on the root. `Build` sets up the root's layer and fade, then the dim
 * and the card, and fills the card from top to bottom. The private builders each make one block
 * and either return its control or, for the themes, add to a list the menu owns. One `Art` object
 * is made per build and passed along, so the blocks share its fonts and sprites. What the controls
 * do when used is left to the menu and the components attached here.
 */
using System.Numerics;
using Quintora.Engine;
using Quintora.Engine.Layout;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Widgets;
using Quintora.Scenes;
using static Quintora.Scenes.LayoutKit;

namespace Quintora.Screens.Settings;

/// <summary>
/// The settings menu as the player sees it: a dimmed screen with a card in the middle holding the title
/// (the hidden debugging target), a close button, the vibration switch, the three themes with a small
/// sample of their board, and the rows for the tutorial, support mail, privacy policy and terms of use.
/// A template: create it under the canvas root through the game's instantiater, so the menu gets its
/// services. Positions are canvas units from the card's centre, y up.
/// </summary>
public static class SettingsMenuLayout
{
    /// <summary>Above the game's screens, below the ad network's cards, so a closing interstitial shows over it.</summary>
    public const int SortingOrder = 20000;

    public static readonly Color Dim = Color.Hex("#0b0e16").WithAlpha(0.72f);
    public static readonly Color Card = GameArt.Palette.Card;
    /// <summary>
    /// Shared by the close button, the vibration row, the theme tiles and the list rows, so a
    /// change here recolours them together.
    /// </summary>
    public static readonly Color Row = Color.Hex("#363e56");
    public static readonly Color Light = GameArt.Palette.Light;
    public static readonly Color Muted = GameArt.Palette.Muted;
    public static readonly Color Accent = GameArt.Palette.Accent;
    public static readonly Color SwitchOff = Color.Hex("#4a536d");
    public static readonly Color Sample = Color.Hex("#fbfcfd");

    /// <summary>
    /// The card reaches 470 units left and right of its centre and 780 up and down. Rows 860 wide
    /// therefore leave a margin of 40 on each side.
    /// </summary>
    const float CardWidth = 940, CardHeight = 1560;
    const float RowWidth = 860, RowHeight = 130;

    /// <summary>
    /// Code points in the icon font, turned into sprites by `Art.Icon`. They lie above 0xFFFF, so
    /// they fit an int but not a single char.
    /// </summary>
    const int VibrateGlyph = 0xF0566;
    const int TutorialGlyph = 0xF1180;
    const int MailGlyph = 0xF01F0;
    const int PrivacyGlyph = 0xF0CC8;
    const int TermsGlyph = 0xF09EE;
    const int ChevronGlyph = 0xF0142;

    /// <summary>
    /// Matched to the catalogue's themes by position, not by name, so reordering the themes moves
    /// the titles onto the wrong tiles.
    /// </summary>
    static readonly string[] ThemeTitles = ["Main", "Neutral", "Color"];

    // The themes' sample board: '#' is a filled cell.
    static readonly string[] SampleCells = ["##.", "#..", "#.#"];

    /// <summary>Builds the menu into <paramref name="root"/>; the menu hides itself before its first frame.</summary>
    public static void Build(SceneObject root)
    {
        var art = new Art(root.Scene.Engine);
        root.Stretch();
        root.AddComponent(new DrawLayer { SortingOrder = SortingOrder });
        root.AddComponent(new FadeGroup { Alpha = 0f, ReceivesInput = false });

        // The dim takes every tap that misses the card, so nothing under the menu is pressed.
        var dim = root.CreateChild("Dim");
        dim.Stretch();
        dim.AddComponent(new Image { Color = Dim });
        dim.AddComponent<CoverWindow>();

        var card = Node(root, "Card", Vector2.Zero, new Vector2(CardWidth, CardHeight));
        card.AddComponent(new Image { Sprite = art.Panel, Color = Card });

        // Added before the controls exist because the lines below assign them to it one by one,
        // and `BuildThemes` fills its `ThemeToggles` list in place.
        var menu = root.AddComponent<UISettingsMenu>();

        var title = Node(card, "Title", new Vector2(0, 690), new Vector2(520, 110));
        // Invisible, but it gives the title a surface of 520 by 110 that the pointer can hit;
        // labels let the pointer through by default.
        title.AddComponent(new Image { Color = Color.Clear });
        Text(title, "Text", "Settings", art.Heavy, 72, Light, Vector2.Zero, new Vector2(520, 110));
        // Plain taps: every tap of the gesture counts.
        menu.DevelopmentModeButton = title.AddComponent(new Button { TargetGraphic = null });

        var close = Node(card, "Close", new Vector2(375, 690), new Vector2(112, 112));
        close.AddComponent(new Image { Sprite = art.Circle, Color = Row });
        Icon(close, "Icon", art.Icon(GameArt.Glyphs.Close), Light, Vector2.Zero, 64);
        menu.BackButton = close.AddComponent(new UICustomButton { PressedScale = 0.94f });

        menu.VibrationToggler = BuildVibration(card, art, new Vector2(0, 530));

        Text(card, "ThemeCaption", "THEME", art.Bold, 36, Muted, new Vector2(0, 400), new Vector2(RowWidth, 56), TextAlignment.Left);
        BuildThemes(card, art, new Vector2(0, 195), menu.ThemeToggles);

        // The rows are 145 apart, which is the height of 130 plus a gap of 15. A fifth at -670
        // would cover the key hint at -665, so adding one means moving the others.
        menu.TutorialButton = ListRow(card, "Tutorial", "How to play", art.Icon(TutorialGlyph), art, -90);
        menu.HelpButton = ListRow(card, "Support", "Contact support", art.Icon(MailGlyph), art, -235);
        menu.PolicyButton = ListRow(card, "Privacy", "Privacy policy", art.Icon(PrivacyGlyph), art, -380);
        menu.TermsOfUseButton = ListRow(card, "Terms", "Terms of use", art.Icon(TermsGlyph), art, -525);

        Text(card, "Keys", "Esc  close", art.Text, 30, Muted, new Vector2(0, -665), new Vector2(RowWidth, 48));
    }

    static UISettingsToggler BuildVibration(SceneObject card, Art art, Vector2 position)
    {
        // The row's image lets the pointer through, so only the switch at its right end reacts,
        // not the whole row.
        var row = Node(card, "Vibration", position, new Vector2(RowWidth, RowHeight + 10));
        row.AddComponent(new Image { Sprite = art.Row, Color = Row, RaycastTarget = false });
        Icon(row, "Icon", art.Icon(VibrateGlyph), Light, new Vector2(-365, 0), 60);
        Text(row, "Label", "Vibration", art.Bold, 46, Light, new Vector2(-95, 0), new Vector2(420, 70), TextAlignment.Left);

        var node = Node(row, "Switch", new Vector2(325, 0), new Vector2(156, 86));
        var track = node.AddComponent(new Image { Sprite = art.Track, Color = SwitchOff });
        var knob = Node(node, "Knob", Vector2.Zero, new Vector2(68, 68));
        // The knob ignores the pointer so that a tap on it lands on the track, whose object
        // carries the button.
        knob.AddComponent(new Image { Sprite = art.Circle, Color = Color.White, RaycastTarget = false });
        // At 35 from the centre the knob, 34 in radius, ends at 69 of the track's 78, leaving the
        // same 9 units as above and below it. The order of the two positions is the page order.
        var slider = node.AddComponent(new UIScrollSnap { Content = knob, PagePositions = [35f, -35f] });
        // The initializer runs before the outer `AddComponent`, so the track, the slider and the
        // button are already on the object when the toggler joins it.
        var toggler = node.AddComponent(new UISettingsToggler
        {
            Background = track,
            Button = node.AddComponent(new Button { TargetGraphic = null }),
            ScrollSnap = slider,
            ActiveColor = Accent,
            DeactiveColor = SwitchOff,
        });
        return toggler;
    }

    static void BuildThemes(SceneObject card, Art art, Vector2 position, List<UISettingsThemeToggle> toggles)
    {
        var row = Node(card, "Themes", position, new Vector2(RowWidth, 330));
        var group = row.AddComponent<ToggleGroup>();
        var themes = ThemeCatalogue.Parse(ThemeCatalogue.Json);
        for (var i = 0; i < themes.Count; i++)
        {
            var theme = themes[i];
            // Three tiles land at -295, 0 and 295, and with a width of 270 their outer edges meet
            // the row's at 430. A fourth would be centred at 590, beyond the card's edge, so more
            // themes need a new spacing.
            var node = Node(row, $"Theme{i}", new Vector2((i - 1) * 295, 0), new Vector2(270, 330));
            node.AddComponent(new Image { Sprite = art.Row, Color = Row });

            // Drawn as the toggle's checkmark, the frame marks the selected theme. It lets the
            // pointer through to the tile beneath.
            var ring = Node(node, "Selected", Vector2.Zero, new Vector2(270, 330));
            var check = ring.AddComponent(new Image { Sprite = art.Ring, Color = Accent, RaycastTarget = false });

            BuildSample(node, theme, art.Engine, new Vector2(0, 38));
            // A theme beyond the fixed titles shows its own name from the catalogue.
            var title = Text(node, "Title", i < ThemeTitles.Length ? ThemeTitles[i] : theme.name, art.Text, 40, Muted,
                new Vector2(0, -122), new Vector2(250, 60));

            var toggle = node.AddComponent(new Toggle { Checkmark = check });
            toggle.Group = group;
            // Toggles are added in catalogue order, so an index in this list is also the theme's
            // index there.
            toggles.Add(node.AddComponent(new UISettingsThemeToggle
            {
                Title = title,
                Toggle = toggle,
                ActiveTextColor = Light,
                DeactiveTextColor = Muted,
                ActiveFont = art.Heavy,
                DeactiveFont = art.Text,
            }));
        }
    }

    // A corner of the block board in the theme's own colours and cell shape.
    static void BuildSample(SceneObject parent, Theme theme, EngineContext engine, Vector2 position)
    {
        const float Cell = 58, Gap = 6;
        // The side comes to 3 * 58 + 4 * 6 + 8 = 206. The cells and their inner gaps take 186,
        // which leaves a border of 10 all round.
        var sample = Node(parent, "Sample", position, new Vector2(3 * Cell + 4 * Gap + 8, 3 * Cell + 4 * Gap + 8));
        sample.AddComponent(new Image { Sprite = engine.Resources.Load<Sprite>("Themes/bg-block-rad-16"), Color = Sample, RaycastTarget = false });
        var cellSprite = engine.Resources.Load<Sprite>(theme.gridSpriteUrl);
        var filled = 0;
        for (var r = 0; r < 3; r++)
        for (var c = 0; c < 3; c++)
        {
            var isFilled = SampleCells[r][c] == '#';
            // Filled cells take the theme's fill colours in reading order and start over when they
            // run out: with three colours the five cells get 0, 1, 2, 0, 1. The list must not be
            // empty, since the remainder needs a count above zero. Empty cells form a
            // checkerboard, so the centre (1 + 1, even) gets `gridColor1` and its right neighbour
            // `gridColor2`.
            var color = isFilled
                ? theme.gridFillColors[filled++ % theme.gridFillColors.Count]
                : (r + c) % 2 == 0 ? theme.gridColor1 : theme.gridColor2;
            // Rows count downwards while y points up, hence 1 - r: row 0 sits at 64 and row 2 at
            // -64.
            var cell = Node(sample, $"Cell{r}{c}", new Vector2((c - 1) * (Cell + Gap), (1 - r) * (Cell + Gap)), new Vector2(Cell, Cell));
            cell.AddComponent(new Image { Sprite = cellSprite, Color = color, RaycastTarget = false });
        }
    }

    /// <summary>
    /// The result is typed as `Button`, yet the tap block still holds for clicks sent through
    /// `IPointerClickHandler`, because `UICustomButton` implements that interface anew.
    /// </summary>
    static Button ListRow(SceneObject card, string name, string text, Sprite? icon, Art art, float y)
    {
        var row = Node(card, name, new Vector2(0, y), new Vector2(RowWidth, RowHeight));
        row.AddComponent(new Image { Sprite = art.Row, Color = Row });
        Icon(row, "Icon", icon, Light, new Vector2(-365, 0), 58);
        Text(row, "Label", text, art.Bold, 44, Light, new Vector2(-65, 0), new Vector2(480, 70), TextAlignment.Left);
        Icon(row, "Chevron", art.Icon(ChevronGlyph), Muted, new Vector2(370, 0), 56);
        // Links and mail open once however fast the taps come.
        return row.AddComponent(new UICustomButton { PressedScale = 0.98f });
    }

    // ---- small builders ----

    static void Icon(SceneObject parent, string name, Sprite? sprite, Color color, Vector2 position, float size)
    {
        var node = Node(parent, name, position, new Vector2(size, size));
        // An image without a sprite would show as a plain coloured box, as the dim does, so a
        // missing icon is made transparent instead.
        node.AddComponent(new Image { Sprite = sprite, Color = sprite is null ? Color.Clear : color, RaycastTarget = false });
    }

    /// <summary>The fonts and pictures of the menu.</summary>
    sealed class Art
    {
        readonly FontId? _icons;
        /// <summary>
        /// One sprite per code point for this build; the four list rows share a single chevron.
        /// </summary>
        readonly Dictionary<int, Sprite> _glyphs = [];

        public Art(EngineContext engine)
        {
            Engine = engine;
            var fonts = GameArt.FontsOf(engine);
            (Text, Bold, Heavy) = (fonts.Text, fonts.Bold, fonts.Heavy);
            _icons = engine.Fonts.Find(GameArt.IconFont);
            // The drawn shapes stand in when the picture cannot be loaded, so the card and the
            // circles always have a sprite.
            Panel = engine.Resources.Load<Sprite>("UI/panel") ?? new RoundedRectSprite("Settings/panel", 48);
            Circle = engine.Resources.Load<Sprite>("UI/circle") ?? new CircleSprite("Settings/circle");
        }

        public EngineContext Engine { get; }
        public FontId Text { get; }
        public FontId Bold { get; }
        public FontId Heavy { get; }
        public Sprite Panel { get; }
        public Sprite Circle { get; }
        public Sprite Row { get; } = new RoundedRectSprite("Settings/row", 32);
        /// <summary>
        /// The radius is half the switch's height of 86, which makes the ends full half circles.
        /// </summary>
        public Sprite Track { get; } = new RoundedRectSprite("Settings/track", 43);
        /// <summary>
        /// Uses the same corner radius of 32 as `Row`, so the frame follows the tile's corners.
        /// </summary>
        public Sprite Ring { get; } = new RoundedFrameSprite("Settings/selected", 32, 7);

        /// <summary>The icon font's glyph as a sprite; null without the icon font.</summary>
        public Sprite? Icon(int codepoint)
        {
            if (_icons is not { } font) return null;
            if (!_glyphs.TryGetValue(codepoint, out var sprite))
                _glyphs[codepoint] = sprite = new IconSprite($"Settings/icon-{codepoint:x}", font, codepoint);
            return sprite;
        }
    }
}
