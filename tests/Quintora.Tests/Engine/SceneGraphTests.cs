/*
 * Checks a scene graph of nodes with anchors, pivots, scale and rotation, and the components that
 * live on them. Tests take a root from WidgetScene.Create, build a small tree below it and compare
 * exact positions, lookups or logs; the numbers rest on a root of 1080 × 1920 units centred at
 * (540, 960). Start, update and layout happen in RunFrame or RunFrames, while awake, enable and
 * disable happen inside the call that causes them. Probe, Hook and Placer log the calls made on
 * them, and the asserts read the order and count from those logs.
 */
using Quintora.Tests.Engine.Widgets;

namespace Quintora.Tests.Engine;

public class SceneGraphTests
{
    [Fact]
    public void Anchored_positions_are_relative_to_the_parent_pivot_with_y_up()
    {
        var (_, root) = WidgetScene.Create();
        var panel = root.CreateChild("Panel");
        panel.SizeDelta = new Vector2(400, 200);
        panel.AnchoredPosition = new Vector2(0, -517);
        var child = panel.CreateChild("Child");
        child.Anchor = new Vector2(1, 1);
        child.Pivot = new Vector2(1, 1);
        child.SizeDelta = new Vector2(50, 50);

        // The panel keeps its default anchor and pivot, which centre it on the root, and the
        // negative offset moves it down: 960 - 517 = 443.
        Assert.Equal(new Vector2(540, 960 - 517), panel.Position);
        // Top-right corner of the panel: the child's pivot sits exactly there.
        Assert.Equal(new Vector2(540 + 200, 960 - 517 + 100), child.Position);
        // With the pivot at its own top-right corner the child covers x 690 to 740 and y 493 to
        // 543, so a point 25 units in from that corner is inside and one unit past either edge is
        // outside.
        Assert.True(child.ContainsWorldPoint(new Vector2(740 - 25, 543 - 25)));
        Assert.False(child.ContainsWorldPoint(new Vector2(740 + 1, 543 - 25)));
        Assert.False(child.ContainsWorldPoint(new Vector2(740 - 25, 543 + 1)));
    }

    [Fact]
    public void Stretch_with_insets_and_world_position_through_scale_and_rotation()
    {
        var (_, root) = WidgetScene.Create();
        var inset = root.CreateChild("Inset");
        inset.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        // The insets come off the parent's size: 1080 - 10 - 30 = 1040 wide and 1920 - 20 - 40 =
        // 1860 high.
        Assert.Equal(new Vector2(1080 - 40, 1920 - 60), inset.Size);
        // The minimum is the bottom-left corner, so the left and bottom insets alone decide where
        // it lands.
        Assert.Equal(new Vector2(10, 20), Vector2.Transform(inset.LocalRect.Min, inset.LocalToWorld));

        var spun = root.CreateChild("Spun");
        spun.LocalScale = new Vector2(2, 2);
        spun.LocalRotation = 90;
        var arm = spun.CreateChild("Arm");
        arm.AnchoredPosition = new Vector2(10, 0);
        // The parent doubles the offset (10, 0) to (20, 0) and turns it a quarter
        // counter-clockwise to (0, 20), which is then added to the parent's own (540, 960).
        var world = arm.Position;
        Assert.Equal(540, world.X, 3);
        Assert.Equal(960 + 20, world.Y, 3);

        // Setting a world position lands there whatever the parent's transform.
        arm.Position = new Vector2(100, 200);
        Assert.Equal(100, arm.Position.X, 3);
        Assert.Equal(200, arm.Position.Y, 3);
    }

    [Fact]
    public void Reparenting_can_keep_the_world_position()
    {
        var (_, root) = WidgetScene.Create();
        var a = root.CreateChild("A");
        a.AnchoredPosition = new Vector2(-300, 0);
        var b = root.CreateChild("B");
        b.AnchoredPosition = new Vector2(300, 100);
        b.LocalScale = new Vector2(0.5f, 0.5f);
        var tile = a.CreateChild("Tile");
        tile.AnchoredPosition = new Vector2(10, 10);
        // The tile starts at (540 - 300 + 10, 960 + 10) = (250, 970).
        var before = tile.Position;

        tile.SetParent(b, worldPositionStays: true);

        Assert.Same(b, tile.Parent);
        Assert.Equal(before.X, tile.Position.X, 3);
        Assert.Equal(before.Y, tile.Position.Y, 3);
        // The new parent halves what is below it, so a world scale of 1 means the move also
        // doubled the tile's local scale.
        Assert.Equal(1, tile.LossyScale.X, 3);
        // The tile is now a child of b, so putting b below it would close a loop.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(tile));
    }

