using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quintora.Engine.Scene;
using Quintora.Engine.Widgets;

namespace Quintora.Engine.Rendering;

/// <summary>
/// Walks a scene in draw order: draw layers sorted by their order (ties in scene order), and inside a
/// layer, siblings in order with parents before children. The same walk, without a renderer, gives
/// the hit order for the pointer. Reuses its lists, so a frame allocates nothing.
/// <para>
/// A button takes the pointer over its whole rectangle, whatever its look: a text-only button whose
/// picture is switched off, or whose label takes no taps, is still pressed where it is drawn.
/// </para>
/// </summary>
public sealed class SceneDrawer
{
    readonly record struct LayerRoot(SceneObject Node, int Order, int Sequence);

    // A graphic hit by its own test, or (without one) a button's rectangle.
    readonly record struct HitEntry(Graphic? Graphic, SceneObject Node, SceneObject? Clip)
    {
        public bool Contains(Vector2 canvasPoint) => Graphic?.HitTest(canvasPoint) ?? Node.ContainsWorldPoint(canvasPoint);
    }

    static readonly Comparison<LayerRoot> ByOrder = (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    readonly List<LayerRoot> _layers = [];
    readonly List<HitEntry> _hits = [];
    // Drawing calls out to graphics, so it walks copies of the lists it walks (one scratch list for the
    // components; the children's copies stacked in one list, each level's after its parent's). A hit walk
    // calls nothing and walks the lists themselves.
    readonly List<Component> _components = [];
    readonly List<SceneObject> _children = [];
    IRenderer? _renderer;
    CanvasScaler? _canvas;

    /// <summary>Draws the scene. Also refreshes the hit order.</summary>
    public void Draw(Scene.Scene scene, IRenderer renderer)
    {
        _renderer = renderer;
        Walk(scene);
        _renderer = null;
    }

    /// <summary>The object of the topmost raycast target (or button) under a canvas point, or null.</summary>
    public SceneObject? Raycast(Scene.Scene scene, Vector2 canvasPoint)
    {
        _renderer = null;
        Walk(scene);
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (h.Clip is not null && !h.Clip.ContainsWorldPoint(canvasPoint)) continue;
            if (h.Contains(canvasPoint)) return h.Node;
        }
        return null;
    }

    void Walk(Scene.Scene scene)
    {
        _canvas = scene.Canvas;
        _layers.Clear();
        _hits.Clear();
        Reserve(scene);
        var roots = scene.RootList;
        for (var i = 0; i < roots.Count; i++) CollectLayers(roots[i], isRoot: true);
        _layers.Sort(ByOrder);
        for (var i = 0; i < _layers.Count; i++) DrawLayerRoot(_layers[i].Node);
        _canvas = null;
    }

    /// <summary>Room for all the scene holds, shown or not, so a part first shown grows nothing here.</summary>
    internal void Reserve(Scene.Scene scene)
    {
        Grow(_hits, scene.Drawables);
        Grow(_layers, scene.Layers + scene.RootList.Count);
        Grow(_components, scene.MostComponents);
        Grow(_children, scene.Nodes);
    }

    // With room to spare: objects made in play (a new game's tiles) then seldom grow these either.
    static void Grow<T>(List<T> list, int count)
    {
        if (list.Capacity < count) list.Capacity = Math.Max(2 * count, list.Capacity * 2);
    }

