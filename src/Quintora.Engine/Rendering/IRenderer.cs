using System.Numerics;

namespace Quintora.Engine.Rendering;

/// <summary>
/// A rectangle placed on the screen: centre in pixels (y down), size in pixels and a clockwise
/// rotation in degrees. Scene graphics are reduced to these, so a backend never sees a mirrored matrix.
/// </summary>
public readonly record struct ScreenQuad(Vector2 Center, Vector2 Size, float Rotation)
{
    public Vector2 TopLeft => Center - Size * 0.5f;

    /// <summary>Places a rectangle given in local (y-up) units through a local-to-screen matrix.</summary>
    public static ScreenQuad From(in Matrix3x2 localToScreen, Rect local)
    {
        var center = Vector2.Transform(local.Center, localToScreen);
        var xAxis = Vector2.TransformNormal(Vector2.UnitX, localToScreen);
        var yAxis = Vector2.TransformNormal(Vector2.UnitY, localToScreen);
        var size = new Vector2(local.Width * xAxis.Length(), local.Height * yAxis.Length());
        var rotation = MathF.Atan2(xAxis.Y, xAxis.X) * (180f / MathF.PI);
        return new ScreenQuad(center, size, rotation);
    }

    public bool IsAxisAligned => MathF.Abs(Rotation) < 0.01f;
}

/// <summary>What the scene draws through. The desktop implements it with Raylib; tests record it.</summary>
public interface IRenderer
{
    void BeginFrame(int widthPx, int heightPx, Color clear);
    void EndFrame();

    void FillRect(in ScreenQuad quad, Color color);
    void FillRoundedRect(in ScreenQuad quad, float radiusPx, Color color);
    void StrokeRoundedRect(in ScreenQuad quad, float radiusPx, float thicknessPx, Color color);
    void FillCircle(Vector2 centerPx, float radiusPx, Color color);

    /// <summary>Draws one run of text whose top-left corner is at <paramref name="topLeftPx"/>, turned
    /// clockwise by <paramref name="rotation"/> degrees about that corner.</summary>
    void DrawText(FontId font, Utf8Text text, Vector2 topLeftPx, float sizePx, float rotation, Color color);

    /// <summary>Restricts drawing to an axis-aligned screen rectangle until the matching pop.</summary>
    void PushClip(in ScreenQuad area);
    void PopClip();
}

/// <summary>Draws nothing: the headless host's renderer.</summary>
public sealed class NullRenderer : IRenderer
{
    public void BeginFrame(int widthPx, int heightPx, Color clear) { }
    public void EndFrame() { }
    public void FillRect(in ScreenQuad quad, Color color) { }
    public void FillRoundedRect(in ScreenQuad quad, float radiusPx, Color color) { }
    public void StrokeRoundedRect(in ScreenQuad quad, float radiusPx, float thicknessPx, Color color) { }
    public void FillCircle(Vector2 centerPx, float radiusPx, Color color) { }
    public void DrawText(FontId font, Utf8Text text, Vector2 topLeftPx, float sizePx, float rotation, Color color) { }
    public void PushClip(in ScreenQuad area) { }
    public void PopClip() { }
}
