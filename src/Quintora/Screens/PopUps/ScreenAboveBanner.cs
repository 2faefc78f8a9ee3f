using System.Numerics;
using Quintora.Engine.Scene;

namespace Quintora.Screens.PopUps;

/// <summary>
/// Keeps the game screen above the banner's place. The screen's layouts are drawn on the 1080 × 1920
/// reference from its centre and keep their controls out of its lowest <see cref="FreeBottom"/> units, so
/// that strip may lie over the banner's place; when the rest does not fit above it, the screen is scaled
/// down until it does. Every control thus stays clear of the banner at any window shape.
/// </summary>
public sealed class ScreenAboveBanner : Component
{
    /// <summary>The reference screen's lowest strip, in canvas units, that holds no control.</summary>
    public const float FreeBottom = 150f;

    Vector2 _canvas = new(-1);
    float _reserved = -1;

    /// <summary>The banner's place, under the screen.</summary>
    public UIAdsBanner? Banner { get; set; }

    /// <summary>The screen's scale: 1 where it fits above the banner, less where it is shrunk to.</summary>
    public float Scale { get; private set; } = 1f;

    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    void Fit()
    {
        var canvas = Scene.CanvasSize;
        var reserved = Banner?.Owner.Size.Y ?? 0f;
        if (canvas == _canvas && reserved == _reserved) return;
        _canvas = canvas;
        _reserved = reserved;

        var reference = Scene.Canvas.ReferenceResolution;
        var above = canvas.Y - reserved;
        var scale = MathF.Min(1f, MathF.Min(above / (reference.Y - FreeBottom), canvas.X / reference.X));
        Scale = scale;
        var node = Owner;
        node.AnchorMin = new Vector2(0.5f, 0f);
        node.AnchorMax = new Vector2(0.5f, 0f);
        node.Pivot = new Vector2(0.5f, 0f);
        node.AnchoredPosition = new Vector2(0, reserved - FreeBottom * scale);
        node.SizeDelta = new Vector2(canvas.X / scale, above / scale + FreeBottom);
        node.LocalScale = new Vector2(scale, scale);
        // Scripts and tests point at the layout's reference rectangle, centred in this node.
        var height = (above / scale + FreeBottom) * scale;
        var centre = new Vector2(canvas.X / 2, reserved - FreeBottom * scale + height / 2);
        Scene.Canvas.SetReferenceFrame(centre - reference * (scale / 2), scale);
    }
}
