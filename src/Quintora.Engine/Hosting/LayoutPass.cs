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
        using var roots = new Snapshot<SceneObject>(scene.Roots);
        for (var i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    // Most objects hold no layout component and many no children: those are walked without taking a
    // snapshot, which visits exactly what a snapshot would (nothing is called out before the walk ends).
    static void Visit(SceneObject node)
    {
        if (!node.ActiveInHierarchy) return;
        if (HasController(node.Components))
        {
            using var list = new Snapshot<Component>(node.Components);
            for (var i = 0; i < list.Count; i++)
                if (list[i] is ILayoutController l && list[i].IsActiveAndEnabled) l.ApplyLayout();
        }
        switch (node.ChildCount)
        {
            case 0:
                return;
            case 1:
                Visit(node.GetChild(0));
                return;
            default:
                using (var children = new Snapshot<SceneObject>(node.Children))
                    for (var i = 0; i < children.Count; i++) Visit(children[i]);
                return;
        }
    }

    static bool HasController(IReadOnlyList<Component> components)
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ILayoutController) return true;
        return false;
    }
}
