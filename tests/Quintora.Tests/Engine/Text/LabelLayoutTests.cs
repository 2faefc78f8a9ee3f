/*
 * Checks how a label turns rich text into placed pieces: where lines break, where alignment puts
 * them, which font size auto-size settles on and which link lies under a point. Expected positions
 * are computed from the font library of the label's own host, so the tests check layout arithmetic
 * instead of fixed pixel numbers. Labels come from the fixture at font size 40 unless a test
 * overrides it, and wrapped lines are read back as text joined with '|'. Piece positions are
 * relative to the rectangle's centre with y pointing up, while LinkAt takes canvas points.
 */
namespace Quintora.Tests.Engine.Text;

public class LabelLayoutTests
{
    readonly TextFixture _f = new();

    /// <summary>
    /// The default size matches the font size the fixture gives its labels, so a plain call yields
    /// the width of an unstyled run.
    /// </summary>
    float Measure(string text, float size = 40) => _f.Fonts.Measure(FontId.Default, text, size);

    /// <summary>
    /// Each rectangle is just wide enough for the phrase in the second argument. The spaces at a
    /// wrap belong to neither line, even when there are two. A word wider than the rectangle gets
    /// its own line and is not split, a tag inside a word is no break opportunity, and a trailing
    /// newline still opens an empty last line.
    /// </summary>
    [Theory]
    [InlineData("alpha beta gamma", "alpha beta", "alpha beta|gamma")]
    [InlineData("alpha beta gamma", "alpha", "alpha|beta|gamma")]
    [InlineData("alpha  beta", "alpha", "alpha|beta")]
    [InlineData("a verylongwordhere b", "a", "a|verylongwordhere|b")]
    [InlineData("one\ntwo three", "one two three", "one|two three")]
    [InlineData("al<color=#ff0000>pha</color> beta", "alpha", "alpha|beta")]
    [InlineData("a<br><br>b", "a", "a||b")]
    [InlineData("end\n", "end", "end|")]
    public void Word_wrap_breaks_at_spaces_within_the_width(string text, string widest, string expected)
    {
        // The extra half unit keeps float rounding from pushing the widest phrase over the edge,
        // yet is too little to admit another word.
        var label = _f.Label(text, new Vector2(Measure(widest) + 0.5f, 400), l => l.WordWrap = true);
        Assert.Equal(expected, TextFixture.Lines(label));
    }

    [Fact]
    public void Without_wrapping_only_forced_breaks_start_lines()
    {
        // At size 40 the text is far wider than 50, so it would break at the spaces if wrapping
        // were on.
        var label = _f.Label("alpha beta gamma\ndelta", new Vector2(50, 400));
        Assert.Equal("alpha beta gamma|delta", TextFixture.Lines(label));
        Assert.Equal(Measure("alpha beta gamma"), label.PreferredWidth, 3);
        var lineHeight = _f.Fonts.LineHeight(FontId.Default, 40);
        // Two lines are one line height apart from baseline to baseline; the first line's ascent
        // above and the last line's descent below complete the block.
        Assert.Equal(lineHeight + _f.Fonts.Ascent(FontId.Default, 40) + _f.Fonts.Descent(FontId.Default, 40), label.PreferredHeight, 3);
    }

