using System.Numerics;
using Quintora.Engine.Rendering;
using Quintora.Engine.Widgets;

namespace Quintora.Block;

// A board cell draws its background, block and mark from components of its own object rather than from
// child objects: 81 cells with children were most of what the frame's layout and drawing walks visited.

/// <summary>The block of a cell: its picture, drawn at <see cref="Scale"/> about the cell's centre (the removal).</summary>
public sealed class CellBlock : Image
{
    public float Scale { get; set; } = 1f;

    public override void Draw(in DrawContext context)
    {
        var color = Color;
        color = color.WithAlpha(color.A * context.Alpha);
        if (color.A <= 0.001f || Scale <= 0) return;
        var rect = Owner.LocalRect;
        if (Scale != 1f) rect = Rect.FromCenter(rect.Center, rect.Size * Scale);
        if (Sprite is null) context.Renderer.FillRect(ScreenQuad.From(context.LocalToScreen, rect), color);
        else Sprite.Draw(context.Renderer, context.LocalToScreen, rect, color);
    }
}

// The mark and the cross come and go with the preview: each is shown or not by a flag of its own rather than
// by switching the component, whose first switch on costs the engine's bookkeeping an allocation in play.

/// <summary>The mark over a cell a drop would clear: a frame inset from the cell's edge and a dot in its middle.</summary>
public sealed class CellMark(Sprite frame, Sprite dot, float inset, float dotSize) : Graphic
{
    /// <summary>Whether the mark is drawn.</summary>
    public bool Shown { get; set; }

    public override void Draw(in DrawContext context)
    {
        if (!Shown) return;
        var color = Color;
        color = color.WithAlpha(color.A * context.Alpha);
        if (color.A <= 0.001f) return;
        var rect = Owner.LocalRect;
        var inner = Rect.FromCenter(rect.Center, rect.Size - new Vector2(2 * inset));
        frame.Draw(context.Renderer, context.LocalToScreen, inner, color);
        dot.Draw(context.Renderer, context.LocalToScreen, Rect.FromCenter(rect.Center, new Vector2(dotSize)), color);
    }
}

/// <summary>The outline over a figure cell's picture.</summary>
public sealed class FigureCellOutline : Image;

/// <summary>The cross over a figure cell, shown while the figure is held where it does not fit or fits nowhere.</summary>
public sealed class FigureCellCross : Image
{
    /// <summary>Whether the cross is drawn.</summary>
    public bool Shown { get; set; }

    public override void Draw(in DrawContext context)
    {
        if (Shown) base.Draw(context);
    }
}
