/*
 * Checks that a CoverWindow component keeps its object stretched over the whole window, bands
 * beside the canvas included, whatever happens to the window or to the objects above it. One test
 * builds a dim inside a panel, makes one change, runs two frames and measures the dim's rectangle
 * in canvas space.
 */
using static Quintora.Tests.Engine.Widgets.WidgetScene;

namespace Quintora.Tests.Engine.Widgets;

public class CoverWindowTests
{
    // A dim under a panel of the game's column; after each change and a frame it still reaches past every
    // edge of the window, and a frame later (nothing changed) it is still where that frame put it.
    [Theory]
    [InlineData("nothing")]
    [InlineData("the window becomes wide")]
    [InlineData("the window becomes tall")]
    [InlineData("the panel moves")]
    [InlineData("the panel grows")]
    [InlineData("an ancestor is scaled")]
    [InlineData("the dim moves to another parent")]
    public void A_dim_covers_the_whole_window_after_any_change(string change)
    {
        var (host, root) = Create();
        // Limits how wide the canvas may get, so the 2400 by 1200 window leaves bands at its sides
        // that the dim must reach across.
        host.Engine.MaxScreenAspect = 3f / 4f;
        var holder = root.CreateChild("Holder");
        holder.Stretch();
        var panel = Box(holder, "Panel", new Vector2(100, -200), new Vector2(600, 900));
        var other = Box(root, "Other", new Vector2(-50, 300), new Vector2(300, 300));
        var dim = panel.CreateChild("Dim");
        dim.AddComponent<CoverWindow>();
        // Lets the dim settle first, so the change has to be noticed on an object already in
        // place.
        host.RunFrames(2);

        switch (change)
        {
            case "the window becomes wide": host.SetScreenSize(new Vector2(2400, 1200)); break;
            case "the window becomes tall": host.SetScreenSize(new Vector2(700, 2000)); break;
            case "the panel moves": panel.AnchoredPosition = new Vector2(-300, 400); break;
            case "the panel grows": panel.SizeDelta = new Vector2(800, 1200); break;
            case "an ancestor is scaled": holder.LocalScale = new Vector2(0.5f, 0.8f); break;
            case "the dim moves to another parent": dim.SetParent(other); break;
        }
        host.RunFrames(2);

        var canvas = host.Scene.Canvas;
        // Dividing by the canvas scale turns the offset from window pixels into canvas units, the
        // units of the corners below.
        var bands = canvas.Offset / canvas.Scale;
        var a = Vector2.Transform(dim.LocalRect.Min, dim.LocalToWorld);
        var b = Vector2.Transform(dim.LocalRect.Max, dim.LocalToWorld);
        // Sorted per axis, so the check does not depend on which corner ends up lower after the
        // transform.
        var (min, max) = (Vector2.Min(a, b), Vector2.Max(a, b));
        // The dim must pass each edge by 1 to 3 units, so one that overshoots fails as surely as
        // one that falls short.
        Assert.InRange(min.X, -bands.X - 3, -bands.X - 1);
        Assert.InRange(min.Y, -bands.Y - 3, -bands.Y - 1);
        Assert.InRange(max.X, canvas.CanvasSize.X + bands.X + 1, canvas.CanvasSize.X + bands.X + 3);
        Assert.InRange(max.Y, canvas.CanvasSize.Y + bands.Y + 1, canvas.CanvasSize.Y + bands.Y + 3);
    }
}
