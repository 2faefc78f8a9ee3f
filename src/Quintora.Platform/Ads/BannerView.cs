/*
 * Builds the banner's scene objects once and afterwards only changes their words, colours and
 * sizes. The constructor leaves the strip hidden; Place and SetCreative store what is to be shown,
 * and SetVisible and the per-frame Tick run Layout, which does the positioning. Layout returns
 * early while the height, width and canvas width match the last run, so a change it does not
 * compare, such as position or words, has to reset the remembered height to -1.
 */
using System.Numerics;
using Quintora.Engine;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Widgets;

namespace Quintora.Platform.Ads;

/// <summary>
/// The banner: a strip across the bottom (or top) of the screen, as high as the banner's size in
/// density-independent units, with the ad centred in it at the banner's width. A unit is the canvas's
/// (1080/411 canvas units), so the strip keeps its height in the layout at any window shape. It is laid
/// out again only when the window changes size or the ad does. No text is smaller than a fifth of the
/// banner's height (12 px on a phone-sized window): a tagline that does not fit at that size is left out and
/// the name stands alone.
/// </summary>
internal sealed class BannerView
{
    readonly EngineContext _engine;
    readonly AdViewKit _kit;
    readonly SceneObject _line;
    readonly SceneObject _ad;
    readonly SceneObject _badge;
    readonly Label _badgeText;
    readonly SceneObject _iconBack;
    readonly Image _iconBackImage;
    readonly Image _icon;
    readonly SceneObject _name;
    readonly Label _nameText;
    readonly SceneObject _tagline;
    readonly Label _taglineText;
    readonly SceneObject _cta;
    readonly Image _ctaImage;
    readonly Label _ctaText;
    /// <summary>
    /// These defaults are already in use when the constructor runs Layout, before Place has been
    /// called.
    /// </summary>
    BannerPosition _position = BannerPosition.BottomCenter;
    MaxAdSize _size = MaxAdSize.Width320Height50;
    /// <summary>
    /// A real height is never negative, so -1 here is enough to force a full layout, whatever the
    /// two widths hold.
    /// </summary>
    float _laidOutHeight = -1;
    float _laidOutWidth = -1;
    float _laidOutCanvasWidth = -1;

