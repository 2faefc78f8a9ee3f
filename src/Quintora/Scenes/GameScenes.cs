using System.Numerics;
using Quintora.Analytics;
using Quintora.Core;
using Quintora.Engine;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Widgets;
using Quintora.Screens;

namespace Quintora.Scenes;

/// <summary>The two scenes by build index: 0 the splash, 1 the game.</summary>
public static class GameScenes
{
    public static readonly Color Background = GameArt.Palette.Background;
    public static readonly Color Card = GameArt.Palette.Card;
    public static readonly Color Title = GameArt.Palette.Light;
    public static readonly Color Muted = GameArt.Palette.Muted;

    public static void Register(EngineContext engine, AppEnvironment env)
    {
        engine.Scenes.Register(QuintoraApp.SplashSceneIndex, "Splash", scene =>
        {
            var root = Backdrop(scene, "Splash");
            AddLabel(root, "Title", "Quintora", GameArt.TextFontHeavy, 120, Title, new Vector2(0, 0), new Vector2(900, 160));
            root.AddComponent<SplashScreen>();
        });
        engine.Scenes.Register(SplashScreen.GameSceneIndex, "Game", scene =>
        {
            CompositionRoot.Compose(scene, env);
            scene.CreateRoot("GlobalInstantiater").AddComponent<GlobalInstantiater>().InstallBindings();
            scene.CreateRoot("BranchManager").AddComponent<BranchManager>();
            scene.CreateRoot("UIFocusApplication").AddComponent<UIFocusApplication>();
            var root = Backdrop(scene, "Game");
            // Awake from the start: the board and its listeners must be in place before the services
            // initialise, so that on RestartGame the board reads the saved game before the controller clears it.
            var wrapper = root.CreateChild("GameWrapper");
            wrapper.Stretch();
            var gamePanel = wrapper.CreateChild("GamePanel");
            gamePanel.Stretch();
            MergeScene.Build(gamePanel, env);
            TutorialLayout.AddUIManager(root, wrapper);
            var menu = GlobalInstantiater.Instance!.Instantiate<UISettingsMenu>(SettingsMenuLayout.Build, root, "SettingsMenu");
            SettingsButton(gamePanel, menu);
        });
    }

    /// <summary>A cog in the top-right corner that opens the settings menu.</summary>
    static void SettingsButton(SceneObject root, UISettingsMenu menu)
    {
        var engine = root.Scene.Engine;
        var node = root.CreateChild("SettingsButton");
        node.Anchor = new Vector2(1, 1);
        node.Pivot = new Vector2(1, 1);
        node.AnchoredPosition = new Vector2(-36, -36);
        node.SizeDelta = new Vector2(112, 112);
        node.AddComponent<Image>().Sprite = engine.Resources.Load<Sprite>("UI/circle");
        node.GetComponent<Image>()!.Color = Card;
        var icon = node.CreateChild("Icon");
        icon.SizeDelta = new Vector2(64, 64);
        var image = icon.AddComponent<Image>();
        image.Sprite = new IconSprite("Icons/cog", GameArt.FontsOf(engine).Icons, CogGlyph);
        image.Color = Muted;
        image.RaycastTarget = false;
        node.AddComponent<Button>().OnClick.AddListener(menu.Show);
    }

    const int CogGlyph = 0xF0493;

    static SceneObject Backdrop(Scene scene, string name)
    {
        var root = scene.CreateRoot(name);
        root.Stretch();
        root.AddComponent<Image>().Color = Background;
        return root;
    }

    static Label AddLabel(SceneObject parent, string name, string text, string font, float size, Color color,
        Vector2 position, Vector2 box)
    {
        var node = parent.CreateChild(name);
        node.AnchoredPosition = position;
        node.SizeDelta = box;
        var label = node.AddComponent<Label>();
        label.Font = parent.Scene.Engine.Fonts.Find(font) ?? FontId.Default;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAlignment.Center;
        label.Text = text;
        return label;
    }
}
