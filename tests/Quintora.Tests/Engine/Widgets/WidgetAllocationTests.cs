/*
 * Checks that a settled scene of layout groups, fitters and buttons allocates no managed memory
 * while frames run. It builds thirty buttons in five rows, a grid of forty cells and an enveloping
 * picture, lets them warm up, and measures the frames after that.
 */
using static Quintora.Tests.Engine.Widgets.WidgetScene;

namespace Quintora.Tests.Engine.Widgets;

public class WidgetAllocationTests
{
    [Fact]
    public void Steady_layouts_and_buttons_allocate_nothing_per_frame()
    {
        var (host, root) = Create();
        var column = root.CreateChild("Column");
        column.SizeDelta = new Vector2(1000, 1800);
        var vertical = column.AddComponent<VerticalLayoutGroup>();
        (vertical.ControlChildWidth, vertical.Spacing) = (true, 10);
        var fitter = column.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        for (var r = 0; r < 5; r++)
        {
            var row = column.CreateChild($"Row{r}");
            row.SizeDelta = new Vector2(100, 120);
            row.AddComponent<HorizontalLayoutGroup>().ChildForceExpandWidth = true;
            for (var i = 0; i < 6; i++)
            {
                var b = Box(row, $"Button{i}", 100).AddComponent<Button>();
                b.OnClick.AddListener(() => { });
                b.PressedScale = 0.95f;
            }
        }
        var grid = column.CreateChild("Grid").AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        for (var i = 0; i < 40; i++) Box(grid.Owner, $"Cell{i}", 10);
        var photo = Box(root, "Photo", 300);
        photo.AddComponent<AspectRatioFitter>().AspectMode = AspectMode.EnvelopeParent;

        // An unpressed pointer inside the window, so that the measured frames have a pointer
        // position to work with.
        host.Backend.QueuePointer(new PointerSample(new Vector2(5, 5), false));
        // The first frames lay out the scene and may allocate as they do so, so they run before
        // the count starts.
        host.RunFrames(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(120);
        // Dividing by a double keeps the fraction: even one object in 120 frames gives a figure
        // above zero.
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120.0;

        Assert.Equal(0, perFrame);
    }
}
