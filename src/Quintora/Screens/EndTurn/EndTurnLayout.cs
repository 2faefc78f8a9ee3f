using System.Numerics;
using Quintora.Engine;
using Quintora.Engine.Layout;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Widgets;
using Quintora.Scenes;
using static Quintora.Scenes.LayoutKit;

namespace Quintora.Screens.EndTurn;

/// <summary>
/// The end-of-turn page as the player sees it, built into a node that covers the canvas. At the game's
/// end the game panel lifts and shrinks the board into the middle of the screen (about Y −240 to 440)
/// above this page; the page keeps its scores above Y 500 and its buttons below Y −500, clear of the
/// board at full size too. Positions are canvas units from the centre, y up; the scores hang from the
/// top edge, so a taller screen gives the lifted board more room under them.
/// <code>
///                  GAME OVER        [?] [gear]   ✦  ♛  ✦ [?] [gear]    (rays turning behind)
///        ┌───────────────────────────┐                      NEW BEST!
///        │  SCORE  456   ♛ 1 234     │      or                1 234
///        └───────────────────────────┘
///                 (the board)                               (the board)
///   [ ▶ Revive 1/3 ]  [ ↻ Play again ]       the revive stays hidden on this board
/// </code>
/// The page draws in its own layer, over the board in play (2) and, with its dim, under the lifted board
/// (4); its scores, titles and buttons draw over that board, so the card never hides them while it lifts
/// and shrinks from its play size. Its rate-us question is a modal over everything but the ads.
/// </summary>
public static class EndTurnLayout
{
    public const int SortingOrder = 3;
    /// <summary>The game-over panel's own layer: over the lifted board.</summary>
    public const int PanelSortingOrder = GamePanel.GamePanelScript.GameOverSortingOrder + 1;

    public static readonly Color Dim = Color.Hex("#161a26").WithAlpha(0.95f);
    public static readonly Color Card = GameArt.Palette.Card;
    public static readonly Color Light = GameArt.Palette.Light;
    public static readonly Color Muted = GameArt.Palette.Muted;
    public static readonly Color Gold = GameArt.Palette.Gold;
    public static readonly Color Accent = GameArt.Palette.Accent;
    public static readonly Color Revive = Color.Hex("#3fa66b");
    /// <summary>The restart label as laid out: a warm white that reads on the accent and differs from plain white.</summary>
    public static readonly Color RestartText = Color.Hex("#fff3d6");
    static readonly Color DialogCard = Color.Hex("#f7f4ec");
    static readonly Color DialogInk = Color.Hex("#1f2433");
    static readonly Color DialogInkSoft = Color.Hex("#5d6478");

    /// <summary>How far down from the canvas's top edge the scores reach: the lifted board stays below.</summary>
    public const float ScoresDepth = 460;
    // The scores' place in the 1920-unit reference height, from the top edge.
    const float ReferenceTop = 960;

    // The cog and, left of it, the help button reach this far in from the right edge; the title keeps
    // clear of them by a margin, centred, in the narrowest canvas (the reference width).
    const float TopButtonsReach = 284, TitleClearance = 80;
    /// <summary>The width the "GAME OVER" title may take: it shrinks to fit rather than reach the top buttons.</summary>
    public const float TitleWidth = 1080 - 2 * (TopButtonsReach + TitleClearance);

    const int StarGlyph = 0xF04CE;
    const int VideoGlyph = 0xF0567;
    const int RayCount = 16;
    // The outer end stays inside the window's top, where the page sits highest.
    const float RaysInner = 100, RaysOuter = 165;

