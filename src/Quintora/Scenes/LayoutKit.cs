using System.Numerics;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;

namespace Quintora.Scenes;

/// <summary>The small builders every screen's layout uses: a sized node and a text label on one.</summary>
internal static class LayoutKit
{
    /// <summary>The rectangle of <paramref name="node"/> in the units of <paramref name="frame"/>, from its pivot (no rotation between them).</summary>
    public static Rect RectIn(SceneObject node, SceneObject frame)
    {
        var r = node.LocalRect;
        var toFrame = node.LocalToWorld * frame.WorldToLocal;
        var a = Vector2.Transform(r.Min, toFrame);
        var b = Vector2.Transform(r.Max, toFrame);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>The smallest rectangle holding both.</summary>
    public static Rect Union(Rect a, Rect b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(a.XMax, b.XMax) - x, MathF.Max(a.YMax, b.YMax) - y);
    }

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
