/*
 * Plays taps and drags through a headless host and checks which scene objects hear them, and in
 * what order. The tests place boxes with WidgetScene, attach a Recorder for the order of events or
 * a ClickOnly for a count, and assert as soon as the gesture call returns. One test queries the
 * input system's Raycast directly instead of sending a gesture. Box offsets count from the middle
 * of the canvas, which is (540, 960) at the default size.
 */
using Quintora.Tests.Engine.Widgets;

namespace Quintora.Tests.Engine;

public class InputRoutingTests
{
    /// <summary>
    /// Hears presses, clicks and drags in one list, which shows how they interleave. It only
    /// records and does not move its object, so a second gesture can start from the same Position.
    /// </summary>
    sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = [];
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    /// <summary>
    /// Handles neither down nor up, so its count shows that a click needs no other handler on the
    /// object.
    /// </summary>
    sealed class ClickOnly : Component, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    [Fact]
    public void A_tap_is_down_up_click_and_bubbles_from_a_plain_child_to_its_handler()
    {
        var (host, root) = WidgetScene.Create();
        var button = WidgetScene.Box(root, "Button", Vector2.Zero, new Vector2(200, 200));
        var recorder = button.AddComponent<Recorder>();
        // Lies over the button's centre without a handler of its own, so the tap strikes it first
        // and must climb to the parent's Recorder.
        var icon = WidgetScene.Box(button, "Icon", Vector2.Zero, new Vector2(50, 50));

        host.Tap(icon);

        Assert.Equal(["down", "up", "click"], recorder.Events);
    }

    [Fact]
    public void Moving_past_the_threshold_is_a_drag_and_not_a_click()
    {
        var (host, root) = WidgetScene.Create();
        var piece = WidgetScene.Box(root, "Piece", Vector2.Zero, new Vector2(200, 200));
        var recorder = piece.AddComponent<Recorder>();

        host.Drag(piece, piece.Position + new Vector2(0, 300), frames: 5);

        Assert.Equal("down", recorder.Events[0]);
        Assert.Equal("begin", recorder.Events[1]);
        Assert.Contains("drag", recorder.Events);
        // On release, up comes before end. A handler that clears its state on up would have lost
        // it by the time end arrives.
        Assert.Equal(["up", "end"], recorder.Events[^2..]);
        Assert.DoesNotContain("click", recorder.Events);

        // A wobble under the threshold is still a tap.
        recorder.Events.Clear();
        // Three units stay under the threshold, so no drag begins and the release still counts as
        // a click.
        host.Drag(piece, piece.Position + new Vector2(3, 0), frames: 2);
        Assert.Equal(["down", "up", "click"], recorder.Events);
    }

    [Fact]
    public void Releasing_elsewhere_is_not_a_click()
    {
        var (host, root) = WidgetScene.Create();
        var a = WidgetScene.Box(root, "A", new Vector2(-300, 0), new Vector2(200, 200));
        var clicks = a.AddComponent<ClickOnly>();
        WidgetScene.Box(root, "B", new Vector2(300, 0), new Vector2(200, 200));
        // The press is at A's centre and the release at (840, 960), the centre of B, so a click
        // would need both ends on the same object.
        host.Drag(a, new Vector2(540 + 300, 960), frames: 3);
        Assert.Equal(0, clicks.Clicks);
    }

    [Theory]
    [InlineData("later sibling", "Top")]
    [InlineData("fade group without input", "Bottom")]
    [InlineData("inactive", "Bottom")]
    [InlineData("higher sorting order", "Bottom")]
    [InlineData("raycast target off", "Bottom")]
    [InlineData("higher sorting order, then moved into another holder", "Bottom")]
    [InlineData("higher sorting order inside a holder without input", "Top")]
    public void The_pointer_hits_the_topmost_target_that_receives_input(string setup, string expected)
    {
        var (host, root) = WidgetScene.Create();
        var bottom = WidgetScene.Box(root, "Bottom", Vector2.Zero, new Vector2(200, 200));
        var top = WidgetScene.Box(root, "Top", Vector2.Zero, new Vector2(200, 200));
        // "later sibling" matches no case: the two boxes overlap exactly as built, and Top wins by
        // coming after Bottom.
        switch (setup)
        {
            case "fade group without input":
                top.AddComponent<FadeGroup>().ReceivesInput = false;
                break;
            case "inactive":
                top.SetActive(false);
                break;
            case "higher sorting order":
                bottom.AddComponent<DrawLayer>().SortingOrder = 5;
                break;
            case "raycast target off":
                top.GetComponent<Image>()!.RaycastTarget = false;
                break;
            case "higher sorting order, then moved into another holder":
                var first = root.CreateChild("First");
                var second = root.CreateChild("Second");
                // Both holders end up before Top among the siblings, so by sibling order alone
                // Bottom would lie beneath it in either one. Only the layer's order 5, which must
                // survive the second SetParent, keeps Bottom in front.
                first.SetAsFirstSibling();
                second.SetAsFirstSibling();
                bottom.SetParent(first);
                bottom.AddComponent<DrawLayer>().SortingOrder = 5;
                bottom.SetParent(second);
                break;
            case "higher sorting order inside a holder without input":
                var holder = root.CreateChild("Holder");
                holder.SetAsFirstSibling();
                // Order 5 would bring Bottom to the front, but the holder's group still governs
                // it. A draw layer changes the order, not whether input is received, so the
                // pointer falls through to Top.
                holder.AddComponent<FadeGroup>().ReceivesInput = false;
                bottom.SetParent(holder);
                bottom.AddComponent<DrawLayer>().SortingOrder = 5;
                break;
        }
        // Runs a frame before the query, so that the hit test is made on a scene that has taken in
        // the setup above.
        host.RunFrame();
        var hit = host.Engine.Input.Raycast(host.Scene, new Vector2(540, 960));
        Assert.Equal(expected, hit?.Name);
    }

