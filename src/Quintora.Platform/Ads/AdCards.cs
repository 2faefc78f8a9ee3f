/*
 * Builds two full-screen ad views once and reuses them for one creative after another. The shared
 * constructor lays out the object tree and leaves it inactive, and each derived constructor then
 * adds its own nodes to the column, card or art area. A showing runs Prepare with the ad's length,
 * Show with the creative, Tick once a frame, then Hide. The cards keep no clock: the caller passes
 * in time, progress and seconds left, and progress reaching 1 switches a card to its finished
 * state.
 */
using System.Globalization;
using System.Numerics;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Widgets;

namespace Quintora.Platform.Ads;

/// <summary>
/// A full-screen ad: a dark stage that takes every pointer event, a column as wide as the reference
/// screen holding the header and the close control, and a rounded card with the advertiser's picture,
/// name, words and call to action. Built once; showing an ad only fills in texts and colours.
/// </summary>
internal abstract class AdCard
{
    readonly AdViewKit _kit;
    readonly Image _art;
    readonly Image _icon;
    readonly Label _name;
    readonly Label _tagline;
    readonly Label _network;
    readonly Image _callToAction;
    readonly Label _callToActionText;

    /// <summary>
    /// Runs before the derived constructors, which rely on Column, Card and Art being in place. The
    /// art height also sets where the glows and the text rows below the picture go, while the call
    /// to action is placed from the card's bottom, so a new pair of heights must leave room between
    /// the two.
    /// </summary>
    protected AdCard(AdViewKit kit, SceneObject parent, string name, string header, float cardHeight, float artHeight,
        Action onClose, Action onClick)
    {
        _kit = kit;
        Root = parent.CreateChild(name);
        Root.Stretch();
        Root.AddComponent<Quintora.Engine.Layout.CoverWindow>();
        // The stage is a raycast target over the whole screen: nothing below receives input.
        AdViewKit.Image(Root, null, AdPalette.Stage, raycast: true);

        Column = AdViewKit.Node(Root, "Column", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 0));
        // Anchored to the parent's bottom and top edges but to its horizontal centre, so the
        // column follows the screen's height and keeps its width of 1080.
        Column.AnchorMin = new Vector2(0.5f, 0);
        Column.AnchorMax = new Vector2(0.5f, 1);

        var title = AdViewKit.Node(Column, "Header", new Vector2(0, 1), new Vector2(0, 1), new Vector2(64, -70), new Vector2(640, 60));
        AdViewKit.Label(title, header, kit.Text, 34, AdPalette.Muted, TextAlignment.Left);

        Close = kit.CloseButton(Column, onClose);

        Card = AdViewKit.Centered(Column, "Card", new Vector2(0, -20), new Vector2(920, cardHeight));
        AdViewKit.Image(Card, kit.Panel, AdPalette.Card, raycast: true);

