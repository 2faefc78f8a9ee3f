/*
 * Taps, holds and drags on buttons in a headless scene, checking how many clicks arrive and what
 * the button does to its graphic's colour and its owner's scale. The scene and its boxes come from
 * the WidgetScene helpers, and MakeButton adds a button with a click counter. Whole taps and drags
 * go through the host, while Hold and Release send a single pointer sample and run a frame, so a
 * test can look at the button while it is pressed.
 */
using static Quintora.Tests.Engine.Widgets.WidgetScene;

namespace Quintora.Tests.Engine.Widgets;

public class ButtonTests
{
    /// <summary>
    /// A class, so the listener and the test share one count; an int in the returned tuple would be
    /// a copy that stays at zero.
    /// </summary>
    sealed class Counted
    {
        public int Clicks;
    }

    /// <summary>
    /// The box already carries an Image, which tests fetch from the button's owner to change or
    /// check its look.
    /// </summary>
    static (Button Button, Counted Counter) MakeButton(SceneObject parent, string name)
    {
        var button = Box(parent, name).AddComponent<Button>();
        var counter = new Counted();
        button.OnClick.AddListener(() => counter.Clicks++);
        return (button, counter);
    }

    /// <summary>
    /// The pointer stays down after the frame, so the button remains pressed until Release sends
    /// the matching sample.
    /// </summary>
    static void Hold(HeadlessHost host, SceneObject node)
    {
        host.Backend.QueuePointer(new PointerSample(host.ScreenPointOf(node), true));
        host.RunFrame();
    }

    static void Release(HeadlessHost host, SceneObject node)
    {
        host.Backend.QueuePointer(new PointerSample(host.ScreenPointOf(node), false));
        host.RunFrame();
    }

    [Fact]
    public void A_tap_clicks_once_and_press_acts_as_a_click()
    {
        var (host, root) = Create();
        var (button, counter) = MakeButton(root, "Play");

        host.Tap(button.Owner);
        Assert.Equal(1, counter.Clicks);

        button.Press();
        Assert.Equal(2, counter.Clicks);
    }

    /// <summary>
    /// Pointer input and a direct Press call must both be refused, so a click from either one makes
    /// the count non-zero.
    /// </summary>
    [Theory]
    [InlineData("not interactable")]
    [InlineData("component disabled")]
    [InlineData("object inactive")]
    public void A_button_that_cannot_act_ignores_taps_and_presses(string setup)
    {
        var (host, root) = Create();
        var (button, counter) = MakeButton(root, "Play");
        switch (setup)
        {
            case "not interactable": button.Interactable = false; break;
            case "component disabled": button.Enabled = false; break;
            case "object inactive": button.Owner.SetActive(false); break;
        }

        host.Tap(button.Owner);
        button.Press();

        Assert.Equal(0, counter.Clicks);
    }

    /// <summary>
    /// What can be hit is the button's own rectangle, not its picture, which is hidden or set to
    /// ignore taps here. The label on top ignores them as well, so no graphic is left to take the
    /// tap.
    /// </summary>
    [Theory]
    [InlineData("picture switched off")]
    [InlineData("picture that takes no taps")]
    public void A_button_takes_taps_over_its_rectangle_whatever_its_look(string look)
    {
        var (host, root) = Create();
        var (button, counter) = MakeButton(root, "NewGame");
        var picture = button.Owner.GetComponent<Image>()!;
        if (look == "picture switched off") picture.Enabled = false;
        else picture.RaycastTarget = false;
        // A label, which takes no taps, is all that shows.
        Box(button.Owner, "Text").GetComponent<Image>()!.RaycastTarget = false;

        host.Tap(button.Owner);

        Assert.Equal(1, counter.Clicks);
    }

