using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Quintora.Engine.Scene;

/// <summary>Builds a scene's content when the scene is loaded.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>Builds an object tree into a fresh object (the template's root).</summary>
public delegate void Template(SceneObject root);

/// <summary>Creates components; the game's composition root injects services through it.</summary>
public interface IComponentFactory
{
    Component Create([DynamicallyAccessedMembers(Component.Constructors)] Type type);
}

/// <summary>Creates components through their parameterless constructors.</summary>
public sealed class ActivatorComponentFactory : IComponentFactory
{
    public static readonly ActivatorComponentFactory Instance = new();

    public Component Create([DynamicallyAccessedMembers(Component.Constructors)] Type type) =>
        (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"cannot create {type.Name}"));
}

/// <summary>A loaded scene: its root objects, canvas and component factory.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = [];

    internal Scene(EngineContext engine, int buildIndex, string name)
    {
        Engine = engine;
        BuildIndex = buildIndex;
        Name = name;
        Lifecycle = new ComponentLifecycle(this);
        Canvas = new CanvasScaler();
    }

    public EngineContext Engine { get; }
    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLoaded { get; private set; }
    public IReadOnlyList<SceneObject> Roots => RootList;

    /// <summary>How the screen maps onto canvas units.</summary>
    public CanvasScaler Canvas { get; }

    /// <summary>The canvas size in canvas units (the screen divided by the canvas scale).</summary>
    public Vector2 CanvasSize => Canvas.CanvasSize;

    public IComponentFactory ComponentFactory { get; set; } = ActivatorComponentFactory.Instance;

    /// <summary>Services the scene's composition root made, if any.</summary>
    public IServiceProvider? Services { get; set; }

    internal ComponentLifecycle Lifecycle { get; }

    // What the scene holds, shown or not, kept as it is built: the walks reserve room for that much, so
    // a part first shown in play grows none of their lists.
    /// <summary>Objects not yet destroyed.</summary>
    internal int Nodes { get; private set; }
    /// <summary>Components attached.</summary>
    internal int Attached { get; set; }
    /// <summary>The most components on one object.</summary>
    internal int MostComponents { get; set; }
    /// <summary>Graphics and buttons in the scene: the most hit entries a walk can collect.</summary>
    internal int Drawables { get; set; }
    /// <summary>Draw layers in the scene (each roots a layer, as each root does).</summary>
    internal int Layers { get; set; }

    internal void NodeMade()
    {
        Nodes++;
        // Walks nest (a child's walk inside its parent's, a callback's inside both), each copying one
        // object's list: room for twice the scene's objects covers them.
        SnapshotPools.Reserve<SceneObject>(2 * Nodes);
    }

    internal void NodeDestroyed() => Nodes--;

    internal void ComponentAttached(int onItsObject)
    {
        Attached++;
        if (onItsObject > MostComponents) MostComponents = onItsObject;
        SnapshotPools.Reserve<Component>(2 * Attached);
    }

    /// <summary>How often a node's size or matrix was computed (the caches' misses), for tests.</summary>
    internal long GeometryComputations { get; set; }


    /// <summary>How often a layout group measured its children, for tests.</summary>
    internal long LayoutMeasures { get; set; }

    /// <summary>How often a layout group placed its children, for tests.</summary>
    internal long LayoutPlacements { get; set; }

    internal int RootIndexOf(SceneObject o) => RootList.IndexOf(o);

    /// <summary>A new root object, active at once when the scene is loaded.</summary>
    public SceneObject CreateRoot(string name)
    {
        var o = CreateDetached(name);
        o.SetParent(null);
        return o;
    }

    /// <summary>A new object outside the hierarchy; it comes to life when given a parent.</summary>
    public SceneObject CreateDetached(string name) => new(this, name);

    /// <summary>Builds <paramref name="template"/> detached, then attaches the whole tree at once,
    /// so every component wakes with its children already in place.</summary>
    public SceneObject Instantiate(Template template, SceneObject? parent, string name = "Instance")
    {
        var root = CreateDetached(name);
        template(root);
        root.SetParent(parent);
        WarmUp(root);
        return root;
    }

    /// <summary>Creates from a template and returns a component of the new object.</summary>
    public T Instantiate<T>(Template template, SceneObject? parent, string name = "Instance") where T : class =>
        Instantiate(template, parent, name).GetComponentInChildren<T>(true)
        ?? throw new InvalidOperationException($"template made no {typeof(T).Name}");

    /// <summary>The first object with that name anywhere in the scene.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in RootList)
        {
            if (r.Name == name) return r;
            var found = r.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var r in RootList)
        {
            var c = r.GetComponentInChildren<T>(true);
            if (c is not null) return c;
        }
        return null;
    }

    readonly List<Action> _whenLoaded = [];

    /// <summary>
    /// Runs <paramref name="action"/> once the scene is loaded and its objects have woken (before any
    /// Start); at once when it already is.
    /// </summary>
    public void WhenLoaded(Action action)
    {
        if (IsLoaded) action();
        else _whenLoaded.Add(action);
    }

    internal void MarkLoaded()
    {
        IsLoaded = true;
        WarmUp();
        Engine.Input.Reserve(this);
        using (var roots = new Snapshot<SceneObject>(RootList))
            for (var i = 0; i < roots.Count; i++) roots[i].RefreshActive();
        foreach (var action in _whenLoaded) action();
        _whenLoaded.Clear();
    }

    /// <summary>
    /// Lays out every label of the scene, shown or not, once it is built (and of every tree a template
    /// builds): a page first shown in play (the game-over page, a caption) then finds its text ready and
    /// allocates nothing.
    /// </summary>
    public void WarmUp()
    {
        for (var i = 0; i < RootList.Count; i++) WarmUp(RootList[i], reserve: true);
    }

    bool _laidOutWarm;

    /// <summary>
    /// After the scene's first layout pass, once more: labels whose lines wrap at the width the pass gave
    /// them then have those lines' texts ready too.
    /// </summary>
    public void WarmUpLaidOut()
    {
        if (_laidOutWarm) return;
        _laidOutWarm = true;
        WarmUp();
    }

    /// <summary>
    /// Lays out every label at and below <paramref name="node"/>, shown or not. With <paramref name="reserve"/>
    /// (the scene's build, not a tree made in play) each label also keeps room for a text first shown in play.
    /// </summary>
    public static void WarmUp(SceneObject node, bool reserve = false)
    {
        foreach (var c in node.Components)
        {
            if (c is Text.Label label) label.WarmUp(reserve);
            else if (c is Layout.LayoutGroup group) group.Reserve();
        }
        for (var i = 0; i < node.ChildCount; i++) WarmUp(node.GetChild(i), reserve);
    }

    internal void Unload()
    {
        using (var roots = new Snapshot<SceneObject>(RootList))
            for (var i = roots.Count - 1; i >= 0; i--) roots[i].Destroy();
        IsLoaded = false;
    }
}