    [Fact]
    public void A_fade_group_that_takes_no_input_covers_its_whole_subtree()
    {
        var (host, root) = WidgetScene.Create();
        var under = WidgetScene.Box(root, "Under", Vector2.Zero, new Vector2(400, 400));
        var clicks = under.AddComponent<ClickOnly>();
        var overlay = root.CreateChild("Overlay");
        overlay.Stretch();
        // The group sits on the parent and not on the card, so the first tap shows that the
        // setting reaches down the tree: it passes through Card and lands on Under.
        var group = overlay.AddComponent<FadeGroup>();
        group.ReceivesInput = false;
        var card = WidgetScene.Box(overlay, "Card", Vector2.Zero, new Vector2(300, 300));
        var cardClicks = card.AddComponent<ClickOnly>();

        host.Tap(card);
        Assert.Equal((1, 0), (clicks.Clicks, cardClicks.Clicks));

        group.ReceivesInput = true;
        host.Tap(card);
        // The first count stays at 1, since Card now takes the tap and does not share it with
        // Under.
        Assert.Equal((1, 1), (clicks.Clicks, cardClicks.Clicks));
    }

    [Fact]
    public void The_global_switch_stops_every_pointer_event()
    {
        var (host, root) = WidgetScene.Create();
        var box = WidgetScene.Box(root, "Box", Vector2.Zero, new Vector2(200, 200));
        var recorder = box.AddComponent<Recorder>();
        host.Engine.Input.Enabled = false;
        host.Tap(box);
        Assert.Empty(recorder.Events);
        host.Engine.Input.Enabled = true;
        // The earlier tap was dropped, not held back: two taps were made, but the list below has
        // room for one.
        host.Tap(box);
        Assert.Equal(["down", "up", "click"], recorder.Events);
    }

    [Fact]
    public void Taps_map_through_the_canvas_scale_at_any_window_size()
    {
        var (host, root) = WidgetScene.Create();
        // The two ratios are 540 / 1080 = 0.5 and 1200 / 1920 = 0.625. Dividing the window by 0.5
        // gives the canvas size checked below.
        host.SetScreenSize(new Vector2(540, 1200));
        host.RunFrame();
        // Expand: the scale is the smaller ratio, so the canvas grows to 1080 × 2400.
        Assert.Equal(new Vector2(1080, 2400), host.Scene.CanvasSize);
        var corner = root.CreateChild("Corner");
        corner.Anchor = new Vector2(1, 1);
        corner.Pivot = new Vector2(1, 1);
        corner.SizeDelta = new Vector2(100, 100);
        corner.AddComponent<Image>();
        var clicks = corner.AddComponent<ClickOnly>();

        // Ten pixels in from the top right corner are 20 canvas units at scale 0.5, well inside
        // the 100-unit box. Taken as canvas units unscaled, x 530 would fall near the middle and
        // miss it.
        host.TapScreen(new Vector2(540 - 10, 10));
        Assert.Equal(1, clicks.Clicks);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.97f)]
    public void A_button_that_shrinks_while_held_is_clicked_by_a_tap_anywhere_it_draws_at_rest(float fromCentre)
    {
        var (host, root) = WidgetScene.Create();
        var node = WidgetScene.Box(root, "Cog", Vector2.Zero, new Vector2(112, 112));
        // While held, the half-width falls from 56 to 52.64. A tap at 0.97 of the half-width is
        // 54.32 out: inside the button at rest, outside it when shrunk. The release must therefore
        // not be judged by the shrunken shape, or the click is lost.
        var button = node.AddComponent(new Button { PressedScale = 0.94f });
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var centre = host.ScreenPointOf(node);

        // Tries all four edges, turning canvas units into screen units with the canvas scale.
        foreach (var d in new[] { new Vector2(0, 1), new(0, -1), new(1, 0), new(-1, 0) })
            host.TapScreen(centre + d * 56 * fromCentre * host.Scene.Canvas.Scale);

        Assert.Equal(4, clicks);
        // The button must be back at full size after the last release, or later taps would meet a
        // smaller target.
        Assert.Equal(Vector2.One, node.LocalScale);
    }
}