    /// <summary>The page, as a template: <c>scene.Instantiate(EndTurnLayout.Build, canvasRoot, "EndTurn")</c>.</summary>
    public static void Build(SceneObject root)
    {
        var art = new Art(root.Scene.Engine);
        root.Stretch();
        root.AddComponent(new DrawLayer { SortingOrder = SortingOrder });
        var page = root.AddComponent(new FadeGroup { Alpha = 0f, ReceivesInput = false });
        // Clear, but it takes the pointer: from the end of the turn nothing below the page is reached.
        root.AddComponent(new Image { Color = Color.Clear });

        var background = root.CreateChild("Background");
        background.Stretch();
        background.AddComponent(new Image { Color = Dim });
        background.AddComponent<CoverWindow>();
        background.SetActive(false);

        var outMoves = root.CreateChild("OutOfMoves").AddComponent(new FadeGroup { Alpha = 0f, ReceivesInput = false });
        BuildEnding(root, art);

        var panelNode = root.CreateChild("GameOver");
        panelNode.Stretch();
        panelNode.AddComponent(new DrawLayer { SortingOrder = PanelSortingOrder });
        var panel = panelNode.AddComponent(new FadeGroup { Alpha = 0f, ReceivesInput = false });

        var (regular, scoreText, regularBest) = BuildRegularScore(panelNode, art);
        var (best, bestText, celebration) = BuildBestScore(panelNode, art);
        var (revive, reviveText, restart, restartText) = BuildButtons(panelNode, art);
        var settings = BuildSettingsButton(panelNode, art);
        var dialog = BuildConfirmDialog(root, art);

        regularBest.ReserveText();
        bestText.ReserveText();
        scoreText.ReserveText();
        var script = root.AddComponent<EndTurnScript>();
        // The revive's labels for the count known now; the page's wake makes them again only if the count has changed.
        _ = EndTurnScript.ReviveLabel();
        script.View = new EndTurnView
        {
            CanvasGroup = page,
            CanvasGroupOutMoves = outMoves,
            CanvasGameOver = panel,
            Background = background,
            SettingsButton = settings,
            RegularScorePanel = regular,
            BestScorePanel = best,
            ScoreText = scoreText,
            RegularBestScoreText = regularBest,
            BestScoreText = bestText,
            RestartButtonText = restartText,
            ReviveButtonText = reviveText,
            HandsAnimator = celebration,
            ContinueButton = revive,
            RestartButton = restart,
            ConfirmDialog = dialog,
        };
    }

    // Between the end of the turn and the game-over panel: the game is over, and the dots say it goes on.
    static void BuildEnding(SceneObject root, Art art)
    {
        var node = root.CreateChild("Ending");
        node.Stretch();
        var group = node.AddComponent(new FadeGroup { Alpha = 0f, ReceivesInput = false });
        var card = Node(node, "Card", Vector2.Zero, new Vector2(760, 270));
        card.AddComponent(new Image { Sprite = art.Panel, Color = Card.WithAlpha(0.97f), RaycastTarget = false });
        Text(card, "Title", "No more moves", art.Heavy, 64, Light, new Vector2(0, 58), new Vector2(700, 84));
        Text(card, "Subtitle", "The game is over", art.Text, 40, Muted, new Vector2(0, -14), new Vector2(700, 56));
        var dots = new Image[3];
        for (var i = 0; i < dots.Length; i++)
            dots[i] = Node(card, $"Dot{i}", new Vector2((i - 1) * 48, -88), new Vector2(24)).AddComponent(new Image
            {
                Sprite = art.Circle, Color = Light, RaycastTarget = false,
            });
        var ending = node.AddComponent<UIGameEnding>();
        ending.Group = group;
        ending.Dots = dots;
    }

    static (SceneObject Panel, Label Score, Label Best) BuildRegularScore(SceneObject parent, Art art)
    {
        var node = FromTop(parent, "RegularScore", 665, new Vector2(820, 290));
        var title = Text(node, "Title", "GAME OVER", art.Heavy, 68, Light, new Vector2(0, 225), new Vector2(TitleWidth, 90));
        title.AutoSize = true;
        title.MaxFontSize = 68;
        title.MinFontSize = 40;
        node.AddComponent(new Image { Sprite = art.Panel, Color = Card, RaycastTarget = false });
        Text(node, "Caption", "SCORE", art.Bold, 38, Muted, new Vector2(0, 100), new Vector2(700, 50));
        var score = Text(node, "Value", "0", art.Heavy, 130, Light, new Vector2(0, 10), new Vector2(760, 140));
        score.AutoSize = true;
        score.MaxFontSize = 130;
        score.MinFontSize = 60;
        var best = Text(node, "Best", "", art.Bold, 50, Gold, new Vector2(0, -95), new Vector2(700, 64));
        best.IconSet = [art.Crown];
        node.SetActive(false);
        return (node, score, best);
    }

