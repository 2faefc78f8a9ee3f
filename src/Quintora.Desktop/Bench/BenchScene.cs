/*
 * Fills an empty scene with a fixed layout, so every build gives the renderer the same objects to
 * draw. Build makes the root, then hangs the tile board, the heading, the showcase strip and the
 * moving tile under it, taking sprites and fonts from the scene's engine. BuildShowcase adds its
 * strip to the same root and hands back its own tally, which Build adds to the total. The class
 * keeps no state between calls; after building, only the two endless tweens change anything.
 */
using System.Globalization;
using System.Numerics;
using Quintora.Engine;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Tweening;
using Quintora.Engine.Widgets;
using Quintora.Scenes;

namespace Quintora.Desktop.Bench;

/// <summary>
/// A screen about as busy as the game's: 100 rounded tiles with a number label each, a panel with a
/// heading, a row of icons, shapes and clipped text, and one tile that endless tweens move and turn.
/// </summary>
public static class BenchScene
{
    /// <summary>
    /// The board stays 1000 units wide and high whatever these say: ten cells of 96 with nine gaps
    /// of 4 take 996, so an eleventh row or column would spill over its edge.
    /// </summary>
    public const int Columns = 10, Rows = 10;

    public static readonly Color Background = Color.Hex("#1f2433");

    static readonly Color[] TileColors =
        [Color.Hex("#e85d75"), Color.Hex("#f2b134"), Color.Hex("#4fb477"), Color.Hex("#3d8bd9"), Color.Hex("#9b6bd6")];

