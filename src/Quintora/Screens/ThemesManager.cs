using Quintora.Core;
using Quintora.Core.Signals;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;

namespace Quintora.Screens;

/// <summary>Owns the colour themes: the built-in catalogue, the current theme and its change signal.</summary>
public sealed class ThemesManager(SignalBus signalBus) : Component, IInitializable
{
    readonly SignalBus _signalBus = signalBus;

    /// <summary>The first manager initialised.</summary>
    public static ThemesManager? Instance { get; private set; }

    public List<Theme> AllThemes { get; private set; } = [];
    public Theme CurrentTheme { get; private set; } = new();

    public void Initialize()
    {
        Instance ??= this;
        AllThemes = ThemeCatalogue.Parse(ThemeCatalogue.Json);
        foreach (var theme in AllThemes)
        {
            theme.figureSprite = Engine.Resources.Load<Sprite>(theme.figureSpriteUrl);
            theme.gridSprite = Engine.Resources.Load<Sprite>(theme.gridSpriteUrl);
        }
        CurrentTheme = AllThemes[ValidId(CurrentThemeId())];
    }

    public void ChangeTheme(byte themeId)
    {
        CurrentTheme = AllThemes[ValidId(themeId)];
        _signalBus.Fire(new ChangeThemeSignal(CurrentTheme));
    }

    /// <summary>A stored id outside the catalogue (a damaged store) falls back to the first theme.</summary>
    int ValidId(int id)
    {
        if (id >= 0 && id < AllThemes.Count) return id;
        GameRuntime.Log.Warning($"Theme {id} does not exist; using theme 0");
        return 0;
    }

    static byte CurrentThemeId() => Persistence.Settings.CurrentThemeId;

    internal static void ResetStatics() => Instance = null;
}
