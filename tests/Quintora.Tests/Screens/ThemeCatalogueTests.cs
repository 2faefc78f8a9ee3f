/*
 * Checks the built-in theme catalogue by parsing its JSON and comparing names, sprite paths and
 * selected colours with fixed values, then by serializing it and parsing it again. A theme's place
 * in the list matches its id, so the order asserted here matters to stored theme ids.
 */
namespace Quintora.Tests.Screens;

public class ThemeCatalogueTests
{
    [Fact]
    public void The_built_in_catalogue_holds_the_three_themes_in_id_order()
    {
        var themes = ThemeCatalogue.Parse(ThemeCatalogue.Json);

        Assert.Equal(["Theme_Main", "Theme_Neutral", "Theme_Color"], themes.Select(t => t.name));
        Assert.Equal(["Themes/bg-block-rad-3", "Themes/bg-block-rad-0", "Themes/bg-block-rad-8"], themes.Select(t => t.gridSpriteUrl));
        Assert.All(themes, t => Assert.Equal(t.gridSpriteUrl, t.figureSpriteUrl));

        var main = themes[0];
        // Single also asserts the count: it throws unless this theme has exactly one active
        // colour.
        Assert.Equal(Color.FromBytes(0, 162, 231), main.figureActiveColors.Single());
        Assert.Equal(Color.FromBytes(0, 161, 230, 128), main.figureDeactiveColors.Single());
        Assert.Equal(Color.FromBytes(240, 246, 249), main.gridColor1);
        Assert.Equal(Color.FromBytes(194, 211, 218), main.gridDeactiveFigureColor);

        var neutral = themes[1];
        Assert.Equal(Color.FromBytes(255, 255, 255, 128), neutral.borderColor);
        Assert.Equal(Color.FromBytes(227, 237, 242, 153), neutral.gridColor1);
        Assert.Equal(Color.FromBytes(138, 171, 184), neutral.gridShadowColor);

        var colour = themes[2];
        Assert.Equal(6, colour.figureActiveColors.Count);
        Assert.Equal(Color.FromBytes(137, 96, 209), colour.figureActiveColors[5]);
        Assert.Equal(Color.FromBytes(166, 80, 255), colour.gridFillColors[5]);
        Assert.All(colour.figureDeactiveColors, c => Assert.Equal(128, c.A8));
        // Setting alpha to 0 on both sides leaves only red, green and blue to compare. With the
        // check above, each inactive colour is its active partner at alpha 128, in the same order.
        Assert.Equal(colour.figureActiveColors.Select(c => c.WithAlpha(0)), colour.figureDeactiveColors.Select(c => c.WithAlpha(0)));
    }

    [Fact]
    public void A_theme_round_trips_through_its_json_form()
    {
        var themes = ThemeCatalogue.Parse(ThemeCatalogue.Json);
        var again = ThemeCatalogue.Parse(ThemeCatalogue.Serialize(themes));
        // Comparing the counts covers all the themes; the colours themselves are compared for the
        // third, which has several.
        Assert.Equal(themes.Select(t => t.gridFillColors.Count), again.Select(t => t.gridFillColors.Count));
        Assert.Equal(themes[2].gridFillColors, again[2].gridFillColors);
    }
}
