using System.Numerics;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;

namespace Quintora.Engine.Widgets;

/// <summary>What a graphic needs while it draws.</summary>
public readonly ref struct DrawContext
{
    public DrawContext(IRenderer renderer, in Matrix3x2 localToScreen, float alpha, float pixelsPerUnit)
    {
        Renderer = renderer;
        LocalToScreen = localToScreen;
        Alpha = alpha;
        PixelsPerUnit = pixelsPerUnit;
    }

    public IRenderer Renderer { get; }
    /// <summary>The object's local units to screen pixels.</summary>
    public Matrix3x2 LocalToScreen { get; }
    /// <summary>The product of the fade groups above the object.</summary>
    public float Alpha { get; }
    public float PixelsPerUnit { get; }
}

/// <summary>A component that draws the object's rectangle and can be hit by the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Opacity of the graphic's own colour (the tint's alpha).</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public abstract void Draw(in DrawContext context);

    /// <summary>Whether a canvas point falls on the graphic; the rectangle by default.</summary>
    public virtual bool HitTest(Vector2 canvasPoint) => Owner.ContainsWorldPoint(canvasPoint);
}

/// <summary>A sprite filling the object's rectangle, tinted; without a sprite, a plain rectangle.</summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Share of the width drawn from the left (0..1), for bars.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Keeps the picture square inside the rectangle (for icons and circles).</summary>
    public bool PreserveAspect { get; set; }

    public override void Draw(in DrawContext context)
    {
        var color = Color;
        color = color.WithAlpha(color.A * context.Alpha);
        if (color.A <= 0.001f || FillAmount <= 0) return;
        var rect = Owner.LocalRect;
        if (PreserveAspect)
        {
            var side = MathF.Min(rect.Width, rect.Height);
            rect = Rect.FromCenter(rect.Center, new Vector2(side, side));
        }
        if (FillAmount < 1f) rect = rect with { Width = rect.Width * FillAmount };
        if (Sprite is null) context.Renderer.FillRect(ScreenQuad.From(context.LocalToScreen, rect), color);
        else Sprite.Draw(context.Renderer, context.LocalToScreen, rect, color);
    }
}

/// <summary>
/// Opacity for a whole subtree, and whether the subtree receives input. A group that does not receive
/// input lets the pointer pass through to what lies below.
/// </summary>
public sealed class FadeGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool ReceivesInput { get; set; } = true;
}

/// <summary>Starts a draw layer: the subtree is drawn (and hit) by its sorting order, above lower orders.</summary>
public sealed class DrawLayer : Component
{
    public int SortingOrder { get; set; }
}

/// <summary>Clips the drawing of the subtree to the object's rectangle.</summary>
public sealed class ClipRect : Component;