    public BannerView(EngineContext engine, AdViewKit kit, SceneObject parent, Action onClick)
    {
        _engine = engine;
        _kit = kit;
        Root = parent.CreateChild("Banner");
        Root.AddComponent<DrawLayer>().SortingOrder = SimulatedAdNetwork.BannerSortingOrder;
        AdViewKit.Image(Root, null, AdPalette.Strip, raycast: true);
        // The whole strip is one button: the child images are made without raycast, so a tap on
        // the drawn call to action lands on the root and runs onClick like a tap anywhere else.
        var button = Root.AddComponent<Button>();
        button.PressedColor = new Color(0.9f, 0.9f, 0.9f);
        button.OnClick.AddListener(onClick);

        _line = Root.CreateChild("Line");
        AdViewKit.Image(_line, null, AdPalette.StripLine);

        _ad = AdViewKit.Centered(Root, "Ad", Vector2.Zero, Vector2.One);
        // The unit sizes and zero offsets given to the ad's parts are placeholders that Layout
        // overwrites. Badge, icon, name and tagline hang from the ad's left edge and the call to
        // action from its right.
        _badge = AdViewKit.Node(_ad, "Badge", new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, Vector2.One);
        AdViewKit.Image(_badge, kit.Chip, AdPalette.Badge);
        var badgeText = _badge.CreateChild("Text");
        badgeText.Stretch();
        _badgeText = AdViewKit.Label(badgeText, "Ad", kit.Bold, 20, AdPalette.Ink);

        _iconBack = AdViewKit.Node(_ad, "IconBack", new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, Vector2.One);
        _iconBackImage = AdViewKit.Image(_iconBack, kit.Circle, AdPalette.Ink);
        var icon = _iconBack.CreateChild("Icon");
        icon.Stretch();
        icon.LocalScale = new Vector2(0.62f, 0.62f);
        _icon = AdViewKit.Image(icon, null, Color.White);
        // Stays off until SetCreative finds a sprite, because an image without one would draw as a
        // plain rectangle, as the strip and its line do.
        _icon.Enabled = false;

        _name = AdViewKit.Node(_ad, "Name", new Vector2(0, 0.5f), new Vector2(0, 0), Vector2.Zero, Vector2.One);
        _nameText = AdViewKit.Label(_name, "", kit.Bold, 30, AdPalette.StripText, TextAlignment.BottomLeft);
        _nameText.AutoSize = true;
        _tagline = AdViewKit.Node(_ad, "Tagline", new Vector2(0, 0.5f), new Vector2(0, 1), Vector2.Zero, Vector2.One);
        _taglineText = AdViewKit.Label(_tagline, "", kit.Text, 24, AdPalette.Muted, TextAlignment.TopLeft);

        _cta = AdViewKit.Node(_ad, "CallToAction", new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, Vector2.One);
        _ctaImage = AdViewKit.Image(_cta, kit.Button, AdPalette.Ink);
        var ctaText = _cta.CreateChild("Text");
        ctaText.Stretch();
        _ctaText = AdViewKit.Label(ctaText, "", kit.Bold, 24, Color.White);
        _ctaText.AutoSize = true;

        // Every advertiser's strip is laid out once now, so the first banner shown and every later one make nothing.
        foreach (var a in AdCreatives.Advertisers)
        {
            SetWords(a);
            Layout();
            _nameText.WarmUp();
            _taglineText.WarmUp();
            _ctaText.WarmUp();
        }
        // The labels still hold the last advertiser's words, so the first layout after showing
        // must run in full even if no size has changed.
        _laidOutHeight = -1;
        Root.SetActive(false);
    }

    public SceneObject Root { get; }
    public bool IsVisible => Root.ActiveSelf;

    /// <summary>
    /// Only stores the values; a visible banner moves at its next Tick, a hidden one when it is
    /// shown.
    /// </summary>
    public void Place(BannerPosition position, MaxAdSize size)
    {
        _position = position;
        _size = size;
        _laidOutHeight = -1;
    }

    public void SetCreative(AdCreative creative)
    {
        var a = creative.Advertiser;
        _iconBackImage.Color = a.Accent;
        _icon.Sprite = _kit.Icon(a.IconCodepoint);
        _icon.Enabled = _icon.Sprite is not null;
        _ctaImage.Color = a.Accent;
        SetWords(a);
        // Another ad's words may fit where these did not.
        _laidOutHeight = -1;
    }

    void SetWords(Advertiser a)
    {
        _nameText.Text = a.Name;
        _taglineText.Text = a.Tagline;
        // The button is just 1.7 banner heights wide, so the longer "Learn more" becomes "Open";
        // other texts, such as "Shop now", pass unchanged.
        _ctaText.Text = a.CallToAction == "Learn more" ? "Open" : a.CallToAction;
    }

    public void SetVisible(bool visible)
    {
        if (Root.ActiveSelf != visible) Root.SetActive(visible);
        // Tick skips a hidden banner, so a resize or new ad that came meanwhile is laid out here,
        // at once on showing.
        if (visible) Layout();
    }

    public void Tick()
    {
        if (Root.ActiveSelf) Layout();
    }

