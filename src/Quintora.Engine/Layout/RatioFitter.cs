using System.Numerics;
using Quintora.Engine.Hosting;
using Quintora.Engine.Scene;

namespace Quintora.Engine.Layout;

public enum AspectMode
{
    None,
    /// <summary>The height follows the width.</summary>
    WidthControlsHeight,
    /// <summary>The width follows the height.</summary>
    HeightControlsWidth,
    /// <summary>As large as fits inside the parent, centred.</summary>
    FitInParent,
    /// <summary>As small as covers the whole parent, centred (it overhangs on one axis).</summary>
    EnvelopeParent,
}

/// <summary>
/// Keeps the object's rectangle at <see cref="AspectRatio"/> (width / height). The parent modes
/// stretch the anchors over the parent and own the object's size and position.
/// </summary>
public sealed class AspectRatioFitter : Component, ILayoutController
{
    public AspectMode AspectMode { get; set; }
    public float AspectRatio { get; set; } = 1f;

    public void ApplyLayout()
    {
        var ratio = AspectRatio;
        if (!(ratio > 0) || float.IsPositiveInfinity(ratio)) return;
        var o = Owner;
        switch (AspectMode)
        {
            case AspectMode.WidthControlsHeight:
            {
                var size = o.Size;
                o.SetSize(new Vector2(size.X, size.X / ratio));
                break;
            }
            case AspectMode.HeightControlsWidth:
            {
                var size = o.Size;
                o.SetSize(new Vector2(size.Y * ratio, size.Y));
                break;
            }
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                var parent = o.Parent?.Size ?? o.Scene.CanvasSize;
                // A parent wider than the ratio bounds a fit by its height and an envelope by its width.
                var byHeight = parent.X > parent.Y * ratio == (AspectMode == AspectMode.FitInParent);
                var size = byHeight ? new Vector2(parent.Y * ratio, parent.Y) : new Vector2(parent.X, parent.X / ratio);
                o.AnchorMin = Vector2.Zero;
                o.AnchorMax = Vector2.One;
                o.SizeDelta = size - parent;
                // Centred whatever the pivot: the spare room splits evenly on both sides.
                o.AnchoredPosition = (new Vector2(0.5f) - o.Pivot) * (parent - size);
                break;
            }
        }
    }
}
