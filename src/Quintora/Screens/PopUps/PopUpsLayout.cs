/*
 * Builds the object trees of the two advertising pop-ups in code and returns each one's controller
 * with its view fields filled in. Both builders take the same path: a set of fonts and sprites
 * from the scene's engine, a full-screen overlay on the root, a card, the card's contents, and
 * last the pop-up component on the root. The overlay's fade group starts invisible and without
 * input, so a finished pop-up stays unseen until its controller raises that group. No state is
 * kept between calls; the builders share just constants, colours and the private helpers.
 */
using System.Numerics;
using Quintora.Engine;
using Quintora.Engine.Layout;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Widgets;
using Quintora.Scenes;
using static Quintora.Scenes.LayoutKit;

namespace Quintora.Screens.PopUps;

/// <summary>
/// The advertising pop-ups as the player sees them: a card over a dimmed screen, in the game's colours.
/// Positions are canvas units from the centre, y up.
/// <code>
///   ┌──────────────────────────┐      ┌──────────────────────[x]┐
///   │          (tv)            │      │   Getting your video    │
///   │        Ad break          │      │          ( o )          │
///   │  A short ad plays next…  │      │  The video is loading…  │
///   │    [ ▶ Watch the ad ]    │      │                         │
///   └──────────────────────────┘      └─────────────────────────┘
///   or "Starting in a moment…"
/// </code>
/// Both draw over the game and its pages, under the settings menu and the ads themselves.
/// </summary>
public static class PopUpsLayout
{
    public const int SortingOrder = 15000;

    public const string BreakTitle = "Ad break";
    public const string BreakMessage = "A short ad plays next. Thanks for keeping Quintora free!";
    public const string BreakButton = "Watch the ad";
    public const string BreakAutoStart = "Starting in a moment\u2026";
    public const string WaitTitle = "Getting your video";
    public const string WaitMessage = "The video is loading. Your reward comes right after it.";

    static readonly Color Dim = Color.Hex("#161a26").WithAlpha(0.88f);
    static readonly Color Card = GameArt.Palette.Card;
    static readonly Color Light = GameArt.Palette.Light;
    static readonly Color Muted = GameArt.Palette.Muted;
    static readonly Color Gold = GameArt.Palette.Gold;
    static readonly Color Accent = GameArt.Palette.Accent;

    const int VideoGlyph = 0xF0567;
    /// <summary>
    /// Must be at least 2: the dots' opacity is divided by DotCount - 1, and a single dot would
    /// give 0/0, which is not a number.
    /// </summary>
    const int DotCount = 8;

    /// <summary>The advertising break's announcement.</summary>
    public static UIInterstitialPopUp BuildBreak(SceneObject root)
    {
        var art = new Art(root.Scene.Engine);
        var group = Overlay(root);
        var card = CardNode(root, new Vector2(880, 720), art);

        // The faint gold circle is a halo behind the icon. Neither takes the pointer, since there
        // is nothing here to press.
        var badge = Node(card, "Badge", new Vector2(0, 215), new Vector2(170, 170));
        badge.AddComponent(new Image { Sprite = art.Circle, Color = Gold.WithAlpha(0.18f), RaycastTarget = false });
        Node(badge, "Icon", Vector2.Zero, new Vector2(104, 104))
            .AddComponent(new Image { Sprite = art.Video, Color = Gold, RaycastTarget = false });
        Text(card, "Title", BreakTitle, art.Heavy, 72, Light, new Vector2(0, 65), new Vector2(800, 96));
        var message = Text(card, "Message", BreakMessage, art.Text, 44, Muted, new Vector2(0, -45), new Vector2(760, 120));
        // The text breaks inside its 760 units of width; the box has room for about two lines at
        // size 44, so longer wording needs a taller box.
        message.WordWrap = true;

        var buttonNode = Node(card, "StartButton", new Vector2(0, -215), new Vector2(600, 140));
        buttonNode.AddComponent(new Image { Sprite = art.Pill, Color = Accent });
        var button = buttonNode.AddComponent(new Button { PressedScale = 0.96f });
        // The icon gives up the pointer so that a press on it reaches the pill behind it, which
        // carries the Button.
        Node(buttonNode, "Icon", new Vector2(-200, 0), new Vector2(64, 64))
            .AddComponent(new Image { Sprite = art.Play, Color = Color.White, RaycastTarget = false });
        var label = Text(buttonNode, "Text", BreakButton, art.Heavy, 52, Color.White, new Vector2(40, 0), new Vector2(420, 110));
        // Wording of another length shrinks from 52 down to 28 to stay inside the 420 units beside
        // the icon.
        label.AutoSize = true;
        label.MaxFontSize = 52;
        label.MinFontSize = 28;

        // Sits at the same height as the button because the two are alternatives: Initialize on
        // the pop-up shows the button when the accept value is not 0, and this caption when it is
        // 0.
        var caption = Text(card, "AutoStart", BreakAutoStart, art.Bold, 44, Gold, new Vector2(0, -215), new Vector2(760, 80)).Owner;
        caption.SetActive(false);

        var popUp = root.AddComponent<UIInterstitialPopUp>();
        // These must be set before the pop-up wakes: its Awake hides the button and adds the press
        // listener, and silently skips both when the button is null.
        popUp._canvasGroup = group;
        popUp._button = button;
        popUp.AutoStartCaption = caption;
        return popUp;
    }

