/*
 * Checks how the themes manager picks its current theme from the stored id, at start-up and when
 * the setting changes while the game runs. The store must be filled before Start, because the
 * manager is expected to have its theme by then.
 */
namespace Quintora.Tests.Screens;

[Collection("Game")]
public class ThemesManagerTests
{
    [Fact]
    public void The_stored_theme_is_current_at_start_and_storing_another_applies_it_after_storing()
    {
        var store = new InMemoryPreferenceStore();
        store.SetInt("CurrentThemeId", 1);
        var game = new GameFixture(store).Start();
        var themes = game.Service<ThemesManager>();
        Assert.Same(themes, ThemesManager.Instance);
        Assert.Equal("Theme_Neutral", themes.CurrentTheme.name);
        Assert.Same(game.Host.Engine.Resources.Load<Sprite>(themes.CurrentTheme.gridSpriteUrl), themes.CurrentTheme.gridSprite);
        Assert.NotNull(themes.CurrentTheme.gridSprite);

        var seen = new List<(string Name, int Stored)>();
        // The handler reads the store at the moment the signal arrives, so the pair
        // ("Theme_Color", 2) proves the id was stored before the theme was announced.
        game.Service<SignalBus>().Subscribe<ChangeThemeSignal>(s => seen.Add((s.theme.name, store.GetInt("CurrentThemeId"))));
        Quintora.Persistence.Settings.CurrentThemeId = 2;

        Assert.Equal([("Theme_Color", 2)], seen);
        Assert.Same(themes.AllThemes[2], themes.CurrentTheme);
    }

    [Fact]
    public void A_stored_theme_outside_the_catalogue_falls_back_to_the_first_with_a_warning()
    {
        var store = new InMemoryPreferenceStore();
        // The catalogue's ids run from 0 to 2, so 7 matches no theme.
        store.SetInt("CurrentThemeId", 7);
        var warnings = new List<string>();
        var game = new GameFixture(store);
        // The sink is added before Start, since the warning is logged while the game starts.
        game.Host.Engine.Log.AddSink((level, line) => { if (level == Quintora.Engine.Hosting.LogLevel.Warning) warnings.Add(line); });
        game.Start();

        Assert.Equal("Theme_Main", game.Service<ThemesManager>().CurrentTheme.name);
        Assert.Contains("Theme 7 does not exist; using theme 0", warnings);
    }
}