    void CollectLayers(SceneObject node, bool isRoot)
    {
        if (!node.ActiveInHierarchy) return;
        var layer = node.HasDrawLayer ? LayerOf(node) : null;
        if (isRoot || layer is not null) _layers.Add(new LayerRoot(node, layer?.SortingOrder ?? 0, _layers.Count));
        if (!node.HasDrawLayerUnder) return;
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++) CollectLayers(children[i], isRoot: false);
    }

    static DrawLayer? LayerOf(SceneObject node)
    {
        var list = node.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is DrawLayer { IsActiveAndEnabled: true } l) return l;
        return null;
    }

    void DrawLayerRoot(SceneObject node)
    {
        // A layer nested in the tree still takes the opacity, input switch and clip of its ancestors.
        var alpha = 1f;
        var input = true;
        SceneObject? clip = null;
        for (var p = node.Parent; p is not null; p = p.Parent)
        {
            if (!p.Has(WalkedKind.FadeGroup) && !p.Has(WalkedKind.ClipRect)) continue;
            var list = p.ComponentList;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is FadeGroup { IsActiveAndEnabled: true } g)
                {
                    alpha *= g.Alpha;
                    input &= g.ReceivesInput;
                }
                else if (clip is null && list[i] is ClipRect { IsActiveAndEnabled: true }) clip = p;
            }
        }
        var parentWorld = node.Parent?.LocalToWorld ?? Matrix3x2.Identity;
        if (clip is not null) PushClip(clip, clip.LocalToWorld);
        DrawNode(node, node, parentWorld, alpha, input, clip);
        if (clip is not null) _renderer?.PopClip();
    }

    void DrawNode(SceneObject node, SceneObject layerRoot, in Matrix3x2 parentWorld, float alpha, bool input, SceneObject? clip)
    {
        if (!node.ActiveInHierarchy) return;
        if (node != layerRoot && node.HasDrawLayer && LayerOf(node) is not null) return;
        // A hit walk finds nothing in a subtree without graphics or buttons (a layer in it is walked from its own root).
        if (_renderer is null && !node.HasInSubtree(WalkedKind.Graphic) && !node.HasInSubtree(WalkedKind.Button)) return;

        var list = node.ComponentList;
        // The component loop ends before the children are walked, so one scratch copy serves every object.
        if (_renderer is not null && list.Count > 1)
        {
            _components.Clear();
            _components.AddRange(CollectionsMarshal.AsSpan(node.ComponentList));
            list = _components;
        }
        var clipsHere = false;
        // Each loop below runs only on a node that holds a component of its kind: nothing calls out before
        // the last loop starts, so the counts still describe the list walked.
        var groups = node.Has(WalkedKind.FadeGroup) || node.Has(WalkedKind.ClipRect);
        for (var i = 0; groups && i < list.Count; i++)
        {
            switch (list[i])
            {
                case FadeGroup { IsActiveAndEnabled: true } g:
                    alpha *= g.Alpha;
                    input &= g.ReceivesInput;
                    break;
                case ClipRect { IsActiveAndEnabled: true }:
                    clipsHere = true;
                    break;
            }
        }

        // A hit walk needs no matrices (each hit test uses its node's own), and finds nothing where input is off:
        // a layer further down is walked from its own root.
        if (_renderer is null && !input) return;
        var world = _renderer is null ? default : node.LocalMatrix * parentWorld;
        var toScreen = _renderer is null ? default : world * _canvas!.CanvasToScreen;
        if (input && node.Has(WalkedKind.Button))
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (!list[i].Is(WalkedKind.Button) || !list[i].IsActiveAndEnabled) continue;
                _hits.Add(new HitEntry(null, node, clip));
                break;
            }
        }
        var graphics = node.Has(WalkedKind.Graphic);
        for (var i = 0; graphics && i < list.Count; i++)
        {
            if (!list[i].Is(WalkedKind.Graphic) || !list[i].IsActiveAndEnabled) continue;
            var g = Unsafe.As<Graphic>(list[i]);
            if (_renderer is not null && alpha > 0.001f)
                g.Draw(new DrawContext(_renderer, toScreen, alpha, _canvas!.Scale));
            if (input && g.RaycastTarget) _hits.Add(new HitEntry(g, node, clip));
        }
        if (list == _components) _components.Clear();

        if (clipsHere)
        {
            PushClip(node, world);
            clip = node;
        }
        var children = node.ChildList;
        if (children.Count == 1) DrawNode(children[0], layerRoot, world, alpha, input, clip);
        else if (children.Count > 1 && _renderer is null)
            for (var i = 0; i < children.Count; i++) DrawNode(children[i], layerRoot, world, alpha, input, clip);
        else if (children.Count > 1) DrawChildren(node, layerRoot, world, alpha, input, clip);
        if (clipsHere) _renderer?.PopClip();
    }

    void DrawChildren(SceneObject node, SceneObject layerRoot, in Matrix3x2 world, float alpha, bool input, SceneObject? clip)
    {
        var start = _children.Count;
        var count = node.ChildList.Count;
        _children.AddRange(CollectionsMarshal.AsSpan(node.ChildList));
        try
        {
            for (var i = 0; i < count; i++) DrawNode(_children[start + i], layerRoot, world, alpha, input, clip);
        }
        finally
        {
            _children.RemoveRange(start, _children.Count - start);
        }
    }

    void PushClip(SceneObject node, in Matrix3x2 world)
    {
        _renderer?.PushClip(ScreenQuad.From(world * _canvas!.CanvasToScreen, node.LocalRect));
    }
}
