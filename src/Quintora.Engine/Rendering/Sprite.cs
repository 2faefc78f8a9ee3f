using System.Numerics;

namespace Quintora.Engine.Rendering;

/// <summary>
/// A picture loaded by name. The art is procedural: each sprite knows how to fill a rectangle.
/// </summary>
public abstract class Sprite
{
    protected Sprite(string name) => Name = name;

    public string Name { get; }

    /// <summary>Fills <paramref name="local"/> (local units) through <paramref name="localToScreen"/>.</summary>
    public abstract void Draw(IRenderer renderer, in Matrix3x2 localToScreen, Rect local, Color color);

    public override string ToString() => Name;

    protected static float PixelsPerUnit(in Matrix3x2 m) => Vector2.TransformNormal(Vector2.UnitX, m).Length();
}

/// <summary>A plain or rounded rectangle; the corner radius is in local units.</summary>
public sealed class RoundedRectSprite(string name, float radius) : Sprite(name)
{
    public float Radius { get; } = radius;

    public override void Draw(IRenderer renderer, in Matrix3x2 localToScreen, Rect local, Color color)
    {
        var quad = ScreenQuad.From(localToScreen, local);
        if (Radius <= 0) renderer.FillRect(quad, color);
        else renderer.FillRoundedRect(quad, Radius * PixelsPerUnit(localToScreen), color);
    }
}

/// <summary>A rounded outline; radius and thickness in local units.</summary>
public sealed class RoundedFrameSprite(string name, float radius, float thickness) : Sprite(name)
{
    public float Radius { get; } = radius;
    public float Thickness { get; } = thickness;

    public override void Draw(IRenderer renderer, in Matrix3x2 localToScreen, Rect local, Color color)
    {
        var ppu = PixelsPerUnit(localToScreen);
        renderer.StrokeRoundedRect(ScreenQuad.From(localToScreen, local), Radius * ppu, Thickness * ppu, color);
    }
}

/// <summary>A circle inscribed in the rectangle.</summary>
public sealed class CircleSprite(string name) : Sprite(name)
{
    public override void Draw(IRenderer renderer, in Matrix3x2 localToScreen, Rect local, Color color)
    {
        var quad = ScreenQuad.From(localToScreen, local);
        renderer.FillCircle(quad.Center, MathF.Min(quad.Size.X, quad.Size.Y) * 0.5f, color);
    }
}

/// <summary>One glyph of an icon font, centred and fitted into the rectangle.</summary>
public sealed class IconSprite : Sprite
{
    readonly Utf8Text _glyph;

    // Every glyph an icon sprite was made for, by font: a renderer builds its icon atlas from them once,
    // since the scenes make their icons when they are built.
    static readonly Dictionary<int, HashSet<int>> Known = [];

    public IconSprite(string name, FontId font, int codepoint, float fill = 0.9f) : base(name)
    {
        Font = font;
        Codepoint = codepoint;
        Fill = fill;
        _glyph = new Utf8Text(char.ConvertFromUtf32(codepoint));
        lock (Known)
        {
            if (!Known.TryGetValue(font.Index, out var glyphs)) Known[font.Index] = glyphs = [];
            glyphs.Add(codepoint);
        }
    }

    /// <summary>Adds the codepoints of <see cref="GlyphsOf"/> to <paramref name="into"/>, making nothing new once it has room.</summary>
    public static void AddGlyphsOf(FontId font, List<int> into)
    {
        lock (Known)
            if (Known.TryGetValue(font.Index, out var glyphs))
                foreach (var cp in glyphs) into.Add(cp);
    }

    /// <summary>The codepoints icon sprites of <paramref name="font"/> have been made for so far, in this process.</summary>
    public static int[] GlyphsOf(FontId font)
    {
        lock (Known) return Known.TryGetValue(font.Index, out var glyphs) ? [.. glyphs] : [];
    }

    public FontId Font { get; }
    public int Codepoint { get; }
    /// <summary>Share of the rectangle's smaller side that the glyph's em square takes.</summary>
    public float Fill { get; }

    public override void Draw(IRenderer renderer, in Matrix3x2 localToScreen, Rect local, Color color)
    {
        var quad = ScreenQuad.From(localToScreen, local);
        var size = MathF.Min(quad.Size.X, quad.Size.Y) * Fill;
        var half = new Vector2(size * 0.5f);
        // Turn the offset from the centre to the glyph's corner with the quad, so rotated icons stay centred.
        var rad = quad.Rotation * (MathF.PI / 180f);
        var offset = new Vector2(
            -half.X * MathF.Cos(rad) + half.Y * MathF.Sin(rad),
            -half.X * MathF.Sin(rad) - half.Y * MathF.Cos(rad));
        renderer.DrawText(Font, _glyph, quad.Center + offset, size, quad.Rotation, color);
    }
}
