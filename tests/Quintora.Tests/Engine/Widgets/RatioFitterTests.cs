/*
 * Checks that an aspect ratio fitter sizes its object by width over height, from its own width or
 * height or from its parent's size. Each test sets a mode, runs a frame and reads the size; the
 * first then reshapes the parent and runs another frame, to show which modes follow it.
 */
using static Quintora.Tests.Engine.Widgets.WidgetScene;

namespace Quintora.Tests.Engine.Widgets;

public class AspectRatioFitterTests
{
    /// <summary>
    /// With ratio 4 in the 1000 × 500 parent, fitting takes the full width and 1000 / 4 = 250 of
    /// height, while enveloping takes the full height and 500 × 4 = 2000 of width. The modes that
    /// go by the object's own side stay the same when the parent changes.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.None, 2f, "300x200", "300x200")]
    [InlineData(AspectMode.WidthControlsHeight, 2f, "300x150", "300x150")]
    [InlineData(AspectMode.HeightControlsWidth, 2f, "400x200", "400x200")]
    [InlineData(AspectMode.FitInParent, 1f, "500x500", "400x400")]
    [InlineData(AspectMode.FitInParent, 4f, "1000x250", "400x100")]
    [InlineData(AspectMode.EnvelopeParent, 1f, "1000x1000", "800x800")]
    [InlineData(AspectMode.EnvelopeParent, 4f, "2000x500", "3200x800")]
    public void Each_mode_gives_the_size_its_ratio_asks_for_and_the_parent_modes_follow_the_parent(
        AspectMode mode, float ratio, string inWide, string inTall)
    {
        var (host, root) = Create();
        var parent = root.CreateChild("Frame");
        parent.SizeDelta = new Vector2(1000, 500);
        var photo = Box(parent, "Photo", new Vector2(40, 30), new Vector2(300, 200));
        // Off-centre pivot and offset: the parent modes must centre the rectangle itself, not its
        // pivot.
        photo.Pivot = new Vector2(0.2f, 0.9f);
        var fitter = photo.AddComponent<AspectRatioFitter>();
        (fitter.AspectMode, fitter.AspectRatio) = (mode, ratio);

        host.RunFrame();
        Assert.Equal(inWide, SizeText(photo.Size));

        parent.SizeDelta = new Vector2(400, 800);
        host.RunFrame();
        Assert.Equal(inTall, SizeText(photo.Size));

        if (mode is AspectMode.FitInParent or AspectMode.EnvelopeParent)
        {
            var centre = Vector2.Transform(photo.LocalRect.Center, photo.LocalToWorld);
            var parentCentre = Vector2.Transform(parent.LocalRect.Center, parent.LocalToWorld);
            Assert.True(Vector2.Distance(centre, parentCentre) < 0.01f, $"{centre} is not centred on {parentCentre}");
        }
    }

    static string SizeText(Vector2 size) => $"{MathF.Round(size.X, 2)}x{MathF.Round(size.Y, 2)}";

    [Fact]
    public void The_height_follows_a_width_that_the_parent_group_sets_in_the_same_frame()
    {
        var (host, root) = Create();
        var panel = root.CreateChild("Row");
        panel.SizeDelta = new Vector2(900, 600);
        var row = panel.AddComponent<HorizontalLayoutGroup>();
        // The row sets the width alone, which leaves the height to the fitter.
        row.ControlChildWidth = true;
        var card = Box(panel, "Card", Vector2.Zero, new Vector2(10, 10));
        card.AddComponent<LayoutElement>().PreferredWidth = 300;
        var fitter = card.AddComponent<AspectRatioFitter>();
        (fitter.AspectMode, fitter.AspectRatio) = (AspectMode.WidthControlsHeight, 0.75f);

        host.RunFrame();

        // 300 / 0.75 = 400. A fitter that ran before the row would have worked from the starting
        // width of 10.
        Assert.Equal(new Vector2(300, 400), card.Size);
    }
}
