using Quintora.Engine.Scene;
using Quintora.Screens;

namespace Quintora.Scenes;

/// <summary>The first-run tutorial's look, and the UIManager that creates it over the game screen.</summary>
public static class TutorialLayout
{
    /// <summary>The UIManager on a node of its own over <paramref name="root"/>; it wakes <paramref name="gameWrapper"/>.</summary>
    public static UIManager AddUIManager(SceneObject root, SceneObject gameWrapper)
    {
        var node = root.CreateChild("UIManager");
        node.Stretch();
        var manager = node.AddComponent<UIManager>();
        manager.GameWrapper = gameWrapper;
        return manager;
    }
}