    static (SceneObject Panel, Label Score, BestScoreCelebration Celebration) BuildBestScore(SceneObject parent, Art art)
    {
        var node = FromTop(parent, "BestScore", 660, new Vector2(900, 400));
        var crownAt = new Vector2(0, 130);

        // Rays from a ring around the crown outwards, so they never pile up in the middle.
        var raysNode = Node(node, "Rays", crownAt, new Vector2(RaysOuter * 2));
        var rays = raysNode.AddComponent(new FadeGroup { ReceivesInput = false });
        for (var i = 0; i < RayCount; i++)
        {
            var spoke = Node(raysNode, $"Ray{i}", Vector2.Zero, new Vector2(1, 1));
            spoke.LocalRotation = i * (360f / RayCount);
            Node(spoke, "Bar", new Vector2(0, (RaysInner + RaysOuter) / 2), new Vector2(22, RaysOuter - RaysInner))
                .AddComponent(new Image { Sprite = art.Ray, Color = Gold.WithAlpha(0.16f), RaycastTarget = false });
        }
        var glow = Node(node, "Glow", crownAt, new Vector2(210, 210))
            .AddComponent(new Image { Sprite = art.Circle, Color = Gold, RaycastTarget = false });
        var crown = Node(node, "Crown", crownAt + new Vector2(0, 5), new Vector2(130, 130));
        crown.AddComponent(new Image { Sprite = art.Crown, Color = Gold, RaycastTarget = false });

        var stars = new List<Image>();
        foreach (var (x, y, side) in new[] { (-150f, -10f, 50f), (150f, -10f, 50f), (-105f, 82f, 36f), (105f, 82f, 36f) })
            stars.Add(Node(node, $"Star{stars.Count}", crownAt + new Vector2(x, y), new Vector2(side))
                .AddComponent(new Image { Sprite = art.Star, Color = Light, RaycastTarget = false }));

        var title = Text(node, "Title", "NEW BEST!", art.Heavy, 60, Gold, new Vector2(0, 5), new Vector2(800, 80));
        var score = Text(node, "Value", "0", art.Heavy, 130, Light, new Vector2(0, -112), new Vector2(820, 140));
        score.AutoSize = true;
        score.MaxFontSize = 130;
        score.MinFontSize = 60;

        var celebration = node.AddComponent(new BestScoreCelebration
        {
            Rays = rays,
            Glow = glow,
            Crown = crown,
            Title = title,
            Score = score.Owner,
            Stars = stars,
        });
        node.SetActive(false);
        return (node, score, celebration);
    }

    static (Button Revive, Label ReviveText, Button Restart, Label RestartText) BuildButtons(SceneObject parent, Art art)
    {
        var row = Node(parent, "Buttons", new Vector2(0, -640), new Vector2(1000, 140));
        row.AddComponent(new HorizontalLayoutGroup { Spacing = 36, ChildAlignment = ChildAlignment.MiddleCenter });

        var reviveHolder = Node(row, "Revive", Vector2.Zero, new Vector2(440, 140));
        var (revive, reviveText) = Pill(reviveHolder, "Button", new Vector2(440, 140), Revive, art.Video, "Revive", Color.White, art);
        revive.Owner.Stretch();

        var (restart, restartText) = Pill(row, "Restart", new Vector2(560, 140), Accent, art.Refresh, "Play again", RestartText, art);
        return (revive, reviveText, restart, restartText);
    }

    // A block at reference height y, kept that far from the top edge in a taller canvas.
    static SceneObject FromTop(SceneObject parent, string name, float y, Vector2 size)
    {
        var node = Node(parent, name, new Vector2(0, y - ReferenceTop), size);
        node.Anchor = new Vector2(0.5f, 1);
        return node;
    }

    static Button BuildSettingsButton(SceneObject parent, Art art)
    {
        // Top right, where the home panel and the board keep theirs; the help button sits to its left.
        var node = Node(parent, "Settings", new Vector2(-36, -36), new Vector2(112, 112));
        node.Anchor = new Vector2(1, 1);
        node.Pivot = new Vector2(1, 1);
        node.AddComponent(new Image { Sprite = art.Circle, Color = Card });
        var button = node.AddComponent(new Button { PressedScale = 0.94f });
        Node(node, "Icon", Vector2.Zero, new Vector2(64, 64))
            .AddComponent(new Image { Sprite = art.Cog, Color = Muted, RaycastTarget = false });
        return button;
    }

