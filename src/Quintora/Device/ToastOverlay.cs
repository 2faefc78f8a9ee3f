using System.Numerics;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Tweening;
using Quintora.Engine.Widgets;
using Quintora.Scenes;

namespace Quintora.Device;

/// <summary>
/// A short message near the bottom of the screen that fades out by itself, above everything else.
/// It never takes the pointer: taps go to whatever lies below it. A new message replaces the one showing.
/// </summary>
public sealed class ToastOverlay : Component
{
    public const float ShortSeconds = 2f;
    public const float LongSeconds = 3.5f;
    public const float FadeSeconds = 0.3f;
    /// <summary>Above every other layer, ad cards included.</summary>
    public const int SortingOrder = int.MaxValue;

    const float FontSize = 40f;
    const float MaxTextWidth = 860f;
    static readonly Vector2 Padding = new(56f, 30f);
    // Above the banner strip, as a phone's toasts sit.
    const float BottomOffset = 240f;
    static readonly Color Background = Color.Hex("#323232").WithAlpha(0.92f);
    static readonly Color TextColor = Color.Hex("#ffffff");

    FadeGroup _group = null!;
    Label _label = null!;
    Tween? _fade;

    /// <summary>The message showing now, or null.</summary>
    public string? Message => Owner.ActiveSelf ? _label.Text : null;

    protected override void Awake()
    {
        var node = Owner;
        node.Anchor = new Vector2(0.5f, 0f);
        node.Pivot = new Vector2(0.5f, 0f);
        node.AnchoredPosition = new Vector2(0, BottomOffset);
        node.AddComponent(new DrawLayer { SortingOrder = SortingOrder });
        _group = node.AddComponent(new FadeGroup { ReceivesInput = false });
        node.AddComponent(new Image
        {
            Sprite = Engine.Resources.Load<Sprite>("UI/button"),
            Color = Background,
            RaycastTarget = false,
        });

        var text = node.CreateChild("Text");
        text.Stretch(Padding.X, Padding.Y, Padding.X, Padding.Y);
        _label = text.AddComponent(new Label
        {
            Font = Engine.Fonts.Find(GameArt.TextFont) ?? FontId.Default,
            FontSize = FontSize,
            Color = TextColor,
            Alignment = TextAlignment.Center,
            WordWrap = true,
        });
        node.SetActive(false);
    }

    /// <summary>Shows <paramref name="message"/> for <paramref name="seconds"/>, then fades it out.</summary>
    public void Show(string message, float seconds = ShortSeconds)
    {
        _fade?.Kill();
        _label.Text = message;
        // The width first: the height is measured wrapped to the width the text gets inside the padding.
        Owner.SizeDelta = new Vector2(MathF.Min(MathF.Ceiling(_label.PreferredWidth) + 1, MaxTextWidth) + 2 * Padding.X, Owner.SizeDelta.Y);
        Owner.SizeDelta = Owner.SizeDelta with { Y = _label.PreferredHeight + 2 * Padding.Y };
        _group.Alpha = 1f;
        Owner.SetActive(true);
        Owner.SetAsLastSibling();
        _fade = _group.FadeTo(0f, FadeSeconds).SetDelay(MathF.Max(0f, seconds - FadeSeconds)).OnComplete(Hide);
    }

    public void Hide()
    {
        _fade?.Kill();
        _fade = null;
        Owner.SetActive(false);
    }
}