    /// <summary>
    /// In the case names "the root" is the node Top, the head of a chain of 41 nodes, and not the
    /// scene's root. perNode is 1 where the change reaches the whole chain and 0 where it touches
    /// the last node or nothing.
    /// </summary>
    [Theory]
    [InlineData("at rest", 0)]
    [InlineData("the root moved", 1)]
    [InlineData("the root resized", 1)]
    [InlineData("the window resized", 1)]
    [InlineData("the leaf moved", 0)]
    public void Sizes_and_matrices_are_computed_again_only_where_something_changed(string change, int perNode)
    {
        var (host, root) = WidgetScene.Create();
        var top = root.CreateChild("Top");
        var leaf = top;
        for (var i = 0; i < 40; i++)
        {
            leaf = leaf.CreateChild($"N{i}");
            // Stretched to its parent, each node is one unit narrower and shorter than the one
            // above it, so a new size at Top has to come down through 40 levels to the leaf.
            leaf.Stretch(left: 1, top: 1);
            leaf.AddComponent<Image>();
        }
        host.RunFrames(2);
        // Read before the counter is noted, so that bringing the leaf up to date here is not
        // counted.
        var (position, size) = (leaf.Position, leaf.Size);
        var scene = root.Scene;
        var counted = scene.GeometryComputations;

        switch (change)
        {
            case "the root moved": top.AnchoredPosition += new Vector2(10, 20); break;
            case "the root resized": top.SizeDelta += new Vector2(10, 20); break;
            case "the window resized": host.Backend.ScreenSize = new Vector2(1080, 1080); break;
            case "the leaf moved": leaf.AnchoredPosition += new Vector2(10, 20); break;
        }
        host.RunFrame();
        // Taken before the asserts read Position and Size, so that it holds the work of the change
        // and its frame alone.
        var computed = scene.GeometryComputations - counted;

        // Two computations a node at most (its size and its matrix) on the nodes below the change, and a few
        // more for the nodes around it; walking to the root for every node would be about 40 × 40.
        Assert.InRange(computed, 0, perNode * 2 * 43 + 4);
        if (change == "at rest") Assert.Equal(0, computed);
        // The caches follow every change: the leaf is where and as big as the change makes it.
        var (moved, grown) = change switch
        {
            "the root moved" or "the leaf moved" => (new Vector2(10, 20), Vector2.Zero),
            "the root resized" => (Vector2.Zero, new Vector2(10, 20)),
            // The canvas widens to 1920 × 1920 and the centred tree goes with its middle.
            "the window resized" => (new Vector2(420, 0), Vector2.Zero),
            _ => (Vector2.Zero, Vector2.Zero),
        };
        // For the resized window the middle goes from x 540 to 960, hence the 420, while the
        // height stays at 1920.
        Assert.Equal(position + moved, leaf.Position);
        Assert.Equal(size + grown, leaf.Size);
    }

    /// <summary>
    /// Records its lifecycle calls in the order they come, so a test can compare the whole sequence
    /// and notice a step that is missing, repeated or early.
    /// </summary>
    sealed class Probe : Component
    {
        public readonly List<string> Calls = [];
        public string Tag = "";
        protected override void Awake() => Calls.Add($"{Tag}awake");
        protected override void OnEnable() => Calls.Add($"{Tag}enable");
        protected override void Start() => Calls.Add($"{Tag}start");
        protected override void Update() => Calls.Add($"{Tag}update");
        protected override void OnDisable() => Calls.Add($"{Tag}disable");
        protected override void OnDestroy() => Calls.Add($"{Tag}destroy");
    }

