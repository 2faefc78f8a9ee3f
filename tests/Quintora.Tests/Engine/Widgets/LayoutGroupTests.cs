/*
 * Checks the row and column groups: placing, sharing out spare or missing room, wrapping by a size
 * fitter, nesting, and doing no work at rest. The tests build a panel with the small helpers, run
 * frames so that layout happens, and read the result through Placed, which measures from the
 * parent's top-left corner. The last two tests also read the scene's LayoutMeasures and
 * LayoutPlacements counters, which keep growing, so they compare a count taken before with one
 * taken after.
 */
using static Quintora.Tests.Engine.Widgets.WidgetScene;

namespace Quintora.Tests.Engine.Widgets;

public class LayoutGroupTests
{
    static SceneObject Panel(SceneObject root, float width, float height)
    {
        var panel = root.CreateChild("Panel");
        panel.SizeDelta = new Vector2(width, height);
        return panel;
    }

    /// <summary>
    /// Makes a box at an odd offset and anchor, so that a child the group did not place gives
    /// itself away in the expected positions.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name, float width, float height, Vector2? pivot = null)
    {
        var o = Box(parent, name, new Vector2(33, -17), new Vector2(width, height));
        // Anchors and pivots the group must look past.
        o.Anchor = new Vector2(1, 0);
        if (pivot is { } p) o.Pivot = p;
        return o;
    }

    /// <summary>
    /// A size left out is written as -1, which the groups take as no request: an element without a
    /// flexible weight gets none of the spare room.
    /// </summary>
    static LayoutElement Element(SceneObject o, float preferred = -1, float flexible = -1, float min = -1)
    {
        var e = o.AddComponent<LayoutElement>();
        (e.PreferredWidth, e.FlexibleWidth, e.MinWidth) = (preferred, flexible, min);
        return e;
    }

    static string Positions(SceneObject panel) =>
        string.Join(' ', panel.Children.Select(c => Placed(c)).Select(p => $"{p.Left},{p.Top}"));

    /// <summary>
    /// The children and gaps take 3 × 100 + 2 × 5 = 310 across. Padding is left, right, top,
    /// bottom, so the middle case has 1000 - 30 - 310 = 660 to spare and starts at 10 + 330 = 340;
    /// down, 200 - 70 - 50 = 80 to spare gives 30 + 40 = 70. The reversed row uses the same three
    /// places, with A in the last.
    /// </summary>
    [Theory]
    [InlineData(ChildAlignment.UpperLeft, false, "10,30 115,30 220,30")]
    [InlineData(ChildAlignment.MiddleCenter, false, "340,70 445,70 550,70")]
    [InlineData(ChildAlignment.LowerRight, false, "670,110 775,110 880,110")]
    [InlineData(ChildAlignment.UpperLeft, true, "220,30 115,30 10,30")]
    public void A_row_keeps_its_children_sizes_and_places_them_by_padding_spacing_and_alignment(
        ChildAlignment alignment, bool reverse, string expected)
    {
        var (host, root) = Create();
        var panel = Panel(root, 1000, 200);
        var row = panel.AddComponent<HorizontalLayoutGroup>();
        (row.Padding, row.Spacing, row.ChildAlignment, row.ReverseArrangement) = (new Padding(10, 20, 30, 40), 5, alignment, reverse);
        Child(panel, "A", 100, 50);
        // Pivots at opposite corners must not shift a child: the expected positions are its
        // rectangle's corner, whatever its pivot.
        Child(panel, "B", 100, 50, pivot: Vector2.Zero);
        Child(panel, "C", 100, 50, pivot: Vector2.One);

        host.RunFrame();

        Assert.Equal(expected, Positions(panel));
        Assert.All(panel.Children, c => Assert.Equal((100f, 50f), (Placed(c).Width, Placed(c).Height)));
    }

    [Fact]
    public void Controlled_children_share_the_spare_room_by_weight_and_skipped_children_stay_put()
    {
        var (host, root) = Create();
        var panel = Panel(root, 1000, 200);
        var row = panel.AddComponent<HorizontalLayoutGroup>();
        (row.Padding, row.Spacing) = (Padding.All(10), 10);
        (row.ControlChildWidth, row.ControlChildHeight, row.ChildForceExpandHeight) = (true, true, true);
        Element(Child(panel, "Fixed", 30, 30), preferred: 100);
        Element(Child(panel, "One", 30, 30), preferred: 200, flexible: 1);
        var ignored = Child(panel, "Ignored", 30, 30);
        ignored.AddComponent<LayoutElement>().IgnoreLayout = true;
        Child(panel, "Hidden", 30, 30).SetActive(false);
        Element(Child(panel, "Three", 30, 30), preferred: 100, flexible: 3);
        // Taken before the first frame, so it is the place the child was given by hand.
        var before = Placed(ignored);

        host.RunFrame();

        // 960 of room less 400 preferred leaves 560: 140 per unit of weight.
        Assert.Equal((10f, 10f, 100f, 180f), Placed(panel.Find("Fixed")!));
        // One gets 200 + 140 and Three 100 + 3 × 140. The lefts show two gaps of 10 for three
        // laid-out children: the ignored and the hidden child take no gap either.
        Assert.Equal((120f, 10f, 340f, 180f), Placed(panel.Find("One")!));
        Assert.Equal((470f, 10f, 520f, 180f), Placed(panel.Find("Three")!));
        Assert.Equal(before, Placed(ignored));
    }