    static ConfirmDialog BuildConfirmDialog(SceneObject root, Art art)
    {
        var node = root.CreateChild("ConfirmDialog");
        node.Stretch();
        node.AddComponent(new DrawLayer { SortingOrder = ConfirmDialog.SortingOrder });
        var group = node.AddComponent(new FadeGroup());

        var backdropNode = node.CreateChild("Backdrop");
        backdropNode.Stretch();
        backdropNode.AddComponent(new Image { Color = Color.Black.WithAlpha(0.6f) });
        backdropNode.AddComponent<CoverWindow>();
        // The dim itself stays as it is under the pointer.
        var backdrop = backdropNode.AddComponent(new Button());
        backdrop.TargetGraphic = null;

        // Beside the backdrop, not in it: a tap on the card must not count as a tap beside it.
        var card = Node(node, "Card", new Vector2(0, 0), new Vector2(860, 620));
        card.AddComponent(new Image { Sprite = art.Panel, Color = DialogCard });
        var title = Text(card, "Title", "", art.Heavy, 68, DialogInk, new Vector2(0, 205), new Vector2(760, 90));
        var message = Text(card, "Message", "", art.Text, 46, DialogInkSoft, new Vector2(0, 95), new Vector2(760, 120));
        message.WordWrap = true;
        var (confirm, confirmText) = Pill(card, "Confirm", new Vector2(700, 130), Accent, null, "", Color.White, art);
        confirm.Owner.AnchoredPosition = new Vector2(0, -70);
        var declineNode = Node(card, "Decline", new Vector2(0, -210), new Vector2(700, 110));
        declineNode.AddComponent(new Image { Sprite = art.Pill, Color = DialogInk.WithAlpha(0.06f) });
        var decline = declineNode.AddComponent(new Button { PressedScale = 0.97f });
        var declineText = Text(declineNode, "Text", "", art.Bold, 46, DialogInkSoft, Vector2.Zero, new Vector2(660, 90));

        return node.AddComponent(new ConfirmDialog
        {
            Group = group,
            Card = card,
            TitleText = title,
            MessageText = message,
            ConfirmButton = confirm,
            ConfirmText = confirmText,
            DeclineButton = decline,
            DeclineText = declineText,
            Backdrop = backdrop,
        });
    }

    // ---- small builders ----

    /// <summary>A rounded button with an optional icon before its label.</summary>
    static (Button Button, Label Label) Pill(SceneObject parent, string name, Vector2 size, Color color, Sprite? icon, string text,
        Color textColor, Art art)
    {
        var node = Node(parent, name, Vector2.Zero, size);
        node.AddComponent(new Image { Sprite = art.Pill, Color = color });
        var button = node.AddComponent(new Button { PressedScale = 0.96f });
        var textBox = new Vector2(size.X - 80, size.Y - 30);
        var textAt = Vector2.Zero;
        if (icon is not null)
        {
            const float iconSide = 64;
            var iconX = -size.X / 2 + 50 + iconSide / 2;
            Node(node, "Icon", new Vector2(iconX, 0), new Vector2(iconSide))
                .AddComponent(new Image { Sprite = icon, Color = textColor, RaycastTarget = false });
            // The label takes the room right of the icon.
            textBox = new Vector2(size.X - 50 - iconSide - 20 - 40, textBox.Y);
            textAt = new Vector2((iconSide + 20) / 2, 0);
        }
        var label = Text(node, "Text", text, art.Heavy, 52, textColor, textAt, textBox);
        label.AutoSize = true;
        label.MaxFontSize = 52;
        label.MinFontSize = 28;
        return (button, label);
    }

    /// <summary>The page's fonts and pictures.</summary>
    sealed class Art
    {
        public Art(EngineContext engine)
        {
            var fonts = GameArt.FontsOf(engine);
            (Text, Bold, Heavy) = (fonts.Text, fonts.Bold, fonts.Heavy);
            var icons = fonts.Icons;
            Crown = new IconSprite("EndTurn/crown", icons, GameArt.Glyphs.Crown);
            Star = new IconSprite("EndTurn/star", icons, StarGlyph);
            Refresh = new IconSprite("EndTurn/refresh", icons, GameArt.Glyphs.Refresh);
            Video = new IconSprite("EndTurn/video", icons, VideoGlyph);
            Cog = new IconSprite("EndTurn/cog", icons, GameArt.Glyphs.Cog);
        }

        public FontId Text { get; }
        public FontId Bold { get; }
        public FontId Heavy { get; }
        public Sprite Panel { get; } = new RoundedRectSprite("EndTurn/panel", 48);
        public Sprite Pill { get; } = new RoundedRectSprite("EndTurn/pill", 60);
        public Sprite Ray { get; } = new RoundedRectSprite("EndTurn/ray", 15);
        public Sprite Circle { get; } = new CircleSprite("EndTurn/circle");
        public Sprite Crown { get; }
        public Sprite Star { get; }
        public Sprite Refresh { get; }
        public Sprite Video { get; }
        public Sprite Cog { get; }
    }
}
