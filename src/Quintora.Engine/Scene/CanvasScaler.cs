using System.Numerics;

namespace Quintora.Engine.Scene;

public enum ScreenMatchMode
{
    /// <summary>The canvas grows in one dimension so the reference rectangle always fits inside.</summary>
    Expand,
    /// <summary>The canvas shrinks in one dimension so it always fits inside the reference rectangle.</summary>
    Shrink,
}

/// <summary>
/// Maps screen pixels to canvas units; the screen may sit at an offset in the window. With Expand the scale is the smaller of the two screen/reference
/// ratios, so the 1080 × 1920 reference always fits and the canvas is at least that large.
/// </summary>
public sealed class CanvasScaler
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.Expand;

    public Vector2 ScreenSize { get; private set; } = new(1080, 1920);
    /// <summary>Where the screen starts in the window, in pixels (a centred column leaves room at the sides).</summary>
    public Vector2 Offset { get; private set; }
    public float Scale { get; private set; } = 1f;
    public Vector2 CanvasSize => ScreenSize / Scale;

    /// <summary>Changes whenever <see cref="CanvasSize"/> does, so cached sizes and matrices know to go stale.</summary>
    public int Version { get; private set; }

    public void SetScreenSize(Vector2 pixels, Vector2 offset = default)
    {
        var before = CanvasSize;
        var moved = offset != Offset;
        Offset = offset;
        ScreenSize = new Vector2(MathF.Max(1, pixels.X), MathF.Max(1, pixels.Y));
        var sx = ScreenSize.X / ReferenceResolution.X;
        var sy = ScreenSize.Y / ReferenceResolution.Y;
        Scale = MatchMode == ScreenMatchMode.Expand ? MathF.Min(sx, sy) : MathF.Max(sx, sy);
        if (CanvasSize != before || moved) Version++;
    }

    /// <summary>Canvas units (y up, origin bottom-left) to screen pixels (y down, origin top-left).</summary>
    public Matrix3x2 CanvasToScreen => new(Scale, 0, 0, -Scale, Offset.X, Offset.Y + ScreenSize.Y);

    public Vector2 ScreenToCanvas(Vector2 px) => new((px.X - Offset.X) / Scale, (Offset.Y + ScreenSize.Y - px.Y) / Scale);

    public Vector2 CanvasToScreenPoint(Vector2 canvas) => new(Offset.X + canvas.X * Scale, Offset.Y + ScreenSize.Y - canvas.Y * Scale);

    /// <summary>A point given from the top-left of the reference rectangle, which sits centred in the canvas.</summary>
    public Vector2 ReferenceToCanvas(Vector2 fromTopLeft)
    {
        var offset = (CanvasSize - ReferenceResolution) * 0.5f;
        return new Vector2(offset.X + fromTopLeft.X, offset.Y + ReferenceResolution.Y - fromTopLeft.Y);
    }
}
