using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Quintora.Engine.Hosting;
using Quintora.Engine.Rendering;

namespace Quintora.Engine.Scene;

/// <summary>
/// A node of the scene graph: a named rectangle with children and components.
/// Positions are y-up canvas units relative to the parent, laid out as anchors, pivot, anchored
/// position and size delta. Sibling order is draw order. Walks that call out to components (activation,
/// destruction, layout, drawing) go over a <see cref="Snapshot{T}"/>, so callbacks may change the lists.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> _children = [];
    readonly List<Component> _components = [];
    bool _activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        scene.NodeMade();
    }

    public string Name { get; set; }
    public Scene Scene { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;
    // The lists themselves, for the engine's per-frame walks (no interface call per element).
    internal List<SceneObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    public bool IsDestroyed { get; private set; }

    // ---- rect transform ----
    // Sizes and matrices are cached. A change to a node's own fields (or its parent) marks it and its
    // subtree stale, stopping at nodes already stale (a stale node's descendants are all stale, since a
    // node is only brought up to date after its parent); a change of canvas size shows as a new canvas
    // version. So a frame at rest computes nothing, and a moved node recomputes only its own subtree.

    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100, 100);
    Vector2 _localScale = Vector2.One;
    float _localRotation;

    bool _layoutFresh, _worldFresh, _inverseFresh, _invertible;

    /// <summary>Counts the recomputations of this node's size or matrices: the same count means the same rectangle and matrices.</summary>
    internal int GeometryVersion { get; private set; }
    int _layoutCanvas, _worldCanvas;
    Vector2 _size, _anchorReference;
    Matrix3x2 _local, _world, _inverse;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Stale(layout: true); LayoutChanged(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Stale(layout: true); LayoutChanged(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Stale(layout: true); LayoutChanged(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Stale(layout: true); LayoutChanged(); } } }
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (_anchoredPosition == value) return;
            _anchoredPosition = value;
            Stale(layout: false);
            // A layout group on the parent owns this field and writes it back.
            if (Parent is not null) Parent.LayoutRevision++;
        }
    }
    public Vector2 LocalScale { get => _localScale; set { if (_localScale != value) { _localScale = value; Stale(layout: false); } } }
    /// <summary>Rotation in degrees, counter-clockwise (y-up space).</summary>
    public float LocalRotation { get => _localRotation; set { if (_localRotation != value) { _localRotation = value; Stale(layout: false); } } }

    /// <summary>Sets both anchors to one point.</summary>
    public Vector2 Anchor { set { AnchorMin = value; AnchorMax = value; } }

    /// <summary>Stretches over the whole parent with the given insets.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        // The rectangle's corner is the anchor corner plus the insets; the pivot sits inside it.
        AnchoredPosition = new Vector2(left, bottom) + SizeDelta * Pivot;
    }

    /// <summary>The parent's rectangle size (the canvas size for a root).</summary>
    Vector2 ParentSize => Parent?.Size ?? Scene.CanvasSize;

    public Vector2 Size
    {
        get
        {
            FreshenLayout();
            return _size;
        }
    }

    /// <summary>Sets the size while keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var ps = ParentSize;
        SizeDelta = new Vector2(size.X - ps.X * (AnchorMax.X - AnchorMin.X), size.Y - ps.Y * (AnchorMax.Y - AnchorMin.Y));
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The pivot's position in the parent's local space (relative to the parent's pivot).</summary>
    public Vector2 LocalPosition
    {
        get => AnchorReference() + AnchoredPosition;
        set => AnchoredPosition = value - AnchorReference();
    }

    Vector2 AnchorReference()
    {
        FreshenLayout();
        return _anchorReference;
    }

    public Matrix3x2 LocalMatrix
    {
        get
        {
            FreshenWorld();
            return _local;
        }
    }

    /// <summary>Local units to canvas (world) units. Roots sit in canvas space, origin bottom-left.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            FreshenWorld();
            return _world;
        }
    }

    public Matrix3x2 WorldToLocal => FreshenInverse() ? _inverse : Matrix3x2.Identity;

    /// <summary>The pivot's position in canvas units.</summary>
    public Vector2 Position
    {
        get => Vector2.Transform(Vector2.Zero, LocalToWorld);
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            LocalPosition = Vector2.Transform(value, Parent.WorldToLocal);
        }
    }

    /// <summary>The product of the scales from the root down to this object.</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = LocalScale;
            for (var p = Parent; p is not null; p = p.Parent) s *= p.LocalScale;
            return s;
        }
    }

    public bool ContainsWorldPoint(Vector2 world) =>
        FreshenInverse() && LocalRect.Contains(Vector2.Transform(world, _inverse));

    /// <summary>
    /// Set when something a layout group measures may have changed here (a size, activation, the
    /// children, a component or a layout setting), on this node and every ancestor, since a parent group
    /// measures its children; the group on the node clears it when it measures again.
    /// </summary>
    internal bool MeasureStale { get; set; } = true;

    internal void LayoutChanged()
    {
        for (var n = this; n is not null; n = n.Parent)
        {
            n.MeasureStale = true;
            n.LayoutRevision++;
        }
    }

    /// <summary>
    /// Counts what marks the node measure-stale, and a child's position being set: a layout group here that
    /// finds the count (and its own size) as it left them has nothing new to place.
    /// </summary>
    internal int LayoutRevision { get; private set; }

    // The components that per-frame walks look for, counted on this node and over its subtree, so a walk
    // passes over the nodes and subtrees without any.
    WalkedKinds _own, _subtree;

    internal bool Has(WalkedKind kind) => _own[(int)kind] > 0;
    internal bool HasInSubtree(WalkedKind kind) => _subtree[(int)kind] > 0;
    /// <summary>One of <paramref name="kind"/> on some descendant (this node's own not counted).</summary>
    internal bool HasUnder(WalkedKind kind) => _subtree[(int)kind] > _own[(int)kind];

    internal bool HasLayoutController => Has(WalkedKind.LayoutController);
    internal bool HasLayoutControllerBelow => HasInSubtree(WalkedKind.LayoutController);
    internal bool HasLayoutControllerUnder => HasUnder(WalkedKind.LayoutController);
    internal bool HasDrawLayer => Has(WalkedKind.DrawLayer);
    internal bool HasDrawLayerUnder => HasUnder(WalkedKind.DrawLayer);

    void CountInSubtrees(in WalkedKinds kinds, int sign)
    {
        if (kinds.IsEmpty) return;
        for (var n = this; n is not null; n = n.Parent) n._subtree.Add(kinds, sign);
    }

    void CountComponent(Component component, int sign)
    {
        var kinds = WalkedKinds.Of(component);
        _own.Add(kinds, sign);
        CountInSubtrees(kinds, sign);
    }

    /// <summary>Marks this node and its subtree stale: their sizes too when <paramref name="layout"/>, else only their matrices.</summary>
    void Stale(bool layout)
    {
        if (layout ? !_layoutFresh && !_worldFresh : !_worldFresh) return;
        if (layout) _layoutFresh = false;
        _worldFresh = false;
        _inverseFresh = false;
        // A child's size follows its parent's, so a size change reaches the children's sizes.
        for (var i = 0; i < _children.Count; i++) _children[i].Stale(layout);
    }

    void FreshenLayout()
    {
        var canvas = Scene.Canvas.Version;
        if (_layoutFresh && _layoutCanvas == canvas) return;
        var ps = ParentSize;
        _size = new Vector2(ps.X * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X, ps.Y * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y);
        var parentMin = Parent is null ? Vector2.Zero : -Parent.Pivot * ps;
        var anchor = new Vector2(
            _anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X,
            _anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y);
        _anchorReference = parentMin + ps * anchor;
        _layoutFresh = true;
        _layoutCanvas = canvas;
        GeometryVersion++;
        Scene.GeometryComputations++;
    }

    void FreshenWorld()
    {
        var canvas = Scene.Canvas.Version;
        if (_worldFresh && _worldCanvas == canvas) return;
        _local = Matrix3x2.CreateScale(_localScale) *
            Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f)) *
            Matrix3x2.CreateTranslation(AnchorReference() + _anchoredPosition);
        _world = Parent is null ? _local : _local * Parent.LocalToWorld;
        _worldFresh = true;
        _worldCanvas = canvas;
        _inverseFresh = false;
        GeometryVersion++;
        Scene.GeometryComputations++;
    }

    bool FreshenInverse()
    {
        FreshenWorld();
        if (_inverseFresh) return _invertible;
        _invertible = Matrix3x2.Invert(_world, out _inverse);
        _inverseFresh = true;
        return _invertible;
    }

    // ---- hierarchy ----

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, with every ancestor active, and attached to the live scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    internal bool IsSceneRoot { get; set; }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        LayoutChanged();
        RefreshActive();
    }

    bool ComputeActive() =>
        _activeSelf && !IsDestroyed && (IsSceneRoot ? Scene.IsLoaded : Parent is not null && Parent.ActiveInHierarchy);

    internal void RefreshActive()
    {
        var now = ComputeActive();
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        if (now) Scene.Lifecycle.Activate(this);
        using (var children = new Snapshot<SceneObject>(_children))
            for (var i = 0; i < children.Count; i++) children[i].RefreshActive();
        if (!now) Scene.Lifecycle.Deactivate(this);
    }

    public SceneObject CreateChild(string name)
    {
        var child = Scene.CreateDetached(name);
        child.SetParent(this);
        return child;
    }

    public void SetParent(SceneObject? parent, bool worldPositionStays = false)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (parent == Parent && (parent is not null || IsSceneRoot)) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become its own descendant");
        if (parent is not null && parent.Scene != Scene) throw new InvalidOperationException("objects belong to one scene");

        var world = worldPositionStays ? Position : default;
        var worldScale = worldPositionStays ? LossyScale : default;
        Parent?.LayoutChanged();
        Parent?.CountInSubtrees(_subtree, -1);
        if (Parent is not null) Parent._children.Remove(this);
        else if (IsSceneRoot) Scene.RootList.Remove(this);
        Parent = parent;
        IsSceneRoot = parent is null;
        if (parent is not null) parent._children.Add(this);
        else Scene.RootList.Add(this);
        parent?.CountInSubtrees(_subtree, 1);
        _layoutFresh = _worldFresh = true;
        Stale(layout: true);
        LayoutChanged();
        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector2.One;
            LocalScale = new Vector2(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y);
            Position = world;
        }
        RefreshActive();
    }

    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? Scene.RootIndexOf(this);
        set
        {
            var list = Parent?._children ?? Scene.RootList;
            var old = list.IndexOf(this);
            if (old < 0) return;
            list.RemoveAt(old);
            var now = Math.Clamp(value, 0, list.Count);
            list.Insert(now, this);
            if (now != old) LayoutChanged();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Button").</summary>
    public SceneObject? Find(string path)
    {
        // Walked segment by segment over the text, so a lookup made every frame allocates nothing.
        var node = this;
        var rest = path.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            SceneObject? next = null;
            foreach (var c in node._children)
                if (part.SequenceEqual(c.Name)) { next = c; break; }
            if (next is null) return null;
            node = next;
            if (slash < 0) return node;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Finds the first descendant with that name, depth first.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var found = c.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsDescendantOf(SceneObject ancestor)
    {
        for (var p = Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    // ---- components ----

    public T AddComponent<[DynamicallyAccessedMembers(Component.Constructors)] T>() where T : Component
    {
        SealedComponent<T>.Note();
        return (T)AddComponent(typeof(T));
    }

    public Component AddComponent([DynamicallyAccessedMembers(Component.Constructors)] Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        var component = Scene.ComponentFactory.Create(type);
        Attach(component);
        return component;
    }

    /// <summary>Adds a component built by the caller (for components that take plain arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        SealedComponent<T>.Note();
        Attach(component);
        return component;
    }

    void Attach(Component component)
    {
        if (component.OwnerOrNull is not null) throw new InvalidOperationException("component already attached");
        component.OwnerOrNull = this;
        Scene.Lifecycle.Reserve(component);
        _components.Add(component);
        Scene.ComponentAttached(_components.Count);
        CountComponent(component, 1);
        LayoutChanged();
        if (ActiveInHierarchy) Scene.Lifecycle.ActivateComponent(component);
    }

    internal void DetachComponent(Component component)
    {
        if (_components.Remove(component))
        {
            CountComponent(component, -1);
            Scene.Attached--;
            Scene.Lifecycle.Release(component);
        }
        LayoutChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
            if (SealedComponent<T>.Match(list[i]) is { } t && !list[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>The first live component of <paramref name="kind"/>: a bit test, where a lookup of an abstract type tests types.</summary>
    internal Component? FirstOf(WalkedKind kind)
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
            if (list[i].Is(kind) && !list[i].IsDestroyed) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (SealedComponent<T>.Match(c) is { } t && !c.IsDestroyed) results.Add(t);
        foreach (var c in _children) c.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n is not null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- destruction ----

    /// <summary>Destroys the object, its components and its children at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (ActiveInHierarchy)
        {
            // Disable first (children before parents, as deactivation does), then destroy.
            _activeSelf = false;
            RefreshActive();
        }
        DestroyTree();
        Parent?.LayoutChanged();
        Parent?.CountInSubtrees(_subtree, -1);
        if (Parent is not null) Parent._children.Remove(this);
        else if (IsSceneRoot) Scene.RootList.Remove(this);
        Parent = null;
        IsSceneRoot = false;
    }

    void DestroyTree()
    {
        using (var children = new Snapshot<SceneObject>(_children))
            for (var i = children.Count - 1; i >= 0; i--) children[i].DestroyTree();
        using (var components = new Snapshot<Component>(_components))
            for (var i = components.Count - 1; i >= 0; i--) Scene.Lifecycle.DestroyComponent(components[i]);
        IsDestroyed = true;
        Scene.NodeDestroyed();
        _children.Clear();
    }

    public override string ToString() => Name;
}

/// <summary>
/// Whether <typeparamref name="T"/> is a sealed component type, noted as one is first added (as scenes are
/// built), so a lookup of it compares exact types. A type test in shared generic code (<c>is T</c>) asks
/// the runtime's table of cast results for every other component it passes, and a native build grows
/// that table, allocating, when a bucket of it fills: in play that was a frame of 24 KB now and then.
/// </summary>
static class SealedComponent<T> where T : class
{
    static bool _noted, _sealed;

    public static void Note()
    {
        if (_noted) return;
        _sealed = typeof(T).IsSealed;
        _noted = true;
    }

    public static T? Match(Component c)
    {
        if (!_sealed) return c as T;
        return c.GetType() == typeof(T) ? System.Runtime.CompilerServices.Unsafe.As<T>(c) : null;
    }
}

/// <summary>The kinds of component that the engine's per-frame walks (layout, drawing, hits) look for.</summary>
internal enum WalkedKind { LayoutController, DrawLayer, FadeGroup, ClipRect, Button, Graphic }

[System.Runtime.CompilerServices.InlineArray(6)]
internal struct WalkedKinds
{
    int _first;

    public readonly bool IsEmpty
    {
        get
        {
            foreach (var count in this)
                if (count != 0) return false;
            return true;
        }
    }

    public static WalkedKinds Of(Component c)
    {
        var kinds = new WalkedKinds();
        for (var i = 0; i < 6; i++)
            if (c.Is((WalkedKind)i)) kinds[i] = 1;
        return kinds;
    }

    /// <summary>The kinds a component is, one bit each, found once when it is made.</summary>
    public static int BitsOf(Component c)
    {
        var bits = 0;
        if (c is ILayoutController) bits |= 1 << (int)WalkedKind.LayoutController;
        if (c is Widgets.DrawLayer) bits |= 1 << (int)WalkedKind.DrawLayer;
        if (c is Widgets.FadeGroup) bits |= 1 << (int)WalkedKind.FadeGroup;
        if (c is Widgets.ClipRect) bits |= 1 << (int)WalkedKind.ClipRect;
        if (c is Widgets.Button) bits |= 1 << (int)WalkedKind.Button;
        if (c is Widgets.Graphic) bits |= 1 << (int)WalkedKind.Graphic;
        return bits;
    }

    public void Add(in WalkedKinds other, int sign)
    {
        for (var i = 0; i < 6; i++) this[i] += sign * other[i];
    }
}
