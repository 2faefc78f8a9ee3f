/*
 * Pins down what the parser makes of tagged text by comparing compact strings. Each case is parsed
 * against one base style and a library of two fonts and a material, and Describe renders the
 * resulting items. Only differences from the base are shown, so a run without braces has the plain
 * base style. The cases cover styles, sprites, breaks, nesting, tags kept as literal text and
 * parsing without a library.
 */
namespace Quintora.Tests.Engine.Text;

public class RichTextParserTests
{
    static readonly TextMaterial Outline = new(Color.Black, 0.1f);
    /// <summary>
    /// Percentage sizes are worked out from this 40, so 50% gives 20.
    /// </summary>
    static readonly RichTextStyle Base = new(new FontId(0), 40);

    static FontLibrary Library()
    {
        // Paths are never read: parsing only looks names up.
        var fonts = new FontLibrary();
        // The order matters: the first font gets index 0, the same as the base style, and so
        // prints nothing, while Bold gets index 1 and prints as f1.
        fonts.Register("Montserrat", "/nowhere/a.ttf");
        fonts.Register("Bold", "/nowhere/b.ttf");
        fonts.RegisterMaterial("Outline", Outline);
        return fonts;
    }

    /// <summary>'text' for runs, [N] for sprites, / for breaks; {…} lists what differs from the base style.</summary>
    static string Describe(List<RichTextItem> items) => string.Join(" ", items.Select(item => item.Kind switch
    {
        RichTextKind.Run => $"'{item.Text}'{StyleOf(item.Style)}",
        RichTextKind.Sprite => $"[{item.SpriteIndex}]{StyleOf(item.Style)}",
        _ => "/",
    }));

    /// <summary>
    /// The parts come in a fixed order of colour, size, font, material and link, which the expected
    /// strings must follow. A tag that sets a value equal to the base leaves no trace here.
    /// </summary>
    static string StyleOf(RichTextStyle s)
    {
        var parts = new List<string>();
        if (s.Color is { } c) parts.Add(c.ToHex());
        // The invariant culture keeps 12.5 written with a point on machines whose locale uses a
        // comma.
        if (s.Size != Base.Size) parts.Add(s.Size.ToString(CultureInfo.InvariantCulture));
        if (s.Font != Base.Font) parts.Add($"f{s.Font.Index}");
        if (s.Material is not null) parts.Add(s.Material == Outline ? "m:Outline" : "m:?");
        if (s.Link is { } link) parts.Add($"l:{link}");
        return parts.Count == 0 ? "" : "{" + string.Join(" ", parts) + "}";
    }

    /// <summary>
    /// Empty text gives no items, a tag left open lasts to the end of the text, and \r\n counts as
    /// one break. Names match in any letter case, quotes around values are optional, and a sprite
    /// takes on the style around it.
    /// </summary>
    [Theory]
    [InlineData("plain text", "'plain text'")]
    [InlineData("", "")]
    [InlineData("a<color=#ff0000>b</color>c", "'a' 'b'{#ff0000} 'c'")]
    [InlineData("<color=#00ff0080>x", "'x'{#00ff0080}")]
    [InlineData("<COLOR=\"#FF0000\">x</Color>", "'x'{#ff0000}")]
    [InlineData("<size=20>x</size>y", "'x'{20} 'y'")]
    [InlineData("<size=50%>x", "'x'{20}")]
    [InlineData("<size=12.5>x", "'x'{12.5}")]
    [InlineData("<font=\"Bold\">x</font>y", "'x'{f1} 'y'")]
    [InlineData("<font=Bold material=\"Outline\">x</font>y", "'x'{f1 m:Outline} 'y'")]
    [InlineData("a<sprite=3>b", "'a' [3] 'b'")]
    [InlineData("<color=#ff0000><sprite=0/></color>", "[0]{#ff0000}")]
    [InlineData("a\nb", "'a' / 'b'")]
    [InlineData("a\r\nb", "'a' / 'b'")]
    [InlineData("a<br>b<br/>c<BR />", "'a' / 'b' / 'c' /")]
    [InlineData("<link=\"shop\">Buy</link> now", "'Buy'{l:shop} ' now'")]
    [InlineData("<link=a>x<color=#ff0000>y</color></link>", "'x'{l:a} 'y'{#ff0000 l:a}")]
    public void Tags_become_styled_runs_sprites_and_breaks(string text, string expected) =>
        Assert.Equal(expected, Describe(RichTextParser.Parse(text, Base, Library())));