    /// <summary>Builds the scene; returns how many objects it made.</summary>
    public static int Build(Scene scene)
    {
        var engine = scene.Engine;
        // Counts scene objects, not components, and is kept by hand, so a new object needs its own
        // increment. As built the total is 211: root, board, 200 for the tiles, heading, 7 from
        // the showcase and the mover.
        var count = 0;
        var root = scene.CreateRoot("Bench");
        root.Stretch();
        root.AddComponent<Image>().Color = Background;
        count++;

        var tile = engine.Resources.Load<Sprite>("Themes/bg-block-rad-24");
        var panel = engine.Resources.Load<Sprite>("UI/panel");
        // Find gives null for a font that is not registered; the default font then stands in, so
        // the labels still get a font.
        var bold = engine.Fonts.Find(GameArt.TextFontBold) ?? FontId.Default;

        var board = root.CreateChild("Board");
        board.SizeDelta = new Vector2(1000, 1000);
        board.AnchoredPosition = new Vector2(0, -200);
        var boardImage = board.AddComponent<Image>();
        boardImage.Sprite = panel;
        boardImage.Color = Color.Hex("#2c3348");
        count++;

        const float cell = 96f, gap = 4f;
        // Centre of the top left tile, set so the grid is centred on the board: with a pitch of
        // 100 it is (-450, 450), and the last tile lands at (450, -450). Y grows upwards, hence
        // the minus on the row offset below.
        var origin = new Vector2(-(Columns - 1) * (cell + gap) / 2f, (Rows - 1) * (cell + gap) / 2f);
        for (var row = 0; row < Rows; row++)
        {
            for (var col = 0; col < Columns; col++)
            {
                var i = row * Columns + col;
                var node = board.CreateChild($"Tile {i}");
                node.SizeDelta = new Vector2(cell, cell);
                node.AnchoredPosition = origin + new Vector2(col * (cell + gap), -row * (cell + gap));
                var image = node.AddComponent<Image>();
                image.Sprite = tile;
                // Moving on by 3 each row keeps touching tiles different, diagonals included: with
                // five colours row 0 starts at index 0, row 1 at 3, row 2 at 1. A list of three
                // colours would give each column a single colour.
                image.Color = TileColors[(row * 3 + col) % TileColors.Length];

                var text = node.CreateChild("Value");
                text.Stretch();
                var label = text.AddComponent<Label>();
                // Powers of two from 1 to 1024, starting over every 11 tiles: tile 10 shows 1024
                // and tile 11 shows 1. This mixes labels of one to four digits.
                label.Text = (1 << (i % 11)).ToString(CultureInfo.InvariantCulture);
                label.Font = bold;
                label.FontSize = 34;
                label.Alignment = TextAlignment.Center;
                label.Color = Color.White;
                count += 2;
            }
        }

        var heading = root.CreateChild("Heading");
        heading.SizeDelta = new Vector2(1000, 160);
        heading.AnchoredPosition = new Vector2(0, 650);
        var title = heading.AddComponent<Label>();
        title.Text = "Quintora · bench";
        title.Font = engine.Fonts.Find(GameArt.TextFontHeavy) ?? FontId.Default;
        title.FontSize = 96;
        title.Alignment = TextAlignment.Center;
        count++;

        count += BuildShowcase(root, engine);

        var mover = root.CreateChild("Mover");
        mover.SizeDelta = new Vector2(120, 120);
        var moverImage = mover.AddComponent<Image>();
        moverImage.Sprite = engine.Resources.Load<Sprite>("Themes/bg-block-rad-32");
        moverImage.Color = Color.Hex("#f2f2f2").WithAlpha(0.85f);
        // Endless tweens keep one object moving, so no frame is an idle one.
        mover.AnchoredPosition = new Vector2(-380, 420);
        // The tween is given only its end point, so the start is set first. Yoyo runs back the
        // same way, 3 seconds for both legs, which is also the time of one full turn below.
        mover.MoveAnchoredTo(new Vector2(380, 420), 1.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        mover.RotateTo(-360, 3f).SetLoops(-1);
        count++;
        return count;
    }

    /// <summary>One of each other kind of drawing: icon glyphs, an outline, a circle, clipped text, text beyond Latin-1.</summary>
    static int BuildShowcase(SceneObject root, EngineContext engine)
    {
        var icons = engine.Fonts.Find(GameArt.IconFont) ?? FontId.Default;
        var strip = root.CreateChild("Showcase");
        strip.SizeDelta = new Vector2(1000, 150);
        strip.AnchoredPosition = new Vector2(0, 470);
        // Starts at 1 for the strip itself.
        var count = 1;

        // Captures the strip and the count, so each call also tallies its object. Cells are 130
        // wide and the calls step x by 150, leaving gaps of 20.
        SceneObject Cell(string name, float x)
        {
            var node = strip.CreateChild(name);
            node.SizeDelta = new Vector2(130, 130);
            node.AnchoredPosition = new Vector2(x, 0);
            count++;
            return node;
        }

        var star = Cell("Star", -420).AddComponent<Image>();
        star.Sprite = new IconSprite("Bench/star", icons, 0xF04CE);
        star.Color = Color.Hex("#f2b134");
        var cog = Cell("Cog", -270).AddComponent<Image>();
        cog.Sprite = new IconSprite("Bench/cog", icons, 0xF0493);
        cog.Color = Color.Hex("#9aa3b8");
        var frame = Cell("Frame", -120).AddComponent<Image>();
        frame.Sprite = new RoundedFrameSprite("Bench/frame", 28, 8);
        frame.Color = Color.Hex("#4fb477");
        var dot = Cell("Dot", 30).AddComponent<Image>();
        dot.Sprite = engine.Resources.Load<Sprite>("UI/circle");
        dot.Color = Color.Hex("#e85d75");

        var clip = strip.CreateChild("Clip");
        clip.SizeDelta = new Vector2(330, 130);
        clip.AnchoredPosition = new Vector2(300, 0);
        clip.AddComponent<ClipRect>();
        clip.AddComponent<Image>().Color = Color.Hex("#2c3348");
        var wide = clip.CreateChild("Wide");
        wide.SizeDelta = new Vector2(900, 130);
        // With centred pivots, the 900 wide label starts at 285 - 450 = -165, exactly the left
        // edge of the 330 wide clip. The text therefore begins in view and its box runs on past
        // the right edge; changing either width means working out this offset again.
        wide.AnchoredPosition = new Vector2(285, 0);
        var text = wide.AddComponent<Label>();
        text.Text = "Ω → 12 € · clipped text runs on";
        text.FontSize = 52;
        text.Alignment = TextAlignment.Left;
        text.Color = Color.White;
        // The 2 are the clip and the wide label, made without Cell and so not yet counted.
        return count + 2;
    }
}
