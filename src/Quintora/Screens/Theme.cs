/*
 * Carries one theme as plain data: ThemeCatalogue fills it from JSON, then ThemesManager loads
 * both sprites from their URL properties, so the sprites are null until then. Property names
 * double as the JSON keys written in ThemeCatalogue; a renamed property that no longer matches its
 * key silently keeps its default.
 */
using System.Text.Json.Serialization;
using Quintora.Engine.Rendering;

namespace Quintora.Screens;

/// <summary>One colour theme of the block board.</summary>
public sealed class Theme
{
    public string name { get; set; } = "";
    public int hideFlags { get; set; }

    [JsonIgnore] public Sprite? figureSprite { get; set; }
    public string figureSpriteUrl { get; set; } = "";
    public Color borderColor { get; set; } = Color.White;
    /// <summary>
    /// A parsed list replaces this one-entry default rather than adding to it.
    /// </summary>
    public List<Color> figureActiveColors { get; set; } = [Color.Clear];
    public List<Color> figureDeactiveColors { get; set; } = [Color.Clear];
    [JsonIgnore] public Sprite? gridSprite { get; set; }
    public string gridSpriteUrl { get; set; } = "";
    public Color gridColor1 { get; set; } = Color.White;
    public Color gridColor2 { get; set; } = Color.White;
    public Color gridShadowColor { get; set; } = Color.White;
    public List<Color> gridFillColors { get; set; } = [Color.Clear];
    public Color gridDeactiveColor1 { get; set; } = Color.White;
    public Color gridDeactiveColor2 { get; set; } = Color.White;
    public Color gridDeactiveFigureColor { get; set; } = Color.White;
}