    [Fact]
    public void Pressing_then_dragging_away_and_releasing_elsewhere_does_not_click_and_undoes_the_press()
    {
        var (host, root) = Create();
        var (button, counter) = MakeButton(root, "Play");
        // Set to something other than 1, so that a scale left over from the press would show.
        button.PressedScale = 0.95f;

        host.Drag(button.Owner, new Vector2(540, 200));

        Assert.Equal(0, counter.Clicks);
        Assert.False(button.IsPressed);
        Assert.Equal(Vector2.One, button.Owner.LocalScale);
        Assert.Equal(Color.White, button.TargetGraphic!.Color);
    }

    /// <summary>
    /// Both buttons lie in the same place and the covered one would be on top, so the tap aimed at
    /// it has to fall through to the one beneath.
    /// </summary>
    [Fact]
    public void A_button_under_a_fade_group_that_takes_no_input_is_not_hit()
    {
        var (host, root) = Create();
        var (under, underCounter) = MakeButton(root, "Under");
        var overlay = root.CreateChild("Overlay");
        overlay.Stretch();
        overlay.AddComponent<FadeGroup>().ReceivesInput = false;
        var (covered, coveredCounter) = MakeButton(overlay, "Covered");

        host.Tap(covered.Owner);

        Assert.Equal((1, 0), (underCounter.Clicks, coveredCounter.Clicks));
    }

    /// <summary>
    /// The tap is aimed at the later sibling, but the other button shares its place and has sorting
    /// order 2 against 1, so it gets the click.
    /// </summary>
    [Fact]
    public void The_higher_sorting_order_wins_over_a_later_sibling_with_a_lower_one()
    {
        var (host, root) = Create();
        var (top, topCounter) = MakeButton(root, "Top");
        top.Owner.AddComponent<DrawLayer>().SortingOrder = 2;
        var (later, laterCounter) = MakeButton(root, "Later");
        later.Owner.AddComponent<DrawLayer>().SortingOrder = 1;

        host.Tap(later.Owner);

        Assert.Equal((1, 0), (topCounter.Clicks, laterCounter.Clicks));
    }

    [Fact]
    public void The_state_tint_multiplies_whatever_colour_game_code_gives_the_graphic()
    {
        var (host, root) = Create();
        var (button, _) = MakeButton(root, "Play");
        var image = button.Owner.GetComponent<Image>()!;
        var orange = new Color(0.8f, 0.4f, 0.2f);
        var green = new Color(0.1f, 0.9f, 0.3f, 0.5f);
        image.Color = orange;
        button.PressedScale = 0.95f;
        host.RunFrame();

        Hold(host, button.Owner);
        Assert.Equal(orange * button.PressedColor, image.Color);
        Assert.Equal(new Vector2(0.95f), button.Owner.LocalScale);

        image.Color = green; // set while pressed: the new colour is tinted from the next update
        host.RunFrame();
        Assert.Equal(green * button.PressedColor, image.Color);

        // The colour comes back as green, set during the press, and not as the orange it had when
        // the press began.
        Release(host, button.Owner);
        Assert.Equal(green, image.Color);
        Assert.Equal(Vector2.One, button.Owner.LocalScale);

        // Turning Interactable off tints at once, with no frame run in between, whereas a colour
        // set by game code waits for the next update.
        button.Interactable = false;
        Assert.Equal(green * button.DisabledColor, image.Color);
        image.Color = orange;
        host.RunFrame();
        Assert.Equal(orange * button.DisabledColor, image.Color);
        // BaseColor gives the colour before tinting, even while the image holds the tinted one.
        Assert.Equal(orange, button.BaseColor);

        // Three presses, because a tint wrongly taken as the new base colour would darken the
        // image further each time.
        button.Interactable = true;
        for (var i = 0; i < 3; i++)
        {
            Hold(host, button.Owner);
            Release(host, button.Owner);
        }
        Assert.Equal(orange, image.Color); // tints never compound

        // Made non-interactable first, so there is a tint for the disabling to take away, which
        // also happens without a frame.
        button.Interactable = false;
        button.Enabled = false;
        Assert.Equal(orange, image.Color); // a disabled button leaves the graphic alone
    }
}
