using System.Numerics;
using Quintora.Core;
using Quintora.Engine;
using Quintora.Engine.Rendering;
using Quintora.Engine.Widgets;

namespace Quintora.Scenes;

/// <summary>The two scenes by build index: 0 the splash, 1 the game.</summary>
public static class GameScenes
{
    public static readonly Color Background = Color.Hex("#1f2433");

    public static void Register(EngineContext engine, AppEnvironment env)
    {
        engine.Scenes.Register(0, "Splash", scene =>
        {
            var root = scene.CreateRoot("Splash");
            root.Stretch();
            root.AddComponent<Image>().Color = Background;
            root.AddComponent<SplashScreen>();
        });
        engine.Scenes.Register(SplashScreen.GameSceneIndex, "Game", scene =>
        {
            var root = scene.CreateRoot("Game");
            root.Stretch();
            root.AddComponent<Image>().Color = Background;
            var card = root.CreateChild("Card");
            card.SizeDelta = new Vector2(860, 520);
            var image = card.AddComponent<Image>();
            image.Sprite = engine.Resources.Load<Sprite>("UI/panel");
            image.Color = Color.Hex("#2c3348");
        });
    }
}
