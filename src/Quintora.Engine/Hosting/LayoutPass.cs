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

    static void Visit(SceneObject node)
    {
        if (!node.ActiveInHierarchy) return;
        using (var list = new Snapshot<Component>(node.Components))
            for (var i = 0; i < list.Count; i++)
                if (list[i] is ILayoutController l && list[i].IsActiveAndEnabled) l.ApplyLayout();
        using var children = new Snapshot<SceneObject>(node.Children);
        for (var i = 0; i < children.Count; i++) Visit(children[i]);
    }
}
