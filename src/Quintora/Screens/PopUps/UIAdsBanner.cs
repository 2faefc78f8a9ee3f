using System.Collections;
using System.Numerics;
using Quintora.Ads;
using Quintora.Device;
using Quintora.Engine.Layout;
using Quintora.Engine.Scene;
using Quintora.Engine.Timing;

namespace Quintora.Screens.PopUps;

/// <summary>
/// The banner's place in the layout: it reserves the height of the banner the ad network draws over the
/// bottom of the screen (50 density-independent units, 90 on a tablet), plus 3. Set at the end of its
/// first frame; a window that changes shape so the screen turns tablet or phone gets the other height.
/// </summary>
public sealed class UIAdsBanner : Component
{
    /// <summary>The banner's heights in density-independent units with a margin of 3.</summary>
    public const float PhoneBannerHeight = 53, TabletBannerHeight = 93;

    float _height = -1;

    public LayoutElement? _layoutElement { get; set; }
    public SceneObject? _rectTransform { get; set; }

    /// <summary>The height this place reserves, in canvas units; -1 until its first frame has ended.</summary>
    public float ReservedHeight => _height;

    protected override void Start() => StartRoutine(SetHeightAfterFirstFrame());

    IEnumerator SetHeightAfterFirstFrame()
    {
        yield return Wait.EndOfFrame;
        if (Owner.ActiveInHierarchy) SetHeight(Height(Scene.Canvas));
    }

    protected override void Update()
    {
        if (_height >= 0) SetHeight(Height(Scene.Canvas));
    }

    void SetHeight(float height)
    {
        if (height == _height) return;
        _height = height;
        if (_layoutElement is { } element)
        {
            element.PreferredHeight = height;
            element.MinHeight = height;
        }
        else if (_rectTransform is { } rect) rect.SetSize(new Vector2(rect.Size.X, height));
    }

    /// <summary>
    /// The banner's height in canvas units: its height in density-independent units, times the density, times
    /// canvas units per pixel. A tablet by the screen's diagonal, or one whose banner the ads asked for at the
    /// tablet size, takes the tablet height, so the place is never smaller than the banner drawn.
    /// </summary>
    public static float Height(CanvasScaler canvas)
    {
        var height = DisplayInfo.IsTablet || ScreenHelper.IsTablet ? TabletBannerHeight : PhoneBannerHeight;
        var ratio = canvas.MatchMode == ScreenMatchMode.Expand
            ? canvas.CanvasSize.X / canvas.ScreenSize.X
            : canvas.CanvasSize.Y / canvas.ScreenSize.Y;
        return height * DisplayInfo.Density * ratio;
    }
}