    [Fact]
    public void Components_follow_the_lifecycle_across_activation_and_destruction()
    {
        var (host, root) = WidgetScene.Create();
        var node = root.CreateChild("Node");
        var probe = node.AddComponent<Probe>();
        // On an active node both steps have run by the time AddComponent returns; start waits for
        // a frame.
        Assert.Equal(["awake", "enable"], probe.Calls);

        host.RunFrames(2);
        // Start comes once and in the same frame as the first update, so two frames give one start
        // and two updates.
        Assert.Equal(["awake", "enable", "start", "update", "update"], probe.Calls);

        probe.Calls.Clear();
        node.SetActive(false);
        host.RunFrame();
        node.SetActive(true);
        probe.Enabled = false;
        host.RunFrame();
        node.Destroy();
        // Neither frame adds an update, because the probe is off in both: first through its node,
        // then through its own flag. Switching the node on again does not repeat awake, and
        // destroying a component that is already disabled brings no second disable.
        Assert.Equal(["disable", "enable", "disable", "destroy"], probe.Calls);
        Assert.True(node.IsDestroyed);
        Assert.Empty(root.Children);
    }

    [Fact]
    public void A_template_wakes_only_once_its_whole_tree_is_attached()
    {
        var (_, root) = WidgetScene.Create();
        var seen = 0;
        // The callback logs "built" straight after AddComponent. An awake run by that call would
        // stand before it, and one run by CreateChild would make seen 2.
        var made = root.Scene.Instantiate(t =>
        {
            var p = t.AddComponent<Probe>();
            p.Calls.Add("built");
            t.CreateChild("Child");
            seen = p.Calls.Count;
        }, root, "Made");

        Assert.Equal(1, seen);
        var probe = made.GetComponent<Probe>()!;
        Assert.Equal(["built", "awake", "enable"], probe.Calls);
        Assert.Same(made, made.Find("Child")!.Parent);
    }

    [Fact]
    public void Inactive_parents_keep_children_asleep()
    {
        var (_, root) = WidgetScene.Create();
        var parent = root.CreateChild("Parent");
        parent.SetActive(false);
        // The child was never switched off itself. It sleeps because of its parent, and the awake
        // it missed comes when the parent is switched on.
        var probe = parent.CreateChild("Child").AddComponent<Probe>();
        Assert.Empty(probe.Calls);
        Assert.False(probe.Owner.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["awake", "enable"], probe.Calls);
    }

    [Fact]
    public void Components_added_during_an_update_start_on_the_next_frame()
    {
        var (host, root) = WidgetScene.Create();
        Probe? late = null;
        // The spawner acts in its first update, so the new probe joins while the frame's updates
        // are being walked.
        root.CreateChild("Spawner").AddComponent(new Spawner(() => late = root.CreateChild("Late").AddComponent<Probe>()));
        host.RunFrame();
        Assert.NotNull(late);
        Assert.Equal(["awake", "enable"], late!.Calls);
        host.RunFrame();
        Assert.Equal(["awake", "enable", "start", "update"], late.Calls);
    }

    /// <summary>
    /// Runs its callback in its first update only, which lets a test change the tree in the middle
    /// of a frame.
    /// </summary>
    sealed class Spawner(Action spawn) : Component
    {
        bool _done;
        protected override void Update()
        {
            if (_done) return;
            // Set before the callback, so that it cannot run a second time even if it throws.
            _done = true;
            spawn();
        }
    }

    [Fact]
    public void Destroying_a_component_during_updates_does_not_skip_the_others()
    {
        var (host, root) = WidgetScene.Create();
        var a = root.CreateChild("A").AddComponent<Probe>();
        // K stands between A and B: A has had its update when K destroys it, and B's turn is still
        // to come. If the list closed the gap at once, a walk by index would step over B in the
        // first frame and leave it with one update instead of two.
        root.CreateChild("K").AddComponent(new Spawner(() => a.Owner.Destroy()));
        var b = root.CreateChild("B").AddComponent<Probe>();
        host.RunFrames(2);
        Assert.Equal(1, a.Calls.Count(c => c == "update"));
        Assert.Equal(2, b.Calls.Count(c => c == "update"));
    }