    /// <summary>
    /// A percentage refers to the base size and not to the enclosing tag: inside size 20, 50% is
    /// half of 40, so the text stays at 20. A font tag sets font and material together, so the
    /// inner Montserrat run loses the outline until its closing tag restores both.
    /// </summary>
    [Theory]
    [InlineData("<color=#ff0000>a<color=#00ff00>b</color>c</color>d", "'a'{#ff0000} 'b'{#00ff00} 'c'{#ff0000} 'd'")]
    // A closing tag ends the latest tag of its own kind, whatever was opened after it.
    [InlineData("<size=20><color=#ff0000>a</size>b</color>c", "'a'{#ff0000 20} 'b'{#ff0000} 'c'")]
    [InlineData("<font=Bold material=Outline>a<font=Montserrat>b</font>c</font>", "'a'{f1 m:Outline} 'b' 'c'{f1 m:Outline}")]
    [InlineData("<size=20>a<size=50%>b</size>c", "'a'{20} 'b'{20} 'c'{20}")]
    [InlineData("<link=a>x<link=b>y</link>z</link>", "'x'{l:a} 'y'{l:b} 'z'{l:a}")]
    public void Nested_tags_use_a_stack_per_kind(string text, string expected) =>
        Assert.Equal(expected, Describe(RichTextParser.Parse(text, Base, Library())));

    /// <summary>
    /// The whole input must come back as one unstyled run, so a rejected tag may neither split the
    /// text nor change its style. One bad part rejects the entire tag: a known font with an unknown
    /// material stays literal. Sizes must be above zero, and a self-closing slash is not accepted
    /// on a colour.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b>")]
    [InlineData("<color=red>x")]
    [InlineData("<color=#12345>x")]
    [InlineData("<color=ff0000>x")]
    [InlineData("<size=abc>x")]
    [InlineData("<size=>x")]
    [InlineData("<size=-5>x")]
    [InlineData("<size=0>x")]
    [InlineData("<sprite=x>")]
    [InlineData("<sprite>")]
    [InlineData("<font=\"Nope\">x</font>")]
    [InlineData("<font=Bold material=\"Nope\">x")]
    [InlineData("<font=Bold colour=\"Outline\">x")]
    [InlineData("<link>x</link>")]
    [InlineData("</color>x")]
    [InlineData("x</size>")]
    [InlineData("<color=#ff0000 x")]
    [InlineData("<color=\"#ff0000>x")]
    [InlineData("a < b > c")]
    [InlineData("<>")]
    [InlineData("<br=1>")]
    [InlineData("<color=#ff0000/>x")]
    public void Unknown_and_malformed_tags_stay_as_text(string text) =>
        Assert.Equal($"'{text}'", Describe(RichTextParser.Parse(text, Base, Library())));

    /// <summary>
    /// After a '&lt;' that starts no valid tag, scanning must go on from the next character. In
    /// "&lt;&lt;color=#ff0000&gt;x" the first bracket is literal text and the second still opens
    /// the colour.
    /// </summary>
    [Theory]
    [InlineData("1 < 2 <color=#ff0000>x", "'1 < 2 ' 'x'{#ff0000}")]
    [InlineData("<<color=#ff0000>x", "'<' 'x'{#ff0000}")]
    [InlineData("<b><color=#ff0000>x</color></b>", "'<b>' 'x'{#ff0000} '</b>'")]
    [InlineData("</color><color=#ff0000>x", "'</color>' 'x'{#ff0000}")]
    public void Literal_text_around_valid_tags_keeps_the_valid_ones(string text, string expected) =>
        Assert.Equal(expected, Describe(RichTextParser.Parse(text, Base, Library())));

    [Fact]
    public void Without_a_library_font_tags_stay_as_text_and_the_base_style_carries_through()
    {
        // The base sets font, size, colour, material and link, and the single run must carry all
        // five unchanged.
        var style = new RichTextStyle(new FontId(2), 30, Color.White, Outline, "base");
        var items = RichTextParser.Parse("<font=Bold>x", style);
        Assert.Equal([RichTextItem.Run("<font=Bold>x", style)], items);
    }
}