    /// <summary>The reward offer's waiting pop-up.</summary>
    public static UIRewardPopUp BuildReward(SceneObject root)
    {
        var art = new Art(root.Scene.Engine);
        var group = Overlay(root);
        var card = CardNode(root, new Vector2(880, 640), art);

        Text(card, "Title", WaitTitle, art.Heavy, 64, Light, new Vector2(0, 205), new Vector2(700, 90));
        var spinnerNode = Node(card, "Progress", new Vector2(0, 20), new Vector2(180, 180));
        for (var i = 0; i < DotCount; i++)
        {
            // Sine for x and cosine for y start the ring at the top and run it clockwise, 45
            // degrees a dot: dot 0 is at (0, 70) and dot 2 at (70, 0).
            var angle = i * MathF.Tau / DotCount;
            var side = 22f + 3f * i;
            // Size and opacity grow together, from 22 units at 0.3 for dot 0 to 43 units at 1.0
            // for dot 7. The spinner also turns clockwise, so dot 7 leads and the others trail
            // behind it as a fading tail.
            Node(spinnerNode, $"Dot{i}", new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * 70f, new Vector2(side))
                .AddComponent(new Image { Sprite = art.Circle, Color = Accent.WithAlpha(0.3f + 0.7f * i / (DotCount - 1)), RaycastTarget = false });
        }
        // Sits on the dots' parent, so one rotation carries the whole ring.
        var spinner = spinnerNode.AddComponent<ProgressSpinner>();
        var message = Text(card, "Message", WaitMessage, art.Text, 42, Muted, new Vector2(0, -180), new Vector2(740, 120));
        message.WordWrap = true;

        var closeNode = Node(card, "CloseButton", new Vector2(-20, -20), new Vector2(110, 110));
        // Anchor and pivot both go to the top right corner, which makes the (-20, -20) above an
        // inset from the card's corner rather than an offset from its centre.
        closeNode.Anchor = new Vector2(1, 1);
        closeNode.Pivot = new Vector2(1, 1);
        closeNode.AddComponent(new Image { Sprite = art.Circle, Color = GameArt.Palette.Background });
        var close = closeNode.AddComponent(new Button { PressedScale = 0.94f });
        Node(closeNode, "Icon", Vector2.Zero, new Vector2(60, 60))
            .AddComponent(new Image { Sprite = art.Close, Color = Muted, RaycastTarget = false });

        var popUp = root.AddComponent<UIRewardPopUp>();
        popUp._canvasGroup = group;
        popUp._closeBtn = close;
        popUp._progressAnimator = spinner;
        return popUp;
    }

    // A layer over the game with a dim that takes the pointer, so nothing under the pop-up is reached.
    static FadeGroup Overlay(SceneObject root)
    {
        root.Stretch();
        root.AddComponent(new DrawLayer { SortingOrder = SortingOrder });
        // The builders hand this group to the pop-up as its _canvasGroup.
        var group = root.AddComponent(new FadeGroup { Alpha = 0f, ReceivesInput = false });
        var dim = root.CreateChild("Dim");
        dim.Stretch();
        dim.AddComponent(new Image { Color = Dim });
        dim.AddComponent<CoverWindow>();
        return group;
    }

    static SceneObject CardNode(SceneObject root, Vector2 size, Art art)
    {
        var card = Node(root, "Card", Vector2.Zero, size);
        card.AddComponent(new Image { Sprite = art.Panel, Color = Card });
        return card;
    }

    /// <summary>
    /// Made anew for each pop-up, because the fonts belong to the engine of the scene being built.
    /// Within one pop-up the sprites are shared: a single Circle draws all eight dots and the close
    /// button.
    /// </summary>
    sealed class Art
    {
        public Art(EngineContext engine)
        {
            var fonts = GameArt.FontsOf(engine);
            (Text, Bold, Heavy) = (fonts.Text, fonts.Bold, fonts.Heavy);
            Video = new IconSprite("PopUps/video", fonts.Icons, VideoGlyph);
            Play = new IconSprite("PopUps/play", fonts.Icons, GameArt.Glyphs.Play);
            Close = new IconSprite("PopUps/close", fonts.Icons, GameArt.Glyphs.Close);
        }

        public FontId Text { get; }
        public FontId Bold { get; }
        public FontId Heavy { get; }
        /// <summary>
        /// The three shapes need no font, so they are initialised here, before the constructor body
        /// runs; the icon sprites have to wait for the fonts it fetches.
        /// </summary>
        public Sprite Panel { get; } = new RoundedRectSprite("PopUps/panel", 48);
        public Sprite Pill { get; } = new RoundedRectSprite("PopUps/pill", 60);
        public Sprite Circle { get; } = new CircleSprite("PopUps/circle");
        public Sprite Video { get; }
        public Sprite Play { get; }
        public Sprite Close { get; }
    }
}
