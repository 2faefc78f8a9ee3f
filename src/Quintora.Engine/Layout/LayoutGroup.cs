using System.Numerics;
using Quintora.Engine.Hosting;
using Quintora.Engine.Scene;

namespace Quintora.Engine.Layout;

/// <summary>
/// Places its object's children once a frame. Laid out are the children that are active themselves
/// and not left out by a LayoutElement, in sibling order. The group anchors each one to its own
/// top-left corner and writes its position, and its size on the axes it controls: it owns those
/// fields, and a value set elsewhere is written back at the next layout.
/// <para>
/// On an axis the group controls, a child's minimum, preferred and flexible sizes come from its
/// LayoutElement, else from the child's own layout group; a plain child has none there (0) and so
/// gets only its share of the spare room. The group never reads back a size it wrote, so a layout
/// cannot creep from frame to frame. On an axis the group does not control, the child's current size
/// is used and kept. Scale and rotation are not taken into account (a pressed button's scale must
/// not move its neighbours).
/// </para>
/// </summary>
public abstract class LayoutGroup : Component, ILayoutController
{
    private protected readonly List<SceneObject> _items = [];

    // A group keeps what it measured until something it measures changes below it (the node's stale
    // mark), or its own size or the canvas does, and a parent reads its nested groups' kept measures: a
    // frame at rest measures nothing, and a change has each group above it measure once, where measuring
    // afresh every time cost twice as much with every level.
    int _measuredCanvas = -1;
    Vector2 _measuredAt;
    Vector2 _min, _preferred;
    Padding _padding;
    ChildAlignment _childAlignment = ChildAlignment.UpperLeft;

    // Children are asked for their layout element in play, most of them without one: noted sealed here,
    // the lookup compares exact types even in a scene that has not added one yet.
    private protected LayoutGroup() => SealedComponent<LayoutElement>.Note();

    public Padding Padding { get => _padding; set => SetLayoutValue(ref _padding, value); }
    public ChildAlignment ChildAlignment { get => _childAlignment; set => SetLayoutValue(ref _childAlignment, value); }


    // What the children were last placed from: the node's layout count after placing, its size, the canvas.
    int _placedRevision = -1, _placedCanvas = -1;
    Vector2 _placedSize;

    /// <summary>Places the children, unless nothing they are placed from has changed since the last time.</summary>
    public void ApplyLayout()
    {
        var canvas = Owner.Scene.Canvas.Version;
        var size = Owner.Size;
        if (Owner.LayoutRevision == _placedRevision && _placedCanvas == canvas && _placedSize == size) return;
        Arrange();
        Owner.Scene.LayoutPlacements++;
        _placedRevision = Owner.LayoutRevision;
        _placedCanvas = canvas;
        _placedSize = size;
    }

    private protected abstract void Arrange();

    /// <summary>The size the children need at least, padding included.</summary>
    public Vector2 MinSize
    {
        get
        {
            Measure();
            return _min;
        }
    }

    /// <summary>The size the children would like, padding included (what a content size fitter gives the group).</summary>
    public Vector2 PreferredSize
    {
        get
        {
            Measure();
            return _preferred;
        }
    }

    void Measure()
    {
        var scene = Owner.Scene;
        var size = Owner.Size;
        if (!Owner.MeasureStale && _measuredCanvas == scene.Canvas.Version && _measuredAt == size) return;
        _min = new Vector2(ContentSize(0, preferred: false), ContentSize(1, preferred: false));
        _preferred = new Vector2(ContentSize(0, preferred: true), ContentSize(1, preferred: true));
        Owner.MeasureStale = false;
        _measuredCanvas = scene.Canvas.Version;
        _measuredAt = size;
        scene.LayoutMeasures++;
    }

    private protected abstract float ContentSize(int axis, bool preferred);

    /// <summary>Room for every child, so the group's first arrangement (of a page first shown in play) grows nothing.</summary>
    internal void Reserve()
    {
        if (_items.Capacity < Owner.ChildCount) _items.Capacity = Owner.ChildCount;
        ReserveSizes(Owner.ChildCount);
    }

    private protected virtual void ReserveSizes(int count) { }

    private protected void CollectItems()
    {
        _items.Clear();
        var children = Owner.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            if (child.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true }) continue;
            _items.Add(child);
        }
    }

    private protected static float Along(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>A child's minimum, preferred and flexible size along an axis, as the group sees it.</summary>
    private protected static ChildSize SizeOf(SceneObject child, int axis, bool controlled, bool forceExpand)
    {
        var expand = forceExpand ? 1f : 0f;
        if (!controlled)
        {
            var current = Along(child.Size, axis);
            return new ChildSize(current, current, expand);
        }
        float min = 0, preferred = 0, flexible = 0;
        if (child.GetComponent<LayoutGroup>() is { Enabled: true } nested)
        {
            min = Along(nested.MinSize, axis);
            preferred = Along(nested.PreferredSize, axis);
        }
        if (child.GetComponent<LayoutElement>() is { Enabled: true } element)
        {
            if (element.Min(axis) >= 0) min = element.Min(axis);
            if (element.Preferred(axis) >= 0) preferred = element.Preferred(axis);
            if (element.Flexible(axis) >= 0) flexible = element.Flexible(axis);
        }
        return new ChildSize(min, MathF.Max(min, preferred), MathF.Max(flexible, expand));
    }

    /// <summary>
    /// Puts a child's rectangle at (<paramref name="left"/>, <paramref name="top"/>) from the group's
    /// top-left corner, measured right and down, anchored to that corner.
    /// </summary>
    private protected static void Place(SceneObject child, float left, float top, float width, float height)
    {
        child.Anchor = new Vector2(0, 1);
        child.SizeDelta = new Vector2(width, height);
        var pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(left + pivot.X * width, -(top + (1 - pivot.Y) * height));
    }

    private protected readonly record struct ChildSize(float Min, float Preferred, float Flexible);
}
