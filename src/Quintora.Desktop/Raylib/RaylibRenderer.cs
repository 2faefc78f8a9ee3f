using System.Numerics;
using Quintora.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Quintora.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Quintora.Desktop.Raylib;

/// <summary>
/// Draws the scene's quads and text runs with Raylib. Coordinates come in window pixels; where the
/// window system counts in logical points (HiDPI), one scale at the start of the frame maps them.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    const int CornerSegments = 12;
    const int MaxClipDepth = 32;

    readonly FontAtlases _fonts;
    readonly (int X, int Y, int W, int H)[] _clips = new (int, int, int, int)[MaxClipDepth];
    int _clipDepth;
    int _ignoredClips;
    float _pointsPerPixel = 1f;
    bool _scaled;

    public RaylibRenderer(FontAtlases fonts) => _fonts = fonts;

    /// <summary>True between <see cref="BeginFrame"/> and the present that ends the frame.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Render pixels per logical window point (1 unless the window system scales).</summary>
    public static float PixelRatio
    {
        get
        {
            var w = GetScreenWidth();
            return w > 0 ? GetRenderWidth() / (float)w : 1f;
        }
    }

    public void BeginFrame(int widthPx, int heightPx, Color clear)
    {
        BeginDrawing();
        InFrame = true;
        ClearBackground(ToRaylib(clear));
        _clipDepth = 0;
        _ignoredClips = 0;
        var ratio = PixelRatio;
        _scaled = MathF.Abs(ratio - 1f) > 0.001f;
        _pointsPerPixel = _scaled ? 1f / ratio : 1f;
        if (_scaled)
        {
            Rlgl.PushMatrix();
            Rlgl.Scalef(_pointsPerPixel, _pointsPerPixel, 1f);
        }
    }

    public void EndFrame()
    {
        if (_clipDepth > 0) EndScissorMode();
        _clipDepth = 0;
        _ignoredClips = 0;
        if (_scaled) Rlgl.PopMatrix();
        _scaled = false;
    }

    /// <summary>Called once the frame has been presented.</summary>
    public void FramePresented() => InFrame = false;

    public void FillRect(in ScreenQuad quad, Color color)
    {
        var c = ToRaylib(color);
        if (quad.IsAxisAligned)
        {
            var tl = quad.TopLeft;
            DrawRectangleRec(new Rectangle(tl.X, tl.Y, quad.Size.X, quad.Size.Y), c);
        }
        else
        {
            DrawRectanglePro(new Rectangle(quad.Center.X, quad.Center.Y, quad.Size.X, quad.Size.Y), quad.Size * 0.5f, quad.Rotation, c);
        }
    }

    public void FillRoundedRect(in ScreenQuad quad, float radiusPx, Color color)
    {
        var roundness = Roundness(radiusPx, quad.Size);
        if (roundness <= 0f)
        {
            FillRect(quad, color);
            return;
        }
        var c = ToRaylib(color);
        if (quad.IsAxisAligned)
        {
            var tl = quad.TopLeft;
            DrawRectangleRounded(new Rectangle(tl.X, tl.Y, quad.Size.X, quad.Size.Y), roundness, CornerSegments, c);
            return;
        }
        BeginTurned(quad);
        DrawRectangleRounded(new Rectangle(-quad.Size.X * 0.5f, -quad.Size.Y * 0.5f, quad.Size.X, quad.Size.Y), roundness, CornerSegments, c);
        Rlgl.PopMatrix();
    }

    public void StrokeRoundedRect(in ScreenQuad quad, float radiusPx, float thicknessPx, Color color)
    {
        if (thicknessPx <= 0f) return;
        // Raylib strokes outside the rectangle it is given; the outline belongs inside the quad, so
        // the line is drawn around the rectangle inset by its thickness.
        var inner = quad.Size - new Vector2(2 * thicknessPx);
        if (inner.X <= 0f || inner.Y <= 0f)
        {
            FillRoundedRect(quad, radiusPx, color);
            return;
        }
        var roundness = Roundness(radiusPx - thicknessPx, inner);
        var c = ToRaylib(color);
        if (quad.IsAxisAligned)
        {
            var tl = quad.TopLeft + new Vector2(thicknessPx);
            DrawRectangleRoundedLinesEx(new Rectangle(tl.X, tl.Y, inner.X, inner.Y), roundness, CornerSegments, thicknessPx, c);
            return;
        }
        BeginTurned(quad);
        DrawRectangleRoundedLinesEx(new Rectangle(-inner.X * 0.5f, -inner.Y * 0.5f, inner.X, inner.Y), roundness, CornerSegments, thicknessPx, c);
        Rlgl.PopMatrix();
    }

    public void FillCircle(Vector2 centerPx, float radiusPx, Color color)
    {
        if (radiusPx <= 0f) return;
        // Enough segments that a large circle stays round and a small one stays cheap.
        var segments = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(radiusPx) * 4f), 24, 160);
        DrawCircleSector(centerPx, radiusPx, 0f, 360f, segments, ToRaylib(color));
    }

    public void DrawText(FontId font, Utf8Text text, Vector2 topLeftPx, float sizePx, float rotation, Color color)
    {
        if (text.ByteCount == 0 || sizePx <= 0f) return;
        var f = _fonts.For(font, text, sizePx, out var sizeScale);
        if (_fonts.Library is not { Count: > 0 } library || f.Texture.Id == GetFontDefault().Texture.Id)
        {
            fixed (byte* bytes = text.Bytes)
                DrawTextPro(f, (sbyte*)bytes, topLeftPx, Vector2.Zero, rotation, sizePx * sizeScale, 0f, ToRaylib(color));
            return;
        }
        // Each glyph goes where the layout put it: the pen moves by the font's exact advances, as the
        // layout measured them. Raylib's own run drawing steps by advances cut to whole pixels at the
        // atlas size, which draws text narrower than it was laid out.
        if ((uint)font.Index >= (uint)library.Count) font = FontId.Default;
        var tint = ToRaylib(color);
        var glyphSize = sizePx * sizeScale;
        Rlgl.PushMatrix();
        Rlgl.Translatef(topLeftPx.X, topLeftPx.Y, 0f);
        Rlgl.Rotatef(rotation, 0f, 0f, 1f);
        var pen = 0f;
        foreach (var rune in text.Chars.EnumerateRunes())
        {
            var codepoint = rune.Value;
            if (codepoint != ' ' && codepoint != '\t') DrawTextCodepoint(f, codepoint, new Vector2(pen, 0f), glyphSize, tint);
            pen += library.Advance(font, codepoint, sizePx);
        }
        Rlgl.PopMatrix();
    }

    public void PushClip(in ScreenQuad area)
    {
        if (_clipDepth == MaxClipDepth)
        {
            _ignoredClips++;
            return;
        }
        // The scissor is axis-aligned: a turned area clips to its bounding box.
        var (min, max) = Bounds(area);
        int x0 = (int)MathF.Floor(min.X), y0 = (int)MathF.Floor(min.Y);
        int x1 = (int)MathF.Ceiling(max.X), y1 = (int)MathF.Ceiling(max.Y);
        if (_clipDepth > 0)
        {
            var outer = _clips[_clipDepth - 1];
            x0 = Math.Max(x0, outer.X);
            y0 = Math.Max(y0, outer.Y);
            x1 = Math.Min(x1, outer.X + outer.W);
            y1 = Math.Min(y1, outer.Y + outer.H);
        }
        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clips[_clipDepth++] = clip;
        ApplyScissor(clip);
    }

    public void PopClip()
    {
        if (_ignoredClips > 0)
        {
            _ignoredClips--;
            return;
        }
        if (_clipDepth == 0) return;
        _clipDepth--;
        if (_clipDepth > 0) ApplyScissor(_clips[_clipDepth - 1]);
        else EndScissorMode();
    }

    void ApplyScissor((int X, int Y, int W, int H) c)
    {
        if (!_scaled)
        {
            BeginScissorMode(c.X, c.Y, c.W, c.H);
            return;
        }
        // Raylib's scissor counts in window points and scales them itself.
        var s = _pointsPerPixel;
        int x0 = (int)MathF.Floor(c.X * s), y0 = (int)MathF.Floor(c.Y * s);
        int x1 = (int)MathF.Ceiling((c.X + c.W) * s), y1 = (int)MathF.Ceiling((c.Y + c.H) * s);
        BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
    }

    static void BeginTurned(in ScreenQuad quad)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(quad.Center.X, quad.Center.Y, 0f);
        Rlgl.Rotatef(quad.Rotation, 0f, 0f, 1f);
    }

    /// <summary>Raylib's roundness is relative: 1 makes the shorter side a full semicircle.</summary>
    public static float Roundness(float radiusPx, Vector2 size)
    {
        var shorter = MathF.Min(size.X, size.Y);
        if (radiusPx <= 0f || shorter <= 0f) return 0f;
        return Math.Clamp(2f * radiusPx / shorter, 0f, 1f);
    }

    static (Vector2 Min, Vector2 Max) Bounds(in ScreenQuad q)
    {
        if (q.IsAxisAligned) return (q.TopLeft, q.TopLeft + q.Size);
        var rad = q.Rotation * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rad);
        var half = q.Size * 0.5f;
        var extent = new Vector2(
            MathF.Abs(half.X * cos) + MathF.Abs(half.Y * sin),
            MathF.Abs(half.X * sin) + MathF.Abs(half.Y * cos));
        return (q.Center - extent, q.Center + extent);
    }

    static RColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
