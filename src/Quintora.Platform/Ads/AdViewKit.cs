using System.Numerics;
using Quintora.Engine;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Widgets;

namespace Quintora.Platform.Ads;

/// <summary>
/// The ads' colours: a calm dark stage, a warm white card, the advertiser's accent. Texts read at 4.5:1 and
/// icons at 3:1 against what lies behind them; white on every advertiser's accent reads as text.
/// </summary>
internal static class AdPalette
{
    public static readonly Color Stage = Color.Hex("#141823");
    public static readonly Color Card = Color.Hex("#f7f4ec");
    public static readonly Color Ink = Color.Hex("#1f2433");
    public static readonly Color InkSoft = Color.Hex("#5d6478");
    public static readonly Color Muted = Color.Hex("#9aa3b8");
    public static readonly Color Track = Color.Hex("#e4e0d6");
    public static readonly Color Earned = Color.Hex("#247a4c");
    public static readonly Color Strip = Color.Hex("#262c3d");
    public static readonly Color StripLine = Color.Hex("#3a4257");
    public static readonly Color StripText = Color.Hex("#eeeae0");
    public static readonly Color Badge = Color.Hex("#e0a458");
    public static readonly Color Light = Color.Hex("#f4f1e8");
}

/// <summary>Builds the ads' objects: fonts and sprites by name with the network's own fallbacks.</summary>
internal sealed class AdViewKit
{
    readonly EngineContext _engine;
    readonly Dictionary<int, Sprite> _icons = [];
    readonly Dictionary<MediatedNetwork, string> _via = new(ReferenceEqualityComparer.Instance);
    readonly FontId? _iconFont;

    public AdViewKit(EngineContext engine, AdNetworkSettings settings)
    {
        _engine = engine;
        Text = FontOrDefault(settings.TextFont);
        Bold = FontOrDefault(settings.BoldFont);
        Heavy = FontOrDefault(settings.HeavyFont);
        _iconFont = settings.IconFont.Length > 0 ? engine.Fonts.Find(settings.IconFont) : null;
        Panel = engine.Resources.Load<Sprite>(settings.PanelSprite) ?? new RoundedRectSprite("Ads/panel", 48);
        Button = engine.Resources.Load<Sprite>(settings.ButtonSprite) ?? new RoundedRectSprite("Ads/button", 40);
        Circle = engine.Resources.Load<Sprite>(settings.CircleSprite) ?? new CircleSprite("Ads/circle");
        // Every advertiser's picture is made with the overlay, so the icon atlas knows them all from the start.
        foreach (var advertiser in AdCreatives.Advertisers) Icon(advertiser.IconCodepoint);
    }

    public FontId Text { get; }
    public FontId Bold { get; }
    public FontId Heavy { get; }
    public Sprite Panel { get; }
    public Sprite Button { get; }
    public Sprite Circle { get; }
    public Sprite Bar { get; } = new RoundedRectSprite("Ads/bar", 12);
    public Sprite Ring { get; } = new RoundedFrameSprite("Ads/ring", 52, 5);
    public Sprite Chip { get; } = new RoundedRectSprite("Ads/chip", 10);

    FontId FontOrDefault(string name) => name.Length > 0 ? _engine.Fonts.Find(name) ?? FontId.Default : FontId.Default;

    /// <summary>The glyph as a sprite, made once per codepoint; null without an icon font.</summary>
    public Sprite? Icon(int codepoint)
    {
        if (_iconFont is not { } font) return null;
        if (!_icons.TryGetValue(codepoint, out var sprite)) _icons[codepoint] = sprite = new IconSprite($"Ads/icon-{codepoint:x}", font, codepoint);
        return sprite;
    }

    /// <summary>The line naming the network that filled an ad, made once per network.</summary>
    public string Via(MediatedNetwork network)
    {
        if (!_via.TryGetValue(network, out var text))
        {
            _via[network] = text = "via " + (network.DisplayName ?? network.NetworkName ?? "the network");
            // Kept as drawn text too, so the first card it is on makes nothing.
            Utf8Text.Of(text);
        }
        return text;
    }

    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var node = parent.CreateChild(name);
        node.Anchor = anchor;
        node.Pivot = pivot;
        node.AnchoredPosition = position;
        node.SizeDelta = size;
        return node;
    }

    public static SceneObject Centered(SceneObject parent, string name, Vector2 position, Vector2 size) =>
        Node(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);

    /// <summary>Anchored to the parent's top centre, measured down from it.</summary>
    public static SceneObject FromTop(SceneObject parent, string name, float down, Vector2 size) =>
        Node(parent, name, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -down), size);

    /// <summary>Anchored to the parent's bottom centre, measured up from it.</summary>
    public static SceneObject FromBottom(SceneObject parent, string name, Vector2 offset, Vector2 size) =>
        Node(parent, name, new Vector2(0.5f, 0), new Vector2(0.5f, 0), offset, size);

    public static Image Image(SceneObject node, Sprite? sprite, Color color, bool raycast = false)
    {
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    public Image IconImage(SceneObject node, int codepoint, Color color)
    {
        var image = Image(node, Icon(codepoint), color);
        // Without an icon font there is nothing to draw; a bare rectangle would be worse.
        if (image.Sprite is null) image.Enabled = false;
        return image;
    }

    public static Label Label(SceneObject node, string text, FontId font, float size, Color color, TextAlignment alignment = TextAlignment.Center)
    {
        var label = node.AddComponent<Label>();
        label.Font = font;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.Text = text;
        return label;
    }

    /// <summary>A round button with a "×": what closes a card.</summary>
    public SceneObject CloseButton(SceneObject parent, Action onClick)
    {
        var node = Node(parent, "Close", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-44, -44), new Vector2(112, 112));
        Image(node, Circle, AdPalette.Light, raycast: true);
        var button = node.AddComponent<Button>();
        button.PressedScale = 0.94f;
        button.OnClick.AddListener(onClick);
        var glyph = node.CreateChild("Glyph");
        glyph.Stretch(0, 6, 0, 0);
        // Laid out now, so the button's first appearance costs nothing.
        _ = Label(glyph, "\u00d7", Bold, 76, AdPalette.Ink).Layout;
        return node;
    }

    /// <summary>The call to action: a wide rounded button in the advertiser's colour.</summary>
    public (SceneObject Node, Image Image, Label Label) CallToAction(SceneObject parent, Vector2 offset, Vector2 size, float fontSize, Action onClick)
    {
        var node = FromBottom(parent, "CallToAction", offset, size);
        var image = Image(node, Button, AdPalette.Ink, raycast: true);
        var button = node.AddComponent<Button>();
        button.PressedScale = 0.97f;
        button.OnClick.AddListener(onClick);
        var text = node.CreateChild("Text");
        text.Stretch();
        var label = Label(text, "", Bold, fontSize, Color.White);
        return (node, image, label);
    }
}
