/*
 * Checks toggles alone and in a group: what flips them, what they report, when the checkmark
 * shows, and how a group keeps one on. MakeToggle gives the toggles of a test one shared log, so
 * the order of entries across toggles is checked as well as their number. "A+" means A reported
 * being on, "A-" being off.
 */
using static Quintora.Tests.Engine.Widgets.WidgetScene;

namespace Quintora.Tests.Engine.Widgets;

public class ToggleTests
{
    static Toggle MakeToggle(SceneObject parent, string name, List<string> log, ToggleGroup? group = null)
    {
        // The child count is read before the box is added, so toggles land 250 apart. At 200 high
        // they do not overlap, and a tap reaches just the one meant.
        var node = Box(parent, name, new(0, parent.ChildCount * 250 - 500), new(200, 200));
        var toggle = node.AddComponent<Toggle>();
        toggle.Checkmark = Box(node, "Check", 100).GetComponent<Image>();
        toggle.Group = group;
        // Added last, so nothing that happens during the setup reaches the log.
        toggle.OnValueChanged.AddListener(on => log.Add(name + (on ? "+" : "-")));
        return toggle;
    }

    [Fact]
    public void A_click_flips_the_toggle_reports_the_change_and_shows_the_checkmark_only_when_on()
    {
        var (host, root) = Create();
        var log = new List<string>();
        var toggle = MakeToggle(root, "Sound", log);
        Assert.False(toggle.Checkmark!.Enabled);

        host.Tap(toggle.Owner);
        Assert.True(toggle.IsOn && toggle.Checkmark.Enabled);
        host.Tap(toggle.Checkmark.Owner); // the checkmark's own tap bubbles to the toggle
        Assert.False(toggle.IsOn || toggle.Checkmark.Enabled);
        Assert.Equal(["Sound+", "Sound-"], log);

        // Setting without notifying still updates the checkmark, but the log must stay at two
        // entries.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.Checkmark.Enabled);
        toggle.Interactable = false;
        host.Tap(toggle.Owner);
        // Neither a tap nor a direct Press may flip a toggle that is not interactable.
        toggle.Press();
        Assert.True(toggle.IsOn);
        Assert.Equal(["Sound+", "Sound-"], log);
    }

    /// <summary>
    /// Tapping B turns A off first, hence "A-" before "B+". The second tap on B turns it off if
    /// that is allowed and is refused otherwise; setting IsOn to false afterwards then adds nothing
    /// in either case.
    /// </summary>
    [Theory]
    [InlineData(false, "A+ A- B+", "B")]
    [InlineData(true, "A+ A- B+ B-", "")]
    public void Toggles_of_a_group_are_exclusive_and_the_last_one_stays_on_unless_switching_off_is_allowed(
        bool allowSwitchOff, string expectedLog, string expectedOn)
    {
        var (host, root) = Create();
        var group = root.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var log = new List<string>();
        var a = MakeToggle(root, "A", log, group);
        var b = MakeToggle(root, "B", log, group);
        MakeToggle(root, "C", log, group);

        host.Tap(a.Owner);
        host.Tap(b.Owner);
        host.Tap(b.Owner);
        b.IsOn = false; // code is held to the same rule as the player

        Assert.Equal(expectedLog, string.Join(' ', log));
        Assert.Equal(expectedOn, string.Concat(group.ActiveToggles.Select(t => t.Owner.Name)));
        Assert.Equal(expectedOn != "", group.AnyTogglesOn);
        Assert.False(a.Checkmark!.Enabled);
    }

    [Theory]
    [InlineData(true, "A+ A-")]
    [InlineData(false, "A+")]
    public void Setting_all_toggles_off_works_even_when_switching_off_is_not_allowed(bool notify, string expectedLog)
    {
        var (_, root) = Create();
        var group = root.AddComponent<ToggleGroup>();
        var log = new List<string>();
        var a = MakeToggle(root, "A", log, group);
        // B was never on, so it must not report when everything is turned off.
        MakeToggle(root, "B", log, group);
        a.IsOn = true;

        group.SetAllTogglesOff(notify);

        Assert.False(group.AnyTogglesOn);
        Assert.Null(group.FirstActiveToggle);
        Assert.Equal(expectedLog, string.Join(' ', log));
    }

    [Fact]
    public void Joining_a_group_while_on_turns_the_others_off_and_leaving_by_destruction_is_clean()
    {
        var (_, root) = Create();
        var group = root.AddComponent<ToggleGroup>();
        var log = new List<string>();
        var a = MakeToggle(root, "A", log, group);
        a.IsOn = true;
        // Made outside the group, so both toggles can be on until B joins.
        var b = MakeToggle(root, "B", log);
        b.IsOn = true;

        b.Group = group;
        Assert.Equal("A+ B+ A-", string.Join(' ', log));

        b.DestroyOwner();
        // No frame runs in between: the destroyed toggle leaves the group at once, and A can be
        // turned on again.
        Assert.Equal([a], group.Toggles);
        a.IsOn = true;
        Assert.Equal("A", string.Concat(group.ActiveToggles.Select(t => t.Owner.Name)));
    }
}
