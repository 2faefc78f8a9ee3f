/*
 * Checks what labels send to the renderer and what that costs in memory. A TextFixture or a
 * HeadlessHost draws frames into a recorder, and the tests compare the recorded texts, places,
 * sizes and colours with values worked out from the font's own measurements. The allocation tests
 * first draw or lay out enough to settle the label, then compare the thread's allocated bytes
 * around the measured part. Anything that allocates, such as building strings or closures, has to
 * stay outside that part.
 */
using System.Globalization;
namespace Quintora.Tests.Engine.Text;

public class LabelDrawingTests
{
    /// <summary>
    /// The width is a share of the text size: 0.1 at size 40 puts the outline 4 pixels from the
    /// fill.
    /// </summary>
    static readonly TextMaterial Outline = new(Color.Black, 0.1f);

    [Fact]
    public void Runs_are_drawn_in_screen_pixels_with_the_label_colour_or_their_tag_colour()
    {
        // Half-size screen: one canvas unit is half a pixel.
        var f = new TextFixture(screen: new Vector2(540, 960));
        f.Label("Score <color=#00ff0080>10</color>", new Vector2(600, 400), l => l.Color = Color.White.WithAlpha(0.5f));
        f.Host.RunFrame();

        Assert.Equal(["Score ", "10"], f.Recorder.Texts);
        var score = f.Recorder.FindText("Score ")!.Value;
        var ten = f.Recorder.FindText("10")!.Value;
        // The rectangle's top-left is canvas (240, 1160), which is pixel (120, 380).
        Assert.Equal(new Vector2(120, 380), score.Position);
        Assert.Equal(20, score.Size, 3);
        Assert.Equal(0, score.Rotation, 3);
        Assert.Equal(Color.White.WithAlpha(0.5f), score.Color);
        // Measure is asked at the canvas size of 40, so its width is halved to get pixels on this
        // screen.
        Assert.Equal(120 + f.Fonts.Measure(FontId.Default, "Score ", 40) / 2, ten.Position.X, 3);
        Assert.Equal(380, ten.Position.Y, 3);
        // The tag's alpha of 80 hex is 128 of 255, and the label's 0.5 multiplies it to about
        // 0.25.
        Assert.Equal(new Color(0, 1, 0, 0.5f * 128 / 255f), ten.Color);
    }

    [Fact]
    public void A_rotated_label_turns_each_run_about_its_own_corner()
    {
        var f = new TextFixture();
        var label = f.Label("ab<color=#ff0000>c</color>", new Vector2(600, 400));
        label.Owner.LocalRotation = 90;
        f.Host.RunFrame();

        // Turned a quarter counter-clockwise about canvas (540, 960): local (x, y) lands on pixel (540 - y, 960 - x).
        var ab = f.Recorder.FindText("ab")!.Value;
        var c = f.Recorder.FindText("c")!.Value;
        // The label's top-left corner is local (-300, 200), which lands on (540 - 200, 960 + 300)
        // = (340, 1260).
        Assert.Equal(340, ab.Position.X, 3);
        Assert.Equal(1260, ab.Position.Y, 3);
        // Pixel y counts downward, so a counter-clockwise turn has a negative angle here.
        Assert.Equal(-90, ab.Rotation, 3);
        Assert.Equal(340, c.Position.X, 3);
        // The text now runs up the screen, so the second run starts the width of "ab" higher, at a
        // smaller y.
        Assert.Equal(1260 - f.Fonts.Measure(FontId.Default, "ab", 40), c.Position.Y, 3);
    }

    [Fact]
    public void Outlined_runs_draw_the_outline_around_the_fill_then_the_fill()
    {
        var f = new TextFixture();
        f.Fonts.RegisterMaterial("Outline", Outline);
        var label = f.Label("plain <font=Bold material=Outline>bold</font>", new Vector2(600, 400), l => l.Color = Color.White.WithAlpha(0.5f));
        f.Host.RunFrame();

        // Eight outline passes and one fill make nine draws of the tagged run; the untagged one
        // has no outline and is drawn once.
        Assert.Equal(["plain ", .. Enumerable.Repeat("bold", 9)], f.Recorder.Texts);
        var bold = f.Recorder.TextCalls.Where(c => c.Text == "bold").ToList();
        var fill = bold[^1];
        Assert.Equal(Color.White.WithAlpha(0.5f), fill.Color);
        Assert.Equal(new FontId(1), fill.Font);
        foreach (var pass in bold.Take(8))
        {
            Assert.Equal(Color.Black.WithAlpha(0.5f), pass.Color);
            Assert.Equal(0.1f * 40, Vector2.Distance(pass.Position, fill.Position), 3);
        }
        // The distance alone would also hold for eight passes on one spot, so their places must
        // differ too.
        Assert.Equal(8, bold.Take(8).Select(p => p.Position).Distinct().Count());

        // A material set on the label reaches the run that has no material tag, which then takes
        // nine draws as well.
        label.Material = Outline;
        f.Host.RunFrame();
        Assert.Equal(9, f.Recorder.Texts.Count(t => t == "plain "));
    }

