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

    /// <summary>
    /// Density-independent units across the reference width: the window plays a phone that many units
    /// wide at the reference shape, and a unit keeps its size in canvas units at any window shape.
    /// </summary>
    public float ReferenceWidthDp { get; set; } = 411f;

    /// <summary>Canvas units in one density-independent unit.</summary>
    public float UnitsPerDp => ReferenceResolution.X / ReferenceWidthDp;

    /// <summary>Screen pixels in one density-independent unit: the screen's density.</summary>
    public float PixelsPerDp => UnitsPerDp * Scale;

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

    /// <summary>
    /// A point given from the top-left of the reference rectangle: centred in the canvas, unless the layout
    /// placed it elsewhere (<see cref="SetReferenceFrame"/>).
    /// </summary>
    public Vector2 ReferenceToCanvas(Vector2 fromTopLeft)
    {
        var bottomLeft = _frameBottomLeft ?? (CanvasSize - ReferenceResolution) * 0.5f;
        return bottomLeft + new Vector2(fromTopLeft.X, ReferenceResolution.Y - fromTopLeft.Y) * _frameScale;
    }

    /// <summary>Where the layout draws its reference rectangle: its bottom-left corner in canvas units, and its scale.</summary>
    public void SetReferenceFrame(Vector2 bottomLeft, float scale)
    {
        _frameBottomLeft = bottomLeft;
        _frameScale = scale;
    }

    Vector2? _frameBottomLeft;
    float _frameScale = 1f;
}
