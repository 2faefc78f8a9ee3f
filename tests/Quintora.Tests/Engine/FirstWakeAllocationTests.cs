/*
 * Builds a hidden page in one of several shapes, shows it, and compares the thread's allocated
 * bytes before and after. Build fills the page either while the scene loads or afterwards, since
 * both orders must leave the first wake free of allocation. Ticker components count their
 * callbacks, proving that the page really woke and updated during the measurement. Whatever the
 * test itself allocates, such as lists and assertions, is kept outside the measured stretch.
 */
using static Quintora.Tests.Engine.Widgets.WidgetScene;

namespace Quintora.Tests.Engine;

/// <summary>
/// A page built with the scene but first shown in play (the game-over page, a later game's board) wakes,
/// enables, starts and updates its components without the engine allocating anything.
/// </summary>
public class FirstWakeAllocationTests
{
    /// <summary>
    /// Counts in plain fields, so that its own callbacks add nothing to the measured bytes.
    /// </summary>
    sealed class Ticker : Component, IApplicationEvents
    {
        public int Awakes, Enables, Starts, Updates;
        protected override void Awake() => Awakes++;
        protected override void OnEnable() => Enables++;
        protected override void Start() => Starts++;
        protected override void Update() => Updates++;
        public void OnApplicationFocus(bool hasFocus) { }
        public void OnApplicationPause(bool paused) { }
        public void OnApplicationQuit() { }
    }

    /// <summary>
    /// Overrides no callback, so the walk also meets components that have nothing to do.
    /// </summary>
    sealed class Quiet : Component;

    // Listens to its button from its first wake, as a screen's script does, with a delegate made with it.
    sealed class Listener : Component
    {
        readonly Action _pressed;
        public int Presses;

        /// <summary>
        /// The delegate is made here, while the page is being built. Made in Awake, it would be
        /// allocated inside the measured stretch and fail the test.
        /// </summary>
        public Listener() => _pressed = () => Presses++;

        protected override void Awake() => GetComponent<Button>()!.OnClick.AddListener(_pressed);
    }

    /// <summary>
    /// Each shape appears twice: built during the scene's load, and built after it.
    /// </summary>
    public static TheoryData<string, bool> Shapes => new()
    {
        { "wide", true }, { "deep", true }, { "layout", true }, { "listeners", true },
        { "wide", false }, { "deep", false }, { "layout", false }, { "listeners", false },
    };

    static void Build(string shape, SceneObject page)
    {
        switch (shape)
        {
            case "wide":
                // More children and components than any walk before it has copied.
                for (var i = 0; i < 150; i++)
                {
                    var o = Box(page, $"Item{i}", 20);
                    o.AddComponent<Ticker>();
                    o.AddComponent<Quiet>();
                }
                break;
            case "deep":
                var node = page;
                for (var i = 0; i < 24; i++)
                {
                    // Each new object becomes the parent of the next, giving a chain 24 levels
                    // deep with one ticker per level.
                    node = node.CreateChild($"Level{i}");
                    node.AddComponent<Ticker>();
                }
                break;
            case "listeners":
                for (var i = 0; i < 30; i++)
                {
                    var b = Box(page, $"Button{i}", 40);
                    b.AddComponent<Button>();
                    b.AddComponent<Listener>();
                    b.AddComponent<Ticker>();
                }
                break;
            case "layout":
                var column = page.CreateChild("Column");
                column.SizeDelta = new Vector2(1000, 1800);
                // Nested layout groups, a column of 8 rows with 5 buttons each, make the first
                // showing lay out 40 buttons as well as wake them.
                column.AddComponent<VerticalLayoutGroup>().ControlChildWidth = true;
                for (var r = 0; r < 8; r++)
                {
                    var row = column.CreateChild($"Row{r}");
                    row.SizeDelta = new Vector2(100, 120);
                    row.AddComponent<HorizontalLayoutGroup>().ChildForceExpandWidth = true;
                    for (var i = 0; i < 5; i++)
                    {
                        var b = Box(row, $"Button{i}", 100);
                        b.AddComponent<Button>().OnClick.AddListener(() => { });
                        b.AddComponent<Ticker>();
                    }
                }
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Showing_a_built_page_for_the_first_time_allocates_nothing(string shape, bool withTheScene)
    {
        var host = new HeadlessHost();
        SceneObject page = null!;
        host.Load(s =>
        {
            var root = s.CreateRoot("Root");
            root.Stretch();
            // A component that is active from the start, so waking and updating have already run
            // once for something before the page is measured.
            Box(root, "Shown", 50).AddComponent<Ticker>();
            page = root.CreateChild("Page");
            // Hidden before anything is added to it; otherwise the components would wake while
            // being built and there would be no first wake to measure.
            page.SetActive(false);
            if (withTheScene) Build(shape, page);
        });
        if (!withTheScene) Build(shape, page);
        // Lets the costs of starting the scene, and of a page built late, fall before the
        // measurement.
        host.RunFrames(10);
        var tickers = new List<Ticker>();
        // Inactive components must be included, as the whole page is still hidden. The list is
        // filled now because growing it later would count as allocation.
        page.GetComponentsInChildren(tickers, includeInactive: true);
        Assert.All(tickers, t => Assert.Equal(0, t.Awakes));

        // Counts the current thread alone, so other threads' work does not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        page.SetActive(true);
        host.RunFrames(3);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Three updates in three frames: the first update comes in the same frame as Start, not
        // one later. This check comes after the reading because assertions allocate.
        Assert.All(tickers, t => Assert.Equal((1, 1, 1, 3), (t.Awakes, t.Enables, t.Starts, t.Updates)));
        Assert.Equal(0, allocated);
        // The listeners added at the first wake hear their buttons.
        var listeners = new List<Listener>();
        // The page is active now, so the plain search finds them. For the other shapes the list is
        // empty and the checks below pass trivially.
        page.GetComponentsInChildren(listeners);
        foreach (var l in listeners) l.GetComponent<Button>()!.Press();
        // One press gives exactly one call, so the listener was added once.
        Assert.All(listeners, l => Assert.Equal(1, l.Presses));
    }
}
