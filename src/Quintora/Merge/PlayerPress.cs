using System.Numerics;
using Quintora.Engine.Input;
using Quintora.Engine.Scene;
using Quintora.Engine.Widgets;

namespace Quintora.Merge;

/// <summary>
/// Presses what a pointer at an object's centre would press, and only when the pointer would reach it:
/// input on, and nothing (an ad, a panel that takes no input, a game-over pause) in the way. The
/// keyboard and the autoplayer go through here, so they are refused exactly when a tap would be.
/// </summary>
public static class PlayerPress
{
    static readonly PointerEventData Pointer = new();

    /// <summary>Makes what a press hands on, as a screen that presses is built, so the first press in play makes nothing.</summary>
    public static void Prepare() => _ = Pointer;

    /// <summary>Whether a pointer going down at the centre of <paramref name="node"/> would be handled by <paramref name="node"/>.</summary>
    public static bool Reaches(SceneObject node, PointerHandlers kind)
    {
        if (node.IsDestroyed || !node.ActiveInHierarchy) return false;
        var engine = node.Scene.Engine;
        if (!engine.Input.Enabled) return false;
        var center = Vector2.Transform(node.LocalRect.Center, node.LocalToWorld);
        var hit = engine.Input.Raycast(node.Scene, center);
        return EventSystem.Handler(hit, kind) == node;
    }

    /// <summary>Pointer down and up on a tile; false when a tap there would not reach it.</summary>
    public static bool PressTile(Item tile)
    {
        if (tile.IsRemoved || !Reaches(tile.Owner, PointerHandlers.Down)) return false;
        tile.OnPointerDown(Pointer);
        if (!tile.IsRemoved) tile.OnPointerUp(Pointer);
        return true;
    }

    /// <summary>Clicks a button; false when a tap there would not reach it.</summary>
    public static bool PressButton(Button button)
    {
        if (button.IsDestroyed || !button.Interactable || !Reaches(button.Owner, PointerHandlers.Click)) return false;
        button.Press();
        return true;
    }
}
