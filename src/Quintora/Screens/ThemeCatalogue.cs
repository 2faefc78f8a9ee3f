/*
 * Builds the theme list as JSON text from colour literals when the class is first initialised, and
 * turns such text into Theme objects and back. ThemesManager parses Json at start and uses list
 * positions as theme ids, so reordering the entries changes which theme a stored id selects.
 * Colours pass through ByteColorConverter in both directions, registered on ThemeJson.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Quintora.Engine.Rendering;

namespace Quintora.Screens;

/// <summary>The built-in themes, kept as the JSON the game ships with.</summary>
public static class ThemeCatalogue
{
    /// <summary>
    /// The JSON literal null deserialises to null and is turned into a JsonException here; an empty
    /// array is accepted and gives an empty list.
    /// </summary>
    public static List<Theme> Parse(string json) =>
        JsonSerializer.Deserialize(json, ThemeJson.Default.ListTheme) ?? throw new JsonException("no themes");

    public static string Serialize(IEnumerable<Theme> themes) => JsonSerializer.Serialize(themes.ToList(), ThemeJson.Default.ListTheme);

    /// <summary>Colours as {"r","g","b","a"} objects of integers 0 to 255.</summary>
    internal sealed class ByteColorConverter : JsonConverter<Color>
    {
        /// <summary>
        /// Keys may come in any order and the last duplicate wins. A missing channel stays 0, so a
        /// colour without "a" is fully transparent. The loop stops on the object's closing brace,
        /// where a converter must leave the reader.
        /// </summary>
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a colour is an object");
            int r = 0, g = 0, b = 0, a = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var key = reader.GetString();
                reader.Read();
                // Clamping before the byte casts keeps them from wrapping: 300 becomes 255, not
                // 44. Unknown keys pass through here too, so their values must also be integers.
                var v = Math.Clamp(reader.GetInt32(), 0, 255);
                switch (key)
                {
                    case "r": r = v; break;
                    case "g": g = v; break;
                    case "b": b = v; break;
                    case "a": a = v; break;
                }
            }
            return Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a);
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("r", value.R8);
            writer.WriteNumber("g", value.G8);
            writer.WriteNumber("b", value.B8);
            writer.WriteNumber("a", value.A8);
            writer.WriteEndObject();
        }
    }

    /// <summary>
    /// With the $$ prefix, double braces interpolate and single ones are literal: C(0, 161, 230,
    /// 128) gives {"r":0,"g":161,"b":230,"a":128}.
    /// </summary>
    static string C(int r, int g, int b, int a) => $$"""{"r":{{r}},"g":{{g}},"b":{{b}},"a":{{a}}}""";

    /// <summary>
    /// Colour arguments are finished JSON objects from C and go in unquoted. The name and sprite
    /// are quoted but not escaped, so they must hold no quotes or backslashes.
    /// </summary>
    static string Theme(string name, string sprite, string border, string[] active, string[] deactive,
        string grid1, string grid2, string shadow, string[] fill, string figureOff) => $$"""
        {"figureSpriteUrl":"{{sprite}}","borderColor":{{border}},
         "figureActiveColors":[{{string.Join(",", active)}}],"figureDeactiveColors":[{{string.Join(",", deactive)}}],
         "gridSpriteUrl":"{{sprite}}","gridColor1":{{grid1}},"gridColor2":{{grid2}},"gridShadowColor":{{shadow}},
         "gridFillColors":[{{string.Join(",", fill)}}],
         "gridDeactiveColor1":{{C(238, 244, 247, 255)}},"gridDeactiveColor2":{{C(247, 250, 251, 255)}},
         "gridDeactiveFigureColor":{{figureOff}},"name":"{{name}}","hideFlags":0}
        """;

    /// <summary>
    /// Must stay above Json: static fields initialise in textual order, and Six reads this array
    /// while Json is being built.
    /// </summary>
    static readonly (int R, int G, int B)[] Bright = [(255, 61, 119), (255, 120, 0), (255, 200, 0), (0, 211, 194), (0, 168, 255)];

    /// <summary>
    /// Appends one colour to the five shared ones and gives all six the same alpha, so Six((137,
    /// 96, 209), 128) ends with that colour at alpha 128.
    /// </summary>
    static string[] Six((int R, int G, int B) last, int alpha) =>
        [.. Bright.Append(last).Select(c => C(c.R, c.G, c.B, alpha))];

    /// <summary>Theme_Main, Theme_Neutral and Theme_Color, in id order.</summary>
    public static readonly string Json = "[" + string.Join(",",
        Theme("Theme_Main", "Themes/bg-block-rad-3", C(255, 255, 255, 255),
            [C(0, 162, 231, 255)], [C(0, 161, 230, 128)],
            C(240, 246, 249, 255), C(226, 237, 243, 255), C(138, 168, 184, 255),
            [C(0, 134, 212, 255)], C(194, 211, 218, 255)),
        Theme("Theme_Neutral", "Themes/bg-block-rad-0", C(255, 255, 255, 128),
            [C(20, 63, 102, 255)], [C(20, 63, 102, 128)],
            C(227, 237, 242, 153), C(227, 237, 242, 255), C(138, 171, 184, 255),
            [C(20, 44, 68, 255)], C(194, 211, 218, 255)),
        Theme("Theme_Color", "Themes/bg-block-rad-8", C(255, 255, 255, 128),
            Six((137, 96, 209), 255), Six((137, 96, 209), 128),
            C(227, 237, 242, 153), C(227, 237, 242, 255), C(138, 168, 184, 255),
            Six((166, 80, 255), 255), C(194, 211, 218, 255))) + "]";
}

[JsonSourceGenerationOptions(Converters = [typeof(ThemeCatalogue.ByteColorConverter)])]
[JsonSerializable(typeof(List<Theme>))]
internal sealed partial class ThemeJson : JsonSerializerContext;