    /// <summary>Logs its lifecycle as "name step" and runs a callback at one step.</summary>
    sealed class Hook(List<string> log, string name, string at = "", Action<Hook>? act = null) : Component
    {
        void Step(string step)
        {
            log.Add($"{name} {step}");
            // The step is logged first, so it is on record even when the callback destroys this
            // component.
            if (step == at) act?.Invoke(this);
        }

        protected override void Awake() => Step("awake");
        protected override void OnEnable() => Step("enable");
        protected override void Start() => Step("start");
        protected override void OnDisable() => Step("disable");
    }

    // Each case: components A, B, C (on one object, or one each on three children) of an object that
    // is then switched on, off, or run for a frame; A changes the list being walked from its callback.
    public static TheoryData<string, bool, string, string, string> ChangedWalks => new()
    {
        // case, one child each, A acts at, then, the steps that must all be there
        { "a child moves itself last as it is enabled", true, "enable", "switch on", "B enable,C enable" },
        { "a component removes itself as it wakes", false, "awake", "switch on", "B awake,B enable,C awake,C enable" },
        { "a child destroys itself as it is disabled", true, "disable", "switch off", "B disable,C disable" },
        { "a component removes itself as it starts", false, "start", "run", "B start,C start" },
    };

    [Theory]
    [MemberData(nameof(ChangedWalks))]
    public void Callbacks_that_change_a_walked_list_never_make_the_walk_skip_anyone(string change, bool children, string at, string then, string expected)
    {
        var (host, root) = WidgetScene.Create();
        var parent = root.CreateChild("Parent");
        // For "switch on" the object starts inactive, so adding the hooks wakes none of them. In
        // the other cases they wake and are enabled as they are added.
        parent.SetActive(then != "switch on");
        var log = new List<string>();
        Action<Hook> act = change switch
        {
            "a child moves itself last as it is enabled" => h => h.Owner.SetAsLastSibling(),
            "a component removes itself as it wakes" => h => h.Destroy(),
            "a child destroys itself as it is disabled" => h => h.Owner.Destroy(),
            "a component removes itself as it starts" => h => h.Destroy(),
            _ => throw new ArgumentException(change),
        };
        foreach (var name in new[] { "A", "B", "C" })
        {
            var owner = children ? parent.CreateChild(name) : parent;
            // All three hooks get the callback, but A alone gets a step to run it at.
            owner.AddComponent(new Hook(log, name, name == "A" ? at : "", act));
        }
        // Drops the steps logged while building, so that the log holds the walk alone.
        log.Clear();

        if (then == "switch on") parent.SetActive(true);
        else if (then == "switch off") parent.SetActive(false);
        else host.RunFrame();

        // Only presence is checked, as A's change may alter the order. When A moves itself last
        // the children become B, C, A, and a walk by index that went on to place 1 would find C
        // and miss B.
        foreach (var step in expected.Split(','))
            Assert.Contains(step, log);
        // This catches the opposite slip: A met again at its new place would log the same step
        // twice.
        Assert.Equal(log.Count, log.Distinct().Count());
        if (then == "switch on") Assert.All(parent.Children, c => Assert.True(c.ActiveInHierarchy));
    }
    /// <summary>
    /// Logs each time the layout pass calls it and runs its callback at the first call only.
    /// </summary>
    sealed class Placer(List<string> log, string name, Action<Placer>? once = null) : Component, ILayoutController
    {
        Action<Placer>? _once = once;

        public void ApplyLayout()
        {
            log.Add(name);
            var once = _once;
            // Cleared before the call, so a pass that comes back to this controller does not run
            // the callback again.
            _once = null;
            once?.Invoke(this);
        }
    }