    /// <summary>
    /// At 600 both get their preferred 200 and the rest stays empty. At 300 the room lies between
    /// the minimums (100 together) and the preferred sizes (400), so each gets 50 + 150 × 200 / 300
    /// = 150. At 80 both stop at 50 and the row runs past the panel's edge.
    /// </summary>
    [Theory]
    [InlineData(600, "0,200 200,200")]
    [InlineData(300, "0,150 150,150")]
    [InlineData(80, "0,50 50,50")]
    public void Short_room_shrinks_controlled_children_towards_their_minimum_and_no_further(float width, string expected)
    {
        var (host, root) = Create();
        var panel = Panel(root, width, 100);
        panel.AddComponent<HorizontalLayoutGroup>().ControlChildWidth = true;
        Element(Child(panel, "A", 10, 10), preferred: 200, min: 50);
        Element(Child(panel, "B", 10, 10), preferred: 200, min: 50);

        host.RunFrame();

        Assert.Equal(expected, string.Join(' ', panel.Children.Select(c => $"{Placed(c).Left},{Placed(c).Width}")));
    }

    [Fact]
    public void A_column_runs_top_to_bottom_and_a_content_size_fitter_wraps_it()
    {
        var (host, root) = Create();
        var panel = Panel(root, 1000, 1000);
        var column = panel.AddComponent<VerticalLayoutGroup>();
        (column.Padding, column.Spacing, column.ChildAlignment) = (Padding.All(5), 10, ChildAlignment.UpperCenter);
        var fitter = panel.AddComponent<ContentSizeFitter>();
        (fitter.HorizontalFit, fitter.VerticalFit) = (FitMode.PreferredSize, FitMode.PreferredSize);
        // Widths of 100, 80 and 60 make the widest child set the panel's width, and make centring
        // visible in the lefts.
        for (var i = 0; i < 3; i++) Child(panel, $"Item{i}", 100 - i * 20, 50);

        host.RunFrame();

        // Width is 100 + 2 × 5, height is 3 × 50 + 2 × 10 + 2 × 5. The panel began at 1000 × 1000,
        // so the positions also show that the children are placed inside the fitted size within
        // one frame.
        Assert.Equal(new Vector2(110, 180), panel.Size);
        Assert.Equal("5,5 15,65 25,125", Positions(panel));

        Child(panel, "Item3", 100, 50);
        host.RunFrame();
        // The fourth child adds its 50 and one more gap of 10.
        Assert.Equal(new Vector2(110, 240), panel.Size);
    }

    [Fact]
    public void A_nested_group_tells_its_parent_its_preferred_size_and_lays_out_inside_what_it_gets()
    {
        var (host, root) = Create();
        var panel = Panel(root, 1000, 300);
        var row = panel.AddComponent<HorizontalLayoutGroup>();
        (row.ControlChildWidth, row.ControlChildHeight, row.ChildForceExpandHeight) = (true, true, true);
        var inner = panel.CreateChild("Inner");
        var column = inner.AddComponent<VerticalLayoutGroup>();
        (column.Spacing, column.ChildAlignment) = (10, ChildAlignment.LowerLeft);
        Child(inner, "Top", 120, 40);
        Child(inner, "Bottom", 80, 40);
        Element(Child(panel, "Rest", 10, 10), flexible: 1);

        host.RunFrame();

        // The column asks for its widest child, 120, and has no flexible weight, so Rest takes the
        // other 880. Its content is 40 + 10 + 40 = 90 high and sits at the bottom of 300, hence
        // the tops 210 and 260.
        Assert.Equal((0f, 0f, 120f, 300f), Placed(inner));
        Assert.Equal((120f, 0f, 880f, 300f), Placed(panel.Find("Rest")!));
        Assert.Equal("0,210 0,260", Positions(inner));
    }

