using System.Numerics;
using Quintora.Engine;
using Quintora.Engine.Rendering;

namespace Quintora.Merge;

/// <summary>
/// The tiles' pictures, drawn procedurally: a rounded body with a darker lower edge and the colour type's
/// symbol in its top-left corner (so colour is never the only cue), and a hint picture (a bright frame
/// with the symbol lit up). Every part is derived from the tint, so game-over and booster dims carry over.
/// </summary>
public static class TileArt
{
    /// <summary>One symbol per colour type: circle, triangle, square, hexagon, star, heart.</summary>
    public static readonly int[] Symbols = [0xF0765, 0xF0536, 0xF0764, 0xF02D8, 0xF04CE, 0xF02D1];

    /// <summary>A calm palette that stays apart under the common colour-vision deficiencies.</summary>
    public static readonly Color[] Palette =
    [
        Color.Hex("#3a74c9"), // blue
        Color.Hex("#e39440"), // orange
        Color.Hex("#2f9c7c"), // bluish green
        Color.Hex("#c773a8"), // reddish purple
        Color.Hex("#58aedf"), // sky blue
        Color.Hex("#cf5b35"), // vermilion
    ];

    public static readonly Color GameOverGrey = Color.Hex("#5b6173");
    public static readonly Color BoosterBack = Color.Hex("#3c4150");
    public static readonly Color BoosterNumber = Color.Hex("#d9dde6");

    /// <summary>Corner radius as a share of a tile's smaller side.</summary>
    public const float Roundness = 0.2f;

    public static string BodyName(int type) => $"Merge/tile-body-{type}";
    public static string HintName(int type) => $"Merge/tile-hint-{type}";

    /// <summary>Registers the body and hint pictures of every colour type; returns them in colour-type order.</summary>
    public static (Sprite[] Bodies, Sprite[] Hints) Register(EngineContext engine, FontId iconFont)
    {
        var bodies = new Sprite[Symbols.Length];
        var hints = new Sprite[Symbols.Length];
        for (var i = 0; i < Symbols.Length; i++)
        {
            var symbol = new IconSprite($"Merge/symbol-{i}", iconFont, Symbols[i], 1f);
            bodies[i] = new TileBodySprite(BodyName(i), symbol);
            hints[i] = new TileHintSprite(HintName(i), symbol);
            engine.Resources.Add(bodies[i]);
            engine.Resources.Add(hints[i]);
        }
        return (bodies, hints);
    }

    /// <summary>Where the symbol sits in a tile's rectangle.</summary>
    internal static Rect SymbolBox(Rect local)
    {
        var side = MathF.Min(local.Width, local.Height);
        var size = side * 0.28f;
        var inset = side * 0.09f;
        return new Rect(local.X + inset, local.YMax - inset - size, size, size);
    }

    internal static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    internal static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t).WithAlpha(a.A);
}

/// <summary>A tile's body in the tint given: a key with a darker lower edge and the colour type's symbol.</summary>
public sealed class TileBodySprite(string name, IconSprite symbol) : Sprite(name)
{
    public IconSprite Symbol { get; } = symbol;

    public override void Draw(IRenderer renderer, in Matrix3x2 localToScreen, Rect local, Color color)
    {
        var ppu = PixelsPerUnit(localToScreen);
        var side = MathF.Min(local.Width, local.Height);
        var radius = side * TileArt.Roundness * ppu;
        renderer.FillRoundedRect(ScreenQuad.From(localToScreen, local), radius, TileArt.Mix(color, Color.Black, 0.3f));
        // y grows up: the face leaves the lower edge showing.
        var lip = side * 0.06f;
        var face = new Rect(local.X, local.Y + lip, local.Width, local.Height - lip);
        renderer.FillRoundedRect(ScreenQuad.From(localToScreen, face), radius, color);
        // Light symbols on dark bodies, dark on light, so the symbol reads on every colour.
        var ink = TileArt.Luminance(color) > 0.55f ? Color.Black : Color.White;
        Symbol.Draw(renderer, localToScreen, TileArt.SymbolBox(face), TileArt.Mix(color, ink, 0.5f));
    }
}

/// <summary>The hint over a tile: a bright frame, a faint glow, and the symbol lit up.</summary>
public sealed class TileHintSprite(string name, IconSprite symbol) : Sprite(name)
{
    public IconSprite Symbol { get; } = symbol;

    public override void Draw(IRenderer renderer, in Matrix3x2 localToScreen, Rect local, Color color)
    {
        var ppu = PixelsPerUnit(localToScreen);
        var side = MathF.Min(local.Width, local.Height);
        var radius = side * TileArt.Roundness * ppu;
        var quad = ScreenQuad.From(localToScreen, local);
        renderer.FillRoundedRect(quad, radius, color.WithAlpha(color.A * 0.2f));
        renderer.StrokeRoundedRect(quad, radius, side * 0.07f * ppu, color);
        var lip = side * 0.06f;
        var face = new Rect(local.X, local.Y + lip, local.Width, local.Height - lip);
        Symbol.Draw(renderer, localToScreen, TileArt.SymbolBox(face), color);
    }
}

/// <summary>The board's slots, one rounded square per cell, so a gap always shows where a tile belongs.</summary>
public sealed class SlotGridSprite(string name, int rows, int columns, float padding, float slotShare) : Sprite(name)
{
    public override void Draw(IRenderer renderer, in Matrix3x2 localToScreen, Rect local, Color color)
    {
        var ppu = PixelsPerUnit(localToScreen);
        var inner = new Rect(local.X + padding, local.Y + padding, local.Width - 2 * padding, local.Height - 2 * padding);
        var cell = new Vector2(inner.Width / columns, inner.Height / rows);
        var slot = cell * slotShare;
        var radius = MathF.Min(slot.X, slot.Y) * TileArt.Roundness * ppu;
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                var center = new Vector2(inner.X + (column + 0.5f) * cell.X, inner.YMax - (row + 0.5f) * cell.Y);
                renderer.FillRoundedRect(ScreenQuad.From(localToScreen, Rect.FromCenter(center, slot)), radius, color);
            }
        }
    }
}

/// <summary>One slot: a rounded square at <paramref name="share"/> of the rectangle, centred.</summary>
public sealed class SlotSprite(string name, float share) : Sprite(name)
{
    public override void Draw(IRenderer renderer, in Matrix3x2 localToScreen, Rect local, Color color)
    {
        var slot = Rect.FromCenter(local.Center, local.Size * share);
        var radius = MathF.Min(slot.Width, slot.Height) * TileArt.Roundness * PixelsPerUnit(localToScreen);
        renderer.FillRoundedRect(ScreenQuad.From(localToScreen, slot), radius, color);
    }
}