    [Fact]
    public void Resizing_the_rectangle_wraps_again()
    {
        var label = _f.Label("alpha beta gamma", new Vector2(2000, 400), l => l.WordWrap = true);
        Assert.Equal("alpha beta gamma", TextFixture.Lines(label));
        // Only the owner's size changes here, not the label itself, so the layout read next must
        // notice the new width and not return the earlier single line.
        label.Owner.SetSize(new Vector2(Measure("alpha") + 0.5f, 400));
        Assert.Equal("alpha|beta|gamma", TextFixture.Lines(label));
        Assert.Equal(label.Layout.Height, label.PreferredHeight, 3);
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 0, 0)]
    [InlineData(TextAlignment.Top, 0.5f, 0)]
    [InlineData(TextAlignment.TopRight, 1, 0)]
    [InlineData(TextAlignment.Left, 0, 0.5f)]
    [InlineData(TextAlignment.Center, 0.5f, 0.5f)]
    [InlineData(TextAlignment.Right, 1, 0.5f)]
    [InlineData(TextAlignment.BottomLeft, 0, 1)]
    [InlineData(TextAlignment.Bottom, 0.5f, 1)]
    [InlineData(TextAlignment.BottomRight, 1, 1)]
    public void Alignment_places_the_text_block_in_the_rectangle(TextAlignment alignment, float across, float down)
    {
        // The rectangle is 600 × 400 around its centre: x from -300, top at y 200.
        var label = _f.Label("Hello", new Vector2(600, 400), l => l.Alignment = alignment);
        var width = Measure("Hello");
        var height = _f.Fonts.Ascent(FontId.Default, 40) + _f.Fonts.Descent(FontId.Default, 40);
        var piece = Assert.Single(label.Layout.Pieces);
        // The fraction says how much of the free width lies left of the text. With text 100 wide,
        // 500 is free, and 0.5 gives -300 + 250 = -50, which is centred.
        Assert.Equal(-300 + (600 - width) * across, piece.TopLeft.X, 3);
        // Y points up, so moving down subtracts. With a block 50 high and a fraction of 1, the top
        // is 200 - 350 = -150 and the bottom meets the rectangle's edge at -200.
        Assert.Equal(200 - (400 - height) * down, piece.TopLeft.Y, 3);
    }

    [Fact]
    public void Each_line_is_aligned_on_its_own_and_line_spacing_stretches_the_block()
    {
        var label = _f.Label("WWW\ni", new Vector2(600, 400), l => { l.Alignment = TextAlignment.Right; l.LineSpacing = 1.5f; });
        var pieces = label.Layout.Pieces;
        // The right edge is at x 300. Each line ends there by its own width; aligning the block as
        // a whole would start both lines at the same x.
        Assert.Equal(300 - Measure("WWW"), pieces[0].TopLeft.X, 3);
        Assert.Equal(300 - Measure("i"), pieces[1].TopLeft.X, 3);
        // Both lines use one font size, so the distance between their tops equals the distance
        // between their baselines, which the spacing factor multiplies.
        Assert.Equal(1.5f * _f.Fonts.LineHeight(FontId.Default, 40), pieces[0].TopLeft.Y - pieces[1].TopLeft.Y, 3);
    }

    [Fact]
    public void A_larger_run_raises_its_line_and_sits_on_the_same_baseline()
    {
        var label = _f.Label("a<size=80>B</size>c", new Vector2(600, 400));
        var pieces = label.Layout.Pieces;
        var ascent40 = _f.Fonts.Ascent(FontId.Default, 40);
        var ascent80 = _f.Fonts.Ascent(FontId.Default, 80);
        // The line's top is the big run's ascender; the small runs' tops sit lower by the difference.
        Assert.Equal(200, pieces[1].TopLeft.Y, 3);
        Assert.Equal(200 - (ascent80 - ascent40), pieces[0].TopLeft.Y, 3);
        Assert.Equal(pieces[0].TopLeft.Y, pieces[2].TopLeft.Y, 3);
        // Each run advances by its width at its own size, so the last one starts after the "a" at
        // 40 and the "B" at 80.
        Assert.Equal(-300 + Measure("a") + Measure("B", 80), pieces[2].TopLeft.X, 3);
    }

    [Theory]
    [InlineData("Hello world", false)]
    [InlineData("a few words that need several lines to fit", true)]
    public void Auto_size_picks_the_largest_size_that_fits(string text, bool wrap)
    {
        var label = _f.Label(text, new Vector2(400, 150), l =>
        {
            l.AutoSize = true;
            l.MinFontSize = 10;
            l.MaxFontSize = 200;
            l.WordWrap = wrap;
        });
        var size = label.EffectiveFontSize;
        // The upper bound lies below MaxFontSize, which shows that the rectangle limited the size
        // and not the maximum.
        Assert.InRange(size, 10, 199);
        // The hundredth above the rectangle's width and height allows for float rounding.
        Assert.InRange(label.Layout.Width, 0, 400.01f);
        Assert.InRange(label.Layout.Height, 0, 150.01f);
        if (wrap) Assert.True(label.Layout.Lines.Count > 1);

        // A few percent larger no longer fits.
        var bigger = _f.Label(text, new Vector2(400, 150), l => { l.FontSize = size * 1.03f; l.WordWrap = wrap; });
        Assert.True(bigger.Layout.Width > 400 || bigger.Layout.Height > 150);
    }

    /// <summary>
    /// The short text would still fit above 72, so the maximum decides. The long one stays on a
    /// single line, since wrapping is off, and cannot fit even at 10, so the minimum holds and the
    /// text overflows.
    /// </summary>
    [Theory]
    [InlineData("Hi", 72)]
    [InlineData("far too much text for a rectangle this small, even at the smallest size it allows, so it has to overflow", 10)]
    public void Auto_size_stays_within_its_limits(string text, float expected)
    {
        var label = _f.Label(text, new Vector2(400, 150), l => { l.AutoSize = true; l.MinFontSize = 10; l.MaxFontSize = 72; });
        Assert.Equal(expected, label.EffectiveFontSize, 3);
    }

    [Fact]
    public void Auto_size_scales_sized_runs_with_the_rest()
    {
        var label = _f.Label("<size=50%>small</size> big", new Vector2(300, 150), l => { l.AutoSize = true; l.MinFontSize = 5; l.MaxFontSize = 200; });
        var pieces = label.Layout.Pieces;
        // The percentage follows the size auto-size picked, not the 40 set by the fixture: at an
        // effective size of 60, the first run is 30.
        Assert.Equal(label.EffectiveFontSize / 2, pieces[0].Size, 3);
        Assert.Equal(label.EffectiveFontSize, pieces[1].Size, 3);
    }

    [Fact]
    public void LinkAt_finds_the_link_under_a_canvas_point_on_every_line_it_spans()
    {
        // Left/top in a 600-wide rectangle centred at canvas (540, 960): text starts at x 240, top at y 1160.
        var label = _f.Label("Read <link=\"terms\">the terms</link> now", new Vector2(600, 400));
        var ascent = _f.Fonts.Ascent(FontId.Default, 40);
        // Half an ascent below the top falls inside the glyphs of the first line.
        var y = 1160 - ascent / 2;
        var linkMiddle = 240 + Measure("Read ") + Measure("the terms") / 2;
        Assert.Equal("terms", label.LinkAt(new Vector2(linkMiddle, y)));
        Assert.Null(label.LinkAt(new Vector2(240 + Measure("Re"), y)));
        // The label has a single line, and a point 100 lower is beneath it, so the matching x
        // alone must not produce a hit.
        Assert.Null(label.LinkAt(new Vector2(linkMiddle, y - 100)));

        // The new width holds "Read the" but not "terms", which splits the link over two lines,
        // each needing its own hit area.
        label.Owner.SetSize(new Vector2(Measure("Read the") + 0.5f, 400));
        label.WordWrap = true;
        Assert.Equal("Read the|terms|now", TextFixture.Lines(label));
        var lineHeight = _f.Fonts.LineHeight(FontId.Default, 40);
        // The rectangle stays centred on x 540, so narrowing it moves the left edge to the right.
        var left = 540 - label.Owner.Size.X / 2;
        Assert.Equal("terms", label.LinkAt(new Vector2(left + Measure("Read ") + 5, y)));
        Assert.Equal("terms", label.LinkAt(new Vector2(left + Measure("terms") / 2, y - lineHeight)));
        // The third line holds only "now", which comes after the closing tag.
        Assert.Null(label.LinkAt(new Vector2(left + Measure("now") / 2, y - 2 * lineHeight)));
    }

    [Fact]
    public void A_sprite_is_a_square_one_line_tall_between_its_neighbours()
    {
        var label = _f.Label("a<sprite=0>b", new Vector2(600, 400));
        var side = _f.Fonts.Ascent(FontId.Default, 40) + _f.Fonts.Descent(FontId.Default, 40);
        var pieces = label.Layout.Pieces;
        Assert.Equal([RichTextKind.Run, RichTextKind.Sprite, RichTextKind.Run], pieces.Select(p => p.Kind));
        var box = pieces[1].GlyphBox;
        Assert.Equal(-300 + Measure("a"), box.X, 3);
        // The box's Y is its lower edge, since y points up, so it lies one side length beneath the
        // rectangle's top at 200.
        Assert.Equal(200 - side, box.Y, 3);
        Assert.Equal((side, side), (box.Width, box.Height));
        Assert.Equal(-300 + Measure("a") + side, pieces[2].TopLeft.X, 3);
    }

    [Fact]
    public void Without_fonts_text_lays_out_at_six_tenths_of_an_em_per_character()
    {
        var bare = new TextFixture(registerFonts: false);
        var label = bare.Label("Hello", new Vector2(600, 400));
        // Five characters at 0.6 of size 40 make 120, and the single line is exactly one em, 40,
        // high.
        Assert.Equal(5 * 0.6f * 40, label.PreferredWidth, 3);
        Assert.Equal(40, label.PreferredHeight, 3);
    }
}