        Art = AdViewKit.FromTop(Card, "Art", 50, new Vector2(820, artHeight));
        _art = AdViewKit.Image(Art, kit.Panel, AdPalette.Ink);
        var glowA = AdViewKit.Centered(Art, "GlowA", new Vector2(-230, artHeight * 0.22f), new Vector2(420, 420));
        AdViewKit.Image(glowA, kit.Circle, Color.White.WithAlpha(0.10f));
        var glowB = AdViewKit.Centered(Art, "GlowB", new Vector2(250, -artHeight * 0.28f), new Vector2(300, 300));
        AdViewKit.Image(glowB, kit.Circle, Color.White.WithAlpha(0.08f));
        var chip = AdViewKit.Node(Art, "Sponsored", new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, -28), new Vector2(200, 56));
        // A dark chip: white on a lightened accent would not read.
        AdViewKit.Image(chip, kit.Chip, AdPalette.Ink.WithAlpha(0.5f));
        var chipText = chip.CreateChild("Text");
        chipText.Stretch();
        AdViewKit.Label(chipText, "Sponsored", kit.Bold, 28, Color.White);
        var icon = AdViewKit.Centered(Art, "Icon", new Vector2(0, 0), new Vector2(260, 260));
        _icon = AdViewKit.Image(icon, null, Color.White.WithAlpha(0.95f));
        // An image without a sprite draws a plain rectangle, so the icon stays disabled until Show
        // finds a sprite for it.
        _icon.Enabled = false;

        var nameNode = AdViewKit.FromTop(Card, "Name", 50 + artHeight + 44, new Vector2(840, 84));
        _name = AdViewKit.Label(nameNode, "", kit.Heavy, 60, AdPalette.Ink);
        // A long name shrinks from 60 down to 36 to fit its single row; the tagline keeps its size
        // and wraps instead.
        _name.AutoSize = true;
        _name.MaxFontSize = 60;
        _name.MinFontSize = 36;
        var taglineNode = AdViewKit.FromTop(Card, "Tagline", 50 + artHeight + 138, new Vector2(780, 110));
        _tagline = AdViewKit.Label(taglineNode, "", kit.Text, 38, AdPalette.InkSoft, TextAlignment.Top);
        _tagline.WordWrap = true;
        var networkNode = AdViewKit.FromTop(Card, "Network", 50 + artHeight + 256, new Vector2(780, 44));
        _network = AdViewKit.Label(networkNode, "", kit.Text, 28, AdPalette.InkSoft);

        var cta = kit.CallToAction(Card, new Vector2(0, 60), new Vector2(600, 128), 44, onClick);
        _callToAction = cta.Image;
        _callToActionText = cta.Label;

        var foot = AdViewKit.FromBottom(Column, "Footnote", new Vector2(0, 56), new Vector2(1000, 44));
        AdViewKit.Label(foot, "A simulated ad \u00b7 nothing is tracked or sent", kit.Text, 28, AdPalette.Muted);

        // Every advertiser's words are laid out once now: their lines' texts are kept, so no ad shown later makes them.
        foreach (var a in AdCreatives.Advertisers)
        {
            _name.Text = a.Name;
            _tagline.Text = a.Tagline;
            _callToActionText.Text = a.CallToAction;
            _name.WarmUp();
            _tagline.WarmUp();
            _callToActionText.WarmUp();
        }
        // Derived constructors add their nodes after this, under a root that is already inactive;
        // Show is what activates it.
        Root.SetActive(false);
    }

    public SceneObject Root { get; }
    public SceneObject Column { get; }
    public SceneObject Card { get; }
    public SceneObject Art { get; }
    public SceneObject Close { get; }
    /// <summary>
    /// Fills in every part that depends on the advertiser before activating the root, so the
    /// previous ad's words and colours do not appear first.
    /// </summary>
    public virtual void Show(AdCreative creative)
    {
        var a = creative.Advertiser;
        _art.Color = a.Accent;
        _icon.Sprite = _kit.Icon(a.IconCodepoint);
        _icon.Enabled = _icon.Sprite is not null;
        _name.Text = a.Name;
        _tagline.Text = a.Tagline;
        _network.Text = _kit.Via(creative.Network);
        _callToAction.Color = a.Accent;
        _callToActionText.Text = a.CallToAction;
        // Later siblings draw over earlier ones, so the ad goes on top of whatever was added to
        // the parent since the last showing.
        Root.SetAsLastSibling();
        Root.SetActive(true);
    }

    public void Hide() => Root.SetActive(false);

    /// <summary>Once a frame while shown; <paramref name="progress"/> runs from 0 to 1 over the ad's length.</summary>
    public abstract void Tick(double time, float progress, int secondsLeft);
}

/// <summary>An interstitial: a countdown in the corner, then the close button once the ad has run.</summary>
internal sealed class InterstitialCard : AdCard
{
    readonly SceneObject _countdown;
    readonly TextSwitcher _digits;

    public InterstitialCard(AdViewKit kit, SceneObject parent, Action onClose, Action onClick)
        : base(kit, parent, "Interstitial", "Advertisement", 1300, 640, onClose, onClick)
    {
        _countdown = AdViewKit.Node(Column, "Countdown", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-44, -44), new Vector2(112, 112));
        AdViewKit.Image(_countdown, kit.Circle, Color.White.WithAlpha(0.08f));
        var ring = _countdown.CreateChild("Ring");
        ring.Stretch();
        AdViewKit.Image(ring, kit.Ring, Color.White.WithAlpha(0.35f));
        var digits = _countdown.CreateChild("Digits");
        digits.Stretch(0, 4, 0, 0);
        _digits = new TextSwitcher(digits, kit.Bold, 46, AdPalette.Light);
    }

    /// <summary>
    /// Texts are indexed by the seconds left, from 0 up to the rounded-up length, hence the extra
    /// one: 4.2 seconds round up to 5 and need six texts, 0 to 5. Call it before Tick shows a
    /// number from that range.
    /// </summary>
    public void Prepare(double seconds) =>
        _digits.EnsureCount((int)Math.Ceiling(seconds) + 1, static i => i.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Close and the countdown are opposites: exactly one is active after each call. Both are
    /// compared with the wanted state first, so SetActive runs only on the frame where that state
    /// changes.
    /// </summary>
    public override void Tick(double time, float progress, int secondsLeft)
    {
        var done = progress >= 1f;
        if (Close.ActiveSelf != done) Close.SetActive(done);
        if (_countdown.ActiveSelf == done) _countdown.SetActive(!done);
        if (!done) _digits.Show(secondsLeft);
    }
}

/// <summary>A rewarded video: it plays with a progress bar; the reward is earned only at its end. Closing is always possible.</summary>
internal sealed class RewardedCard : AdCard
{
    const int GiftGlyph = 0xF0E44;
    const int EarnedGlyph = 0xF05E0;
    const int MutedGlyph = 0xF0581;

