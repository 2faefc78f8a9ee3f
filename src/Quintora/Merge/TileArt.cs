using System.Numerics;
using Quintora.Engine;
using Quintora.Engine.Rendering;
using Quintora.Scenes;

namespace Quintora.Merge;

/// <summary>
/// The tiles' pictures, drawn procedurally: a rounded body with a darker lower edge and the colour type's
/// symbol in its top-left corner (so colour is never the only cue), and a hint picture (a bright frame
/// and halo, with the symbol in full ink). Every part is derived from the tint, so game-over and booster dims carry over.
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
        Color.Hex("#c2502b"), // vermilion
    ];

    /// <summary>The dark ink of numbers and symbols on light bodies; white goes on the dark ones.</summary>
    public static readonly Color Ink = Color.Hex("#141821");

    /// <summary>White or the dark ink, whichever stands out more from <paramref name="body"/>.</summary>
    public static Color InkOn(Color body) =>
        GameArt.Contrast(Color.White, body) >= GameArt.Contrast(Ink, body) ? Color.White : Ink;

    /// <summary>The number colour of each colour type.</summary>
    public static Color[] NumberColors => [.. Palette.Select(InkOn)];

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
            hints[i] = new TileHintSprite(HintName(i), symbol, Palette[i]);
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

    internal static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t).WithAlpha(a.A);
}

/// <summary>A tile's body in the tint given: a key with a darker lower edge and the colour type's symbol.</summary>
public sealed class TileBodySprite(string name, IconSprite symbol) : Sprite(name)
{
    // Softer than the number, still well clear of the body.
    const float SymbolInk = 0.8f;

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
        // Light symbols on dark bodies, dark on light, so the symbol reads on every colour and in every dim.
        Symbol.Draw(renderer, localToScreen, TileArt.SymbolBox(face), TileArt.Mix(color, TileArt.InkOn(color), SymbolInk));
    }
}

/// <summary>
/// The hint over a tile: a bright frame with a soft halo outside it, and the symbol drawn in full ink, so the
/// group to play stands out at a glance. The face itself stays as it is, so the number keeps its contrast.
/// </summary>
public sealed class TileHintSprite(string name, IconSprite symbol, Color body) : Sprite(name)
{
    public IconSprite Symbol { get; } = symbol;

    public override void Draw(IRenderer renderer, in Matrix3x2 localToScreen, Rect local, Color color)
    {
        var ppu = PixelsPerUnit(localToScreen);
        var side = MathF.Min(local.Width, local.Height);
        var radius = side * TileArt.Roundness * ppu;
        var halo = side * 0.07f;
        var outer = new Rect(local.X - halo, local.Y - halo, local.Width + 2 * halo, local.Height + 2 * halo);
        renderer.StrokeRoundedRect(ScreenQuad.From(localToScreen, outer), radius + halo * ppu, halo * ppu, color.WithAlpha(color.A * 0.45f));
        renderer.StrokeRoundedRect(ScreenQuad.From(localToScreen, local), radius, side * 0.085f * ppu, color);
        var lip = side * 0.06f;
        var face = new Rect(local.X, local.Y + lip, local.Width, local.Height - lip);
        Symbol.Draw(renderer, localToScreen, TileArt.SymbolBox(face), TileArt.InkOn(body).WithAlpha(color.A));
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