    [Fact]
    public void Sprites_draw_from_the_icon_set_in_the_colour_in_force()
    {
        var f = new TextFixture();
        var label = f.Label("a<color=#ff0000><sprite=0></color><sprite=5>b", new Vector2(600, 400),
            l => l.IconSet = [new RoundedRectSprite("box", 0)]);
        f.Host.RunFrame();

        Assert.Equal(["a", "b"], f.Recorder.Texts);
        // A single rectangle also shows that sprite 5, which is not in the set of one, draws
        // nothing.
        var box = Assert.Single(f.Recorder.Calls, c => c.Kind == DrawCallKind.FillRect);
        // A sprite is a square as high as the line's ascent and descent together.
        var side = f.Fonts.Ascent(FontId.Default, 40) + f.Fonts.Descent(FontId.Default, 40);
        Assert.Equal(new Color(1, 0, 0), box.Color);
        Assert.Equal(side, box.Quad.Size.X, 3);
        Assert.Equal(side, box.Quad.Size.Y, 3);
        // The missing sprite 5 still takes its place before "b".
        var b = f.Recorder.FindText("b")!.Value;
        Assert.Equal(240 + f.Fonts.Measure(FontId.Default, "a", 40) + 2 * side, b.Position.X, 3);
    }

    [Fact]
    public void Fonts_registered_later_are_picked_up_by_labels_already_drawn()
    {
        var f = new TextFixture();
        f.Label("<font=Late>x</font>", new Vector2(600, 400));
        f.Host.RunFrame();
        // While the font is unknown its tag is not taken as markup and is drawn as written.
        Assert.True(f.Recorder.HasText("<font=Late>x</font>"));

        f.Fonts.Register("Late", TextFixture.Montserrat);
        f.Host.RunFrame();
        Assert.Equal(["x"], f.Recorder.Texts);
        Assert.Equal(new FontId(2), f.Recorder.FindText("x")!.Value.Font);
    }

    [Fact]
    public void Labels_let_the_pointer_through_unless_made_raycast_targets()
    {
        var f = new TextFixture();
        var button = f.Host.Scene.CreateRoot("Button");
        button.AddComponent<Image>();
        var text = button.CreateChild("Text");
        var label = text.AddComponent<Label>();
        label.Text = "Play";
        var centre = new Vector2(540, 960);

        // The label lies over the button at this point, yet the button is hit; once it is a
        // target, the child in front is hit first.
        Assert.Same(button, f.Host.Engine.Input.Raycast(f.Host.Scene, centre));
        label.RaycastTarget = true;
        Assert.Same(text, f.Host.Engine.Input.Raycast(f.Host.Scene, centre));
    }

    [Fact]
    public void An_unchanged_label_keeps_its_layout_and_draws_without_allocating()
    {
        var f = new TextFixture();
        f.Fonts.RegisterMaterial("Outline", Outline);
        var label = f.Label("Tap <link=go><color=#ffcc00>here</color></link> <sprite=0> to <size=60>play</size> again and again",
            new Vector2(300, 400), l =>
            {
                l.WordWrap = true;
                l.Material = Outline;
                l.Alignment = TextAlignment.Center;
                l.IconSet = [new RoundedRectSprite("box", 4)];
            });
        // The first frames lay the text out and may allocate; the twenty after them may not.
        f.Host.RunFrames(3);
        var firstText = label.Layout.Pieces[0].Text;

        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.RunFrames(20);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(f.Recorder.HasText("here"));
        // The same object, not just equal text, shows that the layout was kept and not built
        // again.
        Assert.Same(firstText, label.Layout.Pieces[0].Text);

        // Colour is applied while drawing; only text changes lay out again.
        label.Color = Color.Black;
        f.Host.RunFrame();
        Assert.Same(firstText, label.Layout.Pieces[0].Text);
        label.Text = "Tap again";
        f.Host.RunFrame();
        Assert.Equal("Tap again", label.Layout.Pieces[0].Text!.Text);
        // The outline draws the text several times over, so repeats are dropped before comparing.
        Assert.Equal(["Tap again"], f.Recorder.Texts.Distinct());
    }

