using System.Numerics;
using Quintora.Engine;
using Quintora.Engine.Rendering;

namespace Quintora.Scenes;

/// <summary>The game's text and icon fonts, looked up once by a screen's layout.</summary>
public readonly record struct GameFonts(FontId Text, FontId Bold, FontId Heavy, FontId Icons);

/// <summary>The fonts and procedural sprites the game asks for by name.</summary>
public static class GameArt
{
    /// <summary>The colours every screen shares, so the screens stay one family.</summary>
    public static class Palette
    {
        public static readonly Color Background = Color.Hex("#1f2433");
        public static readonly Color Card = Color.Hex("#2c3348");
        public static readonly Color Light = Color.Hex("#f4f1e8");
        public static readonly Color Muted = Color.Hex("#aab2c8");
        /// <summary>Buttons' fill, under white labels.</summary>
        public static readonly Color Accent = Color.Hex("#2f6fc4");
        /// <summary>The accent as text or a line on the dark background.</summary>
        public static readonly Color AccentText = Color.Hex("#7aa7ea");
        /// <summary>Best scores, crowns and stars.</summary>
        public static readonly Color Gold = Color.Hex("#f2c14e");
    }

    /// <summary>Material Design Icons codepoints the screens share.</summary>
    public static class Glyphs
    {
        public const int Crown = 0xF01A5;
        public const int Cog = 0xF0493;
        public const int Refresh = 0xF0450;
        public const int Play = 0xF040A;
        public const int Close = 0xF0156;
    }

    /// <summary>The contrast ratio of two opaque colours, 1 to 21, by their relative luminance (sRGB).</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = RelativeLuminance(a), lb = RelativeLuminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    public static float RelativeLuminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    /// <summary>The widest screen the layouts are made for (a tablet's 3:4); wider windows show a centred column.</summary>
    public const float MaxScreenAspect = 3f / 4f;

    public static GameFonts FontsOf(EngineContext engine) => new(
        engine.Fonts.Find(TextFont) ?? FontId.Default,
        engine.Fonts.Find(TextFontBold) ?? FontId.Default,
        engine.Fonts.Find(TextFontHeavy) ?? FontId.Default,
        engine.Fonts.Find(IconFont) ?? FontId.Default);

    public const string TextFont = "Montserrat";
    public const string TextFontBold = "Montserrat-Bold";
    public const string TextFontHeavy = "Montserrat-ExtraBold";
    public const string IconFont = "Icons";

    public static void Register(EngineContext engine, string assetsDirectory)
    {
        var fonts = Path.Combine(assetsDirectory, "fonts");
        // The first font registered is the default.
        engine.Fonts.Register(TextFont, Path.Combine(fonts, "montserrat", "Montserrat_600SemiBold.ttf"));
        engine.Fonts.Register("Montserrat-Regular", Path.Combine(fonts, "montserrat", "Montserrat_400Regular.ttf"));
        engine.Fonts.Register(TextFontBold, Path.Combine(fonts, "montserrat", "Montserrat_700Bold.ttf"));
        engine.Fonts.Register(TextFontHeavy, Path.Combine(fonts, "montserrat", "Montserrat_800ExtraBold.ttf"));
        engine.Fonts.Register(IconFont, Path.Combine(fonts, "mdi", "materialdesignicons-webfont.ttf"));
        // The block board's combo line: the heavy face with a light outline, by the names its markup uses.
        engine.Fonts.Register(Block.ComboTextScript.ComboFont, Path.Combine(fonts, "montserrat", "Montserrat_800ExtraBold.ttf"));
        engine.Fonts.RegisterMaterial(Block.ComboTextScript.ComboMaterial, new Engine.Text.TextMaterial(Color.White, 0.09f));

        var r = engine.Resources;
        foreach (var radius in new[] { 0, 3, 8, 12, 16, 24, 32, 48 })
            r.Add(new RoundedRectSprite($"Themes/bg-block-rad-{radius}", radius));
        r.Add(new RoundedRectSprite("UI/panel", 48));
        r.Add(new RoundedRectSprite("UI/button", 40));
        r.Add(new RoundedRectSprite("UI/white", 0));
        r.Add(new CircleSprite("UI/circle"));
    }
}

/// <summary>Another sprite drawn in its tint times a fixed colour: the greyed, unusable form of a
/// picture, or a deeper shade of a light tint.</summary>
public sealed class FadedSprite(string name, Sprite inner, Color tint) : Sprite(name)
{
    public Sprite Inner { get; } = inner;
    public Color Tint { get; } = tint;

    public override void Draw(IRenderer renderer, in Matrix3x2 localToScreen, Rect local, Color color) =>
        Inner.Draw(renderer, localToScreen, local, color * Tint);
}