    /// <summary>
    /// The base class keeps its own kit private, so this card holds a second reference for swapping
    /// the goal's icon.
    /// </summary>
    readonly AdViewKit _kit;
    readonly Image _fill;
    readonly Image _goal;
    readonly TextSwitcher _remaining;
    readonly SceneObject _earned;
    readonly SceneObject _pulse;
    /// <summary>
    /// Set by the first Tick that finds the ad finished and cleared by Prepare, so the switch to
    /// the earned state happens once per showing.
    /// </summary>
    bool _earnedShown;

    public RewardedCard(AdViewKit kit, SceneObject parent, Action onClose, Action onClick)
        : base(kit, parent, "Rewarded", "Rewarded video", 1360, 600, onClose, onClick)
    {
        _kit = kit;
        // Made after the icon, so it would draw over it; taking the icon's sibling index moves it
        // beneath. The lookup depends on the base constructor naming that child "Icon".
        _pulse = AdViewKit.Centered(Art, "Pulse", Vector2.Zero, new Vector2(380, 380));
        AdViewKit.Image(_pulse, kit.Circle, Color.White.WithAlpha(0.12f));
        // Behind the picture.
        _pulse.SiblingIndex = Art.Find("Icon")!.SiblingIndex;
        var sound = AdViewKit.Node(Art, "Sound", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-28, 24), new Vector2(60, 60));
        kit.IconImage(sound, MutedGlyph, Color.White);

        // Shifted 40 to the left to make room for the goal icon: the track spans -380 to 300 and
        // the goal 338 to 402, both centred 302 above the card's bottom.
        var track = AdViewKit.FromBottom(Card, "Track", new Vector2(-40, 290), new Vector2(680, 24));
        AdViewKit.Image(track, kit.Bar, AdPalette.Track);
        var fill = track.CreateChild("Fill");
        fill.Stretch();
        _fill = AdViewKit.Image(fill, kit.Bar, AdPalette.Ink);
        // The fill covers the whole track and is cropped from the left by this share: 0 draws
        // nothing, 0.5 draws 340 of the 680 units.
        _fill.FillAmount = 0;
        var goal = AdViewKit.FromBottom(Card, "Goal", new Vector2(370, 270), new Vector2(64, 64));
        _goal = kit.IconImage(goal, GiftGlyph, AdPalette.InkSoft);
        kit.Icon(EarnedGlyph); // made now, with the scene, not when the reward is earned
        var status = AdViewKit.FromBottom(Card, "Status", new Vector2(0, 206), new Vector2(820, 50));
        // The countdown and the earned message share this node and so the same spot; Tick clears
        // one before it shows the other.
        _remaining = new TextSwitcher(status, kit.Text, 34, AdPalette.InkSoft);
        _earned = status.CreateChild("Earned");
        _earned.Stretch();
        AdViewKit.Label(_earned, "Reward earned \u00b7 you can close the video", kit.Bold, 34, AdPalette.Earned);
        _earned.SetActive(false);
    }

    /// <summary>
    /// Needed before each showing, not just the first: Show resets the bar and the goal icon, but
    /// only this clears the earned message and its flag.
    /// </summary>
    public void Prepare(double seconds)
    {
        _remaining.EnsureCount((int)Math.Ceiling(seconds) + 1,
            static i => string.Format(CultureInfo.InvariantCulture, "Reward in {0} s", i));
        _earnedShown = false;
        _earned.SetActive(false);
    }

    /// <summary>
    /// Puts back the gift icon and its colour, which a showing watched to the end has replaced.
    /// </summary>
    public override void Show(AdCreative creative)
    {
        base.Show(creative);
        _fill.Color = creative.Advertiser.Accent;
        _fill.FillAmount = 0;
        _goal.Sprite = _kit.Icon(GiftGlyph);
        _goal.Color = AdPalette.InkSoft;
    }

    public override void Tick(double time, float progress, int secondsLeft)
    {
        _fill.FillAmount = progress;
        // The video "plays": a soft circle breathes behind the picture.
        var breath = 1f + 0.05f * MathF.Sin((float)time * 1.7f);
        // The scale swings between 0.95 and 1.05, taking the 380-wide circle from 361 to 399, so
        // it stays visible around the 260-wide icon. It goes on after the ad has finished, because
        // the early returns come later.
        _pulse.LocalScale = new Vector2(breath, breath);
        if (progress < 1f)
        {
            _remaining.Show(secondsLeft);
            return;
        }
        if (_earnedShown) return;
        _earnedShown = true;
        // -1 lies outside the prepared indexes, so no countdown text is left under the earned
        // message.
        _remaining.Show(-1);
        _earned.SetActive(true);
        _goal.Sprite = _kit.Icon(EarnedGlyph);
        _goal.Color = AdPalette.Earned;
    }
}
