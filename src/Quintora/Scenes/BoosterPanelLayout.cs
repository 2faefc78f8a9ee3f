using Quintora.Engine.Scene;
using Quintora.Merge;

namespace Quintora.Scenes;

/// <summary>The booster buttons, built into the tray under the board.</summary>
public static class BoosterPanelLayout
{
    public static BoosterPanel Build(SceneObject tray, Board board)
    {
        var node = tray.CreateChild("BoosterPanel");
        return node.AddComponent<BoosterPanel>();
    }
}