    // Each case changes a tree Root/A/A1, Root/B that has a layout controller "P" on A1, then runs a frame.
    [Theory]
    [InlineData("as it is", "P", true)]
    [InlineData("its object moves under another parent", "P", true)]
    [InlineData("its object becomes a root", "P", false)]
    [InlineData("its object is destroyed", "", false)]
    [InlineData("the controller is removed", "", false)]
    [InlineData("its branch is switched off", "", true)]
    [InlineData("a second one comes with a template under B", "P,Q", true)]
    [InlineData("it makes a child with one of its own as it lays out", "P,Q", true)]
    public void The_layout_pass_reaches_every_controller_however_the_tree_changes(string change, string expected, bool underRoot)
    {
        var (host, root) = WidgetScene.Create();
        var log = new List<string>();
        var a = root.CreateChild("A");
        var a1 = a.CreateChild("A1");
        var b = root.CreateChild("B");
        // In the one special case Q is added from inside P's ApplyLayout, so it joins while the
        // pass is under way and is still expected in the same frame.
        var placer = a1.AddComponent(change == "it makes a child with one of its own as it lays out"
            ? new Placer(log, "P", p => p.Owner.CreateChild("Made").AddComponent(new Placer(log, "Q")))
            : new Placer(log, "P"));
        switch (change)
        {
            case "its object moves under another parent": a1.SetParent(b); break;
            // A1 is then a root itself: P is still laid out, but it no longer counts as below
            // Root.
            case "its object becomes a root": a1.SetParent(null); break;
            case "its object is destroyed": a1.Destroy(); break;
            case "the controller is removed": placer.Destroy(); break;
            case "its branch is switched off": a.SetActive(false); break;
            case "a second one comes with a template under B":
                // Q sits on a child of the instance, two levels below B, so B's flag has to take
                // in more than its direct children.
                root.Scene.Instantiate(t => t.CreateChild("Inner").AddComponent(new Placer(log, "Q")), b);
                break;
        }
        host.RunFrame();

        // The joined log shows count as well as order: a controller reached twice would read
        // "P,P".
        Assert.Equal(expected, string.Join(",", log));
        // What the pass may pass over: a root without a controller left below it.
        Assert.Equal(underRoot, root.HasLayoutControllerBelow);
        Assert.Equal(change is "its object moves under another parent" or "a second one comes with a template under B",
            b.HasLayoutControllerBelow);
    }

    interface IMarked;
    class Kin : Component;
    sealed class Leaf : Kin, IMarked;
    sealed class Plain : Component;
    sealed class Absent : Component;

    // A sealed type is matched by its exact type, every other by a type test: both must find what a type test finds.
    [Fact]
    public void Component_lookups_find_sealed_types_their_bases_and_interfaces_alike()
    {
        var (_, root) = WidgetScene.Create();
        var node = root.CreateChild("Node");
        var plain = node.AddComponent<Plain>();
        var leaf = (Leaf)node.AddComponent(typeof(Leaf));
        var child = node.CreateChild("Child");
        // Kin comes before Leaf on this node, so the lookup of Kin below must stop at the first
        // match although Leaf would match as well.
        var kin = child.AddComponent(new Kin());
        var childLeaf = child.AddComponent(new Leaf());
        // This type has been in the scene and is gone again, so the lookups below must not bring
        // back the destroyed component.
        root.CreateChild("Gone").AddComponent<Absent>().Destroy();

        Assert.Same(plain, node.GetComponent<Plain>());
        Assert.Same(leaf, node.GetComponent<Leaf>());
        Assert.Same(leaf, node.GetComponent<Kin>());
        Assert.Same(leaf, node.GetComponent<IMarked>());
        // Every component matches here, so the one added first is returned.
        Assert.Same(plain, node.GetComponent<Component>());
        Assert.Null(node.GetComponent<Absent>());
        Assert.Null(child.GetComponent<Plain>());
        Assert.Same(childLeaf, child.GetComponent<Leaf>());
        Assert.Same(kin, child.GetComponent<Kin>());
        // The search begins at the node itself, so the child's own leaf is found before the one on
        // its parent.
        Assert.Same(childLeaf, child.GetComponentInParent<Leaf>());

        var leaves = new List<Leaf>();
        node.GetComponentsInChildren(leaves);
        Assert.Equal([leaf, childLeaf], leaves);
        var kins = new List<Kin>();
        node.GetComponentsInChildren(kins);
        // A node's own components come before those of its children, each in the order they were
        // added.
        Assert.Equal([leaf, kin, childLeaf], kins);
        Assert.Null(root.Scene.FindComponent<Absent>());
        Assert.Same(childLeaf, child.GetComponentInChildren<IMarked>());
    }
}
