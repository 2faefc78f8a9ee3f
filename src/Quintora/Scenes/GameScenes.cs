using System.Numerics;
using Quintora.Analytics;
using Quintora.Core;
using Quintora.Engine;
using Quintora.Engine.Layout;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Widgets;
using Quintora.Merge;
using Quintora.Screens.EndTurn;
using Quintora.Screens.GamePanel;
using Quintora.Screens.Help;
using Quintora.Screens.Home;
using Quintora.Screens.PopUps;
using Quintora.Screens.Settings;

namespace Quintora.Scenes;

/// <summary>The two scenes by build index: 0 the splash, 1 the game.</summary>
public static class GameScenes
{
    public static readonly Color Background = GameArt.Palette.Background;
    public static readonly Color Title = GameArt.Palette.Light;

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
            // The old scene is gone by now, so a board switch changes the store before anything reads it.
            GameRuntime.ApplyRequestedBoard();
            CompositionRoot.Compose(scene, env);
            scene.CreateRoot("GlobalInstantiater").AddComponent<GlobalInstantiater>().InstallBindings();
            scene.CreateRoot("BranchManager").AddComponent<BranchManager>();
            scene.CreateRoot("UIFocusApplication").AddComponent<UIFocusApplication>();
            var root = Backdrop(scene, "Game");
            BuildGameScreen(root, env);
        });
    }

    /// <summary>
    /// The game screen for the current board: the game panel with the board, the home panel over its
    /// preview (with the choice of board), the end-of-turn page, the UIManager (the board's first-run
    /// tutorial) and the settings menu over everything.
    /// </summary>
    static void BuildGameScreen(SceneObject canvasRoot, AppEnvironment env)
    {
        var instantiater = GlobalInstantiater.Instance!;
        var root = AboveBanner(canvasRoot);
        var catalogue = env.Boards ?? BoardCatalogue.Default;
        var board = GameRuntime.CurrentBoard;
        var build = catalogue[board].Build
            ?? throw new InvalidOperationException($"the {BoardKinds.NameOf(board)} board is not available");
        Persistence.GameSave.Prepare();
        // Asleep until the UIManager has made the tutorial decision, so the screens wake after the
        // services: on RestartGame the controller resets the saved game before the board deals.
        var wrapper = root.CreateChild("GameWrapper");
        wrapper.Stretch();
        wrapper.SetActive(false);

        var panelNode = wrapper.CreateChild("GamePanel");
        panelNode.Stretch();
        var layer = panelNode.AddComponent(new DrawLayer { SortingOrder = 1 });
        var input = panelNode.AddComponent(new FadeGroup { ReceivesInput = false });
        // The card's shape fits the reference screen, not the window: in a wide or a tall window it
        // keeps its size around the board instead of growing with the canvas.
        var cardBox = panelNode.CreateChild("Card");
        cardBox.SizeDelta = ReferenceScreen;
        var background = cardBox.CreateChild("Background");
        background.Stretch();
        var backgroundImage = background.AddComponent(new Image
        {
            Sprite = root.Scene.Engine.Resources.Load<Sprite>("UI/panel"),
            Color = PreviewCard,
            RaycastTarget = false,
        });
        var screen = build(panelNode);

        var home = HomePanelLayout.Build(wrapper.CreateChild("HomePanel"));
        var switcher = root.AddComponent<BoardSwitcher>();
        switcher.Catalogue = catalogue;
        switcher.SaveBoard = screen.Save;
        BoardChoiceLayout.Build(home, switcher);
        var endTurn = instantiater.Instantiate<EndTurnScript>(EndTurnLayout.Build, wrapper, "EndTurn");
        var uiManager = screen.AddUIManager(root, wrapper);
        var breakPopUp = instantiater.Instantiate<UIInterstitialPopUp>(r => PopUpsLayout.BuildBreak(r), root, "AdvertisingBreak");
        var rewardPopUp = instantiater.Instantiate<UIRewardPopUp>(r => PopUpsLayout.BuildReward(r), root, "RewardPopUp");
        var menu = instantiater.Instantiate<UISettingsMenu>(SettingsMenuLayout.Build, root, "SettingsMenu");
        var help = instantiater.Instantiate<UIHelpCard>(r => HelpCardLayout.Build(r), root, "HelpCard");

        var panel = panelNode.AddComponent<GamePanelScript>();
        panel._canvas = layer;
        panel._canvasGroup = input;
        panel._backgroundImage = backgroundImage;
        panel.CardContent = screen.CardContent;
        panel._settingsButton = screen.Settings;
        panel._backButton = screen.Back;
        panel._figuresWrapper = screen.Tray;
        panel.TrayYAtGameOver = screen.GameOverTrayY;
        panel.PlayOnly = screen.Header;
        panel.HiddenDuringTutorial = screen.HiddenDuringTutorial;
        panel.UIManager = uiManager;
        panel.ShowSettings = menu.Show;
        panel.GameOverCeiling = EndTurnLayout.ScoresDepth;
        home.UIManager = uiManager;
        home.ShowSettings = menu.Show;
        uiManager.Home = home;
        uiManager.GamePanel = panel;
        uiManager.EndTurn = endTurn;
        uiManager.ShowSettings = menu.Show;
        menu.TutorialRequested.AddListener(() =>
        {
            if (uiManager.ReplayTutorial()) menu.Hide();
        });
        endTurn.ShowSettings = menu.Show;
        endTurn.GoBack = panel.GoBackToMainMenu;
        breakPopUp.UIManager = uiManager;
        breakPopUp._figuresController = screen.Figures;
        rewardPopUp.UIManager = uiManager;
        menu.AdvertisingBreak = breakPopUp;
        help.Home = home;
        help.EndTurn = endTurn;
        help.Menu = menu;
        help.BoardCog = screen.Settings.Owner;
        help.BoardHeader = screen.Header;
        home.ShowReward = reward => rewardPopUp.ShowReward(reward, null);
        endTurn.ShowReward = reward => rewardPopUp.ShowReward(reward, null);
        screen.Connect?.Invoke(new GameScreen(root, home, endTurn, panel, breakPopUp, rewardPopUp, env));
    }

    static readonly Vector2 ReferenceScreen = new(1080, 1920);

    /// <summary>
    /// The banner's place at the bottom of the canvas and the node above it that holds the whole game screen,
    /// so no control of it lies under the banner.
    /// </summary>
    static SceneObject AboveBanner(SceneObject canvasRoot)
    {
        var place = canvasRoot.CreateChild("AdsBanner");
        place.AnchorMin = Vector2.Zero;
        place.AnchorMax = new Vector2(1, 0);
        place.Pivot = new Vector2(0.5f, 0);
        place.SizeDelta = Vector2.Zero;
        var banner = place.AddComponent(new UIAdsBanner { _rectTransform = place });
        var screen = canvasRoot.CreateChild("Screen");
        screen.AddComponent(new ScreenAboveBanner { Banner = banner });
        return screen;
    }

    /// <summary>The card behind the board's preview on the home panel.</summary>
    static readonly Color PreviewCard = Color.Hex("#283046");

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