    [Fact]
    public void Nested_groups_measure_once_after_a_change_and_not_at_all_at_rest_whatever_their_depth()
    {
        var (host, root) = Create();
        var level = Panel(root, 1000, 400);
        const int depth = 12;
        // Each pass makes the current level a row with a leaf and a next level inside. After 12
        // passes Level10 holds the deepest row and Level11 is a plain object.
        for (var i = 0; i < depth; i++)
        {
            var row = level.AddComponent<HorizontalLayoutGroup>();
            (row.ControlChildWidth, row.ControlChildHeight, row.Spacing) = (true, true, 2);
            Element(Box(level, $"Leaf{i}", 10), preferred: 10);
            level = level.CreateChild($"Level{i}");
        }
        var last = Element(Box(level, "Last", 10), preferred: 10);
        // The first frame places what it measured, and the next measures the placed sizes once more.
        host.RunFrames(2);
        var measured = root.Scene.LayoutMeasures;
        host.RunFrames(3);
        Assert.Equal(measured, root.Scene.LayoutMeasures);

        // The innermost level is not a row, so its child's size reaches no one: one that is a row's child does.
        last.Owner.SetParent(root.FindDeep("Level10"));
        host.RunFrames(3);

        // Once, or twice while the change settles, per group below the top one (the top group is only
        // placed, never asked its size); every frame, doubling per level, would be millions.
        Assert.InRange(root.Scene.LayoutMeasures - measured, depth - 1, 2 * (depth - 1));
        // Each row wants its leaf, the spacing and the row below (10 + 2 + ...); the deepest row now holds
        // two leaves and the emptied level, 2 apart (24).
        Assert.Equal(depth * 12, Placed(root.FindDeep("Level0")!).Width);
    }

    // A row over a stretched panel: three controlled children, the middle one a row of its own with a leaf.
    static (HeadlessHost Host, SceneObject Panel) WeightedRow()
    {
        var (host, root) = Create();
        var panel = root.CreateChild("Panel");
        // Stretched rather than sized, so that the panel follows the window's shape: on the 1080 ×
        // 1920 canvas it is 880 × 320.
        panel.Stretch(100, 100, 100, 1500);
        var row = panel.AddComponent<HorizontalLayoutGroup>();
        (row.ControlChildWidth, row.ControlChildHeight, row.Spacing) = (true, true, 10);
        Element(Child(panel, "A", 50, 50), preferred: 100, flexible: 1);
        // B has no layout element of its own, so its wanted width comes from its leaf through the
        // nested row.
        var nested = Child(panel, "B", 50, 50);
        nested.AddComponent<HorizontalLayoutGroup>().ControlChildWidth = true;
        Element(Child(nested, "Leaf", 50, 50), preferred: 150);
        Element(Child(panel, "C", 50, 50), preferred: 200, flexible: 2);
        return (host, panel);
    }

    /// <summary>
    /// Leaves out children that are switched off: the group does not place them, so their old
    /// rectangles would differ between a panel that was laid out before the change and one that was
    /// not.
    /// </summary>
    static string Layout(SceneObject panel) =>
        string.Join(' ', panel.Children.Where(c => c.ActiveSelf).Select(c => Placed(c)).Select(p => $"{p.Left},{p.Top},{p.Width}x{p.Height}"));

    /// <summary>
    /// The case names are matched as text in Apply. A name that matched nothing would leave the
    /// layout as it was and fail the last assertion.
    /// </summary>
    [Theory]
    [InlineData("a child's position is set elsewhere")]
    [InlineData("a child's size is set elsewhere")]
    [InlineData("a child is switched off")]
    [InlineData("a child is added")]
    [InlineData("a layout element changes")]
    [InlineData("a nested row's leaf grows")]
    [InlineData("the panel is resized")]
    [InlineData("the window changes shape")]
    public void A_group_at_rest_places_nothing_and_after_a_change_lays_out_as_if_built_that_way(string change)
    {
        void Apply(HeadlessHost host, SceneObject panel)
        {
            switch (change)
            {
                case "a child's position is set elsewhere": panel.Find("A")!.AnchoredPosition = new Vector2(500, 500); break;
                case "a child's size is set elsewhere": panel.Find("C")!.SizeDelta = new Vector2(7, 7); break;
                case "a child is switched off": panel.Find("A")!.SetActive(false); break;
                case "a child is added": Element(Child(panel, "D", 50, 50), preferred: 80); break;
                case "a layout element changes": panel.Find("C")!.GetComponent<LayoutElement>()!.PreferredWidth = 400; break;
                case "a nested row's leaf grows": panel.Find("B/Leaf")!.GetComponent<LayoutElement>()!.PreferredWidth = 250; break;
                case "the panel is resized": panel.Stretch(200, 100, 200, 1500); break;
                case "the window changes shape": host.SetScreenSize(new Vector2(1500, 1920)); break;
            }
        }

        // The reference gets its change before its first frame, so no earlier layout can leave a
        // trace in it.
        var (fresh, freshPanel) = WeightedRow();
        Apply(fresh, freshPanel);
        fresh.RunFrames(2);

        var (host, panel) = WeightedRow();
        host.RunFrames(2);
        var before = Layout(panel);
        // Two frames let the layout settle; the next three must not add a single placement.
        var placements = host.Scene.LayoutPlacements;
        host.RunFrames(3);
        Assert.Equal(placements, host.Scene.LayoutPlacements);

        Apply(host, panel);
        host.RunFrames(2);
        Assert.Equal(Layout(freshPanel), Layout(panel));
        // The group overrules a position or size set on a child it controls, so those two cases
        // must come back to the old layout. The others must differ from it, or a change that went
        // unnoticed in both panels would pass.
        if (change != "a child's position is set elsewhere" && change != "a child's size is set elsewhere")
            Assert.NotEqual(before, Layout(panel));
    }
}
