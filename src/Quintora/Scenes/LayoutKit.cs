using System.Numerics;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;

namespace Quintora.Scenes;

/// <summary>The small builders every screen's layout uses: a sized node and a text label on one.</summary>
internal static class LayoutKit
{
    /// <summary>A child at <paramref name="position"/> (canvas units from the parent's centre) of the given size.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var node = parent.CreateChild(name);
        node.AnchoredPosition = position;
        node.SizeDelta = size;
        return node;
    }

    public static Label Text(SceneObject parent, string name, string text, FontId font, float size, Color color, Vector2 position,
        Vector2 box, TextAlignment alignment = TextAlignment.Center) =>
        Node(parent, name, position, box).AddComponent(new Label
        {
            Font = font,
            FontSize = size,
            Color = color,
            Alignment = alignment,
            Text = text,
        });
}
