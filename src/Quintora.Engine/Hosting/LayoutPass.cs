using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quintora.Engine.Scene;

namespace Quintora.Engine.Hosting;

/// <summary>A component that places its object or its children before drawing.</summary>
public interface ILayoutController
{
    /// <summary>Called once a frame, parents before children.</summary>
    void ApplyLayout();
}

internal static class LayoutPass
{
    public static void Run(Scene.Scene scene)
    {
        using var roots = new Snapshot<SceneObject>(scene.RootList);
        for (var i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    // Most subtrees hold no layout component: those are passed over (each node counts the controllers at
    // and below it), as is the snapshot of a single child. That visits exactly what a full walk over
    // snapshots would, since nothing in a passed-over part could be called before its walk ended.
    static void Visit(SceneObject node)
    {
        if (!node.ActiveInHierarchy || !node.HasLayoutControllerBelow) return;
        if (node.HasLayoutController)
        {
            using var list = new Snapshot<Component>(node.ComponentList);
            for (var i = 0; i < list.Count; i++)
                if (list[i].Is(WalkedKind.LayoutController) && list[i].IsActiveAndEnabled) Unsafe.As<ILayoutController>(list[i]).ApplyLayout();
        }
        // Asked after the node's own controllers ran, as a walk over a snapshot taken then would see it.
        if (!node.HasLayoutControllerUnder) return;
        switch (node.ChildCount)
        {
            case 0:
                return;
            case 1:
                Visit(node.GetChild(0));
                return;
            case <= FewChildren:
                VisitFew(node);
                return;
            default:
                using (var children = new Snapshot<SceneObject>(node.ChildList))
                    for (var i = 0; i < children.Count; i++) Visit(children[i]);
                return;
        }
    }

    // The children copied onto the stack: the same walk as over a snapshot, without the pool. A method of
    // its own, so only this path clears the copy's room.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void VisitFew(SceneObject node)
    {
        var count = node.ChildCount;
        var copy = new Few();
        Span<SceneObject> few = copy;
        CollectionsMarshal.AsSpan(node.ChildList).CopyTo(few);
        for (var i = 0; i < count; i++) Visit(few[i]);
    }

    const int FewChildren = 16;

    [InlineArray(FewChildren)]
    struct Few
    {
        SceneObject _first;
    }
}