    [Fact]
    public void A_number_label_changing_among_values_it_has_shown_lays_out_without_allocating()
    {
        var f = new TextFixture();
        var label = f.Label("1", new Vector2(200, 100), l => l.AutoSize = true);
        string[] values = ["2", "4", "8", "16", "32"];
        // The first round shows each value once and may allocate. The second goes through the same
        // values and may not.
        foreach (var v in values)
        {
            label.Text = v;
            f.Host.RunFrame();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var v in values)
        {
            label.Text = v;
            f.Host.RunFrame();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal("32", label.Layout.Pieces[0].Text!.Text);
        Assert.True(f.Recorder.HasText("32"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("<sprite=0>")]
    public void Text_written_into_a_buffer_lays_out_values_never_shown_without_allocating(string prefix)
    {
        var f = new TextFixture();
        var label = f.Label("", new Vector2(400, 100), l =>
        {
            l.AutoSize = true;
            l.IconSet = [new RoundedRectSprite("box", 4)];
        });
        // Room for the longer prefix of ten characters and the four digits of the largest value.
        var buffer = new char[32];
        void Show(int value)
        {
            prefix.CopyTo(buffer);
            value.TryFormat(buffer.AsSpan(prefix.Length), out var n, default, CultureInfo.InvariantCulture);
            // Only the part just written is passed on, as the buffer may hold older characters
            // behind it.
            label.SetText(buffer.AsSpan(0, prefix.Length + n));
            // No frame runs between the values, so this read is what brings the layout into the
            // measured part.
            _ = label.Layout;
        }
        Show(1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var value = 1000; value < 1200; value++) Show(value);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(prefix + "1199", label.Text);
        f.Host.RunFrame();
        Assert.True(f.Recorder.HasText("1199"));
        // A plain string has to take over again from the text written through the buffer.
        label.Text = "done";
        f.Host.RunFrame();
        Assert.True(f.Recorder.HasText("done"));
    }
}

/// <summary>
/// A label built with its scene and given texts it never showed in play (a network's line, a title, a count)
/// lays them out and draws them without allocating: it keeps a text of its own to rewrite, and a label built
/// empty keeps room for a short line.
/// </summary>
public class NewTextDrawingTests
{
    /// <summary>
    /// The label is built with a text or empty, and with a fixed or automatic size, as each may
    /// leave it different room for later texts.
    /// </summary>
    public static TheoryData<string, bool, string[]> Cases => new()
    {
        { "Ready", false, ["Steady", "Again", "Restart"] },
        { "Ready", true, ["Steady", "Again", "Restart"] },
        { "", false, ["via Harbor Network", "via the network", "Get 3 more moves"] },
        { "", true, ["via Harbor Network", "via the network", "Get 3 more moves"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Texts_first_shown_in_play_allocate_nothing(string built, bool autoSize, string[] shown)
    {
        var recorder = new RecordingRenderer();
        var host = new HeadlessHost(backend: new HeadlessBackend(recorder));
        // Set by the callback given to Load, so it must not be used before that has run.
        Label label = null!;
        host.Load(s =>
        {
            // A title beside it, as any screen has: the scene has laid out and drawn text before.
            s.CreateRoot("Title").AddComponent<Label>().Text = "Quintora";
            var node = s.CreateRoot("Label");
            node.SetSize(new Vector2(700, 100));
            label = node.AddComponent<Label>();
            (label.Text, label.AutoSize) = (built, autoSize);
        });
        host.RunFrames(2);
        // Made before counting, and new to every label.
        var texts = shown.Select(t => string.Concat(t, " ", built)).ToArray();

        // Counted text by text, so that a failure shows which one allocated. The array that
        // collects the counts is made outside the measured part.
        var bytes = texts.Select(t =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            label.Text = t;
            host.RunFrame();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }).ToArray();

        Assert.Equal(texts.Select(_ => 0L), bytes);
        // For a label built empty the joined texts end in a space, which is not drawn, so it is
        // trimmed from the expected text.
        Assert.Equal(["Quintora", texts[^1].TrimEnd()], recorder.Texts);
    }
}
