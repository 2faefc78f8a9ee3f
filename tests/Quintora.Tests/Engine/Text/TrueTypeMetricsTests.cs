/*
 * Checks the TrueType reader against known numbers from two font files, and then the font library
 * built on such metrics. The reader works in font units and scales them by size over units per em.
 * Damaged data makes Parse throw, whereas the library accepts the registration and answers with
 * fixed approximate metrics.
 */
namespace Quintora.Tests.Engine.Text;

public class TrueTypeMetricsTests
{
    // Expected numbers were read from the files with a separate tool.
    [Fact]
    public void Montserrat_font_wide_metrics_come_from_head_and_hhea()
    {
        var m = TrueTypeMetrics.Load(TextFixture.Montserrat);
        Assert.False(m.IsApproximation);
        Assert.Equal(1000, m.UnitsPerEm);
        Assert.Equal(968, m.Ascender);
        Assert.Equal(-251, m.Descender);
        Assert.Equal(0, m.LineGap);
        Assert.Equal(2658, m.GlyphCount);
        // Units scale by size / UnitsPerEm: 968 × 100 / 1000 = 96.8. Descent is returned as a
        // positive distance although Descender is negative, and the line height is 96.8 + 25.1
        // plus a line gap of 0.
        Assert.Equal(96.8f, m.Ascent(100), 3);
        Assert.Equal(25.1f, m.Descent(100), 3);
        Assert.Equal(121.9f, m.LineHeight(100), 3);
    }

    [Theory]
    [InlineData('W', 331, 1144)]
    [InlineData('i', 719, 289)]
    [InlineData(' ', 2219, 276)]
    [InlineData('é', 654, 622)]
    [InlineData('€', 2352, 804)]
    [InlineData(0x4E00, 0, 587)] // no CJK in Montserrat: the missing glyph's advance
    public void Montserrat_glyphs_map_through_cmap_format_4(int codepoint, int glyph, int advance)
    {
        var m = TrueTypeMetrics.Load(TextFixture.Montserrat);
        Assert.Equal(glyph, m.GlyphIndex(codepoint));
        Assert.Equal(advance, m.AdvanceUnits(codepoint));
    }

    /// <summary>
    /// These codepoints exceed 0xFFFF, beyond what the 16-bit format 4 can express. The last row
    /// also shows that the glyph is not just the offset from 0xF0000: 0xD8F is 3471, but the glyph
    /// is 3461.
    /// </summary>
    [Theory]
    [InlineData(0xF0001, 1)]
    [InlineData(0xF01C9, 457)]
    [InlineData(0xF0D8F, 3461)]
    public void Icon_codepoints_past_the_basic_plane_map_through_cmap_format_12(int codepoint, int glyph)
    {
        var m = TrueTypeMetrics.Load(TextFixture.Icons);
        Assert.Equal(512, m.UnitsPerEm);
        Assert.Equal(glyph, m.GlyphIndex(codepoint));
        // The icons are one em wide, so the advance equals the font size.
        Assert.Equal(24f, m.Advance(codepoint, 24), 3);
    }

    [Fact]
    public void Parsing_the_file_in_memory_reads_the_same_metrics()
    {
        var loaded = TrueTypeMetrics.Load(TextFixture.Montserrat);
        var parsed = TrueTypeMetrics.Parse(File.ReadAllBytes(TextFixture.Montserrat));
        Assert.Equal((loaded.UnitsPerEm, loaded.Ascender, loaded.Descender), (parsed.UnitsPerEm, parsed.Ascender, parsed.Descender));
        foreach (var c in "AWiq €")
            Assert.Equal(loaded.AdvanceUnits(c), parsed.AdvanceUnits(c));
    }

    /// <summary>
    /// Length 0 has no header at all and 11 stops one byte short of the 12-byte header; the longer
    /// cuts keep the header but lose later data. Each must surface as InvalidDataException, not as
    /// a range error from reading past the end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(200)]
    [InlineData(5000)]
    public void A_truncated_font_is_invalid_data(int length)
    {
        var bytes = File.ReadAllBytes(TextFixture.Montserrat).AsSpan(0, length).ToArray();
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Parse(bytes));
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_invalid_data()
    {
        // The text is longer than a font header, so it has to be rejected for its content and not
        // for its length.
        var bytes = "this is not a font, just some text that is long enough"u8.ToArray();
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Parse(bytes));
    }

    [Fact]
    public void The_library_measures_real_fonts_per_codepoint_and_strings_as_the_sum()
    {
        var fonts = new FontLibrary();
        var text = fonts.Register("Montserrat", TextFixture.Montserrat);
        var icons = fonts.Register("Icons", TextFixture.Icons);
        Assert.True(fonts.Advance(text, 'W', 40) > fonts.Advance(text, 'i', 40));
        Assert.True(fonts.Ascent(text, 40) > 0);
        // W is 1144 units of 1000 per em, so at size 40 each unit counts 0.04 and the advance is
        // 45.76.
        Assert.Equal(1144 * 0.04f, fonts.Advance(text, 'W', 40), 3);
        Assert.Equal(fonts.Advance(text, 'W', 40) + fonts.Advance(text, 'i', 40), fonts.Measure(text, "Wi", 40), 3);
        // A surrogate pair is one codepoint, one advance.
        Assert.Equal(40f, fonts.Measure(icons, char.ConvertFromUtf32(0xF0001), 40), 3);
        Assert.False(fonts.IsApproximated(text));
    }

    [Fact]
    public void Unreadable_or_unknown_fonts_fall_back_to_fixed_advances()
    {
        var fonts = new FontLibrary();
        // The fresh GUID names a folder that does not exist, so the file cannot be opened;
        // registering it must still return a usable id.
        var missing = fonts.Register("Missing", Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "none.ttf"));
        // GetTempFileName creates the file on disk, hence the delete in the finally block.
        var garbage = Path.GetTempFileName();
        try
        {
            File.WriteAllText(garbage, "not a font");
            var broken = fonts.Register("Broken", garbage);
            // The three fonts fail in different ways: no file, a file that is no font, and an id
            // that was never registered.
            foreach (var font in new[] { missing, broken, new FontId(7) })
            {
                Assert.True(fonts.IsApproximated(font));
                // The fallback advances 0.6 em per character, so 6 at size 10 and 12 for "ab".
                // Ascent 0.8 em and descent 0.2 em add up to a line height of one em.
                Assert.Equal(6f, fonts.Advance(font, 'W', 10), 3);
                Assert.Equal(12f, fonts.Measure(font, "ab", 10), 3);
                Assert.Equal(8f, fonts.Ascent(font, 10), 3);
                Assert.Equal(2f, fonts.Descent(font, 10), 3);
                Assert.Equal(10f, fonts.LineHeight(font, 10), 3);
            }
        }
        finally
        {
            File.Delete(garbage);
        }
    }
}