    void Layout()
    {
        var unitsPerDp = Root.Scene.Canvas.UnitsPerDp;
        var h = _size.Height * unitsPerDp;
        var canvasWidth = Root.Scene.CanvasSize.X;
        // On a canvas narrower than the banner the ad shrinks to the canvas width, while its
        // height stays the same.
        var w = MathF.Min(_size.Width * unitsPerDp, canvasWidth);
        if (h == _laidOutHeight && w == _laidOutWidth && canvasWidth == _laidOutCanvasWidth) return;
        _laidOutHeight = h;
        _laidOutWidth = w;
        _laidOutCanvasWidth = canvasWidth;

        // Every position other than BottomCenter is laid out at the top.
        var bottom = _position == BannerPosition.BottomCenter;
        Root.AnchorMin = new Vector2(0, bottom ? 0 : 1);
        Root.AnchorMax = new Vector2(1, bottom ? 0 : 1);
        Root.Pivot = new Vector2(0.5f, bottom ? 0 : 1);
        Root.AnchoredPosition = Vector2.Zero;
        // The anchors span the parent's full width, so a width delta of 0 makes the strip exactly
        // that wide.
        Root.SizeDelta = new Vector2(0, h);

        var line = MathF.Max(1f, h * 0.025f);
        // The line sits on the edge facing the game: the strip's top when the banner is at the
        // bottom, and the reverse.
        _line.AnchorMin = new Vector2(0, bottom ? 1 : 0);
        _line.AnchorMax = new Vector2(1, bottom ? 1 : 0);
        _line.Pivot = new Vector2(0.5f, bottom ? 1 : 0);
        _line.AnchoredPosition = Vector2.Zero;
        _line.SizeDelta = new Vector2(0, line);

        _ad.SizeDelta = new Vector2(w, h);
        var pad = h * 0.12f;
        var smallest = h * SmallestText;
        var badgeWidth = h * 0.44f;
        _badge.AnchoredPosition = new Vector2(pad, 0);
        _badge.SizeDelta = new Vector2(badgeWidth, h * 0.32f);
        _badgeText.FontSize = smallest;

        var iconSide = h * 0.7f;
        var iconX = pad + badgeWidth + pad;
        _iconBack.AnchoredPosition = new Vector2(iconX, 0);
        _iconBack.SizeDelta = new Vector2(iconSide, iconSide);

        var ctaWidth = h * 1.7f;
        _cta.AnchoredPosition = new Vector2(-pad, 0);
        _cta.SizeDelta = new Vector2(ctaWidth, h * 0.56f);
        SetSizes(_ctaText, h * 0.24f, smallest);

        var textX = iconX + iconSide + pad;
        // The text gets what the other parts leave. With w = 320 and h = 50, textX is 75, the
        // button takes 85 and the two pads 12, leaving 148. The floor of 1 keeps the width
        // positive on a very narrow canvas.
        var textWidth = MathF.Max(1f, w - textX - ctaWidth - 2 * pad);
        _tagline.AnchoredPosition = new Vector2(textX, -h * 0.02f);
        _tagline.SizeDelta = new Vector2(textWidth, h * 0.32f);
        _taglineText.FontSize = smallest;
        // The width must be read after the font size is set, since it is measured at that size.
        var withTagline = _taglineText.PreferredWidth <= textWidth;
        if (_tagline.ActiveSelf != withTagline) _tagline.SetActive(withTagline);
        // With a tagline the name stands on the middle line and the tagline hangs below it; alone,
        // the name is centred on that line.
        _name.Pivot = new Vector2(0, withTagline ? 0 : 0.5f);
        _nameText.Alignment = withTagline ? TextAlignment.BottomLeft : TextAlignment.Left;
        _name.AnchoredPosition = new Vector2(textX, 0);
        _name.SizeDelta = new Vector2(textWidth, h * 0.36f);
        SetSizes(_nameText, h * 0.28f, smallest);
    }

    // Of the banner's height: the smallest text it draws.
    const float SmallestText = 0.21f;

    /// <summary>
    /// Gives an auto-sizing label its range: it starts at size and may shrink to smallest for long
    /// words, but never grows past size.
    /// </summary>
    static void SetSizes(Label label, float size, float smallest)
    {
        label.FontSize = size;
        label.MaxFontSize = size;
        label.MinFontSize = smallest;
    }
}
